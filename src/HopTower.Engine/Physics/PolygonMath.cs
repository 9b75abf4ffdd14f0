using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace HopTower.Engine;

/// <summary>Small exact geometry for overlap queries (the broad phase pads its boxes).</summary>
internal static class PolygonMath
{
    public static float Area(Vertices v)
    {
        var a = 0f;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return MathF.Abs(a) / 2f;
    }

    public static float SignedArea(List<System.Numerics.Vector2> v)
    {
        var a = 0f;
        for (var i = 0; i < v.Count; i++)
        {
            var p = v[i];
            var q = v[(i + 1) % v.Count];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a / 2f;
    }

    public static bool IsConvex(List<System.Numerics.Vector2> v)
    {
        var sign = 0;
        for (var i = 0; i < v.Count; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Count];
            var c = v[(i + 2) % v.Count];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            var s = cross > 0 ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    /// <summary>
    /// True when the convex polygon (in its body's frame <paramref name="xf"/>) and the
    /// axis-aligned box [min, max] share at least a point (touching counts). Separating axes:
    /// the box's two axes and the polygon's edge normals.
    /// </summary>
    public static bool PolygonOverlapsBox(PolygonShape shape, ref Transform xf, AVec min, AVec max)
    {
        var verts = shape.Vertices;
        var n = verts.Count;
        if (n == 0) return false;

        // box axes
        float pminX = float.MaxValue, pmaxX = float.MinValue, pminY = float.MaxValue, pmaxY = float.MinValue;
        var c = xf.q.R;
        var s = xf.q.i;
        for (var i = 0; i < n; i++)
        {
            var v = verts[i];
            var wx = c * v.X - s * v.Y + xf.p.X;
            var wy = s * v.X + c * v.Y + xf.p.Y;
            if (wx < pminX) pminX = wx;
            if (wx > pmaxX) pmaxX = wx;
            if (wy < pminY) pminY = wy;
            if (wy > pmaxY) pmaxY = wy;
        }
        if (pmaxX < min.X || pminX > max.X || pmaxY < min.Y || pminY > max.Y) return false;

        // polygon edge normals
        var normals = shape.Normals;
        for (var i = 0; i < n; i++)
        {
            var ln = normals[i];
            var nx = c * ln.X - s * ln.Y;
            var ny = s * ln.X + c * ln.Y;
            var v = verts[i];
            var wx = c * v.X - s * v.Y + xf.p.X;
            var wy = s * v.X + c * v.Y + xf.p.Y;
            var edge = nx * wx + ny * wy; // the polygon lies at or below this along the normal
            // smallest projection of the box on the normal
            var boxMin = MathF.Min(nx * min.X, nx * max.X) + MathF.Min(ny * min.Y, ny * max.Y);
            if (boxMin > edge + 1e-6f) return false;
        }
        return true;
    }
}

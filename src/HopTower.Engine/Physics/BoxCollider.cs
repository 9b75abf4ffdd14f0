using System.Numerics;

namespace HopTower.Engine;

/// <summary>An axis-aligned box in its object's local units (scaled and rotated with the object).</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (value.X <= 0 || value.Y <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A box needs a positive size.");
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
    }

    internal override void GetLocalOutline(List<Vector2> points)
    {
        var h = size / 2f;
        var c = Offset;
        points.Add(c + new Vector2(-h.X, -h.Y));
        points.Add(c + new Vector2(h.X, -h.Y));
        points.Add(c + new Vector2(h.X, h.Y));
        points.Add(c + new Vector2(-h.X, h.Y));
    }
}

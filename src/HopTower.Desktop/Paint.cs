using System.Numerics;
using Raylib_cs;
using Color = HopTower.Engine.Color;
using RColor = Raylib_cs.Color;

namespace HopTower.Desktop;

/// <summary>Small drawing helpers shared by the renderers (window pixels, y down).</summary>
internal static class Paint
{
    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>
    /// A rectangle with its edges on whole pixels. Edges, not sizes, are rounded, so pictures
    /// that touch keep touching (no seams between tiles) and pixel art stays crisp.
    /// </summary>
    public static Rectangle Snap(Rectangle r)
    {
        var x0 = MathF.Round(r.X);
        var y0 = MathF.Round(r.Y);
        return new Rectangle(x0, y0, MathF.Round(r.X + r.Width) - x0, MathF.Round(r.Y + r.Height) - y0);
    }

    /// <summary>
    /// A picture (or, without one, a flat rectangle) placed so that <paramref name="origin"/>
    /// inside it lands on <paramref name="anchor"/> and turns about it; unturned, on whole pixels.
    /// </summary>
    public static void Quad(Texture2D? tex, Rectangle src, Vector2 anchor, Vector2 origin, Vector2 size, float rotation, RColor color)
    {
        if (rotation == 0)
        {
            var r = Snap(new Rectangle(anchor.X - origin.X, anchor.Y - origin.Y, size.X, size.Y));
            if (r.Width <= 0 || r.Height <= 0) return;
            if (tex is { } t)
            {
                Raylib.DrawTexturePro(t, src, r, Vector2.Zero, 0, color);
                DrawRecording.Active?.Texture(t, src, r, Vector2.Zero, 0, color);
            }
            else
            {
                Raylib.DrawRectangleRec(r, color);
                DrawRecording.Active?.Rectangle(r, Vector2.Zero, 0, color);
            }
            return;
        }
        var dest = new Rectangle(anchor.X, anchor.Y, size.X, size.Y);
        if (tex is { } t2)
        {
            Raylib.DrawTexturePro(t2, src, dest, origin, rotation, color);
            DrawRecording.Active?.Texture(t2, src, dest, origin, rotation, color);
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, color);
            DrawRecording.Active?.Rectangle(dest, origin, rotation, color);
        }
    }

    /// <summary>The soft dot particles are drawn with (a square without it).</summary>
    public const string ParticlePicture = "Art/Fx/dot.png";

    /// <summary>One particle centred on a window point, fading out over its lifetime; none outside <paramref name="view"/>.</summary>
    public static void Particle(Texture2D? dot, in HopTower.Engine.ParticleEffect.Particle p, Vector2 at, float side, float aspect, Color color, float alpha, Rectangle view)
    {
        side = MathF.Max(1f, side);
        var width = side * MathF.Max(0.01f, aspect);
        var r = new Rectangle(at.X - width / 2, at.Y - side / 2, width, side);
        if (r.X + r.Width < view.X || r.X > view.X + view.Width || r.Y + r.Height < view.Y || r.Y > view.Y + view.Height) return;
        var fade = p.Lifetime <= 0 ? 0 : 1f - p.Age / p.Lifetime;
        var c = ToRaylib(color, fade * alpha);
        if (c.A == 0) return;
        if (dot is { } t)
        {
            Raylib.DrawTexturePro(t, Whole(t), r, Vector2.Zero, 0, c);
            DrawRecording.Active?.Texture(t, Whole(t), r, Vector2.Zero, 0, c);
        }
        else
        {
            Raylib.DrawRectangleRec(r, c);
            DrawRecording.Active?.Rectangle(r, Vector2.Zero, 0, c);
        }
    }

    /// <summary>The whole picture as a source rectangle.</summary>
    public static Rectangle Whole(Texture2D t) => new(0, 0, t.Width, t.Height);

    /// <summary>
    /// A picture repeated across a rectangle of <paramref name="size"/> window pixels, each copy
    /// <paramref name="tile"/> pixels, starting at the rectangle's top-left. <paramref name="anchor"/>
    /// is the window point that <paramref name="origin"/> (inside the rectangle) lands on and turns about.
    /// A source covering the whole picture is drawn as one repeating quad; a cell of a sheet piece by piece,
    /// only the pieces that reach into <paramref name="view"/> (the window area drawn to).
    /// </summary>
    public static void Tiled(Texture2D tex, Rectangle src, Vector2 anchor, Vector2 origin, Vector2 size, Vector2 tile,
        float rotation, bool flipX, RColor color, Rectangle view, Vector2 scroll = default)
    {
        if (size.X <= 0 || size.Y <= 0 || tile.X <= 0.01f || tile.Y <= 0.01f) return;
        var whole = src.X == 0 && src.Y == 0 && (int)src.Width == tex.Width && (int)src.Height == tex.Height;
        if (whole)
        {
            var s = new Rectangle(scroll.X * tex.Width, -scroll.Y * tex.Height, size.X / tile.X * tex.Width, size.Y / tile.Y * tex.Height);
            if (flipX) s.Width = -s.Width;
            Quad(tex, s, anchor, origin, size, rotation, color);
            return;
        }
        var cols = (int)MathF.Ceiling(size.X / tile.X - 0.001f);
        var rows = (int)MathF.Ceiling(size.Y / tile.Y - 0.001f);
        if ((long)cols * rows > 20_000) return; // a runaway size, not a picture
        // Unturned, only the rows that cross the view are walked (a tall wall costs what shows
        // of it); a pixel to spare on each side covers the rounding of the edges.
        var top = anchor.Y - origin.Y;
        var left = anchor.X - origin.X;
        var firstRow = 0;
        var lastRow = rows - 1;
        if (rotation == 0)
        {
            firstRow = Math.Max(0, (int)MathF.Floor((view.Y - 1 - top) / tile.Y));
            lastRow = Math.Min(rows - 1, (int)MathF.Floor((view.Y + view.Height + 1 - top) / tile.Y));
        }
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        for (var iy = firstRow; iy <= lastRow; iy++)
        {
            var y = iy * tile.Y;
            var h = MathF.Min(tile.Y, size.Y - y);
            for (var ix = 0; ix < cols; ix++)
            {
                var x = ix * tile.X;
                var w = MathF.Min(tile.X, size.X - x);
                var px = flipX ? size.X - x - w : x;
                if (rotation == 0)
                {
                    if (left + px + w < view.X - 1 || left + px > view.X + view.Width + 1 ||
                        top + y + h < view.Y - 1 || top + y > view.Y + view.Height + 1) continue;
                }
                else
                {
                    // the piece's centre turned about the anchor, with its half diagonal to spare
                    var cx = px + w / 2 - origin.X;
                    var cy = y + h / 2 - origin.Y;
                    var at = new Vector2(anchor.X + cx * cos - cy * sin, anchor.Y + cx * sin + cy * cos);
                    var reach = (w + h) / 2 + 1;
                    if (at.X + reach < view.X || at.X - reach > view.X + view.Width ||
                        at.Y + reach < view.Y || at.Y - reach > view.Y + view.Height) continue;
                }
                var piece = new Rectangle(src.X, src.Y, src.Width * (w / tile.X), src.Height * (h / tile.Y));
                if (flipX) piece.Width = -piece.Width;
                Quad(tex, piece, anchor, origin - new Vector2(px, y), new Vector2(w, h), rotation, color);
            }
        }
    }

    /// <summary>A nine-slice picture: corners keep their size, edges and middle stretch.</summary>
    public static void NineSlice(Texture2D tex, Rectangle src, Rectangle dest, float border, float borderOnScreen, RColor color)
    {
        var b = MathF.Min(border, MathF.Min(src.Width, src.Height) / 2f);
        var d = MathF.Min(borderOnScreen, MathF.Min(dest.Width, dest.Height) / 2f);
        Span<float> sx = [src.X, src.X + b, src.X + src.Width - b, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + b, src.Y + src.Height - b, src.Y + src.Height];
        Span<float> dx = [dest.X, dest.X + d, dest.X + dest.Width - d, dest.X + dest.Width];
        Span<float> dy = [dest.Y, dest.Y + d, dest.Y + dest.Height - d, dest.Y + dest.Height];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
        {
            var dw = dx[c + 1] - dx[c];
            var dh = dy[r + 1] - dy[r];
            if (dw <= 0 || dh <= 0) continue;
            var piece = new Rectangle(sx[c], sy[r], sx[c + 1] - sx[c], sy[r + 1] - sy[r]);
            var to = new Rectangle(dx[c], dy[r], dw, dh);
            Raylib.DrawTexturePro(tex, piece, to, Vector2.Zero, 0f, color);
            DrawRecording.Active?.Texture(tex, piece, to, Vector2.Zero, 0f, color);
        }
    }
}

using System.Numerics;
using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// The 1080×1920 canvas fitted into the window with bars on the long side. Canvas points
/// have their origin at the bottom-left with y up; window points at the top-left with y down.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        var w = Math.Max(windowWidth, 1);
        var h = Math.Max(windowHeight, 1);
        var s = Math.Min(w / Canvas.Width, h / Canvas.Height);
        return new Letterbox(s, (w - Canvas.Width * s) / 2f, (h - Canvas.Height * s) / 2f);
    }

    public float Width => Canvas.Width * Scale;
    public float Height => Canvas.Height * Scale;

    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + (Canvas.Height - canvas.Y) * Scale);

    public Vector2 ToCanvas(Vector2 window) =>
        Scale <= 0 ? Vector2.Zero : new((window.X - OffsetX) / Scale, Canvas.Height - (window.Y - OffsetY) / Scale);

    /// <summary>A canvas rectangle (bottom-left corner) as a window rectangle (top-left corner).</summary>
    public Rectangle ToWindow(RectF r) =>
        new(OffsetX + r.X * Scale, OffsetY + (Canvas.Height - r.YMax) * Scale, r.Width * Scale, r.Height * Scale);
}

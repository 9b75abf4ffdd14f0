using System.Numerics;

namespace HopTower.Engine;

/// <summary>A rectangle of whole pixels inside a picture.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// A picture to draw: a packaged image (path under assets, e.g. "Art/player.png"), an
/// optional rectangle of it, how many pixels make one world unit, and the pivot
/// (0..1 from the bottom-left) that sits on the object's position.
/// </summary>
public sealed record Sprite(string Texture, PixelRect? Source = null, float PixelsPerUnit = 16f, Vector2? PivotPoint = null)
{
    public Vector2 Pivot => PivotPoint ?? new Vector2(0.5f, 0.5f);

    /// <summary>Size in world units, known once the source rectangle is given.</summary>
    public Vector2? WorldSize => Source is { } s ? new Vector2(s.Width / PixelsPerUnit, s.Height / PixelsPerUnit) : null;

    /// <summary>Cells of a sprite sheet laid out left to right.</summary>
    public static Sprite[] Strip(string texture, int cellWidth, int cellHeight, int count, int row = 0, float ppu = 16f, Vector2? pivot = null)
    {
        var list = new Sprite[count];
        for (var i = 0; i < count; i++)
            list[i] = new Sprite(texture, new PixelRect(i * cellWidth, row * cellHeight, cellWidth, cellHeight), ppu, pivot);
        return list;
    }
}

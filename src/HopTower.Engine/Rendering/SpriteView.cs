using System.Numerics;

namespace HopTower.Engine;

/// <summary>Draws a sprite at its object's position in the world.</summary>
public sealed class SpriteView : Behaviour
{
    private Sprite? sprite;
    private Vector2? size;

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            Object?.Game.Sprites.Changed(this);
        }
    }
    public Color Color { get; set; } = Color.White;
    /// <summary>Mirrored left to right.</summary>
    public bool FlipX { get; set; }
    /// <summary>Higher orders are drawn over lower ones.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Size in world units; when null, the sprite's own size.</summary>
    public Vector2? Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            Object?.Game.Sprites.Changed(this);
        }
    }
    /// <summary>Repeat the picture across <see cref="Size"/> instead of stretching it.</summary>
    public bool Tiled { get; set; }

    public Vector2 DrawSize => Size ?? Sprite?.WorldSize ?? Vector2.One;

    // where the scene's sprite index keeps it
    internal enum Place : byte { None, Loose, Large, Band }
    internal Place IndexPlace;
    internal int IndexBand;
    internal long IndexChanged;
}

using System.Numerics;

namespace HopTower.Engine;

/// <summary>An axis-aligned rectangle, in canvas or world units: x, y of the bottom-left corner, width, height.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle (the whole 1080×1920 canvas
/// for a top object): anchors, pivot, anchored position and size, the usual way.
/// </summary>
public sealed class ScreenRect : Behaviour
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the rectangle, 0..1 from its bottom-left, that the anchored position places.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>The pivot's offset from the anchor reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the span of the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Order of top-level canvases: higher draws over lower.</summary>
    public int CanvasOrder { get; set; }

    /// <summary>The parent's rectangle, or the canvas for a top object.</summary>
    public RectF ParentRect => ParentScreenRect?.Rect ?? new RectF(0, 0, Canvas.Width, Canvas.Height);

    public ScreenRect? ParentScreenRect
    {
        get
        {
            // the parent's rectangle changes only with the scene's make-up
            var version = Object.Game.StructureVersion;
            if (parentVersion != version)
            {
                parentRect = Object.Parent?.Get<ScreenRect>();
                parentVersion = version;
            }
            return parentRect;
        }
    }

    private ScreenRect? parentRect;
    private int parentVersion = -1;

    protected override void OnCopied(Behaviour original)
    {
        parentRect = null;
        parentVersion = -1;
    }

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentRect;
            return new Vector2((AnchorMax.X - AnchorMin.X) * p.Width + SizeDelta.X, (AnchorMax.Y - AnchorMin.Y) * p.Height + SizeDelta.Y);
        }
    }

    /// <summary>Where the pivot lies on the canvas.</summary>
    public Vector2 PivotOnCanvas
    {
        get
        {
            var p = ParentRect;
            var aMin = new Vector2(p.X + AnchorMin.X * p.Width, p.Y + AnchorMin.Y * p.Height);
            var aMax = new Vector2(p.X + AnchorMax.X * p.Width, p.Y + AnchorMax.Y * p.Height);
            var reference = aMin + (aMax - aMin) * Pivot;
            return reference + AnchoredPosition * ParentScale;
        }
    }

    /// <summary>The product of the ancestors' scales (a UI object scales its children).</summary>
    private Vector2 ParentScale => ParentScreenRect?.CanvasScale ?? Vector2.One;

    public Vector2 CanvasScale
    {
        get
        {
            var s = Object.LocalScale;
            return new Vector2(s.X, s.Y) * ParentScale;
        }
    }

    /// <summary>The rectangle on the canvas (scale applied about the pivot).</summary>
    public RectF Rect
    {
        get
        {
            var size = Size * CanvasScale;
            var pivot = PivotOnCanvas;
            return new RectF(pivot.X - Pivot.X * size.X, pivot.Y - Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>A screen point (canvas units, origin bottom-left) as a point relative to this rectangle's pivot.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        var scale = CanvasScale;
        if (scale.X == 0 || scale.Y == 0) { local = default; return false; }
        local = (screen - PivotOnCanvas) / scale;
        return true;
    }

    public bool Contains(Vector2 screen) => Rect.Contains(screen);

    /// <summary>Stretches over the whole parent.</summary>
    public ScreenRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1), with a position and a size.</summary>
    public ScreenRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }
}

using System.Numerics;
using HopTower.Engine;
using HopTower.Npc;

namespace HopTower.UI;

/// <summary>
/// Keeps a canvas note (the first-climb note) where it covers nothing the first jumps need in
/// view: the character, the first three platforms above its start, the aiming guide (all of
/// it, out to the full-strength mark), the joystick and the walk buttons. It tries places from
/// the top of the free band down, in the middle, then at the left and the right, and keeps
/// the one it has while that stays clear; when none is clear the note waits hidden.
/// </summary>
public sealed class NotePlacement : Behaviour
{
    public SceneObject player = null!;
    public SceneObject guide = null!;
    /// <summary>Canvas rectangles drawn over the stage that the note keeps off (the joystick's ring and knob, the walk buttons).</summary>
    [SharedWithCopies] public ScreenRect[] controls = null!;
    /// <summary>The note's picture and text, hidden while no place is clear.</summary>
    public ImageWidget? background;
    public TextWidget? text;
    /// <summary>Half width and height of the character's picture, in world units.</summary>
    public Vector2 playerSize = new(1f, 1.2f);
    public float margin = 16f;
    /// <summary>Canvas height kept free at the top for the play display.</summary>
    public float topReserve = 220f;
    public float clearance = 16f;
    /// <summary>Distance between two rows of places, in canvas units.</summary>
    public float rowStep = 40f;

    /// <summary>The platforms kept in view: the first three above the character's place at the start.</summary>
    private List<Collider> platforms = new();
    public IReadOnlyList<Collider> Platforms => platforms;
    /// <summary>Which place was taken last (−1: none was clear).</summary>
    public int Placement { get; private set; } = -1;

    private readonly List<RectF> avoid = new(32);
    private readonly Collider[] found = new Collider[64];
    private bool platformsFound;

    protected override void OnCopied(Behaviour original)
    {
        platforms = new List<Collider>();
        platformsFound = false;
        Placement = -1;
    }

    protected override void OnActivated() => Place();
    protected override void OnFrame() => Place();

    /// <summary>Everything the note keeps off this frame, in canvas units.</summary>
    public IReadOnlyList<RectF> Avoided => avoid;

    public void Place()
    {
        var rect = Object.Get<ScreenRect>();
        var cam = Game.MainCamera;
        if (rect is null || cam is null || player is null) return;
        if (!platformsFound) FindPlatforms();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        Collect(cam);
        var size = rect.Rect;
        var chosen = -1;
        var at = Vector2.Zero;
        if (Placement >= 0 && TryPlace(Placement, size.Width, size.Height, rect.Pivot, out at)) chosen = Placement;
        else
            for (var i = 0; i < PlaceCount(size.Height); i++)
                if (TryPlace(i, size.Width, size.Height, rect.Pivot, out at)) { chosen = i; break; }
        if (chosen >= 0 && rect.AnchoredPosition != at) rect.AnchoredPosition = at;
        Placement = chosen;
        var shown = chosen >= 0;
        if (background is not null && background.Enabled != shown) background.Enabled = shown;
        if (text is not null && text.Enabled != shown) text.Enabled = shown;
    }

    /// <summary>The lowest three platforms whose tops lie above the character's feet, within a screen's height.</summary>
    private void FindPlatforms()
    {
        platformsFound = true;
        var feet = player.Position2;
        var n = Physics.OverlapArea(feet + new Vector2(-20f, 0.3f), feet + new Vector2(20f, 16f), Layers.Bit(GameLayers.Platform), found);
        platforms.Clear();
        platforms.AddRange(found.Take(n)
            .Where(c => c.WorldBounds.Max.Y > feet.Y + 0.3f)
            .OrderBy(c => c.WorldBounds.Max.Y).ThenBy(c => c.WorldBounds.Min.X)
            .Take(3));
    }

    private int Columns => 3;
    private int PlaceCount(float h) => Columns * Math.Max(1, (int)((Canvas.Height - topReserve - margin - h - margin) / rowStep) + 1);

    /// <summary>Place <paramref name="index"/>: rows from the top of the free band down, each in the middle, at the left, at the right.</summary>
    private bool TryPlace(int index, float w, float h, Vector2 pivot, out Vector2 at)
    {
        var row = index / Columns;
        var column = index % Columns;
        var y = Canvas.Height - topReserve - h - row * rowStep;
        var x = column switch
        {
            0 => (Canvas.Width - w) / 2f,
            1 => margin,
            _ => Canvas.Width - margin - w,
        };
        at = new Vector2(x + pivot.X * w, y + pivot.Y * h);
        if (y < margin) return false;
        var box = new RectF(x, y, w, h);
        foreach (var a in avoid)
            if (SpeechBubble.Overlaps(box, a)) return false;
        return true;
    }

    private void Collect(Camera cam)
    {
        avoid.Clear();
        var p = player.Position;
        World(cam, new Vector2(p.X - playerSize.X, p.Y), new Vector2(p.X + playerSize.X, p.Y + playerSize.Y));
        foreach (var c in platforms)
        {
            if (!c.Object.ActiveInHierarchy) continue;
            var (min, max) = c.WorldBounds;
            World(cam, min, max);
        }
        if (guide is { ActiveInHierarchy: true })
            foreach (var part in guide.Children)
            {
                var c = cam.WorldToScreen(part.Position);
                avoid.Add(new RectF(c.X - 30f - clearance, c.Y - 30f - clearance, 60f + 2 * clearance, 60f + 2 * clearance));
            }
        foreach (var r in controls ?? [])
        {
            if (r is null || !r.Object.ActiveInHierarchy) continue;
            var b = r.Rect;
            if (b.Width <= 0 || b.Height <= 0) continue;
            avoid.Add(new RectF(b.X - clearance, b.Y - clearance, b.Width + 2 * clearance, b.Height + 2 * clearance));
        }
    }

    private void World(Camera cam, Vector2 min, Vector2 max)
    {
        var a = cam.WorldToScreen(new Vector3(min, 0));
        var b = cam.WorldToScreen(new Vector3(max, 0));
        var x0 = MathF.Min(a.X, b.X) - clearance;
        var y0 = MathF.Min(a.Y, b.Y) - clearance;
        avoid.Add(new RectF(x0, y0, MathF.Abs(b.X - a.X) + 2 * clearance, MathF.Abs(b.Y - a.Y) + 2 * clearance));
    }
}

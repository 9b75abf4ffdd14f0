using System.Numerics;
using HopTower.Engine;

namespace HopTower.Npc;

/// <summary>
/// Keeps an NPC's speech bubble (a canvas rectangle among the NPC's children) by the NPC as
/// the camera moves, out of the player's way: over the speaker's head when that is clear,
/// else shifted to one side, raised, or flipped under the speaker. "Clear" means off the
/// player character, the dots of the aiming guide, the joystick and a note on screen. When no
/// place is clear the bubble waits hidden (the talk itself goes on). The bubble's picture shows
/// only while there is something to read, and the whole bubble hides while its NPC is off screen.
/// </summary>
public sealed class SpeechBubble : Behaviour
{
    /// <summary>The world object the bubble hangs over (the NPC).</summary>
    public SceneObject? anchor;
    /// <summary>Where the bubble's pivot sits over the speaker, in world units from the anchor.</summary>
    public Vector2 offset = new(0f, 1.3f);
    /// <summary>The speech text.</summary>
    public TextWidget? text;
    /// <summary>The bubble's picture.</summary>
    public ImageWidget? background;
    /// <summary>Least distance from the bubble to the screen's edges, in canvas units.</summary>
    public float margin = 16f;
    /// <summary>Canvas height kept free at the top for the play display.</summary>
    public float topReserve = 220f;

    // ---- what the bubble keeps clear of (set by the stage scene) ----
    /// <summary>The player character, its feet at its origin.</summary>
    public SceneObject? player;
    /// <summary>Half width and height of the player's picture, in world units.</summary>
    public Vector2 playerSize = new(1f, 1f);
    /// <summary>The aiming guide; its children are the dots, kept clear while it shows.</summary>
    public SceneObject? guide;
    /// <summary>The joystick's base.</summary>
    public ScreenRect? joystick;
    /// <summary>Another canvas note kept clear while it shows (the first-climb note).</summary>
    public ScreenRect? note;
    /// <summary>Canvas units kept free around everything the bubble avoids.</summary>
    public float clearance = 12f;

    /// <summary>Which of the places was taken last (−1: none was clear).</summary>
    public int Placement { get; private set; } = -1;

    private List<RectF> avoid = new(8);
    // what the last search saw: while it is all the same, its answer stands
    private List<RectF> searched = new(8);
    private (Vector2 Head, Vector2 Feet, Vector2 Size, Vector2 Pivot, Vector2 Canvas) searchedAt;
    private bool hasSearched;

    protected override void OnCopied(Behaviour original)
    {
        avoid = new List<RectF>(8);
        searched = new List<RectF>(8);
        hasSearched = false;
    }

    protected override void OnActivated() => Place(force: true);
    protected override void OnFrame() => Place();

    /// <summary>
    /// Puts the bubble in the first clear place. The search runs only for a bubble that has a
    /// place on screen, and only when the speaker, the bubble or something it keeps clear of
    /// moved since the last search; otherwise the last answer stands (the search would give it
    /// again). <paramref name="force"/> searches anyway.
    /// </summary>
    public void Place(bool force = false)
    {
        var rect = Object.Get<ScreenRect>();
        var cam = Game.MainCamera;
        if (rect is null || cam is null || anchor is null) return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        var size = rect.Rect;
        var head = cam.WorldToScreen(anchor.Position + new Vector3(offset, 0f));
        var feet = cam.WorldToScreen(anchor.Position);
        var onScreen = head.X > 0 && head.X < Canvas.Width && head.Y > -size.Height && feet.Y < Canvas.Height;
        var pivot = rect.Pivot;

        int chosen;
        var at = Vector2.Zero;
        var searchedNow = false;
        if (!AnyRowFits(head, feet, size.Height))
        {
            // every place lies above or below the screen: none can be clear, whatever is about
            chosen = -1;
            hasSearched = false;
        }
        else
        {
            CollectAvoided(cam);
            var seen = (head, feet, new Vector2(size.Width, size.Height), pivot, new Vector2(Canvas.Width, Canvas.Height));
            if (!force && hasSearched && seen == searchedAt && SameAvoided()) chosen = Placement;
            else
            {
                chosen = Search(head, feet, size.Width, size.Height, pivot, out at);
                (searchedAt, hasSearched, searchedNow) = (seen, true, true);
                (searched, avoid) = (avoid, searched);
            }
        }
        Placement = chosen;
        // a place kept from the last search is where the bubble already is
        if (chosen >= 0 && searchedNow) rect.AnchoredPosition = at;

        var shown = onScreen && chosen >= 0;
        var speaking = text is not null && text.Text.Length > 0;
        if (text is not null) text.Enabled = shown;
        if (background is not null) background.Enabled = shown && speaking;
    }

    private int Search(Vector2 head, Vector2 feet, float w, float h, Vector2 pivot, out Vector2 at)
    {
        // the place taken last stays while it is clear, so the bubble does not hop about
        if (Placement >= 0 && TryPlace(Placement, head, feet, w, h, pivot, out at)) return Placement;
        for (var i = 0; i < Places; i++)
            if (TryPlace(i, head, feet, w, h, pivot, out at)) return i;
        at = Vector2.Zero;
        return -1;
    }

    private bool SameAvoided()
    {
        if (avoid.Count != searched.Count) return false;
        for (var i = 0; i < avoid.Count; i++)
            if (avoid[i] != searched[i]) return false;
        return true;
    }

    /// <summary>True when at least one row of places (a lift) lies within the screen's free band.</summary>
    private bool AnyRowFits(Vector2 head, Vector2 feet, float h)
    {
        foreach (var lift in Lifts)
        {
            var y = RowBottom(lift, head, feet, h);
            if (!(y < margin || y + h > Canvas.Height - topReserve)) return true;
        }
        return false;
    }

    private float RowBottom(float lift, Vector2 head, Vector2 feet, float h) =>
        lift >= 0 ? head.Y + lift * h : feet.Y - h - 2 * clearance;

    // places, in the order they are tried: over the head (centred, then more and more to one
    // side), higher up, then under the feet
    private static readonly float[] Shifts = { 0f, -0.25f, 0.25f, -0.5f, 0.5f, -1f, 1f };
    private static readonly float[] Lifts = { 0f, 0.6f, 1.2f, 2f, -1f };
    private static readonly int Places = Shifts.Length * Lifts.Length;

    /// <summary>
    /// Place <paramref name="index"/>: a lift (over the head, higher, or under the feet) and a
    /// shift sideways in bubble widths. The result is the pivot's canvas point; false when that
    /// place is not clear or leaves the screen.
    /// </summary>
    private bool TryPlace(int index, Vector2 head, Vector2 feet, float w, float h, Vector2 pivot, out Vector2 at)
    {
        var lift = Lifts[index / Shifts.Length];
        var shift = Shifts[index % Shifts.Length];
        // the bubble's bottom-left corner
        var x = head.X - w / 2f + shift * w;
        var y = RowBottom(lift, head, feet, h);
        x = Math.Clamp(x, margin, Math.Max(margin, Canvas.Width - margin - w));
        var box = new RectF(x, y, w, h);
        at = new Vector2(x + pivot.X * w, y + pivot.Y * h);
        if (y < margin || y + h > Canvas.Height - topReserve) return false;
        foreach (var a in avoid)
            if (Overlaps(box, a)) return false;
        return true;
    }

    private void CollectAvoided(Camera cam)
    {
        avoid.Clear();
        if (player is { ActiveInHierarchy: true })
        {
            var p = player.Position;
            avoid.Add(Around(cam.WorldToScreen(p - new Vector3(playerSize.X / 2f, 0, 0)),
                             cam.WorldToScreen(p + new Vector3(playerSize.X / 2f, playerSize.Y, 0))));
        }
        if (guide is { ActiveInHierarchy: true })
        {
            foreach (var dot in guide.Children)
            {
                var c = cam.WorldToScreen(dot.Position);
                avoid.Add(new RectF(c.X - 30f - clearance, c.Y - 30f - clearance, 60f + 2 * clearance, 60f + 2 * clearance));
            }
        }
        if (joystick is { Object.ActiveInHierarchy: true }) AddClear(joystick.Rect);
        if (note is { Object.ActiveInHierarchy: true }) AddClear(note.Rect);
    }

    private void AddClear(RectF r) =>
        avoid.Add(new RectF(r.X - clearance, r.Y - clearance, r.Width + 2 * clearance, r.Height + 2 * clearance));

    private RectF Around(Vector2 a, Vector2 b)
    {
        var x0 = MathF.Min(a.X, b.X) - clearance;
        var y0 = MathF.Min(a.Y, b.Y) - clearance;
        return new RectF(x0, y0, MathF.Abs(b.X - a.X) + 2 * clearance, MathF.Abs(b.Y - a.Y) + 2 * clearance);
    }

    /// <summary>True when two rectangles share more than an edge.</summary>
    public static bool Overlaps(RectF a, RectF b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}

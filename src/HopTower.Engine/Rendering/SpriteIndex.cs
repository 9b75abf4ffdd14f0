namespace HopTower.Engine;

/// <summary>
/// The scene's sprites and world particle effects, for drawing. Sprites that stay put are kept
/// in bands of height by their anchor, so drawing looks only at the bands a view can reach; a
/// sprite that moved or changed its picture lately, and a very large one, is looked at every frame.
/// </summary>
public sealed class SpriteIndex
{
    /// <summary>Height of a band in world units.</summary>
    public const float BandHeight = 4f;
    /// <summary>Sprites that reach further than this from their anchor are looked at every frame.</summary>
    public const float LargeReach = 32f;
    /// <summary>Frames a sprite must stay as it is before it goes into a band.</summary>
    private const int SettleFrames = 30;

    private readonly GameLoop loop;
    private readonly Dictionary<int, List<SpriteView>> bands = new();
    private readonly List<SpriteView> loose = new();
    private readonly List<SpriteView> large = new();
    private readonly List<ParticleEffect> effects = new();
    // the furthest any banded sprite reaches (it only grows)
    private float maxReach;

    internal SpriteIndex(GameLoop loop) => this.loop = loop;

    public IReadOnlyList<ParticleEffect> Effects => effects;

    /// <summary>Sprites held in bands, for tools.</summary>
    public int Banded { get; private set; }

    internal void Added(Behaviour b)
    {
        switch (b)
        {
            case SpriteView v:
                v.Object.SpriteCount++;
                v.IndexPlace = SpriteView.Place.None; // a copy comes with its original's place
                MakeLoose(v);
                break;
            case ParticleEffect p:
                effects.Add(p);
                break;
        }
    }

    internal void Removed(Behaviour b)
    {
        switch (b)
        {
            case SpriteView v:
                v.Object.SpriteCount--;
                Take(v);
                break;
            case ParticleEffect p:
                effects.Remove(p);
                break;
        }
    }

    /// <summary>The object (or one above it) moved: its sprites leave their bands for a while.</summary>
    internal void Moved(SceneObject o)
    {
        var behaviours = o.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is SpriteView { IsRemoved: false } v) MakeLoose(v);
    }

    /// <summary>The sprite's picture or size changed: its reach may have.</summary>
    internal void Changed(SpriteView v)
    {
        if (v.Object is not null && !v.IsRemoved) MakeLoose(v);
    }

    private void MakeLoose(SpriteView v)
    {
        v.IndexChanged = loop.Time.FrameCount;
        if (v.IndexPlace == SpriteView.Place.Loose) return;
        Take(v);
        v.IndexPlace = SpriteView.Place.Loose;
        loose.Add(v);
    }

    private void Take(SpriteView v)
    {
        switch (v.IndexPlace)
        {
            case SpriteView.Place.Loose: loose.Remove(v); break;
            case SpriteView.Place.Large: large.Remove(v); break;
            case SpriteView.Place.Band:
                bands[v.IndexBand].Remove(v);
                Banded--;
                break;
        }
        v.IndexPlace = SpriteView.Place.None;
    }

    /// <summary>How far from its anchor the sprite can reach, in world units, whatever its rotation.</summary>
    public static float Reach(SpriteView v)
    {
        var scale = v.Object.LossyScale;
        var size = v.DrawSize;
        return size.X * MathF.Abs(scale.X) + size.Y * MathF.Abs(scale.Y);
    }

    private static int BandOf(float y) => (int)MathF.Floor(y / BandHeight);

    /// <summary>
    /// Adds to <paramref name="into"/> every sprite whose anchor lies within its reach of the
    /// heights <paramref name="low"/> to <paramref name="high"/> (and some more): the banded ones
    /// of the bands there, the loose and the large ones. Inactive ones are included.
    /// </summary>
    public void Near(float low, float high, List<SpriteView> into)
    {
        Settle();
        for (var i = 0; i < loose.Count; i++) into.Add(loose[i]);
        for (var i = 0; i < large.Count; i++) into.Add(large[i]);
        if (bands.Count == 0) return;
        var from = BandOf(low - maxReach) - 1;
        var to = BandOf(high + maxReach) + 1;
        for (var b = from; b <= to; b++)
            if (bands.TryGetValue(b, out var list))
                for (var i = 0; i < list.Count; i++) into.Add(list[i]);
    }

    // loose sprites that stayed as they are go into their band (or among the large ones)
    private void Settle()
    {
        var now = loop.Time.FrameCount;
        for (var i = loose.Count - 1; i >= 0; i--)
        {
            var v = loose[i];
            if (now - v.IndexChanged < SettleFrames) continue;
            loose.RemoveAt(i);
            var reach = Reach(v);
            if (!(reach <= LargeReach))
            {
                v.IndexPlace = SpriteView.Place.Large;
                large.Add(v);
                continue;
            }
            var band = BandOf(v.Object.Position.Y);
            if (!bands.TryGetValue(band, out var list)) bands[band] = list = new List<SpriteView>();
            list.Add(v);
            v.IndexPlace = SpriteView.Place.Band;
            v.IndexBand = band;
            maxReach = MathF.Max(maxReach, reach);
            Banded++;
        }
    }
}

using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// The aiming guide as an arrow with a strength scale. The guide object turns to the aim and
/// stretches along x with twice the strength (the joystick sets both); this lays its parts
/// out along its −x, which that turn points along the jump: the shaft's dots and the head up
/// to <see cref="FullLength"/> × strength, a mark at full strength and one at the least valid
/// strength, and faint dots between the head and the full mark, so the length reads as a
/// fraction. Nothing is cut: the part beyond the first platform, wall or slope in the way is
/// drawn dimmed.
/// </summary>
public sealed class GuideArrow : Behaviour
{
    /// <summary>World length of the arrow at full strength.</summary>
    public float FullLength = 5f;
    /// <summary>Where the shaft starts, from the guide's origin (the character's middle).</summary>
    public float Start = 0.5f;
    /// <summary>World distance between two dots.</summary>
    public float Spacing = 0.3f;
    /// <summary>The least strength a jump takes (a valid aim is above it).</summary>
    public float LeastStrength = 0.2f;
    /// <summary>How much of its colour a part beyond a solid keeps.</summary>
    public float Dimmed = 0.4f;
    /// <summary>The dots past the head: faint.</summary>
    public float Rail = 0.3f;

    /// <summary>The parts, found among the children by name: "Dot"s in order, "Head", "FullMark", "LeastMark".</summary>
    private readonly List<SpriteView> dots = new();
    private SpriteView? head, fullMark, leastMark;

    /// <summary>Distance between two looks along the line for a solid, in world units.</summary>
    public const float Step = 0.12f;
    private const float Probe = 0.03f;

    private readonly Collider[] hit = new Collider[1];
    private readonly Dictionary<SpriteView, Color> tints = new();
    private int solids = -1;

    /// <summary>The arrow's length in world units for a guide stretched by <paramref name="stretch"/> (twice the strength).</summary>
    public float LengthFor(float stretch) => FullLength * stretch * 0.5f;

    /// <summary>Where along the line the first solid lies (world units from the origin); infinity when none does within the full length.</summary>
    public float SolidAt { get; private set; } = float.PositiveInfinity;

    /// <summary>The arrow's current length (the head's distance from the origin).</summary>
    public float Length { get; private set; }

    protected override void OnCopied(Behaviour original)
    {
        dots.Clear();
        tints.Clear();
        head = fullMark = leastMark = null;
    }

    private void FindParts()
    {
        foreach (var child in Object.Children)
        {
            var view = child.Get<SpriteView>();
            if (view is null) continue;
            switch (child.Name)
            {
                case "Dot": dots.Add(view); break;
                case "Head": head = view; break;
                case "FullMark": fullMark = view; break;
                case "LeastMark": leastMark = view; break;
            }
        }
    }

    protected override void OnFrame()
    {
        var stretch = Object.LocalScale.X;
        if (stretch <= 0.01f) return;
        if (solids < 0)
        {
            solids = Layers.Mask("Platform", "Wall", "Slope");
            FindParts();
        }
        Length = LengthFor(stretch);
        SolidAt = FirstSolid();
        var keep = new Vector3(1f / stretch, 1f, 1f);
        for (var i = 0; i < dots.Count; i++)
        {
            var d = Start + i * Spacing;
            var view = dots[i];
            var inShaft = d <= Length - Spacing * 0.5f;
            var onRail = !inShaft && d > Length + Spacing * 0.5f && d <= FullLength;
            Place(view, d, stretch, keep, inShaft || onRail, inShaft ? 1f : Rail);
        }
        if (head is not null) Place(head, Length, stretch, keep, true, 1f);
        if (fullMark is not null) Place(fullMark, FullLength, stretch, keep, true, 1f);
        if (leastMark is not null) Place(leastMark, FullLength * LeastStrength, stretch, keep, true, 1f);
    }

    private void Place(SpriteView view, float distance, float stretch, Vector3 keep, bool shown, float alpha)
    {
        if (view.Enabled != shown) view.Enabled = shown;
        var o = view.Object;
        var local = new Vector3(-distance / stretch, 0, 0);
        if (o.LocalPosition != local) o.LocalPosition = local;
        if (o.LocalScale != keep) o.LocalScale = keep;
        if (!tints.TryGetValue(view, out var tint)) tints[view] = tint = view.Color;
        var a = alpha * (distance > SolidAt ? Dimmed : 1f);
        var c = new Color(tint.R, tint.G, tint.B, tint.A * a);
        if (view.Color != c) view.Color = c;
    }

    /// <summary>The first distance along the line, up to the full length, at which a solid lies.</summary>
    private float FirstSolid()
    {
        var from = Object.Position2;
        var r = Object.Rotation * MathF.PI / 180f;
        var along = -new Vector2(MathF.Cos(r), MathF.Sin(r));
        var n = (int)MathF.Ceiling(FullLength / Step);
        for (var i = 1; i <= n; i++)
        {
            var d = FullLength * i / n;
            var p = from + along * d;
            if (Physics.OverlapArea(p - new Vector2(Probe), p + new Vector2(Probe), solids, hit) > 0) return d;
        }
        return float.PositiveInfinity;
    }
}

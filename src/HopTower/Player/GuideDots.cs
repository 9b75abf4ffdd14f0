using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// Keeps the aiming guide's dots round: the guide stretches along x with the strength, which
/// spreads the dots apart; each dot undoes the stretch on its own picture. The row of dots
/// ends at the first platform, wall or slope it meets: a dot in or beyond a solid is hidden.
/// </summary>
public sealed class GuideDots : Behaviour
{
    /// <summary>Distance between two looks along the row for a solid, in world units.</summary>
    public const float Step = 0.12f;
    private const float Probe = 0.03f;

    private readonly Collider[] hit = new Collider[1];
    private int solids = -1;

    protected override void OnFrame()
    {
        var stretch = Object.LocalScale.X;
        if (stretch <= 0.01f) return;
        var keep = new Vector3(1f / stretch, 1f, 1f);
        foreach (var dot in Object.Children)
            if (dot.LocalScale != keep) dot.LocalScale = keep;
        StopAtSolids();
    }

    private void StopAtSolids()
    {
        if (solids < 0) solids = Layers.Mask("Platform", "Wall", "Slope");
        var from = Object.Position2;
        var blocked = false;
        foreach (var dot in Object.Children)
        {
            var to = dot.Position2;
            if (!blocked) blocked = Crosses(from, to);
            from = to;
            var view = dot.Get<SpriteView>();
            if (view is not null && view.Enabled == blocked) view.Enabled = !blocked;
        }
    }

    /// <summary>True when a solid lies on the segment, its end included.</summary>
    private bool Crosses(Vector2 a, Vector2 b)
    {
        var length = Vector2.Distance(a, b);
        var n = Math.Max(1, (int)MathF.Ceiling(length / Step));
        for (var i = 1; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            if (Physics.OverlapArea(p - new Vector2(Probe), p + new Vector2(Probe), solids, hit) > 0) return true;
        }
        return false;
    }
}

using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// Keeps the aiming guide's dots round: the guide stretches along x with the strength, which
/// spreads the dots apart; each dot undoes the stretch on its own picture.
/// </summary>
public sealed class GuideDots : Behaviour
{
    protected override void OnFrame()
    {
        var stretch = Object.LocalScale.X;
        if (stretch <= 0.01f) return;
        var keep = new Vector3(1f / stretch, 1f, 1f);
        foreach (var dot in Object.Children)
            if (dot.LocalScale != keep) dot.LocalScale = keep;
    }
}

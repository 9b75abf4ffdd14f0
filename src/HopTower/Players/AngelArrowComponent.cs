using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>An arrow that follows a marker with a lag, hovering a little above it.</summary>
public sealed class AngelArrowComponent : Behaviour
{
    [NotWired] public SceneObject myTF = null!;
    public SceneObject dotTF = null!;

    protected override void OnActivated()
    {
        myTF = Object;
        // start at the marker, wherever the player was placed, rather than fly in from afar
        if (dotTF is not null) myTF.Position = dotTF.Position + new Vector3(0, 0.3f, 0);
    }

    protected override void OnFrame()
    {
        var target = dotTF.Position + new Vector3(0, 0.3f, 0);
        var here = myTF.Position;
        myTF.Position = here + (target - here) * MathF.Min(Time.DeltaTime, 1f);
    }
}

using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>The final character: stops the player where it touches her and opens the ending.</summary>
public sealed class NPCPrincess : Behaviour
{
    // Scene setting.
    public SceneObject panelEnding = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != GameTags.Player) return;
        var body = other.Object.Get<Body>();
        if (body is not null) body.Velocity = Vector2.Zero;
        var player = other.Object.Get<Player>();
        if (player is not null) player.Enabled = false;
        panelEnding.SetActive(true);
    }
}

using HopTower.Engine;

namespace HopTower.Players;

/// <summary>A platform that vanishes as soon as the player leaves it.</summary>
public sealed class HiddenPlatform : Behaviour
{
    protected override void OnContactEnd(Contact contact)
    {
        if (contact.OtherTag == GameTags.Player) Object.SetActive(false);
    }
}

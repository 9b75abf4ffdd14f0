using HopTower.Engine;
using HopTower.Stage;

namespace HopTower.Players;

/// <summary>Picks the aiming guide the player shows and the joystick steers.</summary>
public sealed class CGuideLoader : Behaviour
{
    /// <summary>Entry 1 of the scene's guide list: the red arrow.</summary>
    public static SceneObject GetGuideObject() =>
        (WorldManager.Instance ?? throw new InvalidOperationException("The stage has no WorldManager.")).GuideList[1];
}

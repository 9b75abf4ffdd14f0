using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Stage;

/// <summary>Scene-wide references of the stage, reached through <see cref="Instance"/>.</summary>
public sealed class WorldManager : Behaviour
{
    /// <summary>The most recently created one.</summary>
    public static WorldManager? Instance;

    /// <summary>The aiming guides; entry 1 is the red arrow the joystick steers.</summary>
    public SceneObject[] GuideList = null!;
    public Player Player = null!;
    public SceneObject PlayerTF = null!;
    public AngelArrowComponent GetAngelArrowCom = null!;

    protected override void OnCreated() => Instance = this;
}

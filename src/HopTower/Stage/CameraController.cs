using System.Numerics;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Stage;

/// <summary>
/// Keeps the camera at x 0, four units above the player, with no smoothing; while the look-down
/// action is held it sits <see cref="LookDownDepth"/> lower, so the fall below can be read.
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>How far the camera drops while the player looks down: about fourteen units below the feet show.</summary>
    public const float LookDownDepth = 10f;

    public Player playerScript = null!;
    [NotWired] public StageManager stageManager = null!;
    public Vector3 cameraPosition;

    protected override void OnStart()
    {
        stageManager = StageManager.Find(Game)!;
        cameraPosition.Z = -10;
        StartRoutine(FirstWindCheck());
    }

    private IEnumerator<Wait> FirstWindCheck()
    {
        yield return Wait.Seconds(0.1f);
        stageManager.CheckWind();
    }

    protected override void OnFrame()
    {
        var down = Game.Input.IsHeld(InputAction.LookDown) ? LookDownDepth : 0f;
        cameraPosition = new Vector3(0, playerScript.Object.Position.Y + 4 - down, -10);
        Object.Position = cameraPosition;
    }
}

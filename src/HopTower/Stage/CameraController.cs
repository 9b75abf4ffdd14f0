using System.Numerics;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Stage;

/// <summary>Keeps the camera at x 0, four units above the player, with no smoothing.</summary>
public sealed class CameraController : Behaviour
{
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
        cameraPosition = new Vector3(0, playerScript.Object.Position.Y + 4, -10);
        Object.Position = cameraPosition;
    }
}

using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Racing;

namespace HopTower.Stage;

// Practice: the stage as it is, from an act's first landing spot, with every save held.
public sealed partial class StageManager
{
    /// <summary>Set for a practice (scene setting): where it begins. Null for the run.</summary>
    public PracticeStart? practice;

    /// <summary>True while this stage is a practice.</summary>
    public bool IsPractice => practice is not null;

    // the loading's steps of a practice: no run is opened or made, no tombstone shown
    private bool HoldSaves()
    {
        DB.HoldWrites = true;
        Log.Info($"Practice of act {practice!.Value.Act}: nothing is saved until it ends");
        return true;
    }

    private bool SetPracticePlayer()
    {
        var spot = practice!.Value.Spot;
        if (!OnStage(spot.X, spot.Y))
        {
            var start = StartPlace();
            spot = new Vector2(start.PositionX, start.PositionY);
        }
        playerObject.Position = new Vector3(spot.X, spot.Y + 0.05f, 0);
        isPlayerSet = true;
        ShowCounters();
        playerObject.SetActive(true);
        return true;
    }

    protected override void OnDestroyed()
    {
        if (IsPractice) DB.HoldWrites = false;
    }
}

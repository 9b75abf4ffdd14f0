using System.Globalization;
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Players;

namespace HopTower.Stage;

/// <summary>Falls that count: the run's death count, a tombstone row and a tombstone where the fall began.</summary>
public sealed partial class StageManager
{
    /// <summary>
    /// Stores a fall of the open run: its death count grows by one and a tombstone row is kept
    /// at <paramref name="spot"/>, in one save; the tombstone shows there at once. A save that
    /// fails is reported by the save file's notices and leaves count and stone as they were.
    /// False when nothing was stored.
    /// </summary>
    public bool AddCemetery(Vector2 spot, int act)
    {
        var saved = Save("the fall", c =>
        {
            c.Execute("UPDATE PlayerRecord SET CemeteryCount=CemeteryCount+1 WHERE PlayId=?", playId);
            c.Insert(new StageCemetryRecord { GamerId = 1, Name = "Player", PositionX = spot.X, PositionY = spot.Y, ActId = act });
        });
        if (!saved) return false;
        playerScript.cemeteryCount += 1;
        if (cemeteryTemplates.Length > 0)
        {
            var tomb = Game.Instantiate(cemeteryTemplates[Rng.Range(0, cemeteryTemplates.Length)], cemeteryParent);
            tomb.Position = new Vector3(spot, 0);
            tomb.SetActive(true);
            tomb.Get<CemeteryController>()?.SetOldMode();
        }
        Log.Info($"A fall from ({spot.X:0.##}, {spot.Y:0.##}) in act {act}: tombstone {playerScript.cemeteryCount} of run {playId}");
        ShowCounters();
        return true;
    }

    /// <summary>The play display shows the player's counters now, not only at its next refresh.</summary>
    private void ShowCounters()
    {
        if (jumpCountText is null || cemeteryCountText is null || playTimeText is null) return;
        jumpCountText.Text = playerScript.jumpCount.ToString(CultureInfo.InvariantCulture);
        cemeteryCountText.Text = playerScript.cemeteryCount.ToString(CultureInfo.InvariantCulture);
        playTimeText.Text = GameManager.makeTime((int)playerScript.playTime);
    }
}

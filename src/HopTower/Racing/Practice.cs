using System.Numerics;
using HopTower.Engine;

namespace HopTower.Racing;

/// <summary>Where a practice begins: an act the player has reached and the spot of its first landing.</summary>
public readonly record struct PracticeStart(int Act, Vector2 Spot);

/// <summary>
/// Practice from the main menu: any act the racing files say was reached, played from the
/// spot of the first landing in it, with the whole stage as it is. Nothing of it is written:
/// the stage holds every save of the save file, and the recorder keeps its path in memory only.
/// </summary>
public static class Practice
{
    /// <summary>The practice the menu asked for; the stage scene takes it when it is built.</summary>
    public static PracticeStart? Requested { get; set; }

    /// <summary>Takes the request (once).</summary>
    public static PracticeStart? Take()
    {
        var r = Requested;
        Requested = null;
        return r;
    }

    /// <summary>
    /// The acts reached, each with the spot of its first landing ever: the earliest run that
    /// landed in it whose path has that moment (act 1 from the start place when none landed in
    /// it). Reads only: a damaged file is left as it is.
    /// </summary>
    public static List<PracticeStart> Reached()
    {
        var list = new List<PracticeStart>();
        var book = SplitBook.Load(setAside: false);
        var ghosts = new Dictionary<int, GhostTrack?>();
        for (var act = 1; act <= RunSplits.Acts; act++)
        {
            foreach (var run in book.Runs)
            {
                if (run.LandingTicks(act) is not { } t) continue;
                if (!ghosts.TryGetValue(run.PlayId, out var ghost)) ghosts[run.PlayId] = ghost = ReadGhost(run.PlayId);
                if (ghost is null || ghost.Count == 0 || ghost.EndTime < Players.PlayClock.Seconds(t) - 0.001) continue;
                list.Add(new PracticeStart(act, ghost.PositionAt(Players.PlayClock.Seconds(t))));
                break;
            }
            // every climb starts in act 1: its start place is reached without a landing
            if (act == 1 && list.Count == 0)
            {
                var start = Stage.StageManager.StartPlace();
                list.Add(new PracticeStart(1, new Vector2(start.PositionX, start.PositionY)));
            }
        }
        return list;
    }

    private static GhostTrack? ReadGhost(int playId)
    {
        var path = RaceFiles.GhostPath(playId);
        if (RaceFiles.ReadAll(path, HopTower.Storage.BoundedFile.GhostCap) is not { } bytes) return null;
        try { return GhostTrack.Decode(bytes); }
        catch (FormatException e)
        {
            Log.Error($"{path} is damaged ({e.Message}); practice leaves it out and as it is");
            return null;
        }
    }
}

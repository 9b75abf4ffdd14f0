/*
 * Checks that a practice started from a reached act leaves the saved run untouched. The test plays
 * a run up to act 7, returns to Main and captures the database through Rows and the other data
 * files through Files. It then practises, provoking saves on purpose, and compares both captures
 * again. Practice.Requested has to be set before run.Start, which then opens the stage as a
 * practice; the last Start, with no new request, must resume the run.
 */
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Racing;

public class PracticeTests
{
    private static readonly string[] Tables = ["GameSet", "PlayerRecord", "StageCemetryRecord", "StageGameRecord", "NPCScriptCheckPoint"];

    /// <summary>Every row of the five tables, each value quoted as SQLite stores it (a real stays a real).</summary>
    private static List<string> Rows() => DB.Use(c =>
    {
        var rows = new List<string>();
        foreach (var table in Tables)
        {
            // Wrapped in quote(), a NULL becomes the text NULL; a bare NULL would turn the whole
            // row joined with || into NULL.
            var columns = c.GetTableInfo(table).Select(col => $"quote(\"{col.Name}\")");
            rows.Add(table);
            // The rowid order is fixed, so two captures can be compared as plain lists.
            rows.AddRange(c.QueryScalars<string>($"SELECT {string.Join("||','||", columns)} FROM \"{table}\" ORDER BY rowid"));
        }
        return rows;
    });

    /// <summary>
    /// Logs and files whose names begin with the database's are left out; Rows covers the database
    /// by content.
    /// </summary>
    private static Dictionary<string, byte[]> Files(StageRun run) =>
        Directory.GetFiles(run.DataPath, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !Path.GetFileName(f).StartsWith(DB.FileName, StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(run.DataPath, f), File.ReadAllBytes);

    private static void Land(StageRun run, float x, float y)
    {
        run.Teleport(x, y);
        // The jump state must be seen to begin first, or the wait for its end would pass at once,
        // before the drop.
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 10), "the drop did not start");
        Assert.True(run.Loop.RunUntil(() => !run.Player.isJump, 600), "no landing");
        run.Settle();
    }

    [Fact]
    public void A_practice_from_a_reached_act_plays_on_its_own_clock_and_leaves_the_save_and_the_racing_files_as_they_were()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        Land(run, 0, 603); // act 7 reached
        run.Loop.RunFrames(30);
        var runTicks = run.Player.raceTicks;
        run.Loop.LoadSceneNow("Main");
        var rows = Rows();
        var files = Files(run);
        // Without a ghost file in the capture, the later comparison would say nothing about
        // ghosts.
        Assert.Contains(files.Keys, k => k.EndsWith(".ghost", StringComparison.Ordinal));

        var reached = Practice.Reached();
        // Acts 2 to 6 were passed over by the teleport, so they are not offered.
        Assert.Equal([1, 7], reached.Select(r => r.Act));
        var seven = reached.Single(r => r.Act == 7);
        Assert.InRange(seven.Spot.Y, 600f, 604f);
        Assert.Equal(rows, Rows()); // looking for the acts changes nothing

        Practice.Requested = seven;
        run.Start();
        Assert.True(run.Stage.IsPractice);
        Assert.Equal(7, run.Player.actId);
        Assert.InRange(Vector2.Distance(run.Body.Position, seven.Spot), 0, 0.5f);
        Assert.Equal(0, run.Player.raceTicks); // the practice clock starts at nought
        run.Settle();

        // a jump, a landing, the kept place and a return to it, a fall, a quit: none of it is saved
        var control = run.Loop.FindIncludingInactive("PracticeControl")!.Require<PracticeControl>();
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.F5, true));
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.F5, false));
        run.Loop.RunFrames(2);
        Assert.Equal(1, control.keeps);
        var kept = control.kept!.Value;
        run.Player.CallJump(Vector2.Normalize(new Vector2(0.2f, 1f)), 0.8f);
        Assert.True(run.Loop.RunUntil(() => !run.Player.isJump, 600));
        run.Player.UpdateDBJump(); // a landing's save, and the stage's fall below
        run.Stage.AddCemetery(run.Body.Position, 7);
        // Moves the character away from the kept place, so that the return has a distance to
        // cover.
        Land(run, -3, 606);
        run.Loop.Input.Push(InputEvent.PadEvent(PadButton.Select, true));
        run.Loop.Input.Push(InputEvent.PadEvent(PadButton.Select, false));
        run.Loop.RunFrames(2);
        Assert.Equal(1, control.returns);
        run.Settle();
        Assert.InRange(Vector2.Distance(run.Body.Position, kept), 0, 0.3f);
        Assert.True(run.Player.raceTicks > 0);
        run.Stage.SaveAll();
        run.Loop.LoadSceneNow("Main");

        Assert.False(DB.HoldWrites);
        Assert.Equal(rows, Rows());
        var after = Files(run);
        // Comparing the names first catches added files too, and makes the lookup by name below
        // sure to succeed.
        Assert.Equal(files.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in files) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");

        // the run goes on where it was, on its own clock
        run.Start();
        Assert.False(run.Stage.IsPractice);
        Assert.Equal(runTicks, run.Player.raceTicks);
    }
}

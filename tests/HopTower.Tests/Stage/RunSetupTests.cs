/*
 * Checks that setting up a run changes the save completely or not at all. One test plants a
 * trigger that breaks a single step, compares row counts before and after, then removes the
 * trigger and loads the stage again to see the whole set-up succeed. The other starts from an open
 * run that has no position row and follows the row from its creation to the first saved landing.
 */
using HopTower.Database;
using HopTower.Engine;

namespace HopTower.Tests.Stage;

/// <summary>The start of a run happens whole or not at all; a run without its position row gets one.</summary>
public class RunSetupTests
{
    /// <summary>A cleared run with its last position and one tombstone: what a new run replaces.</summary>
    private static void ClearedRun(StageRun run)
    {
        DB.Use(c =>
        {
            c.Insert(new PlayerRecord { JumpCount = 40, IsClear = 1 });
            DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionX = -2, PositionY = 990, ActId = 10 });
            c.Insert(new StageCemetryRecord { GamerId = 1, Name = "Player", PositionX = 3, PositionY = 500, ActId = 6 });
        });
    }

    /// <summary>
    /// Taken before and after a start, this tuple shows at a glance which tables changed; a cleared
    /// run gives (1, 0, 1, 1).
    /// </summary>
    private static (int Runs, int Open, int Positions, int Tombs) State(StageRun run) => DB.Use(c => (
        c.ExecuteScalar<int>("select count(*) from PlayerRecord"),
        c.ExecuteScalar<int>("select count(*) from PlayerRecord where IsClear=0"),
        c.ExecuteScalar<int>("select count(*) from StageGameRecord"),
        c.ExecuteScalar<int>("select count(*) from StageCemetryRecord")));

    // A trigger that fails the statement is a real SQLite error at that step of the set-up.
    [Theory]
    [InlineData("BEFORE DELETE ON StageGameRecord")]
    [InlineData("BEFORE DELETE ON StageCemetryRecord")]
    [InlineData("AFTER INSERT ON PlayerRecord")]
    [InlineData("BEFORE INSERT ON StageGameRecord")]
    public void A_set_up_that_fails_at_any_step_leaves_the_old_state_and_the_next_start_makes_the_whole_run(string step)
    {
        using var run = new StageRun();
        run.ExpectErrors("The new run could not be saved", "Progress not saved (the new run)", "lies outside the stage");
        ClearedRun(run);
        var before = State(run);
        // RAISE(FAIL) stops the statement but neither undoes its earlier changes nor ends the
        // transaction. With the AFTER INSERT case the new run's row is already in the table when
        // the error comes, so the old state returns only if the game itself rolls back.
        run.Exec($"CREATE TRIGGER fail_here {step} BEGIN SELECT RAISE(FAIL, 'injected'); END");

        run.Start();
        Assert.Equal(before, State(run));
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("the new run") && l.Contains("injected"));
        Assert.Contains(run.Loop.Overlay.Notices, n => n.Text.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        // The failed save must not lock the player out: the notice is shown and play begins all
        // the same.
        Assert.True(run.Player.Enabled, "play goes on without saving");

        run.Exec("DROP TRIGGER fail_here");
        run.Loop.LoadSceneNow(HopTower.Scenes.GameScenes.Stage);
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 2000));
        // Two runs with one open, a single position and no tombstones: the cleared run stays in
        // the table, while its position and its tombstone are gone.
        Assert.Equal((2, 1, 1, 0), State(run));
        var position = run.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1");
        Assert.Equal((0f, 1f, 1), (position.PositionX, position.PositionY, position.ActId));
    }

    [Fact]
    public void A_continued_run_without_a_position_row_gets_one_at_the_start_place_and_saves_its_landings()
    {
        using var run = new StageRun();
        run.ExpectErrors("has no saved position");
        // Only the run is inserted, so the stage finds something to continue but no place to
        // continue from.
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 12 }));

        run.Start();
        run.Settle();
        // The missing row does not turn this into a new run, which is why the 12 jumps are still
        // there at the end.
        Assert.True(run.Stage.isContinue);
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("has no saved position"));
        var position = run.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1");
        Assert.Equal((1, "Player", 0f, 1f, 1), (position.GamerId, position.Name, position.PositionX, position.PositionY, position.ActId));

        run.Teleport(2.5f, 4f);
        // Writes to the row created at the start and leaves the jump count alone, as the last
        // check shows.
        run.Player.UpdateDBJump();
        position = run.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1");
        Assert.Equal((2.5f, 4f), (position.PositionX, position.PositionY));
        Assert.Equal(12, run.Player.jumpCount);
    }
}

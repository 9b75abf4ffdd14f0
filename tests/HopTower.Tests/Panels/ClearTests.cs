/*
 * Plays the stage up to its two endings and reads the panel and the saved records. Entering
 * ClearZone closes the run, so the next stage start makes a new one; reaching NPCPrincess opens
 * the same panel but leaves the run open. The tests teleport the player there, then wait for the
 * player component to be disabled, which marks that the trigger has acted.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Panels;

public class ClearTests
{
    /// <summary>
    /// Looks among inactive objects too, because the panel stays inactive until an ending opens it.
    /// </summary>
    private static SceneObject Ending(StageRun run) => run.Loop.FindIncludingInactive("PanelEnding")!;

    private static Vector2 Center(StageRun run, string name) => run.Loop.FindIncludingInactive(name)!.Position2;

    [Fact]
    public void Entering_the_goal_closes_the_run_and_the_next_start_begins_a_new_one()
    {
        using var run = new StageRun();
        run.Start();
        run.Loop.RunSeconds(1.5f);
        // Kept now, because the stage's playId changes with the next start and the closed record
        // is looked up by this id.
        var firstRun = run.Stage.playId;

        var goal = Center(run, "ClearZone");
        run.Teleport(goal.X, goal.Y - 0.5f);
        Assert.True(run.Loop.RunUntil(() => !run.Player.Enabled, 30), "the goal did not stop the player");
        // Read at the stop and compared again five frames later, so a clock that ran on would
        // show.
        var playTime = run.Player.playTime;
        run.Loop.RunFrames(5);

        Assert.True(Ending(run).ActiveSelf);
        Assert.StartsWith("Climbed in", run.Loop.FindIncludingInactive("ClearSummary")!.Require<TextWidget>().Text);
        Assert.Equal(playTime, run.Player.playTime); // the clock stopped at the entry
        var row = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE PlayId=?", firstRun);
        Assert.Equal(1, row.IsClear);
        Assert.Equal(row.LastPlayTime, row.ClearDateTime);
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}$"), row.ClearDateTime!);
        var stored = DB.Use(c => c.ExecuteScalar<double>("SELECT PlayTime FROM PlayerRecord WHERE PlayId=?", firstRun));
        Assert.Equal(playTime, stored, 3);

        // the next stage start opens a new run at the bottom
        run.Loop.LoadSceneNow(Scenes.GameScenes.Stage);
        run.Loop.Input.Push(InputEvent.Down(540, 960));
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 2000));
        Assert.NotEqual(firstRun, run.Stage.playId);
        Assert.False(run.Stage.isContinue);
        // The var pattern always matches and only gives the record a name, so the default is never
        // used. The new run's saved position is (0, 1).
        Assert.Equal(new Vector2(0, 1), run.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerId=1") is var p ? new Vector2(p.PositionX, p.PositionY) : default);
        Assert.Single(run.QueryAll<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0"));
    }

    [Fact]
    public void The_final_character_stops_the_player_and_opens_the_ending_but_keeps_the_run()
    {
        using var run = new StageRun();
        run.Start();
        var princess = Center(run, "NPCPrincess");
        run.Teleport(princess.X, princess.Y + 0.05f);
        run.Body.Velocity = new Vector2(3, 0);
        Assert.True(run.Loop.RunUntil(() => !run.Player.Enabled, 30));
        Assert.True(Ending(run).ActiveSelf);
        // IsClear stays 0, so this run still counts as open, unlike after the goal.
        Assert.Equal(0, run.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE PlayId=?", run.Stage.playId).IsClear);
        // the ending's line says the climb was not cleared
        var summary = run.Loop.FindIncludingInactive("ClearSummary")!.Require<TextWidget>().Text;
        Assert.StartsWith("Met the final character after", summary);
        Assert.DoesNotContain("Climbed in", summary);
    }

    [Fact]
    public void Only_the_player_reaches_the_goal_and_only_the_player_is_stopped_by_the_final_character()
    {
        using var run = new StageRun();
        run.Start();
        foreach (var name in new[] { "ClearZone", "NPCPrincess" })
        {
            var box = run.Loop.Create("Crate");
            box.Position = new Vector3(Center(run, name), 0);
            box.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
            // Without gravity the crate stays inside the zone for the ten frames, so a trigger
            // that took other bodies would have time to react.
            box.Add(new Body { GravityScale = 0f });
            run.Loop.RunFrames(10);
            box.Destroy();
        }
        Assert.True(run.Player.Enabled);
        Assert.False(Ending(run).ActiveSelf);
        Assert.Equal(0, run.Query<PlayerRecord>("SELECT * FROM PlayerRecord").IsClear);
    }
}

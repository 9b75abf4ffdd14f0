using HopTower.Engine;
using HopTower.Scenes;
using HopTower.UI;

namespace HopTower.Tests.Stage;

public sealed class HeightReadoutTests
{
    private static string Text(StageRun run, string name) => run.Loop.FindIncludingInactive(name)!.Require<TextWidget>().Text;

    [Fact]
    public void A_continued_run_shows_its_height_and_best_height_on_the_first_frame_of_play()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        Assert.Equal("HEIGHT 1", Text(run, "Height"));
        // up on the ledge (top at 4), then back down on the floor: both landings are saved
        run.Teleport(2.5f, 4.3f);
        run.Settle();
        Assert.Equal(4f, run.Body.Position.Y, 1);
        run.Loop.RunFrames(5);
        Assert.Equal("HEIGHT 4", Text(run, "Height"));
        run.Teleport(0.6f, 1.4f);
        run.Settle();
        run.Loop.RunFrames(5);
        Assert.Equal("HEIGHT 1", Text(run, "Height"));
        Assert.Equal("BEST 4", Text(run, "Best"));

        // the stage again, as after a restart of the game: the run goes on from the floor
        run.Loop.LoadSceneNow(GameScenes.Stage);
        run.Loop.Input.Push(InputEvent.Down(540, 960));
        run.Loop.Input.Push(InputEvent.Up(540, 960));
        // the frame that starts play is the first one drawn with the character free: it reads right already
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 2000));
        Assert.Equal("HEIGHT 1", Text(run, "Height"));
        Assert.Equal("BEST 4", Text(run, "Best"));
        // the gauge's marks: the character low on the tower, the best a little above it
        var gauge = run.Loop.FindIncludingInactive("TowerGauge")!;
        var player = gauge.FindDescendant("PlayerMark")!.Require<ScreenRect>().AnchoredPosition.Y;
        var best = gauge.FindDescendant("BestMark")!.Require<ScreenRect>().AnchoredPosition.Y;
        var bar = gauge.Require<ScreenRect>().SizeDelta.Y;
        Assert.Equal(HeightGauge.Fraction(run.Body.Position.Y) * bar, player, 1);
        Assert.InRange(best / bar * HopTower.Stage.ActTable.Top, 4f, 4.5f); // the ledge's top (the teleport left a sample a little over it)
    }

    [Fact]
    public void The_gauge_has_a_line_at_every_act_s_start()
    {
        using var run = new StageRun();
        run.Start();
        var gauge = run.Loop.FindIncludingInactive("TowerGauge")!;
        var bar = gauge.Require<ScreenRect>().SizeDelta.Y;
        var lines = gauge.Children.Where(c => c.Name == "ActLine").Select(c => c.Require<ScreenRect>().AnchoredPosition.Y / bar * HopTower.Stage.ActTable.Top).ToList();
        Assert.Equal(HopTower.Stage.ActTable.Lines.Select(l => (float)l), lines.Select(l => MathF.Round(l)));
    }
}

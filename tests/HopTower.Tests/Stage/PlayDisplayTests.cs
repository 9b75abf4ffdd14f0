/*
 * Continues a seeded run frame by frame and checks that the counters are right as soon as the
 * loading panel starts to let them show. A stage that filled them in only when play starts would
 * show wrong numbers during the fade.
 */
using HopTower.Database;
using HopTower.Engine;

namespace HopTower.Tests.Stage;

public sealed class PlayDisplayTests
{
    [Fact]
    public void A_continued_run_shows_its_stored_counters_from_the_first_frame_the_display_can_be_seen()
    {
        using var run = new StageRun();
        DB.Use(c =>
        {
            c.Insert(new PlayerRecord { JumpCount = 41, CemeteryCount = 3 });
            // 3725.6 s is 1 h, 2 min and 5.6 s, shown as 01:02:05 with the fraction dropped.
            c.Execute("UPDATE PlayerRecord SET PlayTime=? WHERE IsClear=0", 3725.6);
            DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionX = 2.5f, PositionY = 4f, ActId = 1 });
        });
        run.Build();
        var loading = run.Stage.loadingPanel;

        // every frame in which the loading panel no longer covers the play display
        var seen = 0;
        for (var frame = 0; frame < 1200 && !run.Player.Enabled; frame++)
        {
            if (frame == 30)
            {
                run.Loop.Input.Push(InputEvent.Down(540, 960));
                run.Loop.Input.Push(InputEvent.Up(540, 960));
            }
            run.Loop.Frame(1f / 60f);
            // A fully opaque panel hides the counters, so such frames are not judged.
            if (loading.Object.ActiveInHierarchy && loading.Alpha >= 1f) continue;
            seen++;
            var stage = run.Stage;
            Assert.Equal(("41", "3", "01:02:05"), (stage.jumpCountText.Text, stage.cemeteryCountText.Text, stage.playTimeText.Text));
        }
        Assert.True(run.Player.Enabled, "play did not start");
        // Without this count the test could pass with no frame ever checked.
        Assert.True(seen > 10, "the fade of the loading panel was never seen");
    }
}

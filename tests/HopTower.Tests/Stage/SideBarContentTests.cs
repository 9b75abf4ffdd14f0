/*
 * Reads the side bars' content from a real stage as it loads, plays, changes input device and
 * compares splits. Update pulls the current state out of the loop and returns whether there is a
 * climb to show, so the tests call it again after each change before reading any property. Input
 * events are pushed to the loop and need frames to take effect, whereas changed bindings and
 * recorder fields are seen by the next Update.
 */
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.UI;

namespace HopTower.Tests.Stage;

/// <summary>What the wide window's side bars show, read from the real stage scene.</summary>
public sealed class SideBarContentTests
{
    /// <summary>
    /// Fails when the action is missing and also when it is listed twice, so each lookup checks for
    /// duplicates too.
    /// </summary>
    private static SideBarContent.ControlLine Line(SideBarContent c, string action) =>
        Assert.Single(c.Controls, l => l.Action == action);

    [Fact]
    public void Nothing_before_play_then_the_height_and_the_acts()
    {
        using var run = new StageRun();
        run.Build();
        var bars = new SideBarContent();
        run.Loop.RunFrames(2);
        Assert.False(bars.Update(run.Loop)); // under the loading panel
        run.Loop.Input.Push(InputEvent.Down(540, 960));
        run.Loop.Input.Push(InputEvent.Up(540, 960));
        // Update is itself the condition, so the wait ends on the first frame that has something
        // to show and the texts below are those of that moment.
        Assert.True(run.Loop.RunUntil(() => bars.Update(run.Loop), 2000), "the bars never saw play");
        Assert.Equal(("HEIGHT 1", "BEST 1", 1), (bars.HeightText, bars.BestText, bars.Act));
        // The lists count from zero, so index 2 is act 3.
        Assert.Equal(("ACT 3", "Act 3  Old Wall Town"), (bars.ActShort[2], bars.ActNames[2]));
        Assert.False(bars.ShowSplits); // the split display is off at first

        // the menu's scene: no climb, nothing shown
        run.Loop.LoadSceneNow(HopTower.Scenes.GameScenes.Main);
        Assert.False(bars.Update(run.Loop));
    }

    [Fact]
    public void The_controls_follow_the_device_and_the_bindings_in_both_languages()
    {
        // The Korean texts below come from this language setting; the action names used for the
        // lookups are translated as well.
        using var run = new StageRun("ko");
        run.Start();
        run.Loop.RunFrames(2);
        var bars = new SideBarContent();
        Assert.True(bars.Update(run.Loop));
        Assert.Equal("조작: 마우스", bars.ControlsTitle);
        Assert.Equal("끄는 방향의 반대로", Line(bars, "조준").Keys);

        // The last device used decides the list. One key pressed and released is enough to move it
        // from mouse to keyboard.
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Left, true));
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Left, false));
        run.Loop.RunFrames(2);
        bars.Update(run.Loop);
        Assert.Equal("조작: 키보드", bars.ControlsTitle);
        Assert.Equal("←  Q", Line(bars, "왼쪽 조준").Keys);
        Assert.Equal("Space  ↑  W", Line(bars, "모아서 점프").Keys);

        // a rebinding shows at once
        run.Loop.Input.Bindings.SetKeys(InputAction.AimLeft, [Key.J]);
        // No frame runs between the rebinding and this call, so the keys must be read from the
        // bindings on each update and not kept from the last one.
        bars.Update(run.Loop);
        Assert.Equal("J", Line(bars, "왼쪽 조준").Keys);

        run.Loop.Input.Push(InputEvent.PadEvent(PadButton.Y, true));
        run.Loop.Input.Push(InputEvent.PadEvent(PadButton.Y, false));
        run.Loop.RunFrames(2);
        bars.Update(run.Loop);
        Assert.Equal("조작: 게임패드", bars.ControlsTitle);
        Assert.Equal("Y", Line(bars, "조준 좌우 뒤집기").Keys);
        Assert.Equal("스틱 방향", Line(bars, "조준").Keys);
    }

    // this run's split of act 1 against a best of 12 s: the bars show what the split display shows
    [Theory]
    [InlineData(10.0, "-0:02.00")]
    [InlineData(12.004, "±0:00.00")]
    [InlineData(13.5, "+0:01.50")]
    public void The_splits_are_the_split_display_s_own(double split, string diff)
    {
        using var run = new StageRun();
        run.Start();
        var recorder = run.Loop.FindBehaviour<RaceRecorder>(includeInactive: true)!;
        recorder.options.SplitDisplay = true;
        var best = new RunSplits(99) { Cleared = true, ClearTime = 100f };
        // Landing in act 2 is what finishes act 1, so this is the best run's 12 s for act 1.
        best.Land(2, PlayClock.TicksOf(12.0));
        // Replaces the recorder's book after the start, so the comparison uses this one run only.
        recorder.book = new SplitBook([best]);
        // The current run's time for act 1. 10 s against 12 s gives -0:02.00, while 12.004 s
        // differs by less than a hundredth and shows as ±0:00.00.
        recorder.splits!.Land(2, PlayClock.TicksOf(split));
        run.Loop.RunFrames(2);

        var bars = new SideBarContent();
        Assert.True(bars.Update(run.Loop));
        Assert.True(bars.ShowSplits);
        var shown = run.Loop.FindIncludingInactive("SplitDisplay")!.FindDescendant("BestText")!.Require<TextWidget>();
        var act1 = bars.Splits[0];
        Assert.Equal(("1", SplitBook.Clock(split), diff), (act1.Act, act1.Time, act1.Versus));
        // The on-screen display is the reference: the bars must show the same difference, and
        // below the same colour.
        Assert.EndsWith(" " + diff, shown.Text);
        Assert.Equal(shown.Color, act1.VersusColor);
        // act 3, not finished: no time, and the best (the best run's clear finishes acts 2 to 10)
        Assert.Equal(("", "PB 01:40.00"), (bars.Splits[2].Time, bars.Splits[2].Versus));

        // practice has no splits
        recorder.practice = true;
        // The split option is still on here, so practice alone has to hide the splits.
        bars.Update(run.Loop);
        Assert.False(bars.ShowSplits);
    }
}

/*
 * Drives the menu and the stage with Esc, pad buttons and clicks, then checks which panel closed
 * and whether GameManager's escapeCount moved. Back and Pad push a press with its release and run
 * one frame, so one call is one full tap. The waits of 1.2 s outlast the one-second window of the
 * count, which keeps an earlier press from adding to a later one.
 */
using HopTower.Engine;
using HopTower.Game;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Menu;

/// <summary>The back key closes the top-most open panel first; only with none open does it count toward the quit.</summary>
public class BackClosesTests
{
    private const string Hint = "Press Esc twice to quit the game";

    private static void Back(GameLoop loop)
    {
        loop.Input.Push(InputEvent.KeyEvent(Key.Escape, true));
        loop.Input.Push(InputEvent.KeyEvent(Key.Escape, false));
        loop.Frame(MenuFixture.Dt);
    }

    private static void Pad(GameLoop loop, PadButton b)
    {
        loop.Input.Push(InputEvent.PadEvent(b, true));
        loop.Input.Push(InputEvent.PadEvent(b, false));
        loop.Frame(MenuFixture.Dt);
    }

    /// <summary>
    /// The last argument tells whether the panel fades out. The Controls Panel closes at once, so a
    /// second Back there would find nothing open and count toward the quit.
    /// </summary>
    [Theory]
    [InlineData("Option Button", "Option Panel", true)]
    [InlineData("Stats Button", "Stats Panel", true)]
    [InlineData("PlayGoogle Button", "PlayGoogle Panel", true)]
    [InlineData("Credit Button", "Credit Panel", true)]
    [InlineData("Controls Button", "Controls Panel", false)]
    public void Back_closes_an_open_menu_panel_without_counting_toward_the_quit(string opener, string panelName, bool fades)
    {
        using var f = new MenuFixture().Start();
        f.Tap(f.Object(opener));
        f.Settle();
        var panel = f.Object(panelName);
        Assert.True(panel.ActiveSelf);

        Back(f.Loop);
        if (fades) Back(f.Loop); // a second press while it fades out is taken by it too
        f.Settle();
        // A counted press would have been cleared again by now, so the missing hint in the toast
        // history is the stronger sign that neither press was counted.
        f.Loop.RunSeconds(1.2f);
        Assert.False(panel.ActiveSelf);
        Assert.True(f.Object("Menu Panel").ActiveSelf);
        Assert.Equal(0, GameManager.Instance.escapeCount);
        Assert.DoesNotContain(Hint, f.Loop.Overlay.ToastHistory);
        Assert.False(f.Loop.QuitRequested);

        // with nothing open the exit rule stands: two presses quit on the next frame
        Back(f.Loop);
        Assert.Equal(1, GameManager.Instance.escapeCount);
        Assert.Contains(Hint, f.Loop.Overlay.ToastHistory);
        Back(f.Loop);
        f.Loop.Frame(MenuFixture.Dt);
        Assert.True(f.Loop.QuitRequested);
    }

    /// <summary>
    /// One press must close one layer. The splits view is gone within the frame of its press, while
    /// the statistics panel needs Settle for its fade.
    /// </summary>
    [Fact]
    public void The_pad_B_closes_the_splits_view_first_then_the_statistics()
    {
        using var f = new MenuFixture().Start();
        f.Tap(f.Object("Stats Button"));
        f.Settle();
        f.Tap(f.In("Stats Panel", "Splits Button"));
        var splits = f.Object("Splits View");
        Assert.True(splits.ActiveSelf);

        Pad(f.Loop, PadButton.B);
        Assert.False(splits.ActiveSelf);
        Assert.True(f.Object("Stats Panel").ActiveSelf);
        Pad(f.Loop, PadButton.B);
        f.Settle();
        Assert.False(f.Object("Stats Panel").ActiveSelf);
        Assert.Equal(0, GameManager.Instance.escapeCount);
        Assert.False(f.Loop.QuitRequested);
    }

    /// <summary>
    /// The first Esc is used up by the waiting key row: the keys of Charge stay at their defaults
    /// and the panel stays open. The second Esc finds no key awaited and closes the panel in its
    /// own frame.
    /// </summary>
    [Fact]
    public void Esc_while_a_key_is_awaited_cancels_the_key_and_keeps_the_panel()
    {
        using var f = new MenuFixture().Start();
        f.Tap(f.Object("Controls Button"));
        var panel = f.Object("Controls Panel");
        f.Tap(f.In("Controls Panel", "Charge Keys"));
        f.Loop.RunFrames(1);
        Back(f.Loop);
        f.Loop.RunFrames(1);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(InputBindings.DefaultKeys(InputAction.Charge), f.Loop.Input.Bindings.KeysFor(InputAction.Charge));
        Back(f.Loop);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, GameManager.Instance.escapeCount);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("pad")]
    public void The_first_Enter_or_A_on_the_menu_starts_the_climb(string device)
    {
        using var f = new MenuFixture().Start();
        if (device == "key")
        {
            f.Loop.Input.Push(InputEvent.KeyEvent(Key.Enter, true));
            f.Loop.Input.Push(InputEvent.KeyEvent(Key.Enter, false));
            f.Loop.Frame(MenuFixture.Dt);
        }
        else Pad(f.Loop, PadButton.A);
        // The very first press must act and not merely bring up the focus. The 3 s that follow
        // leave time for the stage to load.
        Assert.Equal("Menu Panel", f.Loop.Ui.Focused?.Object.Name);
        f.Run(3f);
        Assert.NotNull(f.StageLoadedAt);
    }

    [Fact]
    public void Back_closes_the_stage_menu_panel_and_the_climb_goes_on()
    {
        using var run = new StageRun();
        run.Start();
        var loop = run.Loop;
        // Click is called on the widget directly, so no pointer event or position is involved.
        loop.Find("PauseButton")!.Require<ButtonWidget>().Click();
        loop.RunFrames(1);
        var panel = loop.FindIncludingInactive("PanelPause")!;
        Assert.True(panel.ActiveSelf);
        Back(loop);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, GameManager.Instance.escapeCount);
        // Lets the second pass, so that the count of 1 checked next can come from the following
        // press alone.
        loop.RunSeconds(1.2f);
        Back(loop);
        Assert.Equal(1, GameManager.Instance.escapeCount); // nothing open: the Part's first press

        // during a control's blink the back key waits like "Keep climbing"
        loop.RunSeconds(1.2f);
        loop.Find("PauseButton")!.Require<ButtonWidget>().Click();
        loop.RunFrames(1);
        // Starts the blink of another control in the panel. The Back right after it falls within
        // that blink and must leave the panel open.
        panel.FindDescendant("BackButton")!.Require<ButtonWidget>().Click();
        Back(loop);
        Assert.True(panel.ActiveSelf);
        // Gives the clicked control time to finish, and then checks which scene the loop is in.
        loop.RunSeconds(1.2f);
        Assert.Equal(HopTower.Scenes.GameScenes.Main, loop.SceneName);
    }
}

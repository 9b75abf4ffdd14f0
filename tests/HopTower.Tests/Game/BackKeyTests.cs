/*
 * Checks how back presses on a running GameManager add up to a quit. A press raises escapeCount
 * and shows a hint; a count of two quits on the following frame unless a third press lands there
 * first, and the count clears one second after the first press. Running prepares the game, and
 * Press includes a frame of its own, which counts in the timings.
 */
using HopTower.Engine;
using HopTower.Game;
using HopTower.Tests.Database;

namespace HopTower.Tests.Game;

public class BackKeyTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// GetGameSet comes after Installed so that there are stored settings to load. The caller owns
    /// the returned fixture and has to dispose it.
    /// </summary>
    private static (SaveFixture f, GameManager gm) Running(string language = "ko")
    {
        var f = new SaveFixture(language);
        f.Installed();
        var gm = GameManager.Instance;
        gm.GetGameSet();
        f.Loop.RunFrames(2);
        return (f, gm);
    }

    private static void Press(GameLoop loop)
    {
        loop.Input.Push(InputEvent.BackKey());
        loop.Frame(Dt);
    }

    /// <summary>
    /// Matches the Korean text, so it fits fixtures running in "ko". It counts the whole history,
    /// including toasts that are already gone.
    /// </summary>
    private static int Hints(SaveFixture f) => f.Loop.Overlay.ToastHistory.Count(t => t == "두번 탭하면 게임이 종료됩니다");

    [Fact]
    public void One_press_shows_the_hint_and_a_press_after_the_window_starts_afresh()
    {
        var (f, gm) = Running();
        using var _ = f;
        Press(f.Loop);
        Assert.Equal(1, gm.escapeCount);
        Assert.Equal(1, Hints(f));
        Assert.Equal("두번 탭하면 게임이 종료됩니다", f.Loop.Overlay.CurrentToast?.Text);
        f.Loop.RunSeconds(0.9f);
        Assert.Equal(1, gm.escapeCount);
        f.Loop.RunSeconds(0.2f);
        Assert.Equal(0, gm.escapeCount); // one second after the press
        f.Loop.RunSeconds(0.4f);
        Press(f.Loop); // 1.5 s after the first
        Assert.Equal(1, gm.escapeCount);
        f.Loop.RunSeconds(2f);
        Assert.False(f.Loop.QuitRequested);
        Assert.Equal(2, Hints(f));
    }

    [Fact]
    public void Two_presses_half_a_second_apart_quit_on_the_next_frame()
    {
        var (f, gm) = Running();
        using var _ = f;
        Press(f.Loop);
        f.Loop.RunSeconds(0.5f);
        Press(f.Loop);
        Assert.Equal(2, gm.escapeCount);
        Assert.False(f.Loop.QuitRequested); // nothing else in the frame of the press
        // The quit comes from this frame and not from the press itself. The delayed EscapeAction
        // must no longer be pending by then.
        f.Loop.Frame(Dt);
        Assert.True(f.Loop.QuitRequested);
        Assert.Equal(2, Hints(f));
        Assert.False(gm.IsDelayed("EscapeAction"));
    }

    [Fact]
    public void Three_presses_on_three_frames_do_not_quit_and_the_count_clears_a_second_after_the_first()
    {
        var (f, gm) = Running();
        using var _ = f;
        Press(f.Loop);
        Press(f.Loop);
        Press(f.Loop);
        Assert.Equal(3, gm.escapeCount);
        // The three presses used 3 / 60 = 0.05 s, so this stops at about 0.95 s with the count
        // still standing. Another 0.1 s passes the one-second mark.
        f.Loop.RunSeconds(1f - 3 * Dt - 0.05f);
        Assert.Equal(3, gm.escapeCount);
        f.Loop.RunSeconds(0.1f);
        Assert.Equal(0, gm.escapeCount);
        Assert.False(f.Loop.QuitRequested);
        Assert.Equal(3, Hints(f));
    }

    /// <summary>
    /// The taps have to count separately: merged into one they would leave the count at 1, show one
    /// hint and not quit.
    /// </summary>
    [Theory]
    [InlineData("ko", "두번 탭하면 게임이 종료됩니다")]
    [InlineData("en", "Press Esc twice to quit the game")]
    public void Two_escape_taps_between_two_frames_still_quit_and_the_hint_speaks_the_language(string language, string hint)
    {
        var (f, _) = Running(language);
        using var _ = f;
        // both taps, each a press and a release, arrive before one frame
        foreach (var down in new[] { true, false, true, false }) f.Loop.Input.Push(InputEvent.KeyEvent(Key.Escape, down));
        f.Loop.RunFrames(3);
        Assert.True(f.Loop.QuitRequested);
        Assert.Equal(2, f.Loop.Overlay.ToastHistory.Count(t => t == hint));
    }
}

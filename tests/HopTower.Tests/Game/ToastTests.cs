/*
 * Checks the way of a toast from AndroidSet to the loop's Overlay. ShowToast and CancelToast just
 * post their work, which takes effect in the next frame, and the toasts then show one at a time
 * for about two seconds.
 */
using HopTower.Engine;
using HopTower.Services;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Game;

public class ToastTests
{
    [Fact]
    public void Toasts_are_made_on_the_host_side_and_shown_one_after_the_other()
    {
        using var t = new TestLoop();
        // The log is shared by all tests, so old lines go first, or "Toast: one" could come from
        // another run.
        Log.ClearRecent();
        var overlay = t.Loop.Overlay;
        AndroidSet.Instance.ShowToast("one");
        AndroidSet.Instance.ShowToast("two");
        Assert.Null(overlay.CurrentToast); // posted, not made yet
        t.Loop.Frame(1f / 60f);
        Assert.Equal("one", overlay.CurrentToast?.Text);
        Assert.True(Log.Contains("Toast: one"));
        t.Loop.RunSeconds(2.05f); // about 2 s each
        Assert.Equal("two", overlay.CurrentToast?.Text);
        t.Loop.RunSeconds(2.1f);
        Assert.Null(overlay.CurrentToast);
        Assert.Equal(new[] { "one", "two" }, overlay.ToastHistory);
    }

    [Fact]
    public void CancelToast_removes_the_last_toast_and_does_nothing_before_the_first()
    {
        using var t = new TestLoop();
        var overlay = t.Loop.Overlay;
        var toasts = AndroidSet.Instance;
        toasts.CancelToast();
        t.Loop.Frame(1f / 60f);
        toasts.ShowToast("one");
        toasts.ShowToast("two");
        // Cancels "two", the last one made, while "one" stays on the screen.
        toasts.CancelToast();
        t.Loop.Frame(1f / 60f);
        Assert.Equal("one", overlay.CurrentToast?.Text);
        toasts.CancelToast(); // "two" is gone already: nothing more to cancel
        t.Loop.Frame(1f / 60f);
        Assert.Equal("one", overlay.CurrentToast?.Text);
        // Once "one" has run out nothing follows, which shows that "two" has left the queue as
        // well.
        t.Loop.RunSeconds(2.1f);
        Assert.Null(overlay.CurrentToast);

        // Both posts run in order within the same frame, so "three" is gone before it can be seen
        // after it.
        toasts.ShowToast("three");
        toasts.CancelToast();
        t.Loop.Frame(1f / 60f);
        Assert.Null(overlay.CurrentToast);
    }
}

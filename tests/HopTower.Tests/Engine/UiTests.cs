/*
 * Runs pointer, button, alpha and layout code without a window. The pointer tests build widgets in
 * a TestLoop, push input events and then call Frame, since a pushed event does nothing before a
 * frame takes it. A second press of the same pointer is held back to the following frame, so the
 * number of frames run is part of what these tests expect. The alpha and layout tests read
 * computed values straight away and run no frame.
 */
using System.Numerics;
using HopTower.Engine;

namespace HopTower.Tests.Engine;

public class UiTests
{
    /// <summary>
    /// Writes down its pointer calls as text with X rounded to a whole number, so one list
    /// comparison checks kind, order and position together.
    /// </summary>
    private sealed class Pad : Behaviour, IPointerDown, IDrag, IPointerUp
    {
        public readonly List<string> Log = new();
        public void OnPointerDown(PointerEvent e) => Log.Add($"down {e.Position.X:0}");
        public void OnDrag(PointerEvent e) => Log.Add($"drag {e.Position.X:0}");
        public void OnPointerUp(PointerEvent e) => Log.Add($"up {e.Position.X:0}");
    }

    /// <summary>
    /// Anchor and pivot are both zero, so r.X and r.Y are plain offsets from the parent's zero
    /// corner and r can be read as screen units when the parent fills the screen or is null.
    /// </summary>
    private static SceneObject Widget(GameLoop loop, string name, SceneObject? parent, RectF r)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(Vector2.Zero, new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), Vector2.Zero);
        o.Add<ImageWidget>();
        return o;
    }

    /// <summary>
    /// Front is created after back under the same canvas, so it lies on top where the two overlap,
    /// from 100 to 300 on both axes.
    /// </summary>
    [Fact]
    public void A_press_goes_to_the_topmost_widget_and_its_release_to_the_same_one()
    {
        using var t = new TestLoop();
        var canvas = t.Loop.Create("canvas");
        canvas.Add<ScreenRect>().Fill();
        var back = Widget(t.Loop, "back", canvas, new RectF(0, 0, 1080, 1920)).Add<Pad>();
        var front = Widget(t.Loop, "front", canvas, new RectF(100, 100, 200, 200)).Add<Pad>();
        // A caption inside the front widget does not catch the pointer; the press bubbles to its parent.
        var caption = t.Loop.Create("caption", front.Object);
        caption.Add<ScreenRect>().Fill();
        caption.Add(new TextWidget { Text = "Go" });

        t.Loop.Input.Push(InputEvent.Down(150, 150));
        // The pointer is over back by now, yet front took the press and so must get this release.
        t.Loop.Input.Push(InputEvent.Up(900, 900));
        t.Loop.Input.Push(InputEvent.Down(900, 900));
        t.Loop.Frame(0.01f);
        Assert.Empty(back.Log); // a second press of the same pointer waits for the next frame
        t.Loop.Frame(0.01f);

        Assert.Equal(new[] { "down 150", "up 900" }, front.Log);
        Assert.Equal(new[] { "down 900" }, back.Log);

        // Back still holds the pointer from its press at 900, so the Up belongs to it. With front
        // inactive, the new press at 150 falls through to back. Both events fit in one frame
        // because there is a single press among them.
        front.Object.SetActive(false);
        t.Loop.Input.Push(InputEvent.Up(900, 900));
        t.Loop.Input.Push(InputEvent.Down(150, 150));
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "down 900", "up 900", "down 150" }, back.Log);
    }

    /// <summary>
    /// The move to 505 is under the threshold and leaves no entry, while a move of exactly
    /// DragThreshold is enough and shows up as "drag 510". After that the distance from the start
    /// no longer matters: 502 is 2 units away and is still reported.
    /// </summary>
    [Fact]
    public void Drag_events_start_only_beyond_the_threshold()
    {
        using var t = new TestLoop();
        var pad = Widget(t.Loop, "pad", null, new RectF(0, 0, 1080, 1920)).Add<Pad>();
        t.Loop.Input.Push(InputEvent.Down(500, 500));
        t.Loop.Input.Push(InputEvent.Move(505, 500));
        t.Loop.Input.Push(InputEvent.Move(500 + EventSystem.DragThreshold, 500));
        t.Loop.Input.Push(InputEvent.Move(530, 500));
        t.Loop.Input.Push(InputEvent.Move(502, 500)); // back near the start: still dragging
        t.Loop.Input.Push(InputEvent.Up(502, 500));
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "down 500", "drag 510", "drag 530", "drag 502", "up 502" }, pad.Log);
    }

    [Fact]
    public void A_button_clicks_only_when_released_over_it_and_hears_every_release()
    {
        using var t = new TestLoop();
        var b = Widget(t.Loop, "button", null, new RectF(0, 0, 100, 100)).Add<ButtonWidget>();
        var log = new List<string>();
        b.OnClick = () => log.Add("click");
        b.OnPress = () => log.Add("press");
        b.OnRelease = () => log.Add("release");
        // Lets a key work the button as well: Key.A reaches it through this action in the checks
        // further down.
        b.HotAction = InputAction.WalkLeft;

        t.Loop.Input.Push(InputEvent.Down(50, 50));
        t.Loop.Input.Push(InputEvent.Up(50, 50));
        t.Loop.Input.Push(InputEvent.Down(50, 50));
        t.Loop.Input.Push(InputEvent.Up(500, 500));
        t.Loop.Frame(0.01f);
        // The release is heard before the click. Of the four events the first frame takes two, as
        // the second Down has to wait.
        Assert.Equal(new[] { "press", "release", "click" }, log); // the second tap in the next frame
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "press", "release", "click", "press", "release" }, log);

        log.Clear();
        t.Loop.Input.Push(InputEvent.Down(50, 50));
        t.Loop.Frame(0.01f);
        // The button is switched off between press and release. The release still arrives but
        // brings no click, and the press of A in the same frame is refused, so the log holds just
        // the pointer's two entries.
        b.Interactable = false; // a held control still hears its release
        t.Loop.Input.Push(InputEvent.Up(50, 50));
        t.Loop.Input.Push(InputEvent.KeyEvent(Key.A, true));
        t.Loop.Frame(0.01f);
        Assert.Equal(new[] { "press", "release" }, log);

        b.Interactable = true;
        t.Loop.Input.Push(InputEvent.KeyEvent(Key.A, false)); // the key refused above is let go first
        t.Loop.Input.Push(InputEvent.KeyEvent(Key.A, true));
        t.Loop.Input.Push(InputEvent.KeyEvent(Key.A, false));
        t.Loop.Frame(0.01f);
        // The log was not cleared, so the first pair comes from the pointer and the second from
        // the key. The hot key gives a press and a release but no click.
        Assert.Equal(new[] { "press", "release", "press", "release" }, log);
    }

    /// <summary>
    /// An object without a PanelGroup takes over what its parents give: b has 0.5 from a, and c has
    /// 0.5 * 0.4 = 0.2. Five decimals leave room for float rounding.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        using var t = new TestLoop();
        var a = t.Loop.Create("a");
        a.Add(new PanelGroup { Alpha = 0.5f });
        var b = t.Loop.Create("b", a);
        var c = t.Loop.Create("c", b);
        c.Add(new PanelGroup { Alpha = 0.4f });
        Assert.Equal(0.5f, PanelGroup.EffectiveAlpha(b), 5);
        Assert.Equal(0.2f, PanelGroup.EffectiveAlpha(c), 5);
    }

    /// <summary>
    /// OnPress throws, yet the button must still count as held, or the Up in the same frame would
    /// make no click. The exception ends up in the log, and this TestLoop does not fail on logged
    /// errors because failOnErrors is left false.
    /// </summary>
    [Fact]
    public void A_failing_handler_loses_its_event_and_the_next_events_still_arrive()
    {
        using var t = new TestLoop();
        var o = t.Loop.Create("button");
        o.Add<ScreenRect>().Fill();
        o.Add(new ImageWidget());
        var clicks = 0;
        o.Add(new ButtonWidget { OnPress = () => throw new InvalidOperationException("handler broke"), OnClick = () => clicks++ });
        t.Loop.Input.Push(InputEvent.Down(540, 960));
        t.Loop.Input.Push(InputEvent.Up(540, 960));
        t.Loop.RunFrames(1);
        Assert.True(Log.Contains("handler broke"));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The value is clamped when it is set, so reading Alpha gives the limit: 1.2 becomes 1 and
    /// -0.3 becomes 0.
    /// </summary>
    [Fact]
    public void Group_alpha_stays_between_zero_and_one()
    {
        var g = new PanelGroup { Alpha = 1.2f };
        Assert.Equal(1f, g.Alpha);
        g.Alpha = -0.3f;
        Assert.Equal(0f, g.Alpha);
    }

    /// <summary>
    /// With no parent the rect is laid out on a screen of 1080 by 1920, and the local point is the
    /// screen point minus the pivot's place. In the second row the pivot is at (540 + 200, 960 -
    /// 300) = (740, 660), so (540, 960) becomes (-200, 300). The size does not enter, because both
    /// anchors are the same point.
    /// </summary>
    [Theory]
    // anchor, pivot, anchored position, size, screen point, expected local point
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 200f, 540f, 960f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 200f, -300f, 200f, 200f, 540f, 960f, -200f, 300f)]
    [InlineData(0f, 0f, 0f, 0f, 100f, 50f, 300f, 300f, 250f, 50f, 150f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, -10f, -10f, 50f, 50f, 1070f, 1910f, 0f, 0f)]
    public void Screen_points_become_points_relative_to_the_pivot(
        float ax, float ay, float px, float py, float posX, float posY, float w, float h,
        float sx, float sy, float lx, float ly)
    {
        using var t = new TestLoop();
        var o = t.Loop.Create("r");
        var r = o.Add<ScreenRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(ax, ay);
        r.Pivot = new Vector2(px, py);
        r.AnchoredPosition = new Vector2(posX, posY);
        r.SizeDelta = new Vector2(w, h);
        Assert.True(r.ScreenPointToLocalPoint(new Vector2(sx, sy), out var local));
        Assert.Equal(lx, local.X, 3);
        Assert.Equal(ly, local.Y, 3);
    }

    /// <summary>
    /// The anchors span the parent's full width and its upper half: x from 100 to 500, y from 500
    /// to 800. SizeDelta takes 20 off the width, and the centred pivot splits that evenly, which
    /// gives x = 110 and width 380. The height stays 300.
    /// </summary>
    [Fact]
    public void Stretched_anchors_follow_the_parent_and_children_nest()
    {
        using var t = new TestLoop();
        var p = t.Loop.Create("p");
        p.Add<ScreenRect>().At(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 600), Vector2.Zero);
        var c = t.Loop.Create("c", p);
        var cr = c.Add<ScreenRect>();
        cr.AnchorMin = new Vector2(0, 0.5f);
        cr.AnchorMax = new Vector2(1, 1);
        cr.SizeDelta = new Vector2(-20, 0);
        cr.Pivot = new Vector2(0.5f, 0.5f);
        Assert.Equal(new RectF(110, 500, 380, 300), cr.Rect);
    }
}

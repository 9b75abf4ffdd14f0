/*
 * Checks how keys and pad buttons are bound to actions, first on a bare InputBindings and then
 * through the controls panel of a running menu. ToggleKey and TogglePad answer with an outcome
 * and, where another action holds the input, that action; the tests compare both with the bindings
 * left afterwards. The panel test sends real input events through the loop with Press and Pad,
 * then reads the loop's own bindings and the panel's hint line. Each test builds its own bindings
 * or menu, so the default bindings are the starting point every time.
 */
using HopTower.Engine;
using HopTower.UI;
using static HopTower.Engine.InputBindings;

namespace HopTower.Tests.Menu;

/// <summary>Several keys and buttons per action, each press while binding adds or takes off one, and no two actions share one.</summary>
public class RebindTests
{
    /// <summary>
    /// Every row starts from the defaults, where Charge has Space, Up and W. J is free and goes on
    /// at the end; W is already there and comes off; A stays because WalkLeft has nothing else. P
    /// can leave Pause, which still has its Pause key, but F11 is FullScreen's only key and is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Charge, Key.J, BindOutcome.Added, null, "Space,Up,W,J", null)]
    [InlineData(InputAction.Charge, Key.W, BindOutcome.Removed, null, "Space,Up", null)]
    [InlineData(InputAction.WalkLeft, Key.A, BindOutcome.KeptLast, null, "A", null)]
    [InlineData(InputAction.Charge, Key.P, BindOutcome.Moved, InputAction.Pause, "Space,Up,W,P", "Pause")]
    [InlineData(InputAction.Charge, Key.F11, BindOutcome.Refused, InputAction.FullScreen, "Space,Up,W", "F11")]
    [InlineData(InputAction.WalkLeft, Key.Q, BindOutcome.Moved, InputAction.AimLeft, "A,Q", "Left")]
    public void A_key_pressed_while_binding_is_added_taken_off_moved_or_refused(
        InputAction action, Key key, BindOutcome outcome, InputAction? other, string keys, string? otherKeys)
    {
        var b = new InputBindings();
        Assert.Equal((outcome, other), b.ToggleKey(action, key));
        Assert.Equal(keys, string.Join(',', b.KeysFor(action)));
        // A moved key must be gone from the other action and a refused one still there; rows
        // without another action skip this.
        if (other is { } o) Assert.Equal(otherKeys, string.Join(',', b.KeysFor(o)));
        // never two actions with one key
        foreach (var a in Rebindable)
            foreach (var x in Rebindable.Where(x => x != a))
                Assert.Empty(b.KeysFor(a).Intersect(b.KeysFor(x)));
        // KeptLast and Refused exist for this rule: no press may leave an action without a key.
        foreach (var a in Rebindable) Assert.NotEmpty(b.KeysFor(a));
    }

    /// <summary>
    /// A button that is another action's only one is refused, as DpadDown is for LookDown, and an
    /// action's own last button stays, as B does for Back.
    /// </summary>
    [Theory]
    [InlineData(InputAction.Charge, PadButton.DpadDown, BindOutcome.Refused, InputAction.LookDown, "A")]
    [InlineData(InputAction.Charge, PadButton.X, BindOutcome.Refused, InputAction.PracticeSave, "A")]
    [InlineData(InputAction.AimMirror, PadButton.A, BindOutcome.Refused, InputAction.Charge, "Y")]
    [InlineData(InputAction.Back, PadButton.B, BindOutcome.KeptLast, null, "B")]
    public void A_pad_button_pressed_while_binding_follows_the_same_rules(InputAction action, PadButton button, BindOutcome outcome, InputAction? other, string buttons)
    {
        var b = new InputBindings();
        Assert.Equal((outcome, other), b.TogglePad(action, button));
        Assert.Equal(buttons, string.Join(',', b.PadFor(action)));
    }

    [Fact]
    public void Resetting_one_action_takes_its_defaults_back_but_leaves_no_action_without_a_key()
    {
        var b = new InputBindings();
        b.ToggleKey(InputAction.Charge, Key.P);  // P moves over from Pause
        b.ToggleKey(InputAction.Charge, Key.J);
        // Pause takes P back from Charge, which has other keys to go on with. J stays on Charge,
        // since only Pause is reset.
        b.ResetAction(InputAction.Pause);
        Assert.Equal([Key.P, Key.Pause], b.KeysFor(InputAction.Pause));
        Assert.Equal([Key.Space, Key.Up, Key.W, Key.J], b.KeysFor(InputAction.Charge));

        // F5 has to go on first: an action's last key cannot be taken off, so without it one of
        // the next two presses would end in KeptLast.
        b.ToggleKey(InputAction.Pause, Key.F5);
        b.ToggleKey(InputAction.Pause, Key.P);    // off
        b.ToggleKey(InputAction.Pause, Key.Pause); // off: Pause is F5 alone
        // P is free by now, so FullScreen gains it beside F11 and can then let F11 go.
        b.ToggleKey(InputAction.FullScreen, Key.P);
        b.ToggleKey(InputAction.FullScreen, Key.F11); // FullScreen is P alone
        b.ResetAction(InputAction.Pause); // P is FullScreen's only key: Pause goes without it
        // The reset also drops F5, which is not one of Pause's defaults.
        Assert.Equal([Key.Pause], b.KeysFor(InputAction.Pause));
        Assert.Equal([Key.P], b.KeysFor(InputAction.FullScreen));
        Assert.False(b.IsDefault);
        b.ResetKeys();
        Assert.True(b.IsDefault);
    }

    /// <summary>
    /// Queues the press and the release together, then runs two frames so that the loop takes them
    /// in before the caller checks. The key is not left held for the next step.
    /// </summary>
    private static void Press(MenuFixture f, Key k)
    {
        f.Loop.Input.Push(InputEvent.KeyEvent(k, true));
        f.Loop.Input.Push(InputEvent.KeyEvent(k, false));
        f.Loop.RunFrames(2);
    }

    private static void Pad(MenuFixture f, PadButton b)
    {
        f.Loop.Input.Push(InputEvent.PadEvent(b, true));
        f.Loop.Input.Push(InputEvent.PadEvent(b, false));
        f.Loop.RunFrames(2);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void The_controls_panel_adds_moves_refuses_and_resets_keys_and_pad_buttons_with_a_line(string language)
    {
        using var f = new MenuFixture(language).Start();
        var korean = language == "ko";
        // These are the bindings the running loop uses, so what the panel changes shows here
        // directly.
        var b = f.Loop.Input.Bindings;
        f.Tap(f.Object("Controls Button"));
        f.Loop.RunFrames(1);
        var hint = f.Widget<TextWidget>("Controls Panel", "Hint");
        // The expected line comes from the panel's own wording method, so the test checks which
        // outcome, action and key are reported, in either language, and not the wording itself.
        string Line(BindOutcome o, InputAction a, InputAction? other, string name) => ControlsPanel.OutcomeLine(o, a, other, name);

        // A tap on an action's keys starts the wait for a key, and each press below has its own
        // tap before it.
        f.Tap(f.In("Controls Panel", "Charge Keys"));
        Press(f, Key.P);
        Assert.Equal([Key.Space, Key.Up, Key.W, Key.P], b.KeysFor(InputAction.Charge));
        Assert.Equal(Line(BindOutcome.Moved, InputAction.Charge, InputAction.Pause, "P"), hint.Text);
        // The row that lost P must be redrawn too, though Charge was the one being bound.
        Assert.Equal("Pause", f.In("Controls Panel", "Pause Keys").FindDescendant("Caption")!.Require<TextWidget>().Text);

        f.Tap(f.In("Controls Panel", "Charge Keys"));
        Press(f, Key.F11);
        Assert.Equal(Line(BindOutcome.Refused, InputAction.Charge, InputAction.FullScreen, "F11"), hint.Text);
        Assert.Equal([Key.F11], b.KeysFor(InputAction.FullScreen));

        f.Tap(f.In("Controls Panel", "Pause Keys"));
        // During the wait Backspace is not bound but resets the action.
        Press(f, Key.Backspace); // Pause takes P back
        Assert.Equal([Key.P, Key.Pause], b.KeysFor(InputAction.Pause));
        Assert.DoesNotContain(Key.P, b.KeysFor(InputAction.Charge));

        // the pad: the next button pressed is bound by the same rules (every default button is some action's only one); B cancels
        f.Tap(f.In("Controls Panel", "Charge Pad"));
        Assert.True(f.Loop.Input.CapturingKey);
        Pad(f, PadButton.DpadDown);
        Assert.Equal([PadButton.A], b.PadFor(InputAction.Charge));
        Assert.Equal(Line(BindOutcome.Refused, InputAction.Charge, InputAction.LookDown, "D-pad ↓"), hint.Text);
        f.Tap(f.In("Controls Panel", "AimMirror Pad"));
        // B would be refused as Back's only button if it were treated as a binding; here it ends
        // the wait and AimMirror keeps Y.
        Pad(f, PadButton.B);
        Assert.False(f.Loop.Input.CapturingKey);
        Assert.Equal([PadButton.Y], b.PadFor(InputAction.AimMirror));
        Assert.True(f.Object("Controls Panel").ActiveSelf); // B cancelled the wait, it did not close the panel
    }
}

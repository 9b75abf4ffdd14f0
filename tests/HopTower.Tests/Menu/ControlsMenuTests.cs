using HopTower.Engine;
using HopTower.UI;

namespace HopTower.Tests.Menu;

public class ControlsMenuTests
{
    [Fact]
    public void The_controls_panel_lists_every_binding_and_rebinds_a_key_until_reset()
    {
        using var f = new MenuFixture().Start();
        var bindings = f.Loop.Input.Bindings;
        f.Tap(f.Object("Controls Button"));
        f.Loop.RunFrames(2);
        var panel = f.Object("Controls Panel");
        Assert.True(panel.ActiveSelf);
        var controls = panel.Require<ControlsPanel>();
        Assert.Equal(InputBindings.Rebindable, controls.rows.Select(r => r.action));
        string Keys(InputAction a) => f.In("Controls Panel", a + " Keys").FindDescendant("Caption")!.Require<TextWidget>().Text;
        Assert.Equal("Space / ↑ / W", Keys(InputAction.Charge));
        Assert.Equal("P / Pause", Keys(InputAction.Pause));
        Assert.Equal("B", f.Widget<TextWidget>("Controls Panel", "Back Pad").Text);

        // click the keys of Charge, then press J: Charge is J alone
        f.Tap(f.In("Controls Panel", "Charge Keys"));
        f.Loop.RunFrames(1);
        Assert.Equal("press a key…", Keys(InputAction.Charge));
        Assert.True(f.Loop.Input.CapturingKey);
        f.Loop.Input.Push(InputEvent.KeyEvent(Key.J, true));
        f.Loop.Input.Push(InputEvent.KeyEvent(Key.J, false));
        f.Loop.RunFrames(1);
        Assert.Equal([Key.J], bindings.KeysFor(InputAction.Charge));
        Assert.Equal("J", Keys(InputAction.Charge));
        Assert.False(f.Loop.Input.CapturingKey);

        // Esc while waiting leaves the keys as they are
        f.Tap(f.In("Controls Panel", "Pause Keys"));
        f.Loop.RunFrames(1);
        f.Loop.Input.Push(InputEvent.KeyEvent(Key.Escape, true));
        f.Loop.RunFrames(1);
        Assert.Equal(InputBindings.DefaultKeys(InputAction.Pause), bindings.KeysFor(InputAction.Pause));

        f.Tap(f.In("Controls Panel", "Reset Button"));
        f.Loop.RunFrames(1);
        Assert.True(bindings.IsDefault);
        Assert.Equal("Space / ↑ / W", Keys(InputAction.Charge));
        f.Tap(f.In("Controls Panel", "Back Button"));
        f.Loop.RunFrames(1);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_pad_moves_the_menu_focus_and_presses_with_A()
    {
        using var f = new MenuFixture().Start();
        var ui = f.Loop.Ui;
        void Pad(PadButton b)
        {
            f.Loop.Input.Push(InputEvent.PadEvent(b, true));
            f.Loop.Input.Push(InputEvent.PadEvent(b, false));
            f.Loop.Frame(MenuFixture.Dt);
        }
        // the focus starts on the start caption: the first move goes on from there
        Pad(PadButton.DpadDown);
        Assert.Contains(ui.Focused!.Object.Name, new[] { "Option Button", "Stats Button" });
        Pad(PadButton.DpadLeft);
        Assert.Equal("Option Button", ui.Focused?.Object.Name);
        Pad(PadButton.DpadRight);
        Assert.Equal("Stats Button", ui.Focused?.Object.Name);
        Pad(PadButton.DpadDown);
        Pad(PadButton.DpadDown);
        Assert.Equal("Practice Button", ui.Focused?.Object.Name); // under the right column; the Controls on its left
        Pad(PadButton.DpadLeft);
        Assert.Equal("Controls Button", ui.Focused?.Object.Name);
        Pad(PadButton.DpadDown); // nothing further down: the focus stays
        Assert.Equal("Controls Button", ui.Focused?.Object.Name);

        Pad(PadButton.A); // pressed and released inside one frame: a click
        Assert.True(f.Object("Controls Panel").ActiveSelf);
        Pad(PadButton.DpadUp); // the panel covers the menu: the focus moves to the panel's controls only
        var inPanel = false;
        for (var o = ui.Focused?.Object; o is not null; o = o.Parent) inPanel |= o.Name == "Controls Panel";
        Assert.True(inPanel, ui.Focused?.Object.Name);

        f.Loop.Input.Push(InputEvent.Down(10, 10)); // the mouse hides the focus
        f.Loop.Frame(MenuFixture.Dt);
        Assert.Null(ui.Focused);
    }
}

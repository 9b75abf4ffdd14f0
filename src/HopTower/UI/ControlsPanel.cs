using HopTower.Localisation;
using HopTower.Engine;

namespace HopTower.UI;

/// <summary>
/// The menu's Controls panel: every action with its keys, the mouse's part and the gamepad's.
/// Clicking an action's keys waits for the next key, which becomes that action's key (Esc
/// cancels); Reset puts every key back. The bindings tell the host, which stores them.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    /// <summary>One row: the action, the caption of its key control, its mouse and pad texts.</summary>
    public sealed class Row
    {
        public required InputAction action;
        public required TextWidget keysText;
        public required TextWidget padText;
        public TextWidget? mouseText;
        /// <summary>The keys control's picture, tinted while the keyboard is in use.</summary>
        public ImageWidget? keysButton;
    }

    public List<Row> rows = new();
    public TextWidget? hintText;
    /// <summary>The action waiting for its new key; null when none is.</summary>
    public InputAction? capturing;
    private long captureFrame;

    /// <summary>The rows hold the template's texts: a copy's rows are its scene's to build.</summary>
    protected override void OnCopied(Behaviour original)
    {
        rows = new List<Row>();
        capturing = null;
    }

    /// <summary>The action's name in the Controls panel ("action.Charge" and so on in the catalogue).</summary>
    public static string ActionName(InputAction a) => a switch
    {
        InputAction.WalkLeft => Texts.Get("action.WalkLeft"),
        InputAction.WalkRight => Texts.Get("action.WalkRight"),
        InputAction.Charge => Texts.Get("action.Charge"),
        InputAction.AimLeft => Texts.Get("action.AimLeft"),
        InputAction.AimRight => Texts.Get("action.AimRight"),
        InputAction.AimMirror => Texts.Get("action.AimMirror"),
        InputAction.LookDown => Texts.Get("action.LookDown"),
        InputAction.Back => Texts.Get("action.Back"),
        InputAction.Pause => Texts.Get("action.Pause"),
        InputAction.FullScreen => Texts.Get("action.FullScreen"),
        InputAction.PracticeSave => Texts.Get("action.PracticeSave"),
        InputAction.PracticeReturn => Texts.Get("action.PracticeReturn"),
        _ => a.ToString(),
    };

    /// <summary>The mouse's part in an action, for the Controls panel; empty when it has none.</summary>
    public static string MouseText(InputAction action) => action switch
    {
        InputAction.Charge => Texts.Get("mouse.charge"),
        InputAction.AimLeft or InputAction.AimRight => Texts.Get("mouse.aim"),
        InputAction.WalkLeft or InputAction.WalkRight => Texts.Get("mouse.walk"),
        InputAction.Pause => Texts.Get("mouse.pause"),
        InputAction.Confirm => Texts.Get("mouse.confirm"),
        _ => "",
    };

    /// <summary>The stick's part in an action, for the Controls panel.</summary>
    public static string StickText(InputAction action) => action switch
    {
        InputAction.AimLeft or InputAction.AimRight => Texts.Get("stick.aim"),
        _ => "",
    };

    public static string KeysText(InputBindings b, InputAction a)
    {
        var keys = b.KeysFor(a);
        return keys.Count == 0 ? "—" : string.Join(" / ", keys.Select(InputBindings.KeyName));
    }

    public static string PadText(InputBindings b, InputAction a, PadFamily family = PadFamily.Generic)
    {
        var parts = b.PadFor(a).Select(p => InputBindings.PadName(p, family)).ToList();
        var stick = StickText(a);
        if (stick.Length > 0) parts.Add(stick);
        return parts.Count == 0 ? "—" : string.Join(" / ", parts);
    }

    private string Hint => Prompts.ControlsHint(Game.Input);
    private int shownVersion = -1;

    protected override void OnActivated()
    {
        capturing = null;
        Refresh();
    }

    protected override void OnDeactivated()
    {
        capturing = null;
        Game.Input.CapturingKey = false;
    }

    /// <summary>The keys control of a row: wait for the next key.</summary>
    public void BeginRebind(InputAction action)
    {
        capturing = action;
        captureFrame = Time.FrameCount;
        Game.Input.CapturingKey = true;
        Refresh();
    }

    /// <summary>
    /// Gives <paramref name="key"/> to <paramref name="action"/> alone: another action that had it
    /// loses it, so walking and aiming (or any two actions) never share a key.
    /// </summary>
    public static void Take(InputBindings bindings, InputAction action, Key key)
    {
        foreach (var other in InputBindings.Rebindable)
            if (other != action && bindings.Binds(other, key))
                bindings.SetKeys(other, bindings.KeysFor(other).Where(k => k != key).ToArray());
        bindings.SetKeys(action, [key]);
    }

    public void ResetKeys()
    {
        capturing = null;
        Game.Input.CapturingKey = false;
        Game.Input.Bindings.ResetKeys();
        Refresh();
    }

    protected override void OnFrame()
    {
        if (shownVersion != Game.Input.PromptVersion) Refresh();
        if (capturing is not { } action || Time.FrameCount == captureFrame) return;
        foreach (var e in Game.Input.FrameEvents)
        {
            if (e.Kind != InputKind.KeyDown) continue;
            capturing = null;
            Game.Input.CapturingKey = false;
            if (e.Key != Key.Escape) Take(Game.Input.Bindings, action, e.Key);
            Refresh();
            return;
        }
    }

    /// <summary>The column of the device used last stands out.</summary>
    public static readonly Color Highlight = Color.Hex("#ffd66b");
    public static readonly Color Plain = Color.Hex("#c9b98f");

    public void Refresh()
    {
        var input = Game.Input;
        shownVersion = input.PromptVersion;
        var b = input.Bindings;
        foreach (var r in rows)
        {
            r.keysText.Text = capturing == r.action ? Texts.Get("controls.press_key") : KeysText(b, r.action);
            r.padText.Text = PadText(b, r.action, input.PadFamily);
            r.padText.Color = input.LastDevice == InputDevice.Pad ? Highlight : Plain;
            if (r.mouseText is not null) r.mouseText.Color = input.LastDevice == InputDevice.Mouse ? Highlight : Plain;
            if (r.keysButton is not null) r.keysButton.Color = input.LastDevice == InputDevice.Keyboard ? Highlight : Color.White;
        }
        if (hintText is not null) hintText.Text = Hint;
    }
}

using HopTower.Localisation;
using HopTower.Engine;

namespace HopTower.UI;

/// <summary>
/// The menu's Controls panel: every action with its keys, the mouse's part and the gamepad's.
/// Clicking an action's keys (or its pad buttons) waits for the next key (or button): a new one
/// is added, one of the action's own is taken off, Backspace (Select on the pad) gives the
/// action its defaults, Esc (B) cancels. A key of another action moves over, or is refused when
/// it is that action's only one; a line says which. Reset puts every key and button back. The
/// bindings tell the host, which stores them.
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
    /// <summary>The wait is for a pad button rather than a key.</summary>
    public bool capturingPad;
    /// <summary>What the last press while binding did, in a line; null before one.</summary>
    public string? outcome;
    private long captureFrame;

    /// <summary>The rows hold the template's texts: a copy's rows are its scene's to build.</summary>
    protected override void OnCopied(Behaviour original)
    {
        rows = new List<Row>();
        capturing = null;
    }

    public static string ActionName(InputAction a, bool korean) => a switch
    {
        InputAction.WalkLeft => korean ? "왼쪽으로 걷기" : "Walk left",
        InputAction.WalkRight => korean ? "오른쪽으로 걷기" : "Walk right",
        InputAction.Charge => korean ? "모아서 점프" : "Charge, jump",
        InputAction.AimLeft => korean ? "왼쪽 조준" : "Aim left",
        InputAction.AimRight => korean ? "오른쪽 조준" : "Aim right",
        InputAction.AimMirror => korean ? "조준 좌우 뒤집기" : "Mirror the aim",
        InputAction.Back => korean ? "뒤로 (두 번: 종료)" : "Back (twice: quit)",
        InputAction.Pause => korean ? "일시 정지" : "Pause",
        InputAction.FullScreen => korean ? "전체 화면" : "Full screen",
        _ => a.ToString(),
    };

    public static string KeysText(InputBindings b, InputAction a)
    {
        var keys = b.KeysFor(a);
        return keys.Count == 0 ? "—" : string.Join(" / ", keys.Select(InputBindings.KeyName));
    }

    public static string PadText(InputBindings b, InputAction a, bool korean, PadFamily family = PadFamily.Generic)
    {
        var parts = b.PadFor(a).Select(p => InputBindings.PadName(p, family)).ToList();
        var stick = InputBindings.StickText(a, korean);
        if (stick.Length > 0) parts.Add(stick);
        return parts.Count == 0 ? "—" : string.Join(" / ", parts);
    }

    private string Hint => capturing is not null
        ? CaptureHint(capturingPad, Language.IsKorean)
        : outcome ?? Prompts.ControlsHint(Game.Input, Language.IsKorean);

    public static string CaptureHint(bool pad, bool korean) => pad
        ? (korean ? "버튼을 누르면 더하고, 이미 있는 버튼은 뺍니다. Select: 기본값, B: 취소" : "A new button is added, one of its own taken off; Select: its defaults, B cancels")
        : (korean ? "키를 누르면 더하고, 이미 있는 키는 뺍니다. Backspace: 기본값, Esc: 취소" : "A new key is added, one of its own taken off; Backspace: its defaults, Esc cancels");

    /// <summary>The line that says what a press while binding did.</summary>
    public static string OutcomeLine(InputBindings.BindOutcome outcome, InputAction action, InputAction? other, string name, bool korean)
    {
        var a = ActionName(action, korean);
        var o = other is { } x ? ActionName(x, korean) : "";
        return outcome switch
        {
            InputBindings.BindOutcome.Added => korean ? $"{name}: {a}에 더했습니다" : $"{name} added to {a}",
            InputBindings.BindOutcome.Removed => korean ? $"{name}: {a}에서 뺐습니다" : $"{name} taken off {a}",
            InputBindings.BindOutcome.Moved => korean ? $"{name}: {o}에서 {a}(으)로 옮겼습니다" : $"{name} moved from {o} to {a}",
            InputBindings.BindOutcome.Refused => korean ? $"{name}은(는) {o}의 하나뿐인 키라 그대로 둡니다" : $"Refused: {name} is the only one of {o}",
            _ => korean ? $"{a}에는 하나는 남아야 합니다" : $"{a} keeps at least one",
        };
    }
    private int shownVersion = -1;

    protected override void OnActivated()
    {
        capturing = null;
        outcome = null;
        Refresh();
    }

    protected override void OnDeactivated()
    {
        capturing = null;
        Game.Input.CapturingKey = false;
    }

    /// <summary>The keys control of a row: wait for the next key.</summary>
    public void BeginRebind(InputAction action) => Begin(action, pad: false);

    /// <summary>The pad buttons of a row: wait for the next pad button.</summary>
    public void BeginPadRebind(InputAction action) => Begin(action, pad: true);

    private void Begin(InputAction action, bool pad)
    {
        capturing = action;
        capturingPad = pad;
        outcome = null;
        captureFrame = Time.FrameCount;
        Game.Input.CapturingKey = true;
        Refresh();
    }

    private void EndCapture()
    {
        capturing = null;
        Game.Input.CapturingKey = false;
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
        EndCapture();
        outcome = null;
        Game.Input.Bindings.ResetKeys();
        Refresh();
    }

    protected override void OnFrame()
    {
        if (shownVersion != Game.Input.PromptVersion) Refresh();
        if (capturing is not { } action || Time.FrameCount == captureFrame) return;
        var bindings = Game.Input.Bindings;
        var korean = Language.IsKorean;
        foreach (var e in Game.Input.FrameEvents)
        {
            if (capturingPad ? e.Kind != InputKind.PadDown : e.Kind != InputKind.KeyDown) continue;
            EndCapture();
            if (capturingPad ? e.Button == PadButton.B : e.Key == Key.Escape) { Refresh(); return; }
            if (capturingPad ? e.Button == PadButton.Select : e.Key == Key.Backspace)
            {
                bindings.ResetAction(action);
                outcome = korean ? $"{ActionName(action, true)}: 기본값으로" : $"{ActionName(action, false)}: back to its defaults";
            }
            else
            {
                var name = capturingPad ? InputBindings.PadName(e.Button, Game.Input.PadFamily) : InputBindings.KeyName(e.Key);
                var (result, other) = capturingPad ? bindings.TogglePad(action, e.Button) : bindings.ToggleKey(action, e.Key);
                outcome = OutcomeLine(result, action, other, name, korean);
            }
            Log.Info($"Controls: {outcome}");
            Refresh();
            return;
        }
    }

    /// <summary>The column of the device used last stands out.</summary>
    public static readonly Color Highlight = Color.Hex("#ffd66b");
    public static readonly Color Plain = Color.Hex("#c9b98f");

    public void Refresh()
    {
        var korean = Language.IsKorean;
        var input = Game.Input;
        shownVersion = input.PromptVersion;
        var b = input.Bindings;
        foreach (var r in rows)
        {
            r.keysText.Text = capturing == r.action && !capturingPad ? (korean ? "키를 누르세요…" : "press a key…") : KeysText(b, r.action);
            r.padText.Text = capturing == r.action && capturingPad ? (korean ? "버튼을 누르세요…" : "press a button…") : PadText(b, r.action, korean, input.PadFamily);
            r.padText.Color = input.LastDevice == InputDevice.Pad ? Highlight : Plain;
            if (r.mouseText is not null) r.mouseText.Color = input.LastDevice == InputDevice.Mouse ? Highlight : Plain;
            if (r.keysButton is not null) r.keysButton.Color = input.LastDevice == InputDevice.Keyboard ? Highlight : Color.White;
        }
        if (hintText is not null) hintText.Text = Hint;
    }
}

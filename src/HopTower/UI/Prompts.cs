using HopTower.Engine;

namespace HopTower.UI;

/// <summary>
/// Every text that names a control, for the device used last, in both languages. Null means
/// the scene's own wording stands: the one written for the mouse (the touch screen's stand-in).
/// </summary>
public static class Prompts
{
    /// <summary>The first key of an action, by its short name ("?" when it has none).</summary>
    public static string Key(InputState input, InputAction action) =>
        input.Bindings.KeysFor(action) is [var k, ..] ? InputBindings.KeyName(k) : "?";

    /// <summary>The first pad button of an action, as the connected pad labels it.</summary>
    public static string Pad(InputState input, InputAction action) =>
        input.Bindings.PadFor(action) is [var b, ..] ? InputBindings.PadName(b, input.PadFamily) : "?";

    /// <summary>The menu's start line.</summary>
    public static string? StartLine(InputState input, bool korean) => input.LastDevice switch
    {
        InputDevice.Keyboard => korean ? $"{Key(input, InputAction.Confirm)} 키를 눌러 시작" : $"Press {Key(input, InputAction.Confirm)} to Start",
        InputDevice.Pad => korean ? $"{Pad(input, InputAction.Confirm)} 버튼을 눌러 시작" : $"Press {Pad(input, InputAction.Confirm)} to Start",
        _ => null,
    };

    /// <summary>The loading panel's skip line.</summary>
    public static string? LoadingSkip(InputState input, bool korean)
    {
        switch (input.LastDevice)
        {
            case InputDevice.Keyboard:
                var (enter, charge) = (Key(input, InputAction.Confirm), Key(input, InputAction.Charge));
                return korean ? $"{enter} 또는 {charge} 키를 누르면 건너뜁니다" : $"Press {enter} or {charge} to skip";
            case InputDevice.Pad:
                var a = Pad(input, InputAction.Confirm);
                return korean ? $"{a} 버튼을 누르면 건너뜁니다" : $"Press {a} to skip";
            default:
                return null;
        }
    }

    /// <summary>
    /// The exit toast. The Korean wording of the back key (Esc) is the one the game has always
    /// shown; a pad names its own button.
    /// </summary>
    public static string ExitHint(InputState input, bool korean)
    {
        if (input.LastDevice == InputDevice.Pad)
        {
            var b = Pad(input, InputAction.Back);
            return korean ? $"{b} 버튼을 두 번 누르면 게임이 종료됩니다" : $"Press {b} twice to quit the game";
        }
        return korean ? HopTower.Game.GameManager.ExitHint : $"Press {Key(input, InputAction.Back)} twice to quit the game";
    }

    /// <summary>The host's pause line.</summary>
    public static string PauseLine(InputState input, bool korean, bool padLost)
    {
        var p = Key(input, InputAction.Pause);
        var start = Pad(input, InputAction.Pause);
        if (padLost)
            return korean
                ? $"게임패드 연결이 끊겨 일시 정지했습니다\n다시 연결해 {start} 버튼을 누르거나, {p} 키를 누르거나 클릭하세요"
                : $"Gamepad disconnected: paused\nReconnect it and press {start}, or press {p} or click";
        return input.LastDevice switch
        {
            InputDevice.Keyboard => korean ? $"일시 정지 — 계속하려면 {p} 키를 누르세요" : $"Paused — press {p} to continue",
            InputDevice.Pad => korean ? $"일시 정지 — 계속하려면 {start} 버튼을 누르세요" : $"Paused — press {start} to continue",
            _ => korean ? $"일시 정지 — 계속하려면 클릭하거나 {p} 키를 누르세요" : $"Paused — click or press {p} to continue",
        };
    }

    /// <summary>The stage's menu panel: it stops nothing, and says how the real pause is reached.</summary>
    public static string StageMenuHint(InputState input, bool korean)
    {
        var pad = input.LastDevice == InputDevice.Pad;
        var key = pad ? Pad(input, InputAction.Pause) : Key(input, InputAction.Pause);
        var how = korean ? (pad ? $"{key} 버튼을" : $"{key} 키를") : key;
        return korean
            ? $"이 창이 열려 있어도 오르기는 멈추지 않습니다. 멈추려면 {how} 누르세요. 착지할 때마다 기록이 저장됩니다."
            : $"The climb goes on while this is open; press {how} to pause. Your climb is saved at every landing.";
    }

    /// <summary>The options panel's line under the sound switch.</summary>
    public static string? SoundHint(InputState input, bool korean) => input.LastDevice switch
    {
        InputDevice.Keyboard => korean ? $"{Key(input, InputAction.Confirm)} 키로 소리를 켜고 끕니다" : $"Press {Key(input, InputAction.Confirm)} to switch the sound on or off",
        InputDevice.Pad => korean ? $"{Pad(input, InputAction.Confirm)} 버튼으로 소리를 켜고 끕니다" : $"Press {Pad(input, InputAction.Confirm)} to switch the sound on or off",
        _ => null,
    };

    /// <summary>The Controls panel's line at the foot.</summary>
    public static string ControlsHint(InputState input, bool korean) => input.LastDevice switch
    {
        InputDevice.Keyboard => korean ? "↑ ↓ 와 Enter 로 키를 고른 뒤 새 키를 누르세요 (Esc: 취소)" : "Pick a key with ↑ ↓ and Enter, then press the new one (Esc cancels)",
        InputDevice.Pad => korean ? "D-pad 와 A 로 고른 뒤 새 키를 누르세요 (Esc: 취소)" : "Pick with the D-pad and A, then press the new key (Esc cancels)",
        _ => korean ? "키를 클릭한 뒤 새 키를 누르세요 (Esc: 취소)" : "Click a key, then press the new one (Esc cancels)",
    };
}

using HopTower.Localisation;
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
    public static string? StartLine(InputState input) => input.LastDevice switch
    {
        InputDevice.Keyboard => Texts.Format("prompt.start.key", Key(input, InputAction.Confirm)),
        InputDevice.Pad => Texts.Format("prompt.start.pad", Pad(input, InputAction.Confirm)),
        _ => null,
    };

    /// <summary>The loading panel's skip line.</summary>
    public static string? LoadingSkip(InputState input) => input.LastDevice switch
    {
        InputDevice.Keyboard => Texts.Format("prompt.skip.key", Key(input, InputAction.Confirm), Key(input, InputAction.Charge)),
        InputDevice.Pad => Texts.Format("prompt.skip.pad", Pad(input, InputAction.Confirm)),
        _ => null,
    };

    /// <summary>
    /// The exit toast. The Korean wording of the back key (Esc) is the one the game has always
    /// shown; a pad names its own button.
    /// </summary>
    public static string ExitHint(InputState input) => input.LastDevice == InputDevice.Pad
        ? Texts.Format("prompt.exit.pad", Pad(input, InputAction.Back))
        : Texts.Format("exit.hint", Key(input, InputAction.Back));

    /// <summary>The host's pause line ({0} the pause key, {1} the pad's pause button).</summary>
    public static string PauseLine(InputState input, bool padLost)
    {
        var name = padLost ? "prompt.pause.pad_lost" : input.LastDevice switch
        {
            InputDevice.Keyboard => "prompt.pause.key",
            InputDevice.Pad => "prompt.pause.pad",
            _ => "prompt.pause.mouse",
        };
        return Texts.Format(name, Key(input, InputAction.Pause), Pad(input, InputAction.Pause));
    }

    /// <summary>The stage's menu panel: it stops nothing, and says how the real pause is reached.</summary>
    public static string StageMenuHint(InputState input) => input.LastDevice == InputDevice.Pad
        ? Texts.Format("prompt.stage_menu.pad", Pad(input, InputAction.Pause))
        : Texts.Format("prompt.stage_menu.key", Key(input, InputAction.Pause));

    /// <summary>The options panel's line under the sound switch.</summary>
    public static string? SoundHint(InputState input) => input.LastDevice switch
    {
        InputDevice.Keyboard => Texts.Format("prompt.sound.key", Key(input, InputAction.Confirm)),
        InputDevice.Pad => Texts.Format("prompt.sound.pad", Pad(input, InputAction.Confirm)),
        _ => null,
    };

    /// <summary>The Controls panel's line at the foot.</summary>
    public static string ControlsHint(InputState input) => Texts.Get(input.LastDevice switch
    {
        InputDevice.Keyboard => "prompt.controls.key",
        InputDevice.Pad => "prompt.controls.pad",
        _ => "controls.hint",
    });
}

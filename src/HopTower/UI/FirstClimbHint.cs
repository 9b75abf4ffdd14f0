using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.UI;

/// <summary>
/// On a run's first climb (no jump yet when play starts), a small note over the character says
/// how to jump with the mouse, the keys and a gamepad; it goes away with the first jump and
/// does not come back in this scene.
/// </summary>
public sealed class FirstClimbHint : Behaviour
{
    public Player playerScript = null!;
    /// <summary>The note's object (a bubble that follows the character).</summary>
    public SceneObject hintObject = null!;
    public TextWidget hintText = null!;

    private bool decided, done;

    private int shownVersion;

    /// <summary>The note for the device used last: its line comes first, under the heading.</summary>
    public static string Text(InputState input)
    {
        var lines = Text(input.Bindings, Prompts.Pad(input, InputAction.Charge)).Split('\n');
        var first = input.LastDevice switch { InputDevice.Keyboard => 2, InputDevice.Pad => 3, _ => 1 };
        var order = new List<string> { lines[0], lines[first] };
        for (var i = 1; i < lines.Length; i++) if (i != first) order.Add(lines[i]);
        return string.Join('\n', order);
    }

    /// <summary>The note's lines, naming the first key bound to charging, aiming and mirroring.</summary>
    public static string Text(InputBindings bindings, string padCharge = "A")
    {
        string First(InputAction a) => bindings.KeysFor(a) is [var k, ..] ? InputBindings.KeyName(k) : "?";
        var charge = First(InputAction.Charge);
        var left = First(InputAction.AimLeft);
        var right = First(InputAction.AimRight);
        var mirror = First(InputAction.AimMirror);
        // the lines: heading, mouse, keys, pad (the order is rearranged for the device used last)
        return Texts.Format("hint.first_climb", charge, left, right, mirror, padCharge);
    }

    protected override void OnFrame()
    {
        if (done) return;
        if (!decided)
        {
            if (!playerScript.Enabled) return;
            decided = true;
            if (playerScript.jumpCount > 0)
            {
                done = true;
                return;
            }
            hintText.Text = Text(Game.Input);
            shownVersion = Game.Input.PromptVersion;
            hintObject.SetActive(true);
            return;
        }
        if (shownVersion != Game.Input.PromptVersion)
        {
            shownVersion = Game.Input.PromptVersion;
            hintText.Text = Text(Game.Input);
        }
        if (playerScript.jumpCount > 0 || playerScript.isJump && playerScript.nowAction == ActionNames.Jump)
        {
            hintObject.SetActive(false);
            done = true;
        }
    }
}

using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.UI;

/// <summary>
/// On a run's first climb (no jump yet when play starts), a small note says how to jump with
/// the device in hand (<see cref="NotePlacement"/> keeps it clear of what the jump needs in
/// view); it goes away with the first jump and does not come back in this scene.
/// </summary>
public sealed class FirstClimbHint : Behaviour
{
    public Player playerScript = null!;
    /// <summary>The note's object.</summary>
    public SceneObject hintObject = null!;
    public TextWidget hintText = null!;

    private bool decided, done;

    private int shownVersion;

    /// <summary>
    /// The note for the device used last: a heading, the device's own way to aim and jump (that
    /// the jump goes the opposite way of the pull, which keys or stick aim), and that the pull's
    /// length or the hold is the strength.
    /// </summary>
    public static string Text(InputState input)
    {
        string K(InputAction a) => Prompts.Key(input, a);
        string P(InputAction a) => Prompts.Pad(input, a);
        return input.LastDevice switch
        {
            InputDevice.Keyboard => Texts.Format("hint.first_climb.keys", K(InputAction.Charge), K(InputAction.AimLeft), K(InputAction.AimRight), K(InputAction.AimMirror)),
            InputDevice.Pad => Texts.Format("hint.first_climb.pad", P(InputAction.Charge), P(InputAction.AimMirror)),
            _ => Texts.Get("hint.first_climb.mouse"),
        };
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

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

    /// <summary>The note's lines, naming the first key bound to charging.</summary>
    public static string Text(InputBindings bindings)
    {
        var keys = bindings.KeysFor(InputAction.Charge);
        var charge = keys.Count > 0 ? InputBindings.KeyName(keys[0]) : "?";
        var left = bindings.KeysFor(InputAction.AimLeft) is [var l, ..] ? InputBindings.KeyName(l) : "?";
        var right = bindings.KeysFor(InputAction.AimRight) is [var r, ..] ? InputBindings.KeyName(r) : "?";
        return Texts.Format("hint.first_climb", charge, left, right);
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
            hintText.Text = Text(Game.Input.Bindings);
            hintObject.SetActive(true);
            return;
        }
        if (playerScript.jumpCount > 0 || playerScript.isJump && playerScript.nowAction == ActionNames.Jump)
        {
            hintObject.SetActive(false);
            done = true;
        }
    }
}

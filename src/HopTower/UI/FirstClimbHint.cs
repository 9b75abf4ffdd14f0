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
    public static string Text(InputState input, bool korean)
    {
        string K(InputAction a) => Prompts.Key(input, a);
        string P(InputAction a) => Prompts.Pad(input, a);
        return (input.LastDevice, korean) switch
        {
            (InputDevice.Keyboard, false) =>
                $"How to jump\nKeys: {K(InputAction.AimLeft)} {K(InputAction.AimRight)} aim, {K(InputAction.AimMirror)} flips it\nHold {K(InputAction.Charge)}, let go: the arrow's way\nHold longer for a stronger jump",
            (InputDevice.Keyboard, true) =>
                $"점프하는 법\n키보드: {K(InputAction.AimLeft)} {K(InputAction.AimRight)} 조준, {K(InputAction.AimMirror)} 좌우 뒤집기\n{K(InputAction.Charge)} 누른 채 떼면 화살표 방향으로\n오래 누를수록 세게 뜁니다",
            (InputDevice.Pad, false) =>
                $"How to jump\nGamepad: the stick aims, {P(InputAction.AimMirror)} flips it\nHold {P(InputAction.Charge)}, let go: the arrow's way\nHold longer for a stronger jump",
            (InputDevice.Pad, true) =>
                $"점프하는 법\n게임패드: 스틱 조준, {P(InputAction.AimMirror)} 좌우 뒤집기\n{P(InputAction.Charge)} 누른 채 떼면 화살표 방향으로\n오래 누를수록 세게 뜁니다",
            (_, false) => "How to jump\nMouse: press, pull back, let go\nThe jump flies opposite the pull\nPull longer for a stronger jump",
            (_, true) => "점프하는 법\n마우스: 누르고 뒤로 당겼다 놓기\n당긴 반대쪽으로 뜁니다\n길게 당길수록 세게 뜁니다",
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
            hintText.Text = Text(Game.Input, Language.IsKorean);
            shownVersion = Game.Input.PromptVersion;
            hintObject.SetActive(true);
            return;
        }
        if (shownVersion != Game.Input.PromptVersion)
        {
            shownVersion = Game.Input.PromptVersion;
            hintText.Text = Text(Game.Input, Language.IsKorean);
        }
        if (playerScript.jumpCount > 0 || playerScript.isJump && playerScript.nowAction == ActionNames.Jump)
        {
            hintObject.SetActive(false);
            done = true;
        }
    }
}

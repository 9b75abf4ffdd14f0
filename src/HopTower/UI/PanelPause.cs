using HopTower.Engine;

namespace HopTower.UI;

/// <summary>
/// The stage's menu panel: two controls, each blinks its caption and returns to the menu. It
/// stops nothing; the host's own pause does that.
/// </summary>
public sealed class PanelPause : Behaviour
{
    // Scene settings.
    public HopTower.Players.Player? playerScript;
    public ButtonWidget outButton = null!;
    public ButtonWidget backButton = null!;
    public TextWidget outButtonText = null!;
    public TextWidget backButtonText = null!;
    /// <summary>The control that closes the panel and goes on climbing; it waits like the other control during a blink.</summary>
    public ButtonWidget? resumeButton;

    private AudioSource? audioSource;

    protected override void OnActivated()
    {
        audioSource ??= Get<AudioSource>();
        outButton.Interactable = true;
        backButton.Interactable = true;
        if (resumeButton is not null) resumeButton.Interactable = true;
    }

    public void OutTheGame() => StartRoutine(ActionOutTheGame());

    public void BackAction() => StartRoutine(ActionBack());

    private IEnumerator<Wait> ActionOutTheGame()
    {
        yield return Wait.For(StartRoutine(AnimationButtonTouch("out")));
    }

    private IEnumerator<Wait> ActionBack()
    {
        yield return Wait.For(StartRoutine(AnimationButtonTouch("back")));
    }

    private IEnumerator<Wait> AnimationButtonTouch(string mode)
    {
        TextWidget text;
        if (mode == "out")
        {
            text = outButtonText;
            backButton.Interactable = false;
        }
        else
        {
            text = backButtonText;
            outButton.Interactable = false;
        }
        // closing the panel now would end the blink half way and "Main" would never load
        if (resumeButton is not null) resumeButton.Interactable = false;
        audioSource?.Play();

        var c = text.Color;
        var count = 0;
        while (count < 2)
        {
            yield return Wait.Seconds(0.2f);
            text.Color = new Color(c.R, c.G, c.B, 0f);
            yield return Wait.Seconds(0.2f);
            text.Color = new Color(c.R, c.G, c.B, 1f);
            count++;
        }
        yield return Wait.Frame;
        Game.LoadScene(SceneNames.Main);
        Object.SetActive(false);
    }
}

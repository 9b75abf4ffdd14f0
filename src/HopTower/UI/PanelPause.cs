using HopTower.Engine;
using HopTower.Scenes;

namespace HopTower.UI;

/// <summary>The pause overlay of the stage: two controls, each blinks its caption and returns to the menu.</summary>
public sealed class PanelPause : Behaviour
{
    // Scene settings.
    public HopTower.Players.Player? playerScript;
    public ButtonWidget outButton = null!;
    public ButtonWidget backButton = null!;
    public TextWidget outButtonText = null!;
    public TextWidget backButtonText = null!;

    private AudioSource? audioSource;

    protected override void OnActivated()
    {
        audioSource ??= Get<AudioSource>();
        outButton.Interactable = true;
        backButton.Interactable = true;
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
        Game.LoadScene(GameScenes.Main);
        Object.SetActive(false);
    }
}

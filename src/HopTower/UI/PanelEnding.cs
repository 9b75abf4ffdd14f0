/*
 * Plays the ending as one routine, started on activation once the two components it animates are
 * fetched. The routine hides the pads, texts and mask, loops the music, raises the panel's alpha,
 * scrolls the credits, then loads the main scene. Each stage starts only when the one before it
 * has ended.
 */
using HopTower.Engine;

namespace HopTower.UI;

/// <summary>The ending: the theme, a fade in, the credits rising, a thank-you and back to the menu.</summary>
public sealed class PanelEnding : Behaviour
{
    // Scene settings.
    public SceneObject creditText = null!;
    public SceneObject thankyouText = null!;
    public SceneObject maskImage = null!;
    public SceneObject padLeft = null!;
    public SceneObject padRight = null!;
    public string soundEnding = "";
    public AudioSource stageManagerAudioSource = null!;

    private ScreenRect creditRect = null!;
    private PanelGroup myCanvasGroup = null!;

    protected override void OnActivated()
    {
        myCanvasGroup = Require<PanelGroup>();
        creditRect = creditText.Require<ScreenRect>();
        StartRoutine(Ending());
    }

    private IEnumerator<Wait> Ending()
    {
        padLeft.SetActive(false);
        padRight.SetActive(false);

        stageManagerAudioSource.Clip = soundEnding;
        stageManagerAudioSource.Loop = true;
        stageManagerAudioSource.Play();

        thankyouText.SetActive(false);
        creditText.SetActive(false);
        maskImage.SetActive(false);
        yield return Wait.Seconds(0.5f);

        while (true)
        {
            // From alpha 0 the steps give 0.3, 0.6, 0.9 and 1.2, so the fourth ends the fade, 1.5
            // seconds after the first.
            myCanvasGroup.Alpha += 0.3f;
            if (myCanvasGroup.Alpha >= 1f)
            {
                maskImage.SetActive(true);
                creditText.SetActive(true);
                break;
            }
            yield return Wait.Seconds(0.5f);
        }

        while (true)
        {
            // One step a frame, whatever the frame's length.
            creditRect.AnchoredPosition += new System.Numerics.Vector2(0f, 1.5f);
            // A start at Y 0 takes 400 steps to get here; the credits then stand still through the
            // 11-second thank-you.
            if (creditRect.AnchoredPosition.Y >= 600f)
            {
                thankyouText.SetActive(true);
                yield return Wait.Seconds(11f);
                Game.LoadScene(SceneNames.Main);
                yield break;
            }
            yield return Wait.Frame;
        }
    }
}

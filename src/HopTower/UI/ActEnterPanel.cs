/*
 * Activating the object starts one routine that runs the whole banner and ends by deactivating the
 * object, so the next activation plays it again with act and language read afresh.
 */
using HopTower.Engine;
using HopTower.Game;

namespace HopTower.UI;

/// <summary>The act banner: fades the name of the act just entered in, holds it and fades it out.</summary>
public sealed class ActEnterPanel : Behaviour
{
    // Scene settings.
    public TextWidget actNameText = null!;
    [SharedWithCopies] public string[] actTexts_en = [];
    [SharedWithCopies] public string[] actTexts = [];
    public HopTower.Players.Player playerScript = null!;

    protected override void OnActivated() => StartRoutine(ActEntered());

    private IEnumerator<Wait> ActEntered()
    {
        var names = GameManager.Instance.gameSet?.Language == "ko" ? actTexts : actTexts_en;
        // Acts count from 1: act 1 reads names[0], while 0 or a number past the array's end leaves
        // the text blank.
        var index = playerScript.actId - 1;
        actNameText.Text = index >= 0 && index < names.Length ? names[index] : "";

        var c = actNameText.Color;
        var a = 0f;
        Show(c, 0f);

        while (actNameText.Color.A <= 1f)
        {
            Show(c, a);
            a += 0.1f;
            yield return Wait.Seconds(0.3f);
        }
        // The loop ends only once the alpha shown has passed 1, so the counter and the colour
        // return to exactly 1 before the hold and the countdown.
        a = 1f;
        Show(c, 1f);
        yield return Wait.Seconds(2f);

        while (actNameText.Color.A >= 0f)
        {
            Show(c, a);
            a -= 0.1f;
            yield return Wait.Seconds(0.3f);
        }
        Show(c, 0f);
        Object.SetActive(false);
    }

    private void Show(Color rgb, float alpha) => actNameText.Color = new Color(rgb.R, rgb.G, rgb.B, alpha);
}

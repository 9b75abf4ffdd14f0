using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// The split display in play (switched in the options, off at first): the current act's
/// split in this run against the personal best of that act. The text changes only when the
/// act or a split changes, so a steady frame makes no new text.
/// </summary>
public sealed class SplitDisplay : Behaviour
{
    public static readonly Color Ahead = Color.Hex("#8dffa0");
    public static readonly Color Behind = Color.Hex("#ffb3a8");
    public static readonly Color Level = Color.Hex("#fff8e8");

    // ---- scene settings ----
    public RaceRecorder recorder = null!;
    public Player playerScript = null!;
    /// <summary>The band behind the texts; shown with them.</summary>
    public SceneObject band = null!;
    public TextWidget splitText = null!;
    public TextWidget bestText = null!;

    private int shownAct = -1;
    private float? shownSplit;
    private float? shownBest;

    protected override void OnFrame()
    {
        var on = recorder.isRecording && recorder.options.SplitDisplay;
        if (band.ActiveSelf != on) band.SetActive(on);
        if (!on) return;
        var act = playerScript.actId;
        var split = recorder.splits?[act];
        var best = recorder.Best(act);
        if (act == shownAct && split == shownSplit && best == shownBest) return;
        shownAct = act;
        shownSplit = split;
        shownBest = best;
        splitText.Text = Texts.Format("split.act", act) + (split is { } s ? SplitBook.Clock(s) : "--:--.-");
        if (best is not { } b)
        {
            bestText.Text = Texts.Get("split.no_best");
            bestText.Color = Level;
        }
        else if (split is { } s2)
        {
            var d = s2 - b;
            bestText.Text = Texts.Format("split.best", SplitBook.Clock(b)) + "  " + SplitBook.Diff(d);
            bestText.Color = d < -0.05f ? Ahead : d > 0.05f ? Behind : Level;
        }
        else
        {
            bestText.Text = Texts.Format("split.best", SplitBook.Clock(b));
            bestText.Color = Level;
        }
    }
}

using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Racing;

namespace HopTower.UI;

/// <summary>
/// The splits view of the statistics panel: for the run in progress and for the best cleared
/// run, each act's split (the time the act was finished) and its difference to the personal
/// best of that act (the fastest over cleared runs without assists), in the player's language.
/// A run that used an assist carries a mark. Read from the runs folder each time it opens.
/// </summary>
public sealed class SplitsPanel : Behaviour
{
    public static readonly Color Ahead = Color.Hex("#9dffae");
    public static readonly Color Behind = Color.Hex("#ffc2b8");
    public static readonly Color Plain = Color.Hex("#fff8e8");

    // ---- scene settings: one row per act, and the column heads ----
    public TextWidget[] actTexts = new TextWidget[RunSplits.Acts];
    public TextWidget[] nowTexts = new TextWidget[RunSplits.Acts];
    public TextWidget[] nowDiffTexts = new TextWidget[RunSplits.Acts];
    public TextWidget[] bestTexts = new TextWidget[RunSplits.Acts];
    public TextWidget[] bestDiffTexts = new TextWidget[RunSplits.Acts];
    public TextWidget[] headTexts = new TextWidget[5];
    public TextWidget headingText = null!;
    public TextWidget summaryText = null!;

    public SplitBook book = new(Array.Empty<RunSplits>());
    public RunSplits? nowRun;
    public RunSplits? bestRun;

    protected override void OnActivated()
    {
        book = SplitBook.Load();
        nowRun = book.Runs.LastOrDefault(r => !r.Cleared);
        bestRun = book.BestRun;
        SetUI();
    }

    /// <summary>The five column heads.</summary>
    public static string[] Heads => Enumerable.Range(1, 5).Select(k => Texts.Get("splits.head" + k)).ToArray();

    private void SetUI()
    {
        headingText.Text = Texts.Get("stats.splits");
        var heads = Heads;
        // an assisted run carries a mark; it is never the best run
        if (nowRun is { Assisted: true }) heads[1] += "*";
        for (var i = 0; i < headTexts.Length; i++) headTexts[i].Text = heads[i];
        for (var act = 1; act <= RunSplits.Acts; act++)
        {
            var i = act - 1;
            actTexts[i].Text = act.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Cell(nowTexts[i], nowDiffTexts[i], nowRun?.Split(act), book.Best(act));
            Cell(bestTexts[i], bestDiffTexts[i], bestRun?.Split(act), book.Best(act));
        }
        summaryText.Text = Summary();
    }

    private static void Cell(TextWidget time, TextWidget diff, double? split, double? best)
    {
        time.Text = split is { } s ? SplitBook.Clock(s) : "--:--.--";
        if (split is { } v && best is { } b)
        {
            var d = v - b;
            diff.Text = SplitBook.Diff(d);
            diff.Color = SplitBook.Sign(d) switch { < 0 => Ahead, > 0 => Behind, _ => Plain };
        }
        else
        {
            diff.Text = "";
            diff.Color = Plain;
        }
    }

    private string Summary()
    {
        if (nowRun is { Assisted: true })
            return Texts.Get("splits.assisted");
        if (book.Runs.Count == 0)
            return Texts.Get("splits.none");
        if (bestRun is not { ClearTime: { } clear })
            return Texts.Get("splits.no_clear");
        return Texts.Format("splits.best_run", bestRun.PlayId, SplitBook.Clock(clear));
    }
}

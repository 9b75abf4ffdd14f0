using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// The split display in play (switched in the options, off at first): the act in play with
/// the running time to the tenth, and the last act finished with its split against the
/// personal best of that act (the current act's best while none is finished). The texts change
/// only when what they show changes, so a steady frame makes no new text.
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
    private int shownBindings = -1;
    private long shownTenths = -1;
    private int shownDone = -1;
    private long? shownSplit;
    private double? shownBest;

    protected override void OnFrame()
    {
        // from the first frame of play on, not under the loading panel; always in practice
        var on = recorder.hasPlayed && (recorder.options.SplitDisplay || recorder.practice);
        if (band.ActiveSelf != on) band.SetActive(on);
        if (!on) return;
        if (recorder.practice)
        {
            ShowPractice();
            return;
        }
        var act = playerScript.actId;
        var tenths = (long)Math.Floor(playerScript.RaceSeconds * 10);
        if (act != shownAct || tenths != shownTenths)
        {
            shownAct = act;
            shownTenths = tenths;
            splitText.Text = Texts.Format("split.act", act) + SplitBook.Running(tenths / 10.0);
        }

        var done = LastFinished(recorder.splits);
        long? split = done > 0 ? recorder.splits!.SplitTicks(done) : null;
        var row = Row(recorder, done > 0 ? done : act);
        var best = row.Best;
        if (done == shownDone && split == shownSplit && best == shownBest) return;
        shownDone = done;
        shownSplit = split;
        shownBest = best;
        if (row.Split is { } seconds)
        {
            var head = Texts.Format("split.done", done) + SplitBook.Clock(seconds);
            bestText.Text = row.Delta is { } d ? head + " " + SplitBook.Diff(d) : head;
            bestText.Color = row.Color;
        }
        else
        {
            bestText.Text = best is { } b ? Texts.Format("split.best", SplitBook.Clock(b)) : Texts.Get("split.no_best");
            bestText.Color = Level;
        }
    }

    /// <summary>The highest act this run has finished (0 for none).</summary>
    public static int LastFinished(RunSplits? splits)
    {
        for (var k = RunSplits.Acts; k >= 1 && splits is not null; k--)
            if (splits.SplitTicks(k) is not null) return k;
        return 0;
    }

    /// <summary>An act's split in this run against its personal best, as the display shows it.</summary>
    public static SplitRow Row(RaceRecorder recorder, int act) =>
        new(act, recorder.splits?.SplitTicks(act) is { } t ? PlayClock.Seconds(t) : null, recorder.Best(act));

    // practice: its own clock from the start of the practice, and the keys of the kept place
    private void ShowPractice()
    {
        var act = playerScript.actId;
        var tenths = (long)Math.Floor(playerScript.RaceSeconds * 10);
        if (act != shownAct || tenths != shownTenths)
        {
            shownAct = act;
            shownTenths = tenths;
            splitText.Text = Texts.Format("practice.act", act) + SplitBook.Running(tenths / 10.0);
        }
        var input = Game.Input;
        if (input.PromptVersion == shownBindings) return;
        shownBindings = input.PromptVersion;
        bestText.Text = Texts.Format("practice.keys", Keys(input, InputAction.PracticeSave), Keys(input, InputAction.PracticeReturn));
        bestText.Color = Level;
    }

    private static string Keys(InputState input, InputAction action)
    {
        var b = input.Bindings;
        var key = b.KeysFor(action) is { Count: > 0 } k ? InputBindings.KeyName(k[0]) : "";
        var pad = b.PadFor(action) is { Count: > 0 } p ? InputBindings.PadName(p[0], input.PadFamily) : "";
        return key.Length > 0 && pad.Length > 0 ? key + "/" + pad : key + pad;
    }
}

/// <summary>One act's split (seconds, null while the act is not finished) and the personal best of that act.</summary>
public readonly record struct SplitRow(int Act, double? Split, double? Best)
{
    /// <summary>The split less the best, when both are there.</summary>
    public double? Delta => Split is { } s && Best is { } b ? s - b : null;

    /// <summary>Ahead in green, behind in red, level (or nothing to compare) in the plain colour.</summary>
    public Color Color => Delta is { } d ? SplitBook.Sign(d) switch { < 0 => SplitDisplay.Ahead, > 0 => SplitDisplay.Behind, _ => SplitDisplay.Level } : SplitDisplay.Level;
}

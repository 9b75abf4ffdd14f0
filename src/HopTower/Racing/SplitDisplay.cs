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

        var done = 0;
        long? split = null;
        for (var k = RunSplits.Acts; k >= 1 && recorder.splits is { } s; k--)
            if (s.SplitTicks(k) is { } t)
            {
                done = k;
                split = t;
                break;
            }
        var best = recorder.Best(done > 0 ? done : act);
        if (done == shownDone && split == shownSplit && best == shownBest) return;
        shownDone = done;
        shownSplit = split;
        shownBest = best;
        if (split is { } v)
        {
            var seconds = PlayClock.Seconds(v);
            var head = Texts.Format("split.done", done) + SplitBook.Clock(seconds);
            if (best is { } b)
            {
                var d = seconds - b;
                bestText.Text = head + " " + SplitBook.Diff(d);
                bestText.Color = SplitBook.Sign(d) switch { < 0 => Ahead, > 0 => Behind, _ => Level };
            }
            else
            {
                bestText.Text = head;
                bestText.Color = Level;
            }
        }
        else
        {
            bestText.Text = best is { } b ? Texts.Format("split.best", SplitBook.Clock(b)) : Texts.Get("split.no_best");
            bestText.Color = Level;
        }
    }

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

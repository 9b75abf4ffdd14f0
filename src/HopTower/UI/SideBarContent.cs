using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Stage;

namespace HopTower.UI;

/// <summary>
/// What a wide window's side bars show beside the climb, read from the scene each frame: the
/// height and the run's best height (from <see cref="HeightGauge"/>), the act lines with their
/// names, the run's act splits against the best (from <see cref="SplitDisplay"/>'s rows) and a
/// reminder of the controls of the device used last, from the bindings. Texts are made again
/// only when what they show changes, so a steady frame makes none.
/// </summary>
public sealed class SideBarContent
{
    /// <summary>One line of the controls reminder: what it does and which keys or buttons do it.</summary>
    public readonly record struct ControlLine(string Action, string Keys);

    /// <summary>One act's line of the splits: its number, this run's time, and the split against the best (or the best).</summary>
    public readonly record struct SplitLine(string Act, string Time, string Versus, Color VersusColor, bool Current);

    private GameLoop? loop;
    private int sceneLoads = -1;
    private HeightGauge? gauge;
    private int structure = -1;
    private string language = "";
    private int controlsVersion = -1;
    private int shownHeight = int.MinValue, shownBest = int.MinValue;
    private readonly SplitLine[] splits = new SplitLine[RunSplits.Acts];
    private readonly SplitRow[] shownRows = new SplitRow[RunSplits.Acts];
    private long shownTenths = -1;
    private int shownAct = -1;
    private readonly List<ControlLine> controls = new();

    /// <summary>True while a climb is played (from its first frame of play on); nothing else is shown.</summary>
    public bool InPlay { get; private set; }
    /// <summary>Practice has its own clock and no splits.</summary>
    public bool Practice { get; private set; }
    /// <summary>The splits are shown when the player switched the split display on (never in practice).</summary>
    public bool ShowSplits { get; private set; }

    /// <summary>The character's height and the run's best height, in world units.</summary>
    public float Height { get; private set; }
    public float Best { get; private set; }
    /// <summary>The act the character is in (1 to 10).</summary>
    public int Act { get; private set; } = 1;

    public string HeightText { get; private set; } = "";
    public string BestText { get; private set; } = "";
    /// <summary>Act 1 to 10 by number only ("ACT 3"), and with its name ("Act 3  Old Wall Town"); index 0 is act 1.</summary>
    public string[] ActShort { get; } = new string[ActTable.Count];
    public string[] ActNames { get; } = new string[ActTable.Count];

    public string SplitsTitle { get; private set; } = "";
    public string SplitsHead1 { get; private set; } = "";
    public string SplitsHead2 { get; private set; } = "";
    public string SplitsHead3 { get; private set; } = "";
    /// <summary>Act 1 to 10's lines (index 0 is act 1).</summary>
    public IReadOnlyList<SplitLine> Splits => splits;

    public string ControlsTitle { get; private set; } = "";
    public IReadOnlyList<ControlLine> Controls => controls;

    /// <summary>The tower's share below a height, 0 at the ground and 1 at the top.</summary>
    public static float Fraction(float y) => HeightGauge.Fraction(y);

    /// <summary>Reads the loop's scene; false (and <see cref="InPlay"/> false) when no climb is played in it.</summary>
    public bool Update(GameLoop game)
    {
        if (!ReferenceEquals(game, loop) || game.SceneLoads != sceneLoads)
        {
            loop = game;
            sceneLoads = game.SceneLoads;
            gauge = null;
            structure = -1;
            shownHeight = shownBest = int.MinValue;
            shownTenths = -1;
            shownAct = -1;
            Array.Clear(shownRows);
            controlsVersion = -1;
        }
        // looked up again only when objects came or went (a scene without a climb costs nothing after that)
        if ((gauge is null || gauge.Object.IsDestroyed) && game.StructureVersion != structure)
        {
            structure = game.StructureVersion;
            gauge = game.FindBehaviour<HeightGauge>(includeInactive: true);
        }
        var player = gauge?.playerScript;
        var recorder = gauge?.recorder;
        InPlay = player is not null && !player.Object.IsDestroyed && (recorder?.hasPlayed ?? player.Enabled);
        if (!InPlay) return false;

        if (Texts.Language != language)
        {
            language = Texts.Language;
            for (var act = 1; act <= ActTable.Count; act++)
            {
                ActShort[act - 1] = Texts.Format("split.act", act).Trim();
                ActNames[act - 1] = Texts.Get($"act.{act}");
            }
            SplitsTitle = Texts.Get("stats.splits");
            SplitsHead1 = Texts.Get("splits.head1");
            SplitsHead2 = Texts.Get("splits.head2");
            SplitsHead3 = Texts.Get("splits.head3");
            shownHeight = shownBest = int.MinValue;
            shownTenths = -1;
            Array.Clear(shownRows);
            controlsVersion = -1;
        }

        Height = player!.Object.Position.Y;
        Best = MathF.Max(gauge!.BestHeight, Height);
        Act = Math.Clamp(ActTable.ActAt(Height), 1, ActTable.Count);
        var h = HeightGauge.Whole(Height);
        var b = HeightGauge.Whole(Best);
        if (h != shownHeight) HeightText = Texts.Format("play.height", shownHeight = h);
        if (b != shownBest) BestText = Texts.Format("play.best", shownBest = b);

        Practice = recorder?.practice == true;
        ShowSplits = recorder is not null && !Practice && recorder.options.SplitDisplay;
        if (ShowSplits) ReadSplits(recorder!, player);

        var input = game.Input;
        var version = input.PromptVersion * 31 + (int)input.LastDevice;
        if (version != controlsVersion)
        {
            controlsVersion = version;
            ReadControls(input, Practice);
        }
        return true;
    }

    private void ReadSplits(RaceRecorder recorder, Player player)
    {
        // the act in play runs its time to the tenth, like the split display's first line
        var act = Math.Clamp(player.actId, 1, RunSplits.Acts);
        var tenths = (long)Math.Floor(player.RaceSeconds * 10);
        var running = act != shownAct || tenths != shownTenths;
        shownAct = act;
        shownTenths = tenths;
        for (var k = 1; k <= RunSplits.Acts; k++)
        {
            var row = SplitDisplay.Row(recorder, k);
            var current = k == act && row.Split is null;
            if (row == shownRows[k - 1] && splits[k - 1].Act is not null && !(current && running) && splits[k - 1].Current == current) continue;
            shownRows[k - 1] = row;
            var time = row.Split is { } s ? SplitBook.Clock(s) : current ? SplitBook.Running(tenths / 10.0) : "";
            var versus = row.Delta is { } d ? SplitBook.Diff(d) : row.Best is { } best ? Texts.Format("split.best", SplitBook.Clock(best)) : "";
            var colour = row.Delta is null ? Dim : row.Color;
            splits[k - 1] = new SplitLine(k.ToString(System.Globalization.CultureInfo.InvariantCulture), time, versus, colour, current);
        }
    }

    /// <summary>The best of an act not yet finished, shown dimmer than a split.</summary>
    public static readonly Color Dim = Color.Hex("#b8b0c8");

    /// <summary>The reminder for the device used last: every key or button of each action, as bound now.</summary>
    private void ReadControls(InputState input, bool practice)
    {
        controls.Clear();
        var device = input.LastDevice;
        ControlsTitle = Texts.Get(device switch
        {
            InputDevice.Keyboard => "bar.controls.keys",
            InputDevice.Pad => "bar.controls.pad",
            _ => "bar.controls.mouse",
        });
        void Line(string action, string keys)
        {
            if (keys.Length > 0) controls.Add(new ControlLine(Texts.Get(action), keys));
        }
        string K(InputAction a) => KeysOf(input, a);
        string P(InputAction a) => PadsOf(input, a);
        switch (device)
        {
            case InputDevice.Keyboard or InputDevice.Pad:
                Func<InputAction, string> of = device == InputDevice.Pad ? P : K;
                if (device == InputDevice.Pad) Line("bar.aim", Texts.Get("stick.aim"));
                Line("action.AimLeft", of(InputAction.AimLeft));
                Line("action.AimRight", of(InputAction.AimRight));
                Line("action.AimMirror", of(InputAction.AimMirror));
                Line("action.Charge", of(InputAction.Charge));
                Line("bar.strength", Texts.Get("bar.strength.hold"));
                Line("action.WalkLeft", of(InputAction.WalkLeft));
                Line("action.WalkRight", of(InputAction.WalkRight));
                Line("action.LookDown", of(InputAction.LookDown));
                break;
            default:
                Line("action.Charge", Texts.Get("mouse.charge"));
                Line("bar.aim", Texts.Get("mouse.aim"));
                Line("bar.strength", Texts.Get("bar.strength.pull"));
                Line("bar.walk", Texts.Get("mouse.walk"));
                break;
        }
        if (practice)
        {
            Line("action.PracticeSave", device == InputDevice.Pad ? P(InputAction.PracticeSave) : K(InputAction.PracticeSave));
            Line("action.PracticeReturn", device == InputDevice.Pad ? P(InputAction.PracticeReturn) : K(InputAction.PracticeReturn));
        }
        Line("action.Pause", device == InputDevice.Pad ? P(InputAction.Pause) : K(InputAction.Pause));
        Line("action.Back", device == InputDevice.Pad ? P(InputAction.Back) : K(InputAction.Back));
    }

    /// <summary>An action's keys as the Controls panel names them, at most three.</summary>
    public static string KeysOf(InputState input, InputAction action) =>
        string.Join("  ", input.Bindings.KeysFor(action).Take(3).Select(InputBindings.KeyName));

    /// <summary>An action's pad buttons as the connected pad labels them.</summary>
    public static string PadsOf(InputState input, InputAction action) =>
        string.Join("  ", input.Bindings.PadFor(action).Take(3).Select(b => InputBindings.PadName(b, input.PadFamily)));
}

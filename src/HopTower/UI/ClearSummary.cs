using System.Globalization;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Players;
using HopTower.Racing;

namespace HopTower.UI;

/// <summary>The ending's lines about the run: its exact time and real time to the hundredth, jumps and falls, in the player's language.</summary>
public sealed class ClearSummary : Behaviour
{
    public Player player = null!;
    /// <summary>Knows the run's real time and whether it was assisted.</summary>
    public RaceRecorder recorder = null!;
    /// <summary>The goal area: the run is cleared only when it was entered (the final character ends the run open).</summary>
    public ClearZone? goal;

    protected override void OnActivated()
    {
        var text = Get<TextWidget>();
        if (text is null || player is null) return;
        var splits = recorder?.splits;
        text.Text = Describe(player.RaceSeconds, splits?.ClearReal ?? recorder?.RealSeconds, player.jumpCount, player.cemeteryCount,
            splits?.Assisted ?? false, goal?.isCleared ?? true);
    }

    public static string Describe(double playSeconds, double? realSeconds, int jumps, int falls, bool assisted, bool cleared = true)
    {
        var time = SplitBook.Clock(playSeconds);
        var real = realSeconds is { } r ? SplitBook.Clock(r) : "--:--.--";
        var j = jumps.ToString(CultureInfo.InvariantCulture);
        var f = falls.ToString(CultureInfo.InvariantCulture);
        // one and many: the units are texts of their own, for languages that tell them apart
        return Texts.Format(cleared ? "clear.summary" : "clear.summary_open", time, j, Texts.Get(jumps == 1 ? "unit.jump" : "unit.jumps"), f,
            Texts.Get(falls == 1 ? "unit.fall" : "unit.falls"), assisted ? Texts.Get("clear.assisted") : "", real);
    }
}

using System.Globalization;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Localisation;
using HopTower.Players;

namespace HopTower.UI;

/// <summary>The ending's line about the run: its time, jumps and falls, in the player's language.</summary>
public sealed class ClearSummary : Behaviour
{
    public Player player = null!;

    protected override void OnActivated()
    {
        var text = Get<TextWidget>();
        if (text is null || player is null) return;
        text.Text = Describe(player.playTime, player.jumpCount, player.cemeteryCount);
    }

    public static string Describe(float playTime, int jumps, int falls)
    {
        var time = GameManager.makeTime((int)playTime);
        var j = jumps.ToString(CultureInfo.InvariantCulture);
        var f = falls.ToString(CultureInfo.InvariantCulture);
        // one and many: the units are texts of their own, for languages that tell them apart
        return Texts.Format("clear.summary", time, j, Texts.Get(jumps == 1 ? "unit.jump" : "unit.jumps"), f, Texts.Get(falls == 1 ? "unit.fall" : "unit.falls"));
    }
}

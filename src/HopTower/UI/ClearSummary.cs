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
        text.Text = Describe(player.playTime, player.jumpCount, player.cemeteryCount, Language.IsKorean);
    }

    public static string Describe(float playTime, int jumps, int falls, bool korean)
    {
        var time = GameManager.makeTime((int)playTime);
        var j = jumps.ToString(CultureInfo.InvariantCulture);
        var f = falls.ToString(CultureInfo.InvariantCulture);
        return korean
            ? $"오른 시간 {time}\n점프 {j}번 · 추락 {f}번"
            : $"Climbed in {time}\n{j} {(jumps == 1 ? "jump" : "jumps")} · {f} {(falls == 1 ? "fall" : "falls")}";
    }
}

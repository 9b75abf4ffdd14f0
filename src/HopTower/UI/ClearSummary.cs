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
    /// <summary>The goal area: the run is cleared only when it was entered (the final character ends the run open).</summary>
    public ClearZone? goal;

    protected override void OnActivated()
    {
        var text = Get<TextWidget>();
        if (text is null || player is null) return;
        text.Text = Describe(player.playTime, player.jumpCount, player.cemeteryCount, Language.IsKorean, goal?.isCleared ?? true);
    }

    public static string Describe(float playTime, int jumps, int falls, bool korean, bool cleared = true)
    {
        var time = GameManager.makeTime((int)playTime);
        var j = jumps.ToString(CultureInfo.InvariantCulture);
        var f = falls.ToString(CultureInfo.InvariantCulture);
        if (!cleared)
            return korean
                ? $"클리어하지 않은 채 마지막 인물을 만났습니다 · {time}\n점프 {j}번 · 추락 {f}번"
                : $"Met the final character after {time}, the climb not cleared\n{j} {(jumps == 1 ? "jump" : "jumps")} · {f} {(falls == 1 ? "fall" : "falls")}";
        return korean
            ? $"오른 시간 {time}\n점프 {j}번 · 추락 {f}번"
            : $"Climbed in {time}\n{j} {(jumps == 1 ? "jump" : "jumps")} · {f} {(falls == 1 ? "fall" : "falls")}";
    }
}

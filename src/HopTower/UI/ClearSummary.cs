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
            splits?.Assisted ?? false, Language.IsKorean, goal?.isCleared ?? true);
    }

    public static string Describe(double playSeconds, double? realSeconds, int jumps, int falls, bool assisted, bool korean, bool cleared = true)
    {
        var time = SplitBook.Clock(playSeconds);
        var real = realSeconds is { } r ? SplitBook.Clock(r) : "--:--.--";
        var j = jumps.ToString(CultureInfo.InvariantCulture);
        var f = falls.ToString(CultureInfo.InvariantCulture);
        if (!cleared)
            return korean
                ? $"클리어하지 않은 채 마지막 인물을 만났습니다 · {time}\n실제 시간 {real}\n점프 {j}번 · 추락 {f}번"
                : $"Met the final character after {time}, the climb not cleared\nReal time {real}\n{j} {(jumps == 1 ? "jump" : "jumps")} · {f} {(falls == 1 ? "fall" : "falls")}";
        return korean
            ? $"오른 시간 {time}{(assisted ? " (보조)" : "")}\n실제 시간 {real}\n점프 {j}번 · 추락 {f}번"
            : $"Climbed in {time}{(assisted ? " (assisted)" : "")}\nReal time {real}\n{j} {(jumps == 1 ? "jump" : "jumps")} · {f} {(falls == 1 ? "fall" : "falls")}";
    }
}

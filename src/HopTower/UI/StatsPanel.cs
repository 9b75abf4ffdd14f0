/*
 * Showing the panel starts a routine with two steps in a fixed order: GetRecords rebuilds the sums
 * and picks from the whole table, then SetUI turns them into text. The public fields carry the
 * results from the first step to the second, so neither step takes arguments. A text widget that
 * is null is skipped.
 */
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;

namespace HopTower.UI;

/// <summary>
/// The statistics panel: every time it is shown it reads all runs and shows the clears with
/// the total jumps, the fastest clear, the run in progress and the total time played.
/// </summary>
public sealed class StatsPanel : Behaviour
{
    public TextWidget? clearInfoText;
    public TextWidget? highScoreInfoText;
    public TextWidget? scoreInfoText;
    public TextWidget? totalInfoText;

    public int sumClear;
    public int sumJump;
    public int sumPlayTime;
    public PlayerRecord? highScore;
    public PlayerRecord? nowScore;

    protected override void OnActivated() => StartRoutine(Loading());

    private IEnumerator<Wait> Loading()
    {
        // Both methods return true whenever they return, so they act as ordered steps rather than
        // as conditions that may stay false.
        yield return Wait.Until(GetRecords);
        yield return Wait.Until(SetUI);
    }

    private bool GetRecords()
    {
        // Without this reset, showing the panel again would add the same runs to the sums a second
        // time.
        sumClear = 0;
        sumJump = 0;
        sumPlayTime = 0;
        highScore = null;
        nowScore = null;
        List<PlayerRecord> rows;
        DB.Connect();
        try
        {
            rows = DB.connect!.Query<PlayerRecord>("SELECT * FROM PlayerRecord");
        }
        finally
        {
            DB.Close();
        }
        foreach (var row in rows)
        {
            if (row.IsClear == 1)
            {
                sumClear++;
                // The comparison is strict, so on equal times the row read first stays.
                if (highScore is null || row.PlayTime < highScore.PlayTime) highScore = row;
            }
            else
            {
                // A later unfinished row replaces an earlier one; the query sets no order.
                nowScore = row;
            }
            sumJump += row.JumpCount;
            sumPlayTime += row.PlayTime;
        }
        return true;
    }

    private bool SetUI()
    {
        if (clearInfoText is not null) clearInfoText.Text = "Game Clear " + sumClear + " Total Jump " + sumJump;
        if (highScore is not null && highScoreInfoText is not null)
            highScoreInfoText.Text = "HighScore Time " + GameManager.makeTime(highScore.PlayTime) + "\nJump " + highScore.JumpCount + " Death " + highScore.CemeteryCount;
        if (nowScore is not null && scoreInfoText is not null)
            scoreInfoText.Text = "Score Time " + GameManager.makeTime(nowScore.PlayTime) + "\nJump " + nowScore.JumpCount + " Death " + nowScore.CemeteryCount;
        if (totalInfoText is not null) totalInfoText.Text = "Total Game Play Time " + GameManager.makeTime(sumPlayTime);
        return true;
    }
}

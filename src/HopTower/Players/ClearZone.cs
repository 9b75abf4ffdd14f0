using HopTower.Database;
using HopTower.Engine;
using HopTower.Stage;

namespace HopTower.Players;

/// <summary>The goal area at the top: closes the run and opens the ending.</summary>
public sealed class ClearZone : Behaviour
{
    // Scene settings.
    public SceneObject playerObject = null!;
    public StageManager stageManager = null!;
    public SceneObject endingPanel = null!;
    /// <summary>Raised at the clear, after the run was saved as cleared and before the ending opens (the racing recorder closes its splits).</summary>
    public event Action? Cleared;

    private Player playerScript = null!;

    /// <summary>The player reached the goal in this scene (set before the ending opens).</summary>
    public bool isCleared;

    protected override void OnStart() => playerScript = playerObject.Require<Player>();

    protected override void OnCopied(Behaviour original) => Cleared = null;

    // The scene's layers decide who can enter; whoever does, the player's run ends.
    protected override void OnTriggerEnter(Collider other)
    {
        playerScript ??= playerObject.Require<Player>();
        StartRoutine(Ending());
    }

    private IEnumerator<Wait> Ending()
    {
        playerScript.Enabled = false;
        isCleared = true;
        UpdateDBClear();
        Cleared?.Invoke();
        endingPanel.SetActive(true);
        yield break;
    }

    public void UpdateDBClear()
    {
        var t = playerScript.playTime;
        var now = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        stageManager.Save("the clear", c => c.Execute("UPDATE PlayerRecord SET PlayTime=?, LastPlayTime=?, ClearDateTime=?, IsClear=1 WHERE PlayId=?",
            t, now, now, stageManager.playId));
    }
}

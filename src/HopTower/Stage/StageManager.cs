using HopTower.Localisation;
using System.Globalization;
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Npc;
using HopTower.Players;

namespace HopTower.Stage;

/// <summary>
/// The controller of the stage scene: loads the run behind the loading panel, places the
/// player and the tombstones, starts play, refreshes the play display once a second, saves
/// the play time when the application quits, and owns the acts and the wind.
/// </summary>
public sealed partial class StageManager : Behaviour
{
    /// <summary>One act's wind: 0 is calm, a positive force pushes towards +x.</summary>
    public sealed class WindController
    {
        public int Act;
        public float Force;

        public WindController(int act, float force)
        {
            Act = act;
            Force = force;
        }
    }

    // ---- scene settings ----
    public SceneObject playerObject = null!;
    public Player playerScript = null!;
    public NPCScriptTable[] NPCScripts = Array.Empty<NPCScriptTable>();
    public PanelGroup loadingPanel = null!;
    public TextWidget loadingText = null!;
    public SceneObject[] NPCObjects = null!;
    public TextWidget jumpCountText = null!;
    public TextWidget cemeteryCountText = null!;
    public TextWidget playTimeText = null!;
    public SceneObject[] cemeteryTemplates = null!;
    public SceneObject cemeteryParent = null!;
    public SceneObject[] act8HiddenPlatforms = null!;
    public SceneObject actEnterPanel = null!;
    public ParticleEffect windParticle = null!;
    /// <summary>Where a saved position may lie; one outside it (or not a number) is replaced by the start place.</summary>
    public RectF? stageBounds;

    // ---- run state ----
    public List<WindController>? windList;
    public int playId;
    public bool isLoading;
    public bool isContinue;
    public float playTime;
    public int jumpCount;
    public int cemeteryCount;

    /// <summary>The run's counters were read into the player; until then there is no play time to save.</summary>
    private bool isPlayerSet;
    private bool loadFailed;

    /// <summary>Forces of acts 0 to 10 when the wind starts: act 6 blows to −x, act 7 to +x.</summary>
    private static readonly float[] StartWind = { 0, 0, 0, 0, 0, 0, -1, 1, 0, 0, 0 };

    /// <summary>The wind's force of each act 0 to 10 when it starts (the stage checker flies the same wind).</summary>
    public static IReadOnlyList<float> StartWindForces { get; } = Array.AsReadOnly(StartWind);

    /// <summary>Seconds between two turns of the wind.</summary>
    public const float WindTurnSeconds = 3f;

    /// <summary>The scene object other behaviours find the controller through.</summary>
    public static StageManager? Find(GameLoop loop) =>
        (loop.Find("StageManager") ?? loop.FindIncludingInactive("StageManager"))?.Get<StageManager>();

    protected override void OnStart()
    {
        Time.TargetFrameRate = CharacterModel.FrameRate;
        Input.MultiTouch = false;
        StartRoutine(Loading());
    }

    protected override void OnApplicationQuit() => SaveAll();

    protected override void OnCopied(Behaviour original)
    {
        // the script table and the wind are the run's, read and started by each controller itself
        NPCScripts = Array.Empty<NPCScriptTable>();
        windList = null;
    }

    // ---- loading ----

    private IEnumerator<Wait> Loading()
    {
        if (!Guard(PrepareSave)) yield break;
        if (!Guard(() => { GameManager.Instance.GetGameSet(); return true; })) yield break;
        StartRoutine(SetLoadingUI());
        StartRoutine(WindAction());
        yield return Wait.Until(() => Guard(IsPractice ? HoldSaves : SetDatabase));
        if (loadFailed) yield break;
        yield return Wait.Until(() => Guard(IsPractice ? SetPracticePlayer : SetPlayer));
        if (loadFailed) yield break;
        yield return Wait.Until(() => Guard(IsPractice ? static () => true : SetCemetry));
        if (loadFailed) yield break;
        yield return Wait.Until(() => Guard(GetNPCScript));
        if (loadFailed) yield break;
        yield return Wait.Until(() => Guard(SetNPC));
        if (loadFailed) yield break;
        WorldManager.Instance?.GetAngelArrowCom?.Object.SetActive(true);
        yield return Wait.Until(() => isLoading);
        yield return Wait.For(StartRoutine(LoadingFadeOut()));
        StartPlay();
    }

    /// <summary>
    /// Runs one loading step. A failing step (a save-file error) stops the loading there: the
    /// loading panel stays, play never starts, and the log and the screen say why.
    /// </summary>
    private bool Guard(Func<bool> step)
    {
        if (loadFailed) return true;
        try { return step(); }
        catch (Exception e)
        {
            loadFailed = true;
            Log.Error($"Stage loading stopped: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
            Game.Overlay.ShowNotice(Texts.Format("stage.load_failed", e.Message));
            return true;
        }
    }

    /// <summary>
    /// The menu installs the save file on a first start; a stage started directly on a fresh
    /// data folder installs it here, without reloading the scene.
    /// </summary>
    private static bool PrepareSave()
    {
        if (!Install.IsNeeded()) return true;
        Log.Info("The stage started before the save file was installed; installing it now");
        DB.Use(Install.CreateSave);
        Install.WriteMarker();
        return true;
    }

    private bool SetDatabase()
    {
        var hasPosition = false;
        DB.Connect();
        try
        {
            var c = DB.connect!;
            foreach (var row in c.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0 LIMIT 1"))
            {
                isContinue = true;
                playId = row.PlayId;
            }
            if (isContinue) hasPosition = c.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1").Count > 0;
        }
        finally { DB.Close(); }

        if (!isContinue) StartRun();
        else if (!hasPosition)
        {
            // Without its position row no landing of the run would ever be saved.
            Log.Error($"Run {playId} has no saved position; it continues from the start place");
            DB.Save("the start place", _ => DB.InsertPlayerPosition(StartPlace()));
        }
        else Log.Info($"Run {playId} continues");
        return true;
    }

    /// <summary>
    /// A new run: the old position and tombstones go, the run and its position row come, all in
    /// one transaction, so that a crash leaves either the old state or the whole new run.
    /// </summary>
    private void StartRun()
    {
        var saved = DB.Save("the new run", c => c.RunInTransaction(() =>
        {
            c.Execute("DELETE FROM StageGameRecord");
            c.Execute("DELETE FROM StageCemetryRecord");
            c.Insert(new PlayerRecord
            {
                ReplayCount = 0,
                PlayTime = 0,
                JumpCount = 0,
                CemeteryCount = 0,
                LastPlayTime = null,
                ClearDateTime = null,
                IsClear = 0,
            });
            foreach (var row in c.Query<PlayerRecord>("SELECT PlayId FROM PlayerRecord WHERE IsClear=0"))
                playId = row.PlayId;
            DB.InsertPlayerPosition(StartPlace());
        }));
        if (saved) Log.Info($"New run {playId} started");
        else
        {
            playId = 0;
            isRunUnsaved = true;
            Log.Error("The new run could not be saved; it starts at the start place and is saved as soon as saving works");
        }
    }

    /// <summary>A new run whose set-up could not be saved: it plays from the start place and is written by the next save that works.</summary>
    public bool isRunUnsaved;
    /// <summary>A jump save failed: the next save that works writes the jump count held in memory.</summary>
    public bool isJumpBehind;

    /// <summary>
    /// One save of the run: the run itself first when its set-up could not be saved, then
    /// <paramref name="work"/>, then the jump count when a jump's save failed before (all in
    /// one transaction). True when it was saved.
    /// </summary>
    public bool Save(string what, Action<GameConnection> work)
    {
        var jumpsBehind = isJumpBehind;
        var unsaved = isRunUnsaved;
        var saved = DB.Save(what, c => c.RunInTransaction(() =>
        {
            if (unsaved) playId = WriteUnsavedRun(c);
            work(c);
            // an added statement: after failed jump saves the count in memory is the truth
            if (jumpsBehind || unsaved) c.Execute("UPDATE PlayerRecord SET JumpCount=? WHERE PlayId=?", playerScript.jumpCount, playId);
        }));
        if (!saved)
        {
            if (unsaved) playId = 0;
            return false;
        }
        if (unsaved)
        {
            isRunUnsaved = false;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"New run {playId} saved at last, with {playerScript.jumpCount} jumps and {playerScript.playTime:0} s of play"));
        }
        if (jumpsBehind)
        {
            isJumpBehind = false;
            Log.Info($"The jump count of run {playId} caught up: {playerScript.jumpCount}");
        }
        return true;
    }

    /// <summary>The jump's statement; a jump whose save fails is caught up by the next save that works.</summary>
    public void SaveJump()
    {
        var changed = 0;
        var t = playerScript.playTime;
        if (!Save("the jump", c => changed = c.Execute("UPDATE PlayerRecord SET JumpCount=JumpCount+1, PlayTime=? WHERE PlayId=?", t, playId)))
        {
            isJumpBehind = true;
            return;
        }
        if (changed > 0) Log.Info($"Jump {playerScript.jumpCount} of run {playId} saved");
        else if (!DB.HoldWrites)
        {
            isJumpBehind = true;
            Log.Error($"The jump changed no row: run {playId} is not in the save file");
        }
    }

    // the run that could not be set up, as it stands now: old position and tombstones go
    private int WriteUnsavedRun(GameConnection c)
    {
        c.Execute("DELETE FROM StageGameRecord");
        c.Execute("DELETE FROM StageCemetryRecord");
        var run = new PlayerRecord { PlayTime = (int)playerScript.playTime, JumpCount = playerScript.jumpCount, CemeteryCount = playerScript.cemeteryCount, IsClear = 0 };
        c.Insert(run);
        c.Execute("UPDATE PlayerRecord SET PlayTime=? WHERE PlayId=?", playerScript.playTime, run.PlayId);
        var at = playerObject.Position;
        var place = StartPlace();
        place.PositionX = at.X;
        place.PositionY = at.Y;
        place.ActId = GetAct(at.Y);
        DB.InsertPlayerPosition(place);
        return run.PlayId;
    }

    /// <summary>The player's position row at the start of a run.</summary>
    public static StageGameRecord StartPlace() => new()
    {
        GamerId = 1,
        Name = "Player",
        PositionX = 0,
        PositionY = 1,
        ActId = 1,
    };

    /// <summary>Places the player at the saved landing with the run's counters, then activates it.</summary>
    public bool SetPlayer()
    {
        StageGameRecord? offStage = null;
        if (isRunUnsaved)
        {
            // the old run's rows are still there: the new run starts from the start place with nothing
            var start = StartPlace();
            playerObject.Position = new Vector3(start.PositionX, start.PositionY, 0);
            playerScript.playTime = 0;
            playerScript.jumpCount = 0;
            playerScript.cemeteryCount = 0;
            isPlayerSet = true;
            ShowCounters();
            playerObject.SetActive(true);
            return true;
        }
        DB.Connect();
        try
        {
            var c = DB.connect!;
            foreach (var row in c.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1"))
            {
                if (OnStage(row.PositionX, row.PositionY)) playerObject.Position = new Vector3(row.PositionX, row.PositionY, 0);
                else offStage = row;
            }
            foreach (var row in c.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0"))
            {
                playerScript.ResumePlayTime(row.PlayTime);
                playerScript.jumpCount = row.JumpCount;
                playerScript.cemeteryCount = row.CemeteryCount;
            }
        }
        finally { DB.Close(); }
        if (offStage is not null) playerObject.Position = OffStage(offStage);
        var at = playerObject.Position;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Player placed at ({at.X:R}, {at.Y:R}) with {playerScript.jumpCount} jumps and {playerScript.playTime:0} s of play"));
        isPlayerSet = true;
        ShowCounters();
        playerObject.SetActive(true);
        return true;
    }

    private bool OnStage(float x, float y) =>
        float.IsFinite(x) && float.IsFinite(y) && (stageBounds is not { } b || b.Contains(new Vector2(x, y)));

    /// <summary>A saved position the player could never be at: the climb goes on from the start place, counters kept.</summary>
    private Vector3 OffStage(StageGameRecord row)
    {
        var start = StartPlace();
        var at = string.Format(CultureInfo.InvariantCulture, "({0}, {1})", row.PositionX, row.PositionY);
        Log.Error($"The saved position {at} lies outside the stage; the run continues from the start place");
        Game.Overlay.ShowNotice(Texts.Get("stage.off_stage"));
        DB.Save("the start place", c => c.Execute("UPDATE StageGameRecord SET PositionX=?, PositionY=?, ActId=? WHERE GamerId=1",
            start.PositionX, start.PositionY, start.ActId));
        return new Vector3(start.PositionX, start.PositionY, 0);
    }

    private bool SetCemetry()
    {
        List<StageCemetryRecord> rows;
        if (isRunUnsaved) return true; // the rows are the old run's
        DB.Connect();
        try { rows = DB.connect!.Query<StageCemetryRecord>("SELECT * FROM StageCemetryRecord"); }
        finally { DB.Close(); }
        foreach (var row in rows)
        {
            var template = cemeteryTemplates[Rng.Range(0, 3)];
            var tomb = Game.Instantiate(template, cemeteryParent);
            tomb.Position = new Vector3(row.PositionX, row.PositionY, 0);
            tomb.SetActive(true);
            tomb.Get<CemeteryController>()?.SetOldMode();
        }
        return true;
    }

    /// <summary>Reads the NPC script table from the packaged resource "Tables/npc_script".</summary>
    public bool GetNPCScript()
    {
        NPCScripts = NPCScriptLoader.Load();
        return true;
    }

    private bool SetNPC()
    {
        foreach (var npc in NPCObjects) npc.SetActive(true);
        return true;
    }

    private IEnumerator<Wait> SetLoadingUI()
    {
        var message = loadingText.Text;
        var n = message.Length;
        loadingPanel.Object.SetActive(true);
        loadingText.Text = "";
        for (var k = 0; k < n; k++)
        {
            loadingText.Text = message[..k] + "_";
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(2f);
        isLoading = true;
    }

    private IEnumerator<Wait> LoadingFadeOut()
    {
        var panel = loadingPanel.Object;
        if (panel.Children.Count > 0) panel.Children[0].SetActive(false);
        var a = loadingPanel.Alpha;
        while (a >= 0)
        {
            loadingPanel.Alpha = a;
            a -= 0.3f;
            yield return Wait.Seconds(0.3f);
        }
        loadingPanel.Alpha = 0;
        panel.SetActive(false);
    }

    // ---- play ----

    public void StartPlay()
    {
        StartRoutine(UpdatePlayUI());
        playerScript.Enabled = true;
        actEnterPanel.SetActive(true);
        Log.Info($"Play of run {playId} starts");
    }

    private IEnumerator<Wait> UpdatePlayUI()
    {
        while (true)
        {
            playTime = playerScript.playTime;
            jumpCount = playerScript.jumpCount;
            cemeteryCount = playerScript.cemeteryCount;
            jumpCountText.Text = jumpCount.ToString(CultureInfo.InvariantCulture);
            cemeteryCountText.Text = cemeteryCount.ToString(CultureInfo.InvariantCulture);
            playTimeText.Text = GameManager.makeTime((int)playTime);
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Writes the play time and the date of this save into the open run.</summary>
    public void SaveAll()
    {
        // Before the run's counters were read the player holds no play time of this run:
        // saving then would overwrite the stored time with zero.
        if (!isPlayerSet) return;
        var now = DateTime.Now;
        var date = string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd} {1}:{0:mm}:{0:ss}", now, now.Hour);
        playTime = playerScript.playTime;
        Save("the play time", c => c.Execute("UPDATE PlayerRecord SET PlayTime=?, LastPlayTime=? WHERE IsClear=0", playTime, date));
    }

    // ---- acts ----

    /// <summary>The act 1 to 10 of a height; a height on a threshold belongs to the lower act.</summary>
    public int GetAct(float myY) => ActTable.ActAt(myY);

    /// <summary>(start, end) of an act; (0, 0) for a number outside 1 to 10.</summary>
    public Vector2 GetActSize(int actNo)
    {
        var (start, end) = ActTable.Size(actNo);
        return new Vector2(start, end);
    }

    // ---- wind ----

    private IEnumerator<Wait> WindAction()
    {
        while (true)
        {
            if (windList is null)
            {
                windList = new List<WindController>(StartWind.Length);
                for (var act = 0; act < StartWind.Length; act++) windList.Add(new WindController(act, StartWind[act]));
            }
            else
            {
                foreach (var w in windList)
                    if (w.Force != 0) w.Force = -w.Force;
            }
            CheckWind();
            yield return Wait.Seconds(WindTurnSeconds);
        }
    }

    /// <summary>Shows the wind effect over the player's act when that act is windy, else hides it.</summary>
    public void CheckWind()
    {
        if (windList is null) return;
        var a = GetAct(playerObject.Position.Y);
        var wind = windList[a];
        var effect = windParticle.Object;
        if (wind.Force == 0)
        {
            effect.SetActive(false);
            return;
        }
        windParticle.ForceOverLifetimeX = wind.Force > 0 ? -5f : 5f;
        var size = GetActSize(a);
        var bottom = size.X - 40;
        var height = size.Y + 40 - bottom;
        windParticle.EmitterScale = new Vector3(30, height, 1);
        effect.Position = new Vector3(0, bottom + height * 0.5f, 0);
        effect.SetActive(true);
    }
}

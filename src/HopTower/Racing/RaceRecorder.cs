using HopTower.Storage;
using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Stage;

namespace HopTower.Racing;

/// <summary>
/// Keeps the run's splits and its ghost. Each physics step, after the character's ground
/// check, it notices a landing: the first landing in an act is that act's split, and a
/// fall (the character says which landings are falls) is offered for a replay. Each frame it offers the character's place to
/// the path, which keeps only what a straight-line playback needs.
/// The files are written at a new split, a fall, the clear, when the scene ends and when the
/// application quits (and at landings when the path was not written for a while).
/// Must be created after the player, so that its physics step follows the player's.
/// </summary>
public sealed class RaceRecorder : Behaviour
{
    /// <summary>The path is written at a landing when it was last written this long ago (play seconds).</summary>
    public const float GhostSaveEvery = 60f;
    /// <summary>How far (units) the ghost's straight lines may pass from a frame of the character.</summary>
    public const float Tolerance = 0.08f;
    /// <summary>A new action or facing is kept once it has lasted this long (ms of play).</summary>
    public const int SettleMs = 50;

    /// <summary>Steps a stretch may run before a sample is kept anyway (two seconds).</summary>
    public const int Window = 100;

    // ---- scene settings ----
    public Player playerScript = null!;
    public StageManager stageManager = null!;

    // ---- state ----
    public RunSplits? splits;
    public GhostTrack track = new(8192);
    public SplitBook book = new(Array.Empty<RunSplits>());
    /// <summary>The path of the best cleared run, when it has one.</summary>
    public GhostTrack? bestGhost;

    /// <summary>Another player's path to race (<c>--race FILE</c>): it is the ghost instead of the best run, always shown.</summary>
    public static GhostTrack? Rival;
    public static string RivalName = "";
    public RaceOptions options = new();
    public bool isRecording;
    /// <summary>A practice: the path is kept in memory for the fall replay; no file is read for the run or written.</summary>
    public bool practice;
    /// <summary>Set at the first frame of play in this scene (the loading is over).</summary>
    public bool hasPlayed;
    /// <summary>How often the path was written.</summary>
    public int ghostSaves;
    /// <summary>Samples of the path that its file holds (0: the next save writes the whole file).</summary>
    public int savedCount;

    /// <summary>The last fall: take-off and landing times of the racing clock, and their heights.</summary>
    public (double TakeOff, double Landing, float FromY, float ToY)? lastFall;
    /// <summary>Counts falls, so a display can tell a new one.</summary>
    public int fallCount;

    private SpriteView sprite = null!;
    private SceneObject playerObject = null!;
    private double lastGhostSave;
    private bool dirty;
    private PlayerFall? pendingFall;
    private GhostTrack.Sample[] window = new GhostTrack.Sample[Window];
    private int windowCount;
    private byte newFlags;
    /// <summary>The racing clock (seconds) of the place the last physics step left the character at.</summary>
    public double stepClock;

    // real time: what the run's earlier sessions held, and when this scene started (loading included)
    private double realBefore;
    private long sceneStarted;
    /// <summary>The wall clock (stopwatch timestamps); tests give their own.</summary>
    public static Func<long> RealClock = System.Diagnostics.Stopwatch.GetTimestamp;
    public static long RealFrequency = System.Diagnostics.Stopwatch.Frequency;
    private int newFlagsSince;

    public int PlayId => splits?.PlayId ?? 0;

    protected override void OnCreated() => sceneStarted = RealClock();

    /// <summary>Real seconds of the run's play sessions: the earlier ones and this scene's so far, pauses and loading included.</summary>
    public double RealSeconds => realBefore + (RealClock() - sceneStarted) / (double)RealFrequency;

    protected override void OnStart()
    {
        playerObject = playerScript.Object;
        sprite = playerObject.Require<SpriteView>();
        playerScript.Fell += OnFell;
        playerScript.Landed += OnLanded;
    }

    protected override void OnFrame() => RecordFrame();

    /// <summary>
    /// The frame's work: begin once the loading has placed the character of a saved run (so
    /// the racing clock stands under the play time before the first frame of play), and keep
    /// the step clock within one physics step of the play time (the place a frame shows is
    /// that of the last step).
    /// </summary>
    public void RecordFrame()
    {
        if (!isRecording)
        {
            if (playerObject.ActiveSelf && (stageManager.playId > 0 || practice)) Begin();
            return;
        }
        if (playerScript.Enabled)
        {
            hasPlayed = true;
            if (!practice && !splits!.Assisted && AssistInUse) MarkAssisted();
        }
        var t = playerScript.RaceSeconds;
        if (stepClock > t) stepClock = t;
        else if (stepClock < t - GameTime.FixedStep) stepClock = t - GameTime.FixedStep;
    }

    protected override void OnPhysicsStep() => RecordStep();

    /// <summary>The physics step's work: the place the last step left the character at, offered to the path.</summary>
    public void RecordStep()
    {
        if (!isRecording || !playerScript.Enabled) return;
        Sample();
        stepClock += GameTime.FixedStep;
    }

    // the character tells of its landings in its own step: the order of the two in the step does not matter
    private void OnLanded(PlayerLanding landing)
    {
        if (!isRecording || !playerScript.Enabled) return;
        Landed(landing.At.Y, landing.TakeOffSeconds);
    }

    /// <summary>Play started: the run's splits and path so far, every run's splits, and the best run's path.</summary>
    private void Begin()
    {
        isRecording = true;
        var id = stageManager.playId;
        options = RaceOptions.Load();
        Game.Time.TimeScale = options.GameSpeed / 100f;
        if (practice)
        {
            splits = new RunSplits(0);
            track.Gravity = -Game.Physics.Gravity.Y * playerObject.Require<Body>().GravityScale;
            stepClock = lastGhostSave = playerScript.RaceSeconds;
            Sample();
            return;
        }
        book = SplitBook.Load();
        splits = book.Find(id) ?? new RunSplits(id);
        if (splits.HasClock)
        {
            if (playerScript.ResumeRace(splits.PlayTicks, splits.Frames)) realBefore = splits.RealSeconds;
            else Log.Info($"The racing clock of run {id} ({PlayClock.Seconds(splits.PlayTicks):0.000} s) is behind the saved play time; it goes on from the saved time");
        }
        var own = LoadGhost(id);
        var gravity = -Game.Physics.Gravity.Y * playerObject.Require<Body>().GravityScale; // the world's own
        track.Gravity = gravity;
        if (own is not null)
        {
            // a continued run goes on from its racing clock
            var had = own.Count;
            own.TrimAfter(playerScript.RaceSeconds);
            own.Gravity = gravity;
            track = own;
            // samples cut from the path are still in the file: write it whole next time
            savedCount = own.Grows && own.Count == had ? had : 0;
        }
        if (Rival is not null) bestGhost = Rival;
        else if (book.BestRun is { } best && best.PlayId != id) bestGhost = LoadGhost(best.PlayId);
        lastGhostSave = playerScript.RaceSeconds;
        stepClock = playerScript.RaceSeconds;
        Log.Info($"Run {id}: {book.Runs.Count} runs with split times, best cleared run {book.BestRun?.PlayId.ToString() ?? "none"}" +
                 (bestGhost is null ? "" : $", its ghost has {bestGhost.Count} samples"));
        Sample();
    }

    /// <summary>
    /// A run's path, or null when it has none or its file is damaged (then set aside with a log
    /// line). A torn tail (a save cut short) is cut at the last whole sample and the file written
    /// again without it, so the next save can add to it.
    /// </summary>
    public static GhostTrack? LoadGhost(int playId)
    {
        var path = RaceFiles.GhostPath(playId);
        var bytes = RaceFiles.ReadAll(path, BoundedFile.GhostCap);
        if (bytes is null) return null;
        GhostTrack track;
        try { track = GhostTrack.Decode(bytes); }
        catch (FormatException e)
        {
            RaceFiles.SetAside(path, e.Message);
            return null;
        }
        if (track.WasTorn)
        {
            Log.Info($"{path} ended in a torn save; its {track.Count} whole samples are kept and the rest is cut");
            RaceFiles.WriteAtomic(path, track.Encode());
        }
        return track;
    }

    /// <summary>
    /// Offers the step's place to the path. A change of action or facing is kept once it has
    /// lasted <see cref="SettleMs"/>; standing still is held without a cost; while moving, a
    /// place is kept only when the playback from the last kept sample to this one (a line, or
    /// an arc in the air) would pass farther than <see cref="Tolerance"/> from a place seen
    /// since (then the one before ends that stretch). So playback stays within the tolerance of
    /// every step. Allocates nothing.
    /// </summary>
    private void Sample()
    {
        var now = GhostTrack.Make(stepClock, playerObject.Position2, playerScript.nowAction, sprite.FlipX);
        if (!track.TryLast(out var last))
        {
            track.Record(now);
            dirty = true;
            return;
        }
        if (now.TimeMs <= last.TimeMs) return;
        if (now.Flags != last.Flags)
        {
            // an action that flickers for a step or two (the landing test right after a take-off) is not kept
            if (now.Flags != newFlags)
            {
                newFlags = now.Flags;
                newFlagsSince = now.TimeMs;
            }
            if (now.TimeMs - newFlagsSince < SettleMs) now.Flags = last.Flags;
        }
        if (now.Flags != last.Flags)
        {
            if (windowCount > 0 && !Covers(last, now)) track.Record(window[windowCount - 1]);
            track.Record(now);
            windowCount = 0;
            dirty = true;
            return;
        }
        if (now.X == last.X && now.Y == last.Y && windowCount == 0)
        {
            track.Record(now); // held back by the track until something changes
            return;
        }
        if (!Covers(last, now) || windowCount == window.Length)
        {
            track.Record(window[windowCount - 1]);
            windowCount = 0;
            dirty = true;
        }
        window[windowCount++] = now;
    }

    // the straight line from a to b passes near every frame seen since a
    private bool Covers(in GhostTrack.Sample a, in GhostTrack.Sample b)
    {
        const float limit = Tolerance * GhostTrack.Scale;
        for (var i = 0; i < windowCount; i++)
        {
            ref var w = ref window[i];
            var p = track.Between(a, b, w.TimeMs);
            var dx = p.X - w.X;
            var dy = p.Y - w.Y;
            if (dx * dx + dy * dy > limit * limit) return false;
        }
        return true;
    }

    /// <summary>Keeps the last frame seen, so the path ends where the character is.</summary>
    private void Flush()
    {
        if (windowCount == 0) return;
        track.Record(window[windowCount - 1]);
        windowCount = 0;
        dirty = true;
    }

    private void Landed(float y, double takeOffTime)
    {
        var t = playerScript.RaceSeconds;
        var act = stageManager.GetAct(y);
        var newSplit = splits!.Land(act, playerScript.raceTicks, RealSeconds);
        var fall = pendingFall is not null;
        if (pendingFall is { } f)
        {
            pendingFall = null;
            lastFall = (takeOffTime, t, f.TakeOff.Y, f.Landing.Y);
            fallCount++;
            Log.Info($"A fall of {f.TakeOff.Y - f.Landing.Y:F1} units, from {f.TakeOff.Y:F1} to {f.Landing.Y:F1}; its replay is offered");
        }
        if (newSplit || fall || t - lastGhostSave >= GhostSaveEvery)
        {
            SaveGhost();
            SaveSplits();
        }
    }

    // the character tells of a fall at its landing, in the same step, before this recorder's step
    private void OnFell(PlayerFall fall)
    {
        if (isRecording) pendingFall = fall;
    }

    /// <summary>The run was cleared now: its splits say so from now on.</summary>
    public void Cleared()
    {
        if (splits is null) return;
        Flush();
        track.Record(GhostTrack.Make(playerScript.RaceSeconds, playerObject.Position2, playerScript.nowAction, sprite.FlipX));
        splits.Cleared = true;
        splits.ClearTicks = playerScript.raceTicks;
        splits.ClearReal = RealSeconds;
        SaveSplits();
        SaveGhost();
    }

    /// <summary>
    /// True while an assist is in use: a game speed below 100 %, or the flight preview (the
    /// jump's options say so through <see cref="previewInUse"/>).
    /// </summary>
    public bool AssistInUse => options.GameSpeed < 100 || previewInUse();

    /// <summary>Tells whether the flight preview is shown; the scene wires it.</summary>
    [NotWired] public Func<bool> previewInUse = static () => false;

    /// <summary>A frame of play with an assist: the run is assisted for good, never a best nor the ghost.</summary>
    private void MarkAssisted()
    {
        splits!.Assisted = true;
        Log.Info($"Run {splits.PlayId} uses an assist (game speed {options.GameSpeed} %{(previewInUse() ? ", flight preview" : "")}); it is marked assisted and cannot be a best");
        SaveSplits();
    }

    /// <summary>Writes the run's splits with its clock as it stands.</summary>
    public bool SaveSplits()
    {
        if (splits is null || practice) return false;
        splits.PlayTicks = playerScript.raceTicks;
        splits.Frames = playerScript.playFrames;
        splits.RealSeconds = RealSeconds;
        splits.Version = App.Version;
        return SplitBook.Save(splits);
    }

    /// <summary>
    /// Writes the path: the samples new since the last save are added at the end of the file; the
    /// whole file is written (through a temp file) when there is none yet, when it holds samples
    /// the path no longer has, or after a write that failed.
    /// </summary>
    public void SaveGhost()
    {
        if (splits is null || practice) return;
        Flush();
        if (!dirty) return;
        var path = RaceFiles.GhostPath(splits.PlayId);
        track.Version = App.Version;
        bool ok;
        if (savedCount > 0 && savedCount <= track.Count && File.Exists(path))
        {
            var chunk = track.EncodeChunk(savedCount);
            ok = chunk.Length == 0 || RaceFiles.Append(path, chunk);
        }
        else ok = RaceFiles.WriteAtomic(path, track.Encode());
        if (ok)
        {
            savedCount = track.Count;
            dirty = false;
            lastGhostSave = playerScript.RaceSeconds;
            ghostSaves++;
        }
        else savedCount = 0;
    }

    /// <summary>Writes the whole path through a temp file, as every save did before it grew by appending (kept for measuring).</summary>
    public bool RewriteGhost()
    {
        if (splits is null || practice) return false;
        Flush();
        track.Version = App.Version;
        var ok = RaceFiles.WriteAtomic(RaceFiles.GhostPath(splits.PlayId), track.Encode());
        savedCount = ok ? track.Count : 0;
        return ok;
    }

    /// <summary>The personal best split of an act, or null.</summary>
    public double? Best(int act) => book.Best(act);

    protected override void OnApplicationQuit()
    {
        SaveGhost();
        SaveSplits();
    }
    protected override void OnCopied(Behaviour original)
    {
        // the recent samples are this recorder's own
        window = new GhostTrack.Sample[Window];
        windowCount = 0;
    }

    protected override void OnDestroyed()
    {
        playerScript.Fell -= OnFell;
        playerScript.Landed -= OnLanded;
        Game.Time.TimeScale = 1f; // the menu runs at full speed
        SaveGhost();
        if (isRecording) SaveSplits();
    }

    /// <summary>The position of the character in the recorded path at a racing time of this run.</summary>
    public Vector2 PathAt(double playTime) => track.PositionAt(playTime);
}

using System.Globalization;
using HopTower.Database;
using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Racing;
using HopTower.Scenes;
using HopTower.Stage;

namespace HopTower.Replays;

/// <summary>
/// Plays a replay back in one loop over a save of its own (a temp folder): each play session
/// from its recorded start, frame by frame with the recorded times and events, one session
/// after the other. The window shows the loop; a headless use runs it through (a race takes
/// the other run's path from it).
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private sealed record SessionData(ReplayStart Start, List<ReplayCodec.Frame> Frames, ReplayEnd? End);

    private readonly List<SessionData> sessions = new();
    private readonly string folder;
    private int frameInSession;
    private bool started;

    public GameLoop Loop { get; }
    public int Session { get; private set; }
    public int SessionCount => sessions.Count;
    public long Frame => frameInSession;
    public long FramesInSession => Session < sessions.Count ? sessions[Session].Frames.Count : 0;
    public bool AtEnd { get; private set; }
    /// <summary>The recorded time of the next frame.</summary>
    public float NextDt => !AtEnd && Session < sessions.Count && frameInSession < sessions[Session].Frames.Count ? sessions[Session].Frames[frameInSession].Dt : 1f / 60f;

    /// <summary>Reads the whole replay; throws <see cref="ReplayFormatException"/> with the reason when it cannot be played.</summary>
    public ReplayPlayer(string path, string assetsPath, string version, bool headless)
    {
        if (!File.Exists(path)) throw new ReplayFormatException($"there is no file {path}");
        if (HopTower.Storage.BoundedFile.NotRegular(path) is { } kind) throw new ReplayFormatException($"{path} is {kind}");
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            var reader = new ReplayReader(f);
            List<ReplayCodec.Frame>? frames = null;
            ReplayStart? start = null;
            void Close(ReplayEnd? end)
            {
                if (start is not null) sessions.Add(new SessionData(start, frames!, end));
                start = null;
            }
            while (reader.Next(out var type, out var payload))
            {
                switch (type)
                {
                    case ReplayCodec.SessionStartRecord:
                        Close(null);
                        start = ReplayStart.Read(payload);
                        frames = new List<ReplayCodec.Frame>();
                        if (start.GameVersion != version) throw new ReplayFormatException($"it was recorded by HopTower {start.GameVersion}, this is {version}");
                        if (start.Scene != GameScenes.Stage) throw new ReplayFormatException("it does not start on the stage");
                        break;
                    case ReplayCodec.FramesRecord when frames is not null:
                        frames.AddRange(ReplayCodec.ReadBlock(payload).Frames);
                        break;
                    case ReplayCodec.SessionEndRecord:
                        Close(ReplayEnd.Read(payload));
                        break;
                }
            }
            Close(null);
            if (reader.Damage is not null) throw new ReplayFormatException(reader.Damage);
        }
        if (sessions.Count == 0) throw new ReplayFormatException("it holds no play session");
        if (!sessions[0].Start.StageHash.AsSpan().SequenceEqual(ReplayStart.HashStageFiles(assetsPath)))
            throw new ReplayFormatException("its stage files differ from this game's");
        folder = Path.Combine(Path.GetTempPath(), "hoptower-replay-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        DB.Release();
        var app = new AppInfo { DataPath = folder, AssetsPath = assetsPath, Version = version, SystemLanguage = sessions[0].Start.Language, Headless = headless };
        Loop = new GameLoop(app, sessions[0].Start.Seed);
        GameScenes.Register(Loop);
    }

    /// <summary>The act the player is in now (0 before the stage has placed it).</summary>
    public int Act => StageManager.Find(Loop)?.playerScript is { } p && p.Object.ActiveInHierarchy ? ActTable.ActAt(p.Object.Position.Y) : 0;

    /// <summary>Starts again from the first session.</summary>
    public void Restart()
    {
        Session = 0;
        AtEnd = false;
        started = false;
        try { Directory.Delete(Path.Combine(folder, RaceFiles.RunsFolder), recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private void Begin()
    {
        started = true;
        frameInSession = 0;
        var start = sessions[Session].Start;
        Loop.MakeCurrent();
        var problems = new List<string>();
        Loop.Input.Bindings.ReadKeyLines(start.KeyLines, problems);
        Loop.Input.Restore(start.Held);
        DB.Use(c =>
        {
            foreach (var table in new[] { nameof(GameSet), nameof(PlayerRecord), nameof(StageGameRecord), nameof(StageCemetryRecord), nameof(NPCScriptCheckPoint) })
                if (DB.HasTable(c, table)) c.Execute($"DELETE FROM \"{table}\"");
        });
        start.RestoreSave();
        Loop.SetClock(start.Now, start.FrameCount);
        Loop.Reseed(start.Seed);
        Loop.LoadSceneNow(start.Scene);
    }

    /// <summary>Runs the next recorded frame; false when the replay is over.</summary>
    public bool Step()
    {
        if (AtEnd) return false;
        if (!started) Begin();
        var frames = sessions[Session].Frames;
        if (frameInSession >= frames.Count)
        {
            if (Session + 1 >= sessions.Count)
            {
                AtEnd = true;
                return false;
            }
            Session++;
            Begin();
            frames = sessions[Session].Frames;
            if (frames.Count == 0) return true;
        }
        Loop.MakeCurrent();
        var f = frames[frameInSession++];
        foreach (var e in f.Events) Loop.Input.Push(e);
        Loop.Frame(f.Dt);
        return true;
    }

    /// <summary>A line for the screen: session, frame, time.</summary>
    public string Status(float speed, bool paused) =>
        Texts.Format(AtEnd ? "replay.status_end" : paused ? "replay.status_paused" : "replay.status", Session + 1, sessions.Count, frameInSession, FramesInSession, Act,
                     speed.ToString("0.##", CultureInfo.InvariantCulture));

    /// <summary>Runs every frame; the other run's path as its own race recorder kept it.</summary>
    public GhostTrack? RunThroughForGhost()
    {
        var playId = sessions[0].Start.PlayId;
        while (Step()) { }
        Loop.Shutdown();
        DB.HoldWrites = false;
        return RaceRecorder.LoadGhost(playId);
    }

    public void Dispose()
    {
        Loop.Shutdown();
        DB.Release();
        DB.HoldWrites = false; // a practice's hold ends with its loop
        Practice.Requested = null;
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

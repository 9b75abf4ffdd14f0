using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Racing;
using HopTower.Scenes;
using HopTower.Stage;

namespace HopTower.Replays;

/// <summary>
/// Records every play session of the stage as inputs into <c>runs/&lt;PlayId&gt;.replay</c>:
/// at the stage's load it starts the loop's random source from a new seed and notes the
/// session's start (<see cref="ReplayStart"/>); then each frame's time and raw events; a
/// check of the state every <see cref="ReplayCodec.CheckEvery"/> frames; at the scene's end
/// or the quit the session's end (<see cref="ReplayEnd"/>). The main thread only encodes a
/// few bytes a frame; packing and the file's writes happen on a thread of their own.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IDisposable
{
    public const string Extension = ".replay";
    /// <summary>Frames a block holds before it is handed to the writer (ten seconds at 60 Hz; a crash loses at most these).</summary>
    public const int BlockFrames = 600;

    public static string ReplayPath(int playId) => Path.Combine(RaceFiles.RunsPath, playId.ToString(CultureInfo.InvariantCulture) + Extension);

    private readonly ReplayWriter writer = new();
    private readonly Func<int> newSeed;
    private readonly byte[] stageHash;
    private Session? session;

    /// <summary>Time spent recording on the main thread (for the bench), and the frames it covers.</summary>
    public TimeSpan MainThreadTime { get; private set; }
    /// <summary>The longest the recording took in one frame on the main thread.</summary>
    public TimeSpan LongestFrame { get; private set; }
    /// <summary>Frames whose recording took a millisecond or more on the main thread (a pause of the thread included).</summary>
    public long FramesOverAMillisecond { get; private set; }
    /// <summary>Which recorded frame (counted from 1) took <see cref="LongestFrame"/>.</summary>
    public long LongestFrameAt { get; private set; }
    public long FramesRecorded { get; private set; }
    /// <summary>The file the current or last session writes to.</summary>
    public string? CurrentFile => session?.Path ?? lastFile;
    private string? lastFile;

    private sealed class Session
    {
        public required ReplayStart Start;
        public readonly ReplayCodec.FrameWriter Frames = new();
        public readonly List<(long Frame, uint Check)> Checks = new();
        public long Count;
        public long BlockStart;
        public string? Path;
        public StageManager? Stage;
        public ReplayMarks Marks;
        /// <summary>Blocks made before the file could be named (the run's number is known a few frames in).</summary>
        public readonly List<ReplayWriter.Block> Waiting = new();
    }

    public ReplayRecorder(GameLoop loop, Func<int>? seeds = null)
    {
        newSeed = seeds ?? (static () => System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        stageHash = ReplayStart.HashStageFiles(loop.App.AssetsPath);
        loop.Tap = this;
    }

    /// <summary>Marks the current session (practice, an assist switched on).</summary>
    public void Mark(ReplayMarks marks)
    {
        if (session is not null) session.Marks |= marks;
    }

    public void SceneLoading(GameLoop loop, string scene) => End(loop, ReplayEnd.ByScene);

    public void SceneBuilding(GameLoop loop, string scene)
    {
        if (scene != GameScenes.Stage) return;
        var t = Stopwatch.GetTimestamp();
        var seed = newSeed();
        loop.Reseed(seed);
        ReplayStart start;
        try { start = ReplayStart.Capture(loop, scene, seed, stageHash); }
        catch (Exception e)
        {
            Log.Error($"This play is not recorded: its start could not be read ({e.Message})");
            return;
        }
        session = new Session { Start = start };
        MainThreadTime += Stopwatch.GetElapsedTime(t);
    }

    public void Frame(GameLoop loop, float dt, IReadOnlyList<InputEvent> raw)
    {
        var s = session;
        if (s is null) return;
        var t = Stopwatch.GetTimestamp();
        if (s.Count % ReplayCodec.CheckEvery == 0 && s.Count > 0) s.Checks.Add((s.Count, StateCheck.Of(loop)));
        s.Frames.Frame(dt, raw);
        s.Count++;
        FramesRecorded++;
        if (s.Path is null) Name(loop, s);
        if (writer.Failure is { } failure)
        {
            writer.Failure = null;
            loop.Overlay.ShowNotice(Texts.Format("replay.write_failed", failure));
        }
        if (s.Frames.Frames >= BlockFrames) Hand(s);
        var took = Stopwatch.GetElapsedTime(t);
        MainThreadTime += took;
        if (took.Ticks >= TimeSpan.TicksPerMillisecond) FramesOverAMillisecond++;
        if (took > LongestFrame)
        {
            LongestFrame = took;
            LongestFrameAt = FramesRecorded;
        }
    }

    public void Quitting(GameLoop loop) => End(loop, ReplayEnd.ByQuit);

    /// <summary>The run's number is known once the stage has opened or made it: the file is named and opened.</summary>
    private void Name(GameLoop loop, Session s)
    {
        if (s.Start.PracticeAct > 0)
        {
            // a practice belongs to no run: a file of its own, named by when it began
            var stamp = new DateTime(s.Start.StartedUtc, DateTimeKind.Utc).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            s.Path = Path.Combine(RaceFiles.RunsPath, $"practice-{stamp}{Extension}");
            for (var n = 2; File.Exists(s.Path); n++) s.Path = Path.Combine(RaceFiles.RunsPath, $"practice-{stamp}-{n}{Extension}");
        }
        else
        {
            s.Stage ??= StageManager.Find(loop);
            if (s.Stage is null || s.Stage.playId <= 0) return;
            s.Start.PlayId = s.Stage.playId;
            s.Path = ReplayPath(s.Stage.playId);
        }
        writer.Open(s.Path, s.Start.ToRecord(), loop);
        foreach (var b in s.Waiting) writer.Append(s.Path, b);
        s.Waiting.Clear();
    }

    private void Hand(Session s)
    {
        var block = new ReplayWriter.Block(s.BlockStart, s.Frames.Frames, s.Checks.ToArray(), s.Frames.PeekBody(), null);
        s.Frames.Reset();
        s.Checks.Clear();
        s.BlockStart = s.Count;
        if (s.Path is null) s.Waiting.Add(block);
        else writer.Append(s.Path, block);
    }

    private void End(GameLoop loop, string how)
    {
        var s = session;
        if (s is null) return;
        session = null;
        var t = Stopwatch.GetTimestamp();
        if (s.Frames.Frames > 0 || s.Checks.Count > 0) Hand(s);
        if (s.Path is not null)
        {
            var end = ReplayEnd.Capture(loop, s.Count, how, s.Marks | s.Start.Marks);
            writer.Append(s.Path, new ReplayWriter.Block(0, 0, [], [], end.ToRecord()));
            lastFile = s.Path;
            Log.Info(FormattableString.Invariant(
                $"Replay of this play session: {s.Count} frames in {s.Path}; recording took {MainThreadTime.TotalMicroseconds / Math.Max(1, FramesRecorded):0.00} µs a frame on the main thread, at most {LongestFrame.TotalMicroseconds:0} µs (frame {LongestFrameAt}), {FramesOverAMillisecond} frames over 1 ms"));
        }
        MainThreadTime += Stopwatch.GetElapsedTime(t);
    }

    /// <summary>Waits until everything handed over is in the file.</summary>
    public void Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
}

/// <summary>
/// The thread that packs the replay's blocks and appends them to their files. Opening a
/// file that exists cuts a torn tail (the last record cut short by a crash) before it
/// appends; a file that is not a replay is set aside, never written over.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    /// <summary>A block of frames to pack, or a ready record.</summary>
    public sealed record Block(long FirstFrame, int Frames, (long Frame, uint Check)[] Checks, byte[] Body, byte[]? Record);

    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private FileStream? file;
    private string? filePath;
    private bool failed;

    /// <summary>Set by the writer when a file cannot be written; the main thread shows it once and clears it.</summary>
    public volatile string? Failure;

    public ReplayWriter()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "replay writer" };
        thread.Start();
    }

    private void Run()
    {
        foreach (var job in work.GetConsumingEnumerable())
        {
            try { job(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failed)
                {
                    Log.Error($"The replay cannot be written ({filePath}): {e.Message}; this play session is not recorded further");
                    Failure = e.Message;
                }
                failed = true;
                file?.Dispose();
                file = null;
            }
            catch (Exception e)
            {
                Log.Error($"The replay writer failed: {e.GetType().Name}: {e.Message}");
            }
        }
        file?.Dispose();
    }

    public void Open(string path, byte[] startRecord, GameLoop loop)
    {
        Post(() =>
        {
            file?.Dispose();
            file = null;
            failed = false;
            filePath = path;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // a pipe or a device in its place would hold the thread: left alone, and this play is not recorded
            if (HopTower.Storage.BoundedFile.NotRegular(path) is { } notRegular) throw new IOException($"{path} is {notRegular}");
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            try
            {
                if (f.Length == 0) f.Write(ReplayCodec.FileHeader());
                else
                {
                    long end;
                    try
                    {
                        var reader = new ReplayReader(f);
                        while (reader.Next(out _, out _)) { }
                        if (reader.Damage is not null) throw new ReplayFormatException(reader.Damage);
                        end = reader.GoodEnd;
                        if (reader.TornAt is { } torn) Log.Info($"The replay {path} ended in a record cut short at byte {torn}; it is cut there");
                    }
                    catch (ReplayFormatException e)
                    {
                        // not ours to write over: kept aside under a dated name, and a new replay begins
                        f.Dispose();
                        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
                        for (var n = 2; File.Exists(aside); n++) aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + n;
                        File.Move(path, aside);
                        Log.Error($"The replay {path} cannot be read ({e.Message}); it is kept as {aside} and a new one begins");
                        Failure = $"{Path.GetFileName(path)}: {e.Message} (kept as {Path.GetFileName(aside)})";
                        f = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                        f.Write(ReplayCodec.FileHeader());
                        end = f.Position;
                    }
                    f.SetLength(end);
                    f.Position = end;
                }
                f.Write(startRecord);
                // handed to the system at once (a killed game loses nothing); not forced to the disk, so
                // the replay adds no waits to the save's own
                f.Flush();
                file = f;
            }
            catch
            {
                f.Dispose();
                throw;
            }
        });
    }

    public void Append(string path, Block block)
    {
        Post(() =>
        {
            if (file is null || filePath != path) return;
            file.Write(block.Record ?? ReplayCodec.BlockRecord(block.FirstFrame, block.Frames, block.Checks, block.Body));
            file.Flush();
        });
    }

    private void Post(Action job)
    {
        if (!disposed) work.Add(job);
    }

    /// <summary>Waits until every job handed over so far is done.</summary>
    public void Flush()
    {
        if (disposed) return;
        using var done = new ManualResetEventSlim();
        work.Add(done.Set);
        done.Wait(TimeSpan.FromSeconds(10));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        work.CompleteAdding();
        if (!thread.Join(TimeSpan.FromSeconds(10))) Log.Error("The replay writer did not finish in time");
    }

    private bool disposed;
}

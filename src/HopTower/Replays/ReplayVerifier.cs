/*
 * Reads a recorded replay record by record and plays it again to see whether the game reaches the
 * same state. Verify is the driver: a start record opens a Run, frame blocks go to its Play, and
 * an end record, the next start or the end of the file closes it into a SessionResult. Run owns a
 * GameLoop and listens to it as its tap, which is how it learns that the stage was left. Sessions
 * must run strictly one after another, because the database and the practice request are static
 * state that each Run resets when it is disposed.
 */
using System.Diagnostics;
using System.Globalization;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Scenes;

namespace HopTower.Replays;

/// <summary>
/// Re-simulates a replay headless, play session by play session, each from its recorded
/// start in a fresh loop over a fresh save in a folder of its own, and compares the state
/// checks on the way and each session's end bit for bit.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>
    /// Differs is returned only for a file that was read to its end; a damaged or cut file gives
    /// Unreadable even if a session in it already differed. Unreadable also covers another game
    /// version, other stage files and a start outside the stage.
    /// </summary>
    public const int Verified = 0;
    public const int Differs = 1;
    public const int Unreadable = 2;

    /// <summary>What one session came to.</summary>
    public sealed record SessionResult(int Index, ReplayStart Start, ReplayEnd? Recorded, ReplayEnd Simulated, long? DiffersAtFrame, string? Why);

    /// <summary>The whole file's outcome: the exit code, what it said, and how long the simulation took.</summary>
    public sealed record Result(int Code, List<SessionResult> Sessions, string LastLine, TimeSpan Elapsed, double GameSeconds);

    /// <summary>
    /// Verifies <paramref name="path"/> with the game files under <paramref name="assetsPath"/>,
    /// as <paramref name="version"/> of the game; writes its report to <paramref name="output"/>.
    /// </summary>
    public static Result Verify(string path, string assetsPath, string version, TextWriter output, string? workFolder = null)
    {
        var clock = Stopwatch.StartNew();
        var sessions = new List<SessionResult>();
        double gameSeconds = 0;
        // Each exit goes through here, so the last line printed is also the one in the Result.
        // Early exits still hand back the sessions closed so far.
        Result Finish(int code, string last)
        {
            output.WriteLine(last);
            return new Result(code, sessions, last, clock.Elapsed, gameSeconds);
        }
        FileStream file;
        if (HopTower.Storage.BoundedFile.NotRegular(path) is { } kind) return Finish(Unreadable, $"cannot read {path}: it is {kind}");
        // The generous sharing lets a replay be read while another process still has it open for
        // writing.
        try { file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Finish(Unreadable, $"cannot read {path}: {e.Message}");
        }
        var stageHash = ReplayStart.HashStageFiles(assetsPath);
        // Only a folder made up here is deleted at the end; one passed in by the caller is left
        // with its saves.
        var root = workFolder ?? Path.Combine(ScratchFolder(), "hoptower-verify-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
        var log = Log.ToConsole;
        Log.ToConsole = Environment.GetEnvironmentVariable("HOPTOWER_VERIFY_LOG") == "1";
        try
        {
            using (file)
            {
                ReplayReader reader;
                try { reader = new ReplayReader(file); }
                catch (ReplayFormatException e) { return Finish(Unreadable, $"cannot read {path}: {e.Message}"); }

                Run? run = null;
                while (true)
                {
                    bool more;
                    byte type;
                    byte[] payload;
                    try { more = reader.Next(out type, out payload); }
                    catch (IOException e) { return Finish(Unreadable, $"cannot read {path}: {e.Message}"); }
                    if (!more) break;
                    try
                    {
                        // There is no default case: a record of any other type is passed over
                        // without an error.
                        switch (type)
                        {
                            case ReplayCodec.SessionStartRecord:
                                // A start while a session is still open means that session has no
                                // recorded end. It has to be closed before the new Run is built,
                                // since closing releases the static database and would otherwise
                                // pull it from under the new session.
                                if (run is not null) sessions.Add(run.Close(null, output));
                                var start = ReplayStart.Read(payload);
                                if (start.GameVersion != version)
                                    return Finish(Unreadable, $"cannot verify {path}: it was recorded by HopTower {start.GameVersion}, this is {version}");
                                if (!start.StageHash.AsSpan().SequenceEqual(stageHash))
                                    return Finish(Unreadable, $"cannot verify {path}: its stage files differ from this game's (the stage map or the townsfolk's lines were changed)");
                                if (start.Scene != GameScenes.Stage)
                                    return Finish(Unreadable, $"cannot verify {path}: it starts in scene '{CommandLineText(start.Scene)}'");
                                run = new Run(sessions.Count + 1, start, assetsPath, version, Path.Combine(root, (sessions.Count + 1).ToString(CultureInfo.InvariantCulture)));
                                break;
                            case ReplayCodec.FramesRecord:
                                if (run is null) return Finish(Unreadable, $"cannot read {path}: frames come before any play session");
                                var (first, checks, frames) = ReplayCodec.ReadBlock(payload);
                                // The block carries the number of frames before it, which must
                                // equal the frames already simulated, so a gap or a repeat is
                                // refused. After 600 frames a block must say 600; one that says
                                // 660 is reported as starting at frame 661.
                                if (first != run.Frames) return Finish(Unreadable, $"cannot read {path}: a block of session {run.Index} starts at frame {first + 1}, after frame {run.Frames}");
                                run.Play(checks, frames);
                                gameSeconds += frames.Sum(static f => (double)f.Dt);
                                break;
                            case ReplayCodec.SessionEndRecord:
                                if (run is null) return Finish(Unreadable, $"cannot read {path}: a session's end comes before its start");
                                sessions.Add(run.Close(ReplayEnd.Read(payload), output));
                                run = null;
                                break;
                        }
                    }
                    catch (ReplayFormatException e)
                    {
                        // Shuts the half-played loop down without a SessionResult, so the session
                        // that broke off is missing from the list.
                        run?.Dispose();
                        return Finish(Unreadable, $"cannot read {path}: {e.Message}");
                    }
                }
                // Closing comes before the damage checks, so the frames read before a cut are
                // still reported.
                if (run is not null) sessions.Add(run.Close(null, output));
                if (reader.Damage is not null) return Finish(Unreadable, $"cannot read {path}: it is damaged: {reader.Damage}");
                if (reader.TornAt is { } torn)
                    return Finish(Unreadable, $"cannot read {path} to its end: it is cut at byte {torn} (the game stopped while writing it; the next play of the run cuts it there); the {sessions.Count} play session(s) before were re-simulated");
                // Also guarantees that the summary below has a last session to take.
                if (sessions.Count == 0) return Finish(Unreadable, $"cannot read {path}: it holds no play session");
            }
        }
        finally
        {
            Log.ToConsole = log;
            // The database is let go before its folder is deleted. A failed delete is swallowed so
            // that it can't replace the verdict, and this includes a folder that was never created
            // because the first start was refused.
            DB.Release();
            if (workFolder is null)
            {
                try { Directory.Delete(root, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a temp folder */ }
            }
        }

        var last = sessions[^1].Simulated;
        output.WriteLine(FormattableString.Invariant(
            $"game time {last.PlayTime:0.000} s, {last.Jumps} jumps, {last.Falls} falls, final position ({last.X:0.0000}, {last.Y:0.0000}) in act {last.Act}, goal {(last.Cleared ? "reached" : "not reached")}"));
        // A difference doesn't stop the later sessions from being simulated; the first one in file
        // order is named here.
        if (sessions.FirstOrDefault(static s => s.DiffersAtFrame is not null) is { } bad)
            return Finish(Differs, $"differs: session {bad.Index}, frame {bad.DiffersAtFrame}: {bad.Why}");
        var open = sessions.Count(static s => s.Recorded is null);
        var ratio = clock.Elapsed.TotalSeconds > 0 ? gameSeconds / clock.Elapsed.TotalSeconds : 0;
        // Marks come from the recorded end if there is one, otherwise from the start. The ratio is
        // recorded time over real time: 600 s of frames in 4 s prints 150x.
        return Finish(Verified, FormattableString.Invariant(
            $"verified {sessions.Count} play session{(sessions.Count == 1 ? "" : "s")}, {sessions.Sum(static s => s.Simulated.Frames)} frames, {gameSeconds:0.0} s of frames in {clock.Elapsed.TotalSeconds:0.00} s ({ratio:0}x)") +
            (open > 0 ? $"; {open} without a recorded end, checked as far as recorded" : "") +
            (sessions.Any(static s => ((s.Recorded?.Marks ?? s.Start.Marks) & ReplayMarks.Practice) != 0) ? "; practice" : "") +
            (sessions.Any(static s => ((s.Recorded?.Marks ?? s.Start.Marks) & ReplayMarks.Assisted) != 0) ? "; assisted" : ""));
    }

    /// <summary>Where the re-simulation keeps its save: memory (/dev/shm) where there is such a folder, so its writes cost no disk waits.</summary>
    private static string ScratchFolder() =>
        OperatingSystem.IsLinux() && Directory.Exists("/dev/shm") && (File.GetUnixFileMode("/dev/shm") & UnixFileMode.OtherWrite) != 0 ? "/dev/shm" : Path.GetTempPath();

    private static string CommandLineText(string s) => s.Length > 40 ? s[..40] + "…" : s;

    /// <summary>One session being re-simulated.</summary>
    private sealed class Run : IFrameTap, IDisposable
    {
        public readonly int Index;
        public readonly ReplayStart Start;
        private readonly GameLoop loop;
        /// <summary>
        /// Frames completed so far, and so also the zero-based index of the next one.
        /// </summary>
        public long Frames;
        /// <summary>
        /// Holds the first difference only; each place that sets it checks that it is still null.
        /// </summary>
        public long? DiffersAt;
        public string? Why;
        /// <summary>
        /// The end the simulation reached by itself, or null while the stage is still running.
        /// </summary>
        private ReplayEnd? ended;
        private bool loaded;

        public Run(int index, ReplayStart start, string assetsPath, string version, string folder)
        {
            Index = index;
            Start = start;
            Directory.CreateDirectory(folder);
            // Order matters from here on: the old database is released before the loop gets the
            // new folder, and the save, clock and seed are in place before the scene loads. The
            // second seeding undoes any random draws made during set-up.
            DB.Release();
            var app = new AppInfo { DataPath = folder, AssetsPath = assetsPath, Version = version, SystemLanguage = start.Language, Headless = true };
            loop = new GameLoop(app, start.Seed);
            GameScenes.Register(loop);
            var problems = new List<string>();
            loop.Input.Bindings.ReadKeyLines(start.KeyLines, problems);
            loop.Input.Restore(start.Held);
            start.RestoreSave();
            loop.SetClock(start.Now, start.FrameCount);
            loop.Reseed(start.Seed);
            loop.Tap = this;
            loop.LoadSceneNow(start.Scene);
            loaded = true;
        }

        public void Play(List<(long Frame, uint Check)> checks, List<ReplayCodec.Frame> frames)
        {
            loop.MakeCurrent();
            var c = 0;
            foreach (var f in frames)
            {
                while (c < checks.Count && checks[c].Frame < Frames) c++;
                // Compares the state before this frame's input goes in: with 120 frames done, the
                // check for frame 120 is tested ahead of the 121st. Only the low 16 bits count, so
                // 0x1A2B3C4D matches 0x00003C4D. The checks must be in ascending frame order, as
                // the index only moves forward.
                if (c < checks.Count && checks[c].Frame == Frames && DiffersAt is null && (ushort)StateCheck.Of(loop) != (ushort)checks[c].Check)
                {
                    DiffersAt = Frames;
                    Why = FormattableString.Invariant($"the state after frame {Frames} differs from the recorded one (it matched {Math.Max(0, Frames - ReplayCodec.CheckEvery)} frames in)");
                }
                // Recorded frames remain although the simulated stage has ended. If it ended in
                // frame 500, the difference is put at 501.
                if (ended is not null && DiffersAt is null)
                {
                    DiffersAt = Frames + 1;
                    Why = $"the recorded play goes on, here the stage ended after frame {Frames}";
                }
                foreach (var e in f.Events) loop.Input.Push(e);
                loop.Frame(f.Dt);
                Frames++;
            }
        }

        public SessionResult Close(ReplayEnd? recorded, TextWriter output)
        {
            loop.MakeCurrent();
            // Shutting down lets Quitting capture the end. It is skipped when the recording ended
            // by a scene change that didn't happen here; the running state is then captured as it
            // stands and compared.
            if (ended is null && recorded?.How != ReplayEnd.ByScene) loop.Shutdown();
            var simulated = ended ?? ReplayEnd.Capture(loop, Frames, recorded?.How ?? ReplayEnd.ByQuit, ReplayMarks.None);
            // The simulation captures no marks, so the recorded ones are copied in to keep them
            // out of the comparison. Without a recorded end, only the checks along the way count.
            if (recorded is not null && DiffersAt is null && !recorded.SameAs(simulated with { Marks = recorded.Marks }))
            {
                DiffersAt = Frames;
                Why = $"the session's end differs: recorded {recorded}, re-simulated {simulated}";
            }
            Dispose();
            var marks = (recorded?.Marks ?? ReplayMarks.None) | Start.Marks;
            // The start time is clamped because DateTime throws on ticks outside its range; a
            // negative value prints as year 0001.
            output.WriteLine(FormattableString.Invariant(
                $"session {Index}: run {Start.PlayId}{(marks.HasFlag(ReplayMarks.Practice) ? ", practice" : "")}{(marks.HasFlag(ReplayMarks.Assisted) ? ", assisted" : "")}, ") +
                FormattableString.Invariant($"played {new DateTime(Math.Clamp(Start.StartedUtc, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc):yyyy-MM-dd HH:mm} UTC: {simulated}") +
                (recorded is null ? " (no recorded end)" : DiffersAt is null ? ", as recorded" : ", DIFFERS"));
            return new SessionResult(Index, Start, recorded, simulated, DiffersAt, Why);
        }

        public void Frame(GameLoop l, float dt, IReadOnlyList<InputEvent> raw) { }

        public void SceneLoading(GameLoop l, string scene)
        {
            // The constructor's own scene load must not count as an end, and after the first end
            // later loads are ignored. The frame in progress isn't in Frames yet, hence the one
            // added below.
            if (!loaded || ended is not null) return;
            ended = ReplayEnd.Capture(l, Frames + 1, ReplayEnd.ByScene, ReplayMarks.None);
        }

        public void SceneBuilding(GameLoop l, string scene) { }

        public void Quitting(GameLoop l)
        {
            // An end already taken from a scene change stands.
            if (ended is null) ended = ReplayEnd.Capture(l, Frames, ReplayEnd.ByQuit, ReplayMarks.None);
        }

        public void Dispose()
        {
            // The tap goes first, so this shutdown can't call back and record an end. The static
            // flags below would otherwise carry over into the next session.
            loop.Tap = null;
            loop.Shutdown();
            DB.Release();
            DB.HoldWrites = false; // a practice's hold ends with its loop
            HopTower.Racing.Practice.Requested = null;
        }
    }
}

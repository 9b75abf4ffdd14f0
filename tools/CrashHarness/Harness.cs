/*
 * Runs the game as child processes over data folders, kills them, and tests the SQLite save left
 * behind against the game's own log. Run writes the input scripts, then goes through fsync kills,
 * chains of random kills and edge rounds, with separate folders so that they can run in parallel.
 * Start runs one game to its end or its kill, while Launch hands back a Live for games that are
 * acted on during play. Check reads a State from the save, and Continues compares that State with
 * the log of the following start. Several threads write their findings to one shared Report.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using SQLite;

namespace HopTower.CrashHarness;

/// <summary>What to run: the game's program, a work folder, how many random kills, whether to kill at each fsync.</summary>
public sealed record Settings(string Program, string WorkDir, int RandomKills, bool FsyncKills, int Seed, int Parallel = 4, int EdgeRounds = 0);

/// <summary>The figures of a harness run and every broken promise it found.</summary>
public sealed class Report
{
    /// <summary>
    /// The counters are fields, not properties, because Interlocked needs a ref to them from the
    /// parallel loops.
    /// </summary>
    public int RandomKills;
    public int FsyncKills;
    public int FsyncsInFirstStart;
    /// <summary>
    /// Also goes up for a kill that left no save file at all, so that it can be compared with
    /// Kills.
    /// </summary>
    public int IntegrityOk;
    public int OpenRunsWithPosition;
    public int Continued;
    public int LandingsChecked;
    public int LastLandingKept;
    public int NewerLandingKept;
    public int MaxJumps;
    public int EmptySaves, EmptySavesRestored;
    public int SecondCopies, SecondCopiesRefused;
    public int FoldersDeleted, FoldersRebuilt;
    /// <summary>
    /// Parallel runs add to it in whatever order they finish, so each text names its own case.
    /// </summary>
    public readonly ConcurrentQueue<string> Violations = new();

    public int Kills => RandomKills + FsyncKills;

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"kills: {Kills} ({RandomKills} at random moments of play, {FsyncKills} at each of the {FsyncsInFirstStart} fsyncs of a first start)");
        sb.AppendLine($"integrity_check ok after {IntegrityOk} of {Kills} kills");
        sb.AppendLine($"open run with its position row: {OpenRunsWithPosition}; runs that continued on the next start from what was stored: {Continued}");
        sb.AppendLine($"last logged landing stored: {LastLandingKept} of {LandingsChecked} (a newer, not yet logged one: {NewerLandingKept}); most jumps in a run: {MaxJumps}");
        // Shown only when an edge round got far enough to count something.
        if (EmptySaves + SecondCopies + FoldersDeleted > 0)
            sb.AppendLine($"zero-byte saves restored from the backup: {EmptySavesRestored} of {EmptySaves}; second copies refused (exit 2, no file touched): {SecondCopiesRefused} of {SecondCopies}; " +
                          $"folders deleted in play and made again with every logged jump: {FoldersRebuilt} of {FoldersDeleted}");
        sb.Append($"violations: {Violations.Count}");
        // The count above covers the whole queue, while the list stops at 30 to keep the output
        // readable.
        foreach (var v in Violations.Take(30)) sb.Append("\n  ").Append(v);
        return sb.ToString();
    }
}

/// <summary>
/// Kills the game (SIGKILL) at random moments of scripted play and at each fsync of a first
/// start, and after each kill checks the save: integrity_check is ok, an open run has its
/// position row, the next start continues the run from its last stored landing, and counters
/// never go back.
/// </summary>
public static class Harness
{
    /// <summary>
    /// Script spaces its presses by this and Frames works out the length of a run from it, so both
    /// follow a change here.
    /// </summary>
    private const int FramesPerJump = 180;
    private const int FirstPress = 300;

    /// <summary>What the save held after a kill.</summary>
    private sealed record State(int Runs, int? OpenRun, int Jumps, double PlayTime, float? X, float? Y);

    /// <summary>
    /// Broken promises are collected in the report and the run goes on. A game that hangs or a
    /// failed counting start throws instead, since no figures can be trusted to follow from it.
    /// </summary>
    public static Report Run(Settings s, Action<string>? progress = null)
    {
        Directory.CreateDirectory(s.WorkDir);
        var report = new Report();
        var longScript = Script(Path.Combine(s.WorkDir, "play.txt"), jumps: 60, s.Seed);
        var shortScript = Script(Path.Combine(s.WorkDir, "first.txt"), jumps: 2, s.Seed + 1);
        // A limit of 0 is refused by ParallelOptions and -1 would mean no limit, so the value is
        // held at 1 or more.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, s.Parallel) };

        if (s.FsyncKills)
        {
            // how many fsyncs a whole first start makes: kill at each of them
            var count = CountFsyncs(s, shortScript);
            report.FsyncsInFirstStart = count;
            progress?.Invoke($"a first start makes {count} fsync calls");
            // The upper bound of Parallel.For is exclusive: with a count of 12, n runs from 1 to
            // 12.
            Parallel.For(1, count + 1, options, n =>
            {
                var data = Path.Combine(s.WorkDir, $"fsync-{n:000}");
                // strace delivers SIGKILL at the n-th matching call, and -f makes it follow the
                // threads and children of dotnet too. No killAfter is given, because the injected
                // signal is what ends the game.
                var killed = Start(s.Program, data, shortScript, ["strace", "-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync,fdatasync",
                    "-e", $"inject=fsync,fdatasync:signal=KILL:when={n}"], killAfter: null);
                // Exit code 0 means that the game played to its end and the n-th call never came,
                // so there is no kill to count or check.
                if (killed.ExitCode == 0) { report.Violations.Enqueue($"fsync {n}: the start was not killed"); return; }
                Interlocked.Increment(ref report.FsyncKills);
                var after = Check(report, $"fsync {n}", data, killed.Log, null);
                // the next start plays on from there
                var next = Start(s.Program, data, shortScript, [], killAfter: null);
                if (next.ExitCode != 0) report.Violations.Enqueue($"fsync {n}: the next start ended with {next.ExitCode}: {Tail(next.Log)}");
                // This start was left to run to its end, so its log has to show the player placed.
                // A missing line cannot be put down to an early kill.
                Continues(report, $"fsync {n}", after, next.Log, mustPlace: true);
                // Compares with the state after the kill, so runs, jumps and play time must not
                // have dropped. No kill came before this check, so it stays out of the kill
                // figures.
                Check(report, $"fsync {n}, next start", data, next.Log, after, counted: false);
            });
            progress?.Invoke($"fsync kills done: {report.FsyncKills}");
        }

        // chains of random kills, each chain one save that play continues on
        var chains = Math.Max(1, Math.Min(s.Parallel, s.RandomKills));
        Parallel.For(0, chains, options, chain =>
        {
            // Each chain has its own generator, as Random may not be shared between threads. The
            // delays drawn depend only on the seed and the chain number.
            var random = new Random(s.Seed * 31 + chain);
            var data = Path.Combine(s.WorkDir, $"random-{chain}");
            // The last state known to be good in this chain; null until a check finds one.
            State? before = null;
            var kills = s.RandomKills / chains + (chain < s.RandomKills % chains ? 1 : 0);
            for (var k = 0; k < kills; k++)
            {
                // From 200 to 2799 ms after the start of the process, so a kill can hit the
                // start-up as well as play.
                var at = TimeSpan.FromMilliseconds(200 + random.Next(2600));
                var run = Start(s.Program, data, longScript, [], killAfter: at);
                var what = $"chain {chain} kill {k + 1} at {at.TotalMilliseconds:0} ms";
                // Must use the state from before this start, so it runs ahead of the Check calls
                // that replace it.
                if (before is not null) Continues(report, what, before, run.Log);
                if (run.ExitCode == 0)
                {
                    // played to the end before the kill: the quit saved; play again
                    before = Check(report, what + " (no kill)", data, run.Log, before, counted: false) ?? before;
                    // Cancels the loop's k++, so that the chain still makes its full number of
                    // kills. The next try draws a new delay.
                    k--;
                    continue;
                }
                Interlocked.Increment(ref report.RandomKills);
                // Check gives null when it finds no usable state. The older one is then kept, so
                // later starts are still measured against it.
                before = Check(report, what, data, run.Log, before) ?? before;
                if ((k + 1) % 25 == 0) progress?.Invoke($"chain {chain}: {k + 1} kills");
            }
        });
        if (s.EdgeRounds > 0)
        {
            // headless play runs hundreds of times faster than real time: these games must outlast the test's steps
            var marathon = Script(Path.Combine(s.WorkDir, "marathon.txt"), jumps: 5000, s.Seed + 2);
            Parallel.For(0, s.EdgeRounds, options, round =>
            {
                var random = new Random(s.Seed * 17 + round);
                EmptySave(report, s, Path.Combine(s.WorkDir, $"empty-{round}"), shortScript);
                SecondCopy(report, s, Path.Combine(s.WorkDir, $"second-{round}"), marathon, shortScript, random);
                DeletedFolder(report, s, Path.Combine(s.WorkDir, $"deleted-{round}"), marathon, random);
            });
            progress?.Invoke($"edge rounds done: {s.EdgeRounds}");
        }
        return report;
    }

    /// <summary>
    /// A save emptied to zero bytes between two starts (what a crash right after creating it
    /// leaves): the next start restores the backup and continues its run.
    /// </summary>
    private static void EmptySave(Report report, Settings s, string data, string script)
    {
        var what = $"zero-byte save {Path.GetFileName(data)}";
        for (var i = 0; i < 2; i++)
        {
            var played = Start(s.Program, data, script, [], killAfter: null);
            if (played.ExitCode != 0) { report.Violations.Enqueue($"{what}: start {i + 1} ended with {played.ExitCode}: {Tail(played.Log)}"); return; }
        }
        // Read before the save is emptied, as this is the state the restore has to bring back. An
        // unreadable backup gives null and is reported like one without an open run.
        var bak = ReadState(Path.Combine(data, "hoptower.db.bak"));
        if (bak?.OpenRun is null) { report.Violations.Enqueue($"{what}: the backup holds no open run"); return; }
        Interlocked.Increment(ref report.EmptySaves);
        File.WriteAllBytes(Path.Combine(data, "hoptower.db"), []);
        var next = Start(s.Program, data, script, [], killAfter: null);
        if (next.ExitCode != 0) report.Violations.Enqueue($"{what}: the next start ended with {next.ExitCode}: {Tail(next.Log)}");
        // Both messages are needed: the first shows that the empty file was noticed, the second
        // that the backup took its place.
        if (!next.Log.Contains("too short to be a save file") || !next.Log.Contains("was restored"))
        {
            report.Violations.Enqueue($"{what}: the next start did not restore the backup: {Tail(next.Log)}");
            return;
        }
        Continues(report, what, bak, next.Log, mustPlace: true);
        // The start after the restore plays on, so more jumps than the backup held are fine, but
        // the run must be the same one.
        if (Check(report, what, data, next.Log, bak, counted: false) is { } after && after.OpenRun == bak.OpenRun && after.Jumps >= bak.Jumps)
            Interlocked.Increment(ref report.EmptySavesRestored);
    }

    /// <summary>A second copy started on the folder of a running one: refused with exit 2, the folder as the first copy keeps it.</summary>
    private static void SecondCopy(Report report, Settings s, string data, string longScript, string shortScript, Random random)
    {
        var what = $"second copy {Path.GetFileName(data)}";
        using var first = Launch(s.Program, data, longScript);
        // The second copy may only start once the first is in its run, or it would not be clear
        // which of them should be refused.
        if (!first.WaitFor("New run", 60)) { report.Violations.Enqueue($"{what}: the first copy never set up its run"); first.Kill(); return; }
        Thread.Sleep(random.Next(100, 1200));
        Interlocked.Increment(ref report.SecondCopies);
        using var second = Launch(s.Program, data, shortScript);
        // Wait comes first because the exit code can only be read from a process that has ended.
        // It also makes sure that the last printed lines have arrived.
        var refused = second.Wait(60_000) && second.ExitCode == 2 && second.Lines.Any(l => l.Contains("already running on this save"));
        if (!refused) report.Violations.Enqueue($"{what}: the second copy was not refused (exit {(second.Exited ? second.ExitCode : -1)}): {string.Join(" | ", second.Lines.TakeLast(3))}");
        if (second.Lines.Any(l => l.Contains("Scene '") || l.Contains("saved"))) report.Violations.Enqueue($"{what}: the second copy played");
        // The first copy is stopped before its log is read and its folder listed, so neither can
        // still change.
        first.Kill();
        var log = first.Log();
        if (Directory.EnumerateFiles(data).Any(f => f.Contains(".stale"))) report.Violations.Enqueue($"{what}: a log of changes was set aside as stale");
        // Counts as refused only if the first copy's save also passes: refusing with exit 2 is not
        // enough if the file suffered.
        if (Check(report, what, data, log, null, counted: false) is not null && refused) Interlocked.Increment(ref report.SecondCopiesRefused);
    }

    /// <summary>
    /// The data folder deleted under a running game: the next save makes it again from the open
    /// handle, and after a kill the file holds every jump logged as saved, before and after.
    /// </summary>
    private static void DeletedFolder(Report report, Settings s, string data, string script, Random random)
    {
        var what = $"deleted folder {Path.GetFileName(data)}";
        using var game = Launch(s.Program, data, script);
        // Two saved jumps are awaited, so that there is logged progress which the rebuilt save
        // must still hold.
        if (!game.WaitFor("Jump 2 of run", 60)) { report.Violations.Enqueue($"{what}: no jump was saved: {string.Join(" | ", game.Lines.TakeLast(3))}"); game.Kill(); return; }
        Thread.Sleep(random.Next(0, 800));
        var gone = data + "-gone";
        // The rename takes the whole folder away from its path in one step. Deleting in place
        // would go file by file, and the running game could write into a half-emptied folder.
        Directory.Move(data, gone);
        Directory.Delete(gone, recursive: true);
        Interlocked.Increment(ref report.FoldersDeleted);
        if (!game.WaitFor("it was made again", 30)) { report.Violations.Enqueue($"{what}: the folder was not made again: {string.Join(" | ", game.Lines.TakeLast(3))}"); game.Kill(); return; }
        Thread.Sleep(random.Next(100, 1500));
        game.Kill();
        // Taken from the printed output and not from hoptower.log, because the log written before
        // the deletion went with the folder.
        var lines = game.Lines;
        if (lines.Count(l => l.Contains("it was made again")) != 1) report.Violations.Enqueue($"{what}: the player was told more than once");
        if (lines.Any(l => l.Contains("Progress not saved"))) report.Violations.Enqueue($"{what}: saves failed: {lines.First(l => l.Contains("Progress not saved"))}");
        var state = Check(report, what, data, string.Join('\n', lines), null, counted: false);
        // The highest jump number over the game's whole life, before and after the deletion; 0 if
        // none was printed.
        var logged = Jump.Matches(string.Join('\n', lines)).Select(m => int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        if (state?.OpenRun is null) report.Violations.Enqueue($"{what}: no open run in the rebuilt save");
        else if (state.Jumps >= logged && File.Exists(Path.Combine(data, "version"))) Interlocked.Increment(ref report.FoldersRebuilt);
    }

    /// <summary>What a save file holds, or null when it cannot be read.</summary>
    private static State? ReadState(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly);
            var runs = c.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord");
            var open = c.QueryScalars<int>("SELECT PlayId FROM PlayerRecord WHERE IsClear=0");
            if (open.Count == 0) return new State(runs, null, 0, 0, null, null);
            // Asked for as a list, so that a missing row shows as an empty list and becomes a null
            // position, not a 0.
            var x = c.QueryScalars<double>("SELECT PositionX FROM StageGameRecord WHERE GamerId=1");
            var y = c.QueryScalars<double>("SELECT PositionY FROM StageGameRecord WHERE GamerId=1");
            return new State(runs, open[0], c.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord WHERE PlayId=?", open[0]),
                c.ExecuteScalar<double>("SELECT PlayTime FROM PlayerRecord WHERE PlayId=?", open[0]),
                x.Count > 0 ? (float)x[0] : null, y.Count > 0 ? (float)y[0] : null);
        }
        catch (SQLiteException) { return null; }
    }

    /// <summary>A game left running, its printed lines collected.</summary>
    private sealed class Live : IDisposable
    {
        private readonly Process p;
        /// <summary>
        /// Filled by the output handlers on other threads while the test thread searches it.
        /// </summary>
        private readonly ConcurrentQueue<string> lines = new();
        private readonly string logPath;

        public Live(Process p, string logPath)
        {
            this.p = p;
            this.logPath = logPath;
            // A null Data marks the end of the stream and is no line.
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        /// <summary>
        /// A copy made at each call: lines printed later are not in it.
        /// </summary>
        public string[] Lines => lines.ToArray();
        public bool Exited => p.HasExited;
        /// <summary>
        /// Throws while the process is still running, so look at Exited or Wait first.
        /// </summary>
        public int ExitCode => p.ExitCode;

        /// <summary>
        /// Looks at the lines every 20 ms and gives up early once the process has ended, as then
        /// waiting longer is of little use.
        /// </summary>
        public bool WaitFor(string fragment, int seconds)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < deadline && !p.HasExited)
            {
                if (lines.Any(l => l.Contains(fragment, StringComparison.Ordinal))) return true;
                Thread.Sleep(20);
            }
            // A last look, for a line that came in between the final poll and the deadline or
            // exit.
            return lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
        }

        public bool Wait(int ms)
        {
            if (!p.WaitForExit(ms)) return false;
            // The wait with a timeout can return before the redirected output has been fully
            // handled. This one, without a timeout, also waits for the handlers to get the last
            // lines.
            p.WaitForExit();
            return true;
        }

        /// <summary>
        /// May be called more than once: a process that has ended is only waited for. Dispose
        /// relies on this after an explicit Kill.
        /// </summary>
        public void Kill()
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }

        public string Log() => File.Exists(logPath) ? File.ReadAllText(logPath) : "";

        public void Dispose()
        {
            Kill();
            p.Dispose();
        }
    }

    /// <summary>
    /// Returns at once with the game running; the caller must dispose the Live, which kills the
    /// game. Unlike Start, it does not make the data folder.
    /// </summary>
    private static Live Launch(string program, string data, string script)
    {
        var args = new List<string> { program, "--headless", "--scene", "Stage", "--data-dir", data,
            "--input-script", script, "--frames", Frames(script).ToString(CultureInfo.InvariantCulture) };
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        return new Live(Process.Start(info)!, Path.Combine(data, "hoptower.log"));
    }

    /// <summary>A script of jumps: press, drag, release, then time to land.</summary>
    private static string Script(string path, int jumps, int seed)
    {
        var random = new Random(seed);
        var lines = new List<string>();
        var frame = FirstPress;
        for (var i = 0; i < jumps; i++)
        {
            // The upper bound is exclusive, so dx lies between -110 and 110 and the drag ends at
            // an x from 430 to 650.
            var dx = random.Next(-110, 111);
            lines.Add($"{frame} down 540 820");
            lines.Add($"{frame + 5} drag {540 + dx} 970");
            lines.Add($"{frame + 10} up {540 + dx} 970");
            frame += FramesPerJump;
        }
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Each jump takes three script lines. Two jumps give 6 / 3 * 180 + 300 + 60 = 720 frames, and
    /// the last release at frame 490 leaves 230 frames to land and save.
    /// </summary>
    private static int Frames(string script) => File.ReadAllLines(script).Length / 3 * FramesPerJump + FirstPress + 60;

    /// <summary>
    /// The folder must hold no earlier save, or the start counted is not a first one and the
    /// numbers do not fit the kills made from them.
    /// </summary>
    private static int CountFsyncs(Settings s, string script)
    {
        var data = Path.Combine(s.WorkDir, "fsync-count");
        var trace = Path.Combine(s.WorkDir, "fsync-count.txt");
        var run = Start(s.Program, data, script, ["strace", "-f", "-qq", "-o", trace, "-e", "trace=fsync,fdatasync"], killAfter: null);
        if (run.ExitCode != 0) throw new InvalidOperationException($"the counting start failed ({run.ExitCode}): {Tail(run.Log)}");
        // Both tests are needed, as "fdatasync(" does not contain "fsync(". A call that strace
        // splits in two is counted once, because its "resumed" line has no opening bracket after
        // the name.
        return File.ReadAllLines(trace).Count(l => l.Contains("fsync(") || l.Contains("fdatasync("));
    }

    private sealed record Ran(int ExitCode, string Log);

    /// <summary>One start of the game over a data folder; its log lines of this start come back.</summary>
    private static Ran Start(string program, string data, string script, string[] wrapper, TimeSpan? killAfter)
    {
        Directory.CreateDirectory(data);
        var logPath = Path.Combine(data, "hoptower.log");
        // The log grows over several starts. If it was 500 bytes long before and 800 after, only
        // the last 300 belong to this start.
        var from = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;
        var args = new List<string>(wrapper) { "dotnet", program, "--headless", "--scene", "Stage", "--data-dir", data,
            "--input-script", script, "--frames", Frames(script).ToString(CultureInfo.InvariantCulture) };
        var info = new ProcessStartInfo(args[0]) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Skip(1)) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The output is read and thrown away: with nobody reading, the pipe would fill up and
        // block the game. What the checks need comes from the log file.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // If the game ends by itself within the time, no kill is sent and its own exit code tells
        // the caller so.
        if (killAfter is { } wait && !p.WaitForExit(wait)) p.Kill();
        if (!p.WaitForExit(120_000))
        {
            // Under strace the game is a child of p, so the whole tree has to go or the game would
            // live on.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game over {data} did not end");
        }
        p.WaitForExit();
        var log = "";
        if (File.Exists(logPath))
        {
            using var f = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            f.Position = Math.Min(from, f.Length);
            log = new StreamReader(f).ReadToEnd();
        }
        return new Ran(p.ExitCode, log);
    }

    /// <summary>
    /// The character class lets in signs and exponents, so a value such as 1.5E-05 is matched
    /// whole.
    /// </summary>
    private static readonly Regex Landing = new(@"Landing saved at \((?<x>[-0-9.E+]+), (?<y>[-0-9.E+]+)\)", RegexOptions.Compiled);
    private static readonly Regex Jump = new(@"Jump (?<n>\d+) of run (?<run>\d+) saved", RegexOptions.Compiled);
    private static readonly Regex Placed = new(@"Player placed at \((?<x>[-0-9.E+]+), (?<y>[-0-9.E+]+)\) with (?<j>\d+) jumps", RegexOptions.Compiled);

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>The checks after a kill; the state found, or null when there is no save yet.</summary>
    private static State? Check(Report report, string what, string data, string log, State? before, bool counted = true)
    {
        var path = Path.Combine(data, "hoptower.db");
        void Fail(string why) => report.Violations.Enqueue($"{what}: {why}");
        if (!File.Exists(path))
        {
            // A kill before the file was created has broken nothing, so it counts as ok.
            if (counted) Interlocked.Increment(ref report.IntegrityOk);
            return null;
        }
        State state;
        try
        {
            // read-write, as the game opens it: an unfinished journal is rolled back
            using var c = new SQLiteConnection(path, SQLiteOpenFlags.ReadWrite);
            var integrity = c.QueryScalars<string>("PRAGMA integrity_check");
            if (integrity.Count != 1 || integrity[0] != "ok") { Fail($"integrity_check: {string.Join("; ", integrity.Take(3))}"); return null; }
            if (counted) Interlocked.Increment(ref report.IntegrityOk);
            var tables = c.QueryScalars<string>("select name from sqlite_master where type='table'");
            if (!tables.Contains("PlayerRecord")) return null; // killed before the install was committed
            var open = c.QueryScalars<int>("SELECT PlayId FROM PlayerRecord WHERE IsClear=0");
            if (open.Count > 1) Fail($"{open.Count} open runs");
            var runs = c.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord");
            if (open.Count == 0) return new State(runs, null, 0, 0, null, null);
            var run = open[0];
            var jumps = c.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord WHERE PlayId=?", run);
            var time = c.ExecuteScalar<double>("SELECT PlayTime FROM PlayerRecord WHERE PlayId=?", run);
            var pos = c.QueryScalars<double>("SELECT PositionX FROM StageGameRecord WHERE GamerId=1");
            // The state goes back without a position, and Continues skips such a state, so the
            // missing row is not reported a second time.
            if (pos.Count == 0) { Fail($"run {run} is open without its position row"); return new State(runs, run, jumps, time, null, null); }
            Interlocked.Increment(ref report.OpenRunsWithPosition);
            var y = c.ExecuteScalar<double>("SELECT PositionY FROM StageGameRecord WHERE GamerId=1");
            // SQLite keeps the position as a double. Cast back to float it can be compared exactly
            // with the logged value: 0.1f is read as 0.10000000149 and becomes 0.1f again.
            state = new State(runs, run, jumps, time, (float)pos[0], (float)y);
        }
        catch (SQLiteException e)
        {
            Fail($"the save cannot be read: {e.Message}");
            return null;
        }

        InterlockedMax(ref report.MaxJumps, state.Jumps);
        if (before is not null)
        {
            if (state.Runs < before.Runs) Fail($"runs went back from {before.Runs} to {state.Runs}");
            if (before.OpenRun is { } was && state.OpenRun != was) Fail($"run {was} was lost (now {state.OpenRun})");
            else if (before.OpenRun is not null)
            {
                if (state.Jumps < before.Jumps) Fail($"jumps went back from {before.Jumps} to {state.Jumps}");
                // the play time is read back in whole seconds, so only those must never go back
                if (Math.Floor(state.PlayTime) < Math.Floor(before.PlayTime)) Fail($"play time went back from {before.PlayTime} to {state.PlayTime}");
            }
        }
        // what this start logged as saved is in the file
        var jumpsSaved = Jump.Matches(log).Select(m => int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture)).DefaultIfEmpty(0).Max();
        if (state.Jumps < jumpsSaved) Fail($"{jumpsSaved} jumps were logged as saved but the file holds {state.Jumps}");
        var landings = Landing.Matches(log).Select(m => (F(m.Groups["x"].Value), F(m.Groups["y"].Value))).ToList();
        if (landings.Count > 0 && counted)
        {
            Interlocked.Increment(ref report.LandingsChecked);
            // The position is surely there, as a state without one has returned above. With
            // landings A and B logged, a stored B is the last one kept, an unknown C is a newer
            // one, and A means that a logged save was lost.
            var stored = (state.X!.Value, state.Y!.Value);
            if (stored == landings[^1]) Interlocked.Increment(ref report.LastLandingKept);
            else if (!landings.Contains(stored)) Interlocked.Increment(ref report.NewerLandingKept); // saved, killed before its log line
            else Fail($"the file holds an older landing {stored} than the last one logged as saved {landings[^1]}");
        }
        return state;
    }

    /// <summary>The next start placed the player where the file said, with its jumps, in the same run.</summary>
    private static void Continues(Report report, string what, State? after, string nextLog, bool mustPlace = false)
    {
        // Without an open run and its position there is nothing to continue, so nothing is tested.
        if (after?.OpenRun is not { } run || after.X is null) return;
        var placed = Placed.Match(nextLog);
        // A "New run" line is wrong in every case. The missing "continues" line only counts if the
        // player was placed or had to be, because an early kill can cut the log before it.
        if (nextLog.Contains("New run") || (placed.Success || mustPlace) && !nextLog.Contains($"Run {run} continues"))
        {
            report.Violations.Enqueue($"{what}: the next start did not continue run {run}: {Tail(nextLog)}");
            return;
        }
        if (!placed.Success)
        {
            if (mustPlace) report.Violations.Enqueue($"{what}: the next start never placed the player: {Tail(nextLog)}");
            return; // killed before the player was placed
        }
        var at = (F(placed.Groups["x"].Value), F(placed.Groups["y"].Value));
        var jumps = int.Parse(placed.Groups["j"].Value, CultureInfo.InvariantCulture);
        // Exact equality is meant: both sides are floats, and the first placement in the log comes
        // before any new jump.
        if (at != (after.X.Value, after.Y!.Value) || jumps != after.Jumps)
            report.Violations.Enqueue($"{what}: the next start placed the player at {at} with {jumps} jumps, the file held ({after.X}, {after.Y}) with {after.Jumps}");
        else Interlocked.Increment(ref report.Continued);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        // Tries again when another thread got in between. With 5 stored and 9 to set, a 7 written
        // meanwhile makes the exchange fail, and the next turn replaces the 7; a 12 would end the
        // loop.
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// Puts the last three non-empty lines on one line, so that a violation stays a single line in
    /// the report.
    /// </summary>
    private static string Tail(string log) => string.Join(" | ", log.Split('\n').Where(l => l.Length > 0).TakeLast(3));
}

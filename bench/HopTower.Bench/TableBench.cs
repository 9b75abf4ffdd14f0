using System.Diagnostics;
using System.Numerics;
using HopTower.Database;
using HopTower.Desktop;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;
using SQLite;

namespace HopTower.Bench;

/// <summary>
/// Every figure of the performance table in one run, each beside a bare baseline measured in
/// the same run: the game and its baseline take turns, and a row gives the median of several
/// pairs after the frame time has settled (the first few thousand frames run slower while the
/// JIT settles). The window rows need a display (run under xvfb-run).
/// </summary>
public static class TableBench
{
    public sealed record Settings(int Pairs, bool Window, bool Headless, double RssSeconds, string? Shots, string? Only = null);

    public static void Run(string data, Settings s)
    {
        Console.WriteLine($"HopTower bench: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}; " +
                          $"medians of {s.Pairs} pairs (game, then its bare baseline)");
        Console.WriteLine($"{"measure",-58} {"HopTower",14} {"bare",14} {"ratio",7}");
        bool Wanted(string part) => s.Only is null || s.Only == part;
        if (s.Headless)
        {
            if (Wanted("headless")) Headless(data, s.Pairs);
            if (Wanted("landing")) Landings(data, s.Pairs);
        }
        if (s.Window)
        {
            if (!WindowHost.HasDisplay(out var reason)) Console.WriteLine($"window rows skipped: {reason}");
            else
            {
                if (Wanted("window")) WindowFrames(data, s.Pairs, s.Shots);
                if (Wanted("start")) Startup(data, s.Pairs);
                if (Wanted("rss")) Rss(data, s.RssSeconds);
            }
        }
    }

    private static void Row(string measure, string game, string bare, double ratio) =>
        Console.WriteLine($"{measure,-58} {game,14} {bare,14} {(double.IsNaN(ratio) ? "—" : ratio.ToString("F2") + "×"),7}");

    private static double Median(List<double> xs)
    {
        var c = xs.OrderBy(x => x).ToList();
        return c.Count == 0 ? double.NaN : c[c.Count / 2];
    }

    private static double Percentile(List<double> xs, double p)
    {
        var c = xs.OrderBy(x => x).ToList();
        return c.Count == 0 ? double.NaN : c[Math.Min(c.Count - 1, (int)Math.Ceiling(p * c.Count) - 1)];
    }

    /// <summary>Runs blocks until three in a row agree within 5 % (at least <paramref name="min"/> frames); returns the frames run.</summary>
    private static int Settle(Func<int, double> block, int blockFrames, int min = 4000, int max = 30000)
    {
        var last = new List<double>();
        var frames = 0;
        while (frames < max)
        {
            last.Add(block(blockFrames));
            frames += blockFrames;
            if (last.Count > 3) last.RemoveAt(0);
            if (frames >= min && last.Count == 3 && last.Max() <= last.Min() * 1.05) break;
        }
        return frames;
    }

    // ---- headless ----

    private static GameLoop StageInPlay(string folder, bool headless = true)
    {
        Directory.CreateDirectory(folder);
        var loop = new GameLoop(new AppInfo { DataPath = folder, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = headless });
        GameScenes.Register(loop);
        loop.LoadSceneNow(GameScenes.Stage);
        loop.Input.Push(InputEvent.Down(540, 960));
        loop.Input.Push(InputEvent.Up(540, 960));
        return loop;
    }

    private static Player PlayerOf(GameLoop loop) => loop.FindIncludingInactive("Player")!.Require<Player>();

    private static void Headless(string data, int pairs)
    {
        var loop = StageInPlay(Path.Combine(data, "headless"));
        var player = PlayerOf(loop);
        loop.RunUntil(() => player.Enabled, 2000);
        double Block(GameLoop l, int n)
        {
            var t = Stopwatch.GetTimestamp();
            l.RunFrames(n);
            return Stopwatch.GetElapsedTime(t).TotalMicroseconds / n;
        }
        var warm = Settle(n => Block(loop, n), 1000);
        var bare = new Bare.WorldFrames(loop);
        double BareBlock(int n)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < n; i++) bare.Frame();
            return Stopwatch.GetElapsedTime(t).TotalMicroseconds / n;
        }
        Settle(BareBlock, 1000);
        var game = new List<double>();
        var baseline = new List<double>();
        long gameBytes = 0, bareBytes = 0, frames = 0;
        for (var p = 0; p < pairs; p++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Add(Block(loop, 3000));
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            baseline.Add(BareBlock(3000));
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames += 3000;
        }
        var resting = new Bare.WorldFrames(loop, throwProbes: false);
        double RestingBlock(int n)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < n; i++) resting.Frame();
            return Stopwatch.GetElapsedTime(t).TotalMicroseconds / n;
        }
        Settle(RestingBlock, 1000);
        var rest = new List<double>();
        for (var p = 0; p < pairs; p++) rest.Add(RestingBlock(3000));
        var g = Median(game);
        var b = Median(baseline);
        var statics = bare.World.BodyList.Count(x => x.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        var dynamics = bare.World.BodyList.Count - statics;
        Console.WriteLine($"  (headless: {loop.Objects.Count} objects; settled after {warm:N0} frames; bare world: {statics} static + {dynamics} dynamic bodies)");
        Row("headless frame, full stage in play; bare: probes thrown alike (µs)", $"{g:F1}", $"{b:F1}", g / b);
        Row("  the same bare world with every body at rest (µs)", $"{g:F1}", $"{Median(rest):F1}", g / Median(rest));
        Row("headless speed (frames/s, × real time)", $"{1e6 / g:N0} {1e6 / g / 60:N0}×", "—", double.NaN);
        Row("allocated, headless frame (B)", $"{gameBytes / (double)frames:F0}", $"{bareBytes / (double)frames:F0}", double.NaN);
        loop.Shutdown();
        DB.Close();
    }

    /// <summary>The character hops on the spot; frames with a landing (and its save) against the others.</summary>
    private static void Landings(string data, int pairs)
    {
        var folder = Path.Combine(data, "landing");
        var loop = StageInPlay(folder);
        var player = PlayerOf(loop);
        loop.RunUntil(() => player.Enabled, 2000);
        var landing = new List<double>();
        var ordinary = new List<double>();
        var quiet = 0;
        void Hop(int frames, bool keep)
        {
            for (var i = 0; i < frames; i++)
            {
                if (!player.isJump && player.isGround > 0 && ++quiet > 20)
                {
                    quiet = 0;
                    player.CallJump(new Vector2(0, 1), 0.3f);
                }
                var wasJumping = player.isJump;
                var t = Stopwatch.GetTimestamp();
                loop.Frame(1f / 60f);
                var us = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                if (!keep) continue;
                if (wasJumping && !player.isJump) landing.Add(us);
                else ordinary.Add(us);
            }
        }
        Hop(10_000, keep: false);
        Hop(20_000, keep: true);
        Row($"landing frame p99 ({landing.Count} landings) vs ordinary p99 (µs)", $"{Percentile(landing, 0.99):F0}", $"{Percentile(ordinary, 0.99):F0}",
            Percentile(landing, 0.99) / Percentile(ordinary, 0.99));

        // the save itself: the game's call against the same UPDATE on a kept-open WAL + NORMAL connection
        var copy = Path.Combine(data, "bare.db");
        File.Copy(Path.Combine(folder, DB.FileName), copy, overwrite: true);
        using var bare = new SQLiteConnection(copy);
        bare.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
        bare.Execute("PRAGMA synchronous=NORMAL");
        var game = new List<double>();
        var baseline = new List<double>();
        for (var i = 0; i < 50; i++) { player.UpdateDBJump(); bare.Execute("UPDATE StageGameRecord SET PositionX=?, PositionY=?, ActId=? WHERE GamerId=1", 0f, 1f, 1); }
        for (var p = 0; p < pairs; p++)
        {
            for (var i = 0; i < 40; i++)
            {
                var t = Stopwatch.GetTimestamp();
                player.UpdateDBJump();
                game.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            for (var i = 0; i < 40; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bare.Execute("UPDATE StageGameRecord SET PositionX=?, PositionY=?, ActId=? WHERE GamerId=1", (float)i, 1f, 1);
                baseline.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
        }
        Row("landing save (µs; bare: kept-open WAL + NORMAL)", $"{Median(game):F0}", $"{Median(baseline):F0}", Median(game) / Median(baseline));
        loop.Shutdown();
        DB.Close();
    }

    // ---- window ----

    private static readonly (string Name, Vector2 At)[] Places =
    [
        ("bottom", new Vector2(0, 1.02f)),
        ("top", new Vector2(2, 952.1f)),
        ("act 6", new Vector2(-2, 482.1f)),
    ];

    private static void WindowFrames(string data, int pairs, string? shots)
    {
        var folder = Path.Combine(data, "window");
        FontCache.RegisterAliases();
        var loop = StageInPlay(folder, headless: false);
        var codepoints = new Codepoints();
        codepoints.AddAssetTexts(loop.App.AssetsPath);
        codepoints.AddAssemblyStrings(typeof(GameScenes).Assembly);
        codepoints.AddAssemblyStrings(typeof(WindowHost).Assembly);
        using var host = new WindowHost(loop, codepoints);
        var player = PlayerOf(loop);
        var polls = new List<double>();
        double Frame(string? shot = null)
        {
            var t = Stopwatch.GetTimestamp();
            host.PollInput();
            polls.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            loop.Frame(1f / 60f);
            host.EndFrame(shot);
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        for (var i = 0; i < 3000 && !player.Enabled; i++) Frame();
        loop.Time.TargetFrameRate = 0; // uncapped
        var stage = loop.FindBehaviour<StageManager>()!;
        var rows = new List<(string, double, double, double, double, int, int)>();
        foreach (var (name, at) in Places)
        {
            player.Object.Position = new Vector3(at, 0);
            for (var i = 0; i < 30; i++) Frame();
            stage.CheckWind();
            for (var i = 0; i < 600; i++) Frame();
            if (shots is not null) Frame(Path.Combine(shots, name.Replace(' ', '-') + ".png"));
            var recording = new DrawRecording();
            DrawRecording.Active = recording;
            Frame();
            DrawRecording.Active = null;
            var box = host.Box;
            var view = new Raylib_cs.Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
            var quads = recording.Calls.Count(c => c.Kind == DrawRecording.Kind.Texture);
            var outside = recording.Calls.Count(c => c.Kind == DrawRecording.Kind.Texture && DrawRecording.Outside(c, view));
            var seen = recording.Calls.Where(c => !DrawRecording.Outside(c, view)).ToList();
            var game = new List<double>();
            var bare = new List<double>();
            var gameIssue = new List<double>();
            var bareIssue = new List<double>();
            for (var i = 0; i < 300; i++) Bare.ReplayFrame(seen, box);
            for (var p = 0; p < pairs; p++)
            {
                // the game stands still at its place: the camera and the view stay put
                for (var i = 0; i < 200; i++)
                {
                    game.Add(Frame());
                    gameIssue.Add(host.LastDrawTime.TotalMicroseconds);
                }
                for (var i = 0; i < 200; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    bareIssue.Add(Bare.ReplayFrame(seen, box).TotalMicroseconds);
                    bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
            }
            rows.Add((name, Median(game), Median(bare), Median(gameIssue), Median(bareIssue), quads, outside));
        }
        var windowBytes = 0L;
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) Frame();
            windowBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        }
        // the host's input poll against raylib's own poll of the window's events
        var gamePoll = Median(polls.Skip(polls.Count / 2).ToList());
        var barePolls = new List<double>();
        for (var i = 0; i < 2000; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib_cs.Raylib.PollInputEvents();
            barePolls.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        Row("input poll of a window frame (µs; bare: raylib's poll of events)", $"{gamePoll:F1}", $"{Median(barePolls):F1}", gamePoll / Median(barePolls));
        var size = $"{Raylib_cs.Raylib.GetScreenWidth()}×{Raylib_cs.Raylib.GetScreenHeight()}";
        foreach (var (name, g, b, gi, bi, _, _) in rows)
            Row($"window frame, uncapped, {size}, {name} (ms)", $"{g:F2}", $"{b:F2}", g / b);
        foreach (var (name, _, _, gi, bi, _, _) in rows)
            Row($"CPU to issue a frame's draws, {name} (µs)", $"{gi:F0}", $"{bi:F0}", gi / bi);
        foreach (var (name, _, _, _, _, q, o) in rows)
            Row($"quads drawn off screen, {name}", $"{o} of {q}", "0", double.NaN);
        Row("allocated, window frame (B)", $"{windowBytes}", "—", double.NaN);
        loop.Shutdown();
        DB.Close();
    }

    // ---- processes: start-up and memory ----

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "HopTower.Desktop.dll");
    private static string BenchDll => Path.Combine(AppContext.BaseDirectory, "HopTower.Bench.dll");

    private static string CodepointFile(string data)
    {
        var codepoints = new Codepoints();
        codepoints.AddAssetTexts(AppInfo.DefaultAssetsPath());
        codepoints.AddAssemblyStrings(typeof(GameScenes).Assembly);
        codepoints.AddAssemblyStrings(typeof(WindowHost).Assembly);
        var file = Path.Combine(data, "codepoints.txt");
        File.WriteAllLines(file, codepoints.ToArray().Select(c => c.ToString()));
        return file;
    }

    private static string FontFile => Path.Combine(AppInfo.DefaultAssetsPath(), "Font", "NanumMyeongjo.ttf");

    private static Process Start(string dll, string args)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The PulseAudio null sink keeps time but takes a second to let go of a stream at exit;
        // these rows are about starting and memory, where the null ALSA device serves as well.
        info.Environment.Remove("PULSE_SERVER");
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Milliseconds from starting the process to its first frame: the moment its screenshot of that frame exists.</summary>
    private static double TimeToFirstFrame(string dll, string args, string shot)
    {
        if (File.Exists(shot)) File.Delete(shot);
        var t = Stopwatch.GetTimestamp();
        using var p = Start(dll, args);
        var ms = double.NaN;
        while (!p.HasExited || File.Exists(shot))
        {
            if (File.Exists(shot)) { ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds; break; }
            Thread.Sleep(1);
        }
        p.WaitForExit();
        return ms;
    }

    private static void Startup(string data, int pairs)
    {
        var folder = Path.Combine(data, "start");
        Directory.CreateDirectory(folder);
        var cps = CodepointFile(data);
        // the first run installs the save; the timed runs are ordinary starts, each saving its
        // first frame as a picture (the bare one too), which marks when that frame was done
        var shot = Path.Combine(data, "first.png");
        var gameArgs = $"--frames 1 --data-dir \"{folder}\" --screenshot \"{shot}\"";
        var bareArgs = $"--bare-window \"{FontFile}\" \"{cps}\" 0 \"{shot}\"";
        TimeToFirstFrame(GameDll, gameArgs, shot);
        TimeToFirstFrame(BenchDll, bareArgs, shot);
        var game = new List<double>();
        var bare = new List<double>();
        for (var p = 0; p < pairs; p++)
        {
            game.Add(TimeToFirstFrame(GameDll, gameArgs, shot));
            bare.Add(TimeToFirstFrame(BenchDll, bareArgs, shot));
        }
        var n = File.ReadAllLines(cps).Length;
        Row($"start to the first menu frame (ms; bare: {n} glyphs)", $"{Median(game):F0}", $"{Median(bare):F0}", Median(game) / Median(bare));
    }

    private static double RssMiB(Process p)
    {
        foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
            if (line.StartsWith("VmRSS:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    /// <summary>Resident memory after a while: the game in the stage against a bare window with the font baked.</summary>
    private static void Rss(string data, double seconds)
    {
        var folder = Path.Combine(data, "rss");
        Directory.CreateDirectory(folder);
        var cps = CodepointFile(data);
        var script = Path.Combine(data, "tap.txt");
        File.WriteAllLines(script, ["5 down 540 960", "6 up 540 960"]);
        double Measure(string dll, string args)
        {
            using var p = Start(dll, args);
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var rss = RssMiB(p);
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return rss;
        }
        var g = Measure(GameDll, $"--scene Stage --data-dir \"{folder}\" --input-script \"{script}\"");
        var b = Measure(BenchDll, $"--bare-window \"{FontFile}\" \"{cps}\" {seconds + 30}");
        Row($"RSS, window after {seconds:F0} s (MiB)", $"{g:F1}", $"{b:F1}", g / b);
    }
}

/*
 * Prints a table of the game's costs, with Run picking the parts by the settings. Headless,
 * Landings and WindowFrames drive a loop inside this process, while Play, Startup and Rss start
 * programs as children and watch them from outside. The measuring parts collect one figure per
 * pair for each side and hand the lists to Row, which works out medians and ratios. Parts that own
 * a loop end by shutting it down and closing the database, so that the next can open its own
 * folder.
 */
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
    /// <summary>
    /// Only limits the run to one part: headless, landing, play, window, start or rss; null means
    /// all of them. It narrows the two switches and doesn't replace them, so Only = "rss" prints no
    /// row unless Window is set as well. Shots and Published may be null, which leaves out the
    /// pictures and the published program.
    /// </summary>
    public sealed record Settings(int Pairs, bool Window, bool Headless, double RssSeconds, string? Shots, string? Only = null, bool WalkEverything = false, string? Published = null);

    public static void Run(string data, Settings s)
    {
        Console.WriteLine($"HopTower bench: {Environment.ProcessorCount} cores, {Environment.OSVersion}, .NET {Environment.Version}; " +
                          $"medians of {s.Pairs} pairs (game, then its bare baseline)");
        Console.WriteLine($"{"measure",-66} {"HopTower",16} {"bare",16} {"ratio (spread of the pairs)"}");
        bool Wanted(string part) => s.Only is null || s.Only == part;
        if (s.Headless)
        {
            if (Wanted("headless")) Headless(data, s.Pairs);
            if (Wanted("landing")) Landings(data, s.Pairs);
            if (Wanted("play")) Play(data, s.Pairs);
        }
        if (s.Window)
        {
            if (!WindowHost.HasDisplay(out var reason)) Console.WriteLine($"window rows skipped: {reason}");
            else
            {
                if (Wanted("window")) WindowFrames(data, s.Pairs, s.Shots, s.WalkEverything);
                if (Wanted("start")) Startup(data, s.Pairs, s.Published);
                if (Wanted("rss")) Rss(data, s.RssSeconds);
            }
        }
    }

    /// <summary>A row without a baseline: a count or a figure of the game alone.</summary>
    private static void Row(string measure, string game, string bare = "—") =>
        Console.WriteLine($"{measure,-66} {game,16} {bare,16}");

    /// <summary>A row of pairs: the medians of each side, the median of the pairs' ratios and their spread.</summary>
    private static void Row(string measure, List<double> game, List<double> bare, string format)
    {
        // Entry p of both lists must come from the same pair. The ratio is the median of the
        // pairs' ratios, not the ratio of the medians: 10, 12, 20 against 5, 4, 10 gives 2, 3, 2
        // and so 2.00, while the medians 12 and 5 would give 2.40. Empty lists make Min throw, so
        // at least one pair is needed.
        var ratios = game.Zip(bare, (g, b) => g / b).ToList();
        Console.WriteLine($"{measure,-66} {Median(game).ToString(format),16} {Median(bare).ToString(format),16} " +
                          $"{Median(ratios),6:F2}× ({ratios.Min():F2}–{ratios.Max():F2})");
    }

    /// <summary>
    /// Works on a sorted copy and takes the upper middle for an even count: the third of four. An
    /// empty list gives NaN instead of an exception.
    /// </summary>
    private static double Median(List<double> xs)
    {
        var c = xs.OrderBy(x => x).ToList();
        return c.Count == 0 ? double.NaN : c[c.Count / 2];
    }

    /// <summary>
    /// Nearest rank: 400 samples at 0.99 give rank 396, the fifth largest. With fewer than 100
    /// samples the rank equals the count, so the p99 is simply the maximum. An empty list gives
    /// NaN.
    /// </summary>
    private static double Percentile(List<double> xs, double p)
    {
        var c = xs.OrderBy(x => x).ToList();
        return c.Count == 0 ? double.NaN : c[Math.Min(c.Count - 1, Math.Max(0, (int)Math.Ceiling(p * c.Count) - 1))];
    }

    /// <summary>Runs blocks until three in a row agree within 5 % (at least <paramref name="min"/> frames); returns the frames run.</summary>
    private static int Settle(Func<int, double> block, int blockFrames, int min = 4000, int max = 30000)
    {
        // Holds the last three block times. 100, 103 and 104 stop the loop, since 104 is within
        // 105; 100, 103 and 106 don't. With blocks of 1000 the default minimum asks for four. At
        // max the loop ends whether or not the blocks agree.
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
        // The tap is only queued here and takes effect once the caller runs frames, so callers
        // wait for the player to be enabled before measuring. The caller also owns the loop and
        // must shut it down and close the database.
        Directory.CreateDirectory(folder);
        var loop = new GameLoop(new AppInfo { DataPath = folder, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = headless });
        GameScenes.Register(loop);
        loop.LoadSceneNow(GameScenes.Stage);
        loop.Input.Push(InputEvent.Down(540, 960));
        loop.Input.Push(InputEvent.Up(540, 960));
        return loop;
    }

    private static Player PlayerOf(GameLoop loop) => loop.FindIncludingInactive("Player")!.Require<Player>();

    /// <summary>
    /// The same loop and the same bare world run through all pairs, so later blocks continue the
    /// play of earlier ones. The bare world is built from the loop only after the game has settled,
    /// and is then settled itself.
    /// </summary>
    private static void Headless(string data, int pairs)
    {
        var loop = StageInPlay(Path.Combine(data, "headless"));
        var player = PlayerOf(loop);
        loop.RunUntil(() => player.Enabled, 2000);
        var physics = loop.Physics;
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
        // Turns Stopwatch ticks into µs per item: 3,000,000 ticks over 100 steps at a frequency of
        // 1e9 are 30 µs. A block without a step gives NaN.
        static double Us(long ticks, long count) => count == 0 ? double.NaN : ticks * 1e6 / Stopwatch.Frequency / count;
        var game = new List<double>();
        var baseline = new List<double>();
        var gameStep = new List<double>();
        var bareStep = new List<double>();
        var gameStepPerFrame = new List<double>();
        long gameBytes = 0, bareBytes = 0, frames = 0;
        const int blockFrames = 6000; // 100 s of play: one or two whole cycles of each jumper
        for (var p = 0; p < pairs; p++)
        {
            // The physics counters are running totals, so a block's share is the difference from
            // these readings taken just before it.
            var (steps, ticks, native) = (physics.Steps, physics.StepTicks, physics.NativeStepTicks);
            var before = GC.GetAllocatedBytesForCurrentThread();
            game.Add(Block(loop, blockFrames));
            gameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            gameStep.Add(Us(physics.NativeStepTicks - native, physics.Steps - steps));
            // Divided by frames, unlike the figure above, which is divided by steps, so the two
            // can't be exchanged.
            gameStepPerFrame.Add(Us(physics.StepTicks - ticks, blockFrames));
            var (bareSteps, bareTicks) = (bare.Steps, bare.StepTicks);
            before = GC.GetAllocatedBytesForCurrentThread();
            baseline.Add(BareBlock(blockFrames));
            bareBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            bareStep.Add(Us(bare.StepTicks - bareTicks, bare.Steps - bareSteps));
            frames += blockFrames;
        }
        var statics = bare.World.BodyList.Count(x => x.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        var dynamics = bare.World.BodyList.Count - statics;
        Console.WriteLine($"  (headless: {loop.Objects.Count} objects; settled after {warm:N0} frames; bare world: {statics} static + {dynamics} dynamic bodies; pairs of {blockFrames:N0} frames)");
        Row("headless frame, the stage in play; bare: the same bodies and jumpers (µs)", game, baseline, "F1");
        Row("  Aether's step alone, the game's world against the bare one (µs a step)", gameStep, bareStep, "F1");
        // The right-hand column here is the game's own physics time, so the ratio tells how many
        // times that the entire frame costs.
        Row("  the frame against the game's own physics step in it (µs a frame)", game, gameStepPerFrame, "F1");
        Row("allocated, headless frame (B)", $"{gameBytes / (double)frames:F0}", $"{bareBytes / (double)frames:F0}");
        loop.Shutdown();
        DB.Close();
    }

    /// <summary>
    /// The character hops to and fro; frames with a landing (and its save) against the others.
    /// Then the save itself: the game's landing save against the same UPDATE on a kept-open WAL +
    /// NORMAL connection, both writing a position that changed since the last save.
    /// </summary>
    private static void Landings(string data, int pairs)
    {
        var folder = Path.Combine(data, "landing");
        var loop = StageInPlay(folder);
        Log.OpenFile(Path.Combine(folder, "hoptower.log")); // as the game logs each landing
        var player = PlayerOf(loop);
        loop.RunUntil(() => player.Enabled, 2000);
        var landing = new List<double>();
        var ordinary = new List<double>();
        var quiet = 0;
        var hops = 0;
        void Hop(int frames, bool keep)
        {
            for (var i = 0; i < frames; i++)
            {
                // The counter moves only when the first two tests hold, so it counts grounded
                // frames and the jump comes on the 21st. Odd hops go left, even ones right.
                if (!player.isJump && player.isGround > 0 && ++quiet > 20)
                {
                    quiet = 0;
                    // a short hop, left and right in turn, so each landing saves a new place
                    player.CallJump(new Vector2(++hops % 2 == 0 ? 0.3f : -0.3f, 1), 0.3f);
                }
                // Read after any jump call and before the frame, so that true here and false
                // afterwards marks the frame in which the character landed.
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
        var landingP99 = new List<double>();
        var ordinaryP99 = new List<double>();
        var landings = 0;
        for (var p = 0; p < pairs; p++)
        {
            landing.Clear();
            ordinary.Clear();
            Hop(6000, keep: true);
            landings += landing.Count;
            // A pair with fewer than 100 landings reports its slowest one here; a pair with none
            // gives NaN.
            landingP99.Add(Percentile(landing, 0.99));
            ordinaryP99.Add(Percentile(ordinary, 0.99));
        }
        Row($"landing frame p99 ({landings} landings) against an ordinary frame's p99 (µs)", landingP99, ordinaryP99, "F0");

        // the save itself, a new place each time on both sides
        var copy = Path.Combine(data, "bare.db");
        // The game's handle is released before its file is copied, since commits left in the
        // write-ahead log beside it wouldn't come along.
        DB.Release();
        File.Copy(Path.Combine(folder, DB.FileName), copy, overwrite: true);
        using var bare = new SQLiteConnection(copy);
        bare.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
        bare.Execute("PRAGMA synchronous=NORMAL");
        const string update = "UPDATE StageGameRecord SET PositionX=?, PositionY=?, ActId=? WHERE GamerId=1";
        var start = player.Object.Position;
        // Both functions below advance this one counter, and no side's next value equals its last,
        // so every save writes a changed position. The offsets run from 0 to 0.999 and wrap every
        // 1000.
        var n = 0;
        void GameSave()
        {
            player.Object.Position = start + new Vector3(++n % 1000 * 0.001f, 0, 0);
            var t = Stopwatch.GetTimestamp();
            player.UpdateDBJump();
            gameSaves.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        void BareSave()
        {
            var x = start.X + ++n % 1000 * 0.001f;
            var t = Stopwatch.GetTimestamp();
            bare.Execute(update, x, start.Y, 1);
            bareSaves.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
        }
        // Alternating warm-up; its times land in the shared lists, which each pair clears before
        // use.
        for (var i = 0; i < 200; i++) { GameSave(); BareSave(); }
        var game = new List<double>();
        var baseline = new List<double>();
        var gameP99 = new List<double>();
        var bareP99 = new List<double>();
        for (var p = 0; p < pairs; p++)
        {
            gameSaves.Clear();
            bareSaves.Clear();
            for (var i = 0; i < 400; i++) GameSave();
            for (var i = 0; i < 400; i++) BareSave();
            game.Add(Median(gameSaves));
            baseline.Add(Median(bareSaves));
            gameP99.Add(Percentile(gameSaves, 0.99));
            bareP99.Add(Percentile(bareSaves, 0.99));
        }
        // The logs are measured while the bare connection is still open, because SQLite removes a
        // log when the last connection closes cleanly. The game's file may be missing and then
        // counts as 0.
        var wal = new FileInfo(Path.Combine(folder, DB.FileName + "-wal"));
        Row("landing save, a new place each time (µs; bare: kept-open WAL + NORMAL)", game, baseline, "F1");
        Row("  its p99 (µs)", gameP99, bareP99, "F1");
        Console.WriteLine($"  (the game's write-ahead log after {n:N0} saves: {(wal.Exists ? wal.Length : 0):N0} B; the bare one's: {new FileInfo(copy + "-wal").Length:N0} B)");
        loop.Shutdown();
        DB.Close();
        Log.CloseFile();
    }

    /// <summary>
    /// Scratch lists that only Landings uses: its two local save functions append, and each pair
    /// clears them and reduces them to a median and a p99.
    /// </summary>
    private static readonly List<double> gameSaves = new();
    private static readonly List<double> bareSaves = new();

    // ---- window ----

    private static readonly (string Name, Vector2 At)[] Places =
    [
        ("bottom", new Vector2(0, 1.02f)),
        ("top", new Vector2(2, 952.1f)),
        ("act 6", new Vector2(-2, 482.1f)),
    ];

    /// <summary>
    /// Draws each place with the game and then with a replay of just the visible draw calls from
    /// one recorded frame, so the ratio shows what the game costs beyond those draws. Both sides
    /// use the same window.
    /// </summary>
    private static void WindowFrames(string data, int pairs, string? shots, bool walkEverything)
    {
        var folder = Path.Combine(data, "window");
        FontCache.RegisterAliases();
        var loop = StageInPlay(folder, headless: false);
        var codepoints = new Codepoints();
        codepoints.AddAssetTexts(loop.App.AssetsPath);
        codepoints.AddAssemblyStrings(typeof(GameScenes).Assembly);
        codepoints.AddAssemblyStrings(typeof(WindowHost).Assembly);
        using var host = new WindowHost(loop, codepoints);
        host.World.WalkEverything = walkEverything;
        var player = PlayerOf(loop);
        double Frame(string? shot = null)
        {
            var t = Stopwatch.GetTimestamp();
            host.PollInput();
            loop.Frame(1f / 60f);
            host.EndFrame(shot);
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        for (var i = 0; i < 3000 && !player.Enabled; i++) Frame();
        loop.Time.TargetFrameRate = 0; // uncapped
        var stage = loop.FindBehaviour<StageManager>()!;
        var rows = new List<(string Name, List<double> Game, List<double> Bare, List<double> GameIssue, List<double> BareIssue, int Quads, int Outside)>();
        // The crowded place has to come last: its extra platforms stay in the scene and would
        // weigh on any place after it. It reuses the position of the first entry.
        var places = Places.ToList();
        places.Add(("bottom, 4,000 platforms above the top", Places[0].At));
        foreach (var (name, at) in places)
        {
            if (name.Contains("4,000")) AddPlatformsAboveTheTop(loop, 4000);
            player.Object.Position = new Vector3(at, 0);
            for (var i = 0; i < 30; i++) Frame();
            stage.CheckWind();
            for (var i = 0; i < 600; i++) Frame();
            if (shots is not null) Frame(Path.Combine(shots, name.Replace(' ', '-') + ".png"));
            var recording = new DrawRecording();
            // Recording is on for exactly one frame. Left active, it would also collect the draws
            // of the timed frames below.
            DrawRecording.Active = recording;
            Frame();
            DrawRecording.Active = null;
            var box = host.Box;
            var view = new Raylib_cs.Rectangle(box.OffsetX, box.OffsetY, box.Width, box.Height);
            var quads = recording.Calls.Count(c => c.Kind == DrawRecording.Kind.Texture);
            var outside = recording.Calls.Count(c => c.Kind == DrawRecording.Kind.Texture && DrawRecording.Outside(c, view));
            // Keeps calls of each kind, whereas the two counts above take textures only. The bare
            // side thus never pays for draws outside the view.
            var seen = recording.Calls.Where(c => !DrawRecording.Outside(c, view)).ToList();
            var row = (name, Game: new List<double>(), Bare: new List<double>(), GameIssue: new List<double>(), BareIssue: new List<double>(), quads, outside);
            for (var i = 0; i < 300; i++) Bare.ReplayFrame(seen, box);
            var game = new List<double>();
            var bare = new List<double>();
            var gameIssue = new List<double>();
            var bareIssue = new List<double>();
            for (var p = 0; p < pairs; p++)
            {
                game.Clear(); bare.Clear(); gameIssue.Clear(); bareIssue.Clear();
                // the game stands still at its place: the camera and the view stay put
                for (var i = 0; i < 200; i++)
                {
                    game.Add(Frame());
                    // Two figures per frame: the entire frame in ms, and the host's own draw time
                    // in µs, which feeds the separate CPU rows. The replay below is split the same
                    // way.
                    gameIssue.Add(host.LastDrawTime.TotalMicroseconds);
                }
                for (var i = 0; i < 200; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    bareIssue.Add(Bare.ReplayFrame(seen, box).TotalMicroseconds);
                    bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                row.Game.Add(Median(game)); row.Bare.Add(Median(bare));
                row.GameIssue.Add(Median(gameIssue)); row.BareIssue.Add(Median(bareIssue));
            }
            rows.Add(row);
        }
        var windowBytes = 0L;
        {
            // Taken after the last place, so with the extra platforms in the scene; the mean drops
            // its fraction.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) Frame();
            windowBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        }
        var size = $"{Raylib_cs.Raylib.GetScreenWidth()}×{Raylib_cs.Raylib.GetScreenHeight()}";
        foreach (var r in rows)
            Row($"window frame, uncapped, {size}, {r.Name} (ms)", r.Game, r.Bare, "F2");
        foreach (var r in rows)
            Row($"CPU to issue a frame's draws, {r.Name} (µs)", r.GameIssue, r.BareIssue, "F0");
        foreach (var r in rows)
            Row($"quads drawn off screen, {r.Name}", $"{r.Outside} of {r.Quads}", "0");
        Row("allocated, window frame (B)", $"{windowBytes}");
        loop.Shutdown();
        DB.Close();
    }

    /// <summary>Platforms (their pictures) stacked above the top, out of every view: drawing must not grow with them.</summary>
    private static void AddPlatformsAboveTheTop(GameLoop loop, int count)
    {
        // && binds tighter than ||: the first view with a sprite on the platform layer is taken,
        // or one whose object's name contains "latform", which matches a capital or a small p.
        // First throws if there is none.
        var model = loop.Objects.SelectMany(o => o.Behaviours).OfType<SpriteView>().First(v => v.Sprite is not null && v.Object.Layer == GameLayers.Platform || v.Object.Name.Contains("latform"));
        for (var i = 0; i < count; i++)
        {
            var o = loop.Create("extra platform " + i);
            // Eight per row, rows 3 apart: i = 17 gives x = -3 and y = Top + 26, and the last of
            // 4000 lies at Top + 1517. The rows depend on i / 8 being an integer division.
            o.Position = new Vector3(-4 + i % 8, ActTable.Top + 20 + i / 8 * 3, 0);
            o.Add(new SpriteView { Sprite = model.Sprite, Size = model.Size, SortingOrder = model.SortingOrder });
        }
    }

    // ---- processes: start-up and memory ----

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "HopTower.Desktop.dll");
    private static string BenchDll => Path.Combine(AppContext.BaseDirectory, "HopTower.Bench.dll");

    /// <summary>
    /// Writes one codepoint per line, from the same three sources WindowFrames uses, so that the
    /// bare window is given the game's characters. Startup takes the line count as its glyph count.
    /// </summary>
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

    /// <summary>
    /// The caller owns the returned process and must wait for it and dispose it; paths inside args
    /// have to be quoted already.
    /// </summary>
    private static Process Start(string dll, string args)
    {
        // a .dll runs through dotnet; a published program runs by itself
        var info = dll.EndsWith(".dll", StringComparison.Ordinal)
            ? new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
            : new ProcessStartInfo(dll, args);
        info = new ProcessStartInfo(info.FileName, info.Arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The PulseAudio null sink keeps time but takes a second to let go of a stream at exit;
        // these rows are about starting and memory, where the null ALSA device serves as well.
        info.Environment.Remove("PULSE_SERVER");
        var p = Process.Start(info)!;
        // The output is read and dropped: if nobody emptied the redirected pipes, a talkative
        // child would block once one is full.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Milliseconds from starting the process to its first frame: the moment its screenshot of that frame exists.</summary>
    private static double TimeToFirstFrame(string dll, string args, string shot)
    {
        // A picture left from the run before would end the wait at once.
        if (File.Exists(shot)) File.Delete(shot);
        var t = Stopwatch.GetTimestamp();
        using var p = Start(dll, args);
        var ms = double.NaN;
        // The second test catches a child that writes the picture and exits between two looks. A
        // child that exits without one leaves NaN. The pause of a millisecond or so between looks
        // limits the precision.
        while (!p.HasExited || File.Exists(shot))
        {
            if (File.Exists(shot)) { ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds; break; }
            Thread.Sleep(1);
        }
        // The shutdown isn't in the result but is waited for, so that runs don't overlap and the
        // next one finds the data folder free.
        p.WaitForExit();
        return ms;
    }

    private static void Startup(string data, int pairs, string? published)
    {
        var folder = Path.Combine(data, "start");
        Directory.CreateDirectory(folder);
        var cps = CodepointFile(data);
        // the first run installs the save; the timed runs are ordinary starts, each saving its
        // first frame as a picture (the bare one too), which marks when that frame was done
        var shot = Path.Combine(data, "first.png");
        var gameArgs = $"--frames 1 --data-dir \"{folder}\" --screenshot \"{shot}\"";
        var bareArgs = $"--bare-window \"{FontFile}\" \"{cps}\" 0 \"{shot}\"";
        var n = File.ReadAllLines(cps).Length;
        // this build, the Debug build that `dotnet run` makes, and a published program when given
        var debug = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "HopTower.Desktop", "bin", "Debug", "net10.0", "HopTower.Desktop.dll"));
        // The Debug build joins only if it exists and isn't the very build being run, which would
        // otherwise be measured twice.
        var builds = new List<(string Name, string Program)> { ("this build", GameDll) };
        if (File.Exists(debug) && Path.GetFullPath(GameDll) != debug) builds.Add(("dotnet run's Debug build", debug));
        if (published is not null) builds.Add(("the published program", published));
        foreach (var (name, program) in builds)
        {
            TimeToFirstFrame(program, gameArgs, shot);
            TimeToFirstFrame(BenchDll, bareArgs, shot);
            var game = new List<double>();
            var bare = new List<double>();
            for (var p = 0; p < pairs; p++)
            {
                game.Add(TimeToFirstFrame(program, gameArgs, shot));
                bare.Add(TimeToFirstFrame(BenchDll, bareArgs, shot));
            }
            Row($"start to the first menu frame, {name} (ms; bare: {n} glyphs)", game, bare, "F0");
        }
    }

    /// <summary>
    /// Headless play as the program runs it, from the start of the process to its exit: N minutes
    /// of play in the stage (the computer jumpers at work, the player standing), as × real time.
    /// </summary>
    private static void Play(string data, int pairs)
    {
        var folder = Path.Combine(data, "play");
        Directory.CreateDirectory(folder);
        var script = Path.Combine(data, "tap.txt");
        File.WriteAllLines(script, ["5 down 540 960", "6 up 540 960"]);
        // Times one child from launch to exit; a failed run throws, so its short time can't pass
        // for fast play.
        double Seconds(int frames)
        {
            var t = Stopwatch.GetTimestamp();
            using var p = Start(GameDll, $"--headless --scene Stage --frames {frames} --data-dir \"{folder}\" --input-script \"{script}\"");
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"the headless run exited with {p.ExitCode}");
            return Stopwatch.GetElapsedTime(t).TotalSeconds;
        }
        Seconds(60); // installs the save
        foreach (var minutes in new[] { 10, 40 })
        {
            var frames = minutes * 3600;
            var runs = new List<double>();
            // Longer plays get fewer runs, but at least three: 20 pairs give 20 runs of 10 minutes
            // and 5 of 40. A value is play time over wall time, so 600 s played in 3 s count as
            // 200.
            for (var i = 0; i < Math.Max(3, pairs / (minutes / 10)); i++) runs.Add(minutes * 60 / Seconds(frames));
            Row($"headless play, whole process, {minutes} min of play with start-up (× real time)",
                $"{Median(runs):N0}× ({runs.Min():N0}–{runs.Max():N0})");
        }
    }

    /// <summary>
    /// Reads Linux's /proc: a line such as "VmRSS: 204800 kB" gives 200 MiB. NaN means the line was
    /// absent.
    /// </summary>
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
            // The wait counts from the launch, so start-up is part of it; the child is killed only
            // after the reading.
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var rss = RssMiB(p);
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return rss;
        }
        var g = Measure(GameDll, $"--scene Stage --data-dir \"{folder}\" --input-script \"{script}\"");
        // The last argument is 30 above the wait, 90 for a wait of 60, a margin for the window to
        // be still open at the reading.
        var b = Measure(BenchDll, $"--bare-window \"{FontFile}\" \"{cps}\" {seconds + 30}");
        // There is one reading per side, so the ratio and both ends of its spread are the same
        // number.
        Row($"RSS, window after {seconds:F0} s (MiB)", [g], [b], "F1");
    }
}

/*
 * Reads the command line and either hands over to one of the other benches or measures the engine
 * itself. Its own figures follow one pattern: build a fresh scene, run it untimed until the bodies
 * have landed, then time a fixed count of frames, steps or queries. Frames and StepCost repeat
 * this over several rounds and print a median; StepCost also times BareWorld, a plain Aether world
 * built from the same positions and sizes as Scene. The benches that need files share a temporary
 * data folder, which Main creates first and removes at the end.
 */
using System.Diagnostics;
using System.Numerics;
using HopTower.Engine;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace HopTower.Bench;

/// <summary>
/// Prints the engine's figures: headless frames per second of a busy scene, the engine's
/// physics step against a bare Aether world stepping the same bodies, and the allocations
/// of the overlap query.
/// </summary>
public static class Program
{
    /// <summary>
    /// Scene and BareWorld both read this count and the next, so the two worlds keep the same
    /// number of bodies. 300 platforms fill 20 rows of 15.
    /// </summary>
    private const int StaticCount = 300;
    private const int DynamicCount = 10;
    private const int SpriteCount = 200;

    public static int Main(string[] args)
    {
        var frames = 3000;
        var steps = 2000;
        var queries = 10_000;
        var rounds = 5;
        var awake = false;
        var ai = false;
        var stage = false;
        var ghost = false;
        var minutes = 60;
        var every = 4f;
        var table = false;
        var window = true;
        var pairs = 7;
        var rssSeconds = 60.0;
        string? shots = null;
        string? only = null;
        var walkEverything = false;
        string? published = null;
        // Checked before the options are parsed, since the words after this one are positional:
        // font file, codepoint file, seconds and optionally a screenshot path. It returns without
        // creating the data folder.
        if (args.Length is 4 or 5 && args[0] == "--bare-window")
            return Bare.Window(args[1], args[2], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture), args.Length == 5 ? args[4] : null);
        for (var i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so the loop does not read it again as an option. When no
            // value is left, i stays where it is and the message names the option that lacks one.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            try
            {
                switch (args[i])
                {
                    case "--frames": frames = int.Parse(Next()); break;
                    case "--steps": steps = int.Parse(Next()); break;
                    case "--queries": queries = int.Parse(Next()); break;
                    case "--rounds": rounds = int.Parse(Next()); break;
                    case "--awake": awake = true; break;
                    case "--ai": ai = true; break;
                    case "--stage": stage = true; break;
                    case "--ghost": ghost = true; break;
                    case "--minutes": minutes = int.Parse(Next()); break;
                    // Invariant culture keeps the dot as the decimal sign on every machine, so 2.5
                    // reads the same under a locale that writes a comma.
                    case "--every": every = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--table": table = true; break;
                    case "--no-window": window = false; break;
                    case "--pairs": pairs = int.Parse(Next()); break;
                    case "--rss-seconds": rssSeconds = double.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                    case "--shots": shots = Next(); break;
                    case "--only": only = Next(); break;
                    case "--walk-everything": walkEverything = true; break;
                    case "--published": published = Path.GetFullPath(Next()); break;
                    case "--save": return SaveBench.Run(rounds: 7);
                    // Starts at once with the minutes read so far, so --minutes has to stand
                    // before --replay; words after it are not read.
                    case "--replay": return ReplayBench.Run(minutes);
                    case "--help":
                        Console.WriteLine("HopTower.Bench [--frames N] [--steps N] [--queries N] [--rounds N] [--awake] [--ai] [--stage] [--ghost [--minutes N] [--every S]]");
                        Console.WriteLine("               [--table [--no-window] [--pairs N] [--rss-seconds S] [--shots DIR] [--only PART]]");
                        Console.WriteLine("  --awake  keeps the dynamic bodies moving (no sleeping) in the step comparison");
                        Console.WriteLine("  --ai     only the computer jumper: one probe search against one physics step");
                        Console.WriteLine("  --stage  the headless rows of the table: the real stage in play against a bare");
                        Console.WriteLine("           Aether world with the same bodies, landings, the landing save");
                        Console.WriteLine("  --table  every row of the performance table, each with its bare baseline of the same");
                        Console.WriteLine("           run; the window rows need a display (xvfb-run) and take a few minutes");
                        Console.WriteLine("  --shots  also saves a screenshot of each window place into DIR");
                        Console.WriteLine("  --only   one part of the table: headless, landing, play, window, start or rss");
                        Console.WriteLine("  --published PROGRAM  the start row also for a published program (tools/release/package.sh)");
                        Console.WriteLine("  --walk-everything  the window rows drawn by a walk over every object (the way before the sprite index)");
                        Console.WriteLine("  --replay the replay over N minutes (--minutes) of scripted play: recording against the frame, size an hour, verify speed");
                        Console.WriteLine("  --save   the landing save in each journal setting against a kept-open WAL + NORMAL connection");
                        Console.WriteLine("  --ghost  only the run's path: N minutes of play (a jump every S s, 4 at first), the file's size and a frame's recording against the frame");
                        return 0;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                // Unknown options, missing values and numbers that do not parse or do not fit end
                // here with exit code 2, before any folder is made.
                Console.Error.WriteLine($"bench: {e.Message} (see --help)");
                return 2;
            }
        }
        Log.ToConsole = false;
        // The process id keeps two benches running at the same time out of each other's files.
        var data = Path.Combine(Path.GetTempPath(), "hoptower-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            if (stage || table)
            {
                // The window rows need both --table and the absence of --no-window, so --stage
                // alone stays headless. When several modes are given, this one wins over --ghost,
                // and --ghost over --ai.
                TableBench.Run(data, new TableBench.Settings(pairs, Window: table && window, Headless: true, rssSeconds, shots, only, walkEverything, published));
                return 0;
            }
            if (ghost)
            {
                GhostBench.Run(data, minutes, every);
                return 0;
            }
            if (ai)
            {
                AiBench.Run(data, rounds);
                return 0;
            }
            Console.WriteLine($"scene: {StaticCount} static colliders, {DynamicCount} dynamic bodies, {SpriteCount} sprites; {rounds} rounds, median");
            Frames(data, frames, rounds);
            StepCost(data, steps, rounds, awake: false);
            // The resting figure is printed in any case; --awake adds this second line to compare
            // with it.
            if (awake) StepCost(data, steps, rounds, awake: true);
            QueryAllocations(data, queries);
        }
        finally
        {
            // Also reached by the early returns above. A file still held open must not turn a
            // finished run into a failure, so the folder is then left behind.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        return 0;
    }

    // ---- the scene ----

    private static Vector2 StaticAt(int i) => new((i % 15) * 1.5f - 10f, (i / 15) * 3f);
    /// <summary>
    /// Puts a body 1.5 above the centre of every seventh platform. Body 3 takes platform 21, column
    /// 6 of row 1 at (-1, 3), and starts at (-1, 4.5). Its lower edge is then 0.85 above the
    /// platform's top, so it falls briefly before it rests. (DynamicCount - 1) * 7 must stay below
    /// StaticCount, or bodies start with no platform under them.
    /// </summary>
    private static Vector2 DynamicAt(int i) => StaticAt(i * 7) + new Vector2(0, 1.5f);

    /// <summary>
    /// Each call builds a separate loop, which the caller has to shut down. Sizes or positions
    /// changed here must be changed in BareWorld too, or the step ratio compares different work.
    /// </summary>
    private static GameLoop Scene(string data)
    {
        var loop = new GameLoop(new AppInfo { DataPath = data, AssetsPath = AppInfo.DefaultAssetsPath() });
        loop.RegisterScene("Bench", l =>
        {
            for (var i = 0; i < StaticCount; i++)
            {
                var o = l.Create("platform" + i);
                o.Layer = GameLayers.Platform;
                o.Position = new Vector3(StaticAt(i), 0);
                o.Add(new BoxCollider { Size = new Vector2(1f, 0.5f) });
            }
            for (var i = 0; i < DynamicCount; i++)
            {
                var o = l.Create("body" + i);
                o.Layer = GameLayers.Jumper;
                o.Position = new Vector3(DynamicAt(i), 0);
                o.Add(new BoxCollider { Size = new Vector2(0.6f, 0.8f) });
                o.Add<Body>();
            }
            for (var i = 0; i < SpriteCount; i++)
            {
                var o = l.Create("sprite" + i);
                // A grid 20 wide and 10 high; integer division gives the row, so sprite 45 lies at
                // (5, 2).
                o.Position = new Vector3(i % 20, i / 20, 1);
                o.Add(new SpriteView { Sprite = new Sprite("Art/tile.png", new PixelRect(0, 0, 16, 16)), SortingOrder = i % 5 });
            }
        });
        loop.LoadSceneNow("Bench");
        return loop;
    }

    /// <summary>
    /// Holds the colliders and bodies of Scene but not its sprites, which are no part of a physics
    /// step.
    /// </summary>
    private static AWorld BareWorld()
    {
        var w = new AWorld(new AVec(0, -9.81f));
        for (var i = 0; i < StaticCount; i++)
        {
            var p = StaticAt(i);
            var b = w.CreateBody(new AVec(p.X, p.Y), 0, ABodyType.Static);
            b.CreateRectangle(1f, 0.5f, 1f, AVec.Zero).Friction = 0.4f;
        }
        for (var i = 0; i < DynamicCount; i++)
        {
            var p = DynamicAt(i);
            var b = w.CreateBody(new AVec(p.X, p.Y), 0, ABodyType.Dynamic);
            b.FixedRotation = true;
            // Density is one over the area, so the body's mass comes to 1 whatever its size: 0.48
            // times about 2.083.
            var f = b.CreateRectangle(0.6f, 0.8f, 1f / (0.6f * 0.8f), AVec.Zero);
            f.Friction = 0.4f;
        }
        return w;
    }

    private static double Median(List<double> xs)
    {
        // Reorders the list it is given and takes the upper middle value when the count is even.
        // An empty list throws, so --rounds must be at least 1.
        xs.Sort();
        return xs[xs.Count / 2];
    }

    // ---- figures ----

    private static void Frames(string data, int frames, int rounds)
    {
        var results = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var loop = Scene(data);
            // Two seconds of play, enough for the bodies to drop onto their platforms and for
            // first-call costs to pass before the clock starts.
            loop.RunFrames(120);
            var sw = Stopwatch.StartNew();
            loop.RunFrames(frames);
            sw.Stop();
            // A rate, so higher is better: 3000 frames in half a second give 6000.
            results.Add(frames / sw.Elapsed.TotalSeconds);
            loop.Shutdown();
        }
        Console.WriteLine($"headless frames per second (1/60 s frames): {Median(results):N0}");
    }

    /// <summary>
    /// Times the engine and the bare world one after the other in each round, so both meet similar
    /// machine conditions. The times are medians, but the bytes are overwritten each round and the
    /// printed ones come from the last.
    /// </summary>
    private static void StepCost(string data, int steps, int rounds, bool awake)
    {
        const float dt = GameTime.FixedStep;
        var engine = new List<double>();
        var bare = new List<double>();
        long engineBytes = 0, bareBytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            var loop = Scene(data);
            var physics = loop.Physics;
            var bodies = loop.FindBehaviours<Body>();
            // The warm-up covers four blocks of 50 steps, two in each direction, so when the timed
            // loop starts again at 0 the back and forth goes on unbroken.
            for (var i = 0; i < 200; i++) EngineStep(physics, bodies, dt, awake, i);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < steps; i++) EngineStep(physics, bodies, dt, awake, i);
            sw.Stop();
            engineBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            engine.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / steps);
            loop.Shutdown();

            var w = BareWorld();
            // Collected once, outside the measured part, so neither the search nor the array
            // counts towards the bare world's time or bytes.
            var dyn = w.BodyList.Where(b => b.BodyType == ABodyType.Dynamic).ToArray();
            for (var i = 0; i < 200; i++) BareStep(w, dyn, dt, awake, i);
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < steps; i++) BareStep(w, dyn, dt, awake, i);
            sw.Stop();
            bareBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bare.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / steps);
        }
        var e = Median(engine);
        var b = Median(bare);
        var what = awake ? "bodies kept moving" : "bodies resting, sleeping on";
        Console.WriteLine($"physics step ({what}): engine {e:F1} µs, bare Aether {b:F1} µs, ratio {e / b:F2}; allocated a step: engine {engineBytes / (double)steps:F0} B, bare {bareBytes / (double)steps:F0} B");
    }

    /// <summary>
    /// One engine step with its events delivered, so the engine's figure includes that delivery
    /// while BareStep has only the world's step. With awake set, the sideways speed flips every 50
    /// steps: 1.5 for steps 0 to 49, -1.5 for 50 to 99. At 0.02 s a step that is about 1.5 units
    /// each way. The vertical speed is kept, so gravity still acts.
    /// </summary>
    private static void EngineStep(PhysicsWorld physics, List<Body> bodies, float dt, bool awake, int i)
    {
        if (awake)
            foreach (var b in bodies) b.Velocity = new Vector2((i / 50 % 2 == 0 ? 1.5f : -1.5f), b.Velocity.Y);
        physics.Step(dt);
        physics.DeliverEvents();
    }

    private static void BareStep(AWorld w, nkast.Aether.Physics2D.Dynamics.Body[] dyn, float dt, bool awake, int i)
    {
        if (awake)
            foreach (var b in dyn)
            {
                // Has to follow the same pattern as EngineStep, or the two worlds would be given
                // different motion.
                b.LinearVelocity = new AVec(i / 50 % 2 == 0 ? 1.5f : -1.5f, b.LinearVelocity.Y);
                b.Awake = true;
            }
        w.Step(dt);
    }

    private static void QueryAllocations(string data, int queries)
    {
        var loop = Scene(data);
        loop.RunFrames(60);
        // Made once and reused by all the calls, so the bytes counted below come from the query
        // and not from its caller.
        var buffer = new Collider[2];
        var mask = Layers.Mask("Platform");
        var hits = 0;
        // Untimed calls on platform 0 take the first-call costs out of the count. Their hits are
        // still part of the printed total.
        for (var i = 0; i < 100; i++) hits += loop.Physics.OverlapArea(new Vector2(-10.4f, 0.2f), new Vector2(-9.6f, 0.3f), mask, buffer);
        var physics = loop.Physics;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < queries; i++)
        {
            // Wraps round, so 10,000 queries go over the 300 platforms 33 times and then over the
            // first 100 again.
            var p = StaticAt(i % StaticCount);
            // A thin strip from 0.2 to 0.3 above the centre, across the platform's top edge at
            // 0.25. It reaches 0.4 to each side, while the neighbouring platform begins 1 away, so
            // it touches a single platform. The mask leaves out the bodies standing there.
            hits += physics.OverlapArea(p + new Vector2(-0.4f, 0.2f), p + new Vector2(0.4f, 0.3f), mask, buffer);
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"OverlapArea: {queries} calls allocated {bytes} bytes ({elapsed.TotalMilliseconds * 1000.0 / queries:F2} µs a call, {hits} hits)");
        loop.Shutdown();
    }
}

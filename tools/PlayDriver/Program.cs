// A play-test driver for the real window: it starts the game on an X display, reads where the
// character stands from the game's log, picks a jump toward the goal by the checker's graph
// (each aim flown from the exact spot with the checker's own world) and makes it through real X
// events with xdotool, with the keys or the mouse, as a player would. It writes a line a jump
// (the aim asked and the aim the game released, the flight it predicts and the landing) and
// screenshots on the way.
// Usage: dotnet run -c Release --project tools/PlayDriver -- --data DIR [options]   (--help lists them)
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using HopTower.Checker;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage.Map;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
Log.ToConsole = false;
if (args.Contains("--help") || !args.Contains("--data"))
{
    Console.WriteLine("""
        PlayDriver --data DIR [--device keys|mouse] [--game PROGRAM] [--stage FILE] [--shots DIR]
                   [--jumps N] [--until HEIGHT] [--minutes M] [--shot-every N] [--noise N] [--no-start]
          --data DIR       the game's data folder (a new one starts a new run; an old one continues it)
          --device         keys (aim keys, the charge held whole frames) or mouse (a drag on the window's pixels)
          --game PROGRAM   the game to start (default: the Debug build of src/HopTower.Desktop)
          --stage FILE     the stage the game plays (default: the packaged one)
          --until HEIGHT   stop once a landing is this high (default 101: into act 2)
          --noise N        a player's slips: the hold off by up to N frames, the drag by up to N pixels
          --no-start       drive a game already running on DIR
        It needs DISPLAY, xdotool and ImageMagick's import.
        """);
    return 0;
}
var opt = Options.Parse(args);
var map = StageMap.Load(File.ReadAllText(opt.Stage));
Console.WriteLine($"checking {opt.Stage} ...");
var report = ClimbCheck.Run(map, new ClimbOptions { Angles = 17, Strengths = 5 });
Console.WriteLine($"checker: {(report.Ok ? "ok" : "problems")}, {report.Spots.Count} spots, a route of {report.Route.Count(m => m.IsJump)} jumps");
var planner = new Planner(map, report, opt.Device);
var game = new Window(opt);
game.WaitForPlay();
var at = game.Placed ?? map.Start;
var rows = new List<string>();
int jumps = 0, falls = 0, misses = 0;
var best = at.Y;
var clock = Stopwatch.StartNew();
while (jumps < opt.Jumps && at.Y < opt.Until && clock.Elapsed.TotalMinutes < opt.Minutes)
{
    var spot = planner.SpotAt(at);
    if (planner.Plan(at, spot) is not { } plan) { Console.WriteLine($"no jump from {at} leads on"); break; }
    if (plan.WalkTo is { } x)
    {
        game.Walk(x - at.X);
        at = game.WaitForRest() ?? new Vector2(x, at.Y);
        Console.WriteLine($"    walked to {at.X:0.00}");
        plan = planner.Plan(at, spot, walk: false) ?? plan;
    }
    var asked = game.Jump(plan);
    var seen = game.WaitForLanding();
    jumps++;
    if (seen is not { } landing) { Console.WriteLine("no landing seen"); break; }
    // the flight of the aim the game released, from where it released it
    var released = game.Released;
    var predicted = released is { } r ? planner.Fly(r.From, r.Angle, r.Strength) : planner.Fly(at, asked.Angle, asked.Strength);
    var rest = landing.AtRest;
    var fell = rest.Y < at.Y - 0.2f;
    var miss = Vector2.Distance(rest, predicted.End) > 0.15f;
    if (fell) falls++;
    if (miss) misses++;
    best = MathF.Max(best, rest.Y);
    var aim = released is { } q ? $"released {q.Angle:0.00}° {q.Strength:0.000} (asked {asked.Angle:0.00}° {asked.Strength:0.000})" : "release not in the log";
    var row = $"{jumps,3} from ({at.X:0.00},{at.Y:0.00}) {planner.JumpsLeft(spot)} left, {aim} [{asked.How}] predicted ({predicted.End.X:0.00},{predicted.End.Y:0.00}) landed ({landing.First.X:0.00},{landing.First.Y:0.00}) rest ({rest.X:0.00},{rest.Y:0.00}){(fell ? " FALL" : "")}{(miss ? " OFF THE PREDICTION" : "")}";
    Console.WriteLine(row);
    rows.Add(row);
    if (opt.ShotEvery > 0 && jumps % opt.ShotEvery == 0) game.Shot($"j{jumps:000}");
    if (miss || fell) game.Shot($"j{jumps:000}-{(miss ? "off" : "fall")}");
    at = rest;
}
var summary = $"{opt.Device}: {jumps} jumps, {falls} falls (a rest lower than the take-off), {misses} off the prediction by more than 0.15, best {best:0.00}, now at ({at.X:0.00},{at.Y:0.00}) after {clock.Elapsed.TotalMinutes:0.0} min";
Console.WriteLine(summary);
File.WriteAllLines(Path.Combine(opt.Shots, $"jumps-{opt.Device}.txt"), rows.Append(summary));
return 0;

sealed record Options(string Device, string Data, string Stage, string Game, string Shots, int Jumps, float Until, double Minutes, int ShotEvery, bool Start, int Noise)
{
    public static Options Parse(string[] a)
    {
        string Get(string k, string d) { var i = Array.IndexOf(a, "--" + k); return i >= 0 && i + 1 < a.Length ? a[i + 1] : d; }
        var root = FindRoot();
        var data = Path.GetFullPath(Get("data", ""));
        return new Options(Get("device", "keys"), data,
            Get("stage", Path.Combine(root, "assets", "Stage", "stage.txt")),
            Get("game", Path.Combine(root, "src", "HopTower.Desktop", "bin", "Debug", "net10.0", "HopTower.Desktop")),
            Get("shots", Path.Combine(data, "play-shots")),
            int.Parse(Get("jumps", "150")), float.Parse(Get("until", "101")), double.Parse(Get("minutes", "20")),
            int.Parse(Get("shot-every", "10")), !a.Contains("--no-start"), int.Parse(Get("noise", "0")));
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "HopTower.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}

readonly record struct Plan(float Angle, float Strength, int Frames, Vector2 End, int To, float Sure, float? WalkTo);

/// <summary>Picks jumps: the fewest jumps left to the goal, from aims whose neighbours (a player's slips) land alike.</summary>
sealed class Planner
{
    private readonly ClimbReport report;
    private readonly Dictionary<int, int> left;
    private readonly bool keys;
    private readonly ThreadLocal<ClimbCheck.Flyer> flyers;

    public Planner(StageMap map, ClimbReport report, string device)
    {
        this.report = report;
        keys = device == "keys";
        left = JumpsToGoal(report);
        flyers = new ThreadLocal<ClimbCheck.Flyer>(() => new ClimbCheck.Flyer(map));
    }

    public string JumpsLeft(int spot) => left.TryGetValue(spot, out var n) ? n.ToString(CultureInfo.InvariantCulture) : "?";

    /// <summary>Jumps from each spot to the goal by the checker's moves (walks cost none).</summary>
    private static Dictionary<int, int> JumpsToGoal(ClimbReport r)
    {
        var incoming = new Dictionary<int, List<(int From, int Cost)>>();
        var d = new Dictionary<int, int>();
        foreach (var (from, list) in r.Moves)
            foreach (var m in list)
            {
                var cost = m.IsJump ? 1 : 0;
                if (m.To == ClimbCheck.GoalId) { d[from] = Math.Min(d.GetValueOrDefault(from, int.MaxValue), cost); continue; }
                if (m.To < 0) continue;
                if (!incoming.TryGetValue(m.To, out var l)) incoming[m.To] = l = new();
                l.Add((from, cost));
            }
        var queue = new PriorityQueue<int, int>();
        foreach (var (s, n) in d) queue.Enqueue(s, n);
        while (queue.TryDequeue(out var s, out var n))
        {
            if (n > d[s] || !incoming.TryGetValue(s, out var l)) continue;
            foreach (var (f, cost) in l)
                if (!d.TryGetValue(f, out var old) || n + cost < old) { d[f] = n + cost; queue.Enqueue(f, n + cost); }
        }
        return d;
    }

    public int SpotAt(Vector2 p)
    {
        var best = -1;
        var bestDy = float.MaxValue;
        foreach (var s in report.Spots)
        {
            var dy = MathF.Abs(p.Y - s.Box.YMax);
            if (dy > 0.15f || p.X < s.Box.X - 0.4f || p.X > s.Box.XMax + 0.4f || dy >= bestDy) continue;
            best = s.Id;
            bestDy = dy;
        }
        return best;
    }

    public (int To, Vector2 End) Fly(Vector2 from, float angle, float strength)
    {
        var s = SpotAt(from);
        return flyers.Value!.Jump(from.X, s >= 0 ? report.Spots[s].Box.YMax : from.Y, angle, strength);
    }

    private int Score(int to) => to == ClimbCheck.GoalId ? -1 : to >= 0 ? left.GetValueOrDefault(to, 100000) : 100000;

    /// <summary>What the device can release: the keys' 5° steps and whole frames of the charge, or the mouse's fine drag.</summary>
    private (float Angle, float Strength, int Frames)[] Aims()
    {
        var aims = new List<(float, float, int)>();
        if (keys)
        {
            for (var a = KeyAimController.MinAngle; a <= KeyAimController.MaxAngle + 0.1f; a += KeyAimController.AngleStep)
                for (var f = 1; f <= 60; f++) aims.Add((a, KeyAimController.StrengthFor(f / 60f), f));
        }
        else
        {
            for (var a = 12; a <= 168; a += 2)
                for (var s = 22; s <= 100; s += 2) aims.Add((a, s / 100f, s));
        }
        return aims.ToArray();
    }

    /// <summary>The best jump from here; with <paramref name="walk"/>, also from other places on the platform (then walked to).</summary>
    public Plan? Plan(Vector2 from, int spot, bool walk = true)
    {
        var aims = Aims();
        var ends = new (int To, Vector2 End)[aims.Length];
        Parallel.For(0, aims.Length, i => ends[i] = Fly(from, aims[i].Angle, aims[i].Strength));
        var index = new Dictionary<(float, int), int>();
        for (var i = 0; i < aims.Length; i++) index[(aims[i].Angle, aims[i].Frames)] = i;
        // where two platform boxes meet, the feet stand on both
        var here = report.Spots.Where(s => MathF.Abs(s.Box.YMax - from.Y) < 0.15f && from.X > s.Box.X - 0.35f && from.X < s.Box.XMax + 0.35f)
            .Select(s => left.GetValueOrDefault(s.Id, 100000)).DefaultIfEmpty(left.GetValueOrDefault(spot, 100000)).Min();
        Plan? best = null;
        var bestKey = (int.MaxValue, 0f, 0f);
        for (var i = 0; i < aims.Length; i++)
        {
            var score = Score(ends[i].To);
            if (score >= here) continue;
            var (a, s, f) = aims[i];
            // the slips: the keys' hold a few frames off, the mouse's drag a few pixels off
            (float, int)[] around = keys
                ? [(a, f - 3), (a, f - 2), (a, f - 1), (a, f + 1), (a, f + 2), (a, f + 3)]
                : [(a - 2, f - 2), (a + 2, f - 2), (a - 2, f + 2), (a + 2, f + 2), (a, f - 2), (a, f + 2), (a - 2, f), (a + 2, f)];
            var same = around.Count(k => index.TryGetValue(k, out var j) && ends[j].To == ends[i].To);
            var sure = (float)same / around.Length;
            var box = report.Spots[ends[i].To < 0 ? spot : ends[i].To].Box;
            var offCentre = MathF.Abs(ends[i].End.X - (box.X + box.XMax) / 2f);
            // a sure jump first, then the fewest jumps left, then a landing near the platform's middle
            var key = (score + (sure < 0.99f ? 3 : 0), -sure, offCentre);
            if (best is null || key.CompareTo(bestKey) < 0)
            {
                best = new Plan(a, s, f, ends[i].End, ends[i].To, sure, null);
                bestKey = key;
            }
        }
        if (!walk || spot < 0 || (best is { } b && b.Sure >= 0.99f)) return best;
        // walk along the platform to where a surer jump starts: its cells, and where the checker's jumps start
        var top = report.Spots[spot].Box;
        var xs = new List<float>();
        for (var x = top.X + 0.35f; x <= top.XMax - 0.34f; x += 0.5f) xs.Add(x);
        if (report.Moves.TryGetValue(spot, out var moves))
            foreach (var m in moves.Where(m => m.IsJump && Score(m.To) < here))
                xs.Add(Math.Clamp(m.LaunchX, top.X + 0.12f, top.XMax - 0.12f));
        Plan? walked = null;
        foreach (var x in xs.Distinct())
        {
            if (MathF.Abs(x - from.X) < 0.1f || Plan(new Vector2(x, from.Y), spot, walk: false) is not { } p) continue;
            // a walk stops within a few hundredths of where it was meant to
            var sure = Fly(new Vector2(x - 0.06f, from.Y), p.Angle, p.Strength).To == p.To && Fly(new Vector2(x + 0.06f, from.Y), p.Angle, p.Strength).To == p.To;
            var key = (Score(p.To) + (p.Sure < 0.99f || !sure ? 3 : 0), -p.Sure, 0f);
            if (key.CompareTo(bestKey) < 0) { walked = p with { WalkTo = x }; bestKey = key; }
        }
        return walked ?? best;
    }
}

/// <summary>The game's window through xdotool, and what its log says.</summary>
sealed partial class Window
{
    private readonly Options opt;
    private readonly string log;
    private long logPos;
    private string id = "";
    private int left, top, width, height;
    // the keys' aim as the driver has set it (the game starts at straight up)
    private float keyAngle = 90f;

    [GeneratedRegex(@"Player placed at \((-?[\d.]+), (-?[\d.]+)\)")] private static partial Regex PlacedLine();
    [GeneratedRegex(@"Landed at \((-?[\d.]+), (-?[\d.]+)\) after a flight")] private static partial Regex LandedLine();
    [GeneratedRegex(@"At rest at \((-?[\d.]+), (-?[\d.]+)\)")] private static partial Regex RestLine();
    [GeneratedRegex(@"Jump released at (-?[\d.]+)°, strength ([\d.]+), from \((-?[\d.]+), (-?[\d.]+)\)")] private static partial Regex ReleasedLine();

    public Vector2? Placed { get; private set; }
    public (float Angle, float Strength, Vector2 From)? Released { get; private set; }

    public Window(Options opt)
    {
        this.opt = opt;
        Directory.CreateDirectory(opt.Data);
        Directory.CreateDirectory(opt.Shots);
        log = Path.Combine(opt.Data, "hoptower.log");
        if (!opt.Start) return;
        var game = Process.Start(new ProcessStartInfo(opt.Game, ["--data-dir", opt.Data]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        File.WriteAllText(Path.Combine(opt.Shots, "game.pid"), game.Id.ToString(CultureInfo.InvariantCulture));
    }

    private static string X(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true })!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o;
    }

    private static Vector2 Point(Match m, int at = 1) =>
        new(float.Parse(m.Groups[at].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[at + 1].Value, CultureInfo.InvariantCulture));

    /// <summary>The log's new whole lines (the game may be writing the last one).</summary>
    private string[] NewLines()
    {
        if (!File.Exists(log)) return [];
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length < logPos) logPos = 0;
        fs.Position = logPos;
        var bytes = new byte[fs.Length - logPos];
        var n = fs.Read(bytes, 0, bytes.Length);
        var end = n == 0 ? -1 : Array.LastIndexOf(bytes, (byte)'\n', n - 1);
        if (end < 0) return [];
        logPos += end + 1;
        return System.Text.Encoding.UTF8.GetString(bytes, 0, end).Split('\n');
    }

    /// <summary>Finds the window, starts (or continues) the climb with Enter and waits for play.</summary>
    public void WaitForPlay()
    {
        for (var i = 0; i < 200 && id == ""; i++)
        {
            Thread.Sleep(200);
            id = X("search --name ^HopTower").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        }
        Thread.Sleep(1500);
        var g = X($"getwindowgeometry --shell {id}");
        int Value(string k) => int.Parse(Regex.Match(g, k + @"=(\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        (left, top, width, height) = (Value("X"), Value("Y"), Value("WIDTH"), Value("HEIGHT"));
        Console.WriteLine($"window {id} at {left},{top}, {width}x{height}");
        X($"windowfocus {id}");
        var playing = false;
        for (var i = 0; i < 100 && !playing; i++)
        {
            foreach (var l in NewLines())
            {
                if (PlacedLine().Match(l) is { Success: true } m) Placed = Point(m);
                // a game already running: where it rests now
                if (RestLine().Match(l) is { Success: true } s) Placed = Point(s);
                if (l.Contains("Play of run", StringComparison.Ordinal)) playing = true;
            }
            if (!playing && opt.Start) { X("key Return"); Thread.Sleep(700); }
            if (!opt.Start) playing = true;
        }
        Thread.Sleep(1000);
        Shot("start");
    }

    public void Shot(string name)
    {
        using var p = Process.Start("import", ["-window", "root", Path.Combine(opt.Shots, $"{opt.Device}-{name}.png")]);
        p.WaitForExit();
    }

    /// <summary>Holds a walk key about as long as the walk takes (about 2.5 units a second).</summary>
    public void Walk(float dx)
    {
        NewLines();
        var key = dx < 0 ? "a" : "d";
        X($"keydown {key} sleep {MathF.Abs(dx) / 2.5f:0.000} keyup {key}");
    }

    /// <summary>Makes the jump: the keys' taps and hold, or the mouse's press, pull and release. Returns the aim asked.</summary>
    public (float Angle, float Strength, string How) Jump(Plan p)
    {
        NewLines();
        Released = null;
        var slip = opt.Noise > 0 ? Random.Shared.Next(-opt.Noise, opt.Noise + 1) : 0;
        if (opt.Device == "keys")
        {
            var cmds = new List<string>();
            if ((keyAngle - 90f) * (p.Angle - 90f) < 0)
            {
                cmds.Add("keydown Down sleep 0.06 keyup Down sleep 0.08");
                keyAngle = KeyAimController.Mirror(keyAngle);
            }
            var steps = (int)MathF.Round((p.Angle - keyAngle) / KeyAimController.AngleStep);
            var key = steps > 0 ? "Left" : "Right";
            for (var i = 0; i < Math.Abs(steps); i++) cmds.Add($"keydown {key} sleep 0.06 keyup {key} sleep 0.07");
            keyAngle += steps * KeyAimController.AngleStep;
            var frames = Math.Max(1, p.Frames + slip);
            cmds.Add($"sleep 0.15 keydown space sleep {frames / 60f:0.000} keyup space");
            X(string.Join(' ', cmds));
            return (keyAngle, KeyAimController.StrengthFor(frames / 60f), $"{Math.Abs(steps)} taps, hold {frames} frames");
        }
        // the mouse: the pull is the jump's way reversed, its length the strength, on the window's pixels
        var scale = width / Canvas.Width;
        var pull = KeyAimController.OffsetFor(p.Angle, p.Strength) * StageScene.JoyStickSize;
        var dx = (int)MathF.Round(pull.X * scale) + slip;
        var dy = (int)MathF.Round(-pull.Y * scale) - slip;
        var px = Math.Clamp(width / 2 - dx / 2, 30, width - 30);
        var py = Math.Clamp((int)(height * 0.55f) - dy / 2, 120, height - 200);
        var (sx, sy) = (left + px, top + py);
        X($"mousemove {sx} {sy} sleep 0.1 mousedown 1 sleep 0.08 mousemove {sx + dx / 3} {sy + dy / 3} sleep 0.05 mousemove {sx + 2 * dx / 3} {sy + 2 * dy / 3} sleep 0.05 mousemove {sx + dx} {sy + dy} sleep 0.25 mouseup 1");
        // what that pull asks for by the joystick's rule: strength min(2|v|, 1), the way opposite the pull
        var v = new Vector2(dx / scale, -dy / scale) / StageScene.JoyStickSize;
        return (MathF.Atan2(-v.Y, -v.X) * 180f / MathF.PI, MathF.Min(2 * v.Length(), 1f), $"drag {dx},{dy} px from {px},{py}");
    }

    /// <summary>Waits for the jump, its first landing and the rest after the last one; null when no jump was made.</summary>
    public (Vector2 First, Vector2 AtRest)? WaitForLanding()
    {
        Vector2? first = null, rest = null;
        var quiet = Stopwatch.StartNew();
        var all = Stopwatch.StartNew();
        while (all.Elapsed.TotalSeconds < 15)
        {
            foreach (var l in NewLines())
            {
                if (ReleasedLine().Match(l) is { Success: true } r)
                    Released = (float.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(r.Groups[2].Value, CultureInfo.InvariantCulture), Point(r, 3));
                if (LandedLine().Match(l) is { Success: true } m) { first ??= Point(m); rest = null; quiet.Restart(); }
                if (first is not null && RestLine().Match(l) is { Success: true } s) { rest = Point(s); quiet.Restart(); }
            }
            if (rest is { } at && quiet.Elapsed.TotalSeconds > 0.6) return (first!.Value, at);
            if (Released is null && all.Elapsed.TotalSeconds > 4) return null;
            // a jump under a ceiling that never leaves the ground: no landing follows
            if (Released is { } stayed && first is null && all.Elapsed.TotalSeconds > 3) return (stayed.From, stayed.From);
            Thread.Sleep(40);
        }
        return first is { } f ? (f, rest ?? f) : null;
    }

    /// <summary>After a walk: where the body stopped.</summary>
    public Vector2? WaitForRest()
    {
        var all = Stopwatch.StartNew();
        Vector2? rest = null;
        while (all.Elapsed.TotalSeconds < 3)
        {
            foreach (var l in NewLines())
                if (RestLine().Match(l) is { Success: true } s) rest = Point(s);
            if (rest is not null && all.Elapsed.TotalSeconds > 0.5) return rest;
            Thread.Sleep(40);
        }
        return rest;
    }
}

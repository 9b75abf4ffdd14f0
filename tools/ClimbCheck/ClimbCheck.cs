using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Stage;
using HopTower.Stage.Map;

namespace HopTower.Checker;

/// <summary>How thoroughly the checker searches.</summary>
public sealed record ClimbOptions
{
    public int Angles { get; init; } = 33;
    // the valid aims of the joystick
    public float MinAngle { get; init; } = JoyStickController.MinAimAngle;
    public float MaxAngle { get; init; } = 180f - JoyStickController.MinAimAngle;
    public int Strengths { get; init; } = 9;
    public float MinStrength { get; init; } = JoyStickController.MinAimStrength;
    public float MaxStrength { get; init; } = 1f;
    /// <summary>Windy acts and their force size (the sign alternates every <see cref="WindPeriod"/>).</summary>
    public IReadOnlyList<int> WindyActs { get; init; } =
        Enumerable.Range(0, StageManager.StartWindForces.Count).Where(a => StageManager.StartWindForces[a] != 0).ToArray();
    public float WindForce { get; init; } = StageManager.StartWindForces.Max(MathF.Abs);
    public float WindPeriod { get; init; } = StageManager.WindTurnSeconds;
    /// <summary>Seconds from a launch to the first turn of the wind; each is tried with both directions.</summary>
    public IReadOnlyList<float> WindTurns { get; init; } = new[] { 3f, 2f, 1f, 0.5f };
    /// <summary>A flight that has not come to rest after this long is a fault.</summary>
    public float MaxSeconds { get; init; } = 12f;
    public int Threads { get; init; } = Environment.ProcessorCount;
    /// <summary>
    /// Jump from a body that has fallen asleep, as it has after the half second a player takes to
    /// aim (slower to check); false jumps a moment after the landing. The physics gives both the
    /// same flight; this is here to show it stays so.
    /// </summary>
    public bool JumpFromSleep { get; init; }
    /// <summary>The character flown: the game's own unless a test or <c>--box</c> changes it.</summary>
    public CharacterModel Body { get; init; } = CharacterModel.Standard;
}

/// <summary>One standing spot: a platform box (walking along it is free).</summary>
public sealed record ClimbSpot(int Id, RectF Box, int Act, bool Hidden);

/// <summary>A move between spots: a jump (angle, strength, wind) or a walk off one end; End is where the body came to rest.</summary>
public readonly record struct ClimbMove(int From, int To, bool IsJump, float LaunchX, float Angle, float Strength, float Wind, float WindTurn, bool CrossedLine = false, Vector2 End = default, ClimbTouch Touched = ClimbTouch.None)
{
    public override string ToString() => IsJump
        ? $"jump from x {LaunchX:0.0} at {Angle:0}° strength {Strength:0.0}{(Wind != 0 ? $", wind {(Wind > 0 ? "+" : "-")} turning after {WindTurn:0}s" : "")}"
        : $"walk off the {(Angle > 90 ? "left" : "right")} end";
}

/// <summary>What a flight met on its way: a wall's side (a bounce), a slope.</summary>
[Flags]
public enum ClimbTouch : byte
{
    None = 0,
    Wall = 1,
    Slope = 2,
    /// <summary>The underside of something overhead: a head bump.</summary>
    Ceiling = 4,
}

/// <summary>
/// Per act: spots reached, jumps of the shortest route launched in the act, how many of the
/// tried jumps make each of those route steps on average (fewer: harder), and the deepest
/// fall from a spot of the act (its top minus the lowest spot a tried move ends on).
/// In windy acts, <see cref="WindDecides"/> is the share of tried jumps whose landing spot
/// changes with the wind's direction (same launch, same moment of the turn).
/// </summary>
public sealed record ClimbActFigures(int Act, int Spots, int RouteJumps, double RouteChoices = 0, float DeepestFall = 0, string DeepestMove = "", double WindDecides = 0);

public sealed class ClimbReport
{
    public bool Ok => Problems.Count == 0;
    public List<string> Problems { get; } = new();
    public List<ClimbSpot> Spots { get; } = new();
    /// <summary>Spots reached from the start.</summary>
    public HashSet<int> Reached { get; } = new();
    /// <summary>Reached spots from which the goal can still be reached.</summary>
    public HashSet<int> ReachGoal { get; } = new();
    public bool GoalReached { get; set; }
    /// <summary>Solid spots checked again with the vanishing platforms gone.</summary>
    public int HiddenChecked { get; set; }
    /// <summary>The shortest route (fewest jumps) from the start to the goal; the last move's To is −1 (the goal).</summary>
    public List<ClimbMove> Route { get; } = new();
    public List<ClimbActFigures> Acts { get; } = new();
    /// <summary>Tried moves that touch the final character before entering the goal (she ends them), by the spot they start from.</summary>
    public List<ClimbMove> FinalTouches { get; } = new();
    /// <summary>Tried moves that enter the goal.</summary>
    public List<ClimbMove> GoalEntries { get; } = new();
    /// <summary>Every simulated move that ended on a spot or in the goal, by the spot it starts from.</summary>
    public IReadOnlyDictionary<int, List<ClimbMove>> Moves { get; set; } = new Dictionary<int, List<ClimbMove>>();
    public long Simulations { get; set; }
    /// <summary>Physics steps simulated (one frame each).</summary>
    public long Steps { get; set; }
    public TimeSpan Elapsed { get; set; }
}

/// <summary>
/// Proves a stage can be climbed: from the start it tries a grid of jumps (and walks off
/// each platform's ends) from every standing spot it finds, simulated with the game's own
/// physics world and the player's body until the body rests; then it checks that the goal is
/// reachable and that no reached spot is cut off from it. Windy acts are tried with the wind
/// turning at several moments of each flight, both ways. Vanishing platforms are all in place
/// at every launch (every act line brings them back) and, as in the game, gone once the body
/// leaves one during the move: the one it jumps from, and any it brushes on the way.
/// </summary>
public static class ClimbCheck
{
    public const int GoalId = -1;
    /// <summary>A flight that touches the final character before the goal ends there: she stops the player, and the run is not cleared.</summary>
    public const int FinalId = -3;
    /// <summary>The final character's trigger, from her feet: 0.8 wide, 1 high.</summary>
    public static readonly Vector2 FinalSize = new(0.8f, 1f);

    public static ClimbReport Run(StageMap map, ClimbOptions? options = null)
    {
        var o = options ?? new ClimbOptions();
        var watch = Stopwatch.StartNew();
        var report = new ClimbReport();

        // spots are the platform boxes, numbered as the builder makes them
        var boxes = StageGeometry.Boxes(map);
        var platformBoxes = new List<(int SolidIndex, SolidBox Box)>();
        for (var i = 0; i < boxes.Count; i++)
            if (boxes[i].Kind is SolidKind.Platform or SolidKind.Hidden) platformBoxes.Add((i, boxes[i]));

        using var sims = new ThreadLocal<Sim>(() => new Sim(map, o), trackAllValues: true);
        try
        {
            var probe = sims.Value!;
            foreach (var (_, b) in platformBoxes)
                report.Spots.Add(new ClimbSpot(report.Spots.Count, b.Rect, map.ActAt(b.Rect.YMax), b.Kind == SolidKind.Hidden));
            var startSpot = probe.SpotUnder(map.Start);
            if (startSpot < 0)
            {
                report.Problems.Add($"the start ({map.Start.X}, {map.Start.Y}) is not on a platform top");
                return report;
            }

            report.Reached.Add(startSpot);
            var problems = new ConcurrentBag<string>();
            var edges = Explore(new[] { startSpot }, report.Reached, sims, map, o, report, problems);
            report.Moves = edges;
            report.GoalReached = edges.Values.Any(l => l.Any(m => m.To == GoalId));
            foreach (var list in edges.Values)
                foreach (var m in list)
                {
                    if (m.To == FinalId) report.FinalTouches.Add(m);
                    else if (m.To == GoalId) report.GoalEntries.Add(m);
                }
            foreach (var p in problems.Distinct().OrderBy(p => p, StringComparer.Ordinal).Take(20)) report.Problems.Add(p);

            // reverse reachability: spots from which the goal can be reached
            ReachingBack(edges, m => m.To == GoalId, report.ReachGoal);

            if (!report.GoalReached)
            {
                var best = report.Reached.Select(s => report.Spots[s]).OrderByDescending(s => s.Box.YMax).First();
                report.Problems.Insert(0, $"the goal cannot be reached; the highest spot reached is {Describe(best)}");
            }
            else
            {
                var traps = report.Reached.Where(s => !report.ReachGoal.Contains(s)).Select(s => report.Spots[s]).OrderBy(s => s.Box.YMax).ToList();
                foreach (var t in traps.Take(10))
                    report.Problems.Add($"trap: from {Describe(t)} the goal can no longer be reached");
                if (traps.Count > 10) report.Problems.Add($"… and {traps.Count - 10} more traps");
                ShortestRoute(report, edges, startSpot);
                CheckWithoutHidden(map, o, report);
            }
            report.Steps += sims.Values.Sum(v => v.Steps);

            for (var act = 1; act <= map.ActCount; act++)
            {
                var spots = report.Reached.Count(s => report.Spots[s].Act == act);
                var routeSteps = report.Route.Where(m => m.IsJump && report.Spots[m.From].Act == act).ToList();
                // distinct launches (place, angle, strength) that make the step, whatever wind they were tried with
                var choices = routeSteps.Count == 0 ? 0 : routeSteps.Average(m =>
                    edges[m.From].Where(e => e.IsJump && e.To == m.To).Select(e => (e.LaunchX, e.Angle, e.Strength)).Distinct().Count());
                var deepest = 0f;
                var deepestMove = "";
                foreach (var s in report.Reached.Where(s => report.Spots[s].Act == act))
                    if (edges.TryGetValue(s, out var list))
                        foreach (var m in list)
                        {
                            if (m.To < 0) continue;
                            var drop = report.Spots[s].Box.YMax - report.Spots[m.To].Box.YMax;
                            if (drop <= deepest) continue;
                            deepest = drop;
                            deepestMove = $"{Describe(report.Spots[s])}: {m} lands on {Describe(report.Spots[m.To])}";
                        }
                // the same jump with the wind one way and the other
                var pairs = 0;
                var differ = 0;
                foreach (var sp in report.Reached.Where(x => report.Spots[x].Act == act))
                    if (edges.TryGetValue(sp, out var list))
                        foreach (var g in list.Where(e => e.IsJump && e.Wind != 0).GroupBy(e => (e.LaunchX, e.Angle, e.Strength, e.WindTurn)))
                        {
                            var plus = g.Where(e => e.Wind > 0).Select(e => e.To).ToList();
                            var minus = g.Where(e => e.Wind < 0).Select(e => e.To).ToList();
                            if (plus.Count == 0 || minus.Count == 0) continue;
                            pairs++;
                            if (plus[0] != minus[0]) differ++;
                        }
                report.Acts.Add(new ClimbActFigures(act, spots, routeSteps.Count, choices, deepest, deepestMove, pairs == 0 ? 0 : (double)differ / pairs));
            }
            return report;
        }
        finally
        {
            foreach (var s in sims.Values) s.Dispose();
            report.Elapsed = watch.Elapsed;
        }
    }

    /// <summary>
    /// Breadth-first over spots: every launch from each newly reached spot, simulated in
    /// parallel (one world per thread). Returns the moves found, by spot.
    /// </summary>
    private static Dictionary<int, List<ClimbMove>> Explore(IEnumerable<int> starts, HashSet<int> reached, ThreadLocal<Sim> sims,
        StageMap map, ClimbOptions o, ClimbReport report, ConcurrentBag<string> problems, Func<ClimbMove, bool>? expand = null)
    {
        var edges = new Dictionary<int, List<ClimbMove>>();
        var frontier = starts.ToList();
        while (frontier.Count > 0)
        {
            var tasks = new List<(int Spot, Launch L)>();
            foreach (var s in frontier)
                foreach (var l in Launches(report.Spots[s], map, o)) tasks.Add((s, l));
            var results = new ClimbMove?[tasks.Count];
            Parallel.For(0, tasks.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, o.Threads) }, i =>
            {
                var (spot, l) = tasks[i];
                var sim = sims.Value!;
                var end = sim.Fly(l, out var fault, out var crossed);
                if (fault is not null)
                    problems.Add($"{Describe(report.Spots[spot])}: {l.Describe()} {fault}");
                else results[i] = new ClimbMove(spot, end, l.IsJump, l.X, l.Angle, l.Strength, l.Wind, l.WindTurn, crossed, sim.LastEnd, sim.LastTouched);
            });
            report.Simulations += tasks.Count;
            var next = new List<int>();
            for (var i = 0; i < tasks.Count; i++)
            {
                if (results[i] is not { } m) continue;
                if (!edges.TryGetValue(m.From, out var list)) edges[m.From] = list = new List<ClimbMove>();
                list.Add(m);
                if (m.To >= 0 && (expand?.Invoke(m) ?? true) && reached.Add(m.To)) next.Add(m.To);
            }
            frontier = next;
        }
        return edges;
    }

    /// <summary>
    /// Once stepped off, vanishing platforms stay gone until the player crosses an act line.
    /// From every reached solid spot of an act with vanishing platforms, in a world without
    /// them, some way must lead to the goal or across an act line (which brings them back).
    /// </summary>
    private static void CheckWithoutHidden(StageMap map, ClimbOptions o, ClimbReport report)
    {
        var hiddenActs = report.Spots.Where(s => s.Hidden).Select(s => s.Act).ToHashSet();
        var starts = report.Reached.Where(s => !report.Spots[s].Hidden && hiddenActs.Contains(report.Spots[s].Act)).ToList();
        if (starts.Count == 0) return;
        using var sims = new ThreadLocal<Sim>(() => new Sim(map, o, withoutHidden: true), trackAllValues: true);
        try
        {
            var reached = new HashSet<int>(starts);
            var problems = new ConcurrentBag<string>();
            // moves across a line or out of the act end the search there: they are ways out
            var edges = Explore(starts, reached, sims, map, o, report, problems,
                m => !m.CrossedLine && m.To >= 0 && report.Spots[m.To].Act == report.Spots[m.From].Act);
            // a spot is safe when a move from it reaches the goal, crosses a line, or leaves for a safe spot
            var safe = new HashSet<int>();
            ReachingBack(edges, m => m.To == GoalId || m.CrossedLine || report.Spots[m.To].Act != report.Spots[m.From].Act, safe);
            var stuck = reached.Where(s => !safe.Contains(s)).Select(s => report.Spots[s]).OrderBy(s => s.Box.YMax).ToList();
            foreach (var s in stuck.Take(10))
                report.Problems.Add($"trap once the vanishing platforms are gone: from {Describe(s)} no way leads to the goal or across an act line");
            if (stuck.Count > 10) report.Problems.Add($"… and {stuck.Count - 10} more");
            foreach (var p in problems.Distinct().OrderBy(p => p, StringComparer.Ordinal).Take(10)) report.Problems.Add("without the vanishing platforms: " + p);
            report.HiddenChecked = starts.Count;
        }
        finally
        {
            foreach (var s in sims.Values) { report.Steps += s.Steps; s.Dispose(); }
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every spot from which a chain of moves leads to a move
    /// that <paramref name="isWayOut"/> admits (touching the final character leads nowhere).
    /// </summary>
    private static void ReachingBack(Dictionary<int, List<ClimbMove>> edges, Func<ClimbMove, bool> isWayOut, HashSet<int> into)
    {
        var incoming = new Dictionary<int, List<int>>();
        var queue = new Queue<int>();
        foreach (var (from, list) in edges)
            foreach (var m in list)
            {
                if (m.To == FinalId) continue;
                if (isWayOut(m))
                {
                    if (into.Add(from)) queue.Enqueue(from);
                }
                else
                {
                    if (!incoming.TryGetValue(m.To, out var inc)) incoming[m.To] = inc = new List<int>();
                    inc.Add(from);
                }
            }
        while (queue.Count > 0)
        {
            var s = queue.Dequeue();
            if (!incoming.TryGetValue(s, out var inc)) continue;
            foreach (var f in inc)
                if (into.Add(f)) queue.Enqueue(f);
        }
    }

    public static string Describe(ClimbSpot s) =>
        $"spot {s.Id} (act {s.Act}, {(s.Hidden ? "vanishing " : "")}platform x {s.Box.X:0.##}..{s.Box.XMax:0.##} at height {s.Box.YMax:0.##})";

    /// <summary>Fewest jumps (walks are free): a 0-1 breadth-first search.</summary>
    private static void ShortestRoute(ClimbReport report, Dictionary<int, List<ClimbMove>> edges, int start)
    {
        var dist = new Dictionary<int, int> { [start] = 0 };
        var via = new Dictionary<int, ClimbMove>();
        var deque = new LinkedList<int>();
        deque.AddFirst(start);
        var goalDist = int.MaxValue;
        ClimbMove goalMove = default;
        while (deque.Count > 0)
        {
            var s = deque.First!.Value;
            deque.RemoveFirst();
            if (!edges.TryGetValue(s, out var list)) continue;
            foreach (var m in list)
            {
                var d = dist[s] + (m.IsJump ? 1 : 0);
                if (m.To == GoalId)
                {
                    if (d < goalDist) { goalDist = d; goalMove = m; }
                    continue;
                }
                if (m.To < 0) continue;
                if (dist.TryGetValue(m.To, out var old) && old <= d) continue;
                dist[m.To] = d;
                via[m.To] = m;
                if (m.IsJump) deque.AddLast(m.To); else deque.AddFirst(m.To);
            }
        }
        if (goalDist == int.MaxValue) return;
        var route = new List<ClimbMove> { goalMove };
        var at = goalMove.From;
        while (at != start)
        {
            var m = via[at];
            route.Add(m);
            at = m.From;
        }
        route.Reverse();
        report.Route.AddRange(route);
    }

    /// <summary>
    /// Single moves from any point of a stage, flown in the checker's world by its rules (the
    /// character model, the vanishing platforms, the wind): a play-test driver plans its jumps
    /// from where the character really stands with it. One flyer to a thread.
    /// </summary>
    public sealed class Flyer : IDisposable
    {
        private readonly Sim sim;

        public Flyer(StageMap map, ClimbOptions? options = null) => sim = new Sim(map, options ?? new ClimbOptions());

        /// <summary>A jump from feet at (<paramref name="x"/>, <paramref name="y"/>): the spot it comes to rest on (or <see cref="GoalId"/>, <see cref="FinalId"/>, −2 when it rests off any platform), and where.</summary>
        public (int Spot, Vector2 End) Jump(float x, float y, float angle, float strength, float wind = 0f, float windTurn = 0f)
        {
            var spot = sim.Fly(new Launch(true, x, y, angle, strength, wind, windTurn), out _, out _);
            return (spot, sim.LastEnd);
        }

        public void Dispose() => sim.Dispose();
    }

    internal readonly record struct Launch(bool IsJump, float X, float Y, float Angle, float Strength, float Wind, float WindTurn)
    {
        public string Describe() => new ClimbMove(0, 0, IsJump, X, Angle, Strength, Wind, WindTurn).ToString();
    }

    /// <summary>Jumps from both ends of a platform and its inner cells, and walks off both open ends.</summary>
    private static IEnumerable<Launch> Launches(ClimbSpot spot, StageMap map, ClimbOptions o)
    {
        var b = spot.Box;
        var y = b.YMax;
        // the ends: a player walks right to an open edge before a jump, or up against a wall
        var row = (int)MathF.Round(y);
        var openLeft = StageMap.IsOpen(map.AtX((int)MathF.Round(b.X) - 1, row));
        var openRight = StageMap.IsOpen(map.AtX((int)MathF.Round(b.XMax), row));
        var half = o.Body.Size.X * 0.5f + 0.02f;
        var xs = new List<float> { openLeft ? b.X : b.X + half, openRight ? b.XMax : b.XMax - half };
        // and every cell between (something overhead may leave only part of a platform to jump from)
        for (var c = 1; c < (int)MathF.Round(b.Width) - 1; c++) xs.Add(b.X + c + 0.5f);
        if ((int)MathF.Round(b.Width) == 2) xs.Add(b.X + 1f);
        var windy = o.WindyActs.Contains(spot.Act);
        var winds = windy
            ? o.WindTurns.SelectMany(t => new[] { (o.WindForce, t), (-o.WindForce, t) }).ToArray()
            : new[] { (0f, 0f) };
        foreach (var (wind, turn) in winds)
        {
            foreach (var x in xs)
                for (var a = 0; a < o.Angles; a++)
                {
                    var angle = o.Angles == 1 ? o.MinAngle : o.MinAngle + (o.MaxAngle - o.MinAngle) * a / (o.Angles - 1);
                    for (var s = 0; s < o.Strengths; s++)
                    {
                        var strength = o.Strengths == 1 ? o.MaxStrength : o.MinStrength + (o.MaxStrength - o.MinStrength) * s / (o.Strengths - 1);
                        yield return new Launch(true, x, y, angle, strength, wind, turn);
                    }
                }
            // walking off either end (angle 180 = left, 0 = right), unless a solid cell closes it
            if (openLeft) yield return new Launch(false, b.X + 0.1f, y, 180f, 0f, wind, turn);
            if (openRight) yield return new Launch(false, b.XMax - 0.1f, y, 0f, 0f, wind, turn);
        }
    }

    /// <summary>One headless game loop with the stage and a stand-in for the player's body.</summary>
    private sealed class Sim : IDisposable
    {
        private readonly GameLoop loop;
        private readonly StageMap map;
        private readonly ClimbOptions o;
        private readonly Body body;
        private readonly Mover mover;
        private readonly Dictionary<Collider, int> spotOf = new();
        private readonly Collider[] buffer = new Collider[4];
        private readonly string dataPath;

        private readonly IReadOnlyList<int> lines;

        public Sim(StageMap map, ClimbOptions o, bool withoutHidden = false)
        {
            lines = map.ActLines;
            this.map = map;
            this.o = o;
            dataPath = Path.Combine(Path.GetTempPath(), "hoptower-climb-" + Guid.NewGuid().ToString("N"));
            loop = new GameLoop(new AppInfo { DataPath = dataPath, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = true });
            var build = StageMapBuilder.Build(loop, map, null, withArt: false);
            this.withoutHidden = withoutHidden;
            if (withoutHidden)
                foreach (var h in build.HiddenPlatforms) h.SetActive(false);
            var hidden = build.HiddenPlatforms.ToHashSet();
            foreach (var h in build.HiddenPlatforms) h.Add(new Vanish { Sim = this });
            var id = 0;
            foreach (var c in build.Solids)
                if (c.Object.Layer == GameLayers.Platform) spotOf[c] = id++;

            var player = loop.Create("ClimbProbe");
            player.Layer = GameLayers.Player;
            player.Tag = "Player";
            player.LocalPosition = new Vector3(map.Start, 0f);
            body = o.Body.AddBody(player);
            mover = player.Add(new Mover { MoveSpeed = o.Body.MoveSpeed, Height = o.Body.Size.Y });
            loop.Frame(GameTime.FixedStep);
            // the heights each solid covers, for the window of live geometry
            foreach (var h in build.HiddenPlatforms) h.SetActive(true);
            foreach (var c in build.Solids)
            {
                var (min, max) = c.WorldBounds;
                pieces.Add((c.Object, min.Y, max.Y, hidden.Contains(c.Object)));
                heights[c.Object] = (min.Y, max.Y);
            }
            SetWindow(float.NegativeInfinity, float.PositiveInfinity);
        }

        // Only the solids near a flight stay in the world: a step costs less with fewer bodies.
        // A flight that leaves the window is flown again with everything in place.
        private const float WindowBelow = 60f, WindowAbove = 25f;
        private readonly List<(SceneObject Obj, float Lo, float Hi, bool Hidden)> pieces = new();
        private readonly Dictionary<SceneObject, (float Lo, float Hi)> heights = new();

        /// <summary>True while a move is under way: a vanishing platform the body leaves then is gone, as in the game.</summary>
        public bool Moving;
        private readonly List<SceneObject> vanished = new();

        public void Vanished(SceneObject platform) => vanished.Add(platform);

        /// <summary>After a move: the vanishing platforms it left come back (every launch has them all, as an act line leaves them).</summary>
        private void BringBack()
        {
            Moving = false;
            foreach (var o in vanished)
                if (!withoutHidden && heights[o].Hi >= windowLo && heights[o].Lo <= windowHi) o.SetActive(true);
            vanished.Clear();
        }
        private readonly bool withoutHidden;
        private float windowLo, windowHi;
        private bool windowFull;

        private void SetWindow(float lo, float hi)
        {
            foreach (var (obj, pLo, pHi, isHidden) in pieces)
            {
                var want = !(withoutHidden && isHidden) && pHi >= lo && pLo <= hi;
                if (obj.ActiveSelf != want) obj.SetActive(want);
            }
            windowLo = lo;
            windowHi = hi;
            windowFull = float.IsNegativeInfinity(lo);
        }

        private void WindowFor(float y)
        {
            if (windowFull || y - WindowBelow * 0.5f < windowLo || y + WindowAbove * 0.5f > windowHi)
                SetWindow(y - WindowBelow, y + WindowAbove);
        }

        public GameLoop Loop => loop;
        public long Steps;

        /// <summary>The spot whose platform the sensing box at these feet finds, or −1.</summary>
        public int SpotUnder(Vector2 feet)
        {
            loop.MakeCurrent();
            var (start, end) = CharacterModel.SensingBox(feet);
            var n = loop.Physics.OverlapArea(start, end, Layers.Bit(GameLayers.Platform), buffer);
            var best = -1;
            for (var i = 0; i < n; i++)
                if (spotOf.TryGetValue(buffer[i], out var s) && (best < 0 || s < best)) best = s;
            return best;
        }

        private const int SettleSteps = 60;

        /// <summary>Where the body was when the last flight ended (at rest, or on entering the goal).</summary>
        public Vector2 LastEnd;

        /// <summary>What the last flight touched in the air.</summary>
        public ClimbTouch LastTouched => mover.Touched;

        /// <summary>Launches and runs until the body rests; the spot it rests on, or the goal.</summary>
        public int Fly(Launch l, out string? fault, out bool crossed)
        {
            loop.MakeCurrent();
            WindowFor(l.Y);
            var end = FlyOnce(l, out fault, out crossed, out var left);
            BringBack();
            if (!left) return end;
            SetWindow(float.NegativeInfinity, float.PositiveInfinity);
            end = FlyOnce(l, out fault, out crossed, out _);
            BringBack();
            return end;
        }

        private int FlyOnce(Launch l, out string? fault, out bool crossed, out bool leftWindow)
        {
            fault = null;
            crossed = false;
            leftWindow = false;
            // stand there first, as a player does before a jump: the contact with the ground then holds from the start
            body.Object.Position = new Vector3(l.X, l.Y + 0.02f, 0f);
            body.Velocity = Vector2.Zero;
            mover.Reset(l, o, map.ActAt(l.Y));
            // stand there first: a moment, or until the body sleeps as it does while a player aims
            for (var k = 0; k < SettleSteps && (k < 3 || (o.JumpFromSleep && body.IsAwake)); k++)
            {
                loop.Frame(GameTime.FixedStep);
                Steps++;
            }
            mover.Reset(l, o, map.ActAt(l.Y));
            mover.Touched = ClimbTouch.None;
            // from here on, a vanishing platform the body leaves is gone (the one it jumps from too)
            Moving = true;
            if (l.IsJump)
            {
                var rad = l.Angle * MathF.PI / 180f;
                var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
                body.AddForce(CharacterModel.JumpForce(dir, o.Body.JumpSpeed, l.Strength));
                mover.IsJump = true;
            }
            else mover.Walk = l.Angle > 90f ? -1 : 1;

            var maxFrames = (int)(o.MaxSeconds / GameTime.FixedStep);
            var wasInside = LinesTouched(body.Position);
            var goal = map.Goal;
            for (var f = 0; f < maxFrames; f++)
            {
                loop.Frame(GameTime.FixedStep);
                Steps++;
                var p = body.Position;
                var h = o.Body.Size;
                if (!windowFull && (p.Y < windowLo + 2f || p.Y + h.Y > windowHi - 2f))
                {
                    leftWindow = true;
                    return -2;
                }
                // entering an act line's trigger brings the vanishing platforms back
                var inside = LinesTouched(p);
                if ((inside & ~wasInside) != 0) crossed = true;
                wasInside = inside;
                LastEnd = p;
                if (p.X + h.X * 0.5f > goal.X && p.X - h.X * 0.5f < goal.XMax && p.Y + h.Y > goal.Y && p.Y < goal.YMax) return GoalId;
                if (map.Princess is { } fin && p.X + h.X * 0.5f > fin.X - FinalSize.X * 0.5f && p.X - h.X * 0.5f < fin.X + FinalSize.X * 0.5f
                    && p.Y + h.Y > fin.Y && p.Y < fin.Y + FinalSize.Y) return FinalId;
                if (mover.Rested)
                {
                    var s = SpotUnder(p);
                    if (s >= 0) return s;
                    fault = $"comes to rest off any platform at ({p.X:0.00}, {p.Y:0.00})";
                    return -2;
                }
            }
            var q = body.Position;
            fault = $"never comes to rest on a platform (at ({q.X:0.00}, {q.Y:0.00}) after {o.MaxSeconds:0} s)";
            return -2;
        }

        /// <summary>Bit k set while the body overlaps the k-th act line's trigger.</summary>
        private long LinesTouched(Vector2 p)
        {
            long bits = 0;
            var half = StageMapBuilder.ActLineThickness * 0.5f;
            for (var k = 0; k < lines.Count && k < 64; k++)
                if (p.Y < lines[k] + half && p.Y + o.Body.Size.Y > lines[k] - half) bits |= 1L << k;
            return bits;
        }

        public void Dispose()
        {
            loop.Shutdown();
            try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>A vanishing platform in the checker's world: gone once the body leaves it during a move, as the game's.</summary>
    private sealed class Vanish : Behaviour
    {
        public Sim Sim = null!;

        protected override void OnContactEnd(Contact contact)
        {
            if (!Sim.Moving || contact.OtherTag != GameTags.Player) return;
            Object.SetActive(false);
            Sim.Vanished(Object);
        }
    }

    /// <summary>The player's ground sensing, walking and wind, by the character's own rules.</summary>
    private sealed class Mover : Behaviour
    {
        public bool IsJump;
        public int Walk;
        public bool Rested;
        public ClimbTouch Touched;
        private readonly Collider[] found = new Collider[8];
        private Body body = null!;
        private float wind, turn, period, t;
        private int still;

        public void Reset(Launch l, ClimbOptions o, int act)
        {
            IsJump = false;
            Walk = 0;
            Rested = false;
            still = 0;
            t = 0f;
            wind = o.WindyActs.Contains(act) ? l.Wind : 0f;
            turn = l.WindTurn;
            period = o.WindPeriod;
        }

        protected override void OnCreated() => body = Object.Require<Body>();

        protected override void OnContactBegin(Contact contact)
        {
            if (!IsJump) return;
            var (lo, _) = contact.Other.WorldBounds;
            if (lo.Y >= body.Position.Y + Height - 0.15f) Touched |= ClimbTouch.Ceiling;
            else if (contact.Other.Object.Tag == GameTags.Wall) Touched |= ClimbTouch.Wall;
            else if (contact.Other.Object.Tag == GameTags.Slope) Touched |= ClimbTouch.Slope;
        }

        protected override void OnPhysicsStep()
        {
            // one query for both layers (the game makes two; the answer is the same)
            var (start, end) = CharacterModel.SensingBox(body.Position);
            var n = Game.Physics.OverlapArea(start, end, Layers.Bit(GameLayers.Platform) | Layers.Bit(GameLayers.Slope), found);
            var isGround = 0;
            var isSlope = 0;
            for (var i = 0; i < n; i++)
            {
                if (found[i].Object.Layer == GameLayers.Platform) isGround = 1;
                else isSlope = 1;
            }
            switch (CharacterModel.Sense(IsJump, isGround, isSlope))
            {
                case GroundStep.Land:
                    IsJump = false;
                    Walk = 0;
                    break;
                case GroundStep.Fall:
                    IsJump = true;
                    Walk = 0;
                    break;
                case GroundStep.Slide:
                    Touched |= ClimbTouch.Slope;
                    // a slide stops the walk, and no walk moves the body until the next fall
                    Walk = 0;
                    break;
            }
            var resting = !IsJump && isGround >= 1 && Walk == 0 && body.Velocity.LengthSquared() < 0.02f * 0.02f;
            still = resting ? still + 1 : 0;
            Rested = still >= 3;
        }

        protected override void OnFrame()
        {
            var dt = Game.Time.DeltaTime;
            t += dt;
            if (Walk != 0)
                body.MoveTo(CharacterModel.WalkTarget(body.Position, dt, MoveSpeed, Walk));
            // the wind turns after its first stretch, then every period
            var sign = t < turn ? 1f : ((int)((t - turn) / period) % 2 == 0 ? -1f : 1f);
            // the game pushes once a frame at its frame rate; here one frame is one physics step
            if (CharacterModel.WindPushes(wind, IsJump)) body.AddForce(CharacterModel.WindPushOver(dt, wind * sign));
        }

        public float MoveSpeed = CharacterModel.Standard.MoveSpeed;
        public float Height = CharacterModel.Standard.Size.Y;
    }
}

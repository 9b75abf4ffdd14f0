using HopTower.Stage.Map;

namespace HopTower.Checker;

/// <summary>What decided a route step: what most of the jumps that make it meet or need.</summary>
[Flags]
public enum StepTag
{
    Plain = 0,
    /// <summary>A bank shot: the flight bounces off a wall's side.</summary>
    Wall = 1,
    /// <summary>The flight lands on a slope and slides on to the platform.</summary>
    Slope = 2,
    /// <summary>The same jump with the wind the other way lands elsewhere.</summary>
    Wind = 4,
    /// <summary>The step lands on a vanishing platform.</summary>
    Vanishing = 8,
    /// <summary>A head bump under something overhead shapes the flight.</summary>
    Ceiling = 16,
    /// <summary>A wall and a slope in one flight.</summary>
    Combo = 32,
}

/// <summary>One route step and what decided it.</summary>
public sealed record RouteStep(ClimbMove Move, int Act, StepTag Tags, int Choices, string Shape)
{
    public StepTag Primary =>
        Tags.HasFlag(StepTag.Vanishing) ? StepTag.Vanishing
        : Tags.HasFlag(StepTag.Wind) ? StepTag.Wind
        : Tags.HasFlag(StepTag.Combo) ? StepTag.Combo
        : Tags.HasFlag(StepTag.Ceiling) ? StepTag.Ceiling
        : Tags.HasFlag(StepTag.Slope) ? StepTag.Slope
        : Tags.HasFlag(StepTag.Wall) ? StepTag.Wall
        : StepTag.Plain;
}

/// <summary>The figures of one act that its targets are checked against.</summary>
public sealed record ActMeasure(
    int Act, int Spots, int Steps, double Choices, double FirstChoices,
    float DeepestFall, float FirstFall, int LowestAct, double LosingShare,
    int Shapes, double OneCellShare, int Screens, int TwoRouteScreens, int MostRoutes,
    StepTag Mechanic, int Taught, int Tested, int WidestSpot, IReadOnlyDictionary<StepTag, int> Tags, IReadOnlyList<int> ScreenRoutes);

/// <summary>A target of the stage's design, met or missed.</summary>
public sealed record ClimbTarget(int Act, string Name, double Value, string Goal, bool Met)
{
    public override string ToString() => $"{(Act == 0 ? "stage" : $"act {Act}")}: {Name} {Value:0.###} (target {Goal}){(Met ? "" : " MISSED")}";
}

public sealed class ClimbMeasures
{
    public List<RouteStep> Steps { get; } = new();
    public List<ActMeasure> Acts { get; } = new();
    public List<ClimbTarget> Targets { get; } = new();
    public IEnumerable<ClimbTarget> Missed => Targets.Where(t => !t.Met);
    public bool AllMet => Targets.All(t => t.Met);
}

/// <summary>
/// The stage's design measured from a checker report: what decided each route step, falls,
/// the curve of choices, variety, routes through each screen, the summit; and the targets.
/// </summary>
public static class ClimbMeasure
{
    /// <summary>The first stretch of an act, where its mechanic is taught: sixteen rows, what the camera shows.</summary>
    public const int ScreenRows = 16;
    /// <summary>A composed screen of the stage: twenty rows from the act's line; routes are counted through each.</summary>
    public const int RouteRows = 20;
    /// <summary>A tried jump that loses more than this has lost the screen.</summary>
    public const float LosingDrop = 16f;
    /// <summary>A mechanic decides a step when at least this share of the jumps that make it need or meet it.</summary>
    public const double Decides = 0.5;

    /// <summary>The mechanic each act teaches and tests (act 1: the plain jump).</summary>
    public static StepTag MechanicOf(int act) => act switch
    {
        2 or 5 => StepTag.Wall,
        3 => StepTag.Slope,
        4 => StepTag.Combo,
        6 or 7 => StepTag.Wind,
        8 => StepTag.Vanishing,
        9 => StepTag.Ceiling,
        10 => StepTag.Wall | StepTag.Slope | StepTag.Ceiling | StepTag.Combo,
        _ => StepTag.Plain,
    };

    public static float FallLimit(int act) => act <= 3 ? 32f : act <= 7 ? 64f : 96f;
    public static double LosingLimit(int act) => act <= 5 ? 0.10 : 0.20;

    public static ClimbMeasures Of(ClimbReport report, StageMap map)
    {
        var result = new ClimbMeasures();
        if (report.Route.Count == 0) return result;
        var spots = report.Spots;
        var edges = report.Moves;
        var lines = map.ActLines;
        float ActBottom(int act) => act <= 1 ? 0f : lines[act - 2];
        float ActTop(int act) => act - 1 < lines.Count ? lines[act - 1] : map.Height;

        // what decided each route step
        foreach (var m in report.Route.Where(m => m.IsJump && m.From >= 0))
        {
            var from = spots[m.From];
            var all = edges[m.From].Where(e => e.IsJump && e.To == m.To).ToList();
            var tags = StepTag.Plain;
            double Share(Func<ClimbMove, bool> f) => all.Count == 0 ? 0 : all.Count(f) / (double)all.Count;
            if (Share(e => e.Touched.HasFlag(ClimbTouch.Wall)) >= Decides) tags |= StepTag.Wall;
            if (Share(e => e.Touched.HasFlag(ClimbTouch.Slope)) >= Decides) tags |= StepTag.Slope;
            if (Share(e => e.Touched.HasFlag(ClimbTouch.Ceiling)) >= Decides) tags |= StepTag.Ceiling;
            if (Share(e => e.Touched.HasFlag(ClimbTouch.Wall) && e.Touched.HasFlag(ClimbTouch.Slope)) >= Decides) tags |= StepTag.Combo;
            if (m.To >= 0 && spots[m.To].Hidden) tags |= StepTag.Vanishing;
            var windy = all.Where(e => e.Wind != 0).ToList();
            if (windy.Count > 0)
            {
                var twin = edges[m.From].Where(e => e.IsJump && e.Wind != 0)
                    .ToDictionary(e => (e.LaunchX, e.Angle, e.Strength, e.WindTurn, e.Wind > 0), e => e.To);
                var changes = windy.Count(e => twin.TryGetValue((e.LaunchX, e.Angle, e.Strength, e.WindTurn, e.Wind < 0), out var to) && to != e.To);
                if (changes / (double)windy.Count >= Decides) tags |= StepTag.Wind;
            }
            var choices = all.Select(e => (e.LaunchX, e.Angle, e.Strength)).Distinct().Count();
            var step = new RouteStep(m, from.Act, tags, choices, "");
            result.Steps.Add(step with { Shape = ShapeOf(report, m, step.Primary) });
        }

        // the route's spots in order, for the screens
        var path = new List<int> { report.Route[0].From };
        foreach (var m in report.Route) path.Add(m.To);
        float Top(int s) => s == ClimbCheck.GoalId ? map.Goal.Y + 100f : spots[s].Box.YMax;

        for (var act = 1; act <= map.ActCount; act++)
        {
            var bottom = ActBottom(act);
            var actSpots = report.Reached.Where(s => spots[s].Act == act).ToList();
            var steps = result.Steps.Where(s => s.Act == act).ToList();
            var mechanic = MechanicOf(act);
            bool Counts(RouteStep s) => mechanic == StepTag.Plain ? s.Tags == StepTag.Plain : (s.Tags & mechanic) != 0;
            var first = steps.Where(s => spots[s.Move.From].Box.YMax < bottom + ScreenRows).ToList();
            var later = steps.Except(first).ToList();

            float deepest = 0, firstFall = 0;
            var lowest = act;
            int tries = 0, losing = 0;
            foreach (var s in actSpots)
            {
                if (!edges.TryGetValue(s, out var list)) continue;
                var top = spots[s].Box.YMax;
                var inFirst = top < bottom + ScreenRows;
                foreach (var m in list)
                {
                    if (m.To < 0) continue;
                    var drop = top - spots[m.To].Box.YMax;
                    deepest = Math.Max(deepest, drop);
                    if (inFirst) firstFall = Math.Max(firstFall, drop);
                    lowest = Math.Min(lowest, spots[m.To].Act);
                    if (!m.IsJump) continue;
                    tries++;
                    if (drop > LosingDrop) losing++;
                }
            }

            // screens of twenty rows from the act's bottom; a short remainder joins the screen below
            var actTop = ActTop(act);
            var bands = new List<(float Lo, float Hi)>();
            for (var lo = bottom; lo < actTop; lo += RouteRows)
            {
                var hi = Math.Min(lo + RouteRows, actTop);
                if (hi - lo < RouteRows / 2f && bands.Count > 0) bands[^1] = (bands[^1].Lo, hi);
                else bands.Add((lo, hi));
            }
            var routes = bands.Select(b => RoutesThrough(report, path, Top, b.Lo, b.Hi)).ToList();

            var tagCounts = steps.GroupBy(s => s.Primary).ToDictionary(g => g.Key, g => g.Count());
            result.Acts.Add(new ActMeasure(act, actSpots.Count, steps.Count,
                steps.Count == 0 ? 0 : steps.Average(s => s.Choices),
                steps.Count == 0 ? 0 : steps.Take(2).Average(s => s.Choices),
                deepest, firstFall, lowest, tries == 0 ? 0 : losing / (double)tries,
                steps.Select(s => s.Shape).Distinct().Count(),
                actSpots.Count == 0 ? 0 : actSpots.Count(s => spots[s].Box.Width < 1.5f) / (double)actSpots.Count,
                bands.Count, routes.Count(r => r >= 2), routes.Count == 0 ? 0 : routes.Max(),
                mechanic, first.Count(Counts), later.Count(Counts),
                actSpots.Count == 0 ? 0 : (int)MathF.Round(actSpots.Max(s => spots[s].Box.Width)), tagCounts, routes));
        }

        Judge(result, report);
        return result;
    }

    /// <summary>A step's shape: the rise, the gap across, the widths of both ends (up to four) and what decided it; mirror images are one shape.</summary>
    private static string ShapeOf(ClimbReport report, ClimbMove m, StepTag tag)
    {
        var a = report.Spots[m.From].Box;
        if (m.To < 0) return $"goal {tag}";
        var b = report.Spots[m.To].Box;
        var rise = (int)MathF.Round(b.YMax - a.YMax);
        var gap = (int)MathF.Round(MathF.Max(b.X - a.XMax, a.X - b.XMax));
        int W(float w) => Math.Min(4, (int)MathF.Round(w));
        return $"{rise}/{gap}/{W(a.Width)}/{W(b.Width)}/{tag}";
    }

    /// <summary>
    /// Ways through a screen that share no spot: from the route's first spot in it to any spot
    /// (or the goal) above it, over the moves the checker found (counted up to three).
    /// </summary>
    private static int RoutesThrough(ClimbReport report, List<int> path, Func<int, float> top, float lo, float hi)
    {
        var i = path.FindIndex(s => top(s) >= lo);
        if (i < 0) return 0;
        var source = path[i];
        if (source == ClimbCheck.GoalId) return 0;
        bool Inside(int s) => s >= 0 && top(s) >= lo - 4 && top(s) < hi && s != source;
        bool Above(int s) => s == ClimbCheck.GoalId || (s >= 0 && top(s) >= hi && top(s) < hi + 8);
        // unit node capacities by splitting: in-node 2s, out-node 2s+1; source and sink unlimited
        const int Sink = -10;
        var flow = new Dictionary<(int, int), int>();
        var adj = new Dictionary<int, List<int>>();
        void Edge(int a, int b)
        {
            if (!adj.TryGetValue(a, out var l)) adj[a] = l = new List<int>();
            if (!l.Contains(b)) l.Add(b);
            if (!adj.TryGetValue(b, out var r)) adj[b] = r = new List<int>();
            if (!r.Contains(a)) r.Add(a);
        }
        int In(int s) => s == source ? 2 * s + 1 : 2 * s;
        int Out(int s) => 2 * s + 1;
        var cap = new Dictionary<(int, int), int>();
        void Cap(int a, int b, int c)
        {
            cap[(a, b)] = cap.GetValueOrDefault((a, b)) + c;
            Edge(a, b);
        }
        var nodes = report.Reached.Where(Inside).ToList();
        foreach (var s in nodes) Cap(In(s), Out(s), 1);
        foreach (var s in nodes.Append(source))
        {
            if (!report.Moves.TryGetValue(s, out var list)) continue;
            foreach (var to in list.Select(m => m.To).Distinct())
            {
                if (to == s) continue;
                if (Above(to)) Cap(Out(s), Sink, 1);
                else if (Inside(to)) Cap(Out(s), In(to), 1);
            }
        }
        var start = Out(source);
        var found = 0;
        while (found < 3)
        {
            var prev = new Dictionary<int, int> { [start] = start };
            var q = new Queue<int>();
            q.Enqueue(start);
            while (q.Count > 0 && !prev.ContainsKey(Sink))
            {
                var u = q.Dequeue();
                if (!adj.TryGetValue(u, out var l)) continue;
                foreach (var v in l)
                    if (!prev.ContainsKey(v) && cap.GetValueOrDefault((u, v)) - flow.GetValueOrDefault((u, v)) > 0)
                    {
                        prev[v] = u;
                        q.Enqueue(v);
                    }
            }
            if (!prev.ContainsKey(Sink)) break;
            for (var v = Sink; v != start; v = prev[v])
            {
                var u = prev[v];
                flow[(u, v)] = flow.GetValueOrDefault((u, v)) + 1;
                flow[(v, u)] = flow.GetValueOrDefault((v, u)) - 1;
            }
            found++;
        }
        return found;
    }

    private static void Judge(ClimbMeasures r, ClimbReport report)
    {
        ActMeasure? before = null;
        foreach (var a in r.Acts)
        {
            void T(string name, double value, string goal, bool met) => r.Targets.Add(new ClimbTarget(a.Act, name, value, goal, met));
            T("deepest fall", a.DeepestFall, $"<= {FallLimit(a.Act)}", a.DeepestFall <= FallLimit(a.Act));
            T("lowest act a miss lands in", a.LowestAct, $">= {a.Act - 1}", a.LowestAct >= a.Act - 1);
            T("share of tries losing more than 16", a.LosingShare, $"<= {LosingLimit(a.Act):0.##}", a.LosingShare <= LosingLimit(a.Act));
            T("deepest fall in the first 16 units", a.FirstFall, "<= 16", a.FirstFall <= LosingDrop);
            T($"{Name(a.Mechanic)} steps in the first 16 units", a.Taught, ">= 2", a.Taught >= 2);
            T($"{Name(a.Mechanic)} steps after them", a.Tested, ">= 3", a.Tested >= 3);
            if (before is { Choices: > 0 })
            {
                var ratio = a.Choices / before.Choices;
                T("choices a step against the act before", ratio, "0.85..0.95", ratio is >= 0.85 and <= 0.95);
            }
            // a breath after the banner: act 1 begins at the start, with its own first steps
            if (a.Act > 1)
                T("choices of the first two steps against the act's mean", a.Choices == 0 ? 0 : a.FirstChoices / a.Choices, ">= 1.5", a.FirstChoices >= 1.5 * a.Choices);
            T("distinct step shapes a step", a.Steps == 0 ? 0 : a.Shapes / (double)a.Steps, ">= 0.5", a.Shapes * 2 >= a.Steps);
            T("screens with two routes", a.TwoRouteScreens, ">= 1", a.TwoRouteScreens >= 1);
            T("one-cell share of spots", a.OneCellShare, "<= 0.6", a.OneCellShare <= 0.6);
            if (a.Act is 4 or 9 or 10) T("widest spot (set piece)", a.WidestSpot, ">= 4", a.WidestSpot >= 4);
            before = a;
        }

        // the summit: the route's last step
        var last = report.Route[^1].From;
        var box = report.Spots[last].Box;
        r.Targets.Add(new ClimbTarget(0, "width of the summit's last step", box.Width, ">= 2", box.Width >= 2f));
        var touches = report.FinalTouches.Count(m => m.From == last);
        r.Targets.Add(new ClimbTarget(0, "tries from the last step that meet the final character first", touches, "0", touches == 0));
        var worst = report.Moves.TryGetValue(last, out var list) ? list.Where(m => m.To >= 0).Select(m => box.YMax - report.Spots[m.To].Box.YMax).DefaultIfEmpty(0).Max() : 0;
        r.Targets.Add(new ClimbTarget(0, "worst fall from the last step", worst, "<= 16", worst <= 16f));
    }

    public static string Name(StepTag t) => t switch
    {
        StepTag.Plain => "plain",
        StepTag.Wall => "wall bounce",
        StepTag.Slope => "slope",
        StepTag.Wind => "wind",
        StepTag.Vanishing => "vanishing",
        StepTag.Ceiling => "head bump",
        StepTag.Combo => "wall+slope",
        _ => string.Join("|", Enum.GetValues<StepTag>().Where(v => v != 0 && t.HasFlag(v)).Select(Name)),
    };
}

using HopTower.Checker;
using HopTower.Players;
using HopTower.Stage.Map;
using HopTower.Tests.Engine;

namespace HopTower.Tests.StageMapTests;

public class ClimbCheckTests
{
    private static readonly ClimbOptions Quick = new() { Angles = 17, Strengths = 5, Threads = 4 };

    // x -4..4: the floor, a platform three up on the left, the goal over it
    private const string Reachable = """
        left -4
        width 8
        grid
        ########
        #GGG...#
        #GGG...#
        #===...#
        #......#
        #......#
        #..SS..#
        ########
        """;

    private static ClimbReport Check(string map, ClimbOptions? o = null, IReadOnlyList<int>? acts = null)
    {
        using var t = new TestLoop();
        return ClimbCheck.Run(StageMap.Load(map, acts), o ?? Quick);
    }

    [Fact]
    public void A_reachable_goal_passes_with_its_route()
    {
        var r = Check(Reachable);
        Assert.True(r.Ok, string.Join("\n", r.Problems));
        Assert.True(r.GoalReached);
        Assert.Contains(r.Reached, s => r.Spots[s].Box.YMax == 1f);
        // one jump from the floor up to the platform under the goal
        var jump = Assert.Single(r.Route);
        Assert.True(jump.IsJump);
        Assert.Equal(ClimbCheck.GoalId, jump.To);
        var act = Assert.Single(r.Acts);
        Assert.Equal((1, r.Reached.Count, 1), (act.Act, act.Spots, act.RouteJumps));
        Assert.True(act.RouteChoices >= 1);
    }

    [Fact]
    public void A_gap_no_jump_can_cross_fails()
    {
        // the platform is seven up: a full jump rises about five
        var map = Reachable.Replace("""
            #===...#
            #......#
            #......#
            #..SS..#
            """, """
            #===...#
            #......#
            #......#
            #......#
            #......#
            #......#
            #......#
            #..SS..#
            """);
        var r = Check(map);
        Assert.False(r.Ok);
        Assert.False(r.GoalReached);
        Assert.Contains("the goal cannot be reached", r.Problems[0]);
        Assert.Contains("height 1", r.Problems[0]);
    }

    // walking off the floor's right end drops into a one-unit pit six deep
    private const string Pit = """
        left -4
        width 8
        grid
        ########
        #GGG...#
        #GGG...#
        #===...#
        #......#
        #..SS..#
        #####.##
        #####.##
        #####.##
        #####.##
        #####.##
        #####.##
        ########
        """;

    [Fact]
    public void A_pit_too_deep_to_leave_is_a_trap()
    {
        var r = Check(Pit);
        Assert.True(r.GoalReached);
        Assert.False(r.Ok);
        var trap = Assert.Single(r.Problems, p => p.StartsWith("trap:"));
        Assert.Contains("x 1..2 at height 1", trap);
    }

    [Fact]
    public void A_plain_box_body_sticks_on_a_platform_corner()
    {
        // the plain box stops on the floor's edge with its feet beyond the ground sensor: "falling" for good
        var r = Check(Pit, Quick with { Body = CharacterModel.Box });
        Assert.Contains(r.Problems, p => p.Contains("never comes to rest on a platform"));
    }

    [Fact]
    public void A_floor_that_needs_a_vanished_platform_and_cannot_reach_an_act_line_is_a_trap()
    {
        // the floor is above the only act line (which lies inside the ground): once the vanishing
        // step is used, nothing brings it back and the goal platform is out of reach
        const string map = """
            left -4
            width 8
            acts 2
            grid
            ########
            #GG....#
            #GG....#
            #==....#
            #......#
            #......#
            #....~~#
            #......#
            #......#
            #..SS..#
            ########
            ########
            ########
            ########
            """;
        var r = Check(map, acts: [2]);
        Assert.True(r.GoalReached);
        Assert.Equal(1, r.HiddenChecked);
        var trap = Assert.Single(r.Problems);
        Assert.StartsWith("trap once the vanishing platforms are gone: from spot", trap);
        Assert.Contains("height 4", trap);
    }

    [Fact]
    public void A_flyer_from_a_route_launch_ends_where_the_route_does()
    {
        using var t = new TestLoop();
        var map = StageMap.Load(Reachable);
        var r = ClimbCheck.Run(map, Quick);
        var jump = Assert.Single(r.Route);
        using var flyer = new ClimbCheck.Flyer(map);
        var (to, end) = flyer.Jump(jump.LaunchX, r.Spots[jump.From].Box.YMax, jump.Angle, jump.Strength);
        Assert.Equal(jump.To, to);
        Assert.True(System.Numerics.Vector2.Distance(jump.End, end) < 1e-3f, $"{end} against the route's {jump.End}");
        // from a point the checker never launches from, too: a straight hop comes down where it left
        var (back, at) = flyer.Jump(-0.77f, 1f, 90f, 0.3f);
        Assert.Equal(r.Spots.Single(s => s.Box.YMax == 1f).Id, back);
        Assert.True(MathF.Abs(at.X + 0.77f) < 0.02f, $"{at}");
    }

    [Fact]
    public void A_vanishing_platform_is_gone_under_the_jump_that_leaves_it_and_comes_back_down()
    {
        // the floor, a vanishing step three up, the goal out of the floor's reach
        const string map = """
            left -4
            width 8
            grid
            ########
            #GGG...#
            #GGG...#
            #......#
            #......#
            #....~~#
            #......#
            #......#
            #..SS..#
            ########
            """;
        var r = Check(map);
        Assert.True(r.GoalReached, string.Join("\n", r.Problems));
        var step = r.Spots.Single(s => s.Hidden);
        var floor = r.Spots.Single(s => s.Box.YMax == 1f);
        var fromStep = r.Moves[step.Id];
        // straight up and down again: in the game the step vanished at the take-off, so the landing is on the floor
        var straightUp = fromStep.Where(m => m.IsJump && m.Angle == 90f).ToList();
        Assert.NotEmpty(straightUp);
        Assert.All(straightUp, m => Assert.Equal(floor.Id, m.To));
        // and the next launch from the step has it in place again
        Assert.Contains(fromStep, m => m.To == ClimbCheck.GoalId);
    }

    [Fact]
    public void A_fall_longer_than_an_act_allows_and_a_one_cell_summit_miss_their_targets()
    {
        // the start on a one-cell ledge forty-two above the floor, the goal over it: every miss falls forty-two
        var air = string.Join("\n", Enumerable.Repeat("#......#", 40));
        var (r, m) = Measured($"""
            left -4
            width 8
            grid
            ########
            #...GG.#
            #...GG.#
            #......#
            #......#
            #.S....#
            #.=....#
            {air}
            #......#
            ########
            """);
        Assert.True(r.GoalReached);
        var act = Assert.Single(m.Acts);
        Assert.True(act.DeepestFall is > 41f and < 43f, $"deepest fall {act.DeepestFall}");
        Assert.True(act.LosingShare > 0.1, $"{act.LosingShare} of the tries lose more than 16");
        Assert.Contains(m.Missed, t => t.Act == 1 && t.Name == "deepest fall");
        Assert.Contains(m.Missed, t => t.Act == 1 && t.Name == "share of tries losing more than 16");
        Assert.Contains(m.Missed, t => t.Name == "width of the summit's last step" && t.Value == 1);
        Assert.Contains(m.Missed, t => t.Name == "worst fall from the last step");
        Assert.Contains(m.Targets, t => t.Name == "tries from the last step that meet the final character first" && t.Met);
        // one jump straight into the goal is one way through the screen, however many launches make it
        Assert.Equal(0, act.TwoRouteScreens);
    }

    private static (ClimbReport, ClimbMeasures) Measured(string text)
    {
        using var t = new TestLoop();
        var map = StageMap.Load(text);
        var r = ClimbCheck.Run(map, Quick);
        return (r, ClimbMeasure.Of(r, map));
    }

    [Fact]
    public void The_packaged_climb_can_be_climbed_in_every_act_and_traps_nowhere()
    {
        using var t = new TestLoop();
        var map = StageMap.LoadResource("Stage/stage");
        var report = ClimbCheck.Run(map, Quick with { Threads = Math.Max(2, Environment.ProcessorCount) });
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        Assert.True(report.GoalReached);
        Assert.Equal(Enumerable.Range(1, 10), report.Acts.Select(a => a.Act));
        Assert.All(report.Acts, a => Assert.True(a.Spots > 0 && a.RouteJumps > 0, $"act {a.Act}: {a.Spots} spots, {a.RouteJumps} route jumps"));

        // the final character stands off the way in: from the step the route leaves for the goal,
        // the jumps that enter the goal outnumber those that meet her first
        var last = report.Route[^1].From;
        var entering = report.GoalEntries.Count(m => m.From == last);
        var meeting = report.FinalTouches.Count(m => m.From == last);
        Assert.True(entering > 2 * meeting, $"from the last step {entering} jumps enter the goal and {meeting} meet the final character");

        // the design's targets, in the checker's quick form
        var missed = ClimbMeasure.Of(report, map).Missed.Where(t => !NotYetMet.Contains((t.Act, t.Name))).ToList();
        Assert.True(missed.Count == 0, string.Join("\n", missed));
    }

    /// <summary>Targets the packaged climb does not meet yet.</summary>
    private static readonly HashSet<(int Act, string Name)> NotYetMet = new()
    {
    };
}

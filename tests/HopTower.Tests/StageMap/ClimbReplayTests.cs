using System.Numerics;
using HopTower.Engine;
using HopTower.Checker;
using HopTower.Players;
using HopTower.Stage.Map;
using HopTower.Tests.Stage;

namespace HopTower.Tests.StageMapTests;

/// <summary>The game's own character, in the real stage scene, lands where the checker said it would.</summary>
public class ClimbReplayTests
{
    // two steps up: the floor, a platform on the right, one on the left, the goal over it
    private const string Map = """
        left -4
        width 8
        grid
        ########
        #GG....#
        #GG....#
        #==....#
        #......#
        #......#
        #......#
        #....==#
        #......#
        #......#
        #..SS..#
        ########
        """;

    [Fact]
    public void The_character_comes_to_rest_where_the_checker_predicts()
    {
        var map = StageMap.Load(Map);
        var report = ClimbCheck.Run(map, new ClimbOptions { Angles = 17, Strengths = 5, Threads = 4 });
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        Assert.Equal(5f, report.Spots[report.Route[0].To].Box.YMax); // first the right-hand platform
        // the first route jump and a spread of other jumps from the floor that land on a platform
        var start = report.Route[0].From;
        var sample = report.Moves[start].Where(m => m.IsJump && m.To >= 0).ToList();
        var jumps = new List<ClimbMove> { report.Route[0] };
        for (var i = 0; i < sample.Count; i += Math.Max(1, sample.Count / 8)) jumps.Add(sample[i]);

        using var run = new StageRun();
        run.Start();
        // the game's stage swapped for the map
        OnMap(run, map);

        foreach (var jump in jumps)
        {
            var target = report.Spots[jump.To];
            run.Teleport(jump.LaunchX, map.Start.Y + 0.02f);
            run.Settle();
            // aiming takes a while: the body is asleep when it jumps (the physics flies that jump as from an awake rest)
            Assert.True(run.Loop.RunUntil(() => !run.Body.IsAwake, 120));
            JumpAndSettle(run, jump);

            var feet = run.Body.Position;
            var where = $"{jump} should land on {ClimbCheck.Describe(target)}, the character stands at {feet}";
            Assert.True(feet.Y > target.Box.YMax - 0.05f && feet.Y < target.Box.YMax + 0.05f, where);
            // the very place, not just the platform: the checker flies the same physics
            Assert.True(Vector2.Distance(feet, jump.End) < 0.05f, $"{where}, the checker says {jump.End}");
            Assert.Equal("idle", run.Player.nowAction);
        }
    }

    /// <summary>The real stage scene with its climb swapped for the map.</summary>
    private static void OnMap(StageRun run, StageMap map)
    {
        var root = run.Loop.Find("Stage")!;
        foreach (var c in root.Children.ToArray()) c.Destroy();
        run.Loop.Frame(1f / 60f);
        StageMapBuilder.Build(run.Loop, map, root);
    }

    /// <summary>The character takes the checker's jump and comes to rest.</summary>
    private static void JumpAndSettle(StageRun run, ClimbMove jump)
    {
        var rad = jump.Angle * MathF.PI / 180f;
        run.Player.CallJump(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), jump.Strength);
        run.Loop.Frame(1f / 60f);
        run.Settle();
    }

    public static TheoryData<string, float, float> Feel => new()
    {
        { "the game's character", 4f, 1000f },
        { "lighter gravity", 2f, 1000f },
        { "a weaker jump", 4f, 850f },
    };

    [Theory]
    [MemberData(nameof(Feel))]
    public void A_feel_value_moves_the_character_and_the_checker_alike(string what, float gravityScale, float jumpSpeed)
    {
        var character = CharacterModel.Standard with { GravityScale = gravityScale, JumpSpeed = jumpSpeed };
        var map = StageMap.Load(Map);
        // one jump from the floor, short enough to come down on the floor whatever the feel
        static ClimbMove Hop(ClimbReport r, int from) => r.Moves[from].Single(m =>
            m.IsJump && m.LaunchX == -1.5f && MathF.Abs(m.Angle - 60f) < 0.01f && MathF.Abs(m.Strength - 0.4f) < 0.01f);
        var options = new ClimbOptions { Angles = 17, Strengths = 5, Threads = 4 };
        var standard = ClimbCheck.Run(map, options);
        var report = ClimbCheck.Run(map, options with { Body = character });
        var start = report.Spots.Single(sp => sp.Box.YMax == 1f).Id; // the floor
        var jump = Hop(report, start);
        Assert.Equal(start, jump.To);
        var moved = MathF.Abs(jump.End.X - Hop(standard, start).End.X);
        if (character == CharacterModel.Standard) Assert.Equal(0f, moved);
        else Assert.True(moved > 0.3f, $"{what}: the checker's landing moved only {moved}");

        using var run = new StageRun(character: character);
        run.Start();
        Assert.Equal((jumpSpeed, gravityScale), (run.Player.jumpSpeed, run.Body.GravityScale));
        OnMap(run, map);
        run.Teleport(jump.LaunchX, map.Start.Y + 0.02f);
        run.Settle();
        Assert.True(run.Loop.RunUntil(() => !run.Body.IsAwake, 120));
        JumpAndSettle(run, jump);
        Assert.True(Vector2.Distance(run.Body.Position, jump.End) < 0.05f, $"{what}: the character stands at {run.Body.Position}, the checker says {jump.End}");
    }

    [Fact]
    public void In_the_wind_too_the_character_comes_to_rest_where_the_checker_predicts()
    {
        // a ledge fifteen above a floor, in act 6 (the floor's top at 471): long flights that the wind bends
        var rows = string.Join("\n", Enumerable.Repeat("########", 471));
        var air = string.Join("\n", Enumerable.Repeat("#......#", 14));
        var text = $"""
            left -4
            width 8
            acts 100 180 280 360 460
            grid
            ########
            #....GG#
            #......#
            #......#
            #S.....#
            #==....#
            {air}
            {rows}
            """;
        var map = StageMap.Load(text);
        var report = ClimbCheck.Run(map, new ClimbOptions { Angles = 17, Strengths = 5, Threads = 4, WindTurns = new[] { 3f } });
        var ledge = report.Spots.Single(sp => sp.Box.YMax == 486f);
        var floor = report.Spots.Single(sp => sp.Box.YMax == 471f);
        Assert.Equal(6, ledge.Act);
        var sample = report.Moves[ledge.Id].Where(m => m.IsJump && m.To == floor.Id && m.Angle < 80).ToList();
        var jumps = new List<ClimbMove>();
        for (var i = 0; i < sample.Count; i += Math.Max(1, sample.Count / 6)) jumps.Add(sample[i]);
        Assert.Contains(jumps, j => j.Wind > 0);
        Assert.Contains(jumps, j => j.Wind < 0);

        using var run = new StageRun();
        run.Start();
        OnMap(run, map);

        foreach (var jump in jumps)
        {
            // dropped from a little above, so that the landing tells the character its act
            run.Teleport(jump.LaunchX, ledge.Box.YMax + 0.4f);
            run.Settle();
            Assert.Equal(6, run.Player.actId);
            // aim until the body sleeps and the wind turns to the jump's direction, then jump at once:
            // it keeps blowing that way for three seconds
            Assert.True(run.Loop.RunUntil(() => !run.Body.IsAwake, 120));
            var wind = run.Stage.windList![6];
            Assert.True(run.Loop.RunUntil(() => wind.Force != jump.Wind, 400));
            Assert.True(run.Loop.RunUntil(() => wind.Force == jump.Wind, 400));
            Assert.False(run.Body.IsAwake);
            JumpAndSettle(run, jump);

            var feet = run.Body.Position;
            var where = $"{jump} should come to rest at {jump.End}, the character stands at {feet}";
            Assert.True(feet.Y > floor.Box.YMax - 0.05f && feet.Y < floor.Box.YMax + 0.05f, where);
            // the game adds the wind once a frame (60 a second) over 50 steps a second; the checker spreads it evenly
            Assert.True(Vector2.Distance(feet, jump.End) < 0.1f, where);
        }
    }
}

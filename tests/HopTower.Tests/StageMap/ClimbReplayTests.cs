using System.Numerics;
using HopTower.Engine;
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
        Assert.Equal(5f, report.Spots[report.Route[0].To].Box.Top); // first the right-hand platform
        // the first route jump and a spread of other jumps from the floor that land on a platform
        var start = report.Route[0].From;
        var sample = report.Moves[start].Where(m => m.IsJump && m.To >= 0).ToList();
        var jumps = new List<ClimbMove> { report.Route[0] };
        for (var i = 0; i < sample.Count; i += Math.Max(1, sample.Count / 8)) jumps.Add(sample[i]);

        using var run = new StageRun();
        run.Start();
        // the game's stage swapped for the map
        var root = run.Loop.Find("Stage")!;
        foreach (var c in root.Children.ToArray()) c.Destroy();
        run.Loop.Frame(1f / 60f);
        StageMapBuilder.Build(run.Loop, map, root);

        foreach (var jump in jumps)
        {
            var target = report.Spots[jump.To];
            run.Teleport(jump.LaunchX, map.Start.Y + 0.02f);
            run.Settle();
            var rad = jump.Angle * MathF.PI / 180f;
            run.Player.CallJump(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), jump.Strength);
            run.Loop.Frame(1f / 60f);
            run.Settle();

            var feet = run.Body.Position;
            var where = $"{jump} should land on {ClimbCheck.Describe(target)}, the character stands at {feet}";
            Assert.True(feet.Y > target.Box.Top - 0.05f && feet.Y < target.Box.Top + 0.05f, where);
            // the very place, not just the platform: the checker flies the same physics
            Assert.True(Vector2.Distance(feet, jump.End) < 0.05f, $"{where}, the checker says {jump.End}");
            Assert.Equal("idle", run.Player.nowAction);
        }
    }
}

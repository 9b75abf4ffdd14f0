using System.Numerics;
using HopTower.AI;
using HopTower.Engine;

namespace HopTower.Tests.AI;

public class PlayerAITests
{
    private const float Step = GameTime.FixedStep;

    /// <summary>Notes every throw of a probe: (angle, force factor) each time its timer starts again.</summary>
    private sealed class ThrowLog : Behaviour
    {
        public PlayerAIEyes eyes = null!;
        public readonly List<(float Angle, float Force)> Throws = new();
        private float lastTimer = float.MaxValue;

        protected override void OnFrame()
        {
            if (eyes.isChecking && eyes.timer < lastTimer) Throws.Add((eyes.angle, eyes.addForce));
            lastTimer = eyes.timer;
        }
    }

    private static ThrowLog[] LogThrows(PlayerAI ai) =>
        ai.playerAIEyesScript.Select(e => e.Object.Add(new ThrowLog { eyes = e })).ToArray();

    [Fact]
    public void The_search_finds_the_higher_platform_and_the_jumper_then_lands_where_its_probe_came_to_rest()
    {
        using var s = new JumperScene();
        s.Platform(-4, 4, 1, 1);
        s.Platform(1, 3, 3.5f);
        var ai = s.Jumper(-2.5f, 1);
        var logs = LogThrows(ai);
        var probes = ai.AIEyesObject.ToArray();
        var objects = s.Loop.Objects.Count;
        var bodies = s.Loop.Physics.BodyCount;

        s.RunUntil(() => ai.SearchCount == 1, 120, "the search");

        // the sweep: 10..170 in steps of 5, never straight up; four factors per angle
        var angles = Enumerable.Range(2, 33).Select(i => i * 5f).Where(a => a != 90f).ToArray();
        Assert.Equal(32, angles.Length);
        float[] factors = { 1f, 1f - 0.2f, 1f - 0.2f - 0.2f, 1f - 0.2f - 0.2f - 0.2f };
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(angles, logs[i].Throws.Select(t => t.Angle).ToArray());
            Assert.All(logs[i].Throws, t => Assert.Equal(factors[i], t.Force));
        }

        // the same four probes, nothing left behind
        Assert.Equal(probes, ai.AIEyesObject);
        Assert.All(probes, p => Assert.Same(ai.Object, p.Parent));
        Assert.Equal(objects, s.Loop.Objects.Count);
        Assert.Equal(bodies, s.Loop.Physics.BodyCount);
        Assert.All(ai.playerAIEyesScript, e => Assert.False(e.isChecking));

        // best first; the best lands on the higher platform; no probe counted as landed before it flew
        var ways = ai.jumpWayList;
        Assert.True(ways.Count > 10, $"only {ways.Count} ways");
        Assert.Equal(ways.Select(w => w.BestPoint).OrderByDescending(p => p), ways.Select(w => w.BestPoint));
        var best = ways[0];
        Assert.Equal(3, best.BestPoint);
        Assert.InRange(best.LandingPosition.X, 0.7f, 3.3f);
        Assert.InRange(best.LandingPosition.Y, 3.5f, 3.53f);
        var from = ai.Object.Position2;
        Assert.DoesNotContain(ways, w => Vector2.Distance(w.LandingPosition, from) < 0.05f);
        Assert.All(ways, w => Assert.False(w.IsSamePlatform));

        // crouch toward the way, then jump with it
        s.RunUntil(() => ai.isCrouch, 2, "the crouch");
        Assert.Equal(new[] { best.LandingPosition }, ai.landingList);
        Assert.Equal(best.Angle > 90f, ai.mySpriteRenderer.FlipX);
        s.Loop.Frame(1f / 60f);
        Assert.Equal(6 * 16, ai.mySpriteRenderer.Sprite!.Source!.Value.X); // the crouch cell
        s.RunUntil(() => ai.isJump, 2, "the jump");
        Assert.False(ai.isCrouch);
        // in the air it shows the jump cell on the way up and the fall cell on the way down
        s.RunUntil(() => ai.myRigidbody.Velocity.Y > 1f, 1, "the rise");
        s.Loop.Frame(1f / 60f);
        Assert.Equal(7 * 16, ai.mySpriteRenderer.Sprite!.Source!.Value.X);
        s.RunUntil(() => ai.myRigidbody.Velocity.Y < -1f, 2, "the fall");
        s.Loop.Frame(1f / 60f);
        Assert.Equal(8 * 16, ai.mySpriteRenderer.Sprite!.Source!.Value.X);
        s.RunUntil(() => !ai.isJump && ai.Object.Position.Y > 3f && ai.myRigidbody.Velocity == Vector2.Zero, 5, "the landing");

        var landed = ai.Object.Position2;
        Assert.True(Vector2.Distance(landed, best.LandingPosition) < 0.02f, $"landed at {landed}, the probe rested at {best.LandingPosition}");
        Assert.Equal(1, ai.isGround);
        var triggers = ai.myAnimator.TriggerHistory;
        Assert.Equal(new[] { "crouch", "jump", "idle" }, triggers.SkipWhile(t => t != "crouch").Take(3).ToArray());
        // the landing contact measured the new platform, cells 1 and 2
        Assert.Equal(1.1f, ai.possibleLeft, 4);
        Assert.Equal(3.1f, ai.possibleRight, 4);
    }

    [Fact]
    public void Probes_fly_as_if_alone_through_each_other_the_jumper_and_the_player()
    {
        // four probes with players in their way, against one lone probe in the same stage
        var crowded = Search(lone: false);
        var alone = Search(lone: true);

        var full = crowded.Where(w => w.AddForce == 1f).OrderBy(w => w.Angle).ToArray();
        Assert.Equal(alone.Select(w => w.Angle), full.Select(w => w.Angle));
        for (var i = 0; i < full.Length; i++)
            Assert.True(Vector2.Distance(alone[i].LandingPosition, full[i].LandingPosition) < 1e-3f,
                $"{full[i]} against {alone[i]}");
        Assert.Contains(full, w => w.BestPoint == 3); // some landed on the platform the player stands on

        static JumpWay[] Search(bool lone)
        {
            using var s = new JumperScene();
            s.Platform(-4, 4, 1, 1);
            s.Platform(1, 3, 3.5f);
            var ai = s.Jumper(-2.5f, 1);
            if (lone)
            {
                for (var i = 1; i < 4; i++) ai.AIEyesObject[i].SetActive(false);
                ai.AIEyesObject = ai.AIEyesObject[..1];
                ai.playerAIEyesScript = ai.playerAIEyesScript[..1];
            }
            else
            {
                // one player where the jumper stands, one on the higher platform
                foreach (var at in new[] { new Vector2(-2.5f, 1), new Vector2(2, 3.5f) })
                {
                    var player = s.Loop.Create("Player");
                    player.Layer = GameLayers.Player;
                    player.Tag = "Player";
                    player.Position = new Vector3(at, 0);
                    player.Add(new BoxCollider { Size = new Vector2(0.6f, 0.9f), Offset = new Vector2(0, 0.45f), Friction = 1f });
                    player.Add(new Body { GravityScale = 4f });
                }
            }
            var start = ai.Object.Position2;
            s.RunUntil(() => ai.SearchCount == 1, 120, "the search");
            Assert.True(Vector2.Distance(start, ai.Object.Position2) < 0.02f, "the jumper was pushed");
            return ai.jumpWayList.OrderBy(w => w.Angle).ThenByDescending(w => w.AddForce).ToArray();
        }
    }

    [Theory]
    [InlineData(3.4f, 1, 5, 1.1f, 6.1f)]    // standing inside a platform of cells 1..5
    [InlineData(3.4f, 3, 5, 2.7f, 6.1f)]    // on its leftmost cell
    [InlineData(3.4f, 6, 8, 3.3f, 3.5f)]    // own cell not solid, nothing to the left either
    [InlineData(3.4f, 1, 2, 1.1f, 3.5f)]    // own cell not solid, the leftward pass finds cells 1..2
    [InlineData(-2.5f, -4, -3, -3.9f, -1.9f)] // left of x = 0: the cell under the jumper is cell −3, not −2
    public void The_platform_scan_measures_the_platform_under_the_jumper_cell_by_cell(float x, int firstCell, int lastCell, float left, float right)
    {
        using var s = new JumperScene();
        s.Platform(firstCell, lastCell + 1, 1);
        var ai = s.Jumper(x, 1);
        ai.CheckOnPlatform();
        Assert.Equal(left, ai.possibleLeft, 4);
        Assert.Equal(right, ai.possibleRight, 4);
    }

    [Theory]
    [InlineData(3.0f, 0.4f, -1)]  // a little above, within the bounds: the same platform
    [InlineData(7.0f, 0.4f, 3)]   // as little above, beyond the bounds
    [InlineData(3.0f, 0.6f, 3)]   // within the bounds but 0.6 higher
    [InlineData(1.82f, 0.4f, -1)] // the bounds reach 0.2 further
    [InlineData(1.80f, 0.4f, 3)]
    [InlineData(4.69f, -0.4f, -1)]
    [InlineData(4.71f, -0.4f, 1)]
    [InlineData(7.0f, 0f, 2)]     // exactly level
    [InlineData(7.0f, -0.01f, 1)] // a little lower
    [InlineData(-3.0f, -2f, 1)]
    public void A_landing_scores_by_its_height_and_whether_it_is_on_the_jumpers_platform(float x, float dy, int score)
    {
        using var s = new JumperScene();
        var ai = s.Jumper(3.4f, 1);
        ai.possibleLeft = 2.01f;
        ai.possibleRight = 4.5f;
        var landing = new Vector2(x, ai.Object.Position.Y + dy);
        ai.CollectResult(45f, 0.6f, landing);
        var way = Assert.Single(ai.jumpWayList);
        Assert.Equal(score, way.BestPoint);
        Assert.Equal((45f, 0.6f, landing, false), (way.Angle, way.AddForce, way.LandingPosition, way.IsSamePlatform));
    }

    [Theory]
    [InlineData(95f, true)]
    [InlineData(85f, false)]
    public void The_jumper_takes_the_best_way_faces_it_and_jumps_with_its_factor_times_1000(float bestAngle, bool flipped)
    {
        using var s = new JumperScene();
        s.Platform(0, 1, 10); // one cell in the air: throws land back on it or fall away
        var ai = s.Jumper(0.5f, 10);
        ai.jumpSpeed = 250f; // the jump does not use it
        s.RunUntil(() => ai.IsSearching, 2, "the search");
        s.RunUntil(() => !ai.IsSearching, 120, "the throws");
        Assert.DoesNotContain(ai.jumpWayList, w => w.BestPoint != -1);

        // more ways arrive before the sort, in the order 1, −1, 3, 2
        var y = ai.Object.Position.Y;
        ai.CollectResult(30f, 0.4f, new Vector2(4f, y - 2f));
        ai.CollectResult(60f, 0.8f, new Vector2(0.6f, y));
        var bestLanding = new Vector2(-4f, y + 2f);
        ai.CollectResult(bestAngle, 0.6f, bestLanding);
        ai.CollectResult(45f, 1f, new Vector2(4f, y));
        Assert.Equal(new[] { 1, -1, 3, 2 }, ai.jumpWayList.TakeLast(4).Select(w => w.BestPoint));

        s.RunUntil(() => ai.isCrouch, 6, "the crouch");
        Assert.Equal(new[] { 3, 2, 1 }, ai.jumpWayList.Take(3).Select(w => w.BestPoint));
        Assert.Equal(bestLanding, Assert.Single(ai.landingList));
        Assert.Equal(flipped, ai.mySpriteRenderer.FlipX);
        Assert.Equal("crouch", ai.myAnimator.TriggerHistory[^1]);

        s.RunUntil(() => ai.isJump, 2, "the jump");
        s.Loop.Frame(Step); // the one step that takes the force
        var expected = PlayerAI.Direction(bestAngle) * (1000f * 0.6f * Step) + new Vector2(0, -9.81f * 4f * Step);
        var v = ai.myRigidbody.Velocity;
        Assert.True(Vector2.Distance(expected, v) < 0.05f, $"velocity {v}, expected {expected}");
    }

    [Fact]
    public void A_search_in_which_no_probe_comes_to_rest_leaves_the_jumper_standing_for_good()
    {
        using var s = new JumperScene();
        s.Platform(-4, 4, 1, 1, friction: 0f); // ice: every probe slides on or off, none stops
        var ai = s.Jumper(0f, 1);
        s.RunUntil(() => ai.SearchCount == 1, 120, "the search");
        var stood = ai.Object.Position2;
        Assert.Empty(ai.jumpWayList);

        s.Loop.RunSeconds(10f);
        Assert.True(ai.IsStranded);
        Assert.Equal(1, ai.SearchCount);
        Assert.False(ai.IsSearching);
        Assert.False(ai.isCrouch);
        Assert.False(ai.isJump);
        Assert.Empty(ai.landingList);
        Assert.DoesNotContain("crouch", ai.myAnimator.TriggerHistory);
        Assert.True(Vector2.Distance(stood, ai.Object.Position2) < 1e-3f);
    }

    [Theory]
    [InlineData(110f, true)]  // lands after about 2.4 s: reported
    [InlineData(190f, false)] // still falling at 3 s: nothing
    public void A_probe_reports_a_rest_within_three_seconds_of_its_throw_and_nothing_later(float height, bool reported)
    {
        using var s = new JumperScene();
        s.Platform(-4, 4, 1, 1);
        var ai = s.Jumper(0f, 1f + height);
        ai.myRigidbody.GravityScale = 0f; // the jumper hangs there, waiting for ground; its probe drops
        s.Loop.RunFrames(5);
        var eyes = ai.playerAIEyesScript[0];
        eyes.CheckStart(ai.Object.Position2, 45f, 1f, -100f, -99f);
        var thrown = s.Loop.Time.Now;
        double? at = null;
        s.RunUntil(() =>
        {
            if (at is null && ai.jumpWayList.Count > 0) at = s.Loop.Time.Now - thrown;
            return !eyes.isChecking;
        }, 4, "the probe");

        if (reported)
        {
            Assert.NotNull(at);
            Assert.InRange(at.Value, 2.2, 3.0);
            var way = Assert.Single(ai.jumpWayList);
            Assert.Equal(1f, way.LandingPosition.Y, 1);
        }
        else
        {
            Assert.Empty(ai.jumpWayList);
            s.Loop.RunSeconds(2f); // it lands while idle, which reports nothing either
            Assert.Empty(ai.jumpWayList);
            Assert.InRange(eyes.Object.Position.Y, 0.9f, 1.2f);
        }
    }

    [Fact]
    public void A_probe_stopped_for_a_moment_by_a_platforms_side_is_reported_where_it_comes_to_rest_below()
    {
        using var s = new JumperScene();
        s.Platform(-4, 4, 1, 1);
        s.Platform(1, 3, 3.5f);
        var ai = s.Jumper(-2.5f, 1);
        ai.Enabled = false; // no search of its own
        s.Loop.RunFrames(30);
        var eyes = ai.playerAIEyesScript[0];
        // this throw meets the platform's left side just after its apex, where friction stops it dead for one step
        eyes.CheckStart(ai.Object.Position2, 60f, 0.8f, ai.possibleLeft, ai.possibleRight);
        eyes.myRigidbody.AddForce(PlayerAI.Direction(60f) * 800f);
        var stoppedHigh = false;
        s.RunUntil(() =>
        {
            var v = eyes.myRigidbody.Velocity;
            stoppedHigh |= v == Vector2.Zero && eyes.Object.Position.Y > 3f;
            return !eyes.isChecking;
        }, 4, "the probe");

        Assert.True(stoppedHigh);
        var way = Assert.Single(ai.jumpWayList);
        Assert.Equal(1f, way.LandingPosition.Y, 1);
        Assert.InRange(way.LandingPosition.X, 0.6f, 0.7f); // straight below the side it hit
    }

    [Fact]
    public void Jumpers_built_with_a_scene_start_searching_at_their_spots()
    {
        using var s = new JumperScene();
        List<PlayerAI> jumpers = null!;
        s.Loop.RegisterScene("Tiny", loop =>
        {
            JumperFactory.SetLayerCollisions(loop.Physics);
            var floor = loop.Create("Floor");
            floor.Layer = GameLayers.Platform;
            floor.Position = new Vector3(0, 0.5f, 0);
            floor.Add(new BoxCollider { Size = new Vector2(8, 1), Friction = 1f });
            jumpers = JumperFactory.CreateAll(loop, new[] { new Vector2(-2.5f, 1), new Vector2(2.5f, 1) });
        });
        s.Loop.LoadSceneNow("Tiny");
        s.RunUntil(() => jumpers.All(j => j.IsSearching), 2, "both searches");
        Assert.Equal(new[] { "Jumper0", "Jumper1" }, jumpers.Select(j => j.Object.Name));
        Assert.All(jumpers, j => Assert.All(j.playerAIEyesScript, e => Assert.Same(j, e.playerAI)));
        Assert.Equal(-2.5f, jumpers[0].Object.Position.X, 3);
    }

    [Fact]
    public void A_copied_jumper_has_its_own_probes_and_lists()
    {
        using var s = new JumperScene();
        s.Platform(-4, 4, 1, 1);
        var original = s.Jumper(-2f, 1);
        original.CollectResult(45f, 1f, new Vector2(3, 1));
        original.landingList.Add(Vector2.One);

        var copyObject = s.Loop.Instantiate(original.Object);
        copyObject.Position = new Vector3(2f, 1f, 0);
        var copy = copyObject.Require<PlayerAI>();

        Assert.NotSame(original.jumpWayList, copy.jumpWayList);
        Assert.NotSame(original.landingList, copy.landingList);
        Assert.All(copy.AIEyesObject, p => Assert.Same(copyObject, p.Parent));
        Assert.All(copy.playerAIEyesScript, e => Assert.Same(copy, e.playerAI));
        Assert.Same(copy.myRigidbody, copyObject.Require<Body>());
        s.RunUntil(() => copy.IsSearching && original.IsSearching, 3, "both searches");
    }
}

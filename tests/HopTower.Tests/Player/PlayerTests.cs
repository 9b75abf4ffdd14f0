/*
 * Runs the character through a headless stage and checks its landings, jumps, falls, slides, wall
 * hits, walking and play time. Each test owns one StageRun, which it disposes at its end, and most
 * call Start and then Settle or Teleport so that the character rests at a known place first. They
 * then act through CallJump, MoveKey or pushed input events, advance the loop by frames, and read
 * the outcome from the player's flags and action, the body, the sounds played and the saved
 * record.
 */
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Tests.Engine;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

/// <summary>
/// The figures below depend on the stage's layout: the practice floor has its top at y 1, the ledge
/// on the right starts at x 1 with its top at 4, and the pillar on the left ends at x −1. Moving
/// any of these changes the expected positions.
/// </summary>
public class PlayerTests
{
    /// <summary>
    /// A frame of this length carries one physics step, so a test can check the state after each
    /// step; frames of 1/60 s serve where only elapsed time counts.
    /// </summary>
    private const float Step = GameTime.FixedStep;

    /// <summary>
    /// Reads the row from the database rather than the player's fields, so an assertion on it
    /// proves that a save was really written.
    /// </summary>
    private static StageGameRecord Saved(StageRun run) => run.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerId=1");

    [Fact]
    public void A_landing_plays_the_sound_turns_idle_checks_the_act_then_saves_the_position()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var banner = run.Stage.actEnterPanel;
        var recorder = banner.Add<Recorder>();
        // Empties the list so that the later comparison sees just the one restart caused by the
        // landing.
        recorder.Events.Clear();
        // Starting the stage may already have played the landing sound, so the count is compared
        // as a difference.
        var landsBefore = run.Loop.Audio.CountPlayed("Sound/land");
        // Stays null if the banner is never activated, which fails the comparison below as well.
        string? stateAtBanner = null;
        // note what had happened when the banner restarted
        banner.Add(new BannerProbe(() =>
        {
            var saved = Saved(run);
            // Reads as landing sounds, action, saved height. A save made before the act check
            // would give "1 idle 601"; the old row from the first floor gives "1 idle 1".
            stateAtBanner = $"{run.Loop.Audio.CountPlayed("Sound/land") - landsBefore} {run.Player.nowAction} {saved.PositionY:0}";
        }));

        run.Teleport(0, 603f); // above the act 7 floor: a fall, then a landing in another act
        run.Loop.Frame(1f / 60f);
        Assert.Equal("fall", run.Player.nowAction);
        Assert.True(run.Player.isJump);
        run.Settle();

        Assert.Equal("1 idle 1", stateAtBanner); // sound and idle before the act check, the save after it
        Assert.Equal(new[] { "deactivated", "activated" }, recorder.Events.Where(e => e is "deactivated" or "activated").ToArray());
        Assert.Equal(7, run.Player.actId);
        var saved = Saved(run);
        Assert.Equal(7, saved.ActId);
        Assert.InRange(saved.PositionY, 601f, 601.25f); // where the sensing box first found the floor
        Assert.Equal(run.Body.Position.X, saved.PositionX, 3);
    }

    /// <summary>Calls back when its object is activated.</summary>
    private sealed class BannerProbe(Action onActivated) : Behaviour
    {
        /// <summary>
        /// The callback runs inside the activation itself, so it sees the landing half done, which
        /// a check after the frame could not.
        /// </summary>
        protected override void OnActivated() => onActivated();
    }

    [Fact]
    public void The_step_right_after_a_jump_lands_at_once_then_the_fall_starts_and_the_real_landing_follows()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var audio = run.Loop.Audio;
        var lands = audio.CountPlayed("Sound/land");
        // The row already holds about 1 from the first landing. An impossible height makes the
        // check for 1 below pass only if the next landing saves again.
        run.Exec("UPDATE StageGameRecord SET PositionY=-9");

        run.Player.CallJump(Vector2.UnitY, 1f);
        Assert.True(run.Player.isJump);
        Assert.Equal("jump", run.Player.nowAction);
        Assert.True(audio.WasPlayed("Sound/jump"));

        // One step both applies the jump's force and counts as a landing: the flag clears, the
        // sound plays and the position is saved while the body already leaves at over 19 units a
        // second.
        run.Loop.Frame(Step);
        Assert.False(run.Player.isJump);
        Assert.Equal("idle", run.Player.nowAction);
        Assert.Equal(lands + 1, audio.CountPlayed("Sound/land"));
        Assert.Equal(1f, Saved(run).PositionY, 1);
        Assert.True(run.Body.Velocity.Y > 19f); // the force went into that step

        run.Loop.Frame(Step);
        Assert.True(run.Player.isJump);
        Assert.Equal("fall", run.Player.nowAction);

        run.Settle();
        Assert.Equal(lands + 2, audio.CountPlayed("Sound/land"));
        Assert.False(run.Player.isJump);
    }

    [Fact]
    public void A_full_straight_jump_rises_about_five_units_and_lands_where_it_started()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var start = run.Body.Position;
        run.Player.CallJump(Vector2.UnitY, 1f);
        var top = start.Y;
        var frames = 0;
        // The jump flag drops for a moment right after the start, so the first five frames ignore
        // it; without that the loop would end at once. The cap of 200 stops a flight that never
        // lands.
        for (; frames < 200 && (frames < 5 || run.Player.isJump); frames++)
        {
            run.Loop.Frame(1f / 60f);
            top = MathF.Max(top, run.Body.Position.Y);
        }
        // At a launch speed of about 20 and a gravity of 9.81·4, the rise is 20² / (2·39.24),
        // about 5.1 units, and the flight takes 2·20 / 39.24, about 1.02 s.
        Assert.InRange(top - start.Y, 4.8f, 5.3f);
        Assert.InRange(frames / 60f, 0.9f, 1.15f); // up and down in about a second
        run.Settle();
        Assert.Equal(start.X, run.Body.Position.X, 2);
    }

    [Fact]
    public void A_walk_off_an_edge_stops_the_walk_falls_and_does_not_resume()
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(1.6f, 4.05f);
        run.Settle();
        // The direction is set once and not released before the edge, so it is the fall that must
        // clear it.
        run.Player.MoveKey(-1);
        Assert.Equal("run", run.Player.nowAction);
        Assert.False(run.Player.leftButton.Interactable is false);
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 120));

        Assert.Equal("fall", run.Player.nowAction);
        Assert.False(run.Player.isMove);
        Assert.Equal(0, run.Player.moveDirection);
        Assert.False(run.Player.leftButton.Interactable);
        run.Player.MoveKey(0); // letting go in the air changes no action
        Assert.Equal("fall", run.Player.nowAction);

        run.Settle();
        var landed = run.Body.Position;
        // Half a second more on the floor gives a walk that wrongly resumed time to show as a
        // change of x.
        run.Loop.RunFrames(30);
        Assert.False(run.Player.isMove);
        Assert.Equal(0, run.Player.moveDirection);
        Assert.Equal(landed.X, run.Body.Position.X, 2);
        Assert.Equal(1f, landed.Y, 1);
        Assert.True(run.Player.leftButton.Interactable);
    }

    [Theory]
    [InlineData(0.72f)]
    [InlineData(0.78f)]
    [InlineData(0.75f)]
    public void No_ledge_corner_holds_a_character_whose_feet_miss_the_ledge(float x)
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(x, 4.02f); // the ledge on the right starts at x 1: the sensing box misses it
        run.Settle();
        // A corner that caught the body would leave it near y 4 instead of on the floor.
        Assert.Equal(1f, run.Body.Position.Y, 1);
        Assert.Equal("idle", run.Player.nowAction);
    }

    [Fact]
    public void A_slide_sets_slope_every_step_and_decides_the_facing_every_second_step()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var view = run.Loop.FindIncludingInactive("Player")!.Require<SpriteView>();
        run.Teleport(0.5f, 10.52f); // on the slope rising to the right: it slides down to -x
        // Starts facing right, so the step that turns the character to the left can be told apart.
        view.FlipX = false;
        var animator = run.Loop.FindIncludingInactive("Player")!.Require<Animator>();
        var slopesBefore = animator.TriggerHistory.Count(t => t == "slope");

        var counts = new List<int>();
        var facing = new List<bool>();
        var xs = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            run.Loop.Frame(Step);
            counts.Add(run.Player.slopeCount);
            facing.Add(view.FlipX);
            xs.Add(run.Body.Position.X);
            Assert.Equal("slope", run.Player.nowAction);
            Assert.True(run.Player.isSlope);
            Assert.False(run.Player.isJump);
        }
        // The count flips between 1 and 0, and the facing is decided when it returns to 0: the
        // first step leaves it false, the second turns it, and later steps keep it.
        Assert.Equal(new[] { 1, 0, 1, 0 }, counts);
        Assert.Equal(new[] { false, true, true, true }, facing);
        Assert.True(xs[3] < xs[0]);
        // The trigger is set again on each step, even though the action is already "slope".
        Assert.Equal(4, animator.TriggerHistory.Count(t => t == "slope") - slopesBefore);
        Assert.False(run.Player.leftButton.Interactable);

        // a walk request during the slide is dropped at the next step ("slope" then "idle")
        run.Player.MoveKey(1);
        run.Loop.Frame(Step);
        Assert.False(run.Player.isMove);
        Assert.Equal("idle", run.Player.nowAction);
        Assert.Equal("slope", run.Player.preAction);

        // off the slope's low end the slide becomes a fall, which clears the slide flag
        Assert.True(run.Loop.RunUntil(() => run.Player.nowAction == "fall", 200));
        Assert.False(run.Player.isSlope);
    }

    [Fact]
    public void Ground_and_slope_together_count_as_ground()
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(1.1f, 11.05f); // the top of the slope meets the ledge at x 1
        run.Settle();
        // Both contacts are reported at once here, so neither value alone tells whether the
        // character slides; isSlope holds that decision, and ground wins.
        Assert.Equal(1, run.Player.isGround);
        Assert.Equal(1, run.Player.isOnSlope);
        Assert.False(run.Player.isSlope);
        Assert.NotEqual("slope", run.Player.nowAction);
    }

    [Fact]
    public void A_wall_hit_in_the_air_hurts_and_bounces_back_and_on_the_ground_does_nothing()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var audio = run.Loop.Audio;

        // walking into the pillar on the left: no hurt
        run.Player.MoveKey(-1);
        run.Loop.RunFrames(60);
        Assert.Equal("run", run.Player.nowAction);
        Assert.False(audio.WasPlayed("Sound/hurt"));
        // The pillar's side is at x −1, and the body's half width keeps its centre short of it.
        Assert.InRange(run.Body.Position.X, -0.75f, -0.6f);
        run.Player.MoveKey(0);
        run.Loop.RunFrames(5);

        // a low jump into it: hurt, still airborne, thrown back
        run.Teleport(0.5f, 1.02f);
        run.Settle();
        // The speed is about 14, of which some 13 goes left and 4.6 up. That rises only about 0.3
        // units, so the body meets the pillar's side well below its top.
        run.Player.CallJump(Vector2.Normalize(new Vector2(-1, 0.35f)), 0.7f);
        var hurtAt = -1;
        var vxAfter = 0f;
        // Stops at the first hurt step, so the velocity is read in that step, before the rest of
        // the flight changes it.
        for (var i = 0; i < 40 && hurtAt < 0; i++)
        {
            run.Loop.Frame(Step);
            if (run.Player.nowAction == "hurt") { hurtAt = i; vxAfter = run.Body.Velocity.X; }
        }
        Assert.True(hurtAt >= 0, "no hurt");
        Assert.True(run.Player.isJump);
        Assert.Equal(1, audio.CountPlayed("Sound/hurt"));
        // Positive is to the right, away from the pillar.
        Assert.True(vxAfter > 2f, $"bounce {vxAfter}");
        Assert.False(run.Player.rightButton.Interactable);
        run.Settle();
        Assert.Equal("idle", run.Player.nowAction);
    }

    [Fact]
    public void Walk_buttons_and_walk_keys_walk_while_held()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var x0 = run.Body.Position.X;
        // One down event holds the key until its up event; nothing needs to be pushed in between.
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.D, true));
        run.Loop.RunFrames(60);
        Assert.True(run.Player.isMove);
        Assert.Equal(1, run.Player.moveDirection);
        var walked = run.Body.Position.X - x0;
        // Sixty frames make one second, so the distance is also the speed.
        Assert.InRange(walked, 2f, 3.2f); // a few units a second
        Assert.False(run.Loop.FindIncludingInactive("Player")!.Require<SpriteView>().FlipX);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.D, false));
        run.Loop.RunFrames(2);
        Assert.False(run.Player.isMove);
        Assert.Equal("idle", run.Player.nowAction);
        var stopped = run.Body.Position.X;
        run.Loop.RunFrames(30);
        Assert.Equal(stopped, run.Body.Position.X, 2); // no skating

        // the on-screen left button, by pointer
        var left = run.Player.leftButton.Object.Require<ScreenRect>().Rect.Center;
        run.Loop.Input.Push(InputEvent.Down(left.X, left.Y));
        run.Loop.RunFrames(30);
        Assert.Equal(-1, run.Player.moveDirection);
        Assert.True(run.Loop.FindIncludingInactive("Player")!.Require<SpriteView>().FlipX);
        // Half a second at 2 to 3.2 units a second covers at least 1 unit, which leaves some room
        // for the start of the walk.
        Assert.True(run.Body.Position.X < stopped - 0.8f);
        Assert.False(run.Player.isJump);
        run.Loop.Input.Push(InputEvent.Up(left.X, left.Y));
        run.Loop.RunFrames(1);
        Assert.Equal(0, run.Player.moveDirection);
    }

    [Fact]
    public void Play_time_advances_only_while_the_player_is_enabled()
    {
        using var run = new StageRun();
        // Build leaves the player disabled, unlike Start, so these frames must add exactly
        // nothing.
        run.Build();
        run.Loop.RunFrames(30);
        Assert.Equal(0f, run.Player.playTime);
        // Sets the loading going; the player is enabled some frames later, and the second is
        // measured from there.
        run.Stage.isLoading = true;
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 200));
        run.Loop.RunFrames(60);
        Assert.Equal(1f, run.Player.playTime, 1);
    }
}

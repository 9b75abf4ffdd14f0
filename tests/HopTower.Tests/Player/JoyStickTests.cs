/*
 * Plays the joystick through pushed pointer events in the real stage and checks the aim, the jump,
 * the saved record, the log and the camera. Tests start from Ready, then call Press, optionally
 * Drag, and Release, each of which pushes one event and runs one frame. The aim stays in the
 * controller after a release, so what a tap does depends on the drags before it.
 */
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

public class JoyStickTests
{
    /// <summary>
    /// In canvas units with y growing upward, so a drag to a smaller y pulls down and aims up.
    /// </summary>
    private static readonly Vector2 PressPoint = new(540, 1100);

    /// <summary>
    /// The event takes effect only when a frame runs, so the caller can assert straight after this
    /// returns.
    /// </summary>
    private static void Press(StageRun run, Vector2 at)
    {
        run.Loop.Input.Push(InputEvent.Down(at.X, at.Y));
        run.Loop.Frame(1f / 60f);
    }

    private static void Drag(StageRun run, Vector2 to)
    {
        run.Loop.Input.Push(InputEvent.Move(to.X, to.Y));
        run.Loop.Frame(1f / 60f);
    }

    private static void Release(StageRun run, Vector2 at)
    {
        run.Loop.Input.Push(InputEvent.Up(at.X, at.Y));
        run.Loop.Frame(1f / 60f);
    }

    /// <summary>
    /// Settling matters because a press is ignored while the player is in the air. The caller owns
    /// the returned run and must dispose of it.
    /// </summary>
    private static StageRun Ready()
    {
        var run = new StageRun();
        run.Start();
        run.Settle();
        return run;
    }

    /// <summary>Half the joystick's size: a drag this long is full strength.</summary>
    private const float Full = StageScene.JoyStickSize / 2f;

    // Drags in units of a full-strength drag.
    [Theory]
    [InlineData(1, 0, false)]          // sideways right
    [InlineData(-1, 0, false)]         // sideways left
    [InlineData(0, 1, false)]          // upward
    [InlineData(0, -1, true)]          // straight down: jump straight up
    [InlineData(0.99619, -0.08716, false)] // 5° below the horizontal, right
    [InlineData(0.96593, -0.25882, true)]  // 15° below, right
    [InlineData(-0.99619, -0.08716, false)] // 5° below, left (anglePoint −175)
    [InlineData(-0.96593, -0.25882, true)]  // 15° below, left
    [InlineData(0, -0.2, false)]       // strength exactly 0.2
    [InlineData(0, -0.21, true)]       // just above 0.2
    [InlineData(-7, -7, true)]         // far beyond the joystick
    public void The_aim_is_valid_only_upward_from_10_degrees_and_above_strength_02(float fx, float fy, bool valid)
    {
        // The rows count in full-strength drags, each half a joystick long: −0.21 becomes −0.105
        // of the joystick's size, and doubling its length gives strength 0.21, just valid.
        var (dx, dy) = (fx * Full, fy * Full);
        using var run = Ready();
        var js = run.Joystick;
        var guide = run.Loop.FindIncludingInactive("GuideRed")!;
        Press(run, PressPoint);
        Assert.Equal("crouch", run.Player.nowAction);
        Assert.True(guide.ActiveSelf); // shown with its last rotation and length
        Drag(run, PressPoint + new Vector2(dx, dy));

        var v = new Vector2(dx, dy) / StageScene.JoyStickSize;
        // Only the strength is capped at 1. For the row (−7, −7), v is (−3.5, −3.5) and its
        // doubled length is about 9.9, so the strength is 1 while angleVector keeps the whole
        // (3.5, 3.5).
        Assert.Equal(MathF.Min((2 * v).Length(), 1f), js.angleForce, 4);
        Assert.Equal(-v.X, js.angleVector.X, 4);
        Assert.Equal(-v.Y, js.angleVector.Y, 4);
        // The angle is that of the drag, held from −360 up to but not including 0: straight down
        // is −90, and straight up is −270 rather than 90.
        Assert.InRange(js.anglePoint, -360f, -0.0001f);
        Assert.Equal(valid, guide.ActiveSelf);
        Assert.Equal(2 * js.angleForce, guide.LocalScale.X, 4);
        if (valid) Assert.Equal(js.anglePoint, guide.LocalRotation);
        var knob = js.stickImage.Object.Require<ScreenRect>().AnchoredPosition;
        // The knob stops a third of the joystick's size from the centre, although full strength
        // needs a drag of half the size.
        Assert.True(knob.Length() <= StageScene.JoyStickSize / 3f + 0.01f, $"knob at {knob}");
        if (fx == -7) Assert.Equal(StageScene.JoyStickSize / 3f, knob.Length(), 2);
        Assert.Equal(js.angleVector.X < 0, run.Loop.FindIncludingInactive("Player")!.Require<SpriteView>().FlipX);

        Release(run, PressPoint + new Vector2(dx, dy));
        Assert.False(guide.ActiveSelf);
        Assert.Equal(JoyStickController.RestPlace, js.joyStickImage.Object.Require<ScreenRect>().AnchoredPosition);
        Assert.Equal(Vector2.Zero, js.stickImage.Object.Require<ScreenRect>().AnchoredPosition);
        // Read right after the release frame, so the jump must be written to the save at once and
        // not at the landing.
        var record = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord");
        if (valid)
        {
            Assert.Equal(1, run.Player.jumpCount);
            Assert.Equal(1, record.JumpCount);
            Assert.Equal((int)run.Player.playTime, record.PlayTime);
            Assert.True(run.Loop.Audio.WasPlayed("Sound/jump"));
            Assert.True(Vector2.Dot(run.Body.Velocity, js.angleVector) > 0, "the jump goes against the drag");
        }
        else
        {
            // An invalid release has to undo the crouch that the press began, and must leave both
            // the count in memory and the saved one alone.
            Assert.Equal("idle", run.Player.nowAction);
            Assert.Equal(0, run.Player.jumpCount);
            Assert.Equal(0, record.JumpCount);
            Assert.False(run.Player.isJump);
        }
    }

    /// <summary>
    /// Both limits are exclusive: the angle must lie strictly between −170 and −10 and the strength
    /// strictly above 0.2. So −10 fails and −10.001 passes.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0.5f, false)]
    [InlineData(-10.001f, 0.5f, true)]
    [InlineData(-170f, 0.5f, false)]
    [InlineData(-169.999f, 0.5f, true)]
    [InlineData(-90f, 0.2f, false)]
    [InlineData(-90f, 0.2001f, true)]
    [InlineData(-270f, 1f, false)]
    [InlineData(-360f, 1f, false)]
    public void The_valid_aim_edges(float anglePoint, float force, bool valid) =>
        Assert.Equal(valid, JoyStickController.IsValidAim(anglePoint, force));

    [Fact]
    public void A_tap_without_a_drag_jumps_again_with_the_last_aim()
    {
        using var run = Ready();
        Press(run, PressPoint);
        // Pulling left and down aims right and up; this is the aim the later tap has to repeat.
        Drag(run, PressPoint + new Vector2(-60, -120));
        Release(run, PressPoint + new Vector2(-60, -120));
        Assert.True(run.Player.isJump || run.Body.Velocity.Y > 1f);
        var first = Vector2.Normalize(run.Body.Velocity);
        run.Settle();
        Assert.Equal(1, run.Player.jumpCount);

        // Pressing at another place shows that the aim comes from the earlier drag and not from
        // where the finger lands.
        Press(run, new Vector2(300, 800));
        var guide = run.Loop.FindIncludingInactive("GuideRed")!;
        Assert.True(guide.ActiveSelf);
        Release(run, new Vector2(300, 800));
        // the force is given in the next physics step, which a frame does not always hold
        Assert.True(run.Loop.RunUntil(() => run.Body.Velocity.Length() > 1f, 3));
        var second = Vector2.Normalize(run.Body.Velocity);
        // Directions are compared, not speeds; a dot product of 0.999 allows about 2.6° between
        // the two jumps.
        Assert.True(Vector2.Dot(first, second) > 0.999f, $"{first} then {second}");
        Assert.Equal(2, run.Player.jumpCount);
        Assert.Equal(2, run.Query<PlayerRecord>("SELECT * FROM PlayerRecord").JumpCount);
    }

    [Fact]
    public void The_log_names_the_released_aim_and_where_the_body_comes_to_rest_after_the_landing_and_after_a_walk()
    {
        // what a play-test in the window reads: the first landing alone is not where a slide ends
        using var run = Ready();
        // Cleared so that Assert.Single below counts only lines logged by this jump.
        Log.ClearRecent();
        var from = run.Body.Position;
        Press(run, PressPoint);
        // OffsetFor gives the pull as a share of the joystick's size, hence the multiplication.
        // The log must give back the same 60° and 0.5.
        Drag(run, PressPoint + KeyAimController.OffsetFor(60f, 0.5f) * StageScene.JoyStickSize);
        Release(run, PressPoint + KeyAimController.OffsetFor(60f, 0.5f) * StageScene.JoyStickSize);
        var released = Assert.Single(Log.Recent(), l => l.Contains("Jump released at", StringComparison.Ordinal));
        Assert.Contains(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Jump released at 60.00°, strength 0.5000, from ({from.X:0.000}, {from.Y:0.000})"), released);
        run.Settle();
        // A local function and not a stored string, because the body's position differs after the
        // landing and after the walk. The invariant culture keeps the decimal point the same on
        // every machine.
        string Rest() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"At rest at ({run.Body.Position.X:0.000}, {run.Body.Position.Y:0.000})");
        Assert.True(Log.Contains(Rest()), string.Join("\n", Log.Recent()));

        Log.ClearRecent();
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.A, true));
        run.Loop.RunFrames(20);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.A, false));
        run.Settle();
        // Compares just the end of the line, so whatever the log puts before the message does not
        // matter. Assert.Single also demands that the walk logs one rest and no more.
        Assert.Equal(Rest(), Assert.Single(Log.Recent(), l => l.Contains("At rest at", StringComparison.Ordinal))[^Rest().Length..]);
    }

    [Fact]
    public void Before_any_drag_a_tap_is_no_jump_and_presses_in_the_air_are_ignored()
    {
        using var run = Ready();
        Press(run, PressPoint);
        Release(run, PressPoint);
        Assert.False(run.Player.isJump);
        Assert.Equal(0, run.Player.jumpCount);

        run.Teleport(0, 12f); // falling
        run.Loop.RunFrames(3);
        // The flag is set by falling too, without any jump having been made.
        Assert.True(run.Player.isJump);
        var joystick = run.Joystick.joyStickImage.Object.Require<ScreenRect>();
        Press(run, new Vector2(200, 700));
        // An accepted press would have changed the action to crouch and moved the joystick under
        // the finger.
        Assert.Equal("fall", run.Player.nowAction);
        Assert.Equal(JoyStickController.RestPlace, joystick.AnchoredPosition);
        Release(run, new Vector2(200, 700));
    }

    [Fact]
    public void The_press_moves_the_joystick_under_the_finger()
    {
        using var run = Ready();
        var rect = run.Joystick.joyStickImage.Object.Require<ScreenRect>();
        Press(run, new Vector2(700, 1300));
        Assert.Equal(new Vector2(700, 1300), rect.Rect.Center);
        Release(run, new Vector2(700, 1300));
        Assert.Equal(new Vector2(1080 * StageScene.JoyStickReference.X + 200, 1920 * StageScene.JoyStickReference.Y - 300), rect.Rect.Center); // between the walk buttons
    }

    [Fact]
    public void The_zoom_takes_45_frames_in_and_5_out_and_a_quick_tap_leaves_it_zoomed_in()
    {
        using var run = Ready();
        var camera = run.Joystick.myCamera;
        Press(run, PressPoint);
        // Starts at 1 because Press has already run the first frame of the zoom.
        var frames = 1;
        while (camera.OrthographicSize > JoyStickController.AimSize)
        {
            run.Loop.Frame(1f / 60f);
            frames++;
            // Ends the test if the zoom stalls, where the loop would otherwise run for ever.
            Assert.True(frames < 100);
        }
        Assert.Equal(45, frames);
        // Compared exactly: the zoom must finish on the value itself. The 0.45 between the two
        // sizes averages 0.01 a frame going in and 0.09 going out.
        Assert.Equal(7.4f, camera.OrthographicSize);
        Release(run, PressPoint);
        frames = 1;
        while (camera.OrthographicSize < JoyStickController.RestSize)
        {
            run.Loop.Frame(1f / 60f);
            frames++;
        }
        Assert.Equal(5, frames);
        Assert.Equal(7.85f, camera.OrthographicSize);

        // a quick tap: the zoom-out ends at once, the zoom-in keeps going
        Press(run, PressPoint);
        Release(run, PressPoint);
        // More than the 45 frames a whole zoom-in needs.
        run.Loop.RunFrames(60);
        Assert.Equal(7.4f, camera.OrthographicSize);
    }

    [Fact]
    public void The_angel_arrow_follows_its_marker_with_a_lag()
    {
        using var run = Ready();
        var angel = run.Loop.Find("AngelArrow")!;
        var marker = run.Loop.FindIncludingInactive("AngelMarker")!;
        // The arrow closes about a sixtieth of the gap each frame, so after 300 frames less than
        // 1% of it is left.
        run.Loop.RunSeconds(5);
        var target = marker.Position + new Vector3(0, 0.3f, 0);
        Assert.True(Vector3.Distance(angel.Position, target) < 0.1f);

        // Puts the player just above a ledge whose top is at 4, so the marker hardly moves while
        // the arrow catches up.
        run.Teleport(2.5f, 4.05f);
        run.Loop.RunFrames(2);
        var before = Vector3.Distance(angel.Position, marker.Position + new Vector3(0, 0.3f, 0));
        Assert.True(before > 1.5f, "the arrow jumped with the player");
        run.Loop.RunFrames(30);
        var after = Vector3.Distance(angel.Position, marker.Position + new Vector3(0, 0.3f, 0));
        Assert.InRange(after, before * 0.5f, before * 0.7f); // (1 − 1/60)^30 ≈ 0.6
    }

    [Fact]
    public void A_save_file_that_cannot_count_the_jump_still_jumps_and_the_game_goes_on()
    {
        using var run = Ready();
        run.ExpectErrors("Progress not saved (the jump)", "Progress not saved (the landing)");
        // Dropped only after Ready, so the stage starts on a working save and the jump's write is
        // what fails.
        run.Exec("DROP TABLE PlayerRecord");
        Press(run, PressPoint);
        Drag(run, PressPoint + new Vector2(0, -Full));
        Release(run, PressPoint + new Vector2(0, -Full));
        // One more frame, since the jump's force is applied in a physics step that the release
        // frame may not contain.
        run.Loop.Frame(1f / 60f);
        Assert.True(run.Body.Velocity.Y > 10f);
        // the count in memory holds the jump; the next save that works writes it
        Assert.Equal(1, run.Player.jumpCount);
        // Marks that the count in memory is ahead of the save.
        Assert.True(run.Stage.isJumpBehind);
        // The failed save leaves no connection open.
        Assert.Null(DB.connect);
    }
}

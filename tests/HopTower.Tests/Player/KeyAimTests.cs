using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

/// <summary>Jumps from the keys and a gamepad end in the joystick's own jump, as a drag would.</summary>
public class KeyAimTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector2 PressPoint = new(540, 1100);

    private static StageRun Ready()
    {
        var run = new StageRun();
        run.Start();
        run.Settle();
        return run;
    }

    private static void Push(StageRun run, params InputEvent[] events)
    {
        foreach (var e in events) run.Loop.Input.Push(e);
        run.Loop.Frame(Dt);
    }

    private sealed record Jump(float Force, Vector2 Direction, Vector2 Velocity, int Count, float GuideRotation);

    /// <summary>The jump's figures one frame after the release (the force acts in the next physics step).</summary>
    private static Jump After(StageRun run, float guideRotation)
    {
        // the force acts in the next physics step; read the speed right after it
        Assert.True(run.Loop.RunUntil(() => run.Body.Velocity.Length() > 1f, 10), "no jump");
        var js = run.Joystick;
        var count = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord").JumpCount;
        return new Jump(js.angleForce, Vector2.Normalize(js.angleVector), run.Body.Velocity, count, guideRotation);
    }

    // Steps of 5° from straight up (positive: to the left), and how many frames the charge is held.
    [Theory]
    [InlineData(0, 90)]    // held past a second: full strength, straight up
    [InlineData(3, 30)]    // 105°, about 0.6 strength
    [InlineData(-6, 12)]   // 60°, weak
    [InlineData(-20, 45)]  // turned past the end: stops at 15°
    [InlineData(1, 0)]     // pressed, turned and let go inside one frame: the least strength
    public void Keys_charge_and_aim_give_the_jump_of_the_same_drag(int steps, int holdFrames)
    {
        var angle = Math.Clamp(90f + 5f * steps, KeyAimController.MinAngle, KeyAimController.MaxAngle);
        var strength = KeyAimController.StrengthFor(holdFrames * Dt);

        // by the keys
        Jump keys;
        using (var run = Ready())
        {
            var turn = steps > 0 ? Key.Left : Key.Right;
            var guide = run.Loop.FindIncludingInactive("GuideRed")!;
            if (holdFrames == 0)
            {
                // a press, a turn and the release, all between two frames
                var events = new List<InputEvent> { InputEvent.KeyEvent(Key.Space, true) };
                if (steps != 0) events.Add(InputEvent.KeyEvent(turn, true));
                events.Add(InputEvent.KeyEvent(Key.Space, false));
                run.Loop.Input.Push(InputEvent.KeyEvent(turn, false));
                foreach (var e in events) run.Loop.Input.Push(e);
                keys = After(run, 0);
                keys = keys with { GuideRotation = guide.LocalRotation };
            }
            else
            {
                Push(run, InputEvent.KeyEvent(Key.Space, true));
                Assert.Equal("crouch", run.Player.nowAction);
                for (var i = 0; i < Math.Abs(steps); i++) Push(run, InputEvent.KeyEvent(turn, true), InputEvent.KeyEvent(turn, false));
                for (var i = Math.Abs(steps); i < holdFrames - 1; i++) run.Loop.Frame(Dt); // the release frame makes it holdFrames
                Assert.True(guide.ActiveSelf, "the guide shows the aim while charging");
                var rotation = guide.LocalRotation;
                Push(run, InputEvent.KeyEvent(Space, false));
                keys = After(run, rotation);
            }
        }

        // by a drag of that direction and strength
        Jump drag;
        using (var run = Ready())
        {
            var offset = KeyAimController.OffsetFor(angle, strength) * HopTower.Scenes.StageScene.JoyStickSize; // offsets are in joystick sizes
            Push(run, InputEvent.Down(PressPoint.X, PressPoint.Y));
            Push(run, InputEvent.Move(PressPoint.X + offset.X, PressPoint.Y + offset.Y));
            var rotation = run.Loop.FindIncludingInactive("GuideRed")!.LocalRotation;
            Push(run, InputEvent.Up(PressPoint.X + offset.X, PressPoint.Y + offset.Y));
            drag = After(run, rotation);
        }

        var r = angle * MathF.PI / 180f;
        Assert.Equal(strength, keys.Force, 0.01f);
        Assert.Equal(drag.Force, keys.Force, 0.01f);
        Assert.Equal(MathF.Cos(r), keys.Direction.X, 3);
        Assert.Equal(MathF.Sin(r), keys.Direction.Y, 3);
        Assert.Equal(drag.Direction.X, keys.Direction.X, 3);
        Assert.Equal(drag.Direction.Y, keys.Direction.Y, 3);
        Assert.Equal(drag.GuideRotation, keys.GuideRotation, 2);
        Assert.Equal(drag.Velocity.X, keys.Velocity.X, 2);
        Assert.Equal(drag.Velocity.Y, keys.Velocity.Y, 2);
        Assert.True(keys.Velocity.Y > 1f, $"the character is off the ground ({keys.Velocity})");
        Assert.Equal(1, keys.Count);
        Assert.Equal(1, drag.Count);
    }

    private const Key Space = Key.Space;

    [Theory]
    [InlineData("keys")]
    [InlineData("mouse")]
    [InlineData("pad")]
    public void A_held_walk_key_stops_when_a_charge_begins_and_walk_keys_do_nothing_while_charging(string charger)
    {
        using var run = Ready();
        Push(run, InputEvent.KeyEvent(Key.Right, true));
        run.Loop.RunFrames(20);
        Assert.True(run.Player.isMove);

        InputEvent begin = charger switch
        {
            "keys" => InputEvent.KeyEvent(Key.Space, true),
            "mouse" => InputEvent.Down(PressPoint.X, PressPoint.Y),
            _ => InputEvent.PadEvent(PadButton.A, true),
        };
        Push(run, begin);
        Assert.Equal("crouch", run.Player.nowAction);
        Assert.False(run.Player.isMove);
        run.Loop.RunFrames(10); // the last walk step settles
        var x = run.Body.Position.X;
        Push(run, InputEvent.KeyEvent(Key.Left, true)); // another walk key, while the right one is still held
        run.Loop.RunFrames(30);
        Assert.Equal(x, run.Body.Position.X, 2);
        Assert.False(run.Player.isMove);
        Assert.Equal("crouch", run.Player.nowAction);
    }

    [Fact]
    public void The_pad_charges_with_A_aims_with_the_stick_and_jumps_on_release()
    {
        using var run = Ready();
        Push(run, InputEvent.PadStick(-0.6f, 0.6f)); // up and to the left: 135°; standing, the stick's x walks
        Push(run, InputEvent.PadEvent(PadButton.A, true));
        Assert.Equal("crouch", run.Player.nowAction);
        run.Loop.RunFrames(70);
        Push(run, InputEvent.PadEvent(PadButton.A, false));
        Assert.True(run.Loop.RunUntil(() => run.Body.Velocity.Length() > 1f, 10), "no jump");
        var js = run.Joystick;
        Assert.Equal(1f, js.angleForce, 3);
        var d = Vector2.Normalize(js.angleVector);
        Assert.Equal(-MathF.Sqrt(0.5f), d.X, 3);
        Assert.Equal(MathF.Sqrt(0.5f), d.Y, 3);
        Assert.True(run.Body.Velocity.X < -1f && run.Body.Velocity.Y > 1f, $"{run.Body.Velocity}");
        Assert.Equal(1, run.Player.jumpCount);
        Assert.Equal(1, run.Query<PlayerRecord>("SELECT * FROM PlayerRecord").JumpCount);
    }

    [Fact]
    public void The_first_climb_note_shows_until_the_first_jump_and_not_on_a_run_that_has_jumped()
    {
        using var run = Ready();
        var hint = run.Loop.FindIncludingInactive("FirstClimbHint")!;
        Assert.True(hint.ActiveSelf);
        var text = hint.FindDescendant("Text")!.Require<TextWidget>().Text;
        Assert.Contains("Mouse", text);
        Assert.Contains("hold Space", text);
        Assert.Contains("Gamepad", text);

        Push(run, InputEvent.KeyEvent(Key.Space, true));
        run.Loop.RunFrames(30);
        Push(run, InputEvent.KeyEvent(Key.Space, false));
        run.Loop.RunFrames(2);
        Assert.Equal(1, run.Player.jumpCount);
        Assert.False(hint.ActiveSelf);
        run.Settle();

        // the same run, the stage loaded again: it has jumped, so no note
        run.Loop.LoadSceneNow(HopTower.Scenes.GameScenes.Stage);
        run.Loop.Input.Push(InputEvent.Down(540, 960));
        run.Loop.Input.Push(InputEvent.Up(540, 960));
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 2000));
        run.Loop.RunFrames(5);
        Assert.Equal(1, run.Player.jumpCount);
        Assert.False(run.Loop.FindIncludingInactive("FirstClimbHint")!.ActiveSelf);
    }
}

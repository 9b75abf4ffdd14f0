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
    [InlineData(0, 90)]    // held past the full charge: full strength, straight up
    [InlineData(3, 30)]    // 105°, about 0.75 strength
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
            var turn = steps > 0 ? Key.Left : Key.Right; // the arrows aim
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
        Push(run, InputEvent.KeyEvent(Key.D, true)); // D walks right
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
        Push(run, InputEvent.KeyEvent(Key.A, true)); // another walk key, while the right one is still held
        run.Loop.RunFrames(30);
        Assert.Equal(x, run.Body.Position.X, 2);
        Assert.False(run.Player.isMove);
        Assert.Equal("crouch", run.Player.nowAction);
    }

    [Fact]
    public void The_pad_charges_with_A_aims_with_the_stick_and_jumps_on_release()
    {
        using var run = Ready();
        Push(run, InputEvent.PadStick(-0.6f, 0.6f)); // up and to the left: 135°; the stick aims and never walks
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
        var text = hint.FindDescendant("Text")!.Require<TextWidget>();
        Assert.Contains("Mouse", text.Text); // the loading was cut with a click
        Assert.Contains("opposite", text.Text);
        // a key makes it the keys' note: which keys aim, and that the hold is the strength
        Push(run, InputEvent.KeyEvent(Key.Q, true), InputEvent.KeyEvent(Key.Q, false));
        run.Loop.RunFrames(2);
        Assert.Contains("← → aim, ↓ flips", text.Text);
        Assert.Contains("Hold Space", text.Text);
        Assert.Contains("stronger", text.Text);
        Push(run, InputEvent.PadEvent(PadButton.RightShoulder, true), InputEvent.PadEvent(PadButton.RightShoulder, false));
        run.Loop.RunFrames(2);
        Assert.Contains("stick aims", text.Text);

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

/// <summary>The keys' and the pad's aim: set at any time, never on the charge's clock, kept between jumps.</summary>
public class AimSchemeTests
{
    private const float Dt = 1f / 60f;

    private static StageRun Ready()
    {
        var run = new StageRun();
        run.Start();
        run.Settle();
        return run;
    }

    private static KeyAimController Aim(StageRun run) => run.Loop.FindIncludingInactive("TouchPanel")!.Require<KeyAimController>();

    private static void Press(StageRun run, Key key, bool down, int framesAfter = 3)
    {
        run.Loop.Input.Push(InputEvent.KeyEvent(key, down));
        run.Loop.RunFrames(framesAfter);
    }

    private static void Pad(StageRun run, PadButton b, bool down, int framesAfter = 3)
    {
        run.Loop.Input.Push(InputEvent.PadEvent(b, down));
        run.Loop.RunFrames(framesAfter);
    }

    /// <summary>Charges for <paramref name="frames"/> frames with Space and lets go; the jump's angle in degrees.</summary>
    private static float Jump(StageRun run, int frames)
    {
        Press(run, Key.Space, true, frames);
        Press(run, Key.Space, false, 0);
        Assert.True(run.Loop.RunUntil(() => run.Body.Velocity.Length() > 1f, 10), "no jump");
        var d = Vector2.Normalize(run.Joystick.angleVector);
        return MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }

    // What the player does before the charge (keys by name, taps 3 frames apart; "hold:KEY:N" a hold of N frames;
    // "stick:X,Y" the stick, then let go), and the angle the jump goes at.
    [Theory]
    [InlineData("Left Left Left", 105f)]             // taps are 5° each, before the charge
    [InlineData("Q Q E", 95f)]                       // the left hand's pair
    [InlineData("Right Right Down", 100f)]           // 80°, then mirrored to the left
    [InlineData("Down", 90f)]                        // straight up mirrors onto itself
    [InlineData("hold:Right:120", 15f)]              // a long hold runs to the end of the aim and stops there
    [InlineData("stick:0.7,0.7", 45f)]               // the stick sets the angle directly (up and right)
    [InlineData("stick:-0.2,0.95 Left", 105f)]       // ~102° snaps to 100°, then a tap
    [InlineData("stick:0.9,-0.6", 90f)]              // pointing down: no aim
    [InlineData("pad:LeftShoulder pad:LeftShoulder pad:Y", 80f)]
    public void The_aim_is_set_before_the_charge_and_the_jump_goes_that_way(string inputs, float expected)
    {
        using var run = Ready();
        foreach (var step in inputs.Split(' '))
        {
            var parts = step.Split(':');
            switch (parts[0])
            {
                case "hold":
                    Press(run, Enum.Parse<Key>(parts[1]), true, int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture));
                    Press(run, Enum.Parse<Key>(parts[1]), false);
                    break;
                case "stick":
                    var xy = parts[1].Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                    run.Loop.Input.Push(InputEvent.PadStick(xy[0], xy[1]));
                    run.Loop.RunFrames(3);
                    run.Loop.Input.Push(InputEvent.PadStick(0, 0)); // springs back: the aim stays
                    run.Loop.RunFrames(3);
                    break;
                case "pad":
                    Pad(run, Enum.Parse<PadButton>(parts[1]), true);
                    Pad(run, Enum.Parse<PadButton>(parts[1]), false);
                    break;
                default:
                    Press(run, Enum.Parse<Key>(parts[0]), true);
                    Press(run, Enum.Parse<Key>(parts[0]), false);
                    break;
            }
        }
        Assert.Equal(expected, Aim(run).angle, 2);
        Assert.NotEqual("crouch", run.Player.nowAction); // aiming is no walk and no charge
        Assert.False(run.Player.isMove);
        Assert.Equal(expected, Jump(run, 20), 1);
    }

    [Fact]
    public void A_held_aim_key_turns_faster_the_longer_it_is_held()
    {
        using var run = Ready();
        var aim = Aim(run);
        aim.angle = 15f;
        // the turn of each quarter second of one long hold of ←
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Left, true));
        var turned = new List<float>();
        var last = aim.angle;
        for (var q = 0; q < 5; q++)
        {
            run.Loop.RunFrames(15);
            turned.Add(aim.angle - last);
            last = aim.angle;
        }
        Press(run, Key.Left, false);
        Assert.Equal(5f, turned[0]); // the tap's step, then a pause before the repeat
        for (var i = 2; i < turned.Count - 1; i++) Assert.True(turned[i + 1] > turned[i], $"quarter seconds turn {string.Join(", ", turned)}");
        Assert.True(turned.Sum() < KeyAimController.MaxAngle - 15f, "the hold reached the end: the table is too long");
    }

    [Fact]
    public void The_aim_stays_between_jumps_and_a_charge_while_turning_never_loses_strength()
    {
        using var run = Ready();
        Press(run, Key.Left, true, 3);
        Press(run, Key.Left, false);
        Assert.Equal(95f, Jump(run, 30), 1);
        run.Settle();
        // the next jump, no aim key: the same angle
        Assert.Equal(95f, Jump(run, 30), 1);
        var first = run.Joystick.angleForce;
        run.Settle();

        // turning during the charge: ten taps while Space is held as long as before
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Space, true));
        run.Loop.Frame(Dt);
        for (var i = 0; i < 9; i++)
        {
            run.Loop.Input.Push(InputEvent.KeyEvent(Key.Right, true));
            run.Loop.Frame(Dt);
            run.Loop.Input.Push(InputEvent.KeyEvent(Key.Right, false));
            run.Loop.Frame(Dt);
        }
        run.Loop.RunFrames(30 - 19);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Space, false));
        run.Loop.Frame(Dt);
        Assert.True(run.Loop.RunUntil(() => run.Body.Velocity.Length() > 1f, 10), "no jump");
        Assert.Equal(first, run.Joystick.angleForce, 4); // the taps took nothing of the strength
        var d = Vector2.Normalize(run.Joystick.angleVector);
        Assert.Equal(50f, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI, 1);
    }

    [Fact]
    public void Walking_keys_never_turn_the_aim_and_aiming_keys_never_walk()
    {
        using var run = Ready();
        var aim = Aim(run);
        var x = run.Body.Position.X;
        Press(run, Key.D, true, 20);
        Press(run, Key.D, false, 10);
        Assert.True(run.Body.Position.X > x + 0.3f, "D walks");
        Assert.Equal(90f, aim.angle);

        x = run.Body.Position.X;
        Press(run, Key.Right, true, 20);
        Press(run, Key.Right, false, 10);
        Assert.Equal(x, run.Body.Position.X, 3);
        Assert.True(aim.angle < 90f);
        // the guide shows the turned aim while standing, and goes after a moment
        var guide = run.Loop.FindIncludingInactive("GuideRed")!;
        Assert.True(guide.ActiveSelf);
        Assert.True(run.Loop.RunUntil(() => !guide.ActiveSelf, 120));
    }

    [Fact]
    public void A_key_given_to_one_action_leaves_the_other_so_no_two_actions_share_it()
    {
        var b = new InputBindings();
        HopTower.UI.ControlsPanel.Take(b, InputAction.WalkLeft, Key.Left);
        Assert.Equal([Key.Left], b.KeysFor(InputAction.WalkLeft));
        Assert.Equal([Key.Q], b.KeysFor(InputAction.AimLeft));
        foreach (var a in InputBindings.Rebindable)
            foreach (var o in InputBindings.Rebindable.Where(o => o != a))
                Assert.Empty(b.KeysFor(a).Intersect(b.KeysFor(o)));
        // the defaults share none either
        var d = new InputBindings();
        foreach (var a in InputBindings.Rebindable)
            foreach (var o in InputBindings.Rebindable.Where(o => o != a))
                Assert.Empty(d.KeysFor(a).Intersect(d.KeysFor(o)));
    }

    [Fact]
    public void The_charge_spends_most_of_the_hold_where_jumps_climb()
    {
        // rise of a jump at angle a with strength s: (20·s·sin a)² / (2·9.81·4)
        static float Rise(float s, float deg) => MathF.Pow(CharacterModel.Standard.JumpSpeed / 50f * s * MathF.Sin(deg * MathF.PI / 180f), 2)
            / (2 * 9.81f * CharacterModel.Standard.GravityScale);
        var frames = (int)MathF.Ceiling(KeyAimController.ChargeSeconds / Dt);
        Assert.Equal(KeyAimController.MinStrength, KeyAimController.StrengthFor(0), 4);
        Assert.Equal(1f, KeyAimController.StrengthFor(frames * Dt), 4);
        var climbing = 0;
        var rises = new List<float>();
        for (var f = 0; f <= frames; f++)
        {
            var s = KeyAimController.StrengthFor(f * Dt);
            Assert.True(s > 0.2f && s <= 1f);
            if (Rise(s, 60f) >= 1f) climbing++; // a jump at 60° that rises a unit or more
            if (Rise(s, 90f) >= 1f) rises.Add(Rise(s, 90f));
        }
        Assert.True(climbing >= 0.75f * (frames + 1), $"{climbing} of {frames + 1} frames climb");
        // where jumps climb, every frame adds about the same height: no stretch where a frame jumps far
        var steps = rises.Zip(rises.Skip(1), (a, b) => b - a).Where(d => d > 1e-5f).ToList();
        Assert.True(steps.Max() < 0.1f, $"a frame adds up to {steps.Max()} units");
        // the old linear ramp: only a few frames climbed at 60°
        var linear = Enumerable.Range(0, 61).Count(f => Rise(0.21f + 0.79f * f / 60f, 60f) >= 1f);
        Assert.True(climbing / (frames + 1f) > linear / 61f + 0.1f);
    }
}

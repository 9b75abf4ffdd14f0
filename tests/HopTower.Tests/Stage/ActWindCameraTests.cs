/*
 * Checks the rules tied to the player's height in the stage: which act a height belongs to, the
 * wind of that act, the camera that follows, and the platforms that come back at an act line. Most
 * tests build a whole stage with StageRun, drive it by frames or seconds and read its objects
 * directly. ContinueAt writes a save and therefore has to come before Build or Start, which load
 * it. GetAct and GetActSize need no built stage.
 */
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Stage;

namespace HopTower.Tests.Stage;

public class ActWindCameraTests
{
    /// <summary>
    /// The rows sit on both sides of the thresholds: 100 is still act 1 and 100.01 is act 2.
    /// Heights below zero count as act 1, and everything above 860 as act 10.
    /// </summary>
    [Theory]
    [InlineData(-50f, 1)]
    [InlineData(0f, 1)]
    [InlineData(100f, 1)]
    [InlineData(100.01f, 2)]
    [InlineData(180f, 2)]
    [InlineData(180.5f, 3)]
    [InlineData(560f, 6)]
    [InlineData(560.01f, 7)]
    [InlineData(800f, 8)]
    [InlineData(860f, 9)]
    [InlineData(860.01f, 10)]
    [InlineData(5000f, 10)]
    public void GetAct_puts_a_threshold_height_in_the_lower_act(float y, int act) =>
        Assert.Equal(act, new StageManager().GetAct(y));

    /// <summary>
    /// Sizes are in whole units and start one above the end of the act below: act 7 is 561 to 660,
    /// although a height of 560.01 already belongs to it. Numbers outside 1 to 10 give (0, 0).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(11, 0, 0)]
    [InlineData(-1, 0, 0)]
    [InlineData(1, 1, 100)]
    [InlineData(7, 561, 660)]
    [InlineData(8, 661, 800)]
    [InlineData(10, 861, 1000)]
    public void GetActSize_gives_start_and_end_or_zero(int act, float start, float end) =>
        Assert.Equal(new Vector2(start, end), new StageManager().GetActSize(act));

    /// <summary>
    /// Stores a landing at the given place, so that the stage starts there as a continued run. The
    /// player record goes in first, and the act is worked out from y so that the two agree. The
    /// connection is closed even on failure, which leaves the save free for the stage to open.
    /// </summary>
    private static void ContinueAt(StageRun run, float x, float y)
    {
        DB.Connect();
        try
        {
            DB.connect!.Insert(new PlayerRecord());
            DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionX = x, PositionY = y, ActId = new StageManager().GetAct(y) });
        }
        finally { DB.Close(); }
    }

    [Fact]
    public void The_wind_turns_every_three_seconds_and_covers_act_seven_around_the_player()
    {
        using var run = new StageRun();
        ContinueAt(run, 0, 601);
        run.Build();
        run.Loop.RunFrames(1);
        var stage = run.Stage;
        var list = stage.windList!;
        Assert.Equal(11, list.Count);
        // The list has an entry for act 0 as well, so the index equals the act number and list[7]
        // is act 7.
        Assert.Equal(Enumerable.Range(0, 11), list.Select(w => w.Act));
        Assert.Equal(new float[] { 0, 0, 0, 0, 0, 0, -1, 1, 0, 0, 0 }, list.Select(w => w.Force));

        run.Loop.RunSeconds(0.2f); // the camera's first check comes 0.1 s after it starts
        var effect = stage.windParticle;
        Assert.True(effect.Object.ActiveSelf);
        // The effect is centred on the act and not on the player: act 7 spans 561 to 660, and (561
        // + 660) / 2 is 610.5. The height of 179 is 80 more than the act's 99.
        Assert.Equal(new Vector3(0, 610.5f, 0), effect.Object.Position);
        Assert.Equal(new Vector3(30, 179, 1), effect.EmitterScale);
        Assert.Equal(-5f, effect.ForceOverLifetimeX);

        run.Loop.RunSeconds(2.8f); // t ≈ 3.0: the first turn
        // A turn swaps the signs of acts 6 and 7, so the two keep blowing against each other;
        // three seconds later both are back at their first values.
        Assert.Equal(1f, list[6].Force);
        Assert.Equal(-1f, list[7].Force);
        Assert.Equal(5f, effect.ForceOverLifetimeX);
        run.Loop.RunSeconds(3f);
        Assert.Equal(-1f, list[6].Force);
        Assert.Equal(1f, list[7].Force);
        Assert.Equal(-5f, effect.ForceOverLifetimeX);
        Assert.All(list.Where(w => w.Act is not 6 and not 7), w => Assert.Equal(0f, w.Force));

        // the wind pushes the airborne player: act 7 blows to +x now
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 600));
        Assert.Equal(7, run.Player.actId);
    }

    [Fact]
    public void A_calm_act_hides_the_wind_and_the_check_follows_the_player_only_when_asked()
    {
        using var run = new StageRun();
        run.Start();
        var stage = run.Stage;
        Assert.False(stage.windParticle.Object.ActiveSelf);

        // 601.1 lies in act 7, which has wind, and 1.1 further down in act 1, which has none.
        run.Teleport(0, 601.1f);
        run.Loop.RunFrames(2);
        Assert.False(stage.windParticle.Object.ActiveSelf); // not checked every frame
        stage.CheckWind();
        Assert.True(stage.windParticle.Object.ActiveSelf);
        run.Teleport(0, 1.1f);
        stage.CheckWind();
        Assert.False(stage.windParticle.Object.ActiveSelf);
    }

    [Fact]
    public void Wind_pushes_only_an_airborne_player()
    {
        using var run = new StageRun();
        ContinueAt(run, 0, 601);
        run.Start();
        // The player has to stand on the ground first; a fall still going on would let the wind
        // move it and spoil the comparison.
        run.Settle();
        var standing = run.Body.Position;
        run.Loop.RunFrames(60);
        Assert.Equal(standing.X, run.Body.Position.X, 3);

        var force = run.Stage.windList![7].Force;
        // Jumps straight up, so any movement in x comes from the wind.
        run.Player.CallJump(Vector2.UnitY, 0.5f);
        run.Loop.RunFrames(20);
        var drift = run.Body.Position.X - standing.X;
        // The product is positive when drift and force have the same sign, so the test holds
        // whichever way the wind blows: a drift of -0.1 with force -1 gives 0.1.
        Assert.True(drift * force > 0.02f, $"drift {drift} with force {force}");
    }

    [Fact]
    public void The_camera_stays_at_x_zero_four_units_above_the_player()
    {
        using var run = new StageRun();
        run.Start();
        var camera = run.Loop.Find("Main Camera")!;
        // Asks for exact equality, so a camera that eased towards the player, or lagged by a
        // frame, would fail. X stays 0 even after the teleport to x = -3.
        void Check()
        {
            var p = run.Loop.FindIncludingInactive("Player")!.Position;
            Assert.Equal(new Vector3(0, p.Y + 4, -10), camera.Position);
        }
        Check();
        run.Player.MoveKey(1);
        run.Loop.RunFrames(30);
        Check();
        run.Player.MoveKey(0);
        run.Loop.RunFrames(2);
        run.Teleport(-3, 30);
        for (var i = 0; i < 30; i++)
        {
            run.Loop.Frame(1f / 60f);
            Check();
        }
        Assert.True(run.Player.isJump); // still falling: no smoothing, also on the way down
    }

    public static TheoryData<string, InputEvent, InputEvent> LookDownInputs => new()
    {
        { "left Shift", InputEvent.KeyEvent(Key.LeftShift, true), InputEvent.KeyEvent(Key.LeftShift, false) },
        { "right Shift", InputEvent.KeyEvent(Key.RightShift, true), InputEvent.KeyEvent(Key.RightShift, false) },
        { "pad d-pad down", InputEvent.PadEvent(PadButton.DpadDown, true), InputEvent.PadEvent(PadButton.DpadDown, false) },
    };

    [Theory]
    [MemberData(nameof(LookDownInputs))]
    public void Holding_look_down_drops_the_camera_while_play_goes_on(string what, InputEvent press, InputEvent release)
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var camera = run.Loop.Find("Main Camera")!;
        var player = run.Loop.FindIncludingInactive("Player")!;
        // This press and the key D below are both taken in by the first frame of the loop, so the
        // camera has to be down from that frame on.
        run.Loop.Input.Push(press);
        // walking on while looking down
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.D, true));
        var x0 = player.Position.X;
        for (var i = 0; i < 30; i++)
        {
            run.Loop.Frame(1f / 60f);
            Assert.True(camera.Position == new Vector3(0, player.Position.Y + 4 - CameraController.LookDownDepth, -10), $"{what}: camera at {camera.Position}, player at {player.Position}");
        }
        // Walking more than half a unit in 30 frames shows that looking down neither pauses the
        // game nor blocks the controls.
        Assert.True(player.Position.X > x0 + 0.5f, $"{what}: the player walked only from {x0} to {player.Position.X}");
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.D, false));
        run.Loop.Input.Push(release);
        run.Loop.Frame(1f / 60f);
        Assert.Equal(new Vector3(0, player.Position.Y + 4, -10), camera.Position);
    }

    [Fact]
    public void Look_down_follows_its_binding()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var camera = run.Loop.Find("Main Camera")!;
        var player = run.Loop.FindIncludingInactive("Player")!;
        // SetKeys replaces the keys of the action, so left Shift must do nothing from here on. It
        // is let go before L is pressed, so that the second check rests on L alone.
        run.Loop.Input.Bindings.SetKeys(InputAction.LookDown, [Key.L]);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.LeftShift, true));
        run.Loop.RunFrames(2);
        Assert.Equal(player.Position.Y + 4, camera.Position.Y);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.LeftShift, false));
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.L, true));
        run.Loop.RunFrames(2);
        Assert.Equal(player.Position.Y + 4 - CameraController.LookDownDepth, camera.Position.Y);
    }

    [Fact]
    public void Crossing_an_act_line_brings_back_the_vanished_platforms_for_the_player_only()
    {
        using var run = new StageRun();
        run.Start();
        var hidden = run.Stage.act8HiddenPlatforms;
        Assert.Equal(2, hidden.Length);
        // Hidden by hand, as if they had vanished in play, so that their return can be seen.
        foreach (var h in hidden) h.SetActive(false);

        // another body falling through the line changes nothing
        var crate = run.Loop.Create("Crate");
        crate.Position = new Vector3(0, 22.3f, 0);
        crate.Add(new Body());
        crate.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        run.Loop.RunFrames(45);
        // Shows that the crate really fell, from 22.3 to below 21.5; if it had hung in place, the
        // check after it would prove nothing.
        Assert.True(crate.Position.Y < 21.5f);
        Assert.All(hidden, h => Assert.False(h.ActiveSelf));

        // Puts the player at the act line with the platforms still hidden; two frames are enough
        // for the contact to bring both back.
        run.Teleport(-2.5f, 21.2f);
        run.Loop.RunFrames(2);
        Assert.All(hidden, h => Assert.True(h.ActiveSelf));
    }
}

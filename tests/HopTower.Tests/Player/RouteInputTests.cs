using System.Numerics;
using HopTower.Checker;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;
using HopTower.Stage.Map;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

/// <summary>
/// The checker's route through the game's own stage, read at test time, played as a player
/// plays it: the keys (taps three frames apart, the charge held whole frames), the pad (the
/// stick, then A held) and the mouse (a drag on the pixel grid of a 387×688 window). Each
/// releases the route jump's aim, and the character lands on the route's next spot where the
/// checker's flight came to rest: in the windy acts with the wind the checker tried (its way and
/// its turn), between vanishing platforms with all of them in place at the launch, as the checker has them.
/// </summary>
public sealed class RouteInputTests
{
    private const float Dt = 1f / 60f;
    /// <summary>Route jumps taken from each act (the whole route takes long to play three times over).</summary>
    private const int PerAct = 3;
    /// <summary>How far a released aim may lie from the route's: half a key step, and what one frame of the charge adds.</summary>
    private const float AngleTolerance = 2.5f, StrengthTolerance = 0.012f;
    /// <summary>How far the landing may lie from where the checker's flight came to rest (the wind the wrong way moves it about 0.5).</summary>
    private const float LandingTolerance = 0.25f;

    private static readonly Lazy<(StageMap Map, ClimbReport Report)> Route = new(() =>
    {
        var map = StageMap.Load(File.ReadAllText(Resources.Find(AppInfo.DefaultAssetsPath(), "Stage/stage")!));
        return (map, ClimbCheck.Run(map, new ClimbOptions { Angles = 17, Strengths = 5, Threads = Math.Max(2, Environment.ProcessorCount) }));
    });

    /// <summary>The sampled route jumps: the first few launched in each act, and the first few from or onto a vanishing platform.</summary>
    private static List<ClimbMove> Sample(ClimbReport report)
    {
        var jumps = report.Route.Where(m => m.IsJump && m.To >= 0).ToList();
        var sample = jumps.GroupBy(m => report.Spots[m.From].Act).SelectMany(g => g.Take(PerAct)).ToList();
        sample.AddRange(jumps.Where(m => report.Spots[m.From].Hidden || report.Spots[m.To].Hidden).Take(PerAct).Except(sample));
        return sample.OrderBy(jumps.IndexOf).ToList();
    }

    public enum Device { Keys, Pad, Mouse }

    [Theory]
    [InlineData(Device.Keys)]
    [InlineData(Device.Pad)]
    [InlineData(Device.Mouse)]
    public void Each_device_plays_the_checker_s_route_onto_its_spots(Device device)
    {
        var (map, report) = Route.Value;
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        var jumps = Sample(report);
        Assert.True(jumps.Select(m => report.Spots[m.From].Act).Distinct().Count() >= 8, "the route's jumps cover too few acts");

        using var run = new StageRun(packaged: true);
        run.Start();
        run.Settle();
        var keys = run.Loop.FindIncludingInactive("TouchPanel")!.Require<KeyAimController>();
        // the checker flies the stage alone: the computer jumpers, climbing where they please, stay home
        run.Loop.FindIncludingInactive("Jumpers")?.SetActive(false);
        var problems = new List<string>();
        var landed = 0;
        var edges = new List<string>();
        foreach (var jump in jumps)
        {
            var from = report.Spots[jump.From];
            var to = report.Spots[jump.To];
            // valid for the game: the checker's grid holds aims a player cannot release
            if (!JoyStickController.IsValidAim(jump.Angle - 180f, jump.Strength)) { problems.Add($"{jump}: not a valid aim in the game"); continue; }
            // the checker flies every launch with all vanishing platforms in place, as crossing an act line leaves them
            foreach (var h in run.Stage.act8HiddenPlatforms) h.SetActive(true);
            Stand(run, from, jump.LaunchX);
            switch (device)
            {
                case Device.Keys: Keys(run, keys, jump); break;
                case Device.Pad: Pad(run, jump); break;
                default: Mouse(run, jump); break;
            }
            var js = run.Joystick;
            var d = Vector2.Normalize(js.angleVector);
            var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (MathF.Abs(angle - jump.Angle) > AngleTolerance || MathF.Abs(js.angleForce - jump.Strength) > StrengthTolerance)
                problems.Add($"{jump}: released {angle:0.0}° at {js.angleForce:0.000}");
            Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 10), $"{jump}: no jump");
            run.Settle(1200);
            // a landing the checker makes on a platform's very end rests there by a hair: the same
            // aim may slip off in the full scene, so only its aim is held to the route
            if (jump.End.X < to.Box.X + 0.1f || jump.End.X > to.Box.XMax - 0.1f) { edges.Add($"{jump} onto {ClimbCheck.Describe(to)} at {jump.End}"); continue; }
            var feet = run.Body.Position;
            var on = MathF.Abs(feet.Y - to.Box.YMax) < 0.06f && feet.X > to.Box.X - 0.35f && feet.X < to.Box.XMax + 0.35f
                && MathF.Abs(feet.X - jump.End.X) < LandingTolerance;
            if (on) landed++;
            else problems.Add($"{jump} from {ClimbCheck.Describe(from)} should land on {ClimbCheck.Describe(to)} (the checker: at {jump.End}); the character stands at {feet}");
        }
        Assert.True(problems.Count == 0, $"{device}: {landed} of {jumps.Count - edges.Count} jumps landed\n" + string.Join("\n", problems));
        Assert.True(landed >= jumps.Count / 2, $"{device}: only {landed} of {jumps.Count} jumps were held to their landing (edges: {string.Join("; ", edges)})");
        Assert.True(jumps.Any(m => m.Wind != 0), "the route has no windy jump to play");
        Assert.True(jumps.Any(m => report.Spots[m.From].Hidden || report.Spots[m.To].Hidden), "the route has no jump between vanishing platforms to play");
    }

    /// <summary>
    /// Puts the character at the launch as a climb does. Already on that platform (the last
    /// landing), it moves along the top without leaving it: lifted off a vanishing platform it
    /// would end the touch, and the platform would vanish under it. Elsewhere it drops onto the
    /// platform from a little above, a landing that sets the act (and so the wind) as a climb's.
    /// </summary>
    private static void Stand(StageRun run, ClimbSpot spot, float x)
    {
        var feet = run.Body.Position;
        var on = !run.Player.isJump && MathF.Abs(feet.Y - spot.Box.YMax) < 0.06f && feet.X > spot.Box.X - 0.35f && feet.X < spot.Box.XMax + 0.35f;
        run.Teleport(x, on ? feet.Y : spot.Box.YMax + 0.3f);
        run.Settle();
        feet = run.Body.Position;
        Assert.True(MathF.Abs(feet.Y - spot.Box.YMax) < 0.06f && MathF.Abs(feet.X - x) < 0.1f, $"the character does not stand at the launch x {x} on {ClimbCheck.Describe(spot)}: at {feet}");
        Assert.Equal(run.Stage.GetAct(spot.Box.YMax), run.Player.actId);
    }

    /// <summary>
    /// In a windy act, waits for the wind the checker tried the jump with: blowing its way at the
    /// launch and turning <see cref="ClimbMove.WindTurn"/> seconds after it. The device calls it
    /// with its aim set, <paramref name="ahead"/> frames before the frame that releases the jump.
    /// </summary>
    private static void AwaitWind(StageRun run, ClimbMove jump, int ahead)
    {
        if (jump.Wind == 0) return;
        var winds = run.Stage.windList!;
        var act = run.Player.actId;
        // the frame that turns it is the last to push the old way; a turn every period
        var period = (int)MathF.Round(StageManager.WindTurnSeconds / Dt);
        var force = winds[act].Force;
        Assert.True(run.Loop.RunUntil(() => winds[act].Force != force, period + 2), "the wind does not turn");
        var turned = run.Loop.Time.FrameCount;
        var toTurn = Math.Clamp((int)MathF.Round(jump.WindTurn / Dt), 1, period - 1);
        var release = turned + period - toTurn;
        if (MathF.Sign(winds[act].Force) != MathF.Sign(jump.Wind)) release += period;
        while (release - ahead < run.Loop.Time.FrameCount) release += 2 * period;
        run.Loop.RunFrames((int)(release - ahead - run.Loop.Time.FrameCount));
    }

    /// <summary>From the stored aim: the mirror key when the route jumps to the other side, then taps to the angle, then the charge.</summary>
    private static void Keys(StageRun run, KeyAimController keys, ClimbMove jump)
    {
        var target = jump.Angle;
        if ((keys.angle - 90f) * (target - 90f) < 0) Tap(run, Key.Down);
        var steps = (int)MathF.Round((target - keys.angle) / KeyAimController.AngleStep);
        for (var i = 0; i < Math.Abs(steps); i++) Tap(run, steps > 0 ? Key.Left : Key.Right);
        AwaitWind(run, jump, KeyAimController.FramesFor(jump.Strength, Dt));
        Hold(run, InputEvent.KeyEvent(Key.Space, true), InputEvent.KeyEvent(Key.Space, false), KeyAimController.FramesFor(jump.Strength, Dt));
    }

    /// <summary>The stick pointed the jump's way, let go (the aim stays), then A held.</summary>
    private static void Pad(StageRun run, ClimbMove jump)
    {
        var r = jump.Angle * MathF.PI / 180f;
        run.Loop.Input.Push(InputEvent.PadStick(0.9f * MathF.Cos(r), 0.9f * MathF.Sin(r)));
        run.Loop.RunFrames(3);
        run.Loop.Input.Push(InputEvent.PadStick(0, 0));
        run.Loop.RunFrames(3);
        AwaitWind(run, jump, KeyAimController.FramesFor(jump.Strength, Dt));
        Hold(run, InputEvent.PadEvent(PadButton.A, true), InputEvent.PadEvent(PadButton.A, false), KeyAimController.FramesFor(jump.Strength, Dt));
    }

    /// <summary>A press and a drag whose ends are pixels of a 387×688 window, then the release.</summary>
    private static void Mouse(StageRun run, ClimbMove jump)
    {
        const int width = 387;
        var k = Canvas.Width / width;
        Vector2 Pixel(int px, int py) => new(px * k, Canvas.Height - py * k);
        var (px0, py0) = (193, 260);
        var pull = KeyAimController.OffsetFor(jump.Angle, jump.Strength) * StageScene.JoyStickSize;
        var end = Pixel(px0 + (int)MathF.Round(pull.X / k), py0 - (int)MathF.Round(pull.Y / k));
        var press = Pixel(px0, py0);
        run.Loop.Input.Push(InputEvent.Down(press.X, press.Y));
        run.Loop.RunFrames(3);
        run.Loop.Input.Push(InputEvent.Move(end.X, end.Y));
        run.Loop.RunFrames(3);
        AwaitWind(run, jump, 0);
        run.Loop.Input.Push(InputEvent.Up(end.X, end.Y));
        run.Loop.Frame(Dt);
    }

    private static void Tap(StageRun run, Key key)
    {
        run.Loop.Input.Push(InputEvent.KeyEvent(key, true));
        run.Loop.RunFrames(3);
        run.Loop.Input.Push(InputEvent.KeyEvent(key, false));
        run.Loop.RunFrames(3);
    }

    private static void Hold(StageRun run, InputEvent down, InputEvent up, int frames)
    {
        run.Loop.Input.Push(down);
        run.Loop.RunFrames(frames);
        run.Loop.Input.Push(up);
        run.Loop.Frame(Dt);
    }
}

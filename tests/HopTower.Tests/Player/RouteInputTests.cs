using System.Numerics;
using HopTower.Checker;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage.Map;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

/// <summary>
/// The checker's route through the game's own stage, read at test time, played as a player
/// plays it: the keys (taps three frames apart, the charge held whole frames), the pad (the
/// stick, then A held) and the mouse (a drag on the pixel grid of a 387×688 window). Each
/// releases the route jump's aim, and the character lands on the route's next spot.
/// </summary>
public sealed class RouteInputTests
{
    private const float Dt = 1f / 60f;
    /// <summary>Route jumps taken from each act (the whole route takes long to play three times over).</summary>
    private const int PerAct = 3;
    /// <summary>How far a released aim may lie from the route's: half a key step, and what one frame of the charge adds.</summary>
    private const float AngleTolerance = 2.5f, StrengthTolerance = 0.012f;

    private static readonly Lazy<(StageMap Map, ClimbReport Report)> Route = new(() =>
    {
        var map = StageMap.Load(File.ReadAllText(Resources.Find(AppInfo.DefaultAssetsPath(), "Stage/stage")!));
        return (map, ClimbCheck.Run(map, new ClimbOptions { Angles = 17, Strengths = 5, Threads = Math.Max(2, Environment.ProcessorCount) }));
    });

    /// <summary>The sampled route jumps: the first few launched in each act.</summary>
    private static List<ClimbMove> Sample(ClimbReport report) => report.Route
        .Where(m => m.IsJump && m.To >= 0)
        .GroupBy(m => report.Spots[m.From].Act)
        .SelectMany(g => g.Take(PerAct))
        .ToList();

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
        var windy = 0;
        var edges = new List<string>();
        foreach (var jump in jumps)
        {
            var from = report.Spots[jump.From];
            var to = report.Spots[jump.To];
            // valid for the game: the checker's grid holds aims a player cannot release
            if (!JoyStickController.IsValidAim(jump.Angle - 180f, jump.Strength)) { problems.Add($"{jump}: not a valid aim in the game"); continue; }
            // the route is played by teleporting to each launch, which crosses no act line: bring
            // the vanishing platforms back as crossing one does
            foreach (var h in run.Stage.act8HiddenPlatforms) h.SetActive(true);
            run.Teleport(jump.LaunchX, from.Box.YMax + 0.02f);
            run.Settle();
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
            if (jump.Wind != 0) { windy++; continue; } // the wind's phase at the launch is the checker's, not this test's
            // a landing the checker makes on a platform's very end rests there by a hair: the same
            // aim may slip off in the full scene, so only its aim is held to the route
            if (jump.End.X < to.Box.X + 0.1f || jump.End.X > to.Box.XMax - 0.1f) { edges.Add($"{jump} onto {ClimbCheck.Describe(to)} at {jump.End}"); continue; }
            // between vanishing platforms a teleporting test cannot say which are gone in a climb: their aim only
            if (from.Hidden || to.Hidden) { edges.Add($"{jump} between vanishing platforms"); continue; }
            var feet = run.Body.Position;
            var on = MathF.Abs(feet.Y - to.Box.YMax) < 0.06f && feet.X > to.Box.X - 0.35f && feet.X < to.Box.XMax + 0.35f;
            if (on) landed++;
            else problems.Add($"{jump} from {ClimbCheck.Describe(from)} should land on {ClimbCheck.Describe(to)} (the checker: at {jump.End}); the character stands at {feet}");
        }
        Assert.True(problems.Count == 0, $"{device}: {landed} of {jumps.Count - windy - edges.Count} calm jumps landed\n" + string.Join("\n", problems));
        Assert.True(landed >= jumps.Count / 2, $"{device}: only {landed} of {jumps.Count} jumps were held to their landing (edges: {string.Join("; ", edges)})");
    }

    /// <summary>From the stored aim: the mirror key when the route jumps to the other side, then taps to the angle, then the charge.</summary>
    private static void Keys(StageRun run, KeyAimController keys, ClimbMove jump)
    {
        var target = jump.Angle;
        if ((keys.angle - 90f) * (target - 90f) < 0) Tap(run, Key.Down);
        var steps = (int)MathF.Round((target - keys.angle) / KeyAimController.AngleStep);
        for (var i = 0; i < Math.Abs(steps); i++) Tap(run, steps > 0 ? Key.Left : Key.Right);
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

using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Scenes;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

/// <summary>The flight preview ends where the character really lands, in still air.</summary>
public sealed class JumpPreviewTests
{
    private const float Dt = 1f / 60f;

    // from x 0.6 on the practice floor (the ledge on the right spans x 1..4 with its top at 4,
    // the pillar on the left ends at x −1 up to height 3): hops on the floor, onto the ledge and the pillar
    // "platform": the path ends on a landing, within 0.1 of where the character comes to rest;
    // "solid": it ends where the body first meets a wall, a side or a ceiling, on the real flight
    [Theory]
    [InlineData(90f, 0.5f, "platform")]
    [InlineData(80f, 0.35f, "platform")]
    [InlineData(60f, 0.4f, "platform")]
    [InlineData(135f, 0.3f, "platform")]
    [InlineData(45f, 0.3f, "platform")]
    [InlineData(95f, 1f, "platform")]
    [InlineData(85f, 0.8f, "solid")]    // the ledge's corner
    [InlineData(50f, 0.9f, "solid")]    // under the ledge
    [InlineData(88f, 0.6f, "solid")]    // grazes the ledge's corner and drops back
    [InlineData(65f, 0.3f, "platform")]
    [InlineData(100f, 0.7f, "solid")]   // the pillar's side
    [InlineData(120f, 0.45f, "solid")]
    [InlineData(75f, 0.75f, "solid")]   // the ledge's side
    [InlineData(70f, 0.9f, "solid")]
    [InlineData(110f, 0.85f, "solid")]
    public void The_path_ends_where_the_real_flight_first_meets_something(float aim, float strength, string expected)
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(0.6f, 1.05f);
        run.Settle();
        var preview = run.Loop.FindIncludingInactive("JumpPath")!.Require<JumpPreview>();
        var recorder = run.Loop.FindBehaviour<RaceRecorder>(includeInactive: true)!;
        Assert.False(preview.InUse); // off at first
        recorder.options.JumpPath = true;
        Assert.True(recorder.AssistInUse);

        var press = new Vector2(540, 1100);
        var r = aim * MathF.PI / 180f;
        var drag = press - new Vector2(MathF.Cos(r), MathF.Sin(r)) * StageScene.JoyStickSize / 2f * strength;
        run.Loop.Input.Push(InputEvent.Down(press.X, press.Y));
        run.Loop.Frame(Dt);
        run.Loop.Input.Push(InputEvent.Move(drag.X, drag.Y));
        run.Loop.RunFrames(2);
        Assert.True(preview.End is not null, "no path drawn");
        var end = preview.End!.Value;
        var on = preview.EndsOn;
        var dots = run.Loop.FindIncludingInactive("JumpPath")!.Children.Count(c => c.Require<SpriteView>().Enabled);
        if (strength >= 0.4f) Assert.True(dots > 0, "the path shows no dot");
        // no dot over the character
        var feet = run.Body.Position;
        foreach (var d in run.Loop.FindIncludingInactive("JumpPath")!.Children.Where(c => c.Require<SpriteView>().Enabled))
            Assert.False(MathF.Abs(d.Position.X - feet.X) < 0.3f + 0.09f && d.Position.Y > feet.Y - 0.09f && d.Position.Y < feet.Y + 0.9f + 0.09f, $"a dot at {d.Position} covers the character at {feet}");

        run.Loop.Input.Push(InputEvent.Up(drag.X, drag.Y));
        run.Loop.Frame(Dt);
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 10), "no jump");
        // the real flight, a place each frame (up to a third of a unit apart), until the character stands again
        var flight = new List<Vector2>();
        for (var f = 0; f < 600 && (run.Player.isJump || flight.Count < 5); f++)
        {
            run.Loop.Frame(Dt);
            flight.Add(run.Body.Position);
        }
        run.Settle();
        var landed = run.Body.Position;
        Assert.True(on == expected, $"{aim}° at {strength}: the path ends on {on} at {end}, the character lands at {landed}");
        if (expected == "platform")
            Assert.True(Vector2.Distance(end, landed) < 0.1f, $"{aim}° at {strength}: the path ends at {end}, the character lands at {landed}");
        else
            Assert.True(flight.Min(q => Vector2.Distance(q, end)) < 0.3f, $"{aim}° at {strength}: the path ends at {end}, off the real flight");
        Assert.Null(preview.End); // gone with the jump
    }
}

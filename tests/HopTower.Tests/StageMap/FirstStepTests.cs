/*
 * Flies weak, steep hops from the packaged climb's start through the real scene and physics, and
 * passes when the character rests about one unit higher.
 */
using System.Numerics;
using HopTower.Scenes;
using HopTower.Stage;
using HopTower.Tests.Stage;

namespace HopTower.Tests.StageMapTests;

/// <summary>The packaged climb's first screen in the real stage scene.</summary>
public sealed class FirstStepTests
{
    [Theory]
    [InlineData(68f, 0.5f)]   // half strength, from where a run starts, steep
    [InlineData(72f, 0.5f)]
    [InlineData(65f, 0.55f)]
    [InlineData(60f, 0.6f)]
    [InlineData(75f, 0.6f)]
    public void A_weak_hop_from_the_start_lands_on_the_first_step(float degrees, float strength)
    {
        using var run = new StageRun();
        // Has to precede Start, which builds the registered scene; StageRun registered the
        // practice climb.
        run.Loop.RegisterScene(GameScenes.Stage, l => StageScene.Build(l, Climb.Packaged));
        run.Start();
        run.Settle();
        var floor = run.Body.Position.Y;

        // 60 degrees gives (0.5, 0.87): up and to the right.
        var rad = degrees * MathF.PI / 180f;
        run.Player.CallJump(new Vector2(MathF.Cos(rad), MathF.Sin(rad)), strength);
        run.Loop.RunFrames(5);
        run.Settle();

        // Landing back on the floor would give about 0 and fail.
        Assert.True(run.Body.Position.Y - floor is > 0.9f and < 1.1f, $"the hop ended at {run.Body.Position}, the floor is at {floor}");
    }
}

using HopTower.AI;
using HopTower.Engine;
using HopTower.Scenes;

namespace HopTower.Tests.Stage;

public class SteadyFrameTests
{
    /// <summary>
    /// The packaged stage in play, standing still: frames allocate nothing, so the collector has
    /// nothing to do while a player climbs. Only frames that make a new text (the clock once a
    /// second, an NPC starting a line) may allocate. The computer jumpers are switched off: their
    /// probes fly all the time, and the physics library allocates in the continuous collision
    /// checks of every flight (a bare Aether world flying the same probes does too).
    /// </summary>
    [Theory]
    [InlineData("bottom", 0f, 1.1f)]
    [InlineData("windy act 6", -2f, 482.1f)]
    public void Steady_frames_of_the_packaged_stage_allocate_nothing(string place, float x, float y)
    {
        using var run = new StageRun();
        run.Loop.RegisterScene(GameScenes.Stage, StageScene.Build);
        run.Start();
        foreach (var ai in run.Loop.FindBehaviours<PlayerAI>()) ai.Object.SetActive(false);
        run.Teleport(x, y);
        run.Settle();
        run.Stage.CheckWind();
        Assert.Equal(place.StartsWith("windy"), run.Stage.windParticle.IsActiveAndEnabled);
        run.Loop.RunFrames(1200); // the JIT settles, the wind fills the view

        var allocating = 0;
        for (var i = 0; i < 600; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Loop.Frame(1f / 60f);
            if (GC.GetAllocatedBytesForCurrentThread() != before) allocating++;
        }
        // ten clock ticks in ten seconds, and a few NPC lines
        Assert.InRange(allocating, 0, 30);
    }
}

/*
 * Measures what the jumper AI's probe search costs, against idle frames of the same stage and
 * against single physics steps. Each round of Run builds two fresh stages through Scene: one runs
 * until the search has finished, the other has its AI switched off, runs as many frames, then
 * steps its physics directly. The search half has to come first, because its frame count sets the
 * length of the idle half.
 */
using System.Diagnostics;
using System.Numerics;
using HopTower.AI;
using HopTower.Engine;

namespace HopTower.Bench;

/// <summary>
/// The computer jumper's cost: one full probe search (32 angles × 4 probes, flown by the
/// physics world) against one physics step of the same stage with the jumper standing idle.
/// </summary>
public static class AiBench
{
    public static void Run(string data, int rounds)
    {
        var searchMs = new List<double>();
        var frameRatio = new List<double>();
        var stepUs = new List<double>();
        // Overwritten each round, so the printed frame count, play time and bytes belong to the
        // last round, while the times are medians over the rounds.
        long frames = 0, allocated = 0, idleAllocated = 0;
        double gameSeconds = 0;
        for (var r = 0; r < rounds; r++)
        {
            // the search, timed from its first throw to its sorted list
            var (loop, ai) = Scene(data);
            loop.RunUntil(() => ai.IsSearching, 600);
            var startFrame = loop.Time.FrameCount;
            var startTime = loop.Time.Now;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            loop.RunUntil(() => ai.SearchCount > 0, 20_000);
            sw.Stop();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            frames = loop.Time.FrameCount - startFrame;
            gameSeconds = loop.Time.Now - startTime;
            searchMs.Add(sw.Elapsed.TotalMilliseconds);
            loop.Shutdown();

            // the same stage, the jumper standing without searching
            var (idle, idleAi) = Scene(data);
            idleAi.Enabled = false;
            idle.RunFrames(120);
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            idle.RunFrames((int)frames);
            sw.Stop();
            idleAllocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var idleFrameMs = sw.Elapsed.TotalMilliseconds / frames;
            // Both costs come from the same round, so a machine that slows down between rounds
            // slows both sides. A 300 ms search over 3000 frames is 0.1 ms a frame; against idle
            // frames of 0.05 ms the ratio is 2.
            frameRatio.Add(searchMs[^1] / frames / idleFrameMs);
            var physics = idle.Physics;
            for (var i = 0; i < 200; i++) { physics.Step(GameTime.FixedStep); physics.DeliverEvents(); }
            sw.Restart();
            const int steps = 2000;
            for (var i = 0; i < steps; i++) { physics.Step(GameTime.FixedStep); physics.DeliverEvents(); }
            sw.Stop();
            stepUs.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / steps);
            idle.Shutdown();
        }
        var search = Median(searchMs);
        var step = Median(stepUs);
        Console.WriteLine($"ai: one probe search (128 throws) takes {frames} frames ({gameSeconds:F0} s of play), {search:F1} ms in all, " +
            $"{search * 1000.0 / frames:F1} µs a frame, allocated {allocated / 1024.0:F0} KiB (idle frames as many: {idleAllocated / 1024.0:F0} KiB)");
        Console.WriteLine($"ai: the search costs {search * 1000.0 / step:N0} physics steps of the idle stage ({step:F1} µs a step); " +
            $"a frame while searching costs {Median(frameRatio):F2}× an idle frame");
    }

    private static double Median(List<double> xs)
    {
        // Sorts the caller's list in place. Five values give index 2, the middle one; an even
        // count gives the upper of the two middle values, and an empty list throws, so at least
        // one round is needed.
        xs.Sort();
        return xs[xs.Count / 2];
    }

    /// <summary>An eight-column shaft between walls with ledges on either side, and one jumper in the middle of its floor.</summary>
    private static (GameLoop, PlayerAI) Scene(string data)
    {
        var loop = new GameLoop(new AppInfo { DataPath = data, AssetsPath = AppInfo.DefaultAssetsPath() });
        PlayerAI? ai = null;
        loop.RegisterScene("AiBench", l =>
        {
            JumperFactory.SetLayerCollisions(l.Physics);
            Solid(l, GameLayers.Platform, "Platform", -4, 0, 8, 1, 1f, 0f);
            Solid(l, GameLayers.Wall, "Wall", -6, 0, 2, 60, 0f, 0.5f);
            Solid(l, GameLayers.Wall, "Wall", 4, 0, 2, 60, 0f, 0.5f);
            // Even ledges span x 1.5 to 4 at the right wall, odd ones -4 to -1.5 at the left;
            // their bottoms lie at 2.5, 5.5, 8.5 and so on up to 59.5.
            for (var i = 0; i < 20; i++)
                Solid(l, GameLayers.Platform, "Platform", i % 2 == 0 ? 1.5f : -4f, 2.5f + i * 3f, 2.5f, 0.5f, 1f, 0f);
            ai = JumperFactory.Create(l, new Vector2(0f, 1));
        });
        // Loading runs the builder above, which is what assigns ai; the return below relies on it.
        loop.LoadSceneNow("AiBench");
        return (loop, ai!);
    }

    /// <summary>
    /// Takes x and y as the lower left corner, hence the offset of half the size: the floor at (-4,
    /// 0), 8 by 1, has its top at y 1, the height the jumper is created at.
    /// </summary>
    private static void Solid(GameLoop loop, int layer, string tag, float x, float y, float w, float h, float friction, float bounce)
    {
        var o = loop.Create(tag);
        o.Layer = layer;
        o.Tag = tag;
        o.Position = new Vector3(x, y, 0);
        o.Add(new BoxCollider { Size = new Vector2(w, h), Offset = new Vector2(w / 2, h / 2), Friction = friction, Bounciness = bounce });
    }
}

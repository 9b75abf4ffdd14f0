/*
 * Measures the mean time of a frame in the running stage and in a scene holding only a camera, and
 * prints the medians over the rounds. Each round starts a new stage loop in its own folder under
 * data, taps to begin play, lets it run in and then times it. That loop is shut down and the
 * database closed before the bare loop opens on the same folder. The folders are left to the
 * caller.
 */
using System.Diagnostics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;

namespace HopTower.Bench;

/// <summary>
/// The real stage in play, headless: the packaged climb, the townsfolk and the computer jumpers,
/// against a loop that steps the same number of frames over an empty scene.
/// </summary>
public static class StageBench
{
    public static void Run(string data, int frames, int rounds)
    {
        var stageUs = new List<double>();
        var bareUs = new List<double>();
        // Holds the last round's figure only, as does the object count; neither is a median.
        long allocated = 0;
        var objects = 0;
        for (var r = 0; r < rounds; r++)
        {
            var folder = Path.Combine(data, "stage" + r);
            Directory.CreateDirectory(folder);
            var loop = new GameLoop(new AppInfo { DataPath = folder, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = true });
            GameScenes.Register(loop);
            loop.LoadSceneNow(GameScenes.Stage);
            loop.Input.Push(InputEvent.Down(540, 960));
            loop.Input.Push(InputEvent.Up(540, 960));
            var player = loop.FindIncludingInactive("Player")!.Require<Player>();
            loop.RunUntil(() => player.Enabled, 2000);
            loop.RunFrames(600); // the jumpers start their searches
            objects = loop.Objects.Count;

            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            loop.RunFrames(frames);
            sw.Stop();
            // Integer division drops the fraction and throws when frames is 0. Only this thread's
            // allocations are counted.
            allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
            stageUs.Add(sw.Elapsed.TotalMicroseconds / frames);
            loop.Shutdown();
            DB.Close();

            var bare = new GameLoop(new AppInfo { DataPath = folder, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = true });
            bare.RegisterScene("Empty", l => l.Create("Main Camera").Add<Camera>());
            bare.LoadSceneNow("Empty");
            sw.Restart();
            bare.RunFrames(frames);
            sw.Stop();
            bareUs.Add(sw.Elapsed.TotalMicroseconds / frames);
            bare.Shutdown();
        }
        stageUs.Sort();
        bareUs.Sort();
        // With 5 rounds this is the third value, with 4 also the third, the upper middle; at least
        // one round is needed.
        var stage = stageUs[stageUs.Count / 2];
        var empty = bareUs[bareUs.Count / 2];
        Console.WriteLine($"stage in play ({objects} objects, 4 computer jumpers, 6 townsfolk): {stage:F1} µs a frame, " +
                          $"an empty loop {empty:F1} µs, ratio {stage / empty:F0}; allocated {allocated} B a frame; " +
                          $"{stage / (1e6 / 60) * 100:F2}% of a 60 fps frame ({rounds} rounds of {frames} frames, median)");
    }
}

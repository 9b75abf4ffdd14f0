/*
 * Plays a generated input script through a headless stage with a recorder attached, then has the
 * finished recording verified and prints the cost of both. The script is built whole before the
 * first frame, and events are pushed between frames so that only the loop's own work is timed. The
 * loop is shut down and the recorder disposed before the file is measured and verified. Everything
 * is written to one temporary folder, and the verifier's code becomes the return value.
 */
using System.Diagnostics;
using HopTower.Engine;
using HopTower.Replays;
using HopTower.Scenes;

namespace HopTower.Bench;

/// <summary>
/// The replay over a long stretch of scripted play in the real stage (jumps charged by key and
/// by drag, walks): the recording's cost on the main thread against the whole frame of the
/// same run, its longest frame, the file's size per hour of play, and the verification's speed
/// against the play's own time.
/// </summary>
public static class ReplayBench
{
    public static int Run(int minutes)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hoptower-bench-replay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        Log.ToConsole = false;
        try
        {
            var loop = new GameLoop(new AppInfo { DataPath = folder, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = true });
            GameScenes.Register(loop);
            var seeds = 1;
            // The seeds handed out are 1, 2, 3 and so on, and the script's generator below has a
            // fixed seed too, so runs of the same length get the same input.
            var recorder = new ReplayRecorder(loop, () => seeds++);
            loop.LoadSceneNow(GameScenes.Stage);
            var random = new Random(24);
            var frames = minutes * 3600;
            var script = new List<(int Frame, InputEvent Event)> { (5, InputEvent.Down(540, 960)), (6, InputEvent.Up(540, 960)) };
            // Starts lie 90 to 159 frames apart and the longest gesture, a key jump, ends at most
            // 54 frames after its start, so gestures never overlap. Stopping 200 frames short lets
            // the last one finish within the run.
            for (var f = 300; f < frames - 200; f += random.Next(90, 160))
            {
                if (random.Next(2) == 0)
                {
                    var x = random.Next(300, 800);
                    script.Add((f, InputEvent.Down(x, 600)));
                    // Twenty moves of 12.5 climb from 600 to 350, where the release follows; the
                    // range of the sideways jitter grows with k.
                    for (var k = 1; k <= 20; k++) script.Add((f + k, InputEvent.Move(x + k * random.Next(-12, 12) / 8f, 600 - k * 12.5f)));
                    script.Add((f + 21, InputEvent.Up(x, 350)));
                }
                else
                {
                    script.Add((f, InputEvent.KeyEvent(Key.Space, true)));
                    script.Add((f + 2, InputEvent.KeyEvent(Key.Left, true)));
                    script.Add((f + 3, InputEvent.KeyEvent(Key.Left, false)));
                    script.Add((f + random.Next(15, 55), InputEvent.KeyEvent(Key.Space, false)));
                }
            }
            // List.Sort isn't stable, but no two events share a frame, so a press can't end up
            // behind its release.
            script.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
            var next = 0;
            long frameTicks = 0;
            for (var f = 1; f <= frames; f++)
            {
                while (next < script.Count && script[next].Frame <= f) loop.Input.Push(script[next++].Event);
                var t0 = Stopwatch.GetTimestamp();
                loop.Frame(1f / 60f);
                frameTicks += Stopwatch.GetTimestamp() - t0;
            }
            loop.Shutdown();
            recorder.Dispose();
            var file = recorder.CurrentFile!;
            var size = new FileInfo(file).Length;
            var frameUs = frameTicks * 1e6 / Stopwatch.Frequency / frames;
            var recordUs = recorder.MainThreadTime.TotalMicroseconds / recorder.FramesRecorded;
            HopTower.Database.DB.Release();
            var result = ReplayVerifier.Verify(file, AppInfo.DefaultAssetsPath(), loop.App.Version, TextWriter.Null);
            Console.WriteLine($"replay: {minutes} min of play ({frames} frames), {size} bytes = {size * 60.0 / minutes / 1024:0.0} KB an hour");
            Console.WriteLine($"replay: recording {recordUs:0.00} µs a frame on the main thread, the whole frame {frameUs:0.0} µs: {recordUs / frameUs * 100:0.00} % of the frame; longest {recorder.LongestFrame.TotalMicroseconds:0} µs (frame {recorder.LongestFrameAt}), {recorder.FramesOverAMillisecond} frames over 1 ms");
            Console.WriteLine($"replay: verified (exit {result.Code}) {result.GameSeconds:0} s of play in {result.Elapsed.TotalSeconds:0.00} s: {result.GameSeconds / result.Elapsed.TotalSeconds:0}x real time");
            return result.Code;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Racing;
using HopTower.Scenes;

namespace HopTower.Bench;

/// <summary>
/// The run's path over a long stretch of play in the real stage: the character jumps every
/// few seconds of play (a random aim) and stands between. Prints the path's file size per hour of
/// play, and the cost and the allocations of recording a frame against the whole frame.
/// </summary>
public static class GhostBench
{
    public static void Run(string data, int minutes, float every)
    {
        var folder = Path.Combine(data, "ghost");
        Directory.CreateDirectory(folder);
        var loop = new GameLoop(new AppInfo { DataPath = folder, AssetsPath = AppInfo.DefaultAssetsPath(), Headless = true });
        GameScenes.Register(loop);
        loop.LoadSceneNow(GameScenes.Stage);
        loop.Input.Push(InputEvent.Down(540, 960));
        loop.Input.Push(InputEvent.Up(540, 960));
        var player = loop.FindIncludingInactive("Player")!.Require<Player>();
        var recorder = loop.FindIncludingInactive("RaceRecorder")!.Require<RaceRecorder>();
        loop.RunUntil(() => player.Enabled, 2000);
        // a probe made after the recorder calls its work in its place, to time it alone
        recorder.Enabled = false;
        var probe = loop.Create("Probe").Add(new Probe { recorder = recorder });
        recorder.RecordFrame();

        var random = new Random(7);
        var frames = minutes * 60 * 60;
        long frameTicks = 0, recordTicks = 0, recordBytes = 0;
        var jumps = 0;
        var nextJump = every;
        for (var f = 0; f < frames; f++)
        {
            if (player.playTime >= nextJump)
            {
                nextJump = player.playTime + every;
                if (!player.isJump)
                {
                    var aim = Vector2.Normalize(new Vector2((float)(random.NextDouble() * 1.2 - 0.6), 1f));
                    player.CallJump(aim, 0.3f + (float)random.NextDouble() * 0.7f);
                    jumps++;
                }
            }
            if (f == 600) probe.allocated = 0;
            var t0 = Stopwatch.GetTimestamp();
            loop.Frame(1f / 60f);
            frameTicks += Stopwatch.GetTimestamp() - t0;
        }
        recordTicks = probe.ticks;
        recordBytes = probe.allocated;
        if (Environment.GetEnvironmentVariable("GHOST_DUMP") is not null) GhostDump.Dump(recorder.track, 100, 40);
        var bytes = recorder.track.Encode();
        var hours = player.playTime / 3600f;
        var frameUs = frameTicks * 1e6 / Stopwatch.Frequency / frames;
        var recordUs = recordTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"path of {player.playTime / 60:F0} min of play ({jumps} jumps, one every {every:F0} s, height reached {loop.FindIncludingInactive("Player")!.Position.Y:F0}): " +
                          $"{recorder.track.Count} samples, {bytes.Length} bytes, {bytes.Length / hours / 1024:F1} KB an hour " +
                          $"({recorder.track.Count / player.playTime:F2} samples a second)");
        Console.WriteLine($"recording a frame (its steps and the frame's own work): {recordUs * 1000:F0} ns against a frame of {frameUs:F1} µs, ratio {recordUs / frameUs:P3}; " +
                          $"allocated {recordBytes} B in {frames - 601} steady frames (the buffer doubles {Math.Max(0, (int)Math.Ceiling(Math.Log2(recorder.track.Count / 8192.0)))} times in all); " +
                          $"{probe.saves} landings wrote the files, {probe.saveTicks * 1e3 / Stopwatch.Frequency / Math.Max(1, probe.saves):F2} ms each");
        SaveAtLanding(recorder, minutes);
        loop.Shutdown();
        DB.Close();
    }

    /// <summary>
    /// A landing's save of this path, as it is done now (the samples of the last minute of play
    /// added at the end of the file) against the whole file written again through a temp file, as
    /// it was done before; both pack their samples and flush to the disk, in the same run.
    /// </summary>
    private static void SaveAtLanding(RaceRecorder recorder, int minutes)
    {
        var track = recorder.track;
        recorder.SaveGhost();
        var path = RaceFiles.GhostPath(recorder.PlayId);
        var copy = path + ".appended";
        File.Copy(path, copy, overwrite: true);
        var minute = Math.Max(1, track.Count / Math.Max(1, minutes));
        const int rounds = 30;
        long append = 0, rewrite = 0, appendedBytes = 0;
        for (var r = 0; r < rounds; r++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var chunk = track.EncodeChunk(track.Count - minute);
            RaceFiles.Append(copy, chunk);
            append += Stopwatch.GetTimestamp() - t0;
            appendedBytes = chunk.Length;
            t0 = Stopwatch.GetTimestamp();
            recorder.RewriteGhost();
            rewrite += Stopwatch.GetTimestamp() - t0;
        }
        var ms = 1e3 / Stopwatch.Frequency / rounds;
        Console.WriteLine($"a landing's save of the path ({track.Count} samples, {new FileInfo(path).Length} bytes): adding the last minute's {minute} samples " +
                          $"({appendedBytes} bytes) {append * ms:F2} ms, writing the whole file again {rewrite * ms:F2} ms, ratio {(double)append / rewrite:F2}");
        File.Delete(copy);
    }
}
/// <summary>Runs the recorder's step and frame work where the loop would, timing it and counting what it allocates.</summary>
public sealed class Probe : Behaviour
{
    public RaceRecorder recorder = null!;
    public long ticks;
    public long allocated;
    public long calls;
    public long saveTicks;
    public int saves;

    private Action? step, frame;

    protected override void OnPhysicsStep() => Time(step ??= recorder.RecordStep);
    protected override void OnFrame() => Time(frame ??= recorder.RecordFrame);

    private void Time(Action work)
    {
        var before = recorder.ghostSaves;
        var a = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        work();
        var spent = Stopwatch.GetTimestamp() - t;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - a;
        if (recorder.ghostSaves != before)
        {
            // a landing that wrote the files: not a steady frame
            saveTicks += spent;
            saves++;
            return;
        }
        ticks += spent;
        allocated += bytes;
    }
}

/// <summary>Prints a stretch of a path, to see what it keeps.</summary>
public static class GhostDump
{
    public static void Dump(GhostTrack t, int from, int n)
    {
        for (var i = from; i < Math.Min(t.Count, from + n); i++)
            Console.WriteLine($"{t[i].TimeMs} {t[i].Action} {(t[i].FacesLeft ? "L" : "R")} {t[i].Position.X:F2} {t[i].Position.Y:F2}");
    }
}

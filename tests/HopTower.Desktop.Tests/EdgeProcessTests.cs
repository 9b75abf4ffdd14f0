using System.Collections.Concurrent;
using System.Diagnostics;
using SQLite;

namespace HopTower.Desktop.Tests;

/// <summary>A game process left running while the test does something to it or beside it.</summary>
internal sealed class LiveGame : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public LiveGame(params string[] args)
    {
        var info = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        info.ArgumentList.Add(DesktopProcess.Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string[] Lines => lines.ToArray();
    public int Id => process.Id;

    /// <summary>Waits until a line printed so far holds <paramref name="fragment"/>; false when the game ended or time ran out first.</summary>
    public bool WaitFor(string fragment, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (lines.Any(l => l.Contains(fragment, StringComparison.Ordinal))) return true;
            if (process.HasExited) return lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
            Thread.Sleep(20);
        }
        return false;
    }

    public int Count(string fragment) => lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>SIGTERM: the game quits normally and saves.</summary>
    public int Terminate()
    {
        using (var kill = Process.Start("kill", $"-TERM {process.Id}")!) kill.WaitForExit();
        Assert.True(process.WaitForExit(60_000), "the game did not end after SIGTERM");
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}

/// <summary>Two copies of the game on one data folder, and a folder deleted under a running game.</summary>
public sealed class EdgeProcessTests
{
    private static Dictionary<string, (long, DateTime)> Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(p => p, p => File.Exists(p) ? (new FileInfo(p).Length, File.GetLastWriteTimeUtc(p)) : (-1L, Directory.GetLastWriteTimeUtc(p)));

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_with_2_touching_no_file()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        using var first = new LiveGame("--headless", "--scene", "Stage", "--data-dir", data);
        Assert.True(first.WaitFor("New run"), string.Join('\n', first.Lines));
        var before = Snapshot(data);

        var lockFile = Path.Combine(data, "hoptower.lock");
        var lockWritten = File.GetLastWriteTimeUtc(lockFile);
        // traced where strace is installed: the second copy opens no file of the folder to write it, renames and removes nothing
        var trace = dir.File("second.trace");
        var traced = File.Exists("/usr/bin/strace");
        var second = traced
            ? DesktopProcess.Run(["--headless", "--scene", "Stage", "--frames", "600", "--data-dir", data],
                program: DesktopProcess.Program, wrapper: ["strace", "-f", "-qq", "-o", trace, "-e", "trace=open,openat,creat,rename,renameat,renameat2,unlink,unlinkat,mkdir,mkdirat,truncate,ftruncate"])
            : DesktopProcess.Run(["--headless", "--scene", "Stage", "--frames", "600", "--data-dir", data]);
        Assert.True(second.ExitCode == 2, second.ToString());
        Assert.Contains("HopTower is already running on this save", second.Errors);
        Assert.Empty(second.Output);
        Assert.Equal(lockWritten, File.GetLastWriteTimeUtc(lockFile));
        if (traced)
        {
            var touching = File.ReadAllLines(trace).Where(l => l.Contains(data, StringComparison.Ordinal) && !l.Contains("= -1 ") &&
                (l.Contains("O_WRONLY") || l.Contains("O_RDWR") || l.Contains("O_CREAT") || l.Contains("O_TRUNC") || l.Contains("rename") || l.Contains("unlink") || l.Contains("mkdir") || l.Contains("truncate")))
                // the lock is taken on the file that is there; opening it changes nothing
                .Where(l => !(l.Contains("hoptower.lock") && (l.Contains("openat") || l.Contains("open("))))
                .ToList();
            Assert.True(touching.Count == 0, "the second copy touched: " + string.Join('\n', touching));
        }

        if (DesktopProcess.HasDisplay)
        {
            using var shots = new TempDir();
            var window = DesktopProcess.Run(["--frames", "30", "--screenshot", shots.File("second.png"), "--data-dir", data]);
            Assert.True(window.ExitCode == 2, window.ToString());
            Assert.Contains("HopTower is already running on this save", window.Errors);
            Assert.True(File.Exists(shots.File("second.png")), "the message window was shown");
        }
        // the running copy wrote on meanwhile; nothing of it went or was set aside
        var after = Snapshot(data);
        Assert.All(before.Keys.Where(k => !k.EndsWith(".tmp")), k => Assert.True(after.ContainsKey(k), k + " is gone"));
        Assert.DoesNotContain(after.Keys, k => k.Contains(".stale"));

        // killed, the first copy's lock goes with it: the folder can be used again
        first.Kill();
        var third = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", data]);
        Assert.True(third.ExitCode == 0, third.ToString());
    }

    [Fact]
    public void The_data_folder_deleted_under_a_running_game_is_made_again_from_what_it_held()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // a jump every 120 frames, for a long while
        var script = dir.File("jumps.txt");
        using (var w = new StreamWriter(script))
            for (var f = 400; f < 400 + 120 * 20000; f += 120) w.Write($"{f} down 540 1400\n{f + 2} drag 540 1700\n{f + 4} up 540 1700\n");
        using var game = new LiveGame("--headless", "--scene", "Stage", "--input-script", script, "--data-dir", data);
        Assert.True(game.WaitFor("Jump 5 of run"), string.Join('\n', game.Lines.TakeLast(30)));

        // gone at once, as a file manager's delete does; the game may be writing into it meanwhile
        Directory.Move(data, data + "-gone");
        Directory.Delete(data + "-gone", recursive: true);
        Assert.True(game.WaitFor("was deleted while the game ran; it was made again"), string.Join('\n', game.Lines.TakeLast(30)));
        var jumps = game.Count("Jump ");
        Assert.True(game.WaitFor($"Jump {jumps + 5} of run"), string.Join('\n', game.Lines.TakeLast(30)));
        Assert.Equal(0, game.Terminate());

        Assert.Equal(1, game.Count("was made again"));
        Assert.Equal(0, game.Count("Progress not saved"));
        var lastJump = game.Lines.Last(l => l.Contains(" of run ") && l.Contains("Jump ") && l.Contains(" saved"));
        var n = int.Parse(lastJump[(lastJump.IndexOf("Jump ", StringComparison.Ordinal) + 5)..].Split(' ')[0]);
        using var db = new SQLiteConnection(Path.Combine(data, "hoptower.db"), SQLiteOpenFlags.ReadOnly);
        Assert.Equal("ok", db.ExecuteScalar<string>("PRAGMA integrity_check"));
        Assert.Equal(n, db.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord WHERE IsClear=0"));
        Assert.Equal(1, db.ExecuteScalar<int>("SELECT count(*) FROM StageGameRecord WHERE GamerId=1"));
        Assert.True(File.Exists(Path.Combine(data, "version")));
        // the log was opened again in the new folder and says what happened
        Assert.Contains("was made again", File.ReadAllText(Path.Combine(data, Program.LogFileName)));
    }
}

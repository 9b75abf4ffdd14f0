/*
 * Plays twice on one data folder: once while it is writable, to create the save and the log, and
 * once after new files have been forbidden. Only what the second run adds to the log is judged.
 * Root ignores permission bits, so under root the second run is started as another user.
 */
namespace HopTower.Desktop.Tests;

/// <summary>A data folder that takes no new files (the save file itself writable): every lost save is said, play goes on.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolderTests
{
    [Fact]
    public void A_read_only_data_folder_reports_each_save_it_loses_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("jumps.txt");
        // Three drags, 180 frames apart: the second presses at frame 480, moves at 485 and
        // releases at 490. The last ends at 670, well inside the 1000 frames.
        File.WriteAllLines(script, [.. Enumerable.Range(0, 3).SelectMany(i => new[]
            { $"{300 + 180 * i} down 540 820", $"{305 + 180 * i} drag 600 970", $"{310 + 180 * i} up 600 970" })]);
        var first = DesktopProcess.Run(["--headless", "--scene", "Stage", "--frames", "400", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var log = Path.Combine(data, Program.LogFileName);
        // Marks where the second run's log begins; this relies on the log being appended to.
        var from = new FileInfo(log).Length;

        var root = Environment.UserName == "root";
        foreach (var f in Directory.GetFiles(data)) File.SetUnixFileMode(f, (UnixFileMode)0x1b6); // rw for all
        // Octal 755 keeps the folder writable for root, its owner, but not for the other user; an
        // ordinary user takes the write bit from himself.
        File.SetUnixFileMode(data, root ? (UnixFileMode)0x1ed : UnixFileMode.UserRead | UnixFileMode.UserExecute); // r-x for the player
        // The write permission must come back even after a failed assertion, or an ordinary user
        // could not delete the folder's files.
        try
        {
            var args = new[] { "--headless", "--scene", "Stage", "--input-script", script, "--frames", "1000", "--data-dir", data };
            var run = root ? DesktopProcess.RunAsNobody(args, data) : DesktopProcess.Run(args);
            Assert.True(run.ExitCode == 0, run.ToString());
        }
        finally { File.SetUnixFileMode(data, (UnixFileMode)0x1ed); }

        using var s = new FileStream(log, FileMode.Open, FileAccess.Read);
        s.Position = from;
        var lines = new StreamReader(s).ReadToEnd().Split('\n');
        // At least three, so a loss reported only the first time fails.
        Assert.True(lines.Count(l => l.Contains("ERROR Progress not saved (the landing): the data folder cannot be written to")) >= 3, string.Join('\n', lines));
        Assert.Contains(lines, l => l.Contains("ERROR Progress not saved (the jump): the data folder cannot be written to"));
        Assert.Contains(lines, l => l.Contains("quit after 1000 frames"));
        Assert.DoesNotContain(lines, l => l.Contains("Landing saved"));
    }
}

/*
 * Writes a real log in a temp folder to check that it rolls over to ".old" past its size and is
 * made again after its folder is deleted. Log is static, so its settings are saved in fields when
 * the test object is made and put back in Dispose.
 */
using HopTower.Engine;

namespace HopTower.Tests.Engine;

/// <summary>The log file moves aside past its size while the game runs, and comes back when its folder goes.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "hoptower-log-" + Guid.NewGuid().ToString("N"));
    private readonly long roll = Log.RollBytes;
    private readonly bool console = Log.ToConsole;

    public void Dispose()
    {
        // The file is closed before its folder is deleted. A folder that is already gone raises a
        // kind of IOException, which is ignored.
        Log.CloseFile();
        Log.RollBytes = roll;
        Log.ToConsole = console;
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_log_past_its_size_moves_to_old_while_running_and_a_deleted_folder_gets_it_back()
    {
        Log.ToConsole = false;
        Log.RollBytes = 10_000;
        var path = Path.Combine(dir, "hoptower.log");
        Log.OpenFile(path);
        // Over 80 bytes a line makes more than 80,000 bytes, enough to pass the limit several
        // times.
        for (var i = 0; i < 1000; i++) Log.Info($"line {i} " + new string('x', 80));

        Assert.True(File.Exists(path + ".old"));
        // A line may cross the limit before the file moves, so either file can be slightly over
        // 10,000; the 200 leaves room for that line.
        Assert.InRange(new FileInfo(path).Length, 1, 10_000 + 200);
        Assert.InRange(new FileInfo(path + ".old").Length, 10_000, 10_000 + 200);
        Assert.Contains("line 999 ", File.ReadAllText(path));

        Directory.Delete(dir, recursive: true);
        Log.ReopenIfGone();
        Log.Info("after the folder went");
        Assert.Contains("after the folder went", File.ReadAllText(path));
    }
}

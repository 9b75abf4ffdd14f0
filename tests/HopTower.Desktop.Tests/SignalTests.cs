/*
 * Starts the real program headless, waits until its log shows that play has begun, and sends the
 * process the signal with the kill command. Once it has ended, the test reads what it left in the
 * temporary data directory: first the log, then the database.
 */
using System.Diagnostics;
using SQLite;

namespace HopTower.Desktop.Tests;

/// <summary>Signals that end a desktop program quit the game normally: the play time is saved.</summary>
public sealed class SignalTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("HUP")]
    public void A_terminating_signal_runs_the_quit_and_saves_the_play_time(string signal)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var log = Path.Combine(data, Program.LogFileName);
        var info = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.Program, "--headless", "--scene", "Stage", "--data-dir", data }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The text is dropped, but the redirected streams must still be read: a full pipe would
        // block the game before play starts.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // play starts once the loading panel is through; from then on play time counts
            bool Playing() => File.Exists(log) && File.ReadAllText(log).Contains("Play of run 1 starts");
            // At most 1200 polls of 50 ms, about a minute; a log that does not exist yet counts as
            // not playing.
            for (var i = 0; i < 1200 && !Playing(); i++) Thread.Sleep(50);
            Assert.True(Playing(), "play did not start");
            using (var kill = Process.Start("kill", $"-{signal} {p.Id}")) kill.WaitForExit();
            Assert.True(p.WaitForExit(30_000), "the game did not end after the signal");
        }
        finally
        {
            if (!p.HasExited) p.Kill();
        }

        // A process killed by the signal's default action would not report 0, so this shows that
        // the signal was handled.
        Assert.Equal(0, p.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains($"SIG{signal} received: quitting", text);
        Assert.Contains("quit after", text);
        using var db = new SQLiteConnection(Path.Combine(data, "hoptower.db"), SQLiteOpenFlags.ReadOnly);
        Assert.True(db.ExecuteScalar<double>("SELECT PlayTime FROM PlayerRecord WHERE IsClear=0") > 0, "play time saved");
        Assert.NotNull(db.ExecuteScalar<string>("SELECT LastPlayTime FROM PlayerRecord WHERE IsClear=0"));
    }
}

using HopTower.CrashHarness;

namespace HopTower.Desktop.Tests;

/// <summary>The crash harness in its quick form: kills at random moments of play and at each fsync of a first start.</summary>
public sealed class CrashTests
{
    private static bool HasStrace => new[] { "/usr/bin/strace", "/bin/strace" }.Any(File.Exists);

    [SkippableFact]
    public void Killed_at_any_moment_the_save_checks_out_and_the_run_goes_on_from_its_last_landing()
    {
        Skip.IfNot(HasStrace, "strace is not installed: it kills the game at a chosen fsync (bash .ci/run installs it)");
        using var dir = new TempDir();
        var report = Harness.Run(new Settings(DesktopProcess.Program, dir.Path, RandomKills: 8, FsyncKills: true, Seed: 8, Parallel: 4, EdgeRounds: 1));

        Assert.True(report.Violations.IsEmpty, report.ToString());
        Assert.True(report.FsyncsInFirstStart >= 10, report.ToString());
        Assert.Equal(report.FsyncsInFirstStart, report.FsyncKills);
        Assert.Equal(8, report.RandomKills);
        Assert.Equal(report.Kills, report.IntegrityOk);
        Assert.True(report.Continued > 0 && report.LandingsChecked > 0, report.ToString());
        // a zero-byte save, a second copy and a folder deleted in play
        Assert.Equal((1, 1, 1), (report.EmptySavesRestored, report.SecondCopiesRefused, report.FoldersRebuilt));
    }
}

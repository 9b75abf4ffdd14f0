namespace HopTower.Desktop.Tests;

/// <summary>Replays of window runs: real frame times, the menu before the stage.</summary>
public class ReplayWindowTests
{
    [SkippableFact]
    public void A_window_run_from_the_menu_with_real_frame_times_verifies_headless()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("climb.txt");
        // the menu's start, a tap through the loading, then jumps by key and by drag
        var lines = new List<string> { "60 down 540 1000", "62 up 540 1000", "300 down 540 960", "301 up 540 960" };
        for (var f = 500; f < 1500; f += 140)
        {
            lines.AddRange([$"{f} key space down", $"{f + 2} key left down", $"{f + 3} key left up", $"{f + 35} key space up"]);
            lines.AddRange([$"{f + 70} down 600 700", $"{f + 73} drag 560 650", $"{f + 76} drag 450 520", $"{f + 79} up 450 520"]);
        }
        File.WriteAllLines(script, lines);
        var played = DesktopProcess.Run(["--data-dir", data, "--window", "540x960", "--input-script", script, "--frames", "1600"], timeoutSeconds: 180);
        Assert.True(played.ExitCode == 0, played.ToString());
        var replay = Path.Combine(data, "runs", "1.replay");
        Assert.True(File.Exists(replay), $"no replay in {data}/runs\n{played}");

        var verified = DesktopProcess.Run(["--verify-replay", replay]);
        Assert.True(verified.ExitCode == 0, verified.ToString());
        var output = verified.Output.Trim().Split('\n');
        Assert.StartsWith("verified 1 play session", output[^1]);
        // the window's frames were measured, not the headless 1/60 s: the frames' time is not their count / 60
        var session = Assert.Single(output, l => l.StartsWith("session 1"));
        Assert.Contains("as recorded", session);
        Assert.DoesNotContain(" 0 jumps", session);
    }
}

namespace HopTower.Desktop.Tests;

/// <summary>The flight preview (an assist) drawn in the real window while aiming.</summary>
public sealed class JumpPathWindowTests
{
    // the preview's dots: white, tinted pale blue (no other picture of the first screen has this colour)
    private static bool PathColour((int R, int G, int B) c) => Png.Near(c, (204, 245, 255), 14);

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_jump_s_path_shows_on_screen_while_aiming_when_switched_on(bool on)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "race-options.json"), $"{{\"jumpPath\":{(on ? "true" : "false")}}}");
        // a full charge held while the aim turns: straight up, then a third to the left, then to the right
        var lines = new List<string> { "30 down 540 1000", "31 up 540 1000", "300 key space down", "370 shot up" };
        var f = 372;
        for (var i = 0; i < 6; i++, f += 4) lines.AddRange([$"{f} key left down", $"{f + 2} key left up"]);
        lines.Add($"{f + 4} shot left");
        f += 8;
        for (var i = 0; i < 12; i++, f += 4) lines.AddRange([$"{f} key right down", $"{f + 2} key right up"]);
        lines.Add($"{f + 4} shot right");
        File.WriteAllLines(dir.File("input.txt"), lines);
        var run = DesktopProcess.Run(["--data-dir", data, "--window", "540x960", "--scene", "Stage", "--input-script", dir.File("input.txt"),
            "--frames", (f + 10).ToString(), "--screenshot", dir.File("last.png")], timeoutSeconds: 180);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "hoptower.log"));
        var started = log.IndexOf("Play of run 1 starts", StringComparison.Ordinal);
        Assert.True(started >= 0 && log.IndexOf("up.png", StringComparison.Ordinal) > started, $"play had not started by the first shot:\n{log}");

        var dots = new[] { "up", "left", "right" }.Select(n => Png.Load(dir.File(n + ".png"))).Select(p => p.Count(0, 0, p.Width, p.Height, PathColour)).ToList();
        if (on) Assert.True(dots.Max() > 150, $"the path's dots while aiming up, left and right: {string.Join(", ", dots)} pixels");
        else Assert.True(dots.Max() == 0, $"the path is off, yet {string.Join(", ", dots)} pixels of its colour");
    }
}

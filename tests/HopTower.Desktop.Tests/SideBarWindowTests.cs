namespace HopTower.Desktop.Tests;

/// <summary>The side bars of a wide window, drawn by the host outside the canvas, in the real window.</summary>
public sealed class SideBarWindowTests
{
    // a window size, the first scene, whether the bars carry panels in play
    [SkippableTheory]
    [InlineData(1280, 720, "Stage", true)]   // 16:9: the canvas 405 px wide in the middle
    [InlineData(700, 960, "Stage", false)]   // a little wider than 9:16: bars of 80 px, too narrow for a panel
    [InlineData(1280, 720, "Main", false)]   // the menu: nothing beside it
    public void The_bars_are_drawn_in_play_on_a_wide_window_only(int width, int height, string scene, bool drawn)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("input.txt");
        // a tap ends the loading wait (only in the stage: on the menu it would start a climb)
        File.WriteAllLines(script, scene == "Stage"
            ? ["3 shot before", "30 down 540 1000", "31 up 540 1000", "400 shot play"]
            : ["3 shot before", "400 shot play"]);
        var run = DesktopProcess.Run(["--data-dir", data, "--window", $"{width}x{height}", "--scene", scene, "--input-script", script,
            "--frames", "410", "--screenshot", dir.File("last.png")], timeoutSeconds: 180);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "hoptower.log"));
        if (scene == "Stage")
        {
            var started = log.IndexOf("Play of run 1 starts", StringComparison.Ordinal);
            var shot = log.IndexOf("play.png", StringComparison.Ordinal);
            Assert.True(started >= 0 && shot > started, $"play had not started by the shot at frame 400:\n{log}");
        }

        var before = Png.Load(dir.File("before.png"));
        var play = Png.Load(dir.File("play.png"));
        Assert.Equal((width, height), (play.Width, play.Height));
        // the canvas keeps its 9:16 in the middle; the bars are what lies beside it
        var canvas = (int)Math.Round(height * 9 / 16.0);
        var bar = (width - canvas) / 2;
        static bool Lit((int R, int G, int B) c) => c.R + c.G + c.B > 24;
        int Beside(Png p) => p.Count(0, 0, bar - 1, height, Lit) + p.Count(width - bar + 1, 0, width, height, Lit);
        var area = 2 * (bar - 1) * height;
        Assert.True(Beside(before) == 0, $"{Beside(before)} pixels drawn beside the canvas before play");
        if (drawn)
        {
            // the gauge at the left, the controls at the right: each bar is largely panel
            var left = play.Count(0, 0, bar - 1, height, Lit);
            var right = play.Count(width - bar + 1, 0, width, height, Lit);
            Assert.True(left > (bar - 1) * height / 5 && right > (bar - 1) * height / 10,
                $"the bars in play: {left} and {right} pixels drawn of {(bar - 1) * height} each");
            Assert.Contains("wide: the tower gauge with the acts' names, the controls", log);
        }
        else
        {
            Assert.True(Beside(play) == 0, $"{Beside(play)} of {area} pixels drawn beside the canvas in play");
            Assert.DoesNotContain("wide: the tower gauge", log);
        }
    }
}

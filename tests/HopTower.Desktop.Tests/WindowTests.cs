/*
 * Runs the built program as a separate process and judges it from outside, by its exit code, its
 * log, its settings file and the picture it saves. The tests of the first class go through Shoot,
 * which returns the run, the picture and the log; they then probe single pixels or count pixels of
 * a colour. The rebind test starts the program twice on one data directory, because what it checks
 * is carried over in a file. Without a display the tests are skipped, not failed.
 */
namespace HopTower.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb in CI): it starts, draws, takes input and saves the picture.</summary>
public sealed class WindowTests
{
    /// <summary>
    /// Runs the program to its end with a screenshot path and a data directory added to the given
    /// arguments. The exit code is checked before the log and picture are read, so a failed start
    /// reports the run itself and not a file that was never written. The data directory is fixed
    /// inside dir, so a second call with the same dir would meet the first one's data.
    /// </summary>
    private static (RunResult Run, Png Shot, string Log) Shoot(TempDir dir, params string[] args)
    {
        var shot = dir.File("shots/last.png"); // the folder does not exist yet
        var run = DesktopProcess.Run([.. args, "--screenshot", shot, "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(dir.File("data/hoptower.log"));
        return (run, Png.Load(shot), log);
    }

    private static void AssertColours(Png png, IEnumerable<(int X, int Y, string Color, string What)> expected)
    {
        // All mismatches are gathered before the assertion, so one failure lists every wrong
        // point; a colour may be off by up to 6.
        var wrong = expected.Where(e => !Png.Near(png.At(e.X, e.Y), Png.Hex(e.Color), 6))
            .Select(e => $"{e.What} at ({e.X},{e.Y}): {png.At(e.X, e.Y)} instead of {e.Color}").ToList();
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [SkippableFact]
    public void Main_scene_shows_the_title_on_the_sky()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var (_, png, log) = Shoot(dir, "--frames", "30");

        // The first window is fitted to the monitor: the largest 9:16 size within 90 % of its height.
        var line = System.Text.RegularExpressions.Regex.Match(log, @"Window (\d+)x(\d+) at \((-?\d+),(-?\d+)\) on monitor 0 \((\d+)x(\d+)\), fitted");
        Assert.True(line.Success, log);
        // Groups 1 and 2 are the window's size, 3 and 4 its position, 5 and 6 the monitor's size.
        int N(int i) => int.Parse(line.Groups[i].Value);
        // The picture must match both the size computed from the monitor and, below, the size the
        // log reports.
        Assert.Equal(WindowPlacement.FirstSize(N(5), N(6)), (png.Width, png.Height));
        Assert.Equal((N(1), N(2)), (png.Width, png.Height));
        Assert.True(N(3) >= 0 && N(4) >= 0 && N(3) + N(1) <= N(5) && N(4) + N(2) <= N(6), "the window lies whole on the screen");
        // The upper part is mostly painted sky; the gold title sits in the top third.
        var upper = png.Width * (png.Height * 6 / 10);
        // Sky means clearly more blue than red. At 540x960 the region is 576 rows, 311040 pixels,
        // of which more than 155520 must be sky.
        var sky = png.Count(0, 0, png.Width, png.Height * 6 / 10, c => c.B > c.R + 40 && c.B > 150);
        Assert.True(sky > upper / 2, $"the sky should fill most of the upper part, got {sky} of {upper} pixels");
        var title = png.Count(0, 0, png.Width, png.Height * 3 / 10, c => c.R > 200 && c.G > 160 && c.B < 150);
        Assert.True(title > 500, $"expected the gold title in the upper part, found {title} gold pixels");
        Assert.Contains("quit after 30 frames", log);
    }

    [SkippableFact]
    public void Korean_text_is_drawn_with_its_own_glyphs()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var (_, png, _) = Shoot(dir, "--window", "540x960", "--scene", DebugScenes.FontCheck, "--language", "ko", "--frames", "3");

        // Upper half: the Korean line; lower half: '?' in the same places. Missing glyphs would make them equal.
        static bool Ink((int R, int G, int B) c) => c.R + c.G + c.B < 300;
        // With an odd height the last row is not compared, so y + half stays inside the picture.
        var half = png.Height / 2;
        var korean = png.Count(0, 0, png.Width, half, Ink);
        var question = png.Count(0, half, png.Width, png.Height, Ink);
        var differ = 0;
        for (var y = 0; y < half; y++)
        for (var x = 0; x < png.Width; x++)
            if (Ink(png.At(x, y)) != Ink(png.At(x, y + half))) differ++;
        Assert.True(korean > 500 && question > 200, $"both lines should be drawn (ink {korean} and {question})");
        // Differing pixels are measured against the Korean ink, not the picture's area, since most
        // of the picture is empty in both halves.
        Assert.True(differ > korean / 3, $"the Korean line looks like the '?' line ({differ} of {korean} ink pixels differ)");
    }

    [SkippableFact]
    public void Scripted_click_keys_and_back_reach_the_scene()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var script = dir.File("input.txt");
        // The number before each action is its frame. Positions are in canvas units, two to a
        // window pixel at 540x960, so the tap at (270, 240) lands on window pixel (135, 120), the
        // first point checked below. The comment line and the empty line are there to be passed
        // over by the script reader.
        File.WriteAllLines(script,
        [
            "# a tap on the top-left panel (top-left coordinates)",
            "2 down 270 240",
            "3 up 270 240",
            "",
            "2 key a down",
            "4 key a up",
            "5 back",
        ]);
        var (_, png, _) = Shoot(dir, "--window", "540x960", "--scene", DebugScenes.InputCheck, "--input-script", script, "--frames", "8");

        Assert.True(Png.Near(png.At(135, 120), Png.Hex("#ff0000")), $"tap panel {png.At(135, 120)}");
        Assert.True(Png.Near(png.At(405, 840), Png.Hex("#0000ff")), $"walk panel {png.At(405, 840)} (green: no release, grey: no press)");
        Assert.True(Png.Near(png.At(135, 840), Png.Hex("#ffff00")), $"back panel {png.At(135, 840)}");
        Assert.True(Png.Near(png.At(405, 120), Png.Hex("#000000")), "nothing else is drawn");
    }

    [SkippableFact]
    public void Sprites_pictures_placeholders_order_and_panel_alpha_are_drawn()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var (_, png, log) = Shoot(dir, "--window", "540x960", "--scene", DebugScenes.DrawCheck, "--frames", "3");

        // Camera: 8 units half height, so 60 window pixels a unit, the world's origin at (270, 480).
        var expected = new (int X, int Y, string Color, string What)[]
        {
            (60, 240, "#ff0000", "plain sprite, left cell"),
            (120, 240, "#00ff00", "plain sprite, right cell"),
            (420, 240, "#00ff00", "mirrored sprite, left"),
            (480, 240, "#ff0000", "mirrored sprite, right"),
            (270, 480, "#ff00ff", "missing picture drawn in the sprite's colour"),
            (90, 720, "#ff0000", "higher sorting order on top"),
            (300, 720, "#ff0000", "tiled 1"),
            (360, 720, "#00ff00", "tiled 2"),
            (420, 720, "#ff0000", "tiled 3"),
            (480, 720, "#00ff00", "tiled 4"),
            (270, 915, "#404040", "white under two half-transparent panels"),
            (270, 100, "#000000", "camera background"),
        };
        // Example for the positions: pixel (60, 240) is (60 - 270) / 60 = -3.5 units across and
        // (480 - 240) / 60 = 4 units up. The grey is white halved twice: 255 / 4 is about 64, hex
        // 40.
        AssertColours(png, expected);

        var lines = log.Split('\n').Count(l => l.Contains($"Missing picture '{DebugScenes.MissingPicture}'"));
        Assert.Equal(1, lines); // three sprites use it, one line
    }

    [SkippableFact]
    public void Sound_plays_through_the_device_or_runs_silently_and_a_missing_clip_is_logged_once()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var (_, _, log) = Shoot(dir, "--window", "540x960", "--scene", DebugScenes.SoundCheck, "--frames", "8");

        // Counts lines that hold the fragment, so two hits on one line count once.
        static int Count(string log, string fragment) => log.Split('\n').Count(l => l.Contains(fragment));
        // Both outcomes pass, depending on the machine. Without a device the missing clip must not
        // be reported either, and the checks after this block do not apply.
        if (log.Contains("No sound device"))
        {
            // A machine without sound: one line, no other sound errors.
            Assert.Equal(1, Count(log, "No sound device"));
            Assert.Equal(0, Count(log, "Missing sound"));
            return;
        }
        Assert.Contains("Sound check: loop playing True, sound device True", log);
        Assert.Equal(1, Count(log, $"Missing sound '{DebugScenes.MissingClip}'"));
        Assert.Equal(0, Count(log, "Cannot play"));
    }

    [SkippableFact]
    public void A_resized_window_keeps_the_canvas_letterboxed()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var (_, png, _) = Shoot(dir, "--scene", DebugScenes.ResizeCheck, "--frames", "6");

        // 1000×1000: the canvas scales by 1000/1920 and sits between bars 218.75 pixels wide.
        Assert.Equal((1000, 1000), (png.Width, png.Height));
        // The canvas is 1080 * 1000 / 1920 = 562.5 pixels wide and spans x from 218.75 to 781.25.
        // So 100 and 900 fall in the bars, while 240 is about 21 pixels inside the canvas, on the
        // corner square, and 300 is about 81 inside, past it.
        var expected = new (int X, int Y, string Color, string What)[]
        {
            (100, 500, "#000000", "left bar"),
            (900, 500, "#000000", "right bar"),
            (300, 500, "#ffffff", "camera background"),
            (500, 500, "#ff00ff", "sprite at the world's origin, centred"),
            (240, 20, "#ff0000", "canvas top-left corner"),
            (300, 20, "#ffffff", "beside the corner square"),
        };
        AssertColours(png, expected);
    }
}

/// <summary>The host's settings file through the real program: a key rebound in the Controls panel comes back at the next start.</summary>
public sealed class RebindWindowTests
{
    /// <summary>
    /// The first start rebinds the key by scripted input and the second gets no input at all, so a
    /// J found after it can only come from the stored file. Both must use the same data directory,
    /// and the first must have ended before its settings are read.
    /// </summary>
    [SkippableFact]
    public void A_key_rebound_in_the_controls_panel_is_stored_and_restored()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("rebind.txt");
        // the Controls control at the bottom left of the menu (Practice on its right), then the keys of "Charge, jump" (the third row), then J
        File.WriteAllLines(script, ["240 down 290 1830", "241 up 290 1830", "250 down 802 485", "251 up 802 485", "260 key j down", "261 key j up"]);
        // The frame count must exceed the script's last frame, 261, or the program would quit
        // before the new key is taken.
        var first = DesktopProcess.Run(["--data-dir", data, "--input-script", script, "--frames", "270"]);
        Assert.True(first.ExitCode == 0, first.ToString());
        var settings = File.ReadAllText(Path.Combine(data, HostSettings.FileName));
        Assert.Contains("\"Charge=J\"", settings);
        Assert.Contains("\"window\": {", settings);

        // a second start reads it back (and writes it again unchanged)
        var second = DesktopProcess.Run(["--data-dir", data, "--frames", "5"]);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("\"Charge=J\"", File.ReadAllText(Path.Combine(data, HostSettings.FileName)));
        // The first start had no stored window to return to, so this wording shows that the second
        // one used the saved placement.
        Assert.Contains(", as last time", File.ReadAllText(Path.Combine(data, "hoptower.log")));
    }
}

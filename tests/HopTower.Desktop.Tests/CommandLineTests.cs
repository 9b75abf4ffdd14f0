/*
 * The tests check the program from two sides: some start the built program through DesktopProcess
 * and read its exit code, error text, log or written files, others call CommandLine and Letterbox
 * directly for exact values. Runs of the program that use a data folder get one inside a TempDir,
 * so they share no saves. ScriptedPadTests plays a timed script through a headless run and then
 * reads the log and the database it left.
 */
using HopTower.Engine;

namespace HopTower.Desktop.Tests;

/// <summary>The command line of the real program, and the script and letterbox arithmetic behind it.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// The arguments are split at single spaces after {dir} and {bad} are filled in, so a case
    /// cannot hold an argument with a space in it.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'")]
    [InlineData("--frames abc", "--frames takes a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--headless --screenshot {dir}/x.png", "cannot be used with --headless")]
    [InlineData("--headless --scene Nope", "unknown scene 'Nope'. Scenes: Main, Stage")]
    [InlineData("--headless --input-script {bad}", "input.txt:3: cannot read '7 jump 1 2'")]
    [InlineData("--headless --input-script {dir}/none.txt", "Cannot read the input script")]
    [InlineData("--headless --input-script /dev/zero", "it is not a regular file")]
    [InlineData("--headless --input-script {dir}/long.txt", "long.txt:2: the line is longer than 500 characters: '1 down 10 10 xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx…'")]
    [InlineData("--headless --input-script {dir}/wide.txt", "wide.txt:1: cannot read '1 drag 1 2 yyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyyy…'")]
    [InlineData("--language 12", "--language takes a language code")]
    public void Unusable_command_lines_exit_with_2_and_say_why(string args, string message)
    {
        using var dir = new TempDir();
        var bad = dir.File("input.txt");
        File.WriteAllLines(bad, ["1 down 10 10", "# fine", "7 jump 1 2"]);
        // The second line has 13 + 600 = 613 characters, over the limit of 500, so it is refused
        // for its length.
        File.WriteAllLines(dir.File("long.txt"), ["1 back", "1 down 10 10 " + new string('x', 600)]);
        // At 11 + 300 = 311 characters this line is within the length limit, so it fails on its
        // content, and its echo must still be shortened.
        File.WriteAllLines(dir.File("wide.txt"), ["1 drag 1 2 " + new string('y', 300)]);
        // The data folder goes last, so in the bare "--frames" case the next word is "--data-dir";
        // the expected message shows that an option is not taken as the missing value.
        var list = args.Replace("{dir}", dir.Path).Replace("{bad}", bad).Split(' ').Append("--data-dir").Append(dir.File("data"));

        var run = DesktopProcess.Run(list);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        Assert.True(run.Errors.Length < 600, "an echoed line is cut short: " + run.Errors);
        // The screenshot case must be refused before anything is written.
        Assert.False(File.Exists(dir.File("x.png")));
    }

    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":4242", null, "no X server could be opened there")]
    [InlineData("localhost:55", null, "DISPLAY is 'localhost:55'")]
    [InlineData("§§ not a display §§", null, "no X server could be opened there")]
    [InlineData("", "{dir}/no-such-cookie", "no X server could be opened there")] // the test's own display, without its cookie
    public void A_window_run_without_a_usable_display_exits_with_2_instead_of_crashing(string? display, string? xauthority, string message)
    {
        using var dir = new TempDir();
        // An empty string stands for the display the tests themselves run on. Without one there is
        // no server to refuse the missing cookie, so a display number is put in its place and the
        // same message is expected.
        if (display == "" && !DesktopProcess.HasDisplay) display = ":4243"; // no display here: any number refuses
        var run = DesktopProcess.Run(["--frames", "1", "--data-dir", dir.Path], env =>
        {
            // With WAYLAND_DISPLAY left in place, the program could find a display there and the
            // DISPLAY cases would prove nothing.
            env.Remove("WAYLAND_DISPLAY");
            // Null removes DISPLAY, an empty string leaves the inherited value, and other text
            // replaces it.
            if (display is null) env.Remove("DISPLAY"); else if (display != "") env["DISPLAY"] = display;
            if (xauthority is not null) env["XAUTHORITY"] = xauthority.Replace("{dir}", dir.Path);
        });

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("No display", run.Errors);
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_logs_to_the_data_folder()
    {
        using var dir = new TempDir();
        // Neither level of this path exists yet, so the log can only be found if the program made
        // both folders.
        var data = dir.File("nested/data");
        // DISPLAY is taken away to show that a headless run does not depend on one.
        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--language", "ko", "--data-dir", data], env => env.Remove("DISPLAY"));

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, Program.LogFileName));
        Assert.Contains("language ko, headless, scene Main", log);
        Assert.Contains("quit after 5 frames", log);
    }

    [Theory]
    [InlineData("ko", "ko")]
    [InlineData("ko-KR", "ko")]
    [InlineData("ko_KR.UTF-8", "ko")]
    [InlineData("KO", "ko")]
    [InlineData("en-US", "en")]
    [InlineData("C.UTF-8", "en")]
    public void A_language_with_a_region_or_an_encoding_counts_as_its_language(string given, string language)
    {
        // The parser is asked directly first, then the whole program, so a failure shows whether
        // the parsing or its later use is at fault.
        Assert.Equal(language, CommandLine.Parse(["--language", given]).Language);
        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--headless", "--frames", "2", "--language", given, "--data-dir", dir.Path]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"language {language}, headless", File.ReadAllText(dir.File(Program.LogFileName)));
    }

    [Fact]
    public void Export_splits_writes_every_run_as_csv_and_leaves_a_damaged_file_as_it_is()
    {
        using var dir = new TempDir();
        var runs = Directory.CreateDirectory(dir.File("runs")).FullName;
        // Act 1 ends at 40, the first landing above it. No landing lies above act 2 or higher, so
        // acts 2 to 10 end at the clear, 90.5.
        File.WriteAllText(Path.Combine(runs, "2.json"), """{"playId":2,"cleared":true,"clearTime":90.5,"splits":[1.25,40,null,null,null,null,null,null,null,null]}""");
        // The only landing above act 1 is in act 10, at 77.125, so acts 1 to 9 take that time. The
        // run was not cleared, so act 10 gets no row. The name also checks the order: run 2 must
        // come before run 10, though as text "10" sorts first.
        File.WriteAllText(Path.Combine(runs, "10.json"), """{"playId":10,"cleared":false,"clearTime":null,"splits":[0.5,null,null,null,null,null,null,null,null,77.125]}""");
        // The JSON breaks off inside a word, as a half-written file would.
        const string damaged = """{"playId":11,"cleared":tr""";
        File.WriteAllText(Path.Combine(runs, "11.json"), damaged);

        var run = DesktopProcess.Run(["--data-dir", dir.Path, "--export-splits", dir.File("splits.csv")]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // files of the older kind (seconds only, no version) still read; an act is finished at the first landing higher up, act 10 at the clear
        var expected = "act,run,time,real_time,assisted,version\n1,2,40.000,,0,\n" +
                       string.Concat(Enumerable.Range(2, 9).Select(a => $"{a},2,90.500,,0,\n")) +
                       string.Concat(Enumerable.Range(1, 9).Select(a => $"{a},10,77.125,,0,\n"));
        Assert.Equal(expected, File.ReadAllText(dir.File("splits.csv")));
        Assert.Contains("11.json is damaged", run.Errors);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(runs, "11.json")));
        // Still three files: the export put no copy aside and removed none.
        Assert.Equal(3, Directory.GetFiles(runs).Length);

        // A target that cannot be written gives 1, while an unusable command line gives 2. The
        // folder in this path does not exist, and the export must not create it.
        var refused = DesktopProcess.Run(["--data-dir", dir.Path, "--export-splits", dir.File("no/such/folder/x.csv")]);
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("cannot write", refused.Errors);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var run = DesktopProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        // This list is kept by hand, so a new option is only checked once it is added here. The
        // script forms of pad and key lines are part of it.
        foreach (var option in new[] { "--data-dir", "--language", "--scene", "--headless", "--frames", "--screenshot", "--input-script", "--window", "--export-splits", "--export-lss", "--help", "pad BUTTON down|up", "pad stick X Y", "key KEY down|up" })
            Assert.Contains(option, run.Output);
    }

    [Fact]
    public void Script_lines_become_events_with_y_measured_from_the_bottom()
    {
        // Script y runs down from the top and event y up from the bottom of a canvas 1920 high:
        // 200 becomes 1720, 1920 becomes 0. Events are ordered by frame, and lines of the same
        // frame keep their written order. Frame 0 is raised to 1, so "0 down 0 0" follows the
        // earlier line for frame 1. Stick values are not flipped.
        var events = CommandLine.ParseScript(
        [
            "  # comment",
            "",
            "3 up 5 1920",
            "1 down 100 200   # from the top-left",
            "2 drag 110.5 180",
            "3 key left down",
            "3 key right up",
            "4 back",
            "0 down 0 0",
            "5 key space down",
            "5 key P up",
            "6 pad a down",
            "6 pad start up",
            "6 pad left down",
            "7 pad stick -0.5 1",
        ]);

        Assert.Equal(
        [
            new ScriptedInput(1, InputEvent.Down(100, 1720)),
            new ScriptedInput(1, InputEvent.Down(0, 1920)),
            new ScriptedInput(2, InputEvent.Move(110.5f, 1740)),
            new ScriptedInput(3, InputEvent.Up(5, 0)),
            new ScriptedInput(3, InputEvent.KeyEvent(Key.Left, true)),
            new ScriptedInput(3, InputEvent.KeyEvent(Key.Right, false)),
            new ScriptedInput(4, InputEvent.BackKey()),
            new ScriptedInput(5, InputEvent.KeyEvent(Key.Space, true)),
            new ScriptedInput(5, InputEvent.KeyEvent(Key.P, false)),
            new ScriptedInput(6, InputEvent.PadEvent(PadButton.A, true)),
            new ScriptedInput(6, InputEvent.PadEvent(PadButton.Start, false)),
            new ScriptedInput(6, InputEvent.PadEvent(PadButton.DpadLeft, true)),
            new ScriptedInput(7, InputEvent.PadStick(-0.5f, 1)),
        ], events);
    }

    [Theory]
    [InlineData("down 1 2")]
    [InlineData("x down 1 2")]
    [InlineData("1 down 1")]
    [InlineData("1 down one 2")]
    [InlineData("1 tap 1 2")]
    [InlineData("1 key nokey down")]
    [InlineData("1 key 5 down")]
    [InlineData("1 pad z down")]
    [InlineData("1 pad a press")]
    [InlineData("1 pad stick 2 0")]
    [InlineData("1 pad stick 0.5")]
    [InlineData("1 key left press")]
    [InlineData("1 back now")]
    [InlineData("-1 back")]
    public void Unreadable_script_lines_name_their_line(string line)
    {
        // A good first line comes before the bad one, so the expected "s.txt:2:" proves that the
        // line number is counted. Among the cases, "1 key 5 down" keeps a bare number from passing
        // as a key, and "1 pad stick 2 0" goes past the stick's range.
        var e = Assert.Throws<UsageException>(() => CommandLine.ParseScript(["1 back", line], "s.txt"));
        Assert.StartsWith("s.txt:2:", e.Message);
    }

    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1080, 0.5625f, 236.25f, 0f)]
    [InlineData(1080, 3840, 1f, 0f, 960f)]
    [InlineData(0, 0, 1f / 1920f, 0.21875f, 0f)]
    public void The_letterbox_fits_the_canvas_and_maps_points_both_ways(int w, int h, float scale, float ox, float oy)
    {
        // The scale is the smaller of w/1080 and h/1920, and the space left over is halved. For
        // 1080 x 1080 that is 0.5625, a picture 607.5 wide and an offset of (1080 - 607.5) / 2 =
        // 236.25. A 0 x 0 window counts as 1 x 1, which gives 1/1920 and 0.21875 instead of a
        // division by zero.
        var box = Letterbox.Fit(w, h);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);

        // The canvas's top-left corner is the picture's top-left corner; y runs the other way.
        Assert.Equal(new System.Numerics.Vector2(ox, oy), box.ToWindow(new System.Numerics.Vector2(0, Canvas.Height)));
        // A point inside the canvas must survive the way to the window and back, to two decimals.
        var p = new System.Numerics.Vector2(300, 500);
        var back = box.ToCanvas(box.ToWindow(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
    }
}

/// <summary>Input scripts with pad and key lines, through the real program without a window.</summary>
public sealed class ScriptedPadTests
{
    [Fact]
    public void Pad_lines_jump_and_the_pause_key_stops_the_loop_in_a_headless_run()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("pad.txt");
        // Frames set the timing. The button is held from 151 to 220, 69 frames, and is released
        // well before the pause at 300, so the jump is already counted by then. The pause comes
        // from the keyboard and is ended from the pad, which shows that one device can undo what
        // the other did.
        File.WriteAllLines(script,
        [
            "20 down 540 960", "21 up 540 960",      // a tap ends the loading wait
            "150 pad stick -0.6 0.6",               // up and to the left
            "151 pad a down", "220 pad a up",       // charge a little over a second, jump
            "230 pad stick 0 0",
            "300 key p down", "301 key p up",       // the host's pause: the loop stops here
            "350 pad start down", "351 pad start up", // and goes on
        ]);
        var run = DesktopProcess.Run(["--headless", "--scene", "Stage", "--data-dir", data, "--input-script", script, "--frames", "400"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "hoptower.log"));
        Assert.Contains("Paused (Key)", log);
        Assert.Contains("Resumed after 50 paused frames", log);
        Assert.Contains("quit after 350 frames", log); // 400 frames of the host, 50 of them paused

        // The process has ended, so the save is read as it was left on disk. A count of 1 shows
        // that the pad's press made a jump and the opening tap did not.
        using var db = new SQLite.SQLiteConnection(Path.Combine(data, "hoptower.db"));
        Assert.Equal(1, db.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord WHERE IsClear=0"));
    }
}

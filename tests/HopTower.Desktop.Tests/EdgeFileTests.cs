/*
 * The tests put an unsuitable file, folder or display in the program's way and start the real
 * program on it. A refusal must give exit code 2 and name the cause; where play or an export can
 * go on without the file, the code must be 0 and the message must still appear. MakeFifo and Plant
 * prepare the bad files, while FreeDisplay and RemoveDisplayFiles manage the display numbers for a
 * private X server. A program that hangs on such a file shows up as a timeout.
 */
using System.Diagnostics;

namespace HopTower.Desktop.Tests;

/// <summary>
/// Files the game reads that are not what they should be: device links, pipes, huge files,
/// a data folder that cannot be one, input scripts with a byte-order mark or a NUL, a display
/// without OpenGL. Each is refused with a message; none hangs or fills the memory.
/// </summary>
public sealed class EdgeFileTests
{
    /// <summary>
    /// Makes a named pipe through the system's mkfifo command and checks its exit code, so a failed
    /// set-up is not mistaken for a result of the program.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Puts a bad file at the path. A read of the "zero" link would never reach an end, opening the
    /// "fifo" would wait for a writer that never comes, and the "huge" file is 300 MiB long, past
    /// the size limits tested here.
    /// </summary>
    private static void Plant(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A link or pipe cannot be made over an existing file, and the path may hold one from an
        // earlier run. Deleting a missing file does nothing.
        File.Delete(path);
        switch (kind)
        {
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": MakeFifo(path); break;
            case "huge":
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(300L * 1024 * 1024); // sparse
                break;
        }
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("/dev/null", "is a device or pipe, not a folder")]
    [InlineData("db-folder", "hoptower.db is a folder, not a file")]
    [InlineData("version-folder", "version is a folder, not a file")]
    [InlineData("log-fifo", "hoptower.log is a device or pipe, not a file")]
    [InlineData("under-a-file", "cannot be made")]
    public void An_unusable_data_folder_is_refused_with_2_naming_what_is_wrong(string kind, string message)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        switch (kind)
        {
            case "file": File.WriteAllText(data, "x"); break;
            case "/dev/null": data = "/dev/null"; break;
            case "db-folder": Directory.CreateDirectory(Path.Combine(data, "hoptower.db")); break;
            case "version-folder": Directory.CreateDirectory(Path.Combine(data, "version")); break;
            case "log-fifo": Directory.CreateDirectory(data); MakeFifo(Path.Combine(data, "hoptower.log")); break;
            // The parent of this path is a regular file, so no folder can be created below it.
            case "under-a-file": File.WriteAllText(dir.File("f"), "x"); data = Path.Combine(dir.File("f"), "sub"); break;
        }
        // The number of entries is taken before the run, or -1 where the path is not a folder, to
        // show afterwards that a refused run added nothing. For "log-fifo" it is 1, the pipe
        // itself.
        var before = Directory.Exists(data) ? Directory.GetFileSystemEntries(data).Length : -1;

        var run = DesktopProcess.Run(["--headless", "--frames", "5", "--data-dir", data], timeoutSeconds: 60);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        if (before >= 0) Assert.Equal(before, Directory.GetFileSystemEntries(data).Length);
    }

    [Theory]
    [InlineData("runs/1.json", "zero")]
    [InlineData("runs/1.json", "fifo")]
    [InlineData("runs/1.json", "huge")]
    [InlineData("runs/1.ghost", "zero")]
    [InlineData("runs/1.ghost", "fifo")]
    [InlineData("runs/1.ghost", "huge")]
    [InlineData("race-options.json", "zero")]
    [InlineData("race-options.json", "fifo")]
    [InlineData("race-options.json", "huge")]
    public void Device_links_pipes_and_huge_racing_files_are_left_out_and_play_goes_on(string name, string kind)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // A normal run comes first, so the data folder is one the game made itself and only the
        // planted file is wrong.
        Assert.Equal(0, DesktopProcess.Run(["--headless", "--scene", "Stage", "--frames", "600", "--data-dir", data]).ExitCode);
        var file = Path.Combine(data, name);
        // Whatever the first run wrote under this name is replaced.
        Plant(file, kind);

        var run = DesktopProcess.Run(["--headless", "--scene", "Stage", "--frames", "600", "--data-dir", data], timeoutSeconds: 60);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, "hoptower.log"));
        // A huge file is regular and is turned away for its size; the link and the pipe are turned
        // away for their kind, before their content matters.
        Assert.Contains(kind == "huge" ? "is damaged (it is larger than" : "it is not a regular file", log);
        // a link or pipe is left as it was; a huge file is kept aside, never deleted
        if (kind == "huge") Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + ".damaged-*"));
        else Assert.True(File.Exists(file) || new FileInfo(file).LinkTarget is not null);
    }

    [Theory]
    [InlineData("zero")]
    [InlineData("fifo")]
    public void Exporting_splits_past_a_device_link_or_a_pipe_names_it_and_writes_the_rest(string kind)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // No game has run here, so the folder with the planted run has to be made by hand.
        Directory.CreateDirectory(Path.Combine(data, "runs"));
        Plant(Path.Combine(data, "runs", "1.json"), kind);

        var run = DesktopProcess.Run(["--export-splits", dir.File("out.csv"), "--data-dir", data], timeoutSeconds: 60);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The message may appear on either stream; what counts is that it names the file.
        Assert.Contains("1.json", run.Output + run.Errors);
        // The header must be there even though the only run could not be read.
        Assert.StartsWith("act,run,time", File.ReadAllText(dir.File("out.csv")));
    }

    [Theory]
    [InlineData("zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("huge", "is larger than 8 MiB")]
    [InlineData("nul", "script.txt:2: the line holds a NUL byte")]
    public void A_script_that_is_a_device_a_pipe_or_holds_a_NUL_is_refused(string kind, string message)
    {
        using var dir = new TempDir();
        var script = dir.File("script.txt");
        if (kind == "nul") File.WriteAllText(script, "1 back\n2 ba\0ck\n");
        else Plant(script, kind);

        var run = DesktopProcess.Run(["--headless", "--input-script", script, "--data-dir", dir.File("data")], timeoutSeconds: 60);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
    }

    [Fact]
    public async Task A_script_with_a_byte_order_mark_reads_its_first_line_and_one_can_come_from_standard_input()
    {
        using var dir = new TempDir();
        var script = dir.File("bom.txt");
        // The three bytes are the UTF-8 byte-order mark. Left in the text, they would stick to the
        // frame number of the first line and make it unreadable, so exit code 0 shows that they
        // were dropped.
        File.WriteAllBytes(script, [0xEF, 0xBB, 0xBF, .. "1 key p down\n2 key p up\n"u8.ToArray()]);
        var fromFile = DesktopProcess.Run(["--headless", "--frames", "5", "--input-script", script, "--data-dir", dir.File("a")]);
        Assert.True(fromFile.ExitCode == 0, fromFile.ToString());

        // The process is built by hand because DesktopProcess.Run does not redirect standard
        // input.
        var info = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { DesktopProcess.Program, "--headless", "--frames", "5", "--input-script", "-", "--data-dir", dir.File("b") }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write("1 key p down\n2 jump\n");
        // Closing the stream marks the end of the script; without it the reader would go on
        // waiting for more lines.
        p.StandardInput.Close();
        // After 60 s the wait is cancelled with an exception, so a program stuck on its input
        // fails the test.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        // read from standard input: the bad second line is named there
        Assert.Equal(2, p.ExitCode);
        Assert.Contains("standard input:2: cannot read '2 jump'", await errors);
        _ = await output;
    }

    [SkippableTheory]
    [InlineData("zero")]
    [InlineData("fifo")]
    [InlineData("huge")]
    [InlineData("tiny-window")]
    public void Host_settings_that_are_a_device_a_pipe_huge_or_a_tiny_window_leave_the_window_fitted(string kind)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        var data = dir.File("data");
        // the earlier versions' key=value file for the window, the JSON one for the rest
        var file = Path.Combine(data, kind == "tiny-window" ? "host-settings.txt" : "host-settings.json");
        // Plant creates the folder on its own; this branch writes a plain file and has to do so
        // first. The file is well formed, and only its window size of 1 x 1 is unusable.
        if (kind == "tiny-window")
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(file, "# HopTower window and key settings\nwindow=0,0,1,1\n");
        }
        else Plant(file, kind);

        var run = DesktopProcess.Run(["--frames", "5", "--data-dir", data], timeoutSeconds: 90);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The window must still open in its fitted size, besides the reason being given.
        Assert.Contains("fitted", run.Output);
        Assert.Contains(kind switch
        {
            "tiny-window" => "is too small to read; it opens fitted instead",
            "huge" => "are damaged (it is larger than 256 KiB)",
            _ => "it is not a regular file",
        }, run.Output + run.Errors);
    }

    [SkippableFact]
    public void A_display_without_OpenGL_is_refused_with_2_instead_of_crashing()
    {
        Skip.If(!File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed");
        using var dir = new TempDir();
        // The search starts at a number taken from the process id, so test processes running side
        // by side tend to try different ones: id 1234 gives 140 + 34 = 174 and tries 174 to 233.
        // First throws if none of them is free.
        var n = Enumerable.Range(140 + Environment.ProcessId % 50, 60).First(FreeDisplay);
        // The server runs with its GLX extension switched off, so it accepts connections but
        // offers no OpenGL.
        using var xvfb = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{n}", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24"])
        { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            // The socket file shows that the server is listening. If it does not appear within 30
            // s, the run goes ahead and the checks below fail.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < deadline) Thread.Sleep(50);
            // WAYLAND_DISPLAY and XAUTHORITY belong to the machine's own session; removing them
            // leaves the private server as the display in question.
            var run = DesktopProcess.Run(["--frames", "1", "--data-dir", dir.File("data")], env => { env.Remove("WAYLAND_DISPLAY"); env["DISPLAY"] = $":{n}"; env.Remove("XAUTHORITY"); });
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Contains("lacks the GLX extension", run.Errors);
            // The refusal has to come before the data folder is created.
            Assert.False(Directory.Exists(dir.File("data")));
        }
        finally
        {
            xvfb.Kill();
            // The files may only be removed once the server is gone, hence the wait after the
            // kill.
            xvfb.WaitForExit();
            // a killed server leaves its lock and socket behind
            RemoveDisplayFiles(n);
        }
    }

    /// <summary>A display number no running server holds: no lock, or a lock whose server is gone (its files are removed).</summary>
    private static bool FreeDisplay(int n)
    {
        var lockFile = $"/tmp/.X{n}-lock";
        // Without a lock, a socket alone is enough to count the number as taken.
        if (!File.Exists(lockFile)) return !File.Exists($"/tmp/.X11-unix/X{n}");
        string text;
        // A lock that cannot be read may belong to another user's server, so the number counts as
        // taken.
        try { text = File.ReadAllText(lockFile).Trim(); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        // The lock holds the server's process id as padded text: "      4321" is trimmed to 4321,
        // and the number is taken while /proc/4321 exists. Text that is not a number also counts
        // as taken.
        if (!int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}")) return false;
        return RemoveDisplayFiles(n);
    }

    /// <summary>
    /// Returns true when both files are gone, including when they were not there to begin with, and
    /// false when one cannot be removed; FreeDisplay then passes over that number.
    /// </summary>
    private static bool RemoveDisplayFiles(int n)
    {
        try
        {
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    [SkippableFact]
    public void Without_a_sound_card_the_sound_library_errors_stay_off_the_console_and_take_one_log_line()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        Skip.IfNot(File.Exists("/usr/share/alsa/alsa.conf"), "the sound library's configuration is not installed");
        using var dir = new TempDir();
        // the library's own configuration on a machine with no card, and no sound server
        var run = DesktopProcess.Run(["--frames", "3", "--data-dir", dir.File("data")], env =>
        {
            env["ALSA_CONFIG_PATH"] = "/usr/share/alsa/alsa.conf";
            // The path points to a socket that was never created, so no sound server answers, even
            // on a machine that runs one.
            env["PULSE_SERVER"] = "unix:" + dir.File("no-pulse");
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("ALSA lib", run.Errors);
        // Single demands exactly one such line: none would mean the report was lost, several that
        // the errors were not gathered.
        Assert.Single(File.ReadAllLines(dir.File("data/hoptower.log")), l => l.Contains("The sound library reported", StringComparison.Ordinal));
        Assert.Contains("No sound device: running silently", run.Output);
    }
}

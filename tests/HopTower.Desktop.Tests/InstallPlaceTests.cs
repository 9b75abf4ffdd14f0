/*
 * Runs the built program as a separate process and checks the files it leaves behind: the version
 * marker, the save and the log, and the folder they land in. The expected version is read from the
 * project file, found by walking up from the test's own folder, so no test repeats the number.
 * Each run is headless, lasts three frames and writes below a temp folder.
 */
using System.Xml.Linq;

namespace HopTower.Desktop.Tests;

/// <summary>Where the program keeps its files and which version it says it is.</summary>
public sealed class InstallPlaceTests
{
    public static string RepoRoot
    {
        get
        {
            // Parent is null above the root of the drive, which ends the walk and leads to the
            // exception.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "HopTower.slnx"))) return d.FullName;
            throw new DirectoryNotFoundException("HopTower.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The one place the version is written: the desktop project file.</summary>
    public static string ProjectVersion()
    {
        var project = XDocument.Load(Path.Combine(RepoRoot, "src", "HopTower.Desktop", "HopTower.Desktop.csproj"));
        var versions = project.Descendants("Version").Select(v => v.Value.Trim()).ToList();
        // With two Version elements the first might not be the one the build uses, so anything but
        // exactly one fails here.
        Assert.True(versions.Count == 1, $"the project file should set the version once, found {versions.Count}");
        return versions[0];
    }

    [Fact]
    public void Version_comes_from_the_project_file_and_the_install_marker_stores_the_same()
    {
        var expected = ProjectVersion();
        var version = DesktopProcess.Run(["--version"]);
        Assert.True(version.ExitCode == 0, version.ToString());
        Assert.Equal($"HopTower {expected}", version.Output.Trim());

        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--headless", "--frames", "3", "--data-dir", dir.File("data")]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Compared without Trim, unlike the console output above: the marker holds the bare
        // version with no line end.
        Assert.Equal(expected, File.ReadAllText(dir.File("data/version")));
        Assert.Contains($"HopTower {expected} starting", File.ReadAllText(dir.File("data/hoptower.log")));
    }

    [Theory]
    [InlineData(true, "xdg/HopTower")]
    [InlineData(false, "home/.local/share/HopTower")]
    public void Without_data_dir_the_files_go_to_the_systems_data_folder(bool xdgSet, string expected)
    {
        using var dir = new TempDir();
        var run = DesktopProcess.Run(["--headless", "--frames", "3"], env =>
        {
            // HOME is redirected in both cases, and XDG_DATA_HOME is removed in the second, since
            // a value inherited from the tester's session would win over HOME and send the files
            // elsewhere.
            env["HOME"] = dir.File("home");
            if (xdgSet) env["XDG_DATA_HOME"] = dir.File("xdg"); else env.Remove("XDG_DATA_HOME");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var file in new[] { "hoptower.db", "version", "hoptower.log" })
            Assert.True(File.Exists(Path.Combine(dir.Path, expected, file)), $"{file} should be in {expected}\n{run}");
    }

    [Fact]
    public void A_program_copied_without_its_assets_folder_runs_and_says_what_is_missing()
    {
        using var dir = new TempDir();
        var copy = dir.File("game");
        // EnumerateFiles takes only the top level, so the assets subfolder stays behind.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory))
        {
            Directory.CreateDirectory(copy);
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        // The copied executable is started directly, because it looks for assets beside itself and
        // must find the copy's folder.
        var info = new System.Diagnostics.ProcessStartInfo(Path.Combine(copy, "HopTower.Desktop"), ["--headless", "--frames", "3", "--data-dir", dir.File("data")])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = System.Diagnostics.Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();

        Assert.True(p.ExitCode == 0, output);
        Assert.Contains($"there is no 'assets' folder beside the program ({Path.Combine(copy, "assets")})", File.ReadAllText(dir.File("data/hoptower.log")));
    }
}

using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Runtime.InteropServices;
using SQLite;

namespace HopTower.Desktop.Tests;

/// <summary>The archives of every system, built once by tools/release/package.sh into a temp folder.</summary>
public sealed class ReleaseBuild : IDisposable
{
    public static readonly string[] Systems = ["linux-x64", "win-x64", "osx-x64", "osx-arm64"];

    public TempDir Dir { get; } = new();
    public string Artifacts => Dir.File("artifacts");
    public string Version { get; } = InstallPlaceTests.ProjectVersion();
    public RunResult Package { get; }

    public ReleaseBuild()
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(InstallPlaceTests.RepoRoot, "tools", "release", "package.sh"));
        info.ArgumentList.Add("--out");
        info.ArgumentList.Add(Artifacts);
        // A build of its own, not one steered by the test run's build.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(900_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("package.sh did not end within 15 minutes");
        }
        p.WaitForExit();
        Package = new RunResult(p.ExitCode, output.Result, errors.Result);
    }

    public string Archive(string system) => Path.Combine(Artifacts, $"HopTower-{Version}-{system}.{(system.StartsWith("win") ? "zip" : "tar.gz")}");

    /// <summary>Every entry of an archive: its path and, for tar, its mode.</summary>
    public Dictionary<string, UnixFileMode?> Entries(string system)
    {
        var path = Archive(system);
        Assert.True(File.Exists(path), $"no archive {path}\n{Package}");
        var entries = new Dictionary<string, UnixFileMode?>();
        if (path.EndsWith(".zip"))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries) entries[e.FullName.TrimEnd('/')] = null;
        }
        else
        {
            using var gz = new GZipStream(File.OpenRead(path), CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e) entries[e.Name.TrimEnd('/')] = e.Mode;
        }
        return entries;
    }

    public void Dispose() => Dir.Dispose();
}

/// <summary>The release archives as a player gets them: unpacked anywhere, started with no .NET installed.</summary>
public sealed class ReleaseTests(ReleaseBuild build) : IClassFixture<ReleaseBuild>
{
    private const string Odd = "Hop Tower ünï 탑"; // spaces and letters beyond ASCII

    /// <summary>The Linux archive unpacked into a fresh folder, with a link to its program elsewhere.</summary>
    private (string Link, string Home, TempDir Dir) Unpack()
    {
        Assert.True(build.Package.ExitCode == 0, build.Package.ToString());
        var dir = new TempDir();
        var place = dir.File(Odd);
        Directory.CreateDirectory(place);
        var tar = Process.Start(new ProcessStartInfo("tar", ["-xzf", build.Archive("linux-x64"), "-C", place]) { UseShellExecute = false })!;
        tar.WaitForExit();
        Assert.Equal(0, tar.ExitCode);
        var program = Path.Combine(place, $"HopTower-{build.Version}-linux-x64", "HopTower");
        Assert.True(File.Exists(program), $"no program at {program}");
        Directory.CreateDirectory(dir.File("bin"));
        var link = dir.File("bin/hoptower");
        File.CreateSymbolicLink(link, program);
        return (link, dir.File("home"), dir);
    }

    /// <summary>
    /// Starts the program with a bare environment: no PATH to anything, only the display and the
    /// sound device passed on. As root the .NET install is also hidden behind an empty folder.
    /// </summary>
    private static Process StartClean(string program, string home, string[] args, out string how)
    {
        var dotnetRoot = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var unshare = new[] { "/usr/bin/unshare", "/bin/unshare" }.FirstOrDefault(File.Exists);
        var hide = Environment.UserName == "root" && unshare is not null;
        ProcessStartInfo info;
        if (hide)
        {
            info = new ProcessStartInfo(unshare!) { UseShellExecute = false };
            foreach (var a in new[] { "-m", "/bin/sh", "-c", "/bin/mount -t tmpfs none \"$0\" && [ ! -e \"$0/dotnet\" ] && exec \"$@\"", dotnetRoot, program })
                info.ArgumentList.Add(a);
            how = $".NET at {dotnetRoot} hidden, PATH empty";
        }
        else
        {
            info = new ProcessStartInfo(program) { UseShellExecute = false };
            how = "PATH empty (not root: the .NET install stays in place)";
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.WorkingDirectory = "/";
        var pass = new[] { "DISPLAY", "XAUTHORITY", "WAYLAND_DISPLAY", "ALSA_CONFIG_PATH" }
            .Select(k => (k, Environment.GetEnvironmentVariable(k))).Where(p => p.Item2 is not null).ToList();
        info.Environment.Clear();
        foreach (var (k, v) in pass) info.Environment[k] = v;
        info.Environment["PATH"] = Path.Combine(home, "no-programs-here");
        info.Environment["HOME"] = home;
        info.Environment["LANG"] = "C.UTF-8";
        return Process.Start(info)!;
    }

    private static RunResult Finish(Process p, Task<string> output, Task<string> errors)
    {
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the published program did not end within 2 minutes");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, output.Result, errors.Result);
    }

    private static string Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        try
        {
            using var p = Process.Start(info)!;
            var text = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return text;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail($"'{name}' is needed here (Debian package x11-utils)");
            return "";
        }
    }

    [SkippableFact]
    public void The_linux_archive_starts_from_any_folder_without_dotnet_and_shows_the_menu_with_its_icon()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        var (link, home, dir) = Unpack();
        using var cleanup = dir;
        var shot = dir.File("shots/menu.png");

        using var p = StartClean(link, home, ["--window", "540x960", "--frames", "240", "--screenshot", shot], out var how);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // While it runs: the window carries the game's icon (set just after the window opens).
        var icon = "";
        while (!p.HasExited && !icon.StartsWith("_NET_WM_ICON ="))
        {
            var window = Tool("xwininfo", "-root", "-tree").Split('\n').FirstOrDefault(l => l.Contains("\"HopTower\""))?.Trim().Split(' ')[0];
            if (window is not null) icon = Tool("xprop", "-id", window, "-notype", "32c", "_NET_WM_ICON").Trim();
            Thread.Sleep(50);
        }
        var run = Finish(p, output, errors);

        Assert.True(run.ExitCode == 0, $"{how}\n{run}");
        Assert.StartsWith("_NET_WM_ICON = 256, 256,", icon);
        var data = Path.Combine(home, ".local", "share", "HopTower");
        var log = File.ReadAllText(Path.Combine(data, "hoptower.log"));
        Assert.Contains($"HopTower {build.Version} starting: data {data}", log);
        Assert.DoesNotContain("Missing", log);
        Assert.Equal(build.Version, File.ReadAllText(Path.Combine(data, "version")));

        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var upper = png.Width * (png.Height * 6 / 10);
        var sky = png.Count(0, 0, png.Width, png.Height * 6 / 10, c => c.B > c.R + 40 && c.B > 150);
        Assert.True(sky > upper / 2, $"the sky should fill most of the upper part, got {sky} of {upper} pixels");
        var title = png.Count(0, 0, png.Width, png.Height * 3 / 10, c => c.R > 200 && c.G > 160 && c.B < 150);
        Assert.True(title > 500, $"expected the gold title in the upper part, found {title} gold pixels");
    }

    [Fact]
    public void A_scripted_stage_run_of_the_unpacked_build_saves_to_the_systems_data_folder()
    {
        var (link, home, dir) = Unpack();
        using var cleanup = dir;
        var script = dir.File("jump.txt");
        File.WriteAllLines(script,
        [
            "# a tap ends the loading panel, then one jump pulled down-left",
            "120 down 540 1200", "122 up 540 1200",
            "240 down 540 1000", "245 drag 480 1150", "250 drag 400 1400", "255 up 400 1400",
        ]);

        using var p = StartClean(link, home, ["--headless", "--scene", "Stage", "--input-script", script, "--frames", "600"], out var how);
        var run = Finish(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());

        Assert.True(run.ExitCode == 0, $"{how}\n{run}");
        var db = Path.Combine(home, ".local", "share", "HopTower", "hoptower.db");
        Assert.True(File.Exists(db), $"no save at {db}\n{run}");
        using (var c = new SQLiteConnection(db, SQLiteOpenFlags.ReadOnly))
        {
            Assert.Equal(1, c.ExecuteScalar<int>("SELECT COUNT(*) FROM PlayerRecord"));
            Assert.Equal(1, c.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord"));
            Assert.Equal(1, c.ExecuteScalar<int>("SELECT COUNT(*) FROM StageGameRecord"));
        }

        // The published program names itself and its version as the player sees them.
        using var v = StartClean(link, home, ["--version"], out _);
        Assert.Equal($"HopTower {build.Version}", Finish(v, v.StandardOutput.ReadToEndAsync(), v.StandardError.ReadToEndAsync()).Output.Trim());
        using var h = StartClean(link, home, ["--help"], out _);
        Assert.StartsWith("Usage: HopTower [options]", Finish(h, h.StandardOutput.ReadToEndAsync(), h.StandardError.ReadToEndAsync()).Output);
    }

    /// <summary>The desktop program built on its own in the other configuration than this test run's.</summary>
    private static string BuildOtherConfiguration(TempDir dir, out string configuration)
    {
#if DEBUG
        configuration = "Release";
#else
        configuration = "Debug";
#endif
        // a copy of the sources without their build folders, so nothing of this run's build is taken in
        var root = dir.File("other");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(InstallPlaceTests.RepoRoot, "src"), "*", SearchOption.AllDirectories)
                     .Concat(Directory.EnumerateFiles(Path.Combine(InstallPlaceTests.RepoRoot, "assets"), "*", SearchOption.AllDirectories))
                     .Concat(new[] { "Directory.Build.props", "Directory.Packages.props" }.Select(f => Path.Combine(InstallPlaceTests.RepoRoot, f))))
        {
            var relative = Path.GetRelativePath(InstallPlaceTests.RepoRoot, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")) continue;
            var target = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var output = dir.File("other/out/");
        var info = new ProcessStartInfo(DesktopProcess.Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", Path.Combine(root, "src", "HopTower.Desktop", "HopTower.Desktop.csproj"), "-c", configuration, "-o", output, "-nologo", "-v:q" })
            info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        using var p = Process.Start(info)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(600_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the build of the other configuration did not end");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"dotnet build -c {configuration} failed\n{o.Result}\n{e.Result}");
        return Path.Combine(output, "HopTower.Desktop.dll");
    }

    [Fact]
    public void A_replay_re_simulates_to_the_same_state_bit_for_bit_in_debug_release_and_the_published_build()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        var script = dir.File("climb.txt");
        var lines = new List<string> { "5 down 540 960", "6 up 540 960" };
        for (var f = 300; f < 2200; f += 150)
        {
            lines.AddRange([$"{f} key space down", $"{f + 2} key {(f % 300 == 0 ? "left" : "right")} down", $"{f + 3} key left up", $"{f + 3} key right up", $"{f + 20 + f % 37} key space up"]);
            lines.AddRange([$"{f + 80} down 500.3 700", $"{f + 84} drag {420 + f % 200} 600", $"{f + 88} up 400 500"]);
        }
        File.WriteAllLines(script, lines);
        var recorded = DesktopProcess.Run(["--headless", "--scene", "Stage", "--data-dir", data, "--input-script", script, "--frames", "2400"]);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        var replay = Path.Combine(data, "runs", "1.replay");

        var results = new List<(string Build, RunResult Run)>
        {
            ("this test run's build", DesktopProcess.Run(["--verify-replay", replay])),
        };
        var other = BuildOtherConfiguration(dir, out var configuration);
        results.Add(($"a {configuration} build", DesktopProcess.Run(["--verify-replay", replay], program: other)));
        var (link, home, unpacked) = Unpack();
        using (unpacked)
        {
            using var p = StartClean(link, home, ["--verify-replay", replay], out var how);
            results.Add(($"the published build ({how})", Finish(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync())));
        }
        foreach (var (name, run) in results)
        {
            Assert.True(run.ExitCode == 0, $"{name}: {run}");
            Assert.StartsWith("verified", run.Output.Trim().Split('\n')[^1]);
        }
        // the end state each printed, with its floats' bits
        string State(RunResult r) => string.Join("\n", r.Output.Split('\n').Where(l => l.StartsWith("session") || l.StartsWith("game time")));
        Assert.Contains("bits", State(results[0].Run));
        Assert.All(results, r => Assert.Equal(State(results[0].Run), State(r.Run)));
    }

    private static readonly Dictionary<string, (string Bin, string Program, string[] Natives)> Layout = new()
    {
        ["linux-x64"] = ("", "HopTower", ["libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "libhostfxr.so"]),
        ["win-x64"] = ("", "HopTower.exe", ["raylib.dll", "e_sqlite3.dll", "coreclr.dll", "hostfxr.dll"]),
        ["osx-x64"] = ("HopTower.app/Contents/MacOS/", "HopTower", ["libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib", "libhostfxr.dylib"]),
        ["osx-arm64"] = ("HopTower.app/Contents/MacOS/", "HopTower", ["libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib", "libhostfxr.dylib"]),
    };

    /// <summary>The machine a program or library was built for, read from its header.</summary>
    private static string Machine(byte[] b)
    {
        if (b.Length > 20 && b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F')
            return BitConverter.ToUInt16(b, 18) == 62 ? "x64" : "other ELF";
        if (b.Length > 0x40 && b[0] == 'M' && b[1] == 'Z')
        {
            var pe = BitConverter.ToInt32(b, 0x3C);
            return BitConverter.ToUInt16(b, pe + 4) == 0x8664 ? "x64" : "other PE";
        }
        if (b.Length > 8 && BitConverter.ToUInt32(b, 0) == 0xFEEDFACF)
            return BitConverter.ToUInt32(b, 4) switch { 0x01000007 => "x64", 0x0100000C => "arm64", _ => "other Mach-O" };
        return "unknown";
    }

    [Theory]
    [InlineData("linux-x64")]
    [InlineData("win-x64")]
    [InlineData("osx-x64")]
    [InlineData("osx-arm64")]
    public void Each_systems_archive_holds_its_program_native_libraries_and_assets(string system)
    {
        Assert.True(build.Package.ExitCode == 0, build.Package.ToString());
        var top = $"HopTower-{build.Version}-{system}";
        var entries = build.Entries(system);
        var (bin, program, natives) = Layout[system];
        var arch = system.EndsWith("arm64") ? "arm64" : "x64";

        var wanted = new List<string> { bin + program, "README.txt", "THIRD-PARTY-NOTICES.txt" };
        wanted.AddRange(natives.Select(n => bin + n));
        wanted.AddRange(new[] { "HopTower.Desktop.dll", "HopTower.dll" }.Select(f => bin + f));
        // every file the game loads at run time
        var assets = Path.Combine(InstallPlaceTests.RepoRoot, "assets");
        wanted.AddRange(Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories)
            .Select(f => bin + "assets/" + Path.GetRelativePath(assets, f).Replace('\\', '/')));
        if (system.StartsWith("linux")) wanted.AddRange(["hoptower.desktop", "hoptower.png"]);
        if (system.StartsWith("osx")) wanted.AddRange(["HopTower.app/Contents/Info.plist", "HopTower.app/Contents/Resources/HopTower.icns"]);
        var missing = wanted.Where(w => !entries.ContainsKey($"{top}/{w}")).ToList();
        Assert.True(missing.Count == 0, $"{Path.GetFileName(build.Archive(system))} lacks: {string.Join(", ", missing)}");
        if (entries[$"{top}/{bin}{program}"] is { } mode)
            Assert.True(mode.HasFlag(UnixFileMode.UserExecute), $"{program} is not executable ({mode})");

        // The unpacked folder beside the archive: the program and its libraries are built for this system.
        var folder = Path.Combine(build.Artifacts, top);
        foreach (var file in natives.Append(program))
            Assert.Equal((file, arch), (file, Machine(File.ReadAllBytes(Path.Combine(folder, bin, file)))));
        if (system.StartsWith("osx"))
        {
            var plistPath = Path.Combine(folder, "HopTower.app/Contents/Info.plist");
            var plist = File.ReadAllText(plistPath);
            using (var reader = System.Xml.XmlReader.Create(plistPath, new System.Xml.XmlReaderSettings { DtdProcessing = System.Xml.DtdProcessing.Ignore }))
                System.Xml.Linq.XDocument.Load(reader); // well-formed, or macOS will not open the app
            Assert.Contains("<key>CFBundleExecutable</key>\n  <string>HopTower</string>", plist);
            Assert.Contains($"<key>CFBundleShortVersionString</key>\n  <string>{build.Version}</string>", plist);
        }
        if (system.StartsWith("win"))
        {
            // the executable carries the icon (a PNG inside its resources) and opens no console window
            var exe = File.ReadAllBytes(Path.Combine(folder, program));
            Assert.True(exe.AsSpan().IndexOf(new byte[] { 0x89, 0x50, 0x4E, 0x47 }) > 0, "HopTower.exe has no icon");
            var pe = BitConverter.ToInt32(exe, 0x3C);
            Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
        }
    }
}

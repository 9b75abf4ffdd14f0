/*
 * Helpers for tests that need the real program: DesktopProcess starts it in a child process, waits
 * with a time limit and returns a RunResult with the exit code and both streams. TempDir supplies
 * a folder for the files of a test and deletes it on Dispose. A child that runs past the limit is
 * killed with its children and reported as a TimeoutException, so a hang fails a test instead of
 * stalling the suite.
 */
using System.Diagnostics;

namespace HopTower.Desktop.Tests;

/// <summary>What one run of the real program did.</summary>
public sealed record RunResult(int ExitCode, string Output, string Errors)
{
    /// <summary>
    /// Tests pass this text as their assertion message, so a failure shows what the program
    /// printed.
    /// </summary>
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Output}\n--- stderr ---\n{Errors}";
}

/// <summary>Starts the built program (the copy next to this test assembly) and waits for it.</summary>
public static class DesktopProcess
{
    public static string Program => Path.Combine(AppContext.BaseDirectory, "HopTower.Desktop.dll");

    /// <summary>
    /// The check runs once, on first use, and its answer and reason are kept for the rest of the
    /// test process.
    /// </summary>
    private static readonly Lazy<(bool Ok, string Why)> display = new(() =>
        (WindowHost.HasDisplay(out var why), why));

    /// <summary>True when the program's own display check would open a window here.</summary>
    public static bool HasDisplay => display.Value.Ok;

    public static string NoDisplayReason =>
        $"The window tests need a display and this machine has none ({display.Value.Why}); run them under xvfb-run (bash .ci/run).";

    /// <summary>The dotnet host that runs the tests, else the one on the path.</summary>
    public static string Dotnet
    {
        get
        {
            // A path that is set but no longer exists is treated like an unset one.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet;
        }
    }

    /// <summary>Runs the program as the user nobody (the superuser reads and writes through any file mode).</summary>
    public static RunResult RunAsNobody(IEnumerable<string> args, string home, string? program = null)
    {
        var info = new ProcessStartInfo("setpriv") { RedirectStandardOutput = true, RedirectStandardError = true };
        // setpriv changes the user and groups first, then env sets HOME, because the child would
        // otherwise inherit the HOME of the user running the tests.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "env", "HOME=" + home, Dotnet, program ?? Program })
            info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the child runs; a full pipe that nobody empties would block
        // it until the time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the program run as nobody did not end");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// Runs the program to its end. A wrapper goes in front of the host: ["strace", "-f"] gives
    /// "strace -f dotnet HopTower.Desktop.dll" and then the arguments.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 90, string? program = null, string[]? wrapper = null)
    {
        var info = new ProcessStartInfo(wrapper is { Length: > 0 } ? wrapper[0] : Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is { Length: > 0 })
        {
            foreach (var w in wrapper.Skip(1)) info.ArgumentList.Add(w);
            info.ArgumentList.Add(Dotnet);
        }
        info.ArgumentList.Add(program ?? Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        // The callback edits a copy of the inherited variables, so removals affect the child and
        // not the tests.
        environment?.Invoke(info.Environment);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"HopTower.Desktop {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new RunResult(p.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>A fresh folder that is removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The Path initializer runs before this body, so the name is already set here.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hoptower-desktop-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Clean-up is best effort: a file still in use must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

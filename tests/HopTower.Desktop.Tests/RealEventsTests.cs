using System.Diagnostics;
using System.Text.RegularExpressions;

namespace HopTower.Desktop.Tests;

/// <summary>
/// Real X events (xdotool) into the real window: a touchpad-style click (press and release
/// together) jumps, two instant Escapes quit, and a drag releases the aim its pixels ask for.
/// Waits poll the save file, the log and the process; nothing is timed.
/// </summary>
public sealed class RealEventsTests
{
    private static bool HasXdotool => File.Exists("/usr/bin/xdotool");

    private static void Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
    }

    private static int Jumps(string db)
    {
        try
        {
            using var c = new SQLite.SQLiteConnection(db, SQLite.SQLiteOpenFlags.ReadOnly);
            return c.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord WHERE IsClear=0");
        }
        catch (Exception) { return -1; } // not there yet, or busy for a moment
    }

    private static bool Poll(Func<bool> done, int seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }

    [SkippableFact]
    public void An_instant_click_jumps_and_two_instant_escapes_quit()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        Skip.IfNot(HasXdotool, "xdotool is missing (bash .ci/run installs it)");
        using var dir = new TempDir();
        var data = dir.File("data");
        var log = Path.Combine(data, "hoptower.log");
        var db = Path.Combine(data, "hoptower.db");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.Program, "--data-dir", data, "--scene", "Stage" }) info.ArgumentList.Add(a);
        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Match place = Match.Empty;
            Assert.True(Poll(() => File.Exists(log) && (place = Regex.Match(File.ReadAllText(log), @"Window (\d+)x(\d+) at \((-?\d+),(-?\d+)\)")).Success
                                   && File.ReadAllText(log).Contains("New run"), 60), "the stage did not start");
            int N(int i) => int.Parse(place.Groups[i].Value);
            var (w, h, x, y) = (N(1), N(2), N(3), N(4));
            var cx = (x + w / 2).ToString();
            var cy = y + h * 55 / 100;

            Xdo("mousemove", cx, cy.ToString(), "click", "1"); // ends the loading wait
            // a slow drag straight down: a jump straight up, which the next taps repeat
            Assert.True(Poll(() =>
            {
                Xdo("mousemove", cx, cy.ToString(), "mousedown", "1");
                Thread.Sleep(150);
                Xdo("mousemove", cx, (cy + 20).ToString());
                Thread.Sleep(100);
                Xdo("mousemove", cx, (cy + 150).ToString()); // strong enough to leave the ground's sensing box each time
                Thread.Sleep(200);
                Xdo("mouseup", "1");
                return Poll(() => Jumps(db) >= 1, 4);
            }, 40), "the drag did not jump");

            // each landing after a flight is logged (not the take-off step's, whose box still finds the platform);
            // a tap is taken only on the ground, so the next one waits for it
            int Landings() => File.Exists(log) ? Regex.Matches(File.ReadAllText(log), "after a flight").Count : 0;
            for (var tap = 2; tap <= 4; tap++)
            {
                var jumped = tap - 1;
                Assert.True(Poll(() => Landings() >= jumped, 20), $"not back on the ground after jump {jumped} ({Landings()} landings):\n{File.ReadAllText(log)}");
                Xdo("click", "1"); // press and release together, as a touchpad taps
                var n = tap;
                Assert.True(Poll(() => Jumps(db) >= n, 10), $"instant click {tap - 1} did not jump ({Jumps(db)} jumps)");
            }

            Xdo("key", "--delay", "0", "Escape", "Escape");
            Assert.True(game.WaitForExit(20_000), "two instant Escapes did not quit");
            Assert.Equal(0, game.ExitCode);
            Assert.Equal(4, Jumps(db));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static Process StartStage(string data)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.Program, "--data-dir", data, "--scene", "Stage" }) info.ArgumentList.Add(a);
        var game = Process.Start(info)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    private static string ReadLog(string log)
    {
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(fs).ReadToEnd();
    }

    [SkippableFact]
    public void A_drag_in_the_window_releases_the_aim_its_pixels_ask_for()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        Skip.IfNot(HasXdotool, "xdotool is missing (bash .ci/run installs it)");
        using var dir = new TempDir();
        var data = dir.File("data");
        var log = Path.Combine(data, "hoptower.log");
        using var game = StartStage(data);
        try
        {
            Match place = Match.Empty;
            Assert.True(Poll(() => File.Exists(log) && (place = Regex.Match(ReadLog(log), @"Window (\d+)x(\d+) at \((-?\d+),(-?\d+)\)")).Success
                                   && ReadLog(log).Contains("New run"), 60), "the stage did not start");
            int N(int i) => int.Parse(place.Groups[i].Value);
            var (w, h, x, y) = (N(1), N(2), N(3), N(4));
            var (cx, cy) = (x + w / 2, y + h * 55 / 100);
            // the canvas fitted into the window, as the host fits it: a pixel is 1/scale canvas units
            var scale = MathF.Min(w / 1080f, h / 1920f);
            Xdo("mousemove", cx.ToString(), cy.ToString(), "click", "1"); // ends the loading wait
            Assert.True(Poll(() => ReadLog(log).Contains("Play of run"), 30), "play did not start");
            int Count(string what) => Regex.Matches(ReadLog(log), Regex.Escape(what)).Count;
            // window pixels, y down: a pull down and sideways jumps up and the other way
            foreach (var (dx, dy) in new[] { (0, 150), (-60, 120), (45, 90) })
            {
                var released = Count("Jump released at");
                var rests = Count("At rest at");
                Xdo("mousemove", cx.ToString(), cy.ToString(), "mousedown", "1");
                Thread.Sleep(120);
                Xdo("mousemove", (cx + dx / 2).ToString(), (cy + dy / 2).ToString());
                Thread.Sleep(80);
                Xdo("mousemove", (cx + dx).ToString(), (cy + dy).ToString());
                Thread.Sleep(150);
                Xdo("mouseup", "1");
                Assert.True(Poll(() => Count("Jump released at") > released, 10), $"the drag {dx},{dy} did not jump:\n{ReadLog(log)}");
                var line = Regex.Matches(ReadLog(log), @"Jump released at (-?[\d.]+)°, strength ([\d.]+)")[released];
                var angle = float.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                var strength = float.Parse(line.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                // the joystick's rule on the pull in canvas units: the way opposite it, min(2·|v|, 1) of the joystick's size
                var v = new System.Numerics.Vector2(dx / scale, -dy / scale) / HopTower.Scenes.StageScene.JoyStickSize;
                var wantAngle = MathF.Atan2(-v.Y, -v.X) * 180f / MathF.PI;
                var wantStrength = MathF.Min(2f * v.Length(), 1f);
                Assert.True(MathF.Abs(angle - wantAngle) < 0.2f && MathF.Abs(strength - wantStrength) < 0.003f,
                    $"a drag of {dx},{dy} px in a {w}x{h} window asks for {wantAngle:0.00}° at {wantStrength:0.0000}; released {angle:0.00}° at {strength:0.0000}");
                Assert.True(Poll(() => Count("At rest at") > rests, 20), $"not at rest after the drag {dx},{dy}");
            }
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}

/*
 * Turns the program's arguments into an Options object and a timed input script into a list of
 * ScriptedInput. Parse walks the arguments once, checks each value as it meets it, then refuses
 * combinations that need both a window and no window. It only stores the script's path; ReadScript
 * opens that path, checks size and lines, and hands them to ParseScript, which reads each line
 * through ParseLine and sorts the events by frame. Bad input found on either route ends in a
 * UsageException whose message names the option or the script line.
 */
using System.Globalization;
using HopTower.Engine;
using HopTower.Storage;

namespace HopTower.Desktop;

/// <summary>One scripted input event and the frame it belongs to (the first frame is 1).</summary>
public readonly record struct ScriptedInput(int Frame, InputEvent Event);

/// <summary>What the command line asked for.</summary>
public sealed class Options
{
    public string? DataDir { get; init; }
    /// <summary>
    /// From Parse this is already reduced by LanguageOf to lower-case letters, such as "ko"; null
    /// means the option was not given.
    /// </summary>
    public string? Language { get; init; }
    /// <summary>
    /// Parse sets this on each call from its own "Main" local, so this default counts only for an
    /// Options built elsewhere; keep the two and the usage text the same.
    /// </summary>
    public string Scene { get; init; } = "Main";
    /// <summary>
    /// Parse does not return this as true together with PlayReplay or Screenshot.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Frames to run before quitting; null runs until the game quits.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// A path, or "-" for standard input. Parse does not open it, so a missing or bad script shows
    /// up only when ReadScript is called.
    /// </summary>
    public string? InputScript { get; init; }
    /// <summary>A window size for this run only; null fits or restores the window.</summary>
    public (int Width, int Height)? Window { get; init; }
    /// <summary>
    /// Only a flag: the arguments after --help are still read, and a bad one still throws.
    /// </summary>
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Write every run's splits to this CSV file and quit.</summary>
    public string? ExportSplits { get; init; }
    /// <summary>Re-simulate this replay headless and say whether it holds.</summary>
    public string? VerifyReplay { get; init; }
    /// <summary>Show this replay in the window.</summary>
    public string? PlayReplay { get; init; }
    /// <summary>Race the ghost of this replay or ghost file.</summary>
    public string? Race { get; init; }
    /// <summary>Write the best cleared run as a LiveSplit splits file and quit.</summary>
    public string? ExportLss { get; init; }
}

/// <summary>A command line that cannot be used; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>
    /// Printed text, kept apart from the switch in Parse, so a new or changed option must be edited
    /// in both. The indentation of the closing quotes is stripped from each line; no text may start
    /// to the left of them.
    /// </summary>
    public const string Usage = """
        Usage: HopTower.Desktop [options]

          --data-dir DIR        folder for saves and the log (default: $XDG_DATA_HOME/HopTower
                                or ~/.local/share/HopTower; %APPDATA%\HopTower on Windows;
                                ~/Library/Application Support/HopTower on macOS)
          --language CODE       device language, e.g. ko or en (default: from the environment)
          --scene NAME          first scene (default: Main)
          --headless            no window and no sound; frames of a fixed 1/60 s
          --frames N            run N frames, then quit normally
          --screenshot FILE     save the last frame as a PNG (needs the window)
          --window WxH          open the window at this size for this run (not remembered);
                                without it the window fits the monitor or opens as last time
          --input-script FILE   timed input, one event a line:
                                  FRAME down X Y | FRAME drag X Y | FRAME up X Y
                                  FRAME back
                                  FRAME key KEY down|up      KEY: left, right, up, space, p,
                                                             escape, a..z, enter, f11, ...
                                  FRAME pad BUTTON down|up   BUTTON: a, b, x, y, start, select,
                                                             up, down, left, right (d-pad)
                                  FRAME pad stick X Y        left stick, X right, Y up, -1..1
                                X, Y of the pointer in canvas units (1080x1920) from the
                                top-left; frames count from 1; blank lines and # comments are
                                skipped. Keys and buttons act through the default bindings
                                (space charges a jump, p pauses, a on the pad charges, ...)
          --export-splits FILE  write the split times of every run (runs/ in the data folder)
                                to FILE as CSV with the columns act,run,time,real_time,
                                assisted,version (game and real time in seconds when the run
                                finished that act), then quit
          --verify-replay FILE  re-simulate a replay (runs/ID.replay) headless and compare it
                                with what was recorded; exit 0 and a last line 'verified',
                                1 with the first frame that differs, 2 for a file that
                                cannot be read
          --play-replay FILE    watch a replay in the window (Space pauses, . steps a frame,
                                - and + change the speed, 1..9 and 0 jump to an act)
          --race FILE           race another player's replay or ghost file: its run climbs
                                beside you as a ghost
          --export-lss FILE     write the best cleared run as a LiveSplit splits file (.lss):
                                ten acts with the best's split times and the best segments
                                in game and real time, and the attempt count; then quit
          --version             print the version
          --help                this text
        """;

    /// <summary>Reads the arguments; a bad command line throws <see cref="UsageException"/>.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        // Null stands for "not given" in all of these. When an option is repeated, the later value
        // overwrites the earlier one.
        string? dataDir = null, language = null, screenshot = null, script = null, export = null, verify = null, play = null, race = null, lss = null;
        string scene = "Main";
        bool headless = false, help = false, version = false;
        int? frames = null;
        (int, int)? window = null;

        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option. It shares the loop's index, so it must
            // be called just once for each option that has a value. A following "--" word counts
            // as a missing value: "--scene --headless" fails on --scene instead of opening a scene
            // named "--headless". A single dash passes, which lets "--input-script -" mean
            // standard input.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value.");
                // Moving the loop's own index makes the for loop skip the value; otherwise it
                // would be read again as an unexpected argument.
                var v = args[++i];
                if (v.Length == 0) throw new UsageException($"{a} needs a value.");
                return v;
            }
            switch (a)
            {
                case "--data-dir": dataDir = Value(); break;
                case "--language":
                    language = LanguageOf(Value());
                    break;
                case "--scene": scene = Value(); break;
                case "--headless": headless = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None allows digits only, so "-5", "+5" and "1.5" are refused,
                    // and so is a number too large for an int.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new UsageException($"--frames takes a whole number of at least 1, not '{f}'.");
                    frames = n;
                    break;
                case "--screenshot": screenshot = Value(); break;
                case "--input-script": script = Value(); break;
                case "--window":
                    var wh = Value();
                    // "540x960" gives the parts 540 and 960. The split is on a lower-case x, so
                    // "540X960" stays one part and is refused, as is "540x960x2" with three.
                    var parts = wh.Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var hh) || ww < 90 || hh < 160 || ww > 16384 || hh > 16384)
                        throw new UsageException($"--window takes a size such as 540x960 (at least 90x160), not '{wh}'.");
                    window = (ww, hh);
                    break;
                case "--help" or "-h": help = true; break;
                case "--version": version = true; break;
                case "--export-splits": export = Value(); break;
                case "--verify-replay": verify = Value(); break;
                case "--play-replay": play = Value(); break;
                case "--race": race = Value(); break;
                case "--export-lss": lss = Value(); break;
                default:
                    // Values must be separate arguments: "--scene=Main" matches no case and lands
                    // here as an unknown option.
                    throw new UsageException(a.StartsWith('-') ? $"Unknown option '{a}'." : $"Unexpected argument '{a}'.");
            }
        }
        // The combinations are checked after the loop so that the order of the options does not
        // matter.
        if (play is not null && headless)
            throw new UsageException("--play-replay needs the window; it cannot be used with --headless.");
        if (headless && screenshot is not null)
            throw new UsageException("--screenshot needs the window; it cannot be used with --headless.");

        return new Options
        {
            DataDir = dataDir, Language = language, Scene = scene, Headless = headless,
            Frames = frames, Screenshot = screenshot, InputScript = script, Window = window, Help = help, Version = version,
            ExportSplits = export, VerifyReplay = verify, PlayReplay = play, Race = race, ExportLss = lss,
        };
    }

    /// <summary>
    /// The language part of a code: "ko-KR", "ko_KR.UTF-8" and "KO" are all "ko", as the
    /// environment's value is read. Anything else throws <see cref="UsageException"/>.
    /// </summary>
    public static string LanguageOf(string value)
    {
        // Only the piece before the first separator is kept: "ko_KR.UTF-8" becomes "ko" and
        // "C.UTF-8" becomes "c". Lower-casing is invariant so that the result does not depend on
        // the machine's culture.
        var code = value.Trim().Split('_', '.', '-', '@')[0].ToLowerInvariant();
        // A value that starts with a separator, such as "-KR", leaves an empty code and is refused
        // here. The length is not limited, so "korean" passes.
        if (code.Length == 0 || !code.All(char.IsAsciiLetterLower))
            throw new UsageException($"--language takes a language code such as ko, en or ko-KR, not '{Cut(value)}'.");
        // "C" and "POSIX" are locale names without a language; they fall back to English.
        return code is "c" or "posix" ? "en" : code;
    }

    /// <summary>Largest input script read, in bytes, and longest line, in characters.</summary>
    public const int MaxScriptBytes = (int)BoundedFile.ScriptCap;
    /// <summary>
    /// Counted without the line ending but with any # comment, since ReadScript checks it before
    /// ParseScript strips comments.
    /// </summary>
    public const int MaxLineLength = 500;

    /// <summary>
    /// Reads an input script file, or standard input for "-"; an unreadable, too large or bad
    /// file (a device or pipe too: only a regular file is opened) throws <see cref="UsageException"/>.
    /// </summary>
    public static List<ScriptedInput> ReadScript(string path)
    {
        // Null bytes mean that reading failed, and problem then says why; both branches below must
        // leave the pair in that state for the single throw after them.
        byte[]? bytes;
        string? problem;
        var name = path == "-" ? "standard input" : path;
        if (path == "-")
        {
            try
            {
                using var stdin = Console.OpenStandardInput();
                bytes = BoundedFile.ReadCapped(stdin, MaxScriptBytes, out problem);
            }
            catch (IOException e) { bytes = null; problem = e.Message; }
        }
        else
        {
            bytes = BoundedFile.Read(path, MaxScriptBytes, out problem);
            // A null result without a problem is how a missing file is told apart from one that
            // could not be read.
            if (bytes is null && problem is null) problem = "there is no such file";
        }
        // The too-large case is recognised by the opening words of the problem text, so rewording
        // that message in BoundedFile would silently send it to the general message.
        if (bytes is null)
            throw new UsageException(problem!.StartsWith("it is larger", StringComparison.Ordinal)
                ? $"The input script {name} is larger than {MaxScriptBytes / (1024 * 1024)} MiB; is it the right file?"
                : $"Cannot read the input script {name}: {problem}");
        var lines = BoundedFile.Text(bytes).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Files with Windows line endings leave a '\r' on each line after the split on '\n'.
            lines[i] = lines[i].TrimEnd('\r');
            if (lines[i].Length > MaxLineLength)
                throw new UsageException($"{name}:{i + 1}: the line is longer than {MaxLineLength} characters: '{Cut(lines[i])}'");
            if (lines[i].Contains('\0'))
                throw new UsageException($"{name}:{i + 1}: the line holds a NUL byte: '{Cut(lines[i])}'; is it a text file?");
        }
        return ParseScript(lines, name);
    }

    /// <summary>A text cut to a readable length for a message, control characters shown as '?'.</summary>
    public static string Cut(string text, int max = 60)
    {
        // Taking one character more than max shows whether the text was longer without walking all
        // of it: with max 60, a text of 60 comes back whole, and one of 61 or more gives 60
        // characters and "…".
        var s = new string(text.Select(c => char.IsControl(c) ? '?' : c).Take(max + 1).ToArray());
        return s.Length > max ? s[..max] + "…" : s;
    }

    /// <summary>
    /// The name is used only in error messages. Length and NUL checks are done in ReadScript, not
    /// here.
    /// </summary>
    public static List<ScriptedInput> ParseScript(IReadOnlyList<string> lines, string name = "script")
    {
        var list = new List<ScriptedInput>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            // A # starts a comment anywhere in the line, so "10 back # leave" is read as "10
            // back". A line left with no words is skipped but still counts in the line numbers of
            // messages.
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            var e = ParseLine(parts) ??
                throw new UsageException($"{name}:{i + 1}: cannot read '{Cut(lines[i].Trim())}'; expected 'FRAME down|drag|up X Y', 'FRAME back', 'FRAME key KEY down|up', 'FRAME pad BUTTON down|up' or 'FRAME pad stick X Y'.");
            // Frames may stand in any order in the file: events for frames 5, 2, 5 come out as 2,
            // 5, 5, the two of frame 5 in file order.
            list.Add(e);
        }
        // Events of one frame keep their order in the file.
        return list.Select((e, index) => (e, index)).OrderBy(p => p.e.Frame).ThenBy(p => p.index).Select(p => p.e).ToList();
    }

    /// <summary>
    /// Returns null for anything it cannot read, which ParseScript turns into the message with the
    /// line number. It needs at least one word in p. Commands and button names must be lower case;
    /// key names may be in any case.
    /// </summary>
    private static ScriptedInput? ParseLine(string[] p)
    {
        if (!int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)) return null;
        // Frame 0 is accepted and means the first frame; a negative number has already failed the
        // digits-only parse.
        frame = Math.Max(frame, 1);
        switch (p[1..])
        {
            case [var kind, var xs, var ys] when kind is "down" or "drag" or "up":
                // Any finite position passes, also one outside the canvas.
                if (!TryCoord(xs, out var x) || !TryCoord(ys, out var top)) return null;
                // On the 1080x1920 canvas, 120 from the top becomes 1800 from the bottom.
                var y = Canvas.Height - top; // the engine's y runs upward from the bottom
                return new ScriptedInput(frame, kind switch
                {
                    "down" => InputEvent.Down(x, y),
                    "drag" => InputEvent.Move(x, y),
                    _ => InputEvent.Up(x, y),
                });
            case ["back"]:
                return new ScriptedInput(frame, InputEvent.BackKey());
            case ["key", var name, var state and ("down" or "up")]:
                // TryKey also refuses a leading digit or minus, because Enum.TryParse would take
                // such text as a number and not as a name.
                if (!TryKey(name, out var key)) return null;
                return new ScriptedInput(frame, InputEvent.KeyEvent(key, state == "down"));
            case ["pad", "stick", var xs, var ys]:
                // Unlike the pointer's, this Y is not flipped, as the script already gives it
                // upward. Exactly -1 and 1 are allowed.
                if (!TryCoord(xs, out var sx) || !TryCoord(ys, out var sy) || Math.Abs(sx) > 1 || Math.Abs(sy) > 1) return null;
                return new ScriptedInput(frame, InputEvent.PadStick(sx, sy));
            case ["pad", var name, var state and ("down" or "up")]:
                if (!TryPad(name, out var button)) return null;
                return new ScriptedInput(frame, InputEvent.PadEvent(button, state == "down"));
            default:
                return null;
        }
    }

    /// <summary>A key by its name, any case ("space", "Left", "p"); numbers are not names.</summary>
    public static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key) && !char.IsAsciiDigit(name[0]) && name[0] != '-';

    /// <summary>
    /// An unknown name becomes -1, which the IsDefined check turns into false; this holds only
    /// while no PadButton member has that value.
    /// </summary>
    private static bool TryPad(string name, out PadButton button)
    {
        button = name switch
        {
            "a" => PadButton.A, "b" => PadButton.B, "x" => PadButton.X, "y" => PadButton.Y,
            "start" => PadButton.Start, "select" => PadButton.Select,
            "up" => PadButton.DpadUp, "down" => PadButton.DpadDown, "left" => PadButton.DpadLeft, "right" => PadButton.DpadRight,
            _ => (PadButton)(-1),
        };
        return Enum.IsDefined(button);
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on machines that write a decimal comma. Parsing
    /// can succeed with NaN or infinity, so the finite check is needed: NaN would slip past the
    /// stick's range test, as comparing it with 1 is false.
    /// </summary>
    private static bool TryCoord(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}

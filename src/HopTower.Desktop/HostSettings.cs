using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Storage;

namespace HopTower.Desktop;

/// <summary>
/// The host's own small settings file in the data folder, <c>host-settings.json</c>: the
/// window's size, place, monitor and full screen, and the key bindings. The save file is not
/// the place for them. Written through the data folder's room (temp file, flush, rename), so a
/// crash leaves the old or the new file. A damaged file is put aside with a log line and a
/// notice and the defaults are used; a file that cannot be read is left alone and never
/// written over. The old <c>host-settings.txt</c> (key=value lines) is read when there is no
/// JSON file yet, so its values are kept; it is left where it is.
/// </summary>
public sealed class HostSettings
{
    public const string FileName = "host-settings.json";
    /// <summary>The file of earlier versions, read once when the JSON file is not there yet.</summary>
    public const string OldFileName = "host-settings.txt";
    private const string Header = "# HopTower window and key settings";

    /// <summary>The windowed size and place (kept while in full screen); null until known.</summary>
    public WindowRect? Window { get; set; }
    public int Monitor { get; set; }
    public bool FullScreen { get; set; }
    /// <summary>Key binding lines as <see cref="InputBindings.KeyLines"/> makes them; empty for the defaults.</summary>
    public List<string> KeyLines { get; } = new();

    /// <summary>False when the file could not be read: it is then never written over.</summary>
    public bool Writable { get; private set; } = true;

    /// <summary>What went wrong with the file, in a line for the player (in the player's language); null when nothing did.</summary>
    public string? Problem { get; private set; }

    /// <summary>Defaults that are never written (a window that must touch no file).</summary>
    public static HostSettings Untouched() => new() { Writable = false };

    public static string PathIn(string dataPath) => System.IO.Path.Combine(dataPath, FileName);
    public static string OldPathIn(string dataPath) => System.IO.Path.Combine(dataPath, OldFileName);

    /// <summary>Reads the file; a missing one gives the defaults (or the old file's values), a damaged one is put aside.</summary>
    public static HostSettings Load(string dataPath)
    {
        var path = PathIn(dataPath);
        var s = new HostSettings();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return LoadOld(dataPath);
            // only a regular file, and no more than settings take: a larger one is damaged
            var read = BoundedFile.Read(path, BoundedFile.SettingsCap, out var unreadable);
            if (read is null && unreadable is not null && BoundedFile.KindOf(path) == FileKind.Regular && new FileInfo(path).Length > BoundedFile.SettingsCap)
                return PutAside(path, unreadable);
            bytes = read ?? throw new IOException(unreadable ?? "it is gone");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the host settings {path}: {e.Message}; the defaults are used and the file is left as it is");
            s.Writable = false;
            s.Problem = Texts.Format("host.unreadable", FileName);
            return s;
        }
        var problem = "no settings in it";
        try
        {
            if (JsonSerializer.Deserialize(bytes, HostJson.Default.HostSettingsFile) is { } file && Take(file, s, out problem)) return s;
        }
        catch (JsonException e) { problem = e.Message; }
        return PutAside(path, problem);
    }

    /// <summary>The key=value file of earlier versions; its values are kept in the JSON file at the next save.</summary>
    private static HostSettings LoadOld(string dataPath)
    {
        var old = OldPathIn(dataPath);
        var s = new HostSettings();
        string[] lines;
        try
        {
            if (!File.Exists(old)) return s;
            var text = BoundedFile.ReadText(old, BoundedFile.SettingsCap, out var unreadable) ?? throw new IOException(unreadable ?? "it is gone");
            lines = text.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            if (lines.Length > 0 && lines[^1].Length == 0) lines = lines[..^1];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the old host settings {old}: {e.Message}; the defaults are used and the file is left as it is");
            return s;
        }
        if (Parse(lines, s, out var problem))
        {
            Log.Info($"Host settings taken from {old}; they are kept in {FileName} from now on");
            return s;
        }
        Log.Error($"The old host settings {old} are damaged ({problem}); the defaults are used and the file is left as it is");
        return new HostSettings();
    }

    private static HostSettings PutAside(string path, string problem)
    {
        try
        {
            var aside = DataFiles.SetAside(path);
            Log.Error($"The host settings {path} are damaged ({problem}); they were kept as {aside} and the defaults are used");
            return new HostSettings { Problem = Texts.Format("host.damaged", System.IO.Path.GetFileName(aside)) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The host settings {path} are damaged ({problem}) and could not be put aside ({e.Message}); the defaults are used and the file is left as it is");
            return new HostSettings { Writable = false, Problem = Texts.Format("host.damaged_kept", FileName) };
        }
    }

    /// <summary>The file's values, checked as the old lines were; false with the first fault.</summary>
    private static bool Take(HostSettingsFile file, HostSettings s, out string problem)
    {
        problem = "";
        if (file.Window is { } r)
        {
            if (r.Width < 1 || r.Height < 1) { problem = "window"; return false; }
            s.Window = r;
        }
        if (file.Monitor < 0) { problem = "monitor"; return false; }
        s.Monitor = file.Monitor;
        s.FullScreen = file.FullScreen;
        var keys = file.Keys ?? [];
        var problems = new List<string>();
        new InputBindings().ReadKeyLines(keys, problems);
        if (problems.Count > 0) { problem = problems[0]; return false; }
        s.KeyLines.AddRange(keys);
        return true;
    }

    private static bool Parse(string[] lines, HostSettings s, out string problem)
    {
        problem = "";
        if (lines.Length == 0 || lines[0] != Header) { problem = "no header line"; return false; }
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) { problem = $"line {i + 1}: '{line}'"; return false; }
            var name = line[..eq];
            var value = line[(eq + 1)..];
            switch (name)
            {
                case "window":
                    var n = Ints(value);
                    if (n is not [var x, var y, var w, var h] || w < 1 || h < 1) { problem = $"line {i + 1}: window"; return false; }
                    s.Window = new WindowRect(x, y, w, h);
                    break;
                case "monitor":
                    if (Ints(value) is not [var m] || m < 0) { problem = $"line {i + 1}: monitor"; return false; }
                    s.Monitor = m;
                    break;
                case "fullscreen":
                    if (value is not ("0" or "1")) { problem = $"line {i + 1}: fullscreen"; return false; }
                    s.FullScreen = value == "1";
                    break;
                case var k when k.StartsWith("key.", StringComparison.Ordinal):
                    s.KeyLines.Add(k[4..] + "=" + value);
                    break;
                default:
                    problem = $"line {i + 1}: unknown setting '{name}'";
                    return false;
            }
        }
        // the bindings must read cleanly too
        var problems = new List<string>();
        new InputBindings().ReadKeyLines(s.KeyLines, problems);
        if (problems.Count > 0) { problem = problems[0]; return false; }
        return true;
    }

    private static int[]? Ints(string value)
    {
        var parts = value.Split(',');
        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result[i])) return null;
        return result;
    }

    /// <summary>Applies the stored keys to the bindings (the defaults stay for actions not stored).</summary>
    public void ApplyKeys(InputBindings bindings)
    {
        if (KeyLines.Count == 0) return;
        var problems = new List<string>();
        bindings.ReadKeyLines(KeyLines, problems);
    }

    /// <summary>Takes the keys from the bindings; the defaults are not written out.</summary>
    public void TakeKeys(InputBindings bindings)
    {
        KeyLines.Clear();
        if (!bindings.IsDefault) KeyLines.AddRange(bindings.KeyLines());
    }

    /// <summary>The file's contents as they are written.</summary>
    public byte[] ToJson() =>
        JsonSerializer.SerializeToUtf8Bytes(new HostSettingsFile(Window, Monitor, FullScreen, KeyLines.ToList()), HostJson.Default.HostSettingsFile);

    /// <summary>Writes the file through the data folder's atomic write; false (with a log line) when it could not.</summary>
    public bool Save(string dataPath)
    {
        var path = PathIn(dataPath);
        if (!Writable) return false;
        try
        {
            DataFiles.WriteAtomic(path, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the host settings {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>What <c>host-settings.json</c> holds.</summary>
public sealed record HostSettingsFile(WindowRect? Window, int Monitor, bool FullScreen, List<string>? Keys);

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(HostSettingsFile))]
internal sealed partial class HostJson : JsonSerializerContext;

/// <summary>A window's place and size in screen pixels (top-left corner).</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public long Overlap(WindowRect o)
    {
        var w = Math.Min(X + Width, o.X + o.Width) - Math.Max(X, o.X);
        var h = Math.Min(Y + Height, o.Y + o.Height) - Math.Max(Y, o.Y);
        return w > 0 && h > 0 ? (long)w * h : 0;
    }
}

/// <summary>Where the window opens: a fitted first size, or the remembered one when it is still on a monitor.</summary>
public static class WindowPlacement
{
    /// <summary>Share of the monitor's height that the first window may take (panels and the title bar need the rest).</summary>
    public const float HeightShare = 0.9f;
    /// <summary>Of a restored window at least this much (in each direction) must lie on the monitors, its top edge included.</summary>
    public const int MinVisible = 120;
    /// <summary>The smallest window worth restoring (the least the window can be resized to).</summary>
    public const int MinWidth = 90, MinHeight = 160;

    /// <summary>The largest 9:16 size whose height is at most <see cref="HeightShare"/> of the monitor's (and that fits its width).</summary>
    public static (int Width, int Height) FirstSize(int monitorWidth, int monitorHeight)
    {
        var k = (int)Math.Min(MathF.Floor(monitorHeight * HeightShare / 16f), MathF.Floor(monitorWidth * HeightShare / 9f));
        k = Math.Max(k, 10);
        return (9 * k, 16 * k);
    }

    /// <summary>The first window, centred on a monitor.</summary>
    public static WindowRect First(WindowRect monitor)
    {
        var (w, h) = FirstSize(monitor.Width, monitor.Height);
        return new WindowRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>
    /// The remembered window when its top edge and a fair piece of it lie on the monitors
    /// (and it is not larger than every monitor); otherwise null, and the window opens fitted.
    /// </summary>
    public static WindowRect? Restore(WindowRect saved, IReadOnlyList<WindowRect> monitors)
    {
        if (saved.Width < MinWidth || saved.Height < MinHeight) return null;
        if (!monitors.Any(m => saved.Width <= m.Width && saved.Height <= m.Height)) return null;
        // monitors do not overlap, so the window's visible part is the sum over them
        var strip = saved with { Height = 1 }; // the top edge, under the title bar
        long stripVisible = 0, visible = 0;
        foreach (var m in monitors)
        {
            stripVisible += strip.Overlap(m);
            visible += saved.Overlap(m);
        }
        var needStrip = (long)Math.Min(MinVisible, saved.Width) * strip.Height;
        var needArea = (long)Math.Min(MinVisible, saved.Width) * Math.Min(MinVisible, saved.Height);
        return stripVisible >= needStrip && visible >= needArea ? saved : null;
    }
}

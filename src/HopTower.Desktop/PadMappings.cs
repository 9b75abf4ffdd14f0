using HopTower.Localisation;
using System.Text;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// Pad mappings beyond the ones built into the window library: the lines of the
/// SDL_GAMECONTROLLERCONFIG variable (as launchers set it) and of a gamecontrollerdb.txt in
/// the data folder, in the community mapping file's format
/// ("GUID,name,a:b0,b:b1,…,platform:Linux,"). Lines that are not mappings are left out and counted.
/// </summary>
public static class PadMappings
{
    public const string FileName = "gamecontrollerdb.txt";
    public const string Variable = "SDL_GAMECONTROLLERCONFIG";
    /// <summary>The community file is about 300 KB; anything far larger is not a mapping file.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>What one source held.</summary>
    public readonly record struct Counted(int Mappings, int ForThisSystem, int Skipped);

    /// <summary>The system's name in a mapping's platform field.</summary>
    public static string Platform() =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : "Linux";

    /// <summary>True for a line in the mapping format: a 32-digit hex GUID, a name, and at least one binding.</summary>
    public static bool IsMapping(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3 || fields[0].Length != 32 || !fields[0].All(Uri.IsHexDigit) || fields[1].Length == 0) return false;
        return fields.Skip(2).Any(static f => f.IndexOf(':') > 0);
    }

    /// <summary>The mapping lines of a text (comments, blanks and damaged lines left out), with the counts.</summary>
    public static (List<string> Lines, Counted Count) Parse(string text, string platform)
    {
        var lines = new List<string>();
        int forThis = 0, skipped = 0;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!IsMapping(line)) { skipped++; continue; }
            lines.Add(line);
            var p = line.Split(',').FirstOrDefault(static f => f.StartsWith("platform:", StringComparison.Ordinal));
            if (p is null || p["platform:".Length..] == platform) forThis++;
        }
        return (lines, new Counted(lines.Count, forThis, skipped));
    }

    /// <summary>
    /// Reads the data folder's mapping file: only a regular file, and only up to the size cap.
    /// Null when there is none; a file that cannot be used is named in <paramref name="problem"/> and left as it is.
    /// </summary>
    public static string? ReadFile(string dataPath, out string? problem)
    {
        problem = null;
        var path = Path.Combine(dataPath, FileName);
        try
        {
            if (Directory.Exists(path)) return Fail(out problem, $"{path} is a folder, not a mapping file");
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // a pipe or a device has no length: it is never opened (a pipe would wait for a writer)
            if (info.Length == 0) return "";
            if (info.Length > MaxFileBytes) return Fail(out problem, $"{path} is {info.Length / 1024} KB, more than a mapping file holds ({MaxFileBytes / 1024} KB)");
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[info.Length]; // the file may grow meanwhile: no more than this is read
            var read = 0;
            while (read < buffer.Length)
            {
                var n = f.Read(buffer, read, buffer.Length - read);
                if (n == 0) break;
                read += n;
            }
            return Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(out problem, $"cannot read {path}: {e.Message}");
        }
    }

    private static string? Fail(out string? problem, string text)
    {
        problem = text;
        return null;
    }

    /// <summary>
    /// Hands the variable's and the file's mappings to <paramref name="apply"/> (the window
    /// library), says the counts in the log, and on screen what could not be read.
    /// </summary>
    public static int Load(string dataPath, Func<string?> variable, Func<string, int> apply, Overlay overlay)
    {
        var total = 0;
        var platform = Platform();
        void Give(string text, string source)
        {
            var (lines, count) = Parse(text, platform);
            if (lines.Count > 0 && apply(string.Join('\n', lines) + "\n") == 0)
                Log.Error($"The window library refused the pad mappings of {source}");
            Log.Info($"Pad mappings: {count.Mappings} read from {source} ({count.ForThisSystem} for {platform}" +
                     (count.Skipped > 0 ? $", {count.Skipped} lines that are no mapping left out)" : ")"));
            total += count.Mappings;
        }
        if (variable() is { Length: > 0 } env) Give(env, Variable);
        var file = ReadFile(dataPath, out var problem);
        if (problem is not null)
        {
            Log.Error($"Pad mappings not read: {problem}; the file is left as it is");
            overlay.ShowNotice(Texts.Format("pad.mappings_unreadable", FileName));
        }
        else if (file is not null) Give(file, FileName);
        return total;
    }
}

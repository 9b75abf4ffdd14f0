using HopTower.Localisation;
using System.Globalization;
using HopTower.Engine;
using HopTower.Storage;

namespace HopTower.Racing;

/// <summary>
/// The racing files of the data folder: <c>runs/&lt;PlayId&gt;.json</c> (splits),
/// <c>runs/&lt;PlayId&gt;.ghost</c> (the recorded path) and <c>race-options.json</c>.
/// Writes and set-asides go through the data folder's room (<see cref="DataFiles"/>); a file
/// that cannot be read is moved aside, never overwritten or deleted.
/// </summary>
public static class RaceFiles
{
    public const string RunsFolder = "runs";
    public const string OptionsFile = "race-options.json";

    // files that were found damaged but could not be moved aside: never written over
    private static readonly HashSet<string> keepOut = new(StringComparer.Ordinal);

    public static string RunsPath => Path.Combine(App.DataPath, RunsFolder);
    public static string SplitsPath(int playId) => Path.Combine(RunsPath, playId.ToString(CultureInfo.InvariantCulture) + ".json");
    public static string GhostPath(int playId) => Path.Combine(RunsPath, playId.ToString(CultureInfo.InvariantCulture) + ".ghost");
    public static string OptionsPath => Path.Combine(App.DataPath, OptionsFile);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through a flushed temp file
    /// and a rename. A failure is logged and shown once per cause; it returns false.
    /// </summary>
    public static bool WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        if (KeptOut(path)) return false;
        try { DataFiles.WriteAtomic(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Failed("write", path, e); }
        DataFiles.Clear(WriteCause);
        return true;
    }

    private const string WriteCause = "race|write";

    /// <summary>
    /// Adds <paramref name="bytes"/> at the end of an existing file and flushes them to the disk.
    /// A failure is logged and shown once per cause; it returns false, and the file may then end in
    /// a torn tail that its reader cuts (so the caller writes the whole file next time).
    /// </summary>
    public static bool Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (KeptOut(path)) return false;
        try { DataFiles.Append(path, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Failed("add to", path, e); }
        DataFiles.Clear(WriteCause);
        return true;
    }

    private static bool KeptOut(string path)
    {
        if (!keepOut.Contains(path)) return false;
        Log.Error($"{path} was found damaged and could not be moved aside; it is not written over");
        return true;
    }

    private static bool Failed(string what, string path, Exception e)
    {
        Log.Error($"Cannot {what} {path}: {e.Message}");
        DataFiles.Report(WriteCause, Texts.Format("race.cannot_save", e.Message));
        return false;
    }

    /// <summary>
    /// The file's bytes, or null when it is missing or cannot be read. Only a regular file is
    /// read: anything else (a device, a pipe) is logged and left alone; one larger than
    /// <paramref name="cap"/> is damaged and set aside.
    /// </summary>
    public static byte[]? ReadAll(string path, long cap)
    {
        var bytes = BoundedFile.Read(path, cap, out var problem);
        if (problem is null) return bytes;
        if (BoundedFile.KindOf(path) == FileKind.Regular && File.Exists(path) && new FileInfo(path).Length > cap)
        {
            SetAside(path, problem);
            return null;
        }
        Log.Error($"Cannot read {path}: {problem}; it is ignored and left as it is");
        keepOut.Add(path);
        DataFiles.Report("race|unreadable|" + path, Texts.Format("race.unreadable", Path.GetFileName(path)));
        return null;
    }

    /// <summary>
    /// A file that was read but makes no sense: logged, moved aside under a dated name and
    /// otherwise ignored. When it cannot be moved it is left alone and never written over.
    /// </summary>
    public static void SetAside(string path, string why)
    {
        try
        {
            var kept = DataFiles.SetAside(path);
            Log.Error($"{path} is damaged ({why}); it is ignored and kept as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOut.Add(path);
            Log.Error($"{path} is damaged ({why}) and cannot be moved aside ({e.Message}); it is ignored and left as it is");
        }
        DataFiles.Report("race|damaged|" + path, Texts.Format("race.damaged", Path.GetFileName(path)));
    }

    /// <summary>Forgets the causes shown and the files kept out (a new data folder, a test).</summary>
    public static void Reset()
    {
        DataFiles.Clear("race|");
        keepOut.Clear();
    }

}

using HopTower.Localisation;
using System.Globalization;
using HopTower.Engine;
using HopTower.Storage;

namespace HopTower.Racing;

/// <summary>
/// The racing files of the data folder: <c>runs/&lt;PlayId&gt;.json</c> (splits),
/// <c>runs/&lt;PlayId&gt;.ghost</c> (the recorded path) and <c>race-options.json</c>.
/// Writes go to a temp file that is flushed and renamed over the old one; a file that cannot
/// be read is moved aside under a dated name, never overwritten or deleted.
/// </summary>
public static class RaceFiles
{
    public const string RunsFolder = "runs";
    public const string OptionsFile = "race-options.json";

    // causes already shown on screen, so a lasting problem shows once while it lasts
    private static readonly HashSet<string> shown = new(StringComparer.Ordinal);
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
        if (keepOut.Contains(path))
        {
            Log.Error($"{path} was found damaged and could not be moved aside; it is not written over");
            return false;
        }
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            shown.Remove("write");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { /* the temp file is ours; a later write replaces it */ }
            Log.Error($"Cannot write {path}: {e.Message}");
            Notice("write", Texts.Format("race.cannot_save", e.Message));
            return false;
        }
    }

    /// <summary>
    /// Adds <paramref name="bytes"/> at the end of an existing file and flushes them to the disk.
    /// A failure is logged and shown once per cause; it returns false, and the file may then end in
    /// a torn tail that its reader cuts (so the caller writes the whole file next time).
    /// </summary>
    public static bool Append(string path, ReadOnlySpan<byte> bytes)
    {
        if (keepOut.Contains(path))
        {
            Log.Error($"{path} was found damaged and could not be moved aside; it is not written over");
            return false;
        }
        try
        {
            using (var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None))
            {
                f.Seek(0, SeekOrigin.End);
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            shown.Remove("write");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot add to {path}: {e.Message}");
            Notice("write", Texts.Format("race.cannot_save", e.Message));
            return false;
        }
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
        Notice("unreadable:" + path, Texts.Format("race.unreadable", Path.GetFileName(path)));
        return null;
    }

    /// <summary>
    /// A file that was read but makes no sense: logged, moved aside under a dated name and
    /// otherwise ignored. When it cannot be moved it is left alone and never written over.
    /// </summary>
    public static void SetAside(string path, string why)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var kept = path + ".damaged-" + stamp;
        for (var n = 2; File.Exists(kept); n++) kept = path + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(path, kept);
            Log.Error($"{path} is damaged ({why}); it is ignored and kept as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOut.Add(path);
            Log.Error($"{path} is damaged ({why}) and cannot be moved aside ({e.Message}); it is ignored and left as it is");
        }
        Notice("damaged:" + path, Texts.Format("race.damaged", Path.GetFileName(path)));
    }

    /// <summary>Forgets the causes shown and the files kept out (a new data folder, a test).</summary>
    public static void Reset()
    {
        shown.Clear();
        keepOut.Clear();
    }

    private static void Notice(string cause, string text)
    {
        if (!shown.Add(cause)) return;
        GameLoop.Current.Overlay.ShowNotice(text);
    }
}

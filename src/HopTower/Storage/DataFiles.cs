using System.Globalization;
using System.Runtime.InteropServices;
using HopTower.Engine;

namespace HopTower.Storage;

/// <summary>Something about a file of the data folder the player should know, in the player's language. Cause is empty for one-off reports.</summary>
public sealed record StorageProblem(string Cause, string Text);

/// <summary>
/// The data folder's one room for files: the atomic write (temp file, flush, rename, folder
/// sync where the system has it), the set-aside of a damaged file under one naming rule
/// (<c>NAME.damaged-yyyyMMdd-HHmmss</c> in local time, <c>-2</c>, <c>-3</c> … on a clash) and
/// the one event by which every problem reaches the screen. The save file, its backup, the
/// racing files and the host settings all go through here.
/// </summary>
public static class DataFiles
{
    /// <summary>The clock of the set-aside names.</summary>
    public static DateTime Now => DateTime.Now;

    /// <summary>A problem the player should know of. The game shows it (<c>Game.StorageNotices</c>).</summary>
    public static event Action<StorageProblem>? Problem;

    // causes that last (a full disk, a read-only folder) and were said; said again after they were cleared
    private static readonly HashSet<string> lasting = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Says a problem once while its cause lasts (until <see cref="Clear"/>).</summary>
    public static void Report(string cause, string text)
    {
        lock (gate)
            if (!lasting.Add(cause)) return;
        Problem?.Invoke(new StorageProblem(cause, text));
    }

    /// <summary>Says a one-off problem (a file set aside, a restore) every time.</summary>
    public static void Announce(string text) => Problem?.Invoke(new StorageProblem("", text));

    /// <summary>True while any lasting cause is said and not cleared (a cheap look before <see cref="Clear"/>).</summary>
    public static bool HasLasting
    {
        get { lock (gate) return lasting.Count > 0; }
    }

    /// <summary>Forgets the lasting causes that start with <paramref name="prefix"/>; true when there were any.</summary>
    public static bool Clear(string prefix)
    {
        lock (gate) return lasting.RemoveWhere(k => k.StartsWith(prefix, StringComparison.Ordinal)) > 0;
    }

    /// <summary>Forgets every lasting cause (a new data folder, a test).</summary>
    public static void Reset()
    {
        lock (gate) lasting.Clear();
    }

    // ---- writing ----

    /// <summary>
    /// Writes the bytes to a temp file beside <paramref name="path"/>, flushes it to the disk and
    /// renames it over the file, so a crash leaves the old file or the new one, never half of one.
    /// A failure throws (IOException or UnauthorizedAccessException) and leaves the old file.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            Replace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { /* ours; the next write replaces it */ }
            throw;
        }
    }

    /// <summary>Adds bytes at the end of an existing file and flushes them to the disk; a failure throws (a torn tail is the reader's to cut).</summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.None);
        f.Seek(0, SeekOrigin.End);
        f.Write(bytes);
        f.Flush(flushToDisk: true);
    }

    /// <summary>Renames a finished file over another and makes the rename last (the folder synced).</summary>
    public static void Replace(string from, string to)
    {
        File.Move(from, to, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(to))!);
    }

    /// <summary>Flushes a folder's entries to the disk, so a rename in it survives a power loss; where the system has no such call, nothing.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // a rename there is made lasting by the file system itself
        var fd = open(folder, 0);
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc")] private static extern int close(int fd);

    // ---- setting aside ----

    /// <summary>
    /// The name a damaged file is kept under: <c>path.LABEL-yyyyMMdd-HHmmss</c>, with <c>-2</c>,
    /// <c>-3</c> … when that name (or one of its side files) is taken.
    /// </summary>
    public static string AsideName(string path, string label = "damaged", IReadOnlyList<string>? sides = null, DateTime? at = null)
    {
        var stem = path + "." + label + "-" + (at ?? Now).ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = stem;
        for (var n = 2; Taken(name, sides); n++) name = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private static bool Taken(string name, IReadOnlyList<string>? sides) =>
        File.Exists(name) || Directory.Exists(name) || (sides?.Any(s => File.Exists(name + s)) ?? false);

    /// <summary>
    /// Renames a damaged file (and the side files named by their endings, e.g. "-journal") to
    /// its set-aside name and returns that name; never deletes. A failure throws and the file
    /// stays where it was.
    /// </summary>
    public static string SetAside(string path, params string[] sides)
    {
        var kept = AsideName(path, "damaged", sides);
        File.Move(path, kept);
        foreach (var side in sides)
            if (File.Exists(path + side)) File.Move(path + side, kept + side);
        Log.Info($"{path} was set aside as {kept}");
        return kept;
    }
}

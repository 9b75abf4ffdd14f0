using System.Runtime.InteropServices;
using System.Text;

namespace HopTower.Storage;

/// <summary>What a path names, as far as reading it goes.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// Reads files the game did not write itself this run (the data folder's files, the command
/// line's): only a regular file is opened (a FIFO would hang the open, a device never ends),
/// and at most a size cap fit for the file's kind is read, so a huge file or a link to
/// /dev/zero is refused instead of filling the memory.
/// </summary>
public static class BoundedFile
{
    /// <summary>Caps by kind of file, in bytes.</summary>
    public const long SettingsCap = 256 * 1024;
    public const long SplitsCap = 256 * 1024;
    public const long OptionsCap = 64 * 1024;
    public const long GhostCap = 64L * 1024 * 1024;
    public const long ScriptCap = 8 * 1024 * 1024;

    /// <summary>What <paramref name="path"/> names (links followed).</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return FileKind.Directory;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        var status = new byte[StatusSize];
        if (Unix.Stat(path, status) != 0) return Directory.Exists(path) || File.Exists(path) ? FileKind.Other : FileKind.Missing;
        return KindOfMode(BitConverter.ToInt32(status, 4));
    }

    /// <summary>"a directory", "a device or pipe", or null for a regular file or nothing there.</summary>
    public static string? NotRegular(string path) => KindOf(path) switch
    {
        FileKind.Directory => "a folder, not a file",
        FileKind.Other => "not a regular file (a device, pipe or socket)",
        _ => null,
    };

    /// <summary>
    /// The file's bytes; null with <paramref name="problem"/> null when there is no file; null
    /// with the reason in <paramref name="problem"/> when it is not a regular file, is larger
    /// than <paramref name="cap"/> or cannot be read.
    /// </summary>
    public static byte[]? Read(string path, long cap, out string? problem)
    {
        problem = null;
        switch (KindOf(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Directory: problem = "it is a folder, not a file"; return null;
            case FileKind.Other: problem = "it is not a regular file (a device, pipe or socket)"; return null;
        }
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            return ReadCapped(s, cap, out problem);
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>At most <paramref name="cap"/> bytes of a stream (standard input too); null with the reason when there are more.</summary>
    public static byte[]? ReadCapped(Stream s, long cap, out string? problem)
    {
        problem = null;
        var buffer = new byte[(int)Math.Min(cap + 1, 64 * 1024)];
        using var kept = new MemoryStream();
        int n;
        // one byte past the cap is enough to know
        while (kept.Length <= cap && (n = s.Read(buffer, 0, (int)Math.Min(buffer.Length, cap + 1 - kept.Length))) > 0) kept.Write(buffer, 0, n);
        if (kept.Length > cap)
        {
            problem = $"it is larger than {SizeText(cap)}";
            return null;
        }
        return kept.ToArray();
    }

    /// <summary>The file as UTF-8 text (a byte-order mark dropped); as <see cref="Read"/> otherwise.</summary>
    public static string? ReadText(string path, long cap, out string? problem)
    {
        var bytes = Read(path, cap, out problem);
        return bytes is null ? null : Text(bytes);
    }

    /// <summary>UTF-8 text without its byte-order mark.</summary>
    public static string Text(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    public static string SizeText(long bytes) =>
        bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MiB" : $"{bytes / 1024} KiB";

    private static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        _ => FileKind.Other,
    };

    // the runtime's own portable stat (its mode uses the same type bits on every Unix); the
    // first two ints are its flags and mode, the rest is room for the fields after them
    private const int StatusSize = 512;

    private static class Unix
    {
        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
        public static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
    }
}

using HopTower.Storage;

namespace HopTower.Desktop;

/// <summary>
/// The data folder before the game uses it: one that cannot hold the save (a file, a device,
/// a folder whose save or marker is a folder) is refused with what is wrong, and one copy of
/// the game at a time holds it through an exclusive lock on <c>hoptower.lock</c> (the system
/// lets go of it when the program ends, however it ends).
/// </summary>
public static class DataFolder
{
    public const string LockName = "hoptower.lock";

    // the files of the folder that must be files when they are there
    private static readonly string[] Files = { "hoptower.db", "version", Program.LogFileName, LockName, "hoptower.db-wal", "hoptower.db-shm", "hoptower.db-journal" };

    /// <summary>Null when the folder can be used (or made); else what is wrong, in a sentence.</summary>
    public static string? Problem(string path)
    {
        switch (BoundedFile.KindOf(path))
        {
            case FileKind.Regular: return $"The data folder {path} is a file, not a folder.";
            case FileKind.Other: return $"The data folder {path} is a device or pipe, not a folder.";
            case FileKind.Missing:
                // the nearest part of the path that is there must be a folder
                for (var up = Path.GetDirectoryName(path); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
                {
                    var kind = BoundedFile.KindOf(up);
                    if (kind == FileKind.Missing) continue;
                    return kind == FileKind.Directory ? null : $"The data folder {path} cannot be made: {up} is not a folder.";
                }
                return null;
        }
        foreach (var name in Files)
        {
            var file = Path.Combine(path, name);
            switch (BoundedFile.KindOf(file))
            {
                case FileKind.Directory: return $"The data folder {path} cannot be used: {file} is a folder, not a file.";
                case FileKind.Other: return $"The data folder {path} cannot be used: {file} is a device or pipe, not a file.";
            }
        }
        return null;
    }

    /// <summary>
    /// Takes the folder's lock. Null with <paramref name="held"/> true when another copy of
    /// the game holds it; null with <paramref name="held"/> false when no lock can be made (a
    /// read-only folder without one): the game then goes on without it. The lock lasts while
    /// the returned stream is open.
    /// </summary>
    public static FileStream? Lock(string path, out bool held)
    {
        held = false;
        var file = Path.Combine(path, LockName);
        try
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
            // FileShare.None is an exclusive lock of the whole file (flock on Unix, a share lock on Windows)
            return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            // read-only: an existing lock file can still be locked through a read handle
            try { return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (FileNotFoundException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
            catch (IOException) { held = IsHeld(file); return null; }
        }
        catch (IOException)
        {
            held = IsHeld(file);
            return null;
        }
    }

    // a lock file that is there and cannot be locked: another copy holds it
    private static bool IsHeld(string file) => File.Exists(file);
}

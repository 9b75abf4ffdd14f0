using HopTower.Storage;
using HopTower.Localisation;
using HopTower.Engine;
using SQLite;

namespace HopTower.Database;

// The file: creation from the seed, the full check, repair and setting a damaged file aside.
public static partial class DB
{
    /// <summary>
    /// The save file was replaced or written over while our changes waited in its write-ahead
    /// log: that log belongs to the file as it was, so it is kept aside and never played onto
    /// the new one.
    /// </summary>
    private static void SetAsideLog(string path)
    {
        var wal = path + "-wal";
        try
        {
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm"); // an index, rebuilt from the file
            if (!File.Exists(wal)) return;
            if (new FileInfo(wal).Length == 0)
            {
                File.Delete(wal); // holds nothing
                return;
            }
            var kept = DataFiles.AsideName(wal, "stale");
            File.Move(wal, kept, overwrite: false);
            Log.Error($"The save file {path} was changed by another program while the game had it open; the game's unsaved log of changes was kept as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} was changed by another program; its log of changes {wal} could not be moved aside: {e.Message}");
        }
    }


    private static void EnsureFile(string path)
    {
        if (File.Exists(path)) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var seed = ReadSeed();
            File.WriteAllBytes(path, seed);
            Log.Info(seed.Length > 0
                ? $"Save file {path} created from the packaged copy ({seed.Length} bytes)"
                : $"Save file {path} created empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("file", $"The save file {path} cannot be created: {e.Message}",
                   Texts.Format("save.cannot_create", path, e.Message));
            throw;
        }
    }

    private static byte[] ReadSeed()
    {
        var seed = SeedPath;
        if (!File.Exists(seed)) return Array.Empty<byte>();
        try { return File.ReadAllBytes(seed); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The packaged save file {seed} cannot be read ({e.Message}); starting from an empty one");
            return Array.Empty<byte>();
        }
    }

    private static GameConnection OpenChecked(string path)
    {
        GameConnection c;
        try { c = new GameConnection(path); }
        catch (SQLiteException e)
        {
            ReportUnavailable(path, e);
            throw;
        }

        string? damage;
        var full = !Unchanged(path);
        try { damage = TooShort(path) ?? FindDamage(c, full); }
        catch (SQLiteException e)
        {
            c.Dispose();
            ReportUnavailable(path, e);
            throw;
        }

        if (damage is null)
        {
            if (full) Repair(c);
            if (full && HasTable(c, nameof(GameSet)) && backedUp.Add(path)) backupDue = path;
            if (SQLitePCL.raw.sqlite3_db_readonly(c.Handle, "main") == 1 && readOnlyReported.Add(path))
                Report("read-only", $"The save file {path} is read-only: the game can read it but progress will not be saved",
                       Texts.Format("save.read_only", path));
            return c;
        }

        c.Dispose();
        var kept = SetAside(path, damage);
        var restored = SaveBackup.Restore(path);
        if (restored is not null)
            Announce($"The save file {path} is damaged ({damage}); it was kept as {kept} and the backup of {restored.Made:yyyy-MM-dd HH:mm} was restored: {restored.Describe(Texts.English)}",
                     Texts.Format("save.restored", kept, restored.Made.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), restored.Describe(Texts.Language)));
        else
        {
            Announce($"The save file {path} is damaged ({damage}); it was kept as {kept} and a fresh save file was made",
                     Texts.Format("save.fresh", kept));
            File.WriteAllBytes(path, Array.Empty<byte>());
        }
        var fresh = new GameConnection(path);
        try
        {
            Install.CreateSave(fresh);
            Install.WriteMarker();
        }
        catch
        {
            fresh.Dispose();
            throw;
        }
        return fresh;
    }

    /// <summary>Mends a save that lost tables, columns or counters; a repair that cannot be written is reported.</summary>
    private static void Repair(GameConnection c)
    {
        List<string> fixes;
        try { fixes = SaveRepair.Run(c); }
        catch (SQLiteException e)
        {
            SaveFailed("the repair of the save file", e);
            return;
        }
        if (fixes.Count == 0) return;
        Announce($"The save file {c.DatabasePath} was repaired: {string.Join("; ", fixes)}",
                 Texts.Format("save.repaired", string.Join("; ", fixes)));
    }

    private static (long, DateTime)? Stamp(string path)
    {
        try
        {
            // one look at the file's size and time (the FileInfo is kept: making one costs more than the look)
            var info = stampInfo;
            if (info is null || !ReferenceEquals(stampPath, path))
            {
                info = stampInfo = new FileInfo(path);
                stampPath = path;
            }
            else info.Refresh();
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static FileInfo? stampInfo;
    private static string? stampPath;

    private static void Remember(string path)
    {
        if (Stamp(path) is { } s) lastSeen[path] = s;
        else lastSeen.Remove(path);
    }

    private static bool Unchanged(string path) =>
        lastSeen.TryGetValue(path, out var seen) && Stamp(path) is { } now && now == seen;

    /// <summary>
    /// The reason the file is damaged, or null when it reads well. A file that changed since our
    /// last use (or that this run has not used yet) has every page checked; otherwise only the
    /// schema is read. Errors that are not damage (busy, locked, unreadable) are thrown.
    /// </summary>
    private static string? FindDamage(GameConnection c, bool full)
    {
        try
        {
            if (!full)
            {
                c.ExecuteScalar<int>("select count(*) from sqlite_master");
                return null;
            }
            var rows = c.QueryScalars<string>("PRAGMA quick_check");
            if (rows.Count == 1 && rows[0] == "ok") return null;
            return rows.Count == 0 ? "integrity check gave no answer" : string.Join("; ", rows.Take(3));
        }
        catch (SQLiteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    /// <summary>
    /// A file shorter than the smallest database, with the install marker there: what a crash
    /// right after creating it or a lost folder leaves. SQLite would read it as a new empty
    /// database and the progress (then its backup) would be lost: it is damage.
    /// </summary>
    private static string? TooShort(string path)
    {
        const int smallestDatabase = 512;
        if (!File.Exists(Install.MarkerPath)) return null;
        var length = new FileInfo(path).Length;
        return length < smallestDatabase ? $"it is {length} byte(s) long, too short to be a save file" : null;
    }

    /// <summary>
    /// The save file (or its whole folder) was deleted while the game had it open. The open
    /// handle still reads everything it held: that is copied back to the file's place, the
    /// marker written again and the log reopened, and the player is told.
    /// </summary>
    private static void Rebuild(GameConnection old, string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var folderGone = !Directory.Exists(folder);
        connect = null;
        ForgetVersionQuery(); // prepared on the old handle
        kept = null;
        SaveBackup.Wait();
        backupDue = null;
        try
        {
            Directory.CreateDirectory(folder);
            Log.ReopenIfGone();
            var side = path + ".rebuild";
            if (File.Exists(side)) File.Delete(side);
            old.Backup(side);
            using (var copy = new SQLiteConnection(side)) copy.ExecuteScalar<string>("PRAGMA journal_mode=DELETE");
            // the old file's log of changes went with it: nothing of it may be played onto the copy
            SQLitePCL.raw.sqlite3_db_config(old.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            old.Dispose();
            File.Move(side, path, overwrite: false);
            if (!File.Exists(Install.MarkerPath)) Install.WriteMarker();
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException)
        {
            try { old.Dispose(); } catch (SQLiteException) { }
            Report("rebuild", $"The save file {path} was deleted while the game ran and could not be made again: {e.Message}",
                   Texts.Format("save.cannot_rebuild", path, e.Message));
            return;
        }
        lastSeen.Remove(path);
        backedUp.Remove(path);
        Rebuilt?.Invoke();
        var what = folderGone ? $"The data folder {folder} was deleted" : $"The save file {path} was deleted";
        Announce($"{what} while the game ran; it was made again from what the game held",
                 Texts.Get(folderGone ? "save.rebuilt_folder" : "save.rebuilt_file"));
    }

    /// <summary>Raised after the data folder or save file was made again in play (the host takes its lock again).</summary>
    public static event Action? Rebuilt;

    private static bool IsDamage(SQLiteException e) =>
        (SQLite3.Result)((int)e.Result & 0xff) is SQLite3.Result.NonDBFile or SQLite3.Result.Corrupt;

    /// <summary>Renames the damaged file (and any journal beside it) to a dated name; never deletes.</summary>
    private static string SetAside(string path, string damage)
    {
        string kept;
        try { kept = DataFiles.SetAside(path, "-journal", "-wal", "-shm"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("unusable", $"The save file {path} is damaged ({damage}) and cannot be moved aside ({e.Message}); nothing was changed",
                   Texts.Format("save.cannot_move", path, e.Message));
            throw new SaveFileException($"The save file {path} is damaged and cannot be moved aside.", e);
        }
        return kept;
    }

    private static void ReportUnavailable(string path, SQLiteException e)
    {
        var code = (SQLite3.Result)((int)e.Result & 0xff);
        var why = code switch
        {
            SQLite3.Result.Busy or SQLite3.Result.Locked => "is in use by another program",
            SQLite3.Result.ReadOnly => "is read-only",
            SQLite3.Result.CannotOpen or SQLite3.Result.Perm => "cannot be opened",
            _ => "cannot be read",
        };
        Report(code is SQLite3.Result.Busy or SQLite3.Result.Locked ? "busy" : "unavailable",
               $"The save file {path} {why} ({e.Message}); it was left as it is",
               Texts.Format("save.unavailable", path, why));
    }
}

using HopTower.Localisation;
using HopTower.Engine;
using SQLite;

namespace HopTower.Database;

/// <summary>
/// Holds the one connection to the save file. Every use: <see cref="Connect"/>, statements
/// through <see cref="connect"/>, <see cref="Close"/>. <see cref="Use"/> does the three with
/// the close on every path. Underneath, one SQLite handle stays open from use to use (in WAL
/// mode with synchronous NORMAL: a commit survives a crash of the program without waiting for
/// the disk); <see cref="Release"/> closes it when the program quits.
/// </summary>
public static class DB
{
    public const string FileName = "hoptower.db";

    /// <summary>The open connection between Connect and Close; null otherwise.</summary>
    public static GameConnection? connect;

    // the handle kept open between uses, and the data version it had when our last use ended
    private static GameConnection? kept;
    private static long keptVersion;
    private static bool tuned;

    // size and write time of each file as our last use left it: a file changed since is checked in full
    private static readonly Dictionary<string, (long, DateTime)> lastSeen = new(StringComparer.Ordinal);
    private static readonly HashSet<string> readOnlyReported = new(StringComparer.Ordinal);
    // saves backed up by this run of the program (once, after its first full check), and the one due
    private static readonly HashSet<string> backedUp = new(StringComparer.Ordinal);
    private static string? backupDue;

    /// <summary>The save file: the data folder and the file name joined by "/".</summary>
    public static string DatabasePath => string.Format("{0}/{1}", App.DataPath, FileName);

    /// <summary>The packaged seed copied to the data folder when the save file is missing.</summary>
    public static string SeedPath => Path.Combine(App.AssetsPath, FileName);

    /// <summary>
    /// Makes the save file's connection ready in <see cref="connect"/>, creating the file from
    /// the seed when missing. The handle of the last use is taken again while the file is as
    /// that use left it; a file that changed behind our back (another program wrote to it, or
    /// it was replaced) is opened afresh and checked in full. A damaged file is kept aside
    /// under a new name and the last good copy (or a fresh save) takes its place; a busy or
    /// unreadable file is reported and left as it is (the error is thrown on).
    /// </summary>
    public static void Connect()
    {
        Close();
        var path = DatabasePath;
        if (kept is not null && (kept.DatabasePath != path || ChangedBehindOurBack(kept))) Release();
        if (kept is null)
        {
            EnsureFile(path);
            kept = OpenChecked(path);
            tuned = false;
            keptVersion = DataVersion(kept);
        }
        else if (SQLitePCL.raw.sqlite3_get_autocommit(kept.Handle) == 0)
        {
            // a use that failed half-way left its transaction open: it never happened
            kept.Execute("ROLLBACK");
        }
        // an empty file stays as it is until the install has made its tables
        if (!tuned && HasAnyTable(kept)) Tune(kept);
        // after the tune: the copy's read must not hold off the switch of journal mode
        if (backupDue is { } due)
        {
            backupDue = null;
            SaveBackup.Begin(due);
        }
        connect = kept;
    }

    private static bool HasAnyTable(GameConnection c) => c.ExecuteScalar<int>("select count(*) from sqlite_master") > 0;

    /// <summary>Forgets what this run of the program knows of its save files, as a new start of it would.</summary>
    internal static void NewStart()
    {
        Release();
        lastSeen.Clear();
        backedUp.Clear();
    }

    /// <summary>Ends the use begun by <see cref="Connect"/>; without one it does nothing. The handle stays open for the next use.</summary>
    public static void Close()
    {
        var c = connect;
        connect = null;
        if (c is null) return;
        // our own commits leave the data version as it is: only another connection's change moves it
        Remember(c.DatabasePath);
    }

    /// <summary>
    /// Closes the kept handle, back in the plain journal mode so that no side files stay beside
    /// the save (a read-only folder can then still read it). Called when the program quits.
    /// </summary>
    public static void Release()
    {
        connect = null;
        // the copy's read would hold off the switch back to the plain journal
        SaveBackup.Wait();
        backupDue = null;
        var c = kept;
        kept = null;
        if (c is null) return;
        var path = c.DatabasePath;
        var changed = ChangedBehindOurBack(c);
        // the file itself was written over or replaced: our log of changes no longer fits it
        var foreign = !Unchanged(path);
        try
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0) c.Execute("ROLLBACK");
            if (!changed) c.ExecuteScalar<string>("PRAGMA journal_mode=DELETE");
            if (foreign) SQLitePCL.raw.sqlite3_db_config(c.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        }
        catch (SQLiteException e) { Log.Error($"Closing the save file: {e.Message}"); }
        try { c.Dispose(); }
        catch (SQLiteException e) { Log.Error($"Closing the save file failed: {e.Message}"); }
        if (foreign) SetAsideLog(path);
        // a file changed behind our back is checked in full when it is opened again
        if (changed) lastSeen.Remove(c.DatabasePath);
        else Remember(c.DatabasePath);
    }

    /// <summary>WAL with synchronous NORMAL where the folder allows it; else the plain journal stays.</summary>
    private static void Tune(GameConnection c)
    {
        try
        {
            var mode = c.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
            c.Execute("PRAGMA synchronous=NORMAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                Log.Info($"The save file stays in journal mode {mode} (no side files can be made beside it)");
        }
        catch (SQLiteException e) { Log.Info($"The save file keeps its journal mode: {e.Message}"); }
        tuned = true;
        keptVersion = DataVersion(c);
    }

    private static long DataVersion(GameConnection c) => c.ExecuteScalar<long>("PRAGMA data_version");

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
            var kept = wal + ".stale-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(wal, kept, overwrite: false);
            Log.Error($"The save file {path} was changed by another program while the game had it open; the game's unsaved log of changes was kept as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} was changed by another program; its log of changes {wal} could not be moved aside: {e.Message}");
        }
    }

    /// <summary>Another connection committed to the file, or the file itself is not as our last use left it.</summary>
    private static bool ChangedBehindOurBack(GameConnection c)
    {
        if (!Unchanged(c.DatabasePath)) return true;
        try { return DataVersion(c) != keptVersion; }
        catch (SQLiteException) { return true; }
    }

    /// <summary>Connect, run <paramref name="work"/>, close (also when it throws).</summary>
    public static void Use(Action<GameConnection> work)
    {
        Connect();
        try { work(connect!); }
        finally { Close(); }
    }

    public static T Use<T>(Func<GameConnection, T> work)
    {
        Connect();
        try { return work(connect!); }
        finally { Close(); }
    }

    /// <summary>The open connection, or an error that says Connect is missing.</summary>
    public static GameConnection Open => connect ?? throw new InvalidOperationException("The save file is not open: call DB.Connect() first.");

    /// <summary>
    /// Writes the player's position row with its key as given (1), through the open
    /// connection. Used after "DELETE FROM StageGameRecord" when a run starts.
    /// </summary>
    public static void InsertPlayerPosition(StageGameRecord record) => Open.InsertWithKey(record);

    /// <summary>True when the open save file holds a table of that name.</summary>
    public static bool HasTable(SQLiteConnection c, string table) =>
        c.ExecuteScalar<int>("select count(*) from sqlite_master where type='table' and name=?", table) > 0;

    // ---- the file ----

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
                   $"세이브 파일을 만들 수 없습니다: {path}",
                   $"The save file cannot be created: {path} ({e.Message})");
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
        try { damage = FindDamage(c, full); }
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
                       $"세이브 파일이 읽기 전용입니다. 진행 상황이 저장되지 않습니다: {path}",
                       $"The save file is read-only; progress will not be saved: {path}");
            return c;
        }

        c.Dispose();
        var kept = SetAside(path, damage);
        var restored = SaveBackup.Restore(path);
        if (restored is not null)
            Announce($"The save file {path} is damaged ({damage}); it was kept as {kept} and the backup of {restored.Made:yyyy-MM-dd HH:mm} was restored: {restored.English()}",
                     $"세이브 파일이 손상되어 {kept}(으)로 옮겨 두고, {restored.Made:yyyy-MM-dd HH:mm}의 마지막 정상 사본을 되살렸습니다: {restored.Korean()}",
                     $"The save file was damaged (kept at {kept}). The last good copy, from {restored.Made:yyyy-MM-dd HH:mm}, was restored: {restored.English()}.");
        else
        {
            Announce($"The save file {path} is damaged ({damage}); it was kept as {kept} and a fresh save file was made",
                     $"세이브 파일이 손상되어 새로 만들었습니다. 이전 파일: {kept}",
                     $"The save file was damaged and a fresh one was made. The old file is kept at {kept}");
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
                 "세이브 파일에 빠진 부분이 있어 고쳤습니다. 남아 있던 기록은 그대로입니다.",
                 $"The save file was missing parts and was repaired; everything it held is kept ({string.Join("; ", fixes)}).");
    }

    private static (long, DateTime)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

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

    private static bool IsDamage(SQLiteException e) =>
        (SQLite3.Result)((int)e.Result & 0xff) is SQLite3.Result.NonDBFile or SQLite3.Result.Corrupt;

    /// <summary>Renames the damaged file (and any journal beside it) to a dated name; never deletes.</summary>
    private static string SetAside(string path, string damage)
    {
        var kept = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 2; File.Exists(kept) || File.Exists(kept + "-journal"); n++)
            kept = path + ".damaged-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + n;
        try
        {
            File.Move(path, kept);
            foreach (var side in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(path + side)) File.Move(path + side, kept + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("unusable", $"The save file {path} is damaged ({damage}) and cannot be moved aside ({e.Message}); nothing was changed",
                   $"세이브 파일이 손상되었지만 옮길 수 없습니다: {path}",
                   $"The save file is damaged and cannot be moved aside: {path} ({e.Message})");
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
               $"세이브 파일을 사용할 수 없습니다 (다른 프로그램이 사용 중이거나 권한이 없습니다). 파일은 그대로 두었습니다: {path}",
               $"The save file {why} and was left as it is: {path}. Close whatever holds it and start the game again.");
    }

    // ---- what the player is told ----

    /// <summary>
    /// A problem with the save file that the player should know of. The database layer only
    /// raises it; the game decides how to show it.
    /// </summary>
    public static event Action<SaveNotice>? Notice;

    // causes that last (a full disk, a read-only folder, a busy file) and were announced; cleared by the next save that works
    private static readonly HashSet<string> lasting = new(StringComparer.Ordinal);

    /// <summary>An error line in the log and a notice, raised once while its cause lasts.</summary>
    internal static void Report(string cause, string logLine, string noticeKo, string noticeEn)
    {
        Log.Error(logLine);
        if (!lasting.Add(DatabasePath + "|" + cause)) return;
        Notice?.Invoke(new SaveNotice(cause, noticeKo, noticeEn));
    }

    /// <summary>A one-off report (a damaged file set aside, a restore): logged and announced every time.</summary>
    private static void Announce(string logLine, string noticeKo, string noticeEn, bool error = true)
    {
        if (error) Log.Error(logLine); else Log.Info(logLine);
        Notice?.Invoke(new SaveNotice("", noticeKo, noticeEn));
    }

    // ---- saving ----

    /// <summary>
    /// One save: Connect, <paramref name="work"/>, Close. A save that fails is logged with
    /// <paramref name="what"/> and, once while its cause lasts, announced ("Progress cannot be
    /// saved: the disk is full"); the game plays on and the next save tries again. When a save
    /// works after failures, that is said too. True when it was saved.
    /// </summary>
    public static bool Save(string what, Action<GameConnection> work)
    {
        try
        {
            Connect();
            work(connect!);
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException or SaveFileException)
        {
            var extended = connect is { } c ? (int)SQLite3.ExtendedErrCode(c.Handle) : 0;
            Close();
            SaveFailed(what, e, extended);
            return false;
        }
        Close();
        var mine = DatabasePath + "|";
        if (lasting.RemoveWhere(k => k.StartsWith(mine, StringComparison.Ordinal)) > 0)
        {
            Announce("Saving works again", "진행 상황이 다시 저장됩니다.", "Progress is saved again.", error: false);
        }
        return true;
    }

    private static void SaveFailed(string what, Exception e, int extended = 0)
    {
        var (cause, en, ko) = CauseOf(e, extended);
        Report(cause, $"Progress not saved ({what}): {en} ({e.GetType().Name}: {e.Message})",
               $"진행 상황을 저장할 수 없습니다: {ko}",
               $"Progress cannot be saved: {en}");
    }

    /// <summary>Why a use of the save file failed, in words for the player.</summary>
    private static (string Cause, string English, string Korean) CauseOf(Exception e, int extended)
    {
        const int readOnlyDirectory = 8 | (6 << 8); // no journal can be made in the folder
        if (extended == readOnlyDirectory)
            return ("folder", "the data folder cannot be written to", "데이터 폴더에 쓸 수 없습니다");
        if (e is SaveFileException) return ("unusable", "the save file cannot be used", "세이브 파일을 사용할 수 없습니다");
        if (e is not SQLiteException s) return ("file", "the save file cannot be written", "세이브 파일을 쓸 수 없습니다");
        return (SQLite3.Result)((int)s.Result & 0xff) switch
        {
            SQLite3.Result.Full => ("full", "the disk is full", "디스크가 가득 찼습니다"),
            SQLite3.Result.ReadOnly => ("read-only", "the save file is read-only", "세이브 파일이 읽기 전용입니다"),
            SQLite3.Result.CannotOpen or SQLite3.Result.Perm =>
                ("folder", "the data folder cannot be written to", "데이터 폴더에 쓸 수 없습니다"),
            SQLite3.Result.Busy or SQLite3.Result.Locked =>
                ("busy", "the save file is in use by another program", "다른 프로그램이 세이브 파일을 사용 중입니다"),
            SQLite3.Result.IOError => ("io", "the disk reported an error", "디스크 오류가 났습니다"),
            SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile => ("damaged", "the save file is damaged", "세이브 파일이 손상되었습니다"),
            _ => ("sqlite-" + (int)s.Result, $"the save file gave an error ({s.Message})", $"세이브 파일 오류 ({s.Message})"),
        };
    }
}

/// <summary>Something about the save file the player should know. Cause is empty for one-off reports.</summary>
public sealed record SaveNotice(string Cause, string Korean, string English)
{
    /// <summary>The notice in the player's language.</summary>
    public string Text => Language.IsKorean ? Korean : English;
}

/// <summary>A save file problem that was reported to the player and left for them to solve.</summary>
public sealed class SaveFileException(string message, Exception inner) : Exception(message, inner);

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
public static partial class DB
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
    public static string DatabasePath
    {
        get
        {
            var folder = App.DataPath;
            if (!ReferenceEquals(folder, pathFolder)) (pathFolder, path) = (folder, string.Format("{0}/{1}", folder, FileName));
            return path!;
        }
    }

    private static string? pathFolder, path;

    // our own uses write the file itself only when they open, tune or repair it, in the plain
    // journal, or when the write-ahead log is copied back into it; otherwise only the log grows
    private static bool fileMayHaveChanged;
    private static bool walMode;
    private static int commitsSinceCheckpoint;
    /// <summary>Uses between two copies of the write-ahead log into the file (SQLite's own would be 1,000 pages).</summary>
    private const int CheckpointEvery = 500;
    private static SQLitePCL.sqlite3_stmt? versionQuery;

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
        if (kept is not null && kept.DatabasePath == path && !File.Exists(path)) Rebuild(kept, path);
        if (kept is not null && (kept.DatabasePath != path || ChangedBehindOurBack(kept))) Release();
        if (kept is null)
        {
            fileMayHaveChanged = true;
            EnsureFile(path);
            kept = OpenChecked(path);
            tuned = false;
            walMode = false;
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
        // our own commits leave the data version as it is: only another connection's change moves
        // it; what they did to the file itself is taken down, so that it does not count as foreign
        if (walMode && ++commitsSinceCheckpoint >= CheckpointEvery)
        {
            commitsSinceCheckpoint = 0;
            fileMayHaveChanged = true;
            try { c.ExecuteScalar<int>("PRAGMA wal_checkpoint(PASSIVE)"); }
            catch (SQLiteException e) { Log.Info($"The save file's log of changes is copied back later: {e.Message}"); }
        }
        if (!walMode || fileMayHaveChanged)
        {
            fileMayHaveChanged = false;
            Remember(c.DatabasePath);
        }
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
        ForgetVersionQuery();
        walMode = false;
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
        fileMayHaveChanged = true;
        try
        {
            var mode = c.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
            c.Execute("PRAGMA synchronous=NORMAL");
            walMode = string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase);
            // the log is copied back by our own closes, which then take down the file as it is
            if (walMode) c.ExecuteScalar<int>("PRAGMA wal_autocheckpoint=0");
            // a log cut back to 256 KB after each copy; on a full disk it is copied in and cut at once (DB.Save)
            if (walMode) c.ExecuteScalar<long>("PRAGMA journal_size_limit=262144");
            else Log.Info($"The save file stays in journal mode {mode} (no side files can be made beside it)");
        }
        catch (SQLiteException e) { Log.Info($"The save file keeps its journal mode: {e.Message}"); }
        tuned = true;
        keptVersion = DataVersion(c);
    }

    /// <summary>The handle's data version: it moves when another connection commits to the file.</summary>
    private static long DataVersion(GameConnection c)
    {
        // asked at every use: the statement is prepared once for the kept handle
        if (versionQuery is null || !ReferenceEquals(c, kept))
        {
            if (!ReferenceEquals(c, kept)) return c.ExecuteScalar<long>("PRAGMA data_version");
            if (SQLitePCL.raw.sqlite3_prepare_v2(c.Handle, "PRAGMA data_version", out versionQuery) != SQLitePCL.raw.SQLITE_OK)
            {
                ForgetVersionQuery();
                return c.ExecuteScalar<long>("PRAGMA data_version");
            }
        }
        var rc = SQLitePCL.raw.sqlite3_step(versionQuery);
        var version = rc == SQLitePCL.raw.SQLITE_ROW ? SQLitePCL.raw.sqlite3_column_int64(versionQuery, 0) : 0;
        SQLitePCL.raw.sqlite3_reset(versionQuery);
        if (rc != SQLitePCL.raw.SQLITE_ROW) throw SQLiteException.New((SQLite3.Result)rc, SQLite3.GetErrmsg(c.Handle));
        return version;
    }

    private static void ForgetVersionQuery()
    {
        versionQuery?.Dispose();
        versionQuery = null;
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
}

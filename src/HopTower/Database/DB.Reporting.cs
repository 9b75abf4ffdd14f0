using HopTower.Storage;
using HopTower.Localisation;
using HopTower.Engine;
using SQLite;

namespace HopTower.Database;

// What the player is told, and saves that report their failures.
public static partial class DB
{
    // ---- what the player is told ----

    // Problems reach the player through the data folder's one event (DataFiles.Problem); a
    // lasting cause (a full disk, a read-only folder, a busy file) is said once, until the next save that works.

    /// <summary>An error line in the log and a notice, raised once while its cause lasts.</summary>
    internal static void Report(string cause, string logLine, string notice)
    {
        Log.Error(logLine);
        DataFiles.Report(DatabasePath + "|" + cause, notice);
    }

    /// <summary>A one-off report (a damaged file set aside, a restore): logged and announced every time.</summary>
    private static void Announce(string logLine, string notice, bool error = true)
    {
        if (error) Log.Error(logLine); else Log.Info(logLine);
        DataFiles.Announce(notice);
    }

    // ---- saving ----

    /// <summary>While set (practice), every save is skipped: nothing reaches the file, and the game plays on as if saved.</summary>
    public static bool HoldWrites { get; set; }

    /// <summary>
    /// One save: Connect, <paramref name="work"/>, Close. A save that fails is logged with
    /// <paramref name="what"/> and, once while its cause lasts, announced ("Progress cannot be
    /// saved: the disk is full"); the game plays on and the next save tries again. When a save
    /// works after failures, that is said too. True when it was saved.
    /// </summary>
    public static bool Save(string what, Action<GameConnection> work)
    {
        if (HoldWrites) return true; // practice: the save file stays exactly as it was
        try
        {
            Connect();
            connect!.FailedCode = null;
            try { work(connect!); }
            catch (SQLiteException e) when (IsFull(e) && TruncateLog(connect!))
            {
                // the log of changes gave its pages back: once more in the room that made
                work(connect!);
            }
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException or SaveFileException)
        {
            var extended = connect is { } c ? c.FailedCode ?? (int)SQLite3.ExtendedErrCode(c.Handle) : 0;
            Close();
            SaveFailed(what, e, extended);
            return false;
        }
        Close();
        if (DataFiles.HasLasting && DataFiles.Clear(DatabasePath + "|"))
        {
            Announce("Saving works again", Texts.Get("save.works_again"), error: false);
        }
        return true;
    }

    private static bool IsFull(SQLiteException e) => (SQLite3.Result)((int)e.Result & 0xff) == SQLite3.Result.Full;

    /// <summary>
    /// On a full disk: the write-ahead log is copied into the save and cut to nothing, so the
    /// next commit needs only the room of its own pages. True when it was cut.
    /// </summary>
    private static bool TruncateLog(GameConnection c)
    {
        try
        {
            if (SQLitePCL.raw.sqlite3_get_autocommit(c.Handle) == 0) c.Execute("ROLLBACK");
            var mode = c.ExecuteScalar<string>("PRAGMA journal_mode");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) return false;
            // busy, log frames, frames copied: all copied and not busy means the log was cut
            var busy = c.ExecuteScalar<int>("PRAGMA wal_checkpoint(TRUNCATE)");
            fileMayHaveChanged = true; // our own copy into the file: taken down at the close
            commitsSinceCheckpoint = 0;
            Log.Info($"The disk is full: the save file's log of changes was {(busy == 0 ? "copied in and cut" : "not cut (in use)")}");
            return busy == 0;
        }
        catch (SQLiteException e)
        {
            Log.Error($"The disk is full and the save file's log of changes could not be cut: {e.Message}");
            return false;
        }
    }

    private static void SaveFailed(string what, Exception e, int extended = 0)
    {
        var (cause, why, detail) = CauseOf(e, extended);
        Report(cause, $"Progress not saved ({what}): {Texts.FormatIn(Texts.English, why, detail)} ({e.GetType().Name}: {e.Message})",
               Texts.Format("save.failed", Texts.Format(why, detail)));
    }

    /// <summary>Why a use of the save file failed: its lasting cause, the catalogue's text for the player and a detail for it.</summary>
    private static (string Cause, string Text, string Detail) CauseOf(Exception e, int extended)
    {
        const int readOnlyDirectory = 8 | (6 << 8); // no journal can be made in the folder
        if (extended == readOnlyDirectory) return ("folder", "save.why.folder", "");
        if (e is SaveFileException) return ("unusable", "save.why.unusable", "");
        if (e is not SQLiteException s) return ("file", "save.why.file", "");
        return (SQLite3.Result)((int)s.Result & 0xff) switch
        {
            SQLite3.Result.Full => ("full", "save.why.full", ""),
            SQLite3.Result.ReadOnly => ("read-only", "save.why.read_only", ""),
            SQLite3.Result.CannotOpen or SQLite3.Result.Perm => ("folder", "save.why.folder", ""),
            SQLite3.Result.Busy or SQLite3.Result.Locked => ("busy", "save.why.busy", ""),
            SQLite3.Result.IOError => ("io", "save.why.io", ""),
            SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile => ("damaged", "save.why.damaged", ""),
            _ => ("sqlite-" + (int)s.Result, "save.why.other", s.Message),
        };
    }
}

/// <summary>A save file problem that was reported to the player and left for them to solve.</summary>
public sealed class SaveFileException(string message, Exception inner) : Exception(message, inner);

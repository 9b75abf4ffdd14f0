using HopTower.Storage;
using HopTower.Localisation;
using System.Globalization;
using HopTower.Engine;
using SQLite;

namespace HopTower.Database;

/// <summary>
/// One last good copy of the save file, <c>hoptower.db.bak</c>, made through SQLite's online
/// backup after a start whose check passed, and replaced only by a copy that itself checks out.
/// A damaged save is restored from it.
/// </summary>
public static class SaveBackup
{
    /// <summary>What a copy holds, for telling the player what came back.</summary>
    public sealed record Contents(int Runs, int Clears, int? OpenJumps, int? OpenSeconds, DateTime Made)
    {
        /// <summary>What the copy holds, in words of the given language.</summary>
        public string Describe(string language)
        {
            var open = OpenJumps is { } j
                ? Texts.FormatIn(language, "backup.open", j, HopTower.Game.GameManager.makeTime(OpenSeconds ?? 0))
                : Texts.In(language, "backup.none_open");
            return Texts.FormatIn(language, "backup.contents", Runs, Clears, open);
        }
    }

    public static string PathOf(string save) => save + ".bak";

    // the copy under way on its own thread, if any
    private static Thread? running;
    private static readonly object gate = new();

    /// <summary>
    /// Starts <see cref="Make"/> on a thread of its own with its own connection to the save, so
    /// the start does not wait for the copy and its check. The save keeps being used meanwhile:
    /// the copy is one read of the file as it was.
    /// </summary>
    public static void Begin(string save)
    {
        lock (gate)
        {
            Wait();
            var t = new Thread(() => Make(save)) { IsBackground = true, Name = "save backup" };
            running = t;
            t.Start();
        }
    }

    /// <summary>Waits for a copy under way to end (before the save is closed for good).</summary>
    public static void Wait()
    {
        Thread? t;
        lock (gate) t = running;
        if (t is null) return;
        t.Join();
        lock (gate) if (running == t) running = null;
    }

    /// <summary>
    /// Copies the checked save to its backup. The copy goes to a side file first and
    /// replaces the old backup only when it checks out; any failure (or a quit half-way) keeps the old
    /// backup.
    /// </summary>
    public static void Make(string save)
    {
        var bak = PathOf(save);
        var side = bak + ".new";
        try
        {
            if (File.Exists(side)) File.Delete(side);
            using (var source = new SQLiteConnection(save, SQLiteOpenFlags.ReadOnly)) source.Backup(side);
            // the copy keeps no side files: back to the plain journal
            using (var copy = new SQLiteConnection(side)) copy.ExecuteScalar<string>("PRAGMA journal_mode=DELETE");
            var problem = Check(side, out var copied);
            if (problem is not null)
            {
                Log.Error($"The copy of the save file does not check out ({problem}); the backup {bak} was kept as it was");
                File.Delete(side);
                return;
            }
            // a fresh install (no climb yet) never replaces a backup that holds climbs and checks out
            if (copied is { Runs: 0 } && File.Exists(bak) && Check(bak, out var old) is null && old is { Runs: > 0 })
            {
                Log.Info($"The save file holds no climb yet; the backup {bak} ({old.Describe(Texts.English)}) was kept as it was");
                File.Delete(side);
                return;
            }
            DataFiles.Replace(side, bak);
            Log.Info($"Backup of the save file made: {bak}");
        }
        catch (Exception e) when (e is SQLiteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"No backup of the save file could be made ({e.Message}); the backup {bak} was kept as it was");
            try { if (File.Exists(side)) File.Delete(side); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Null when the file is a whole save (every page checks out, the settings table is there); else what is wrong.</summary>
    public static string? Check(string file, out Contents? contents)
    {
        contents = null;
        try
        {
            using var c = new SQLiteConnection(file, SQLiteOpenFlags.ReadOnly);
            var rows = c.QueryScalars<string>("PRAGMA integrity_check");
            if (rows.Count != 1 || rows[0] != "ok") return rows.Count == 0 ? "integrity check gave no answer" : string.Join("; ", rows.Take(3));
            if (!DB.HasTable(c, nameof(GameSet)) || !DB.HasTable(c, nameof(PlayerRecord))) return "it holds no save";
            var open = c.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0").FirstOrDefault();
            contents = new Contents(
                c.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord"),
                c.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord WHERE IsClear=1"),
                open?.JumpCount, open?.PlayTime, File.GetLastWriteTime(file));
            return null;
        }
        catch (SQLiteException e) { return e.Message; }
    }

    /// <summary>Puts a backup that checks out where the (moved away) save was; null when there is none to use.</summary>
    public static Contents? Restore(string save)
    {
        var bak = PathOf(save);
        if (!File.Exists(bak)) return null;
        var problem = Check(bak, out var contents);
        if (problem is not null)
        {
            Log.Error($"The backup {bak} cannot be used ({problem}); it was left as it is");
            return null;
        }
        // copied whole beside the save, then renamed into its place
        File.Copy(bak, save + ".tmp", overwrite: true);
        DataFiles.Replace(save + ".tmp", save);
        return contents;
    }
}

using System.Diagnostics;
using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Bench;

/// <summary>
/// The landing save in its journal settings, each against the bare baseline of the same run:
/// one UPDATE on a kept-open connection in WAL mode with synchronous NORMAL. Rounds alternate
/// so a busy disk weighs on every row alike.
/// </summary>
public static class SaveBench
{
    /// <summary>
    /// Touches only the row with GamerId 1, which Run inserts before copying the seed; without that
    /// row every UPDATE would succeed while changing nothing.
    /// </summary>
    private const string Landing = "UPDATE StageGameRecord SET PositionX=?, PositionY=?, ActId=? WHERE GamerId=1";

    public static int Run(int rounds, int perRound = 40)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hoptower-savebench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            Log.ToConsole = false;
            _ = new GameLoop(new AppInfo { DataPath = Path.Combine(folder, "game"), AssetsPath = AppInfo.DefaultAssetsPath() });
            DB.Use(Install.CreateSave);
            DB.Use(c => DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionY = 1, ActId = 1 }));
            var seed = Path.Combine(folder, "seed.db");
            // The copy takes the main database file only, so the game lets go of it first; commits
            // still sitting in a write-ahead log would be absent from the copies.
            DB.Release();
            File.Copy(DB.DatabasePath, seed);

            string Copy(string name)
            {
                var p = Path.Combine(folder, name);
                File.Copy(seed, p, overwrite: true);
                return p;
            }
            var openClose = Copy("open-close.db");
            using var keptDefault = new SQLiteConnection(Copy("kept-default.db"));
            using var bare = new SQLiteConnection(Copy("kept-wal.db"));
            bare.ExecuteScalar<string>("PRAGMA journal_mode=WAL");
            bare.Execute("PRAGMA synchronous=NORMAL");

            // The bare row has to stay last, because the baseline is read from rows[^1].
            var rows = new (string Name, Action<int> Save, List<double> Times)[]
            {
                ("open, check, UPDATE, close; default journal (DELETE, FULL): the game before", i =>
                {
                    using var c = new SQLiteConnection(openClose, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create);
                    c.BusyTimeout = TimeSpan.FromMilliseconds(100);
                    // SQLite reads the file lazily, so this query makes the timed open include
                    // reading the schema.
                    c.ExecuteScalar<int>("select count(*) from sqlite_master");
                    c.Execute(Landing, (float)i, 1f, 1);
                }, new()),
                ("kept-open connection, default journal (DELETE, FULL)", i => keptDefault.Execute(Landing, (float)i, 1f, 1), new()),
                ("the game's DB.Save: kept-open handle, WAL + NORMAL, with its checks", i =>
                    DB.Save("the landing", c => c.Execute(Landing, (float)i, 1f, 1)), new()),
                ("bare: kept-open connection, WAL + NORMAL", i => bare.Execute(Landing, (float)i, 1f, 1), new()),
            };
            foreach (var r in rows) for (var i = 0; i < 20; i++) r.Save(i); // warm-up
            for (var round = 0; round < rounds; round++)
                foreach (var r in rows)
                    for (var i = 0; i < perRound; i++)
                    {
                        var t = Stopwatch.GetTimestamp();
                        // The number becomes PositionX, so successive saves write different
                        // values: round 2 with 40 per round starts at 80.
                        r.Save(round * perRound + i);
                        r.Times.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
                    }

            var baseline = Median(rows[^1].Times);
            Console.WriteLine($"landing save, {rounds} rounds of {perRound}, medians in µs (p90), ratio to the bare baseline of this run");
            foreach (var r in rows)
                Console.WriteLine($"  {r.Name,-78} {Median(r.Times),8:F1} ({Percentile(r.Times, 0.9),8:F1})  ×{Median(r.Times) / baseline,6:F1}");
            // what the game's use adds: its two checks, each alone
            var info = new FileInfo(DB.DatabasePath);
            var stat = new List<double>();
            var version = new List<double>();
            SQLitePCL.raw.sqlite3_prepare_v2(bare.Handle, "PRAGMA data_version", out var query);
            for (var i = 0; i < 4000; i++)
            {
                var t = Stopwatch.GetTimestamp();
                // FileInfo keeps its last reading, so without Refresh the loop would time a cached
                // length.
                info.Refresh();
                _ = info.Length;
                stat.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
                t = Stopwatch.GetTimestamp();
                SQLitePCL.raw.sqlite3_step(query);
                // Reset lets the one prepared statement run again, so preparing it stays out of
                // the times.
                SQLitePCL.raw.sqlite3_reset(query);
                version.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            query.Dispose();
            // and the landing's line in the log, written to the file at once (a kill right after must find it)
            Log.OpenFile(Path.Combine(folder, "hoptower.log"));
            var line = new List<double>();
            for (var i = 0; i < 4000; i++)
            {
                var t = Stopwatch.GetTimestamp();
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Landing saved at ({i * 0.001f:R}, {1.0149999f:R}), act {1}"));
                line.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            Log.CloseFile();
            Console.WriteLine($"  its checks alone: the file's size and time {Median(stat):F1} µs (replaced or written over?), PRAGMA data_version {Median(version):F1} µs (another connection's commit?); " +
                              $"the landing's log line {Median(line):F1} µs");
            DB.Release();
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static double Median(List<double> xs) => Percentile(xs, 0.5);

    /// <summary>
    /// Sorts a copy. Ten values at 0.9 give index 9, the largest; four at 0.5 give index 2, the
    /// upper middle. An empty list gives index -1 and throws, so rounds and perRound must be at
    /// least 1.
    /// </summary>
    private static double Percentile(List<double> xs, double q)
    {
        var s = xs.Order().ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }
}

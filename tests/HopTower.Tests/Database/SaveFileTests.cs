/*
 * Runs the save database against real SQLite files: creating and upgrading tables, handing out
 * keys, converting values, copying a seed, and recovering the shared connection. Most tests make a
 * SaveFixture over a temp data folder, call Installed() for the five tables and the settings row,
 * then work through DB.Use or DB.Connect, with Direct() as a second connection that shows what
 * really reached the file. DB.connect is static and outlives a test, so a test that opens it must
 * close it or leave that to the fixture, whose Dispose calls DB.Release. The seed test builds its
 * own folders and loop because it needs an assets folder, and so cleans up by itself.
 */
using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Tests.Database;

public class SaveFileTests
{
    [Fact]
    public void The_five_tables_reach_the_file_with_their_exact_create_text()
    {
        using var f = new SaveFixture();
        f.Installed();
        // Declared after the fixture, so it is disposed first and no longer holds the file when
        // the fixture releases the save.
        using var c = f.Direct();
        // SQLite makes sqlite_sequence by itself for autoincrement keys, so it is left out of the
        // comparison.
        var stored = c.Query<SchemaRow>("select name, sql from sqlite_master where type='table' and name<>'sqlite_sequence'")
            .ToDictionary(r => r.name!, r => r.sql!);
        var expected = new Dictionary<string, string>
        {
            ["GameSet"] = "CREATE TABLE \"GameSet\"(\n\"Sound\" float ,\n\"GoogleSign\" integer ,\n\"GoogleId\" varchar ,\n\"Name\" varchar ,\n\"Version\" varchar ,\n\"Language\" varchar )",
            ["PlayerRecord"] = "CREATE TABLE \"PlayerRecord\"(\n\"PlayId\" integer primary key autoincrement not null ,\n\"ReplayCount\" integer ,\n\"PlayTime\" integer ,\n\"JumpCount\" integer ,\n\"CemeteryCount\" integer ,\n\"LastPlayTime\" varchar ,\n\"ClearDateTime\" varchar ,\n\"IsClear\" integer )",
            ["StageCemetryRecord"] = "CREATE TABLE \"StageCemetryRecord\"(\n\"CemetryId\" integer primary key autoincrement not null ,\n\"GamerId\" integer ,\n\"Name\" varchar ,\n\"PositionX\" float ,\n\"PositionY\" float ,\n\"ActId\" integer )",
            ["StageGameRecord"] = "CREATE TABLE \"StageGameRecord\"(\n\"GamerId\" integer primary key autoincrement not null ,\n\"Name\" varchar ,\n\"PositionX\" float ,\n\"PositionY\" float ,\n\"ActId\" integer )",
            ["NPCScriptCheckPoint"] = "CREATE TABLE \"NPCScriptCheckPoint\"(\n\"Id\" varchar ,\n\"IsOnce\" integer )",
        };
        // Both sides are sorted by table name because neither has an order that matters; a table
        // too many fails as well as one missing.
        Assert.Equal(expected.OrderBy(p => p.Key), stored.OrderBy(p => p.Key));
        // the statement as issued, before SQLite drops "if not exists" from what it keeps
        Assert.Equal("create table if not exists \"NPCScriptCheckPoint\"(\n\"Id\" varchar ,\n\"IsOnce\" integer )",
                     GameConnection.CreateText<NPCScriptCheckPoint>());
    }

    /// <summary>
    /// The mapper fills these by column name, so they carry the names that the sqlite_master query
    /// selects.
    /// </summary>
    private sealed class SchemaRow
    {
        public string? name { get; set; }
        public string? sql { get; set; }
    }

    [Fact]
    public void Creating_the_tables_again_keeps_rows_and_a_table_gains_its_missing_columns()
    {
        using var f = new SaveFixture();
        // Runs before Installed(), so that the install meets a PlayerRecord that already exists
        // and has a row in it.
        DB.Use(c =>
        {
            // an older table without the last two columns
            c.Execute("create table \"PlayerRecord\"(\n\"PlayId\" integer primary key autoincrement not null ,\n\"ReplayCount\" integer ,\n\"PlayTime\" integer ,\n\"JumpCount\" integer ,\n\"CemeteryCount\" integer ,\n\"LastPlayTime\" varchar )");
            c.Execute("insert into PlayerRecord(ReplayCount, PlayTime, JumpCount, CemeteryCount, LastPlayTime) values (0, 12, 3, 0, 'x')");
        });
        f.Installed();
        // The second install must change nothing: the columns are there by now, and GameSet must
        // still hold one row, as the last assertion counts.
        f.Installed();
        using var c = f.Direct();
        var cols = c.GetTableInfo("PlayerRecord").Select(i => i.Name).ToArray();
        Assert.Equal(new[] { "PlayId", "ReplayCount", "PlayTime", "JumpCount", "CemeteryCount", "LastPlayTime", "ClearDateTime", "IsClear" }, cols);
        // The old row has real NULLs in the added columns, not zeros. The mapper leaves a property
        // at its default for NULL, which is why IsClear reads as 0 below.
        Assert.Equal("null", c.ExecuteScalar<string>("select typeof(IsClear) from PlayerRecord"));
        Assert.Equal("null", c.ExecuteScalar<string>("select typeof(ClearDateTime) from PlayerRecord"));
        var row = Assert.Single(c.Query<PlayerRecord>("SELECT * FROM PlayerRecord"));
        Assert.Equal((1, 12, 3, "x", 0), (row.PlayId, row.PlayTime, row.JumpCount, row.LastPlayTime, row.IsClear));
        // the added declarations, as SQLite appends them (it trims their final blank)
        Assert.EndsWith("\"LastPlayTime\" varchar , \"ClearDateTime\" varchar, \"IsClear\" integer)",
            c.ExecuteScalar<string>("select sql from sqlite_master where name='PlayerRecord'"));
        Assert.Equal(1, c.ExecuteScalar<int>("select count(*) from GameSet"));
    }

    [Fact]
    public void Runs_take_their_key_from_SQLite_and_the_player_position_is_always_key_one()
    {
        using var f = new SaveFixture();
        f.Installed();
        DB.Connect();
        var c = DB.connect!;
        var first = new PlayerRecord();
        var second = new PlayerRecord();
        c.Insert(first);
        c.Insert(second);
        // Insert writes the key that SQLite chose back into the object, so the keys can be read
        // without a query.
        Assert.Equal((1, 2), (first.PlayId, second.PlayId));
        // Emptying the table does not reset the autoincrement sequence: the highest key used was
        // 2, so the next is 3.
        c.Execute("DELETE FROM PlayerRecord");
        var third = new PlayerRecord();
        c.Insert(third);
        Assert.Equal(3, third.PlayId); // numbers are never reused

        // Each round empties the table and writes the position again. With keys drawn from the
        // sequence the later rounds would move past 1, and the lookup by GamerID=1 would find
        // nothing.
        for (var run = 0; run < 3; run++)
        {
            c.Execute("DELETE FROM StageGameRecord");
            DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player", PositionX = 0, PositionY = 1, ActId = 1 });
        }
        var pos = Assert.Single(c.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1"));
        Assert.Equal((1, "Player", 0f, 1f, 1), (pos.GamerId, pos.Name, pos.PositionX, pos.PositionY, pos.ActId));
        // the mapper's own insert would have drawn the next number from the key sequence
        c.Execute("DELETE FROM StageGameRecord");
        var plain = new StageGameRecord { GamerId = 1, Name = "Player" };
        c.Insert(plain);
        Assert.NotEqual(1, plain.GamerId);
        // a plain insert: key 1 taken is an error, not an overwrite
        DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Player" });
        Assert.Throws<SQLiteException>(() => DB.InsertPlayerPosition(new StageGameRecord { GamerId = 1, Name = "Other" }));
        DB.Close();
    }

    /// <summary>
    /// The PlayTime column is declared integer, but SQLite converts a real to an integer only when
    /// nothing is lost: 76.0 is stored as 76, while 75.36 stays real. Reading into the int property
    /// drops the fraction without rounding, so 75.99 gives 75 and 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(75.36, 75)]
    [InlineData(75.99, 75)]
    [InlineData(76.0, 76)]
    [InlineData(0.5, 0)]
    public void A_real_play_time_is_stored_as_real_and_read_back_truncated(double written, int read)
    {
        using var f = new SaveFixture();
        f.Installed();
        DB.Use(c =>
        {
            // A new record has IsClear 0 and the insert writes that 0, so the WHERE IsClear=0 of
            // the update finds it; a NULL there would not match.
            c.Insert(new PlayerRecord());
            // An UPDATE sent through Query still runs; it just returns no rows.
            c.Query<PlayerRecord>("UPDATE PlayerRecord SET PlayTime=?, LastPlayTime=? WHERE IsClear=0", written, "2024-03-07 9:05:02");
            var row = Assert.Single(c.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0 LIMIT 1"));
            Assert.Equal(read, row.PlayTime);
            Assert.Equal("2024-03-07 9:05:02", row.LastPlayTime);
            Assert.Equal(written == Math.Floor(written) ? "integer" : "real", c.ExecuteScalar<string>("select typeof(PlayTime) from PlayerRecord"));
        });
    }

    [Fact]
    public void Columns_are_matched_by_name_without_case_and_missing_ones_keep_their_defaults()
    {
        using var f = new SaveFixture();
        f.Installed();
        DB.Use(c =>
        {
            c.Insert(new PlayerRecord { JumpCount = 7, PlayTime = 30, LastPlayTime = "t", CemeteryCount = 2 });
            // Only the key is selected, so the other properties stay at 0 or null although the row
            // holds 7, 30, 2 and "t".
            var only = Assert.Single(c.Query<PlayerRecord>("SELECT PlayId FROM PlayerRecord WHERE IsClear=0"));
            Assert.Equal((1, 0, 0, 0, (string?)null), (only.PlayId, only.JumpCount, only.PlayTime, only.CemeteryCount, only.LastPlayTime));
            // The alias PLAYID differs from the property PlayId in case only, and must still fill
            // it.
            var mixed = Assert.Single(c.Query<PlayerRecord>("SELECT playid AS PLAYID, jumpCOUNT FROM PlayerRecord"));
            Assert.Equal((1, 7), (mixed.PlayId, mixed.JumpCount));
            // 7 + 1 gives 8, worked out by SQLite from the stored value; 31.5 is stored as a real
            // and read back as 31.
            c.Query<PlayerRecord>("UPDATE PlayerRecord SET JumpCount=JumpCount+1, PlayTime=? WHERE PlayId=?", 31.5, 1);
            Assert.Equal((8, 31), c.Query<PlayerRecord>("SELECT * FROM PlayerRecord").Select(r => (r.JumpCount, r.PlayTime)).Single());
        });
    }

    [Fact]
    public void Without_a_seed_the_first_connect_leaves_an_empty_file_and_game_tables_fail_until_install()
    {
        // Installed() is left out on purpose: this is the state between the first connect and the
        // install.
        using var f = new SaveFixture();
        Assert.False(File.Exists(DB.SeedPath));
        DB.Connect();
        Assert.True(File.Exists(f.DbPath));
        Assert.Equal(f.DataPath + "/hoptower.db", DB.DatabasePath);
        var e = Assert.Throws<SQLiteException>(() => DB.connect!.Query<GameSet>("SELECT * FROM GameSet"));
        Assert.Contains("no such table", e.Message);
        DB.Close();
        // Measured after the close: SQLite creates the file on opening but writes no page until
        // something is stored, so the failed query leaves it at 0 bytes.
        Assert.Equal(0, new FileInfo(f.DbPath).Length);
        Assert.Null(DB.connect);
        DB.Close(); // nothing open: does nothing
    }

    [Fact]
    public void A_packaged_seed_is_copied_only_when_the_save_file_is_missing()
    {
        var root = Path.Combine(Path.GetTempPath(), "hoptower-seed-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(assets);
        try
        {
            // The block closes the seed before the loop starts, so a finished file is there to be
            // copied.
            using (var seed = new SQLiteConnection(Path.Combine(assets, "hoptower.db")))
            {
                seed.Execute("create table GameSet(Sound float)");
                seed.Execute("insert into GameSet values (0.25)");
            }
            // The loop object is not needed afterwards; constructing it is how the two folders are
            // handed over, and the save is then opened by the first DB.Use.
            _ = new GameLoop(new AppInfo { DataPath = data, AssetsPath = assets });
            // the data folder does not exist yet either
            Assert.Equal(0.25, DB.Use(c => c.ExecuteScalar<double>("select Sound from GameSet")));
            // Changes the save away from the seed's 0.25. Copying the seed again at a later open
            // would bring 0.25 back, so reading 1.0 shows that the existing file was kept.
            DB.Use(c => c.Execute("update GameSet set Sound=1"));
            Assert.Equal(1.0, DB.Use(c => c.ExecuteScalar<double>("select Sound from GameSet")));
        }
        finally
        {
            // The order matters: the connection and the background copy both work inside root, so
            // both must be finished before the folder is deleted.
            DB.Close();
            SaveBackup.Wait(); // the copy of the save a start makes may still be under way
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Connect_takes_back_a_connection_that_an_error_left_open_without_its_half_done_work()
    {
        using var f = new SaveFixture();
        f.Installed();
        DB.Connect();
        var stranded = DB.connect!;
        // Opens a transaction by hand and deletes the settings row inside it, so the deletion is
        // visible on this connection but not committed.
        stranded.Execute("BEGIN");
        stranded.Execute("DELETE FROM GameSet");
        // A statement that fails to compile does not end the transaction, so the deletion is still
        // pending when Connect is called.
        Assert.Throws<SQLiteException>(() => stranded.Execute("select * from NoSuchTable"));
        DB.Connect(); // the failed use never closed nor committed
        Assert.Equal(1, DB.connect!.ExecuteScalar<int>("select count(*) from GameSet"));
        // The first count could come from the connection's own view; a second connection sees only
        // committed data, so it proves that the row is still in the file.
        using (var other = f.Direct())
            Assert.Equal(1, other.ExecuteScalar<int>("select count(*) from GameSet"));
        // Use must let the caller's exception through as it is, and still close the connection on
        // the way out.
        Assert.Throws<InvalidOperationException>(() => DB.Use(_ => throw new InvalidOperationException("boom")));
        Assert.Null(DB.connect); // closed on the error path too
    }
}

/*
 * Exercises the spare copy kept beside the save under the same name plus .bak. DB.NewStart makes
 * the next use of DB count as a new start, whose check of the save launches the copy on another
 * thread, so a test calls SaveBackup.Wait before it reads the copy. The tests then ruin the save,
 * the copy or both, and look at the rows, the notices, the log and the raw bytes left behind.
 * Progress and the damage kinds build on the helpers of DamagedSaveTests.
 */
using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Tests.Database;

/// <summary>The last good copy: made after a start whose check passed, restored when the save is damaged.</summary>
public class BackupTests
{
    private static string Bak(SaveFixture f) => f.DbPath + ".bak";

    /// <summary>300 cleared runs and an open one with 57 jumps and 10 minutes of play.</summary>
    private static void Progress(SaveFixture f)
    {
        DamagedSaveTests.RealSave(f);
        // RealSave has released the handle, so this use opens the save again. The time goes in by
        // SQL as 600.5 and is read back below as 600 whole seconds, which the notice shows as
        // 00:10:00.
        DB.Use(c =>
        {
            c.Insert(new PlayerRecord { JumpCount = 57 });
            c.Execute("UPDATE PlayerRecord SET PlayTime=? WHERE IsClear=0", 600.5);
        });
    }

    [Theory]
    [MemberData(nameof(DamagedSaveTests.Damages), MemberType = typeof(DamagedSaveTests))]
    public void A_damaged_save_is_restored_from_the_last_good_copy_and_the_player_is_told_how_much(string kind)
    {
        using var f = new SaveFixture();
        Progress(f);
        DB.NewStart();
        DB.Use(c => c.ExecuteScalar<int>("select 1")); // a start: the check passes, the copy is made
        SaveBackup.Wait(); // on its own thread
        var backup = File.ReadAllBytes(Bak(f));
        using (var copy = new SQLiteConnection(Bak(f), SQLiteOpenFlags.ReadOnly))
        {
            Assert.Equal("ok", copy.ExecuteScalar<string>("PRAGMA integrity_check"));
            Assert.Equal(301, copy.ExecuteScalar<int>("select count(*) from PlayerRecord"));
        }
        // The live save now holds 302 runs and the copy 301, so the count of 301 further down can
        // come from the copy alone.
        DB.Use(c => c.Insert(new PlayerRecord { IsClear = 1 })); // after the copy: this one is lost

        var damaged = DamagedSaveTests.Damage(kind, File.ReadAllBytes(f.DbPath));
        File.WriteAllBytes(f.DbPath, damaged);
        DB.NewStart();
        DB.Connect();
        var open = Assert.Single(DB.connect!.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0"));
        Assert.Equal((57, 600), (open.JumpCount, open.PlayTime));
        Assert.Equal(301, DB.connect.ExecuteScalar<int>("select count(*) from PlayerRecord"));
        DB.Close();

        var kept = Assert.Single(f.DamagedCopies());
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        var notice = Assert.Single(f.Loop.Overlay.Notices).Text;
        Assert.Contains("last good copy", notice);
        Assert.Contains("301 climb(s), 300 cleared, the current climb with 57 jumps and 00:10:00 of play", notice);
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("restored") && l.Contains(kept));
        // the damaged file never took the backup's place
        Assert.Equal(backup, File.ReadAllBytes(Bak(f)));
    }

    [Fact]
    public void A_damaged_backup_is_left_alone_and_a_fresh_save_is_made()
    {
        using var f = new SaveFixture();
        Progress(f);
        // Both the save and its copy are plain text here, so neither can be opened as a database
        // and a fresh save is the way left.
        File.WriteAllText(Bak(f), "not a database either" + new string('.', 3000));
        var badBackup = File.ReadAllBytes(Bak(f));
        File.WriteAllText(f.DbPath, "not a database" + new string('.', 3000));
        DB.NewStart();

        DB.Use(c => Assert.Empty(c.Query<PlayerRecord>("SELECT * FROM PlayerRecord")));
        Assert.Contains("a fresh one was made", Assert.Single(f.Loop.Overlay.Notices).Text);
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("backup") && l.Contains("cannot be used"));
        // The unusable copy must keep its bytes, even though a new save now stands beside it.
        Assert.Equal(badBackup, File.ReadAllBytes(Bak(f)));
    }

    [Fact]
    public void An_empty_or_fresh_save_makes_no_backup_and_a_later_start_replaces_it_with_a_checked_copy()
    {
        using var f = new SaveFixture();
        DB.NewStart();
        f.Installed(); // the first start meets an empty file
        Assert.False(File.Exists(Bak(f)));
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 3 }));
        // A leftover .new must neither stop the next copy nor stay behind after it.
        File.WriteAllText(Bak(f) + ".new", "half a copy, left by a quit during the last one");
        DB.NewStart();
        DB.Use(c => c.ExecuteScalar<int>("select 1"));
        // the copy runs on its own thread while the save is used on
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 4 }));
        SaveBackup.Wait();
        // The second insert races with the copying thread. The highest count is 3 if the copy was
        // taken before it and 4 if after, and both are whole saves.
        using (var copy = new SQLiteConnection(Bak(f), SQLiteOpenFlags.ReadOnly))
            Assert.Contains(copy.ExecuteScalar<int>("select max(JumpCount) from PlayerRecord"), new[] { 3, 4 });
        Assert.False(File.Exists(Bak(f) + ".new"));
    }
}

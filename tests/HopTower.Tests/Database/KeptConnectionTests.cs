using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Tests.Database;

/// <summary>One SQLite handle under Connect and Close: taken again while the file is as we left it, opened afresh when it is not.</summary>
public class KeptConnectionTests
{
    private static void Save(float sound) =>
        Assert.True(DB.Save("the sound setting", c => c.Execute("UPDATE GameSet SET Sound=?", sound)));

    [Fact]
    public void Uses_share_one_handle_in_WAL_mode_and_the_quit_leaves_no_side_files()
    {
        using var f = new SaveFixture();
        f.Installed();
        DB.Connect();
        var first = DB.connect!;
        Assert.Equal("wal", first.ExecuteScalar<string>("PRAGMA journal_mode"));
        Assert.Equal(1, first.ExecuteScalar<int>("PRAGMA synchronous")); // NORMAL
        DB.Close();
        Assert.Null(DB.connect);
        Save(0.25f);
        DB.Connect();
        Assert.Same(first, DB.connect);
        DB.Close();

        DB.Release();
        Assert.False(File.Exists(f.DbPath + "-wal"));
        Assert.False(File.Exists(f.DbPath + "-shm"));
        using var other = f.Direct();
        Assert.Equal("delete", other.ExecuteScalar<string>("PRAGMA journal_mode"));
        Assert.Equal(0.25, other.ExecuteScalar<double>("SELECT Sound FROM GameSet"));
    }

    public static TheoryData<string> Changes => new() { "another program's SQLite", "the file written over" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_file_changed_behind_our_back_is_opened_afresh_and_checked_in_full(string change)
    {
        using var f = new SaveFixture();
        f.Installed();
        Save(0.5f);
        var copy = f.DbPath + ".copy";
        using (var c = f.Direct()) c.Backup(copy); // a whole save with Sound 0.5
        Save(0.75f); // waits in the log of changes
        DB.Connect();
        var before = DB.connect!;
        DB.Close();

        if (change == "another program's SQLite")
        {
            using var other = f.Direct();
            other.Execute("UPDATE GameSet SET Sound=0.125");
        }
        else
        {
            using (var c = new SQLiteConnection(copy)) c.ExecuteScalar<string>("PRAGMA journal_mode=DELETE");
            File.Copy(copy, f.DbPath, overwrite: true);
        }
        Log.ClearRecent();

        DB.Connect();
        Assert.NotSame(before, DB.connect);
        var sound = DB.connect!.ExecuteScalar<double>("SELECT Sound FROM GameSet");
        DB.Close();
        if (change == "another program's SQLite")
        {
            Assert.Equal(0.125, sound);
            Assert.Empty(Directory.GetFiles(f.DataPath, "*.stale-*"));
        }
        else
        {
            // the copy put there is what the game reads; our pending change to the old file is kept aside, not played onto it
            Assert.Equal(0.5, sound);
            var stale = Assert.Single(Directory.GetFiles(f.DataPath, "hoptower.db-wal.stale-*"));
            Assert.True(new FileInfo(stale).Length > 0);
            Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("changed by another program") && l.Contains(stale));
        }
        using var check = f.Direct();
        Assert.Equal("ok", check.ExecuteScalar<string>("PRAGMA integrity_check"));
    }

    /// <summary>
    /// Many saves in a row: the log of changes is copied back into the file now and then by the
    /// game itself, which must not look like a change behind its back; a file written over after
    /// that still does.
    /// </summary>
    [Fact]
    public void Our_own_copies_of_the_log_into_the_file_are_not_taken_for_a_change_behind_our_back()
    {
        using var f = new SaveFixture();
        f.Installed();
        Save(0.5f);
        var copy = f.DbPath + ".copy";
        using (var c = f.Direct()) c.Backup(copy);
        DB.Connect();
        var handle = DB.connect!;
        DB.Close();
        var file = new FileInfo(f.DbPath);
        var before = (file.Length, file.LastWriteTimeUtc);
        Log.ClearRecent();
        for (var i = 0; i < 1200; i++)
        {
            Assert.True(DB.Save("the landing", c => c.Execute("UPDATE GameSet SET Sound=?", i / 1200f)));
            DB.Connect();
            Assert.Same(handle, DB.connect);
            DB.Close();
        }
        file.Refresh();
        Assert.NotEqual(before, (file.Length, file.LastWriteTimeUtc)); // the log was copied back into the file
        Assert.True(new FileInfo(f.DbPath + "-wal").Length < 1200 * 4096, "the log of changes does not grow without end");
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("ERROR"));

        using (var c = new SQLiteConnection(copy)) c.ExecuteScalar<string>("PRAGMA journal_mode=DELETE");
        File.Copy(copy, f.DbPath, overwrite: true);
        DB.Connect();
        Assert.NotSame(handle, DB.connect);
        Assert.Equal(0.5, DB.connect!.ExecuteScalar<double>("SELECT Sound FROM GameSet"));
        DB.Close();
    }
}

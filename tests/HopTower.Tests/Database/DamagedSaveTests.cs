/*
 * Feeds DB.Connect and DB.Use saves that cannot be used as they are, and checks what becomes of
 * the bytes. RealSave builds a good save and Damage ruins its bytes in one of four ways. Such a
 * save has to end up under a damaged- name with a fresh one in its place. A save that is locked,
 * read-only or impossible to move has to stay where it is, with a log line and a single notice.
 * BackupTests uses RealSave and Damage too, so a change to either reaches those tests as well.
 */
using System.Diagnostics;
using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Tests.Database;

public class DamagedSaveTests
{
    /// <summary>A real save file over several pages: the settings row and 300 runs.</summary>
    internal static byte[] RealSave(SaveFixture f)
    {
        f.Installed();
        DB.Use(c => c.RunInTransaction(() =>
        {
            // The 100 characters of padding make 300 rows take over 30,000 bytes, so the offsets
            // that Damage overwrites, up to 12,887, lie well inside the file.
            for (var i = 0; i < 300; i++)
                c.Insert(new PlayerRecord { PlayTime = i, IsClear = 1, LastPlayTime = new string('x', 100) + i });
        }));
        DB.Release(); // as the game leaves it when it quits
        return File.ReadAllBytes(f.DbPath);
    }

    /// <summary>
    /// These names must match the cases in Damage. A name with no case of its own falls to the
    /// default there, which scrambles the schema page.
    /// </summary>
    public static TheoryData<string> Damages => new() { "not a database", "truncated", "malformed page", "garbage after header" };

    internal static byte[] Damage(string kind, byte[] good)
    {
        switch (kind)
        {
            case "not a database":
                return System.Text.Encoding.UTF8.GetBytes("this is a note the player saved over the game's file\n" + new string('#', 3000));
            case "truncated":
                // The cut falls inside a page and leaves the header whole. A save of 40,960 bytes,
                // for example, keeps 21,480, which is five pages of 4,096 and 1,000 bytes of a
                // sixth.
                return good[..(good.Length / 2 + 1000)];
            case "malformed page":
            {
                var bad = (byte[])good.Clone();
                // Bytes 12,288 to 12,887 are the start of the fourth page when pages are 4,096
                // bytes. The header and the schema stay good, so the damage shows when the table
                // is read or checked.
                for (var i = 4096 * 3; i < 4096 * 3 + 600; i++) bad[i] = 0xA5; // a table page's header and cells
                return bad;
            }
            default:
            {
                var bad = (byte[])good.Clone();
                // The fixed seed gives the same bytes on every call. The first 100 bytes, SQLite's
                // file header, are kept, so the file still passes for a database at first sight.
                new Random(7).NextBytes(bad.AsSpan(100, 4000)); // the schema page
                return bad;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_is_kept_beside_under_a_new_name_and_a_fresh_save_is_made(string kind)
    {
        using var f = new SaveFixture();
        var damaged = Damage(kind, RealSave(f));
        File.WriteAllBytes(f.DbPath, damaged);
        // The marker is removed so that finding it again below proves that the recovery wrote it.
        File.Delete(f.MarkerPath);

        // The stamp in the kept name has whole seconds, so it can lie up to a second before the
        // real time. The slack here and in the range check allows for that.
        var before = DateTime.Now.AddSeconds(-1);
        DB.Connect();
        // the caller's statement works on the fresh save
        var set = Assert.Single(DB.connect!.Query<GameSet>("SELECT * FROM GameSet"));
        Assert.Equal(1f, set.Sound);
        Assert.Empty(DB.connect.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0 LIMIT 1"));
        DB.Close();

        var kept = Assert.Single(f.DamagedCopies());
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        var stamp = DateTime.ParseExact(Path.GetFileName(kept)["hoptower.db.damaged-".Length..], "yyyyMMdd-HHmmss", null);
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.True(File.Exists(f.MarkerPath));
        Assert.False(Install.IsNeeded());
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("damaged") && l.Contains(kept));
        var notice = Assert.Single(f.Loop.Overlay.Notices);
        Assert.Contains(kept, notice.Text);

        // later uses find the fresh save in order and move nothing more
        DB.Use(c => c.Insert(new PlayerRecord()));
        Assert.Single(f.DamagedCopies());
    }

    [Fact]
    public void A_second_damage_on_the_same_second_gets_its_own_name()
    {
        using var f = new SaveFixture();
        for (var i = 0; i < 2; i++)
        {
            // Two rounds normally run within one second and so ask for the same time stamp. Two
            // kept files with different texts show that the second did not overwrite the first.
            File.WriteAllText(f.DbPath, "not a database " + i + new string('.', 2000));
            DB.Use(c => c.ExecuteScalar<int>("select 1"));
        }
        var kept = f.DamagedCopies();
        Assert.Equal(2, kept.Length);
        Assert.Equal(new[] { "not a database 0", "not a database 1" },
            kept.Select(k => File.ReadAllText(k)[..16]).Order());
    }

    [Fact]
    public void A_file_locked_by_another_program_is_reported_and_left_alone()
    {
        using var f = new SaveFixture();
        var good = RealSave(f);
        using var other = f.Direct();
        // The second handle holds SQLite's exclusive lock until the rollback, so DB.Connect meets
        // a sound file that it cannot read. Busy must not be taken for damage.
        other.Execute("begin exclusive");
        other.Execute("update GameSet set Sound=0.5");
        try
        {
            var e = Assert.Throws<SQLiteException>(DB.Connect);
            Assert.Equal(SQLite3.Result.Busy, e.Result);
            Assert.Null(DB.connect);
            Assert.Empty(f.DamagedCopies());
            Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("in use by another program") && l.Contains(f.DbPath));
            Assert.Contains("in use by another program", Assert.Single(f.Loop.Overlay.Notices).Text);
            Assert.Throws<SQLiteException>(DB.Connect); // a second try adds no second notice
            Assert.Single(f.Loop.Overlay.Notices);
        }
        finally { other.Execute("rollback"); }
        Assert.Equal(good, File.ReadAllBytes(f.DbPath));
        // The rollback drops the other program's 0.5, so the sound is still 1, and the save opens
        // normally after the earlier failures.
        Assert.Equal(1f, DB.Use(c => c.Query<GameSet>("SELECT * FROM GameSet").Single().Sound));
    }

    [Fact]
    public void A_read_only_file_is_reported_and_left_alone()
    {
        using var f = new SaveFixture();
        var good = RealSave(f);
        MakeReadOnly(f.DbPath, true);
        try
        {
            DB.Connect();
            Assert.Equal(1f, DB.connect!.Query<GameSet>("SELECT * FROM GameSet").Single().Sound);
            var e = Assert.Throws<SQLiteException>(() => DB.connect.Execute("UPDATE GameSet SET Sound=?", 0f));
            // SQLite may return an extended code, which holds the primary one in its low byte. For
            // example 1032 is 4 * 256 + 8, and masking it leaves 8, ReadOnly.
            Assert.Equal(SQLite3.Result.ReadOnly, (SQLite3.Result)((int)e.Result & 0xff));
            DB.Close();
            Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("read-only") && l.Contains(f.DbPath));
            Assert.Contains("read-only", Assert.Single(f.Loop.Overlay.Notices).Text);
            Assert.Empty(f.DamagedCopies());
        }
        finally { MakeReadOnly(f.DbPath, false); }
        Assert.Equal(good, File.ReadAllBytes(f.DbPath));
    }

    [Fact]
    public void A_damaged_save_that_cannot_be_moved_aside_is_reported_and_left_as_it_is()
    {
        using var f = new SaveFixture();
        var damaged = System.Text.Encoding.UTF8.GetBytes("not a database" + new string('.', 3000));
        File.WriteAllBytes(f.DbPath, damaged);
        // The damaged file itself stays writable, so what fails is the rename and not the opening.
        MakeReadOnly(f.DataPath, true); // a folder nothing can be renamed in
        try
        {
            Assert.Throws<SaveFileException>(DB.Connect);
            Assert.Null(DB.connect);
            Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("cannot be moved aside") && l.Contains(f.DbPath));
            Assert.Contains("cannot be moved aside", Assert.Single(f.Loop.Overlay.Notices).Text);
        }
        finally { MakeReadOnly(f.DataPath, false); }
        Assert.Equal(damaged, File.ReadAllBytes(f.DbPath));
        Assert.Empty(f.DamagedCopies());
    }

    /// <summary>The superuser writes through file modes; the immutable flag stops it too.</summary>
    private static void MakeReadOnly(string path, bool on)
    {
        // The order of the branches matters. A folder keeps its execute bit, without which the
        // files in it could not be reached at all, and loses the write bit that a rename needs.
        // Root skips both mode branches and ends at chattr, which serves files and folders alike.
        if (Directory.Exists(path) && !OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, on ? FileAttributes.ReadOnly : FileAttributes.Normal);
            return;
        }
        if (Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, on ? UnixFileMode.UserRead : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            return;
        }
        using var p = Process.Start(new ProcessStartInfo("chattr", (on ? "+i " : "-i ") + path) { RedirectStandardError = true })!;
        p.WaitForExit();
        // Without the flag the caller would be testing a writable path, so a failed chattr stops
        // the test here with its own message.
        Assert.True(p.ExitCode == 0, "chattr failed: " + p.StandardError.ReadToEnd());
    }
}

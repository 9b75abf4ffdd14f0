/*
 * Pushes saving to its limits and checks that no progress is lost or wrongly reported.
 * EdgeSaveTests shortens, deletes or corrupts a save and reads it again through DB.
 * NearlyFullDiskTests mounts a small tmpfs, plays a stage on it while filler files take the room,
 * and needs the superuser for the mount. SavedLinesTests takes away the rows that a save would
 * update. The stage tests share one idea: the count in play runs ahead of the row, isJumpBehind
 * says so, and the next save that works writes the whole count.
 */
using System.Diagnostics;
using HopTower.Database;
using HopTower.Engine;
using SQLite;

namespace HopTower.Tests.Database;

/// <summary>
/// The save at its edges: a file too short to be a database, a fresh install beside a good
/// backup, impossible counters, a nearly full disk.
/// </summary>
public sealed class EdgeSaveTests
{
    /// <summary>A save with an open run of 199 jumps and 496 s, quit and backed up as a start would leave it.</summary>
    private static void GoodSaveWithBackup(SaveFixture f)
    {
        f.Installed();
        Install.WriteMarker();
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 199, PlayTime = 496, IsClear = 0 }));
        // The order matters: the run is inserted first, the new start then lets go of the save,
        // and Make copies it. A null from Check means that it found nothing wrong with the copy.
        DB.NewStart();
        SaveBackup.Make(f.DbPath);
        Assert.Null(SaveBackup.Check(f.DbPath + ".bak", out _));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    public void A_save_too_short_to_be_a_database_with_the_marker_there_is_damage_and_the_backup_comes_back(int length)
    {
        using var f = new SaveFixture();
        GoodSaveWithBackup(f);
        var backup = File.ReadAllBytes(f.DbPath + ".bak");
        // SQLite takes a file of 0 bytes for a new, empty database, so the length has to be judged
        // apart from opening it. A length of 100 has room for SQLite's header but for no page
        // after it.
        File.WriteAllBytes(f.DbPath, new byte[length]);

        var open = DB.Use(c => c.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0").Single());

        Assert.Equal((199, 496), (open.JumpCount, open.PlayTime));
        Assert.Contains(Log.Recent(), l => l.Contains($"it is {length} byte(s) long, too short to be a save file") && l.Contains("was restored"));
        Assert.Equal(length, new FileInfo(Assert.Single(f.DamagedCopies())).Length); // kept, never deleted
        // Another start and backup follow, to show that the restored save can itself be copied and
        // that the new copy still holds the 199 jumps.
        DB.NewStart();
        SaveBackup.Make(f.DbPath);
        Assert.Equal(199, new SQLiteConnection(f.DbPath + ".bak", SQLiteOpenFlags.ReadOnly).ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord"));
        Assert.True(backup.Length > 0);
    }

    [Fact]
    public void A_fresh_install_never_replaces_a_backup_that_holds_climbs()
    {
        using var f = new SaveFixture();
        GoodSaveWithBackup(f);
        // the data cleared but for the backup: a first start installs afresh
        File.Delete(f.DbPath);
        // With the marker gone too, this is a first start. Were the marker left, the missing save
        // would be brought back from its backup instead.
        File.Delete(f.MarkerPath);
        f.Installed();
        Install.WriteMarker();
        DB.NewStart();

        // The live save has its tables but no run, so copying it would replace the 199 jumps with
        // nothing. Make has to leave the old copy in place.
        SaveBackup.Make(f.DbPath);

        using var bak = new SQLiteConnection(f.DbPath + ".bak", SQLiteOpenFlags.ReadOnly);
        Assert.Equal(199, bak.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord"));
        Assert.Contains(Log.Recent(), l => l.Contains("holds no climb yet") && l.Contains("was kept as it was"));
    }

    [Theory]
    [InlineData("PlayTime", "-100")]
    [InlineData("PlayTime", "3e9")]
    [InlineData("PlayTime", "1e308")]
    [InlineData("JumpCount", "-5")]
    [InlineData("JumpCount", "9223372036854775807")]
    [InlineData("CemeteryCount", "'lots'")]
    public void Impossible_counters_are_corrected_to_zero_with_a_notice_never_wrapped(string counter, string value)
    {
        using var f = new SaveFixture();
        f.Installed();
        using (var c = f.Direct())
        {
            // The row starts sound with 10 s, 3 jumps and 1 in CemeteryCount, and a single column
            // is then spoiled. Plain SQL is used because SQLite stores values that a typed record
            // could not hold, such as 3e9, which is above the int limit of 2,147,483,647, or text
            // in a number column.
            c.Execute("INSERT INTO PlayerRecord(PlayTime, JumpCount, CemeteryCount, ReplayCount, IsClear) VALUES (10, 3, 1, 0, 0)");
            c.Execute($"UPDATE PlayerRecord SET {counter}={value}");
        }
        DB.NewStart();
        var notices = new List<HopTower.Storage.StorageProblem>();
        void Take(HopTower.Storage.StorageProblem n) => notices.Add(n);
        // Problem is a static event, so the handler is taken off in the finally block. Otherwise
        // it would go on collecting notices from later tests.
        HopTower.Storage.DataFiles.Problem += Take;
        try
        {
            var run = DB.Use(c => c.Query<PlayerRecord>("SELECT * FROM PlayerRecord").Single());
            var read = counter switch { "PlayTime" => run.PlayTime, "JumpCount" => run.JumpCount, _ => run.CemeteryCount };
            Assert.Equal(0, read);
            // the other counters are kept
            Assert.Equal(counter == "PlayTime" ? 0 : 10, run.PlayTime);
            // Setting JumpCount to -5, for example, must give 0 jumps and still 10 s. The repair
            // may touch the bad counter but not its neighbours.
            Assert.Equal(counter == "JumpCount" ? 0 : 3, run.JumpCount);
            Assert.Contains(notices, n => n.Text.Contains("repaired") && n.Text.Contains(counter));
        }
        finally { HopTower.Storage.DataFiles.Problem -= Take; }
    }
}

/// <summary>A small tmpfs left with about 2 MB free: saving goes on, the write-ahead log cut when the disk fills.</summary>
public sealed class NearlyFullDiskTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hoptower-2mb-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set after the mount has succeeded, so that Dispose does not try to unmount a folder that was
    /// skipped or failed to mount.
    /// </summary>
    private bool mounted;

    public void Dispose()
    {
        // The database handle goes first, as it has files open on the mount. The lazy unmount then
        // detaches the folder even if something still uses it.
        DB.Release();
        if (mounted) Sh("umount", "-l", folder);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static void Sh(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    private void Fill(long leave)
    {
        using var s = File.Create(Path.Combine(folder, "filler-" + Guid.NewGuid().ToString("N")));
        // Whole blocks of 64 KB are written while they fit. With 7 MB free and 2 MB to leave, 5 MB
        // go out as 80 blocks, and a remainder smaller than a block stays free. The filler is not
        // deleted on return, since it is what holds the room.
        var free = new DriveInfo(folder).AvailableFreeSpace - leave;
        var block = new byte[65536];
        for (long n = 0; n + block.Length <= free; n += block.Length)
        {
            try { s.Write(block); }
            catch (IOException) { break; }
        }
    }

    [SkippableFact]
    public void With_2_MB_free_a_long_climb_keeps_saving_and_nothing_fails()
    {
        Skip.If(Environment.UserName != "root", "mounting a small tmpfs needs the superuser");
        Directory.CreateDirectory(folder);
        Sh("mount", "-t", "tmpfs", "-o", "size=8m", "tmpfs", folder);
        mounted = true;
        using var stage = new HopTower.Tests.Stage.StageRun(dataPath: folder);
        stage.Start();
        stage.Settle();
        // The handle is let go before the disk fills, so that the one opened next has to work
        // within the 2 MB.
        DB.Release();
        Fill(2 * 1024 * 1024);

        // 1,500 jumps and landings, each its own commit, as a long climb makes them
        var failed = 0;
        for (var i = 0; i < 1500; i++)
        {
            stage.Player.jumpCount += 1;
            stage.Stage.SaveJump();
            // The remainders 7 and 11 share no factor, so the spot changes every round and repeats
            // after 77, and a landing is not the same as the one before.
            stage.Teleport(i % 7, 5 + i % 11);
            stage.Player.UpdateDBJump();
            if (stage.Stage.isJumpBehind) failed++;
        }

        Assert.Equal(0, failed);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Progress not saved"));
        Assert.Equal(1500, stage.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0").JumpCount);
    }

    [SkippableFact]
    public void Jumps_whose_save_failed_on_a_full_disk_are_caught_up_when_room_comes_back_and_the_cause_is_named()
    {
        Skip.If(Environment.UserName != "root", "mounting a small tmpfs needs the superuser");
        Directory.CreateDirectory(folder);
        Sh("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", folder);
        mounted = true;
        using var stage = new HopTower.Tests.Stage.StageRun(dataPath: folder);
        stage.ExpectErrors("Progress not saved");
        stage.Start();
        stage.Settle();
        // Taken before the failing jumps, because the final check expects this count plus 40.
        var start = stage.Player.jumpCount;
        DB.Release(); // the log of changes goes with the handle: a new one needs room
        Fill(0);
        Fill(0);

        for (var i = 0; i < 40; i++)
        {
            stage.Player.jumpCount += 1;
            stage.Stage.SaveJump();
        }
        Assert.True(stage.Stage.isJumpBehind);
        Assert.Contains(Log.Recent(), l => l.Contains("Progress not saved (the jump): the disk is full"));
        // A failed write can end the transaction by itself, and a rollback after it then raises
        // this second error. The log has to name the full disk and not that follow-up.
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("no transaction is active"));

        foreach (var filler in Directory.GetFiles(folder, "filler-*")) File.Delete(filler);
        stage.Teleport(2, 6);
        stage.Player.UpdateDBJump(); // the next save that works: a landing

        // One landing is enough to catch up: the row goes straight to the count held in play, with
        // no replay of the 40 jumps.
        Assert.False(stage.Stage.isJumpBehind);
        Assert.Equal(start + 40, stage.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0").JumpCount);
    }
}

/// <summary>What the log calls saved is what a row holds.</summary>
public sealed class SavedLinesTests
{
    [Fact]
    public void A_landing_or_jump_that_changes_no_row_is_never_logged_as_saved_and_the_jump_is_caught_up()
    {
        using var run = new HopTower.Tests.Stage.StageRun();
        run.ExpectErrors("changed no row");
        run.Start();
        run.Settle();
        run.Exec("DELETE FROM StageGameRecord");
        // Kept before the shift below, as it is needed to give the row its number back.
        var id = run.Stage.playId;
        // A run numbered 1 becomes 101, so an update by the number held in play runs without an
        // error and yet changes nothing. The row count is the one sign that the save did not
        // happen.
        run.Exec("UPDATE PlayerRecord SET PlayId=PlayId+100");
        Log.ClearRecent();

        run.Teleport(1, 5);
        run.Player.UpdateDBJump();
        run.Player.jumpCount += 1;
        run.Stage.SaveJump();

        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Landing saved") || l.Contains(" saved") && l.Contains("Jump "));
        Assert.Contains(Log.Recent(), l => l.Contains("The landing changed no row"));
        Assert.True(run.Stage.isJumpBehind);

        // the run back under its number: the next save writes the count held in play
        run.Exec("UPDATE PlayerRecord SET PlayId=?", id);
        run.Stage.SaveAll();
        Assert.False(run.Stage.isJumpBehind);
        Assert.Equal(run.Player.jumpCount, run.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE PlayId=?", id).JumpCount);
    }
}

/*
 * Exercises DataFiles against real files: whole-file replacement, moving damaged files aside under
 * a free name, and the reporting of lasting problems. Each test works in its own temporary folder,
 * while the problem state and its event are static, so Dispose resets them before the folder goes.
 */
using System.Globalization;
using HopTower.Storage;

namespace HopTower.Tests.Storage;

public sealed class DataFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("hoptower-files-").FullName;

    public void Dispose()
    {
        DataFiles.Reset();
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_atomic_write_replaces_the_file_whole_and_leaves_no_temp_file()
    {
        var path = Path.Combine(dir, "sub", "a.json");
        // The folder "sub" does not exist yet, so the write has to create it.
        DataFiles.WriteAtomic(path, "one"u8);
        DataFiles.WriteAtomic(path, "two"u8);
        Assert.Equal("two", File.ReadAllText(path));
        Assert.Equal(["a.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_old_file()
    {
        var path = Path.Combine(dir, "a.json");
        File.WriteAllText(path, "old");
        Directory.CreateDirectory(path + ".tmp"); // the temp file cannot be made
        // ThrowsAny also accepts derived exceptions, as the type raised for a blocked path may
        // differ between systems.
        Assert.ThrowsAny<Exception>(() => DataFiles.WriteAtomic(path, "new"u8));
        Assert.Equal("old", File.ReadAllText(path));
    }

    // the names a file set aside at 2026-12-24 21:05:09 would take, by what is there already
    [Theory]
    [InlineData(new string[0], "", "a.db.damaged-20261224-210509")]
    [InlineData(new[] { "a.db.damaged-20261224-210509" }, "", "a.db.damaged-20261224-210509-2")]
    [InlineData(new[] { "a.db.damaged-20261224-210509", "a.db.damaged-20261224-210509-2" }, "", "a.db.damaged-20261224-210509-3")]
    [InlineData(new[] { "a.db.damaged-20261224-210509-journal" }, "-journal", "a.db.damaged-20261224-210509-2")]
    public void A_set_aside_name_takes_a_suffix_on_a_clash(string[] present, string side, string expected)
    {
        var path = Path.Combine(dir, "a.db");
        foreach (var p in present) File.WriteAllText(Path.Combine(dir, p), "older");
        var at = new DateTime(2026, 12, 24, 21, 5, 9);
        // A name is free only if its side names are free too. In the fourth case the plain name is
        // unused, but its -journal is taken, so the result ends in -2.
        var name = DataFiles.AsideName(path, "damaged", side.Length > 0 ? [side] : null, at);
        Assert.Equal(Path.Combine(dir, expected), name);
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_with_its_side_files_and_never_deleted()
    {
        var path = Path.Combine(dir, "a.db");
        File.WriteAllText(path, "bad");
        File.WriteAllText(path + "-journal", "j");
        // No -wal file was made, so a missing side file must not stop the move.
        var kept = DataFiles.SetAside(path, "-journal", "-wal");
        Assert.False(File.Exists(path));
        Assert.Equal("bad", File.ReadAllText(kept));
        Assert.Equal("j", File.ReadAllText(kept + "-journal"));
        Assert.StartsWith(path + ".damaged-", kept);
        // The exact format rejects a clash suffix such as -2; the fresh folder ensures there is
        // none.
        var stamp = DateTime.ParseExact(Path.GetFileName(kept)["a.db.damaged-".Length..], "yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        Assert.InRange(stamp, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
    }

    [Fact]
    public void A_lasting_problem_is_said_once_until_it_is_cleared()
    {
        var said = new List<StorageProblem>();
        void Listen(StorageProblem p) => said.Add(p);
        DataFiles.Problem += Listen;
        try
        {
            DataFiles.Report("disk|full", "full");
            DataFiles.Report("disk|full", "full");
            DataFiles.Announce("once");
            // Clear takes a prefix, so "disk|" matches "disk|full", and it returns whether
            // anything was removed. The report after it is heard again, while the second one above
            // was muted.
            Assert.True(DataFiles.Clear("disk|"));
            Assert.False(DataFiles.Clear("disk|"));
            DataFiles.Report("disk|full", "full");
        }
        finally { DataFiles.Problem -= Listen; }
        Assert.Equal(["full", "once", "full"], said.Select(p => p.Text));
    }
}

using System.Diagnostics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Database;

/// <summary>Saves that fail for real (a full disk, a folder that takes no files) are reported and retried.</summary>
public class WriteFailureTests
{
    /// <summary>A fault on a data folder: made, then taken away again.</summary>
    public interface IFault : IDisposable
    {
        string Folder { get; }
        void Break();
        void Mend();
    }

    /// <summary>A small tmpfs filled up by a filler file.</summary>
    private sealed class FullDisk : IFault
    {
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "hoptower-full-" + Guid.NewGuid().ToString("N"));
        private string Filler => Path.Combine(Folder, "filler");

        public FullDisk()
        {
            Directory.CreateDirectory(Folder);
            Sh("mount", "-t", "tmpfs", "-o", "size=400k", "tmpfs", Folder);
        }

        public void Break()
        {
            using var s = File.Create(Filler);
            var block = new byte[4096];
            try { while (true) s.Write(block); }
            catch (IOException) { } // no space left
            try { s.Flush(); } catch (IOException) { }
        }

        public void Mend() => File.Delete(Filler);

        public void Dispose()
        {
            Sh("umount", "-l", Folder);
            if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        }
    }

    /// <summary>A data folder in which no file can be made (the save file itself stays writable).</summary>
    private sealed class ReadOnlyFolder : IFault
    {
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "hoptower-ro-" + Guid.NewGuid().ToString("N"));
        public ReadOnlyFolder() => Directory.CreateDirectory(Folder);
        public void Break() => Set(true);
        public void Mend() => Set(false);

        private void Set(bool on)
        {
            if (Environment.UserName == "root") Sh("chattr", on ? "+i" : "-i", Folder); // the superuser ignores file modes
            else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute
                                                 : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        public void Dispose()
        {
            if (!Directory.Exists(Folder)) return;
            Mend();
            Directory.Delete(Folder, true);
        }
    }

    private static void Sh(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    public static TheoryData<string, string, string> Faults => new()
    {
        { "full disk", "en", "Progress cannot be saved: the disk is full" },
        { "full disk", "ko", "진행 상황을 저장할 수 없습니다: 디스크가 가득 찼습니다" },
        { "read-only folder", "en", "Progress cannot be saved: the data folder cannot be written to" },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void Landings_and_the_play_time_that_cannot_be_saved_are_reported_once_and_saving_resumes(string kind, string language, string notice)
    {
        Skip.If(kind == "full disk" && Environment.UserName != "root", "mounting a small tmpfs as a full disk needs the superuser");
        using IFault fault = kind == "full disk" ? new FullDisk() : new ReadOnlyFolder();
        using var run = new StageRun(language, fault.Folder);
        run.ExpectErrors("Progress not saved");
        run.Start();
        run.Settle();
        Log.ClearRecent();
        var notices = run.Loop.Overlay.Notices;
        var before = notices.Count;

        DB.Release(); // the save is opened afresh on the broken folder, as at a start
        fault.Break();
        var failed = 0;
        foreach (var y in new[] { 5f, 6f, 7f })
        {
            run.Teleport(1, y);
            run.Player.UpdateDBJump();
            run.Stage.SaveAll();
            failed += 2;
            Assert.Null(DB.connect);
        }
        // every failed write is an error line; the notice comes once while the cause lasts
        Assert.Equal(failed, Log.Recent().Count(l => l.Contains("ERROR") && l.Contains("Progress not saved")));
        Assert.Equal(1, notices.Skip(before).Count(n => n.Text == notice));
        Assert.True(run.Player.Enabled, "play goes on");
        fault.Mend();

        run.Teleport(2, 8);
        run.Player.UpdateDBJump();
        var pos = run.Query<StageGameRecord>("SELECT * FROM StageGameRecord WHERE GamerID=1");
        Assert.Equal((2f, 8f), (pos.PositionX, pos.PositionY));
        Assert.Contains(notices, n => n.Text.Contains(language == "ko" ? "다시 저장" : "saved again"));
        Assert.Contains(Log.Recent(), l => l.Contains("Saving works again"));

        // the cause is announced afresh when it comes back
        fault.Break();
        run.Loop.Overlay.Advance(60f); // what was shown has gone
        run.Teleport(3, 9);
        run.Player.UpdateDBJump();
        Assert.True(run.Loop.Overlay.Notices.Any(n => n.Text == notice), string.Join("\n", Log.Recent().TakeLast(5).Concat(run.Loop.Overlay.Notices.Select(n => n.Text))));
        fault.Mend();
    }
}

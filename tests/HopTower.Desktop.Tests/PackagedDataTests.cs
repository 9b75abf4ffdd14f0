/*
 * Damages a font in memory to test FontFile.Check alone, then damages files in a copy of the built
 * program and runs that copy as a process. Damage makes the broken byte arrays, and AppCopy owns
 * the temporary folder that holds the copied program and its data. The process tests judge a run
 * by its exit code and by the log it leaves in the data folder.
 */
using System.Diagnostics;

namespace HopTower.Desktop.Tests;

/// <summary>Damaged packaged data (a font, the stage file) is reported and the game still plays.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PackagedDataTests
{
    private static string Font => Path.Combine(AppContext.BaseDirectory, "assets", "Font", "NanumMyeongjo.ttf");

    /// <summary>
    /// Each row pairs a kind for Damage with a part of the message Check must give; null means it
    /// must find nothing. A kind that Damage does not list falls into its default case, the
    /// overlong table.
    /// </summary>
    public static TheoryData<string, string?> FontDamages => new()
    {
        { "whole", null },
        { "8 bytes", "too short for a font" },
        { "100 bytes", "table directory of" },
        { "half", "lies beyond its end" },
        { "one byte short", "lies beyond its end" },
        { "not a font", "does not start like a TrueType" },
        { "no cmap", "no 'cmap' table" },
        { "table too long", "lies beyond its end" },
    };

    private static byte[] Damage(string kind, byte[] font)
    {
        // Some cases write in place, so they work on a clone and leave the caller's array whole.
        var b = (byte[])font.Clone();
        // The table count is a big-endian 16-bit number at offset 4: bytes 0x00 0x12 give 18. The
        // directory follows at offset 12 with 16 bytes per table: tag, checksum, offset, length.
        int count = b[4] << 8 | b[5];
        int Find(string tag)
        {
            for (var i = 0; i < count; i++)
                if (System.Text.Encoding.ASCII.GetString(b, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
            // A font without the wanted table stops the test here; otherwise the case would hand
            // on an undamaged font.
            throw new InvalidOperationException(tag);
        }
        switch (kind)
        {
            case "whole": return b;
            case "8 bytes": return b[..8];
            // Room for the 12-byte header and five full records (12 + 5 × 16 = 92), so the
            // directory of a font with more tables is cut off.
            case "100 bytes": return b[..100];
            case "half": return b[..(b.Length / 2)];
            // Header and directory stay whole here, so the damage shows only when a table's offset
            // plus length is compared with the file's size.
            case "one byte short": return b[..^1];
            case "not a font": System.Text.Encoding.ASCII.GetBytes("<html>\n").CopyTo(b, 0); return b;
            // The tag becomes "cmaq" while the count, offsets and lengths stay valid, so only the
            // search for the table can fail.
            case "no cmap": b[Find("cmap") + 3] = (byte)'q'; return b;
            // Byte 12 of a record is the high byte of its length, so 0x7f makes the length at
            // least 0x7f000000, over two billion bytes.
            default: b[Find("glyf") + 12] = 0x7f; return b; // its length reaches far past the end
        }
    }

    [Theory]
    [MemberData(nameof(FontDamages))]
    public void A_font_file_is_checked_before_the_font_library_sees_it(string kind, string? problem)
    {
        using var dir = new TempDir();
        var file = dir.File("font.ttf");
        File.WriteAllBytes(file, Damage(kind, File.ReadAllBytes(Font)));
        var found = FontFile.Check(file);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>A copy of the built program whose packaged data can be damaged.</summary>
    private sealed class AppCopy : IDisposable
    {
        public readonly TempDir Dir = new();
        public string Root => Dir.File("app");
        public string Assets => Path.Combine(Root, "assets");

        public AppCopy()
        {
            var from = AppContext.BaseDirectory;
            Directory.CreateDirectory(Root);
            foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(Root, Path.GetFileName(f)));
            // Linked and not copied, so a test must not damage anything below it; the assets are
            // real copies for that reason.
            File.CreateSymbolicLink(Path.Combine(Root, "runtimes"), Path.Combine(from, "runtimes"));
            // The folders come first because File.Copy does not create a missing target folder.
            foreach (var d in Directory.GetDirectories(Path.Combine(from, "assets"), "*", SearchOption.AllDirectories))
                Directory.CreateDirectory(Path.Combine(Assets, Path.GetRelativePath(Path.Combine(from, "assets"), d)));
            foreach (var f in Directory.GetFiles(Path.Combine(from, "assets"), "*", SearchOption.AllDirectories))
                File.Copy(f, Path.Combine(Assets, Path.GetRelativePath(Path.Combine(from, "assets"), f)));
        }

        public RunResult Run(IEnumerable<string> args, bool asNobody = false)
        {
            var program = Path.Combine(Root, "HopTower.Desktop.dll");
            if (!asNobody) return DesktopProcess.Run(args, program: program);
            // the superuser reads any file: an unreadable file needs another user
            var data = Dir.File("data");
            Directory.CreateDirectory(data);
            // Octal 777: the other user must be able to create the log and the save in a folder it
            // does not own. The caller has to pass this same folder as --data-dir.
            File.SetUnixFileMode(data, (UnixFileMode)0x1ff);
            return DesktopProcess.RunAsNobody(args, data, program);
        }

        public void Dispose() => Dir.Dispose();
    }

    [SkippableFact]
    public void A_truncated_font_is_reported_and_the_window_runs_with_the_built_in_font()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var app = new AppCopy();
        var font = Path.Combine(app.Assets, "Font", "NanumMyeongjo.ttf");
        // Keeps the first 2 MiB, so the start of the font is intact and its end is missing.
        File.WriteAllBytes(font, File.ReadAllBytes(font)[..(2 * 1024 * 1024)]);
        var data = app.Dir.File("data");

        var run = app.Run(["--language", "ko", "--frames", "20", "--screenshot", app.Dir.File("shot.png"), "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, Program.LogFileName));
        Assert.Contains("NanumMyeongjo.ttf is damaged", log);
        Assert.Contains("quit after 20 frames", log);
        Assert.True(new FileInfo(app.Dir.File("shot.png")).Length > 0);
    }

    [Fact]
    public void An_unreadable_stage_file_opens_the_practice_stage()
    {
        using var app = new AppCopy();
        var stage = Path.Combine(app.Assets, "Stage", "stage.txt");
        var before = File.ReadAllBytes(stage);
        // Without any permission bits even the owner cannot read the file. Root still can, hence
        // asNobody below.
        File.SetUnixFileMode(stage, UnixFileMode.None);
        var data = app.Dir.File("data");

        var run = app.Run(["--headless", "--scene", "Stage", "--frames", "600", "--data-dir", data], asNobody: Environment.UserName == "root");

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(Path.Combine(data, Program.LogFileName));
        Assert.Contains("The stage file could not be read", log);
        Assert.Contains("New run", log);
        // The test needs read permission again for its own comparison, which shows that the run
        // left the stage file's bytes as they were.
        File.SetUnixFileMode(stage, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(before, File.ReadAllBytes(stage));
    }
}

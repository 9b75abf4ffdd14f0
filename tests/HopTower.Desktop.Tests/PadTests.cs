/*
 * Drives PadWatch and PadMappings through delegates and strings, so no real pad and no window
 * library is needed. The slot test scripts which pads each poll sees. The mapping tests write a
 * file into a temporary data folder, collect the texts that Load hands on, and check the log and
 * the overlay's notices.
 */
using HopTower.Engine;

namespace HopTower.Desktop.Tests;

/// <summary>Which pad is read, and the mappings handed to the window library from the variable and the data folder.</summary>
public sealed class PadTests
{
    /// <summary>
    /// In the first row slot 3 is being read when slot 0 also appears ("03"), and the watch stays
    /// with 3. In the second, "02" picks the lower slot 0; when it goes, the poll says Lost and
    /// reads -1 although slot 2 is there, and only the next poll connects 2.
    /// </summary>
    [Theory]
    // slots available at each poll, the slot read after each, and what each poll said
    [InlineData("-,1,1,-,3,03", "-1,1,1,-1,3,3", "None,Connected,None,Lost,Connected,None")]
    [InlineData("02,2,2", "0,-1,2", "Connected,Lost,Connected")]
    public void The_first_connected_pad_in_any_slot_is_read_and_its_loss_is_said(string slots, string read, string said)
    {
        // One watch serves all polls of a row, since each answer depends on the slot held before.
        var watch = new PadWatch();
        var polls = slots.Split(',');
        var expected = read.Split(',').Select(int.Parse).ToArray();
        var changes = said.Split(',').Select(Enum.Parse<PadChange>).ToArray();
        for (var i = 0; i < polls.Length; i++)
        {
            var now = polls[i];
            // Slot 2 counts as available when the poll's text contains the digit '2'; "-" matches
            // no slot.
            var change = watch.Poll(s => now.Contains((char)('0' + s)), s => $"pad {s}");
            Assert.Equal((expected[i], changes[i]), (watch.Slot, change));
        }
    }

    [Theory]
    [InlineData("Xbox 360 Controller", PadFamily.Xbox)]
    [InlineData("PS4 Controller", PadFamily.PlayStation)]
    [InlineData("Sony Interactive Entertainment Wireless Controller", PadFamily.PlayStation)]
    [InlineData("Nintendo Switch Pro Controller", PadFamily.Nintendo)]
    [InlineData("8BitDo SN30 Pro", PadFamily.Generic)]
    [InlineData("", PadFamily.Generic)]
    public void A_pads_family_comes_from_its_name(string name, PadFamily family) => Assert.Equal(family, PadWatch.FamilyOf(name));

    private const string Linux = "030000005e0400008e02000010010000,Test Pad,a:b0,b:b1,x:b2,y:b3,start:b7,platform:Linux,";
    private const string Windows = "03000000de280000ff11000000000000,Other Pad,a:b0,b:b1,platform:Windows,";
    private const string NoPlatform = "05000000de2800000611000001000000,Plain Pad,a:b0,b:b1,";

    [Fact]
    public void Mappings_from_the_variable_and_from_the_file_are_counted_and_handed_on_without_the_damaged_lines()
    {
        using var dir = new TempDir();
        // Mixes a comment, an empty line, both kinds of line end and one damaged line.
        File.WriteAllText(Path.Combine(dir.Path, PadMappings.FileName), $"# community file\n\n{Linux}\r\n{Windows}\nnot a mapping\n{NoPlatform}\n");
        var given = new List<string>();
        var overlay = new Overlay();
        Log.ClearRecent();
        var total = PadMappings.Load(dir.Path, () => NoPlatform + "\n", t => { given.Add(t); return 1; }, overlay);

        // One mapping from the variable plus three from the file, not the sum of the callback's
        // answers, which would be 2.
        Assert.Equal(4, total);
        // The variable's text is handed on first and unchanged. The file's text follows in one
        // call with its line ends made \n, and keeps mappings for other platforms.
        Assert.Equal([NoPlatform + "\n", $"{Linux}\n{Windows}\n{NoPlatform}\n"], given);
        Assert.True(Log.Contains($"Pad mappings: 1 read from {PadMappings.Variable}"));
        var platform = PadMappings.Platform();
        // A line without a platform counts for all of them: on Linux that is the Linux line and
        // the plain one, elsewhere than Linux and Windows the plain one alone.
        var forThis = platform == "Linux" ? 2 : platform == "Windows" ? 2 : 1;
        Assert.True(Log.Contains($"Pad mappings: 3 read from {PadMappings.FileName} ({forThis} for {platform}, 1 lines that are no mapping left out)"));
        Assert.Empty(overlay.Notices);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("huge")]
    [InlineData("fifo")]
    public void A_mapping_file_that_is_no_file_or_too_large_is_named_and_left_as_it_is(string kind)
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, PadMappings.FileName);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                // One byte over the limit; SetLength gives the file its size without any content
                // being written.
                using (var f = File.Create(path)) f.SetLength(PadMappings.MaxFileBytes + 1);
                break;
            default:
                // Elsewhere the pipe case ends here and passes without checking anything.
                if (!OperatingSystem.IsLinux()) return;
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
        }
        var overlay = new Overlay();
        var given = 0;
        PadMappings.Load(dir.Path, () => null, _ => { given++; return 1; }, overlay);
        Assert.Equal(0, given);
        if (kind == "fifo") Assert.Empty(overlay.Notices); // a pipe has nothing to read: it is not opened (it would wait)
        else Assert.Contains("gamecontrollerdb.txt", Assert.Single(overlay.Notices).Text);
        // File.Exists also holds for a pipe, so this covers both remaining kinds.
        Assert.True(kind == "folder" ? Directory.Exists(path) : File.Exists(path));
    }
}

/*
 * Checks the NPC script table reader on the packaged CSV and on small texts. Load takes its file
 * from the assets path, Read takes a text, and both return an array that is empty when the table
 * could not be used. Problems surface in two places, the static log and the overlay's notices, and
 * the failure tests look at both. Because the log outlives a single test, each test that inspects
 * it clears it before reading.
 */
using HopTower.Engine;
using HopTower.Npc;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Npc;

public class NpcScriptTableTests
{
    private static readonly string[] Types = { NPC.Solo, NPC.Touch, NPC.Once, NPC.Condition };

    [Fact]
    public void The_packaged_table_reads_whole_and_holds_together()
    {
        using var t = new TestLoop();
        var lines = NPCScriptLoader.Load();
        var text = File.ReadAllText(Path.Combine(App.AssetsPath, "Tables", "npc_script.csv"));
        // Trim also removes the CR left by splitting CR LF text, so a blank last line is not
        // counted; the 1 taken off is the header.
        Assert.Equal(text.Split('\n').Count(static l => l.Trim().Length > 0) - 1, lines.Length); // one record per line: no cell spans lines
        Assert.Equal(lines.Length, lines.Select(static l => l.id).Distinct().Count());

        var byNpc = lines.GroupBy(static l => l.npc_id!).ToDictionary(static g => g.Key, static g => g.ToList());
        Assert.Equal(new[] { "baker", "elder", "guard", "kid", "merchant", "scholar" }, byNpc.Keys.Order());
        foreach (var (npc, own) in byNpc)
        {
            Assert.True(own.Count(static l => l.type == NPC.Solo) >= 2, $"{npc} has too few solo lines");
            Assert.True(own.Count(static l => l.type == NPC.Touch) >= 2, $"{npc} has too few touch lines");
        }
        // Condition lines are in this set as well as touch and once lines, so a condition may name
        // another condition line; the later inequality keeps a line from naming itself.
        var touchable = lines.Where(static l => l.type != NPC.Solo).Select(static l => l.id).ToHashSet();
        foreach (var l in lines)
        {
            Assert.Contains(l.type, Types);
            Assert.False(string.IsNullOrWhiteSpace(l.text_ko), $"{l.id} has no Korean text");
            Assert.False(string.IsNullOrWhiteSpace(l.text_en), $"{l.id} has no English text");
            Assert.True(l.text_ko!.Length <= 40 && l.text_en!.Length <= 75, $"{l.id} is too long for the bubble");
            Assert.True(l.text_ko.Any(static c => c is >= '가' and <= '힣'), $"{l.id}: the Korean text has no Hangul");
            if (l.type == NPC.Condition)
            {
                // check points come from touches only, so the named line must be a touch line of the table
                Assert.Contains(l.condition, touchable);
                Assert.NotEqual(l.id, l.condition);
            }
            else Assert.Null(l.condition);
        }
        Assert.Contains(lines, static l => l.type == NPC.Once);
        Assert.Contains(lines, static l => l.type == NPC.Condition);
        // quoted commas and doubled quotes come through
        Assert.Equal("My motto? \"Knead, rise, repeat.\" Works for climbing, too.", lines.Single(static l => l.id == "baker_motto").text_en);
    }

    [Fact]
    public void The_wind_and_the_vanishing_stones_are_explained()
    {
        using var t = new TestLoop();
        var lines = NPCScriptLoader.Load();
        Assert.Contains(lines, static l => l.text_en!.Contains("wind", StringComparison.OrdinalIgnoreCase) && l.text_en.Contains("three seconds"));
        Assert.Contains(lines, static l => l.text_en!.Contains("acts 6 and 7"));
        Assert.Contains(lines, static l => l.text_en!.Contains("vanish") && l.text_en.Contains("step off"));
        Assert.Contains(lines, static l => l.text_en!.Contains("come back when you cross an act line"));
    }

    [Fact]
    public void A_missing_table_is_reported_and_gives_no_lines()
    {
        // The folder exists but has no Tables folder in it, and the GUID keeps concurrent or
        // leftover runs from sharing it.
        var assets = Path.Combine(Path.GetTempPath(), "hoptower-noassets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(assets);
        try
        {
            Log.ToConsole = false;
            Log.ClearRecent();
            var loop = new GameLoop(new AppInfo { DataPath = assets, AssetsPath = assets });
            Assert.Empty(NPCScriptLoader.Load());
            Assert.True(Log.Contains("The NPC script table cannot be read"));
            Assert.Contains(loop.Overlay.Notices, static n => n.Text.Contains("NPC"));
        }
        finally { Directory.Delete(assets, true); }
    }

    [Theory]
    [InlineData("ID,id\n1,2", "twice")]
    [InlineData("", "no rows")]
    public void A_broken_table_is_reported_and_gives_no_lines(string text, string why)
    {
        // The loop runs in Korean, which shows that the notice is translated while the log stays
        // English.
        using var t = new TestLoop("ko");
        Log.ClearRecent();
        Assert.Empty(NPCScriptLoader.Read(text));
        Assert.True(Log.Contains("The NPC script table is broken"));
        Assert.True(Log.Contains(why));
        Assert.Contains(t.Loop.Overlay.Notices, static n => n.Text.Contains("NPC 대사"));
    }

    private const string Header = "id,npc_id,text_ko,text_en,type,condition";

    /// <summary>
    /// problems lists the expected messages, parted by '|', and read is the number of records that
    /// still come back. In the second case the quote opened in row b swallows rows c and d, so b
    /// ends as three cells, id, npc_id and one long text, and two records remain.
    /// </summary>
    [Theory]
    // a table as it should be: lines ending with an empty condition, a quoted comma, CR LF ends
    [InlineData(Header + "\r\na,elder,가,\"A, b\",solo,\r\nb,elder,나,B,condition,a\r\n", 2, "")]
    // an unclosed quote takes in the lines after it: the reader keeps its rule, the loader names the line
    [InlineData(Header + "\na,elder,가,A,solo,\nb,elder,\"나,B,solo,\nc,elder,다,C,solo,\nd,elder,라,D,solo,", 2, "line 3: 3 cells where the header has 6 (an unclosed quote")]
    // missing columns in the header and a short line
    [InlineData("id,npc_id,text_en\na,elder,A\nb,elder", 2, "line 1: the header has no column \"text_ko\"|line 1: the header has no column \"type\"|line 1: the header has no column \"condition\"|line 3: 2 cells where the header has 3")]
    // one cell too many, on line 4 after a blank line
    [InlineData(Header + "\na,elder,가,A,solo,\n\nb,elder,나,B,solo,,extra", 2, "line 4: 7 cells where the header has 6")]
    public void Rows_whose_cells_do_not_match_the_header_and_missing_header_cells_are_reported_by_line(string text, int read, string problems)
    {
        using var t = new TestLoop("en");
        Log.ClearRecent();
        var lines = NPCScriptLoader.Read(text);

        Assert.Equal(read, lines.Length);
        // The loader must hand on what the plain deserializer gives, so it reports bad rows
        // without dropping or mending them. Tuples compare by value, which makes the two sequences
        // comparable field by field.
        Assert.Equal(CSVSerializer.Deserialize<NPCScriptTable>(text).Select(l => (l.id, l.text_en, l.type)), lines.Select(l => (l.id, l.text_en, l.type)));
        var errors = Log.Recent().Where(l => l.Contains("ERROR") && l.Contains("NPC script table")).ToList();
        var expected = problems.Length == 0 ? Array.Empty<string>() : problems.Split('|');
        // The count is checked first so that an extra error fails too; the third case splits into
        // four messages, three missing columns and one short row.
        Assert.Equal(expected.Length, errors.Count);
        foreach (var p in expected) Assert.Contains(errors, e => e.Contains(p));
        // Several errors still make one notice: the four of the third case are summed up in a
        // single overlay text.
        if (expected.Length == 0) Assert.Empty(t.Loop.Overlay.Notices);
        else Assert.Contains("The NPC lines table has", Assert.Single(t.Loop.Overlay.Notices).Text);
    }

    /// <summary>
    /// A malformed row can still yield a record, so a count of records does not prove the table
    /// well formed; this test looks for logged errors instead.
    /// </summary>
    [Fact]
    public void The_packaged_table_has_the_header_cells_and_every_line_its_cells()
    {
        using var t = new TestLoop("en");
        Log.ClearRecent();
        Assert.NotEmpty(NPCScriptLoader.Load());
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("ERROR"));
    }
}

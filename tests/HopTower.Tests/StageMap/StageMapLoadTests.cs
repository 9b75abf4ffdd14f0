/*
 * Checks how StageMap.Load turns stage text into tiles, spots and act boundaries, and how it
 * refuses bad text. A small inline map proves the legend, broken snippets prove the line and
 * column carried by StageMapException, and the packaged stage is loaded both spoiled and intact.
 * The small map brings its own act table; calls that pass none have their acts line compared with
 * the built-in heights, 100 to 860.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Stage.Map;

namespace HopTower.Tests.StageMapTests;

public class StageMapLoadTests
{
    // a 6-wide map: x -3..3, rows 0..5 bottom-up
    private const string Tiny = """
        ; a tiny stage
        left -3
        width 6
        acts 3
        grid
        ######
        #GGP.#  ; row 4
        #=/\~#
        #.N.J#
        #.SS.#  ; row 1
        ######
        """;

    [Fact]
    public void Legend_markers_and_acts_are_read_bottom_up()
    {
        // The second argument is the act table which the map's acts line must equal. Without it
        // "acts 3" would be refused, as one of the broken cases below shows.
        var map = StageMap.Load(Tiny, [3]);
        Assert.Equal((-3, 6, 6), (map.Left, map.Width, map.Height));
        Assert.Equal(Tile.Wall, map[0, 0]);
        Assert.Equal(Tile.Wall, map.AtX(-3, 3));
        Assert.Equal(Tile.Platform, map.AtX(-2, 3));
        Assert.Equal(Tile.SlopeUp, map.AtX(-1, 3));
        Assert.Equal(Tile.SlopeDown, map.AtX(0, 3));
        Assert.Equal(Tile.Hidden, map.AtX(1, 3));
        Assert.Equal(Tile.Air, map.AtX(-1, 1)); // start cells are air
        // The two S cells cover x -1 to 1, so the start is their middle, x 0, on the bottom edge
        // of row 1. A single mark works alike: P covers x 0 to 1 and gives 0.5.
        Assert.Equal(new Vector2(0f, 1f), map.Start);
        Assert.Equal(new RectF(-2, 4, 2, 1), map.Goal);
        Assert.Equal(new Vector2(0.5f, 4f), map.Princess);
        Assert.Equal(new[] { new Vector2(-0.5f, 2f) }, map.NpcSpots);
        Assert.Equal(new[] { new Vector2(1.5f, 2f) }, map.JumperSpots);
        Assert.Equal(new[] { 3 }, map.ActLines);
        // A boundary height still belongs to the act below it, so 3 is act 1 and 3.01 is act 2. A
        // height under the map counts as act 1 as well.
        Assert.Equal((1, 1, 2), (map.ActAt(3f), map.ActAt(-5f), map.ActAt(3.01f)));
    }

    /// <summary>
    /// Lines and columns count from 1 and column 0 means no single column is to blame. A short row
    /// reports its first missing cell: 5 cells of 6 give column 6. Rows in messages count from the
    /// bottom, unlike lines.
    /// </summary>
    [Theory]
    [InlineData("left -3\nwidth 6\ngrid\n######\n#GG..#\n#.SS.x\n######", 6, 6, "unknown tile 'x'")]
    [InlineData("left -3\nwidth 6\ngrid\n######\n#GG..#\n#.SS.\n######", 6, 6, "row 1 has 5 cells, expected 6")]
    [InlineData("left -3\nwidth 6\ngrid\n######\n#GG..#\n#....#\n######", 7, 0, "no start cell")]
    [InlineData("left -3\nwidth 6\ngrid\n######\n#G...#\n#.SSG#\n######", 5, 2, "goal cells must fill a rectangle")]
    [InlineData("left -3\nwidth 6\ngrid\n######\n#GG.S#\n#.S..#\n######", 6, 3, "start cells must lie in one row")]
    [InlineData("left -3\nwidth six\ngrid\n######", 2, 7, "'six' is not a whole number")]
    [InlineData("left -3\nwidth 6\nacts 2 1\ngrid\n######", 3, 0, "act boundaries must rise")]
    [InlineData("left -3\nwidth 6\nacts 9\ngrid\n######\n#GG..#\n#.SS.#\n######", 3, 0, "act boundary 9 lies outside the grid")]
    [InlineData("left -3\nwidth 6\nacts 3\ngrid\n######\n#GG..#\n#....#\n#....#\n#.SS.#\n######", 3, 0, "the acts line (3) disagrees with the act table")]
    [InlineData("left -3\nheight 6\ngrid\n######", 2, 1, "unknown directive 'height'")]
    [InlineData("left -3\nwidth 6\n", 3, 0, "no 'grid' line")]
    public void A_broken_file_names_line_and_column(string text, int line, int column, string message)
    {
        var e = Assert.Throws<StageMapException>(() => StageMap.Load(text));
        Assert.Equal(line, e.Line);
        Assert.Equal(column, e.Column);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"stage line {line}", e.Message);
    }

    [Theory]
    [InlineData("acts 100 180 280", "acts 100 190 280", "(100 190 280 360 460 560 660 800 860) disagrees")]
    [InlineData("acts 100 180 280 360 460 560 660 800 860", "acts 100 180 280 360 460 560 660 800", "(100 180 280 360 460 560 660 800) disagrees")]
    public void A_stage_file_whose_acts_line_leaves_the_act_table_is_refused_naming_the_line(string from, string to, string message)
    {
        using var t = new Engine.TestLoop();
        var text = HopTower.Engine.Resources.LoadText("Stage/stage");
        // Replace does nothing when the text is absent, so this makes an edited stage file fail
        // here and not as a missing exception.
        Assert.Contains(from, text);
        var broken = text.Replace(from, to);
        // One more than the newlines before the changed text, so the expected line follows the
        // stage file when lines are added above it.
        var actsLine = 1 + broken[..broken.IndexOf(to, StringComparison.Ordinal)].Count(c => c == '\n');
        var e = Assert.Throws<StageMapException>(() => StageMap.Load(broken));
        Assert.Equal(actsLine, e.Line);
        Assert.Contains(message, e.Message);
        Assert.Contains("100 180 280 360 460 560 660 800 860", e.Message);
    }

    [Fact]
    public void The_packaged_climb_loads_with_ten_acts_at_the_act_heights()
    {
        using var t = new Engine.TestLoop();
        var map = StageMap.LoadResource("Stage/stage");
        Assert.Equal((-6, 12, 1000), (map.Left, map.Width, map.Height));
        // Nine boundaries part ten acts; act 8, for example, lies above 660 and reaches up to 800.
        Assert.Equal(new[] { 100, 180, 280, 360, 460, 560, 660, 800, 860 }, map.ActLines);
        Assert.Equal(new Vector2(0f, 1f), map.Start);
        Assert.True(map.Goal.Y > 960, $"goal at {map.Goal}");
        Assert.NotNull(map.Princess);
        Assert.True(map.NpcSpots.Count >= 10);
        Assert.True(map.JumperSpots.Count >= 3);
        // the outer walls fill x -6..-4 and 4..6 the whole height
        for (var row = 0; row < map.Height; row++)
            foreach (var x in new[] { -6, -5, 4, 5 })
                Assert.Equal(Tile.Wall, map.AtX(x, row));
        // the vanishing platforms are all in act 8
        for (var row = 0; row < map.Height; row++)
            for (var x = -4; x < 4; x++)
                if (map.AtX(x, row) == Tile.Hidden) Assert.Equal(8, map.ActAt(row + 0.5f));
    }
}

using System.Numerics;
using HopTower.Engine;

namespace HopTower.Stage.Map;

/// <summary>What fills one cell of the stage grid.</summary>
public enum Tile : byte
{
    Air,
    /// <summary>A thick block: a wall on its sides, a platform strip on its open top.</summary>
    Wall,
    /// <summary>A platform: standable top, no bounce on its sides.</summary>
    Platform,
    /// <summary>A slope rising to the right (solid below-right of the diagonal).</summary>
    SlopeUp,
    /// <summary>A slope rising to the left (solid below-left of the diagonal).</summary>
    SlopeDown,
    /// <summary>A platform that vanishes once the player steps off it.</summary>
    Hidden,
}

/// <summary>A broken stage file: what is wrong and where (1-based line and column).</summary>
public sealed class StageMapException(string message, int line, int column)
    : Exception(column > 0 ? $"stage line {line}, column {column}: {message}" : $"stage line {line}: {message}")
{
    public int Line { get; } = line;
    public int Column { get; } = column;
}

/// <summary>
/// The climb as a grid of one-unit cells. Column index 0 is the cell whose left edge is at
/// <see cref="Left"/>; row 0 is the bottom row (y 0..1). Markers (start, spots, goal) sit in
/// air cells.
/// </summary>
public sealed class StageMap
{
    public const char AirChar = '.';
    public const char WallChar = '#';
    public const char PlatformChar = '=';
    public const char SlopeUpChar = '/';
    public const char SlopeDownChar = '\\';
    public const char HiddenChar = '~';
    public const char StartChar = 'S';
    public const char NpcChar = 'N';
    public const char JumperChar = 'J';
    public const char GoalChar = 'G';
    public const char PrincessChar = 'P';

    private readonly Tile[] cells;

    private StageMap(int left, int width, int height, Tile[] cells)
    {
        Left = left;
        Width = width;
        Height = height;
        this.cells = cells;
    }

    /// <summary>x of the left edge of column 0.</summary>
    public int Left { get; }
    public int Width { get; }
    /// <summary>Number of rows; the top row's top is at y = Height.</summary>
    public int Height { get; }
    public int Right => Left + Width;

    /// <summary>Heights of the act boundaries, ascending; a height above the k-th one lies in act k + 2.</summary>
    public IReadOnlyList<int> ActLines { get; private set; } = Array.Empty<int>();

    /// <summary>The player's start: feet at the bottom-centre of the start cells.</summary>
    public Vector2 Start { get; private set; }
    /// <summary>The goal area (bounds of the goal cells).</summary>
    public RectF Goal { get; private set; }
    /// <summary>The final character's spot (bottom-centre of its cells), if any.</summary>
    public Vector2? Princess { get; private set; }
    /// <summary>NPC spots (bottom-centre of each marker cell), from the bottom up.</summary>
    public IReadOnlyList<Vector2> NpcSpots { get; private set; } = Array.Empty<Vector2>();
    /// <summary>Computer jumper spots, from the bottom up.</summary>
    public IReadOnlyList<Vector2> JumperSpots { get; private set; } = Array.Empty<Vector2>();

    /// <summary>The tile at column index <paramref name="col"/> (0..Width-1) and row; outside the grid is a wall.</summary>
    public Tile this[int col, int row] =>
        col < 0 || col >= Width || row < 0 || row >= Height ? Tile.Wall : cells[row * Width + col];

    /// <summary>The tile of the cell whose left edge is at world x.</summary>
    public Tile AtX(int x, int row) => this[x - Left, row];

    /// <summary>Act number (1-based) of a height: above the k-th boundary lies act k + 2; a boundary belongs to the act below.</summary>
    public int ActAt(float y)
    {
        var act = 1;
        foreach (var line in ActLines)
            if (y > line) act++;
        return act;
    }

    public int ActCount => ActLines.Count + 1;

    /// <summary>True for cells that nothing stands on and that leave the cell below open on top.</summary>
    public static bool IsOpen(Tile t) => t is Tile.Air or Tile.Hidden;

    /// <summary>Loads a packaged stage ("Stage/stage").</summary>
    public static StageMap LoadResource(string resourcePath) => Load(Resources.LoadText(resourcePath));

    /// <summary>
    /// Parses a stage file. Lines starting with ';' are comments. Directives before the grid:
    /// <c>left X</c>, <c>width N</c>, <c>acts Y1 Y2 …</c>; then a line <c>grid</c>, then one line per
    /// row from the top down, exactly Width tile characters, optionally followed by blanks and a
    /// ';' comment.
    /// </summary>
    /// <param name="actTable">
    /// The act boundaries the file must agree with: the game's <see cref="ActTable"/> unless a
    /// small test grid brings its own. The <c>acts</c> line, when there is one, must list exactly
    /// the boundaries that lie inside the grid; without one the map takes them from the table.
    /// </param>
    public static StageMap Load(string text, IReadOnlyList<int>? actTable = null)
    {
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var left = -6;
        var width = 12;
        var acts = new List<int>();
        var actsLine = 0;
        var gridStart = -1;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i]).Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "grid":
                    if (parts.Length != 1) throw new StageMapException("'grid' takes no values", i + 1, 0);
                    gridStart = i + 1;
                    break;
                case "left":
                    left = ParseInt(parts, 1, i, lines[i], 1)[0];
                    break;
                case "width":
                    width = ParseInt(parts, 1, i, lines[i], 1)[0];
                    if (width < 1) throw new StageMapException("width must be at least 1", i + 1, 0);
                    break;
                case "acts":
                    acts = ParseInt(parts, 1, i, lines[i], -1).ToList();
                    actsLine = i + 1;
                    for (var k = 1; k < acts.Count; k++)
                        if (acts[k] <= acts[k - 1])
                            throw new StageMapException($"act boundaries must rise: {acts[k]} after {acts[k - 1]}", i + 1, 0);
                    break;
                default:
                    throw new StageMapException($"unknown directive '{parts[0]}' (expected left, width, acts or grid)", i + 1, 1 + lines[i].IndexOf(parts[0], StringComparison.Ordinal));
            }
            if (gridStart >= 0) break;
        }
        if (gridStart < 0) throw new StageMapException("no 'grid' line", lines.Length, 0);

        // grid rows: every line after "grid" up to the end; comment-only lines are skipped, blank lines too
        var rows = new List<(int LineNo, string Cells, string Raw)>();
        for (var i = gridStart; i < lines.Length; i++)
        {
            var raw = lines[i];
            if (raw.TrimStart().StartsWith(';') || raw.Trim().Length == 0) continue;
            var cellsText = StripComment(raw).TrimEnd();
            rows.Add((i + 1, cellsText, raw));
        }
        if (rows.Count == 0) throw new StageMapException("the grid has no rows", gridStart, 0);

        var height = rows.Count;
        var cells = new Tile[width * height];
        var starts = new List<(int Col, int Row, int Line, int Column)>();
        var goals = new List<(int Col, int Row, int Line, int Column)>();
        var princess = new List<(int Col, int Row, int Line, int Column)>();
        var npcs = new List<Vector2>();
        var jumpers = new List<Vector2>();
        for (var k = 0; k < rows.Count; k++)
        {
            var (lineNo, text2, _) = rows[k];
            var row = height - 1 - k;
            if (text2.Length != width)
                throw new StageMapException($"row {row} has {text2.Length} cells, expected {width}", lineNo, Math.Min(text2.Length, width) + 1);
            for (var col = 0; col < width; col++)
            {
                var ch = text2[col];
                Tile t;
                switch (ch)
                {
                    case AirChar: t = Tile.Air; break;
                    case WallChar: t = Tile.Wall; break;
                    case PlatformChar: t = Tile.Platform; break;
                    case SlopeUpChar: t = Tile.SlopeUp; break;
                    case SlopeDownChar: t = Tile.SlopeDown; break;
                    case HiddenChar: t = Tile.Hidden; break;
                    case StartChar: t = Tile.Air; starts.Add((col, row, lineNo, col + 1)); break;
                    case GoalChar: t = Tile.Air; goals.Add((col, row, lineNo, col + 1)); break;
                    case PrincessChar: t = Tile.Air; princess.Add((col, row, lineNo, col + 1)); break;
                    case NpcChar: t = Tile.Air; npcs.Add(new Vector2(left + col + 0.5f, row)); break;
                    case JumperChar: t = Tile.Air; jumpers.Add(new Vector2(left + col + 0.5f, row)); break;
                    default:
                        throw new StageMapException($"unknown tile '{ch}' (legend: . # = / \\ ~ S N J G P)", lineNo, col + 1);
                }
                cells[row * width + col] = t;
            }
        }

        var map = new StageMap(left, width, height, cells);
        foreach (var a in acts)
            if (a <= 0 || a >= height) throw new StageMapException($"act boundary {a} lies outside the grid (0..{height})", actsLine, 0);
        var table = (actTable ?? ActTable.Lines).Where(a => a > 0 && a < height).ToList();
        if (actsLine == 0) acts = table;
        else if (!acts.SequenceEqual(table))
            throw new StageMapException(
                $"the acts line ({string.Join(' ', acts)}) disagrees with the act table, which puts the boundaries inside this grid at {(table.Count == 0 ? "none" : string.Join(' ', table))}",
                actsLine, 0);
        map.ActLines = acts;

        if (starts.Count == 0) throw new StageMapException($"no start cell '{StartChar}'", rows[^1].LineNo, 0);
        map.Start = MarkerSpot(starts, "start", left);
        if (goals.Count == 0) throw new StageMapException($"no goal cell '{GoalChar}'", rows[0].LineNo, 0);
        map.Goal = MarkerRect(goals, "goal", left);
        if (princess.Count > 0) map.Princess = MarkerSpot(princess, "final character", left);
        npcs.Sort(static (a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        jumpers.Sort(static (a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        map.NpcSpots = npcs;
        map.JumperSpots = jumpers;
        return map;
    }

    /// <summary>A run of marker cells in one row: the bottom-centre of the run.</summary>
    private static Vector2 MarkerSpot(List<(int Col, int Row, int Line, int Column)> cells, string what, int left)
    {
        var first = cells[0];
        var minCol = cells.Min(c => c.Col);
        var maxCol = cells.Max(c => c.Col);
        foreach (var c in cells)
            if (c.Row != first.Row)
                throw new StageMapException($"the {what} cells must lie in one row (found rows {first.Row} and {c.Row})", c.Line, c.Column);
        if (maxCol - minCol + 1 != cells.Count)
            throw new StageMapException($"the {what} cells must be side by side", first.Line, first.Column);
        return new Vector2(left + (minCol + maxCol + 1) * 0.5f, first.Row);
    }

    /// <summary>Marker cells that must fill a rectangle: its bounds in world units.</summary>
    private static RectF MarkerRect(List<(int Col, int Row, int Line, int Column)> cells, string what, int left)
    {
        int c0 = cells.Min(c => c.Col), c1 = cells.Max(c => c.Col), r0 = cells.Min(c => c.Row), r1 = cells.Max(c => c.Row);
        if ((c1 - c0 + 1) * (r1 - r0 + 1) != cells.Count)
            throw new StageMapException($"the {what} cells must fill a rectangle", cells[0].Line, cells[0].Column);
        return new RectF(left + c0, r0, c1 - c0 + 1, r1 - r0 + 1);
    }

    private static int[] ParseInt(string[] parts, int from, int lineIndex, string raw, int count)
    {
        var n = parts.Length - from;
        if (count >= 0 && n != count)
            throw new StageMapException($"'{parts[0]}' takes {count} value(s), found {n}", lineIndex + 1, 0);
        if (n == 0) throw new StageMapException($"'{parts[0]}' needs values", lineIndex + 1, 0);
        var result = new int[n];
        for (var i = 0; i < n; i++)
            if (!int.TryParse(parts[from + i], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out result[i]))
                throw new StageMapException($"'{parts[from + i]}' is not a whole number", lineIndex + 1, 1 + raw.IndexOf(parts[from + i], StringComparison.Ordinal));
        return result;
    }

    private static string StripComment(string line)
    {
        var i = line.IndexOf(';');
        return i < 0 ? line : line[..i];
    }
}

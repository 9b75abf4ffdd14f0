// Writes assets/Stage/stage.txt from the screens in Screens.cs, composed by Composer.cs.
// Usage: dotnet run --project tools/StageGen [-- OUTPUT]
// The committed stage.txt is what the game reads; this program is one way to make it.
using System.Text;

var output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "assets", "Stage", "stage.txt");
var g = new Grid();
// acts without screens keep the rows the stage file has now
string[]? standing = null;
if (File.Exists(output))
{
    var lines = File.ReadAllLines(output);
    var grid = Array.IndexOf(lines, "grid");
    if (grid >= 0 && lines.Length - grid - 1 >= Grid.Rows) standing = lines[(grid + 1)..(grid + 1 + Grid.Rows)];
}
new Composer(g) { Standing = standing }.Climb();
File.WriteAllText(output, g.Render(HopTower.Stage.ActTable.Lines.ToArray()));
Console.WriteLine($"wrote {output}");

static string FindRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "HopTower.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

/// <summary>The stage grid: 12 columns (two outer wall columns each side), 1000 rows.</summary>
sealed class Grid
{
    public const int Rows = 1000;
    public const int Cols = 12;
    public const int Inner = 8; // interior columns, ix 0..7 = x -4..3
    private readonly char[,] c = new char[Rows, Cols];

    public Grid()
    {
        for (var r = 0; r < Rows; r++)
        for (var k = 0; k < Cols; k++)
            c[r, k] = k < 2 || k >= Cols - 2 || r == 0 || r == Rows - 1 ? '#' : '.';
    }

    /// <summary>Sets an interior cell (ix 0..7); out-of-field cells are ignored.</summary>
    public void Set(int ix, int row, char ch)
    {
        if (ix < 0 || ix >= Inner || row <= 0 || row >= Rows - 1) return;
        c[row, ix + 2] = ch;
    }

    public char Get(int ix, int row) => ix < 0 || ix >= Inner ? '#' : c[row, ix + 2];

    public string Render(int[] actLines)
    {
        var sb = new StringBuilder();
        sb.Append("""
            ; HopTower stage: one character per one-unit cell. Columns are x = -6..5 (left edges);
            ; the playfield is x -4..4, two wall columns on each side. Rows run from the top
            ; (y 999..1000) down to row 0 (y 0..1); a row's comment gives the height of its bottom.
            ;
            ; Legend
            ;   .  air
            ;   #  thick block: walls on its sides (bounce), a platform strip on an open top
            ;   =  platform: stand on its top, no bounce on its sides
            ;   /  slope rising to the right      \  slope rising to the left (both slide)
            ;   ~  vanishing platform (gone once stepped off, back at the next act line)
            ;   S  player start (the middle of the S cells, on the floor below)
            ;   N  NPC spot     J  computer jumper spot     P  final character
            ;   G  goal area (the G cells make one rectangle)
            ;
            ; Directives: left X (x of column 0), width N, acts (act boundary heights), grid

            """.Replace("\r\n", "\n"));
        sb.Append("left -6\nwidth 12\n");
        sb.Append("acts ").Append(string.Join(' ', actLines)).Append('\n');
        sb.Append("grid\n");
        for (var r = Rows - 1; r >= 0; r--)
        {
            for (var k = 0; k < Cols; k++) sb.Append(c[r, k]);
            var act = Array.IndexOf(actLines, r);
            if (act >= 0) sb.Append("  ; ").Append(r).Append("  act ").Append(act + 2).Append(" above");
            else if (r % 10 == 0) sb.Append("  ; ").Append(r);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}


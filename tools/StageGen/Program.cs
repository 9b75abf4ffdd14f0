// Writes assets/Stage/stage.txt from the climb's design below.
// Usage: dotnet run --project tools/StageGen [-- OUTPUT]
// The committed stage.txt is what the game reads; this program is one way to make it.
using System.Text;

var output = args.Length > 0 ? args[0] : Path.Combine(FindRoot(), "assets", "Stage", "stage.txt");
var g = new Grid();
var d = new Designer(g, seed: 20261222);
d.Climb();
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

/// <summary>
/// The climb, act by act. A cursor holds the platform the player stands on last (its top
/// height and interior columns); each step puts the next platform higher up, mostly on the
/// other side, so the climb zig-zags across the eight-unit playfield.
/// </summary>
sealed class Designer(Grid g, int seed)
{
    // each act draws from its own sequence, so that tuning one act leaves the others' draws as they were
    private Random rng = new(seed);
    private void Draws(int act) => rng = new Random(seed * 31 + act);
    private int top = 1;   // height of the current standing surface
    private int px = 0;    // its leftmost interior column
    private int pw = 8;    // its width

    private int R(int a, int b) => rng.Next(a, b + 1);

    public void Climb()
    {
        g.Set(3, 1, 'S'); g.Set(4, 1, 'S');
        g.Set(0, 1, 'N');
        g.Set(1, 1, 'J');
        px = 0; pw = 8;

        FirstSteps();
        Draws(1); Act1();
        Draws(2); Act2();
        Draws(3); Act3();
        Draws(4); Act4();
        Draws(5); Act5();
        Draws(6); Act6();
        Draws(7); Act7();
        Draws(8); Act8();
        Draws(9); Act9();
        Draws(10); Act10();
    }

    // ---- building blocks ----

    private void Slab(int ix, int w, int t, char ch = '=')
    {
        for (var i = 0; i < w; i++) g.Set(ix + i, t - 1, ch);
    }

    private void Block(int ix, int w, int t, int h)
    {
        for (var r = t - h; r < t; r++)
        for (var i = 0; i < w; i++) g.Set(ix + i, r, '#');
    }

    private void Column(int ix, int fromRow, int toRow)
    {
        for (var r = fromRow; r < toRow; r++) g.Set(ix, r, '#');
    }

    /// <summary>
    /// The next platform's column: on the far side from the current one, <paramref name="off"/>
    /// columns in from the outer wall, keeping at least two open columns between the two so the
    /// jump's path up the middle stays clear.
    /// </summary>
    private int Across(int w, int off, int dy)
    {
        // the higher the step, the shorter the reach across
        var maxGap = dy <= 2 ? 5 : dy == 3 ? 4 : 3;
        var goRight = px + pw / 2.0 < Grid.Inner / 2.0;
        if (goRight)
        {
            var ix = Grid.Inner - w - off;
            ix = Math.Min(ix, px + pw + maxGap);
            return Math.Max(ix, Math.Min(px + pw + 2, Grid.Inner - w));
        }
        var left = Math.Max(off, px - maxGap - w);
        return Math.Min(left, Math.Max(px - 2 - w, 0));
    }

    // the platform before the current one: the next one lies on its side, above it
    private int lastTop = 1, lastPx = 0, lastPw = 8;

    private void Go(int ix, int w, int t)
    {
        lastTop = top; lastPx = px; lastPw = pw;
        px = ix; pw = w; top = t;
    }

    /// <summary>
    /// A block over the way from the platform two steps down to the current one may reach no
    /// lower than five units above that platform, so the jumps from there have head room.
    /// </summary>
    private int Thick(int ix, int w, int t, int thick)
    {
        // the jump from that platform to the current one crosses everything between them
        var from = Math.Min(lastPx, px);
        var to = Math.Max(lastPx + lastPw, px + pw);
        var overlaps = ix - 1 < to && from < ix + w + 1;
        return overlaps ? Math.Max(1, Math.Min(thick, t - lastTop - 5)) : thick;
    }

    /// <summary>One zig-zag step: a platform of the given kind dy above the current top.</summary>
    private void Step(int w, int dy, int gap, char kind = '=', int thick = 1)
    {
        var ix = Across(w, gap, dy);
        // keep two open columns between this platform and the last: narrow it from the inner side
        if (ix >= px + pw / 2.0)
            while (ix - (px + pw) < 2 && w > 1) { ix++; w--; }
        else
            while (px - (ix + w) < 2 && w > 1) w--;
        var t = top + dy;
        if (kind == '#') Block(ix, w, t, Thick(ix, w, t, thick));
        else Slab(ix, w, t, kind);
        Go(ix, w, t);
    }

    /// <summary>A shelf across the middle: it breaks a fall down the open middle of the zig-zag.</summary>
    private void Shelf(int w, int dy, char kind = '=')
    {
        var ix = (Grid.Inner - w) / 2;
        // one open column at least between the shelf and the platform under it
        if (px + pw <= Grid.Inner / 2) ix = Math.Max(ix, px + pw + 1);
        else ix = Math.Min(ix, px - 1 - w);
        ix = Math.Clamp(ix, 0, Grid.Inner - w);
        // high enough over the platform two steps down that jumps from there pass under it
        var t = top + Math.Max(dy, lastTop + 7 - top);
        if (kind == '#') Block(ix, w, t, 1);
        else Slab(ix, w, t, kind);
        Go(ix, w, t);
    }

    /// <summary>A shelf fits when it need not rise more than four over the current platform.</summary>
    private bool ShelfFits => lastTop + 7 - top <= 4;

    /// <summary>Steps up to the first platform above an act line (at most four up each).</summary>
    private void Finish(int line, int w, int off, char kind = '=', int thick = 1)
    {
        while (line + 1 - top > 4) Step(w, 3, off, kind, thick);
        Step(w, Math.Max(2, line + 1 - top), off, kind, thick);
    }

    private void Mark(char ch, int dx = 0)
    {
        var ix = Math.Clamp(px + dx, px, px + pw - 1);
        g.Set(ix, top, ch);
    }

    // ---- the acts ----

    // The first screen teaches the jump: a step of one that half strength reaches, beside the
    // start; then two up and across, then three up the other way; then the meadow's own steps.
    private void FirstSteps()
    {
        Block(5, 3, 2, 1);          // x 1..4, top 2: a short hop to the right
        Go(5, 3, 2);
        Slab(1, 3, 4);              // x -3..0, top 4: two up, back across
        Go(1, 3, 4);
        Block(5, 3, 7, 1);          // x 1..4, top 7: three up, across again
        Go(5, 3, 7);
    }

    // Act 1, the meadow: wide platforms and low steps, learn the jump.
    private void Act1()
    {
        var n = 0;
        while (top < 94)
        {
            var kind = n % 3 == 2 ? '#' : '=';
            // every fifth step a wide shelf in the middle catches a fall; the step before it is three high so it fits
            if (n % 5 == 4 && ShelfFits) Shelf(4, 2);
            else Step(R(2, 3) + (n % 7 == 0 ? 1 : 0), n % 5 == 3 ? 3 : R(2, 3), n % 4 == 1 ? 1 : 0, kind, kind == '#' ? R(2, 3) : 1);
            if (n == 12) Mark('N', 1);
            n++;
        }
        Finish(100, 3, 0, '#', 2);
    }

    // Act 2, the brickworks: thick blocks whose sides bounce, steps of three and more.
    private void Act2()
    {
        var n = 0;
        while (top < 175)
        {
            if (n % 5 == 4 && ShelfFits) Shelf(2, 3, '#');
            else Step(R(2, 3), R(3, 4), R(0, 1), '#', R(2, 4));
            if (n == 10) Mark('N');
            if (n == 4) Mark('J');
            n++;
        }
        Finish(180, 3, 1, '#', 2);
    }

    // Act 3, the slides: platforms with slopes beside them that slide a landing back.
    private void Act3()
    {
        var n = 0;
        while (top < 272)
        {
            if (n % 12 == 11 && ShelfFits) { Shelf(2, 3); n++; continue; }
            var w = R(1, 3);
            var dy = R(3, 4);
            var slope = n % 3 == 0;
            var ix = Across(w, slope ? 2 : R(0, 1), dy);
            var t = top + dy;
            Slab(ix, w, t);
            // a slope rising away from the platform towards the nearer outer wall
            if (slope)
            {
                if (ix + w / 2.0 >= Grid.Inner / 2.0)
                    SlopeUpFrom(ix + w, t, Grid.Inner - (ix + w));
                else
                    SlopeDownFrom(ix - 1, t, ix);
            }
            Go(ix, w, t);
            if (n == 9) Mark('N');
            n++;
        }
        Finish(280, 3, 1);
    }

    /// <summary>A '/' run whose low end meets a platform's top t at column ix, n cells, filled below.</summary>
    private void SlopeUpFrom(int ix, int t, int n)
    {
        for (var i = 0; i < n; i++)
        {
            g.Set(ix + i, t + i, '/');
            for (var r = t - 1; r < t + i; r++) g.Set(ix + i, r, '#');
        }
    }

    /// <summary>A '\' run whose low end meets a platform's top t just right of column ixRight, n cells, filled below.</summary>
    private void SlopeDownFrom(int ixRight, int t, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var ix = ixRight - i;
            g.Set(ix, t + i, '\\');
            for (var r = t - 1; r < t + i; r++) g.Set(ix, r, '#');
        }
    }

    // Act 4, the pillars: narrow stone columns standing up from below; a miss falls between them.
    private void Act4()
    {
        var n = 0;
        while (top < 352)
        {
            if (n % 9 == 8 && ShelfFits) { Shelf(2, 3, '#'); n++; continue; }
            var w = R(1, 3);
            var dy = R(3, 4);
            var ix = Across(w, R(0, 2), dy);
            var t = top + dy;
            Block(ix, w, t, Thick(ix, w, t, R(3, 5)));
            Go(ix, w, t);
            if (n == 8) Mark('N');
            n++;
        }
        Finish(360, 3, 1, '#', 3);
    }

    // Act 5, the chimneys: a wall splits the field; climb ledges inside a narrow shaft, then cross over.
    private void Act5()
    {
        var n = 0;
        while (top < 436)
        {
            // the shaft lies on the side away from the current platform, walled off from the middle
            var leftShaft = px + pw / 2.0 >= Grid.Inner / 2.0;
            var wallIx = leftShaft ? 4 : 3;
            var nearIx = leftShaft ? 2 : 4;  // the ledge column pair next to the wall
            var first = top + 3;
            var t = first;
            Slab(nearIx, 2, t);
            Go(nearIx, 2, t);
            var ledges = R(3, 4);
            for (var k = 1; k <= ledges; k++)
            {
                t += 4;
                // the far ledges are single cells against the outer wall
                var far = k % 2 == 1;
                var lw = 1;
                var ix = far ? (leftShaft ? 0 : 7) : leftShaft ? nearIx + 2 - lw : nearIx;
                Slab(ix, lw, t);
                Go(ix, lw, t);
            }
            // the wall runs from two above the first ledge up to the last ledge's height
            Column(wallIx, first + 2, t);
            // over the top of the wall to the other side
            Step(2, 3, 0, '#', 2);
            if (n == 1) Mark('N');
            if (n == 2) Mark('J');
            n++;
        }
        Finish(460, 3, 1, '#', 2);
    }

    // Act 6, the first wind: mid-size platforms with long gaps; the wind turns every three seconds.
    private void Act6()
    {
        var n = 0;
        while (top < 552)
        {
            if (n % 8 == 7 && ShelfFits) Shelf(2, 3);
            else Step(R(1, 2), R(3, 4), R(0, 1), n % 4 == 3 ? '#' : '=', 2);
            if (n == 10) Mark('N');
            n++;
        }
        Finish(560, 2, 1);
    }

    // Act 7, the gale: narrow platforms, long gaps, and the wind against act 6's.
    private void Act7()
    {
        var n = 0;
        while (top < 644)
        {
            if (n % 9 == 8 && ShelfFits) Shelf(2, 3);
            else Step(1, R(3, 4), R(0, 1), n % 3 == 2 ? '#' : '=', 3);
            if (n == 9) Mark('N');
            n++;
        }
        Finish(653, 2, 0);
        // the catch floor under act 8's open middle, beside the last step (which keeps to a wall)
        var t = Math.Min(top + 3, 659);
        Block(2, 4, t, 1);
        Go(2, 4, t);
        Mark('J', 2);
    }

    // Act 8, the vanishing steps: platforms that are gone once left; the middle is open to the floor below.
    private void Act8()
    {
        var left = true;
        var n = 0;
        while (top < 792)
        {
            var t = n == 0 ? top + Math.Max(3, 661 - top) : top + 3;
            // vanishing steps of one and two cells against the walls; every sixth a solid rest
            var rest = n % 6 == 5;
            var w = rest ? 2 : n % 2 == 0 ? 1 : 2;
            var ix = left ? 0 : Grid.Inner - w;
            Slab(ix, w, t, rest ? '=' : '~');
            Go(ix, w, t);
            if (n == 17) Mark('N');
            left = !left;
            n++;
        }
        Finish(800, 2, 1);
    }

    // Act 9, the needles: one-cell stone points; a miss costs a long fall.
    private void Act9()
    {
        var n = 0;
        while (top < 852)
        {
            if (n % 8 == 7 && ShelfFits) { Shelf(1, 3, '#'); n++; continue; }
            var dy = R(3, 4);
            var ix = Across(1, R(1, 3), dy);
            var t = top + dy;
            Block(ix, 1, t, Thick(ix, 1, t, R(2, 5)));
            Go(ix, 1, t);
            if (n == 6) Mark('N');
            n++;
        }
        Finish(860, 2, 1, '#', 2);
    }

    // Act 10, the summit: everything at once, narrow and high; the goal and the final character on top.
    private void Act10()
    {
        var n = 0;
        while (top < 978)
        {
            var kind = n % 4;
            var w = 1;
            var dy = R(3, 4);
            var ix = Across(w, R(0, 2), dy);
            var t = top + dy;
            switch (kind)
            {
                case 0: Slab(ix, w, t); break;
                case 1: Block(ix, w, t, Thick(ix, w, t, R(3, 6))); break;
                case 2:
                    Slab(ix, w, t);
                    if (ix + w / 2.0 >= Grid.Inner / 2.0) SlopeUpFrom(ix + w, t, Math.Min(2, Grid.Inner - (ix + w)));
                    else SlopeDownFrom(ix - 1, t, Math.Min(2, ix));
                    break;
                default: Slab(ix, w, t, '='); break;
            }
            Go(ix, w, t);
            if (n == 20) Mark('N');
            n++;
        }
        // the summit: a wide floor on the far side with the goal over all of it, so the jump up
        // from the last step enters the goal; the final character waits on a ledge of her own on
        // the near side, a deliberate jump away from that path
        var s = top + 3;
        var right = px + pw / 2.0 < Grid.Inner / 2.0;
        var fx = right ? 4 : 0;
        Block(fx, 4, s, 1);
        for (var r = s; r < s + 4; r++)
        for (var ix = fx; ix < fx + 4; ix++) g.Set(ix, r, 'G');
        var lx = right ? 0 : Grid.Inner - 1;
        Slab(lx, 1, s);
        g.Set(lx, s, 'P');
        Go(fx, 4, s);
    }
}

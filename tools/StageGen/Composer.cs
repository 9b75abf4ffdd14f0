/// <summary>
/// The climb, composed of screens. A screen is twenty rows of the eight-cell playfield written
/// as text (top line first), with a floor on its bottom line and a way up to the floor of the
/// screen above. Each floor has an opening on one side; the screen below ends with its last
/// step under that opening, so a miss is caught by the floor of its own screen or, through the
/// opening, by that last step. A screen may be used as written or mirrored; the composer
/// mirrors a screen whose opening lies on the other side from where the screen below ends.
/// </summary>
sealed class Composer(Grid g)
{
    public const int Rows = 20;

    /// <summary>A written screen: its lines (top first) and the side its last step keeps to.</summary>
    public sealed record Screen(string Name, char Exit, string[] Lines, char? EntryAt = null)
    {
        public int Height => Lines.Length;

        /// <summary>
        /// The side the screen below must end on: where its floor is open ('L', 'R', or ' ' for a
        /// floor open on both sides or none), unless the screen says otherwise.
        /// </summary>
        public char Entry
        {
            get
            {
                if (EntryAt is { } e) return e;
                var floor = Lines[^1];
                var left = floor[0] == '.';
                var right = floor[^1] == '.';
                return left == right ? ' ' : left ? 'L' : 'R';
            }
        }

        /// <summary>Rows kept from the stage file as it stands (an act's part not composed yet).</summary>
        public static Screen Keep(int rows) => new("=keep", ' ', Enumerable.Repeat("", rows).ToArray());

        public bool IsKept => Name == "=keep";

        public Screen Mirrored() => new(Name + "~m", Flip(Exit),
            Lines.Select(l => new string(l.Reverse().Select(c => c switch { '/' => '\\', '\\' => '/', _ => c }).ToArray())).ToArray(),
            EntryAt is { } e ? Flip(e) : null);

        private static char Flip(char side) => side switch { 'L' => 'R', 'R' => 'L', _ => side };
    }

    private char exitSide = 'R';

    /// <summary>Rows of the stage file as it stands, for the acts not yet composed (top row first).</summary>
    public string[]? Standing { get; init; }

    /// <summary>Writes the acts' screens from the bottom row up, checking that each act fills its rows.</summary>
    public void Climb()
    {
        var row = 1;
        var acts = Screens.Acts;
        for (var act = 1; act <= acts.Count; act++)
        {
            var (start, end) = (act == 1 ? 1 : HopTower.Stage.ActTable.Bottom(act), act == acts.Count ? Grid.Rows - 1 : HopTower.Stage.ActTable.Bottom(act + 1));
            if (row != start) throw new InvalidOperationException($"act {act} starts at row {row}, its line is at {start}");
            foreach (var (screen, mirror) in acts[act - 1])
            {
                if (screen.IsKept)
                {
                    // not composed yet: these rows stay as the stage file has them
                    if (Standing is null) throw new InvalidOperationException($"act {act} keeps rows and there is no stage file to keep them from");
                    for (var r = row; r < row + screen.Height; r++)
                        for (var ix = 0; ix < Grid.Inner; ix++) g.Set(ix, r, Standing[Grid.Rows - 1 - r][ix + 2]);
                    row += screen.Height;
                    exitSide = ' ';
                    continue;
                }
                var s = mirror ? screen.Mirrored() : screen;
                // the opening over the last step of the screen below
                if (s.Entry != ' ' && s.Entry != exitSide && exitSide != ' ') s = s.Mirrored();
                Put(s, row);
                row += s.Height;
                exitSide = s.Exit;
            }
            if (row != end) throw new InvalidOperationException($"act {act}'s screens end at row {row}, the act at {end}");
        }
    }

    private readonly HashSet<string> placed = new();

    /// <summary>Writes a screen's cells; a townsperson stands only where the screen is first used.</summary>
    private void Put(Screen s, int bottomRow)
    {
        var first = placed.Add(s.Name.Replace("~m", ""));
        for (var i = 0; i < s.Height; i++)
        {
            var line = s.Lines[s.Height - 1 - i];
            if (line.Length != Grid.Inner) throw new InvalidOperationException($"screen {s.Name}, line {s.Height - i}: {line.Length} cells");
            for (var ix = 0; ix < Grid.Inner; ix++) g.Set(ix, bottomRow + i, line[ix] == 'N' && !first ? '.' : line[ix]);
        }
    }
}

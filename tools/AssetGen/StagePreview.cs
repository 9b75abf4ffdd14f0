/*
 * Draws one panel per act, side by side, from the text grid of a stage. Render first reads the
 * rows after the "grid" line, then picks a window around the middle of each act, paints the act's
 * background and puts tiles and figures over it. Tiles come from Tiles.Cells by index, so the two
 * must agree on the order of the strip.
 */
namespace AssetGen;

/// <summary>Preview only: windows of a stage text file drawn with the act tiles, to judge the art in place.</summary>
public static class StagePreview
{
    /// <summary>
    /// Returns null when the file is missing or has no grid rows. Otherwise the grid needs at least
    /// windowRows rows, as Math.Clamp throws when its upper bound is below the lower, and each act
    /// needs at least one row.
    /// </summary>
    public static Img? Render(string path, int windowRows = 24)
    {
        if (!File.Exists(path)) return null;
        var rows = new List<string>();
        var inGrid = false;
        foreach (var raw in File.ReadAllLines(path))
        {
            var line = raw;
            var semi = line.IndexOf(';');
            // Comments are cut before the "grid" test, so that line may carry one. Only the right
            // end is trimmed, because leading spaces count as columns.
            if (semi >= 0) line = line[..semi];
            line = line.TrimEnd();
            if (!inGrid) { if (line.Trim() == "grid") inGrid = true; continue; }
            if (line.Length > 0) rows.Add(line);
        }
        if (rows.Count == 0) return null;
        var width = rows.Max(r => r.Length);
        // Text runs top down but height counts from the bottom: in 100 rows, row 99 is at height
        // 0.5 and row 0 at 99.5.
        int ActOf(int row) => HopTower.Stage.ActTable.ActAt(rows.Count - 1 - row + 0.5f);
        // Rows may differ in length; whatever lies outside reads as empty, so the top row counts
        // as open above.
        char At(int r, int c) => r < 0 || r >= rows.Count || c < 0 || c >= rows[r].Length ? '.' : rows[r][c];
        bool Solid(char ch) => ch is '#' or '=';

        var player = Characters.ClimberFrames(Characters.PlayerPal)[0];
        var jumper = Characters.ClimberFrames(Characters.JumperPal)[0];
        var princess = Townsfolk.NpcCell(0);
        var panelW = width * 16;
        var sheet = new Img(10 * (panelW + 4), windowRows * 16);
        for (var act = 1; act <= HopTower.Stage.ActTable.Count; act++)
        {
            // a window around the middle of the act
            var actRows = Enumerable.Range(0, rows.Count).Where(r => ActOf(r) == act).ToList();
            var mid = actRows[actRows.Count / 2];
            var r0 = Math.Clamp(mid - windowRows / 2, 0, rows.Count - windowRows);
            var t = Theme.Acts[act - 1];
            var cells = Tiles.Cells(t);
            var bg = Backgrounds.Draw(act);
            var ox = (act - 1) * (panelW + 4);
            for (var y = 0; y < windowRows * 16; y++)
                for (var x = 0; x < panelW; x++)
                    sheet.Set(ox + x, y, bg.GetWrap(x, y + r0 * 16));
            for (var r = 0; r < windowRows; r++)
                for (var c = 0; c < width; c++)
                {
                    var row = r0 + r;
                    var tc = Theme.Acts[ActOf(row) - 1];
                    // A window can reach into a neighbouring act, whose rows then take that act's
                    // own tiles.
                    var tcells = tc == t ? cells : Tiles.Cells(tc);
                    var ch = At(row, c);
                    var openAbove = !Solid(At(row - 1, c));
                    var k = ch switch
                    {
                        '#' => openAbove ? 0 : 4,
                        '=' => openAbove ? 0 : 1,
                        '/' => 2, '\\' => 3, '~' => 5, _ => -1,
                    };
                    if (k >= 0) sheet.Blit(tcells[k], ox + c * 16, r * 16);
                    var s = ch switch { 'S' => player, 'J' => jumper, 'N' => Townsfolk.NpcCell((row + c) % 6), 'P' => princess, _ => null };
                    if (s != null) sheet.Blit(s, ox + c * 16, r * 16);
                }
        }
        return sheet;
    }
}

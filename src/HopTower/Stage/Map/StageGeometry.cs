using System.Numerics;
using HopTower.Engine;

namespace HopTower.Stage.Map;

/// <summary>What a solid piece of the stage is made of.</summary>
public enum SolidKind
{
    /// <summary>Standable: layer and tag "Platform", friction 1.</summary>
    Platform,
    /// <summary>A thick block's side: layer and tag "Wall", friction 0, bouncy.</summary>
    Wall,
    /// <summary>A vanishing platform: layer and tag "Platform", its own object.</summary>
    Hidden,
}

/// <summary>A box of the stage's solids in world units.</summary>
public readonly record struct SolidBox(SolidKind Kind, RectF Rect, int Act);

/// <summary>A slope: a right triangle (counter-clockwise points) merged along one diagonal run.</summary>
public readonly record struct SlopePiece(Tile Tile, Vector2 A, Vector2 B, Vector2 C, int Cells, int Act);

/// <summary>The picture kind of a stage cell; the values are the cell index in Art/Tiles/actNN.png.</summary>
public enum TileArt
{
    PlatformTop = 0,
    PlatformFill = 1,
    SlopeUp = 2,
    SlopeDown = 3,
    Wall = 4,
    Hidden = 5,
    Ledge = 6,
    Decoration = 7,
}

/// <summary>A rectangle of cells drawn with one repeated tile picture.</summary>
public readonly record struct TileRun(TileArt Art, int Act, RectF Rect);

/// <summary>
/// Turns the grid into solids and pictures. Thick blocks get a platform strip of
/// <see cref="TopStrip"/> on every open top and wall below it; platform cells are platform all
/// through; standable tops of a row merge into one box, so there is no seam to snag on.
/// </summary>
public static class StageGeometry
{
    /// <summary>Height of the standable strip on top of a thick block.</summary>
    public const float TopStrip = 0.25f;

    /// <summary>A solid cell whose top is open: a standing surface.</summary>
    public static bool IsTop(StageMap map, int col, int row)
    {
        var t = map[col, row];
        return t is Tile.Wall or Tile.Platform && row + 1 < map.Height && StageMap.IsOpen(map[col, row + 1]);
    }

    public static List<SolidBox> Boxes(StageMap map)
    {
        var boxes = new List<SolidBox>();
        int w = map.Width, h = map.Height;

        // standable strips, merged along each row regardless of what lies below them
        for (var row = 0; row < h; row++)
        {
            var col = 0;
            while (col < w)
            {
                if (!IsTop(map, col, row)) { col++; continue; }
                var start = col;
                var act = map.ActAt(row + 0.5f);
                while (col < w && IsTop(map, col, row)) col++;
                // a run of platform cells only keeps its full height as one box
                var allPlatform = true;
                for (var c = start; c < col; c++) allPlatform &= map[c, row] == Tile.Platform;
                var bottom = allPlatform ? row : row + 1 - TopStrip;
                boxes.Add(new SolidBox(SolidKind.Platform, new RectF(map.Left + start, bottom, col - start, row + 1 - bottom), act));
            }
        }

        // bodies below the strips: greedy rectangles of one tile kind; a top cell keeps only its lower part.
        // Cells inside a slope's triangle are left to the slope: a box corner on the diagonal would catch a slide.
        var used = CoveredBySlopes(map);
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
        {
            var t = map[col, row];
            if (used[row * w + col] || t is not (Tile.Wall or Tile.Platform)) continue;
            var top = IsTop(map, col, row);
            if (top && t == Tile.Platform && RunAllPlatform(map, col, row)) { used[row * w + col] = true; continue; }
            // extend right over cells of the same tile and the same top-ness
            var c1 = col;
            while (c1 + 1 < w && !used[row * w + c1 + 1] && map[c1 + 1, row] == t && IsTop(map, c1 + 1, row) == top
                   && !(top && t == Tile.Platform && RunAllPlatform(map, c1 + 1, row))) c1++;
            // extend up while the whole span matches and no top cell has closed the rectangle
            var r1 = row;
            var closed = top;
            while (!closed && r1 + 1 < h)
            {
                var ok = true;
                var anyTop = false;
                var rowTop = IsTop(map, col, r1 + 1);
                for (var c = col; c <= c1 && ok; c++)
                {
                    var tt = map[c, r1 + 1];
                    var ct = IsTop(map, c, r1 + 1);
                    ok = !used[(r1 + 1) * w + c] && tt == t && ct == rowTop
                         && !(ct && tt == Tile.Platform && RunAllPlatform(map, c, r1 + 1));
                    anyTop |= ct;
                }
                if (!ok) break;
                r1++;
                closed = anyTop;
            }
            for (var r = row; r <= r1; r++)
            for (var c = col; c <= c1; c++) used[r * w + c] = true;
            var topY = r1 + 1 - (IsTop(map, col, r1) ? TopStrip : 0f);
            var kind = t == Tile.Wall ? SolidKind.Wall : SolidKind.Platform;
            boxes.Add(new SolidBox(kind, new RectF(map.Left + col, row, c1 - col + 1, topY - row), map.ActAt(row + 0.5f)));
        }

        // hidden platforms: one box per run in a row
        for (var row = 0; row < h; row++)
        {
            var col = 0;
            while (col < w)
            {
                if (map[col, row] != Tile.Hidden) { col++; continue; }
                var start = col;
                while (col < w && map[col, row] == Tile.Hidden) col++;
                boxes.Add(new SolidBox(SolidKind.Hidden, new RectF(map.Left + start, row, col - start, 1), map.ActAt(row + 0.5f)));
            }
        }
        return boxes;
    }

    /// <summary>Solid cells that lie wholly inside a merged slope triangle (below its diagonal).</summary>
    public static bool[] CoveredBySlopes(StageMap map)
    {
        var covered = new bool[map.Width * map.Height];
        foreach (var piece in Slopes(map))
        {
            var step = piece.Tile == Tile.SlopeUp ? 1 : -1;
            var col = (int)MathF.Round(piece.Tile == Tile.SlopeUp ? piece.A.X : piece.A.X - 1) - map.Left;
            var row = (int)MathF.Round(piece.A.Y);
            // cell i of the run is at (col + i*step, row + i); below it, rows row .. row+i-1 are inside
            for (var i = 1; i < piece.Cells; i++)
                for (var j = 0; j < i; j++)
                {
                    var c = col + i * step;
                    if (map[c, row + j] is Tile.Wall or Tile.Platform) covered[(row + j) * map.Width + c] = true;
                }
        }
        return covered;
    }

    /// <summary>The standable run through (col, row) is made only of platform cells (then it is one full box).</summary>
    private static bool RunAllPlatform(StageMap map, int col, int row)
    {
        var a = col;
        while (a - 1 >= 0 && IsTop(map, a - 1, row)) a--;
        var b = col;
        while (b + 1 < map.Width && IsTop(map, b + 1, row)) b++;
        for (var c = a; c <= b; c++)
            if (map[c, row] != Tile.Platform) return false;
        return true;
    }

    /// <summary>Slopes, each diagonal run merged into one triangle.</summary>
    public static List<SlopePiece> Slopes(StageMap map)
    {
        var list = new List<SlopePiece>();
        var used = new bool[map.Width * map.Height];
        for (var row = 0; row < map.Height; row++)
        for (var col = 0; col < map.Width; col++)
        {
            var t = map[col, row];
            if (used[row * map.Width + col] || t is not (Tile.SlopeUp or Tile.SlopeDown)) continue;
            var step = t == Tile.SlopeUp ? 1 : -1;
            var n = 0;
            while (col + n * step >= 0 && col + n * step < map.Width && row + n < map.Height && map[col + n * step, row + n] == t)
            {
                used[(row + n) * map.Width + col + n * step] = true;
                n++;
            }
            float x = map.Left + col, y = row;
            var act = map.ActAt(row + 0.5f);
            if (t == Tile.SlopeUp)
                list.Add(new SlopePiece(t, new Vector2(x, y), new Vector2(x + n, y), new Vector2(x + n, y + n), n, act));
            else
                list.Add(new SlopePiece(t, new Vector2(x + 1, y), new Vector2(x + 1 - n, y + n), new Vector2(x + 1 - n, y), n, act));
        }
        return list;
    }

    /// <summary>
    /// Cells for a decoration picture (grass, flowers, crystals): the air cell over every few
    /// platform tops, picked by position so the same stage always looks the same, never where a
    /// marker (start, spot, goal) stands.
    /// </summary>
    public static List<(int Act, Vector2 Cell)> Decorations(StageMap map)
    {
        var markers = new HashSet<(int, int)>();
        void Mark(Vector2 p) => markers.Add(((int)MathF.Floor(p.X), (int)MathF.Round(p.Y)));
        Mark(map.Start);
        Mark(map.Start - new Vector2(0.5f, 0f));
        foreach (var p in map.NpcSpots) Mark(p);
        foreach (var p in map.JumperSpots) Mark(p);
        if (map.Princess is { } ps) Mark(ps);
        var list = new List<(int, Vector2)>();
        for (var row = 0; row + 1 < map.Height; row++)
            for (var col = 0; col < map.Width; col++)
            {
                if (!IsTop(map, col, row) || map[col, row + 1] != Tile.Air) continue;
                var x = map.Left + col;
                if (markers.Contains((x, row + 1)) || map.Goal.Contains(new Vector2(x + 0.5f, row + 1.5f))) continue;
                if ((uint)(col * 73856093 ^ row * 19349663) % 7 != 0) continue;
                list.Add((map.ActAt(row + 1.5f), new Vector2(x, row + 1)));
            }
        return list;
    }

    /// <summary>The pictures: rectangles of one tile kind and act (slopes one per cell).</summary>
    public static List<TileRun> Art(StageMap map)
    {
        int w = map.Width, h = map.Height;
        var art = new TileArt?[w * h];
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
        {
            art[row * w + col] = map[col, row] switch
            {
                Tile.Wall => IsTop(map, col, row) ? TileArt.PlatformTop : TileArt.Wall,
                Tile.Platform => IsTop(map, col, row) ? TileArt.PlatformTop : TileArt.PlatformFill,
                Tile.Hidden => TileArt.Hidden,
                Tile.SlopeUp => TileArt.SlopeUp,
                Tile.SlopeDown => TileArt.SlopeDown,
                _ => null,
            };
        }
        var list = new List<TileRun>();
        var used = new bool[w * h];
        for (var row = 0; row < h; row++)
        for (var col = 0; col < w; col++)
        {
            var a = art[row * w + col];
            if (used[row * w + col] || a is null) continue;
            var act = map.ActAt(row + 0.5f);
            var single = a is TileArt.SlopeUp or TileArt.SlopeDown or TileArt.Hidden;
            var c1 = col;
            while (!single && c1 + 1 < w && !used[row * w + c1 + 1] && art[row * w + c1 + 1] == a) c1++;
            var r1 = row;
            while (!single && a != TileArt.PlatformTop && r1 + 1 < h && map.ActAt(r1 + 1.5f) == act)
            {
                var ok = true;
                for (var c = col; c <= c1 && ok; c++) ok = !used[(r1 + 1) * w + c] && art[(r1 + 1) * w + c] == a;
                if (!ok) break;
                r1++;
            }
            for (var r = row; r <= r1; r++)
            for (var c = col; c <= c1; c++) used[r * w + c] = true;
            list.Add(new TileRun(a.Value, act, new RectF(map.Left + col, row, c1 - col + 1, r1 - row + 1)));
        }
        return list;
    }
}

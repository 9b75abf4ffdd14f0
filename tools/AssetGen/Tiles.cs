/*
 * Paints the eight 16x16 tiles of an act from its Theme and writes them as one strip. Two
 * functions do the colouring: Surface gives the band on top by column and depth, and Fill gives
 * the material below at any coordinate. Top, Slope and FillTile combine them, Hidden reworks a
 * finished Top, while Wall and Ledge use the palette directly. Randomness comes from hashes and
 * noise seeded with fixed numbers or the act, so no state is shared and tiles can be drawn in any
 * order.
 */
namespace AssetGen;

/// <summary>Stage tiles, one 8-cell strip per act.</summary>
public static class Tiles
{
    private const int S = 16;

    public static void Write(Output o)
    {
        foreach (var t in Theme.Acts)
            o.Art($"Art/Tiles/act{t.Act:00}.png", Img.Strip(Cells(t)),
                "16x16: 0 top, 1 fill, 2 slope /, 3 slope \\, 4 wall, 5 hidden, 6 ledge, 7 decoration");
    }

    /// <summary>
    /// The position in this list is the tile's number: StagePreview picks tiles by it and the text
    /// in Write describes it, so a change of order must reach both.
    /// </summary>
    public static List<Img> Cells(Theme t) =>
        [Top(t), FillTile(t), Slope(t, rightUp: true), Slope(t, rightUp: false), Wall(t), Hidden(t), Ledge(t), Decoration.Draw(t)];

    // ---- fill textures (period 16 in both directions, so tiles join seamlessly) ----

    public static uint Fill(Theme t, int x, int y)
    {
        // Wrapping first lets callers pass any coordinate, negative ones too, and get the
        // repeating texture.
        x = Img.Mod(x, S);
        y = Img.Mod(y, S);
        var seed = t.Act * 101;
        var n = Rng.Fbm(x, y, S, S, 8, seed, 2);
        switch (t.Fill)
        {
            case FillStyle.Dirt:
            {
                // The Bayer term dithers the border between the two colours. With n = 0.35 a Bayer
                // value of 0.9 adds 0.1, and 0.45 passes 0.42 as mid; a value of 0.5 adds nothing
                // and the pixel stays dark.
                var c = n + 0.25 * (Col.Bayer(x, y) - 0.5) < 0.42 ? t.FD : t.FM;
                if (Pebble(x, y, seed, 0.05)) c = t.FL;
                return c;
            }
            case FillStyle.Roots:
            {
                var c = n + 0.2 * (Col.Bayer(x, y) - 0.5) < 0.45 ? t.FD : t.FM;
                // a winding root across the tile
                var ry = 6 + (int)Math.Round(2.5 * Math.Sin(x * Math.PI * 2 / S));
                if (y == ry) c = t.FL;
                if (y == ry + 1) c = t.FD;
                if (Pebble(x, y, seed, 0.03)) c = t.FL;
                return c;
            }
            case FillStyle.Bricks:
                return Brick(t, x, y, 8, 4, t.FL, t.FM, t.FD);
            case FillStyle.GoldBricks:
            {
                // Bricks 8 tall make two courses in 16 rows, one of them shifted, so the pattern
                // closes at the tile's edge.
                var c = Brick(t, x, y, 8, 8, t.FL, t.FM, t.FD);
                if ((x % 8 == 4 && y % 8 == 4) || (x % 8 == 0 && y % 8 == 4 && false)) c = t.A1;
                return c;
            }
            case FillStyle.Rock:
            {
                // packed boulders: nearest of a few seed points (wrapping), dark seams where two meet
                var (id, d1, d2) = Cells16(x, y, seed, 7);
                // Hashing the seed's id, not the pixel, gives a whole boulder one shade.
                var shade = Rng.Hash(id, 1, seed);
                var c = shade < 0.35 ? t.FD : shade < 0.75 ? t.FM : t.FL;
                // Where the two nearest seeds are almost equally far, the pixel lies on a border.
                // Returning here keeps the seam free of the highlight below.
                if (d2 - d1 < 0.9) return Col.Darken(t.FD, 0.2);
                // light on the upper left of each boulder
                if (d1 < 2.5 && c != t.FL) c = Col.Mix(c, t.FL, 0.5);
                return c;
            }
            case FillStyle.Plates:
            {
                int px = x % 8, py = y % 8;
                var c = t.FM;
                if (px == 0 || py == 0) c = t.FL;
                // Comes after the light edge, so the corners where both meet, such as (7, 0), turn
                // out dark.
                if (px == 7 || py == 7) c = t.FD;
                if ((px == 2 || px == 5) && (py == 2 || py == 5)) c = (px == 2 && py == 2) ? t.FL : c;
                // The net result is a light dot at (2, 2) and a dark one at (5, 5) on each plate;
                // the other two corners keep the mid colour.
                if (px == 2 && py == 2 || px == 5 && py == 5) c = px == 2 ? t.FL : t.FD;
                return c;
            }
            case FillStyle.Strata:
            {
                // The mask wraps negative sums as well: y = 0 with an offset of -2 gives 14, which
                // falls in the dark band. Adding Act shifts the wave sideways from act to act.
                var band = (y + (int)Math.Round(1.5 * Math.Sin((x + t.Act) * Math.PI * 2 / S))) & 15;
                var c = band < 5 ? t.FM : band < 7 ? t.FL : band < 12 ? t.FM : t.FD;
                if (c == t.FM && n + 0.3 * (Col.Bayer(x, y) - 0.5) < 0.35) c = t.FD;
                return c;
            }
            case FillStyle.Cloud:
            {
                var v = Rng.Fbm(x, y, S, S, 8, seed, 2);
                return v + 0.25 * (Col.Bayer(x, y) - 0.5) < 0.4 ? t.FD : v > 0.68 ? t.FL : t.FM;
            }
            case FillStyle.Crystal:
            {
                // facets: diagonal bands, light on one side, dark on the other
                var a = Img.Mod(x + y, 16);
                var b = Img.Mod(x - y, 16);
                var c = a < 8 ? t.FM : t.FD;
                if (a == 0 || b == 0) c = t.FL;
                // Set last, so dark wins where the diagonals cross: (4, 12) has a = 0 and b = 8.
                if (b == 8) c = t.FD;
                return c;
            }
            case FillStyle.Tiles:
            {
                int px = x % 8, py = y % 8;
                var c = t.FM;
                if (px == 0 || py == 0) c = t.FD;
                // The light bevel starts one pixel in and leaves out row and column 0, so the dark
                // joints stay unbroken.
                if (px == 1 && py > 0 || py == 1 && px > 0) c = t.FL;
                if (px == 4 && py == 4) c = t.A1;
                return c;
            }
        }
        return t.FM;
    }

    /// <summary>Wrapping cell noise in a 16x16 tile: the nearest seed's id and the two nearest distances.</summary>
    private static (int Id, double D1, double D2) Cells16(int x, int y, int seed, int count)
    {
        double d1 = 1e9, d2 = 1e9;
        var id = 0;
        for (var k = 0; k < count; k++)
        {
            var px = Rng.Hash(k, 0, seed + 3) * S;
            var py = Rng.Hash(k, 1, seed + 3) * S;
            // Each seed is also tried in the eight neighbouring tiles. For the pixel at x = 0, a
            // seed at 15 is 14.5 away directly, but its copy at -1 is just 1.5 away; without the
            // copies the seams would break at the edges.
            for (var ox = -S; ox <= S; ox += S)
                for (var oy = -S; oy <= S; oy += S)
                {
                    var dx = x + 0.5 - (px + ox);
                    var dy = y + 0.5 - (py + oy);
                    var d = Math.Sqrt(dx * dx + dy * dy);
                    // The old nearest distance moves to d2 before it is replaced, otherwise the
                    // seam test would lose its second distance.
                    if (d < d1) { d2 = d1; d1 = d; id = k; }
                    else if (d < d2) d2 = d;
                }
        }
        return (id, d1, d2);
    }

    /// <summary>
    /// True for the first pixel of a run of low hashes in a row, so two pebble pixels never sit
    /// side by side. A larger p gives more candidates.
    /// </summary>
    private static bool Pebble(int x, int y, int seed, double p) =>
        Rng.Hash(x, y, seed + 7) < p && Rng.Hash(x - 1, y, seed + 7) >= p;

    /// <summary>
    /// Each brick has its joint on its last row and column, and dark is tested first so that joints
    /// win over the light edge. Odd courses shift by half a brick: with 8 by 4 bricks, (3, 5) is in
    /// course 1 and has bx = 3 + 4 = 7, a joint. For a seamless tile, bw and twice bh must divide
    /// 16.
    /// </summary>
    private static uint Brick(Theme t, int x, int y, int bw, int bh, uint light, uint mid, uint dark)
    {
        var row = y / bh;
        var ox = (row & 1) * (bw / 2);
        var bx = Img.Mod(x + ox, bw);
        var by = y % bh;
        if (by == bh - 1 || bx == bw - 1) return dark;
        if (by == 0 || bx == 0) return light;
        return mid;
    }

    // ---- the surface band on top of platforms and along slopes ----

    /// <summary>Colour of the surface at depth d (0 = very top) for column x; null means fill below.</summary>
    private static uint? Surface(Theme t, int x, int d)
    {
        x = Img.Mod(x, S);
        // Depends on the column alone, so a column keeps the same ragged depth for every d it is
        // asked about.
        var h = Rng.Hash(x, 0, t.Act * 13);
        switch (t.Top)
        {
            case TopStyle.Grass:
            case TopStyle.Moss:
            case TopStyle.PaleGrass:
            {
                // The band is 4 to 6 rows deep, and moss adds 2 in columns 2, 7 and 12. With h =
                // 0.9 and no moss the depth is 6: two light rows, three mid, one dark, then null.
                var depth = 4 + (h < 0.35 ? 1 : 0) + (h > 0.85 ? 2 : 0);
                if (t.Top == TopStyle.Moss) depth += (x % 5 == 2) ? 2 : 0;
                if (d == 0) return t.TL;
                if (d < depth - 1) return (d == 1 && h > 0.6) ? t.TL : t.TM;
                if (d == depth - 1) return t.TD;
                return null;
            }
            case TopStyle.Cobble:
            {
                // a row of rounded cobbles
                var cx = Img.Mod(x, 5);
                if (d == 0) return t.TL;
                if (d < 5)
                {
                    if (cx == 4) return t.TD;
                    if (d == 4) return t.TD;
                    return d == 1 && cx < 3 ? t.TL : t.TM;
                }
                return null;
            }
            case TopStyle.Rock:
            {
                var depth = 3 + (h < 0.5 ? 1 : 0);
                if (d == 0) return t.TL;
                if (d < depth) return t.TM;
                if (d == depth) return t.TD;
                return null;
            }
            case TopStyle.Metal:
            {
                if (d == 0) return t.TL;
                if (d < 4) return (d == 2 && (x % 8 == 2 || x % 8 == 6)) ? t.TD : t.TM;
                if (d == 4) return (x & 3) < 2 ? t.A1 : Col.Hex("2a2a34");
                if (d == 5) return t.TD;
                return null;
            }
            case TopStyle.Cloud:
            {
                // flat on top, round lobes hanging below
                var u = (Img.Mod(x, 8) - 3.5) / 4.0;
                // Each lobe is 8 columns wide: its outer columns get 4 and the six between them
                // get 5. The Max keeps the root's argument from going below zero.
                var puff = 3 + (int)Math.Round(2.2 * Math.Sqrt(Math.Max(0, 1 - u * u)));
                if (d == 0) return t.TL;
                if (d < puff) return d == 1 ? t.TL : t.TM;
                if (d == puff) return t.TD;
                return null;
            }
            case TopStyle.Crystal:
            {
                if (d == 0) return t.TL;
                // Subtracting d moves the glint one column to the right per row, which makes it
                // slanted.
                if (d < 4) return (Img.Mod(x - d, 6) == 0) ? t.TL : t.TM;
                if (d == 4) return t.TD;
                return null;
            }
            case TopStyle.Marble:
            {
                if (d == 0) return t.TL;
                if (d < 4) return x % 8 == 7 ? t.TD : t.TM;
                if (d == 4) return t.A1;
                if (d == 5) return t.TD;
                return null;
            }
            case TopStyle.Gold:
            {
                if (d == 0) return t.TL;
                if (d < 4) return (x % 4 == 0 && d == 2) ? t.TL : t.TM;
                if (d == 4) return t.TD;
                return null;
            }
        }
        return null;
    }

    private static Img Top(Theme t)
    {
        var img = new Img(S, S);
        for (var y = 0; y < S; y++)
            for (var x = 0; x < S; x++)
                img.Set(x, y, Surface(t, x, y) ?? (y == S - 1 ? Col.Mix(Fill(t, x, y), t.FD, 0.6) : Fill(t, x, y)));
        return img;
    }

    private static Img FillTile(Theme t)
    {
        var img = new Img(S, S);
        for (var y = 0; y < S; y++)
            for (var x = 0; x < S; x++)
                img.Set(x, y, Fill(t, x, y));
        return img;
    }

    /// <summary>rightUp: '/' solid below-right; otherwise '\' solid below-left. The diagonal carries the surface.</summary>
    private static Img Slope(Theme t, bool rightUp)
    {
        var img = new Img(S, S);
        for (var y = 0; y < S; y++)
            for (var x = 0; x < S; x++)
            {
                // depth below the diagonal, 0 on the surface line
                var d = rightUp ? x + y - (S - 1) : y - x;
                if (d < 0)
                {
                    // a dark rim just above the surface keeps the diagonal crisp on any background
                    if (d == -1) img.Set(x, y, Col.WithAlpha(Characters.Ink, 200));
                    continue;
                }
                // surface colours follow the slope: sample the top band at depth d
                var c = Surface(t, x, Math.Min(d, 5)) is { } sc && d < 6 ? sc : Fill(t, x, y);
                if (d == 0) c = t.TL;
                img.Set(x, y, c);
            }
        return img;
    }

    private static Img Wall(Theme t)
    {
        var img = new Img(S, S);
        for (var y = 0; y < S; y++)
            for (var x = 0; x < S; x++)
            {
                uint c;
                switch (t.Wall)
                {
                    case WallStyle.Bricks:
                    case WallStyle.Marble:
                    case WallStyle.Column:
                    {
                        // upright blocks, 8 wide and 16 tall, staggered
                        var bx = x % 8;
                        // The right half is moved by 8 rows, so its joint falls on row 7 while the
                        // left half has it on row 15.
                        var by = Img.Mod(y + (x / 8) * 8, 16);
                        c = bx == 7 || by == 15 ? t.WD : bx == 0 || by == 0 ? t.WL : t.WM;
                        if (t.Wall == WallStyle.Column && (x == 4 || x == 11) && by != 15 && by != 0) c = t.WD;
                        if (t.Wall == WallStyle.Marble && by == 8 && bx > 0 && bx < 7) c = t.A1;
                        break;
                    }
                    case WallStyle.Pipes:
                    {
                        // two upright pipes with bands
                        var px = x % 8;
                        c = px is 0 or 7 ? t.WD : px is 1 or 2 ? t.WL : px == 6 ? Col.Darken(t.WM, 0.2) : t.WM;
                        // The bands sit on rows 0 and 1 of the left pipe and on rows 8 and 9 of
                        // the right one.
                        if (Img.Mod(y + (x / 8) * 8, 16) == 0) c = t.A1;
                        if (Img.Mod(y + (x / 8) * 8, 16) == 1) c = t.A2;
                        break;
                    }
                    default:
                    {
                        // rough stones, taller than wide
                        // three columns of stones 8 tall, staggered; the period of 16 keeps stacked walls seamless
                        var col = (x - 1) / 5;
                        // Each column is shifted by 3 more rows, which puts the joints on rows 7
                        // and 15, then 4 and 12, then 1 and 9.
                        var by = Img.Mod(y + col * 3, 8);
                        var bx = Img.Mod(x - 1, 5);
                        c = by == 7 || bx == 4 ? t.WD : by == 0 || bx == 0 ? t.WL : t.WM;
                        if (t.Wall == WallStyle.MossyStones && Rng.Hash(x, y, 77) < 0.18 && c == t.WM) c = Col.Hex("5e8a4e");
                        if (t.Wall == WallStyle.Ghost && (x + y) % 7 == 0 && c == t.WM) c = t.WL;
                        break;
                    }
                }
                // strong upright edges: light on the left, dark on the right
                if (x == 0) c = t.WL;
                if (x == S - 1) c = Characters.Ink;
                if (x == S - 2) c = t.WD;
                if (x == 1) c = Col.Lighten(t.WL, 0.3);
                img.Set(x, y, c);
            }
        return img;
    }

    private static Img Hidden(Theme t)
    {
        var img = Top(t);
        // translucent, with cracks and a dashed rim: it will vanish once stepped off
        for (var y = 0; y < S; y++)
            for (var x = 0; x < S; x++)
                img.Set(x, y, Col.WithAlpha(Col.Lighten(img.Get(x, y), 0.25), 130));
        uint crack = Col.WithAlpha(Characters.Ink, 210);
        int[] path = [2, 3, 3, 4, 5, 5, 6, 7, 7, 8];
        // Walks from (4, 2) down to (9, 8) in steps of at most one pixel, which leaves no gap.
        for (var i = 0; i < path.Length; i++) img.Set(4 + i / 2 + (i & 1), path[i], crack);
        img.Line(10, 1, 12, 6, crack);
        img.Line(12, 6, 11, 10, crack);
        img.Line(6, 9, 3, 13, crack);
        for (var i = 0; i < S; i += 2)
        {
            img.Set(i, 0, 0xE0FFFFFF);
            img.Set(i + 1, S - 1, 0xC0FFFFFF);
        }
        return img;
    }

    private static Img Ledge(Theme t)
    {
        var img = new Img(S, S);
        // a thin plank: surface on top, fill colours below, and a bracket underneath
        for (var x = 0; x < S; x++)
        {
            img.Set(x, 0, t.TL);
            img.Set(x, 1, t.TM);
            img.Set(x, 2, x % 8 == 7 ? t.TD : t.TM);
            img.Set(x, 3, t.TD);
            img.Set(x, 4, Col.WithAlpha(Characters.Ink, 220));
        }
        foreach (var bx in new[] { 3, 12 })
        {
            for (var k = 0; k < 4; k++)
            {
                // k / 2 is 0, 0, 1, 1, so the two-pixel bracket moves one column left halfway down
                // its four rows.
                img.Set(bx - k / 2, 5 + k, t.FD);
                img.Set(bx + 1 - k / 2, 5 + k, t.FM);
            }
        }
        return img;
    }
}

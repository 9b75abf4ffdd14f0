/*
 * Paints the three layers of the title screen and hands them to the Output: a sky, a town strip
 * and a distant tower. Each painter starts from a clear Img and works from back to front, later
 * writes covering earlier ones, so the order of the blocks is the depth order. Sky and Town have
 * to join left to right, which they get from wrapped writes and from patterns whose period divides
 * the width of 256. Their random choices are drawn in sequence from one generator each, so an
 * added or moved draw alters what follows.
 */
namespace AssetGen;

/// <summary>The title screen: a drifting sky, the town strip and the far tower.</summary>
public static class Menu
{
    private static uint C(string h) => Col.Hex(h);

    public static void Write(Output o)
    {
        o.Art("Art/Menu/sky.png", Sky(), "256x128, tiles horizontally");
        o.Art("Art/Menu/town.png", Town(), "256x96, clear above, tiles horizontally");
        o.Art("Art/Menu/tower.png", Tower(), "64x192 the tower from afar");
    }

    private static Img Sky()
    {
        const int w = 256, h = 128;
        var img = new Img(w, h);
        uint[] bands = [C("5a8ad8"), C("6a9ae0"), C("7aaae6"), C("8cbaea"), C("a0caee"), C("b6d8f0")];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // narrow dithered seams between flat bands
                var f = y / (double)h * (bands.Length - 1) + (Col.Bayer(x, y) - 0.5) * 0.3;
                // A step between bands takes 25.6 rows and the dither moves f by at most 0.14
                // either way, so about 7 rows around each seam are mixed. The 4-pixel pattern
                // divides 256 and so continues across the sides.
                img.Set(x, y, bands[Math.Clamp((int)Math.Round(f), 0, bands.Length - 1)]);
            }
        // clouds: clusters of discs drawn on a wide scratch strip, then folded back so the sky wraps
        var rng = new Rng(4242);
        for (var k = 0; k < 7; k++)
        {
            // Starting one width in keeps the cloud clear of both ends of the scratch strip, since
            // cx is at most 498 of 768 and the cloud reaches under three sizes to each side.
            // SetWrap folds it back later.
            var cx = w + k * 37 + rng.Range(0, 20);
            var cy = rng.Range(18, 96);
            var size = rng.Range(5, 10);
            // Each cloud gets its own picture so that the shading test below sees this cloud
            // alone, not the sky or its neighbours. The five discs step by 0.9 of size, with
            // smaller ones at the ends and the middle raised most.
            var cloud = new Img(3 * w, h);
            for (var j = 0; j < 5; j++)
                cloud.Disc(cx + j * size * 0.9 - size * 2, cy - (j is 1 or 2 or 3 ? size * 0.55 : 0) - (j == 2 ? size * 0.3 : 0), size * (j is 0 or 4 ? 0.7 : 1.0), C("ffffff"));
            cloud.Fill(cx - size * 2, cy, (int)(size * 3.6), (int)(size * 0.7), C("ffffff"));
            for (var y = 0; y < h; y++)
                for (var x = 0; x < cloud.W; x++)
                {
                    if (cloud.Get(x, y) == 0) continue;
                    // the underside is shaded
                    var under = cloud.Get(x, y + 2) == 0 || y > cy + size * 0.4;
                    img.SetWrap(x, y, under ? C("d4e2f4") : C("ffffff"));
                }
        }
        return img;
    }

    private static Img Town()
    {
        const int w = 256, h = 96;
        var img = new Img(w, h);
        var rng = new Rng(777);
        // far hills
        for (var x = 0; x < w; x++)
        {
            // The sine periods of 128 and 64 both divide 256, so the hills meet at the sides. The
            // crest stays between rows 49 and 67.
            var top = 58 - (int)Math.Round(6 * Math.Sin(x * Math.PI * 2 / 128) + 3 * Math.Sin(x * Math.PI * 2 / 64 + 2));
            for (var y = top; y < h; y++) img.Set(x, y, y == top ? C("7ab87a") : C("5a9a6a"));
        }
        // houses with roofs and windows; the strip ends where the first house would begin again
        var x0 = 2;
        // Tree columns are collected here and painted after all the houses, so that no later wall
        // or roof cuts into a crown.
        var trees = new List<int>();
        while (x0 < w)
        {
            var hw = rng.Range(16, 26);
            var hh = rng.Range(16, 30);
            var gap = rng.Range(3, 12);
            // Stopping here, instead of letting a house wrap, keeps the last one off the first,
            // whose roof begins at column 1.
            if (x0 + hw > w - 3) break;
            if (gap >= 8) trees.Add(x0 + hw + gap / 2);
            var baseY = h - 10;
            uint wall = rng.Int(3) switch { 0 => C("e8d8b8"), 1 => C("d8c0a0"), _ => C("f0e4d0") };
            uint roof = rng.Int(3) switch { 0 => C("c84a3a"), 1 => C("4a6ab0"), _ => C("a8603a") };
            for (var y = baseY - hh; y < baseY; y++)
                for (var i = 0; i < hw; i++)
                    img.SetWrap(x0 + i, y, i == 0 ? Col.Lighten(wall, 0.2) : i == hw - 1 ? Col.Darken(wall, 0.25) : wall);
            // Each roof row loses a pixel on both sides, starting one pixel wider than the wall at
            // each end. For hw = 20 that is 11 rows, from 22 pixels wide down to 2.
            var roofH = hw / 2 + 1;
            for (var j = 0; j < roofH; j++)
                for (var i = j - 1; i < hw - j + 1; i++)
                    img.SetWrap(x0 + i, baseY - hh - 1 - j, j == 0 ? Col.Darken(roof, 0.3) : roof);
            // The bounds keep windows below the eaves and off the side walls. For hh = 24 and hw =
            // 20 they start at rows 66 and 74 and at offsets 4 and 11. The door is painted later
            // and covers any pane it meets.
            for (var wy = baseY - hh + 4; wy < baseY - 8; wy += 8)
                for (var wx = 4; wx < hw - 6; wx += 7)
                {
                    for (var a = 0; a < 4; a++)
                        for (var b = 0; b < 4; b++)
                            img.SetWrap(x0 + wx + a, wy + b, (a == 0 || b == 0) ? C("5a4a40") : C("f8d870"));
                }
            // a chimney on some roofs
            if (rng.Chance(0.5))
            {
                // The shaft starts one row under the ridge and ends halfway down the roof, where
                // the slope meets these columns. With hw = 20 it takes roof rows 9 to 5.
                var cx = x0 + hw - 6;
                for (var y = baseY - hh - roofH + 1; y < baseY - hh - roofH / 2; y++)
                    for (var i = 0; i < 3; i++)
                        img.SetWrap(cx + i, y, i == 2 ? C("6a4a40") : C("8a6a5a"));
            }
            // door
            for (var a = 0; a < 4; a++)
                for (var b = 0; b < 7; b++)
                    img.SetWrap(x0 + hw / 2 - 2 + a, baseY - 7 + b, C("6a3c24"));
            x0 += hw + gap;
        }
        // round trees in the wider gaps
        foreach (var tx in trees)
        {
            for (var y = h - 16; y < h - 10; y++) { img.SetWrap(tx, y, C("6a4a2a")); img.SetWrap(tx + 1, y, C("4a3020")); }
            // The crown must have the same size as img, because the copy below uses one index for
            // both arrays.
            var crown = new Img(w, h);
            crown.Disc(tx + 1, h - 22, 6, C("3e9e58"));
            crown.Disc(tx - 1, h - 24, 3, C("6cc04a"));
            for (var i = 0; i < crown.Px.Length; i++)
                if (crown.Px[i] != 0) img.Px[i] = crown.Px[i];
        }
        // ground
        for (var y = h - 10; y < h; y++)
            for (var x = 0; x < w; x++)
                img.Set(x, y, y == h - 10 ? C("9ae07a") : y < h - 7 ? C("5cb85c") : (Rng.Hash(x, y, 5) < 0.2 ? C("a07a50") : C("8a5a3a")));
        // outline the town against the sky
        var o = img.Clone();
        // Tests read the copy while img is written, so new outline pixels don't breed more.
        // Sideways lookups wrap, which carries the outline over the seam where Img.Outline would
        // stop. Looking up is guarded at row 0, since wrapping there would find the ground; the
        // bottom row is already painted and isn't tested.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (o.Get(x, y) == 0 && (o.GetWrap(x - 1, y) != 0 || o.GetWrap(x + 1, y) != 0 || o.GetWrap(x, y + 1) != 0 || (y > 0 && o.GetWrap(x, y - 1) != 0)))
                    img.Set(x, y, Col.WithAlpha(Characters.Ink, 200));
        return img;
    }

    private static Img Tower()
    {
        const int w = 64, h = 192, top = 24, bottom = h - 1;
        var img = new Img(w, h);
        // the acts of the climb, as heights out of 1000
        var bounds = HopTower.Stage.ActTable.Lines;
        // Ten colours go with exactly nine dividing lines: the ledges read actCol[k + 1] for each
        // line, and the windows read bounds[0] to bounds[8].
        uint[] actCol = [C("6cc04a"), C("3e9e58"), C("c8b48a"), C("7c6c90"), C("8e9eac"), C("a8c86a"), C("dfe3f0"), C("78dcea"), C("d6dbf0"), C("f0c040")];
        // Maps a height of 0..1000 to a row, upside down because rows grow downwards: 0 gives 191,
        // 200 gives 158 and 1000 gives 24.
        int Y(int height) => bottom - (int)Math.Round(height / 1000.0 * (bottom - top));
        // Half the body's width at a row, widening evenly from 8 at the top to 21 at the foot.
        double Half(int y) => 8 + (y - top) / (double)(bottom - top) * 13;
        // 0-based act index of a pixel row
        int ActAt(int y) => HopTower.Stage.ActTable.ActAt((float)((bottom - y) / (double)(bottom - top) * 1000)) - 1;
        uint light = C("d8d2e4"), mid = C("a49cbc"), dark = C("6a6488"), deep = C("4a4468");
        for (var y = top; y <= bottom; y++)
        {
            var half = Half(y);
            var act = ActAt(y);
            for (var x = (int)Math.Floor(32 - half); x < (int)Math.Ceiling(32 + half); x++)
            {
                // round body: light from the left
                var u = (x + 0.5 - (32 - half)) / (2 * half);
                // Brightest at u = 0.3, where the cosine is 1. It falls to about 0.66 at the left
                // edge and -0.4 at the right, so the deepest tone shows on the right only. The
                // dither adds at most 0.12 either way to break up the tone borders.
                var shade = Math.Cos((u - 0.3) * Math.PI * 0.9) + (Col.Bayer(x, y) - 0.5) * 0.25;
                var c = shade > 0.85 ? light : shade > 0.45 ? mid : shade > 0.05 ? dark : deep;
                // courses of stone
                var row = (y - top) / 4;
                // Every fourth row is a joint, as is every sixth column, shifted by 3 in odd
                // courses so the upright joints alternate.
                if ((y - top) % 4 == 3 || Img.Mod(x + (row & 1) * 3, 6) == 0) c = Col.Darken(c, 0.12);
                // each act's stones carry a hint of its colour
                c = Col.Mix(c, actCol[act], 0.18);
                img.Set(x, y, c);
            }
        }
        // a ledge at every act line, in the colour of the act above
        for (var k = 0; k < bounds.Count; k++)
        {
            var y = Y(bounds[k]);
            // The extra 1.5 makes the ledge stick out past the wall on both sides.
            var half = Half(y) + 1.5;
            for (var x = (int)Math.Floor(32 - half); x < (int)Math.Ceiling(32 + half); x++)
            {
                img.Set(x, y - 1, Col.Lighten(actCol[k + 1], 0.3));
                img.Set(x, y, actCol[k + 1]);
                img.Set(x, y + 1, Col.Darken(actCol[k + 1], 0.4));
            }
        }
        // windows, one per act, swapping sides
        for (var k = 0; k < 10; k++)
        {
            // y0 is the lower end of the act and so the larger row number. Taking 3 off the
            // midpoint centres the six-row window.
            var y0 = k == 0 ? bottom : Y(bounds[k - 1]);
            var y1 = k == 9 ? top : Y(bounds[k]);
            var wy = (y0 + y1) / 2 - 3;
            var wx = 32 + (k % 2 == 0 ? -5 : 2);
            // The lowest act gets no window; the door is painted there.
            if (k == 0) continue;
            img.Fill(wx, wy, 4, 6, C("2a2840"));
            img.Fill(wx + 1, wy + 1, 2, 4, C("f8d870"));
            img.Set(wx + 1, wy, C("2a2840"));
        }
        // the door at the foot
        img.Fill(29, bottom - 9, 6, 10, C("2a2034"));
        // A narrower row above the frame rounds off the top of the doorway.
        img.Fill(30, bottom - 10, 4, 1, C("2a2034"));
        img.Fill(30, bottom - 8, 4, 9, C("7a4a2a"));
        img.VLine(32, bottom - 8, bottom, C("5a3420"));
        // the golden roof with a flag
        for (var j = 0; j < 14; j++)
        {
            // The lowest roof row is 20 pixels wide over a 16-pixel wall top, which gives the
            // eaves, and row 13 of the roof is down to 2. The tip lands on row 10, where the
            // flagpole ends.
            var hw = 10 - j * 0.72;
            for (var x = (int)Math.Floor(32 - hw); x < (int)Math.Ceiling(32 + hw); x++)
            {
                var u = (x + 0.5 - (32 - hw)) / (2 * hw);
                img.Set(x, top - 1 - j, j == 0 ? C("bc8420") : u < 0.35 ? C("fff0a0") : u < 0.75 ? C("f0c040") : C("c89020"));
            }
        }
        img.VLine(32, 2, 10, C("e8e8f0"));
        img.Fill(33, 2, 7, 3, C("e8483a"));
        img.Fill(33, 5, 5, 1, C("b02c34"));
        // Last, so a single line follows body, ledges, roof and flag. The foot gets none, as it
        // touches the picture's bottom edge.
        img.Outline(Characters.Ink);
        return img;
    }
}

/*
 * Draws one backdrop for each act and hands it to Output as a PNG. Write calls Draw, which gets
 * the raw scene from DrawRaw and then mutes it by the act's entry in Calm. A scene is built in
 * layers, from a noise ground through Ramp to shapes and specks, so later steps cover earlier
 * ones. Shapes that may cross an edge are set with wrapped coordinates, and the noise and waves
 * repeat over the picture size, which keeps the seams hidden. Random places come from a generator
 * seeded by the act number.
 */
namespace AssetGen;

/// <summary>One 64x128 backdrop per act, tileable both ways, kept dark and soft so the stage reads over it.</summary>
public static class Backgrounds
{
    /// <summary>
    /// The noise takes its period from these, but the brick, pillar and ray patterns below hold
    /// literal 8, 16, 64 and 128 that fit this size. Changing W or H means changing those too, or
    /// seams appear.
    /// </summary>
    public const int W = 64, H = 128;

    public static void Write(Output o)
    {
        // The act number is padded to two digits, giving names such as act01.png.
        foreach (var t in Theme.Acts)
            o.Art($"Art/Background/act{t.Act:00}.png", Draw(t.Act), "64x128, tiles both ways");
    }

    // how much each backdrop is pulled to grey and to a dark tint, so the stage always reads over it
    private static readonly (double Desat, double Dark, uint Tint)[] Calm =
    [
        (0.30, 0.38, 0xFF1C2440), (0.10, 0.10, 0xFF102018), (0.15, 0.22, 0xFF201820), (0, 0, 0), (0, 0, 0),
        (0.25, 0.30, 0xFF1C2430), (0, 0, 0), (0, 0, 0), (0, 0, 0), (0.05, 0.32, 0xFF40204A),
    ];

    public static Img Draw(int act)
    {
        var img = DrawRaw(act);
        // Acts count from 1 and the table from 0, so a new act needs its own entry here or the
        // index fails. An entry of zeros leaves the picture as drawn.
        var (desat, dark, tint) = Calm[act - 1];
        if (desat > 0 || dark > 0) img.Recolor(c => Col.Mute(c, desat, dark, tint));
        return img;
    }

    /// <summary>Three-shade ramp between two colours, picked by value v with ordered dithering.</summary>
    private static uint Ramp(double v, int x, int y, params uint[] shades)
    {
        // The value is spread over the shade indexes, then nudged by the dither pattern before
        // rounding. With three shades, 0.7 becomes 1.4; a Bayer value of 0.9 lifts it to 1.76 and
        // shade 2, while 0.1 lowers it to 1.04 and shade 1, so neighbouring pixels mix the two. It
        // works for any number of shades; the scenes pass two to four.
        var f = Math.Clamp(v, 0, 0.999) * (shades.Length - 1) + (Col.Bayer(x, y) - 0.5) * 0.9;
        return shades[Math.Clamp((int)Math.Round(f), 0, shades.Length - 1)];
    }

    private static Img DrawRaw(int act)
    {
        var img = new Img(W, H);
        var seed = act * 977;
        uint C(string h) => Col.Hex(h);
        // The offset s gives a scene further noise fields unrelated to its ground. Act seeds lie
        // 977 apart, so small offsets do not run into another act's. The cell sizes used below, 4
        // to 32, all divide W and H, so whole cells fit the period.
        double N(int x, int y, int cell, int oct = 3, int s = 0) => Rng.Fbm(x, y, W, H, cell, seed + s, oct);
        // The draws are taken in sequence, so adding or removing one in a scene moves whatever is
        // placed after it.
        var rng = new Rng((ulong)(act * 7919));

        switch (act)
        {
            case 1: // meadow: soft sky, drifting clouds, a far line of hills
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                    {
                        img.Set(x, y, Ramp(N(x, y, 32, 2), x, y, C("6a9ac8"), C("78a8d2"), C("88b4d8")));
                    }
                Puff(img, 14, 20, 5, C("c4dcee"), C("a8c4e0"));
                Puff(img, 48, 52, 4, C("c4dcee"), C("a8c4e0"));
                // This cloud reaches past the right edge and comes back in on the left.
                Puff(img, 60, 84, 6, C("c4dcee"), C("a8c4e0"));
                // a few birds far away
                foreach (var (bx, by) in new[] { (30, 40), (36, 44), (10, 100) })
                {
                    // Three pixels with the middle one lower make a small V.
                    img.SetWrap(bx, by, C("4a6a8a"));
                    img.SetWrap(bx + 1, by + 1, C("4a6a8a"));
                    img.SetWrap(bx + 2, by, C("4a6a8a"));
                }
                break;
            }
            case 2: // forest: trunks in the dark, leaves above
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        img.Set(x, y, Ramp(N(x, y, 16, 3), x, y, C("1e3a2c"), C("284a36"), C("345c40")));
                // Each trunk has a light left edge and a dark right one, which makes it look
                // round.
                foreach (var (tx, tw) in new[] { (6, 5), (27, 4), (46, 6) })
                    for (var y = 0; y < H; y++)
                        for (var i = 0; i < tw; i++)
                            img.SetWrap(tx + i, y, i == 0 ? C("3a3226") : i == tw - 1 ? C("1e1a16") : C("2c261e"));
                // Leaves come after the trunks so that they hang in front of them. One noise field
                // decides where they are and a finer one which of two greens they get.
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        if (N(x, y, 8, 2, 9) > 0.64) img.Set(x, y, N(x, y, 4, 1, 3) > 0.5 ? C("3e6e48") : C("30583a"));
                Sprinkle(img, rng, 10, C("8ac870"), 90);
                break;
            }
            case 3: // old town: far walls and lit windows
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                    {
                        var row = y / 8;
                        // Odd rows shift by half a brick: the upright joint is at x 15 in row 0
                        // and at x 7 in row 1. The height holds 16 rows, an even number, so the
                        // shift still alternates across the top and bottom seam.
                        var bx = Img.Mod(x + (row & 1) * 8, 16);
                        var c = (y % 8 == 7 || bx == 15) ? C("4a3e3c") : Ramp(N(x, y, 16, 2), x, y, C("5a4c48"), C("665650"));
                        img.Set(x, y, c);
                    }
                foreach (var (wx, wy) in new[] { (6, 10), (38, 26), (22, 58), (50, 74), (8, 96), (34, 112) })
                {
                    img.Fill(wx, wy, 6, 9, C("2c2630"));
                    img.Fill(wx + 1, wy + 1, 4, 7, C("c8a060"));
                    img.VLine(wx + 3, wy + 1, wy + 7, C("2c2630"));
                    img.HLine(wx + 1, wx + 4, wy + 4, C("2c2630"));
                    // The sill lies just under the 9-pixel frame and sticks out one pixel on each
                    // side.
                    img.HLine(wx - 1, wx + 6, wy + 9, C("786a62"));
                }
                break;
            }
            case 4: // cave: rock and a few glowing specks
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                    {
                        var v = N(x, y, 16, 3);
                        var c = Ramp(v, x, y, C("1a1624"), C("241e32"), C("2e2840"));
                        // Only a thin band of noise values around 0.5 passes, so the dark pixels
                        // follow its contour and look like cracks.
                        if (Math.Abs(v - 0.5) < 0.007) c = C("16121f");
                        img.Set(x, y, c);
                    }
                Sprinkle(img, rng, 14, C("4ac8b8"), 200);
                Sprinkle(img, rng, 6, C("c88a3a"), 180);
                break;
            }
            case 5: // clockwork: big gears and pipes in the gloom
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        img.Set(x, y, Ramp(N(x, y, 32, 2), x, y, C("22262e"), C("2a2f38")));
                // The gears are drawn on a picture of their own and laid over the wall in one go.
                // The pipe follows, so it runs in front of the gear at x 50.
                var g = new Img(W, H);
                Decoration.Gear(g, 20, 30, 17, C("3e4450"), C("343a46"));
                Decoration.Gear(g, 50, 86, 13, C("3e4450"), C("343a46"));
                Decoration.Gear(g, 10, 110, 9, C("4a3a30"), C("3e3028"));
                img.Blit(g, 0, 0);
                for (var y = 0; y < H; y++)
                {
                    img.Set(40, y, C("463428"));
                    img.Set(41, y, C("5a4230"));
                    img.Set(42, y, C("3a2a20"));
                    if (y % 24 == 4) img.HLine(39, 43, y, C("6a5040"));
                }
                break;
            }
            case 6: // windy cliffs: pale sky, far rock pillars, streaks of wind
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        img.Set(x, y, Ramp(N(x, y, 32, 2), x, y, C("5c7a8c"), C("688898"), C("7494a2")));
                foreach (var (px, pw) in new[] { (8, 10), (40, 14) })
                    for (var y = 0; y < H; y++)
                    {
                        // The sine has a period of 128, the picture height, so a pillar meets
                        // itself at the seam. Rounding 1.2 times the sine leaves a sway of -1, 0
                        // or 1 pixel, and px shifts the phase so the two pillars do not sway
                        // together.
                        var wob = (int)Math.Round(1.2 * Math.Sin((y + px) * Math.PI * 2 / 128));
                        for (var i = 0; i < pw; i++)
                            img.SetWrap(px + wob + i, y, i < 2 ? C("6e7c7a") : C("5a6866"));
                    }
                for (var k = 0; k < 9; k++)
                {
                    var sy = rng.Int(H);
                    var sx = rng.Int(W);
                    var len = rng.Range(8, 20);
                    for (var i = 0; i < len; i++) img.SetWrap(sx + i, sy, C("90aab4"));
                }
                break;
            }
            case 7: // storm clouds: rolling dark cloud and a faint flash
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        img.Set(x, y, Ramp(N(x, y, 16, 3), x, y, C("22243a"), C("2c2e48"), C("383a56"), C("44465e")));
                var bx = 34;
                for (var y = 10; y < 60; y++)
                {
                    bx += rng.Range(-1, 1);
                    img.SetWrap(bx, y, C("6a6a90"));
                    // On rows 13, 26, 39 and 52 the bolt jumps two pixels to the right. The pixel
                    // between is painted as well, so the line stays joined to the next row.
                    if (y % 13 == 0) { bx += 2; img.SetWrap(bx - 1, y, C("6a6a90")); }
                }
                Sprinkle(img, rng, 16, C("50527a"), 255);
                break;
            }
            case 8: // crystal caverns: violet gloom, far shards, ghostly wisps
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        img.Set(x, y, Ramp(N(x, y, 16, 3), x, y, C("1e1630"), C("281e40"), C("32284e")));
                foreach (var (sx, sy, h) in new[] { (10, 40, 18), (44, 20, 12), (30, 100, 22), (56, 88, 10) })
                    for (var j = 0; j < h; j++)
                    {
                        // Half the width of the shard, growing upwards from sy. For h 10 it is 4
                        // at the foot, which is 7 pixels across, and 1 at j 9, a single pixel for
                        // the tip.
                        var w = Math.Min(4, (h - j) / 2 + 1);
                        for (var i = -w + 1; i < w; i++)
                            img.SetWrap(sx + i, sy - j, i < 0 ? C("4a3e78") : C("3a3064"));
                    }
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        if (N(x, y, 8, 2, 11) > 0.7) img.Blend(x, y, Col.WithAlpha(C("9ab8e0"), 40));
                Sprinkle(img, rng, 12, C("a0e0f0"), 160);
                break;
            }
            case 9: // night temple: deep sky and stars
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                        img.Set(x, y, Ramp(N(x, y, 32, 2), x, y, C("0e1030"), C("141838"), C("1a1e44")));
                Sprinkle(img, rng, 30, C("8088c0"), 255);
                // Brighter stars go over the dim ones: a centre with four fainter arms, wrapped so
                // that one on an edge stays whole.
                for (var k = 0; k < 6; k++)
                {
                    int x = rng.Int(W), y = rng.Int(H);
                    img.SetWrap(x, y, C("e0e4ff"));
                    img.SetWrap(x - 1, y, C("6068a0"));
                    img.SetWrap(x + 1, y, C("6068a0"));
                    img.SetWrap(x, y - 1, C("6068a0"));
                    img.SetWrap(x, y + 1, C("6068a0"));
                }
                break;
            }
            default: // golden summit: warm haze and rays
            {
                for (var y = 0; y < H; y++)
                    for (var x = 0; x < W; x++)
                    {
                        // Rays follow lines of equal 2x + y and repeat every 32 pixels across and
                        // 64 down, which fits both sides of the picture. The threshold 0.55 keeps
                        // a little under a third of each period, about 10 pixels across.
                        var ray = Math.Sin((x * 2 + y) * Math.PI * 2 / 64) > 0.55;
                        var c = Ramp(N(x, y, 32, 2), x, y, C("a06a58"), C("b47c60"), C("c48e68"));
                        if (ray) c = Col.Mix(c, C("e8b878"), 0.35);
                        img.Set(x, y, c);
                    }
                Puff(img, 20, 30, 5, C("f0c8a8"), C("d8a888"));
                Puff(img, 54, 76, 4, C("f0c8a8"), C("d8a888"));
                Puff(img, 8, 108, 6, C("f0c8a8"), C("d8a888"));
                Sprinkle(img, rng, 10, C("fff0c0"), 160);
                break;
            }
        }
        return img;
    }

    /// <summary>A puffy cloud of a few discs with a shaded underside, wrapping at the edges.</summary>
    private static void Puff(Img img, int cx, int cy, int size, uint top, uint under)
    {
        // Three times the size, with the cloud in the middle tile, so the discs are not cut at an
        // edge. SetWrap then folds the result back: W + cx lands on cx.
        var scratch = new Img(3 * W, 3 * H);
        int ox = W + cx, oy = H + cy;
        scratch.Disc(ox - size * 1.6, oy, size * 0.75, top);
        scratch.Disc(ox - size * 0.5, oy - size * 0.5, size, top);
        scratch.Disc(ox + size * 0.7, oy - size * 0.2, size * 0.85, top);
        scratch.Disc(ox + size * 1.7, oy + size * 0.1, size * 0.6, top);
        // A flat band ties the discs together; for size 5 it is 21 wide and 3 high. It starts at
        // oy, so it comes out in the under shade.
        scratch.Fill(ox - size * 2, oy, (int)(size * 4.2), (int)(size * 0.6), top);
        for (var y = 0; y < scratch.H; y++)
            for (var x = 0; x < scratch.W; x++)
                if (scratch.Get(x, y) != 0)
                    img.SetWrap(x, y, y >= oy ? under : top);
    }

    /// <summary>
    /// Each speck takes two draws from rng, x and then y, so a change of n also moves what is drawn
    /// afterwards. Specks may fall on the same pixel.
    /// </summary>
    private static void Sprinkle(Img img, Rng rng, int n, uint c, int alpha)
    {
        for (var k = 0; k < n; k++)
            img.SetWrap(rng.Int(W), rng.Int(H), Col.WithAlpha(c, 255) is var cc ? Col.Over(Col.WithAlpha(cc, alpha), img.GetWrap(0, 0) | 0xFF000000u) : c);
    }
}

/*
 * Paints one 16x16 decoration picture, chosen by the theme's Deco value and coloured from the
 * theme plus some fixed shades. Draw starts from a clear Img and builds the motif from pixel maps,
 * Img shapes and the small stamp methods below it, which write straight into the image they are
 * given. Later writes replace earlier ones, and Img.Outline inks the clear pixels around whatever
 * is solid when it runs, so glows and stars are added after it. A Deco value without a case
 * returns a clear cell.
 */
namespace AssetGen;

/// <summary>Per-act decoration cell, standing on the bottom edge.</summary>
public static class Decoration
{
    /// <summary>
    /// Rows count downwards, so row 15 is the bottom edge. A map of n rows placed at 16 - n ends on
    /// it, as the ten mushroom rows placed at 6 do.
    /// </summary>
    public static Img Draw(Theme t)
    {
        var img = new Img(16, 16);
        var ink = Characters.Ink;
        switch (t.Deco)
        {
            case Deco.Flowers:
                Tuft(img, 1, t);
                Tuft(img, 9, t);
                // The stems run down to row 15 through the tufts, so the flowers come after the
                // tufts to stay whole.
                Flower(img, 4, 9, t.A1);
                Flower(img, 11, 7, t.A2);
                Flower(img, 7, 11, 0xFFFFFFFF);
                break;
            case Deco.Mushrooms:
                Tuft(img, 10, t);
                img.Map([
                    "...rrrr.........",
                    "..rrwrrr........",
                    ".rrrrrwrr.......",
                    ".rwrrrrrr.......",
                    "..iiiiiii.......",
                    "....ss..........",
                    "....ss.....rr...",
                    "....ss....rwrr..",
                    "...sss....iiii..",
                    "...ssss....ss...",
                ], new Dictionary<char, uint> { ['r'] = t.A1, ['w'] = t.A2, ['i'] = Col.Hex("c8b090"), ['s'] = Col.Hex("f0e4cc") }, 1, 6);
                // One pass over tuft and mushrooms together, so no ink line falls between them
                // where they touch.
                img.Outline(ink);
                break;
            case Deco.Lamp:
                img.Map([
                    "......yyy.......",
                    ".....yYYYy......",
                    ".....kYYYk......",
                    ".....kkkkk......",
                    ".......k........",
                    ".......k........",
                    ".......k........",
                    ".......k........",
                    ".......k........",
                    ".......k........",
                    "......kkk.......",
                    ".....kkkkk......",
                ], new Dictionary<char, uint> { ['y'] = Col.Hex("fff4b0"), ['Y'] = t.A1, ['k'] = t.A2 }, 0, 4);
                // Has to run before the glow: the glow's alpha of 70 is above the 0x40 limit
                // Outline uses for solid, so a later pass would ink a rim around it.
                img.Outline(ink);
                // a glow around the lantern
                for (var y = 2; y < 10; y++)
                    for (var x = 3; x < 13; x++)
                        if (img.Get(x, y) == 0 && (x - 7.5) * (x - 7.5) + (y - 5.5) * (y - 5.5) < 16) img.Set(x, y, Col.WithAlpha(t.A1, 70));
                break;
            case Deco.Ore:
                img.Map([
                    "......c.........",
                    ".....cCc....o...",
                    ".....cCc...oOo..",
                    "..c..cCc...oOo..",
                    ".cCc.cCc..rrrrr.",
                    ".cCcrrrrrrrrrrr.",
                    "rrrrrrRRrrrRRrrr",
                ], new Dictionary<char, uint> { ['c'] = t.A1, ['C'] = Col.Lighten(t.A1, 0.5), ['o'] = t.A2, ['O'] = Col.Lighten(t.A2, 0.5), ['r'] = t.TM, ['R'] = t.TD }, 0, 9);
                img.Outline(ink);
                break;
            case Deco.Gear:
                Gear(img, 8, 8, 6.2, t.A1, t.A2);
                // The hub hole is clear as well, so its border pixels are inked and just the
                // middle 2x2 stays open.
                img.Outline(ink);
                break;
            case Deco.Dandelion:
                Tuft(img, 0, t);
                Tuft(img, 10, t);
                img.VLine(6, 7, 15, Col.Hex("7a9a4a"));
                img.VLine(11, 10, 15, Col.Hex("7a9a4a"));
                img.Ring(6.5, 5.5, 1.2, 3.3, Col.WithAlpha(t.A1, 230));
                // The ring leaves its middle clear; this fills the centre pixel, which spans 6 to
                // 7 and 5 to 6 and so has its middle at (6.5, 5.5).
                img.Set(6, 5, t.A2);
                img.Ring(11.5, 8.5, 0.8, 2.3, Col.WithAlpha(t.A1, 230));
                img.Set(2, 3, t.A1);
                img.Set(13, 2, t.A1);
                break;
            case Deco.Bolt:
                img.Map([
                    ".......yy.......",
                    "......yy........",
                    ".....yy.........",
                    "....yyyyy.......",
                    ".......yy.......",
                    "......yy........",
                    ".....yy.........",
                    ".....y..........",
                ], new Dictionary<char, uint> { ['y'] = t.A1 }, 1, 1);
                // Runs before the cloud exists, so this colour rims the bolt alone. The second
                // pass below then inks around bolt and cloud as one shape.
                img.Outline(Col.Hex("c89a20"));
                // a little cloud puff at the foot
                img.Disc(5, 13, 2.6, t.TM);
                img.Disc(9.5, 12.5, 3.2, t.TM);
                img.Disc(13, 13.5, 2.2, t.TM);
                img.Fill(3, 14, 12, 2, t.TM);
                img.HLine(4, 12, 15, t.TD);
                img.Outline(ink);
                break;
            case Deco.Crystals:
                Shard(img, 3, 15, 3, 9, t.A1);
                // Neighbouring shards share columns (5, then 10 and 11), so the draw order decides
                // what lies in front: the middle over the left, the right over the middle.
                Shard(img, 8, 15, 4, 13, t.A2);
                Shard(img, 12, 15, 3, 7, t.A1);
                img.Outline(ink);
                break;
            case Deco.Candle:
                img.Map([
                    ".......y........",
                    "......yYy.......",
                    "......yYy.......",
                    ".......k........",
                    "......www.......",
                    "......wwW.......",
                    "......wwW.......",
                    "......wwW.......",
                    "....gggggggg....",
                    ".....gGGGGg.....",
                ], new Dictionary<char, uint> { ['y'] = t.A1, ['Y'] = t.A2, ['k'] = Characters.Ink, ['w'] = Col.Hex("f4f0e0"), ['W'] = Col.Hex("c8c0b0"), ['g'] = t.A1, ['G'] = Col.Darken(t.A1, 0.3) }, 0, 6);
                img.Outline(ink);
                // The stars follow the outline because their arms, at alpha 150, would count as
                // solid and be inked.
                foreach (var (x, y) in new[] { (2, 3), (13, 5), (11, 1) }) Star(img, x, y, t.A2);
                break;
            case Deco.Crown:
                img.Map([
                    "..y....y....y...",
                    "..yy..yyy..yy...",
                    "..yyy.yyy.yyy...",
                    "..yyyyyyyyyyy...",
                    "..yyryyyyyryy...",
                    "..yYYYYYYYYYy...",
                    "..YYYYYYYYYYY...",
                ], new Dictionary<char, uint> { ['y'] = t.A1, ['Y'] = Col.Darken(t.A1, 0.25), ['r'] = t.A2 }, 1, 8);
                img.Set(8, 12, Col.Hex("60c0f0"));
                img.Outline(ink);
                Star(img, 2, 3, 0xFFFFFFFF);
                Star(img, 13, 5, 0xFFFFFFFF);
                break;
        }
        return img;
    }

    /// <summary>
    /// The blades fill columns x + 1 to x + 5 and rows 12 to 15, so x lies one left of the clump
    /// and 10 is the largest value that fits the cell.
    /// </summary>
    private static void Tuft(Img img, int x, Theme t)
    {
        img.Set(x + 1, 13, t.TM);
        img.Set(x + 3, 12, t.TL);
        img.Set(x + 4, 13, t.TM);
        img.VLine(x + 1, 14, 15, t.TD);
        img.VLine(x + 2, 13, 15, t.TM);
        img.VLine(x + 3, 13, 15, t.TD);
        img.VLine(x + 4, 14, 15, t.TM);
        img.VLine(x + 5, 15, 15, t.TD);
    }

    /// <summary>
    /// (x, y) is the flower's centre. The stem goes first because the lower petal replaces its top
    /// pixel.
    /// </summary>
    private static void Flower(Img img, int x, int y, uint c)
    {
        img.VLine(x, y + 1, 15, Col.Hex("3a8a3a"));
        img.Set(x, y - 1, c);
        img.Set(x - 1, y, c);
        img.Set(x + 1, y, c);
        img.Set(x, y + 1, c);
        img.Set(x, y, Col.Hex("f8a030"));
    }

    /// <summary>
    /// Set replaces instead of blending, so the arms carry alpha 150 into the finished cell even
    /// where something was painted before.
    /// </summary>
    private static void Star(Img img, int x, int y, uint c)
    {
        img.Set(x, y, c);
        img.Set(x - 1, y, Col.WithAlpha(c, 150));
        img.Set(x + 1, y, Col.WithAlpha(c, 150));
        img.Set(x, y - 1, Col.WithAlpha(c, 150));
        img.Set(x, y + 1, Col.WithAlpha(c, 150));
    }

    private static void Shard(Img img, int cx, int bottom, int halfW, int height, uint c)
    {
        for (var j = 0; j < height; j++)
        {
            var y = bottom - j;
            // A row is 2w - 1 pixels wide. The body keeps w at halfW, then w falls by one per row
            // to a single-pixel tip: halfW 4 and height 13 give ten rows of 7, then 5, 3 and 1.
            var w = j < height - halfW ? halfW : height - j;
            for (var i = -w + 1; i < w; i++)
                img.Set(cx + i, y, i < 0 ? Col.Lighten(c, 0.45) : i == 0 ? c : Col.Darken(c, 0.2));
        }
    }

    public static void Gear(Img img, double cx, double cy, double r, uint c, uint dark)
    {
        for (var y = 0; y < img.H; y++)
            for (var x = 0; x < img.W; x++)
            {
                var dx = x + 0.5 - cx;
                var dy = y + 0.5 - cy;
                var d = Math.Sqrt(dx * dx + dy * dy);
                var a = Math.Atan2(dy, dx);
                // cos(8a) peaks eight times per turn, which makes eight teeth reaching r, with the
                // gaps between them 1.6 lower: 6.2 and 4.6 for the gear in Draw.
                var tooth = Math.Cos(a * 8) > 0.2 ? r : r - 1.6;
                // Pixels within 0.3r of the centre (1.86 for r = 6.2) stay untouched as the hub
                // hole. The dark band starts at r - 2.2, inside the gap radius, so it runs
                // unbroken around the wheel and takes in the teeth.
                if (d <= tooth && d > r * 0.3)
                    img.Set(x, y, d > r - 2.2 ? dark : (dx + dy < 0 ? Col.Lighten(c, 0.3) : c));
            }
    }
}

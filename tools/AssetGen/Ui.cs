/*
 * Draws the play-screen controls, frames and small effects pixel by pixel and hands each picture
 * to the given output with its asset path and a description. Write is the only entry point; the
 * private methods each build and return a fresh image, so no picture depends on another having
 * been drawn first. The walk and menu buttons start from the shared round button, and the panel
 * from the shared frame. Shapes are painted back to front, so the order of drawing calls inside a
 * method decides what stays visible.
 */
namespace AssetGen;

/// <summary>Play-screen controls, panels and small effects.</summary>
public static class Ui
{
    private static uint C(string h) => Col.Hex(h);
    /// <summary>
    /// Shares the characters' ink, so a change of that colour also changes the rims and outlines
    /// here.
    /// </summary>
    private static readonly uint Ink = Characters.Ink;

    /// <summary>
    /// The sizes, cell orders and slice borders in the descriptions are plain text: change them by
    /// hand together with the drawing they describe.
    /// </summary>
    public static void Write(Output o)
    {
        o.Art("Art/UI/guide.png", Guide(), "8x8 red dot of the aiming guide");
        o.Art("Art/UI/angel_arrow.png", AngelArrow(), "16x16 arrow pointing up with a wing");
        o.Art("Art/UI/joystick_base.png", JoystickBase(), "64x64 ring");
        o.Art("Art/UI/joystick_knob.png", JoystickKnob(), "32x32 knob");
        o.Art("Art/UI/guide_marks.png", GuideMarks(), "3 cells 8x8: arrowhead pointing left, strength mark, least-strength mark");
        o.Art("Art/UI/joystick_scale.png", JoystickScale(), "64x64 full-strength ring with the least-strength ring inside");
        o.Art("Art/UI/joystick_fill.png", JoystickFill(), "64x64 plain disc, tinted to the strength");
        o.Art("Art/UI/button_left.png", WalkButton(left: true), "32x32 walk left");
        o.Art("Art/UI/button_right.png", WalkButton(left: false), "32x32 walk right");
        o.Art("Art/UI/button_menu.png", MenuButton(), "24x24 menu control (three bars)");
        o.Art("Art/UI/panel.png", Panel(), "32x32 9-slice, border 8");
        o.Art("Art/UI/button.png", Button(), "32x16 9-slice, border 6");
        var white = new Img(4, 4);
        white.Clear(0xFFFFFFFF);
        o.Art("Art/UI/white.png", white, "4x4 plain white");
        o.Art("Art/Fx/dot.png", Dot(), "4x4 soft white dot");
        o.Art("Art/Fx/wind.png", WindStreak(), "16x4 white streak");
        o.Art("Art/Stage/goal.png", Goal(), "32x32 goal flag with a glow");
    }

    private static Img Guide()
    {
        var img = new Img(8, 8);
        // Radius 3.6 under radius 2.8 leaves a dark rim about 0.8 pixel wide; the highlight is
        // then set off-centre, towards the upper left.
        img.Disc(4, 4, 3.6, Col.Hex("7a1020"));
        img.Disc(4, 4, 2.8, C("e8283a"));
        img.Disc(3.4, 3.4, 1.2, C("ff8a8a"));
        img.Set(3, 2, 0xFFFFFFFF);
        return img;
    }

    /// <summary>The guide's arrowhead (pointing along −x, the way the guide's dots run) and its two marks across the line.</summary>
    private static Img GuideMarks()
    {
        var head = Img.FromMap([
            "....oo..",
            "..ooRo..",
            "ooRRRo..",
            "oRRRRRoo",
            "oRRRRRoo",
            "ooRRRo..",
            "..ooRo..",
            "....oo..",
        ], new Dictionary<char, uint> { ['o'] = Col.Hex("7a1020"), ['R'] = C("e8283a") }, 8, 8);
        var full = new Img(8, 8);
        // The dark bar covers columns 2 to 5 and the white one columns 3 and 4, which leaves one
        // dark column on each side. The least-strength mark does the same over rows 1 to 6 only,
        // so it is shorter as well as yellow.
        full.Fill(2, 0, 4, 8, Col.WithAlpha(Ink, 200));
        full.Fill(3, 0, 2, 8, 0xFFFFFFFF);
        var least = new Img(8, 8);
        least.Fill(2, 1, 4, 6, Col.WithAlpha(Ink, 200));
        least.Fill(3, 1, 2, 6, C("ffd66b"));
        // The cell order must stay as the description in Write gives it.
        return Img.Strip([head, full, least]);
    }

    private static Img JoystickScale()
    {
        var img = new Img(64, 64);
        img.Ring(32, 32, 29, 32, Col.WithAlpha(Ink, 150));
        img.Ring(32, 32, 30, 31, Col.WithAlpha(0xFFFFFFFF, 230));
        // the least valid strength: a fifth of the way out
        img.Ring(32, 32, 5.2, 7.2, Col.WithAlpha(Ink, 150));
        // Both inner rings are centred on radius 6.2, which is 0.2 of 31, the outer edge of the
        // white full-strength ring. The radii are literals and do not follow a change of the least
        // strength.
        img.Ring(32, 32, 5.7, 6.7, C("ffd66b"));
        return img;
    }

    private static Img JoystickFill()
    {
        var img = new Img(64, 64);
        // Radius 31 matches the outer edge of the white ring in JoystickScale, so the disc fills
        // that ring. White lets a multiplying tint show its own colour.
        img.Disc(32, 32, 31, 0xFFFFFFFF);
        return img;
    }

    private static Img AngelArrow()
    {
        var img = Img.FromMap([
            "................",
            ".......aa.......",
            "......aAAa......",
            ".....aAAAAa.....",
            "....aAAAAAAa....",
            "...aaaAAAAaaa...",
            "......aAAa......",
            "......aAAa......",
            ".ww...aAAa...ww.",
            ".wWww.aAAa.wwWw.",
            "..wWWwaAAawWWw..",
            "...wWWaAAaWWw...",
            "....wwaAAaww....",
            "......aAAa......",
            "......aaaa......",
            "................",
        ], new Dictionary<char, uint> { ['a'] = C("e8a820"), ['A'] = C("fff08a"), ['w'] = 0xFFFFFFFF, ['W'] = C("c8d8f0") }, 16, 16);
        img.Outline(Ink);
        return img;
    }

    private static Img JoystickBase()
    {
        var img = new Img(64, 64);
        img.Ring(32, 32, 27, 31, Col.WithAlpha(Ink, 140));
        img.Ring(32, 32, 28, 30, Col.WithAlpha(0xFFFFFFFF, 210));
        // The faint fill stops at radius 28, where the white ring begins, so it leaves that ring
        // alone and covers only the innermost pixel of the dark one.
        img.Disc(32, 32, 28, Col.WithAlpha(0xFFFFFFFF, 40));
        img.Ring(32, 32, 14, 15, Col.WithAlpha(0xFFFFFFFF, 70));
        // four small ticks
        foreach (var (x, y) in new[] { (32, 8), (32, 56), (8, 32), (56, 32) })
            img.Disc(x, y, 1.6, Col.WithAlpha(0xFFFFFFFF, 170));
        return img;
    }

    private static Img JoystickKnob()
    {
        var img = new Img(32, 32);
        // The shadow is one pixel larger and one lower than the face: both start at height 3, but
        // the shadow ends at 31 and the face at 29, so it shows at the sides and below, not above.
        img.Disc(16, 17, 14, Col.WithAlpha(Ink, 160));
        img.Disc(16, 16, 13, C("e8e8f4"));
        // This darker disc spans heights 6.5 to 28.5 and the lighter one after it 5.5 to 25.5,
        // which leaves a shaded crescent at the bottom only.
        img.Disc(16, 17.5, 11, C("b8bcd4"));
        img.Disc(16, 15.5, 10, C("f4f4fc"));
        img.Disc(12.5, 11.5, 3, 0xFFFFFFFF);
        return img;
    }

    /// <summary>
    /// All radii derive from the size. For 32 the centre is 16, the rim reaches 15, the face 13.5,
    /// and the light ring covers 13.5 to 14.5, leaving half a pixel of rim outside it.
    /// </summary>
    private static Img RoundButton(int size, uint face, uint rim)
    {
        var img = new Img(size, size);
        var c = size / 2.0;
        img.Disc(c, c + 1, c - 0.5, Col.WithAlpha(Ink, 170));
        img.Disc(c, c, c - 1, rim);
        img.Disc(c, c, c - 2.5, face);
        img.Ring(c, c, c - 2.5, c - 1.5, Col.Lighten(face, 0.35));
        return img;
    }

    private static Img WalkButton(bool left)
    {
        var img = RoundButton(32, Col.WithAlpha(C("3a4068"), 210), Col.WithAlpha(C("e8ecf8"), 230));
        // a bold arrow glyph pointing right, mirrored for left
        var glyph = new Img(32, 32);
        for (var y = 9; y <= 22; y++)
        {
            // Rows 9 to 22 are symmetrical about 15.5. Row 9 gives half 0 and columns 15 to 16;
            // row 15 gives half 6 and columns 15 to 22, the arrow's tip.
            var half = 6.5 - Math.Abs(y - 15.5);
            for (var x = 15; x <= 15 + half + 1; x++) glyph.Set(x, y, 0xFFFFFFFF);
        }
        // The shaft covers rows 13 to 18, centred on 15.5 like the head, and shares column 15 with
        // it so that no gap shows.
        glyph.Fill(9, 13, 7, 6, 0xFFFFFFFF);
        // A clone is recoloured because the white glyph is still needed; the dark copy goes down
        // first, one row lower, so it shows as a shadow beneath.
        var shade = glyph.Clone();
        shade.Recolor(_ => C("1a1c30"));
        img.Blit(shade, 0, 1);
        img.Blit(glyph, 0, 0);
        // The whole button can be mirrored because its face and shadow are the same left and
        // right; only the arrow changes direction.
        return left ? img.FlipX() : img;
    }

    /// <summary>The menu control: three bars, a menu and not a pause (it stops nothing).</summary>
    private static Img MenuButton()
    {
        var img = RoundButton(24, Col.WithAlpha(C("3a4068"), 210), Col.WithAlpha(C("e8ecf8"), 230));
        foreach (var y in new[] { 7, 11, 15 })
        {
            // The dark bar is drawn first and one row lower. For y = 7 it fills rows 8 and 9, then
            // white covers 7 and 8, leaving row 9 as shadow and row 10 as a gap before the next
            // bar.
            img.Fill(6, y + 1, 12, 2, C("1a1c30"));
            img.Fill(6, y, 12, 2, 0xFFFFFFFF);
        }
        return img;
    }

    /// <summary>A framed panel: dark rim, light bevel, a warm border band and a calm inside.</summary>
    private static Img Frame(int w, int h, int border, uint band, uint inside)
    {
        var img = new Img(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Distance to the nearest edge, 0 on the outermost pixels. With border 8: 0 is
                // ink, 1 the bevel, 2 to 5 the band, 6 its dark edge, 7 ink, and 8 onwards the
                // inside, so the frame is exactly as thick as the slice border. A border below 5
                // leaves no plain band.
                var d = Math.Min(Math.Min(x, y), Math.Min(w - 1 - x, h - 1 - y));
                uint c;
                if (d == 0) c = Ink;
                else if (d == 1) c = Col.Lighten(band, 0.4);
                else if (d < border - 2) c = band;
                else if (d == border - 2) c = Col.Darken(band, 0.35);
                else if (d == border - 1) c = Ink;
                else c = inside;
                img.Set(x, y, c);
            }
        // rounded corners
        foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1) }) img.Set(x, y, 0);
        // These pixels had the light bevel colour; inking them keeps the rim dark behind each
        // cleared corner.
        foreach (var (x, y) in new[] { (1, 1), (w - 2, 1), (1, h - 2), (w - 2, h - 2) }) img.Set(x, y, Ink);
        return img;
    }

    private static Img Panel()
    {
        var img = Frame(32, 32, 8, C("c89a5a"), C("2a2840"));
        // rivets in the corners of the band
        foreach (var (x, y) in new[] { (3, 3), (28, 3), (3, 28), (28, 28) })
        {
            // Each rivet is a light pixel with a dark one diagonally below. Both lie within the
            // band and inside the 8-pixel corner slices, so stretching the panel's sides does not
            // distort them.
            img.Set(x, y, C("fff0c0"));
            img.Set(x + 1, y + 1, C("8a6434"));
        }
        return img;
    }

    private static Img Button()
    {
        var img = new Img(32, 16);
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
            {
                var d = Math.Min(Math.Min(x, y), Math.Min(31 - x, 15 - y));
                // The tests run in order: rim first, then the light rows 1 and 2, the dark rows 12
                // to 14, and plain green between. All shading lies within the 6-pixel border, so
                // the stretched centre is one flat colour.
                uint c = d == 0 ? Ink : y <= 2 ? C("9ae07a") : y >= 12 ? C("3a8a4a") : C("5cb85c");
                // With y held to 3 to 11, a distance of 1 occurs only in columns 1 and 30, so the
                // x test simply picks the lit left side or the shaded right.
                if (d == 1 && y > 2 && y < 12) c = x < 16 ? C("7acc6a") : C("4aa050");
                img.Set(x, y, c);
            }
        foreach (var (x, y) in new[] { (0, 0), (31, 0), (0, 15), (31, 15) }) img.Set(x, y, 0);
        foreach (var (x, y) in new[] { (1, 1), (30, 1), (1, 14), (30, 14) }) img.Set(x, y, Ink);
        return img;
    }

    private static Img Dot()
    {
        var img = Img.FromMap([
            ".ab.",
            "abba",
            "abba",
            ".ab.",
        ], new Dictionary<char, uint> { ['a'] = 0x90FFFFFF, ['b'] = 0xFFFFFFFF }, 4, 4);
        // The corners get the lowest alpha, so opacity falls from 0xFF in the middle through 0x90
        // at the sides to 0x30 here.
        img.Set(0, 0, 0x30FFFFFF);
        img.Set(3, 0, 0x30FFFFFF);
        img.Set(0, 3, 0x30FFFFFF);
        img.Set(3, 3, 0x30FFFFFF);
        return img;
    }

    private static Img WindStreak()
    {
        var img = new Img(16, 4);
        for (var x = 0; x < 16; x++)
        {
            // Half a sine wave fades both ends. The half-pixel offset keeps it symmetrical and
            // above zero: x = 0 gives 24, x = 7 gives 253.
            var a = (int)(255 * Math.Sin(Math.PI * (x + 0.5) / 16));
            img.Set(x, 1, Col.WithAlpha(0xFFFFFFFF, a));
            // Multiplying before the integer division matters, as 3 / 5 alone would be 0; 253
            // becomes 151.
            img.Set(x, 2, Col.WithAlpha(0xFFFFFFFF, a * 3 / 5));
        }
        for (var x = 2; x < 8; x++) img.Set(x + 6, 0, Col.WithAlpha(0xFFFFFFFF, 60));
        return img;
    }

    private static Img Goal()
    {
        var img = new Img(32, 32);
        // glow
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var d = Math.Sqrt((x - 15.5) * (x - 15.5) + (y - 14) * (y - 14));
                // Alpha falls linearly from the centre, and about half the pixels get 8 more in a
                // dither pattern that breaks up visible bands: at d = 7.5 it is 45 or 53. The
                // limit of 15 keeps the falling term positive.
                if (d < 15) img.Set(x, y, Col.WithAlpha(C("fff0a0"), (int)(90 * (1 - d / 15) + (Col.Bayer(x, y) < 0.5 ? 8 : 0))));
            }
        // pole and base
        var flag = Img.FromMap([
            ".yy.............",
            ".yyrrrrrrrrr....",
            ".pPrrrrrrrrrrr..",
            ".pPrrwwrrrrrrrr.",
            ".pPrrwwwrrrrrr..",
            ".pPrrrwwrrrrr...",
            ".pPrrrrrrrrrr...",
            ".pPRRRRRRRRRRR..",
            ".pPRRRRRRRRRRRRR",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            ".pP.............",
            "sssss...........",
            "SSSSS...........",
        ], new Dictionary<char, uint> {
            ['y'] = C("f8d048"), ['r'] = C("e8483a"), ['R'] = C("b02c34"), ['w'] = C("fff4c0"),
            ['p'] = C("e8e8f0"), ['P'] = C("9aa0b8"), ['s'] = C("c0b090"), ['S'] = C("8a7a60"),
        }, 16, 24);
        // Outlined before it is placed, so the ink follows the flag's shape and not the glow's.
        flag.Outline(Ink);
        // The 16x24 flag lands on columns 9 to 24 and rows 6 to 29, inside the image and over the
        // glow.
        img.Blit(flag, 9, 6);
        return img;
    }
}

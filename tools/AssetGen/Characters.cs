/*
 * Turns letter maps of 16 by 16 cells into the sprite sheets of the player and the computer
 * jumpers. Each map is coloured by a palette, outlined in Ink and placed in a horizontal strip by
 * ClimberFrames; Write does this once per palette, then lets Townsfolk write its own art. Both
 * sheets share the poses and the frame order, so a change to a map shows in both. The second idle
 * frame and the hurt frame are altered in code after colouring.
 */
namespace AssetGen;

/// <summary>The climber (player and computer jumpers), the townsfolk, the final character and the tombstones.</summary>
public static class Characters
{
    /// <summary>
    /// Serves as outline, as eye colour and as the mark by which the hurt frame finds its dark
    /// pixels, so no other palette colour should equal it.
    /// </summary>
    public const uint Ink = 0xFF1C1626;

    // The climber faces right: red bobble cap, face and nose to the right, pack on the back (left).
    // r/R cap, h hair, s/S skin, e eye, c/C/l jacket, k/K pack, p/P near/far leg, b boots, w white
    private static readonly string[] Idle =
    [
        "................",
        "...rr...........",
        "....rrrrrr......",
        "...rrrrrrrr.....",
        "...RRRRRRRRR....",
        "...hhsssssss....",
        "...hsssssesss...",
        "...hssssseSs....",
        "....sssssss.....",
        "..kkkllcccc.....",
        "..kKkcccccC.....",
        "..kKkccccCC.....",
        "..kkkccccCs.....",
        "....pppppp......",
        "....PP..pp......",
        "....bbb.bbb.....",
    ];

    /// <summary>
    /// Run1 and Run3 are the wide strides with the near and far legs swapped. Run2 and Run4 are the
    /// passing steps, again swapped, and sit one row higher, which gives the run its bob.
    /// </summary>
    private static readonly string[] Run1 =
    [
        "................",
        "....rr..........",
        ".....rrrrrr.....",
        "....rrrrrrrr....",
        "....RRRRRRRRR...",
        "....hhsssssss...",
        "....hsssssesss..",
        "....hssssseSs...",
        ".....sssssss....",
        "..kkkllccccCs...",
        "..kKkccccCC.....",
        "..kKkcccccc.....",
        "..kkkcccccc.....",
        "....ppppppp.....",
        "...PPP...ppp....",
        "..bbb.....bbb...",
    ];

    private static readonly string[] Run2 =
    [
        "....rr..........",
        ".....rrrrrr.....",
        "....rrrrrrrr....",
        "....RRRRRRRRR...",
        "....hhsssssss...",
        "....hsssssesss..",
        "....hssssseSs...",
        ".....sssssss....",
        "..kkkllcccc.....",
        "..kKkcccCcc.....",
        "..kKkcccCcc.....",
        "..kkkcccscc.....",
        ".....pppppp.....",
        "...PPPP.pp......",
        "...bb...pp......",
        "........bbb.....",
    ];

    private static readonly string[] Run3 =
    [
        "................",
        "....rr..........",
        ".....rrrrrr.....",
        "....rrrrrrrr....",
        "....RRRRRRRRR...",
        "....hhsssssss...",
        "....hsssssesss..",
        "....hssssseSs...",
        ".....sssssss....",
        "..kkkllcccc.....",
        "..kKCcccccc.....",
        "..kCkcccccc.....",
        "..skkcccccc.....",
        "....ppppppp.....",
        "...ppp...PPP....",
        "..bbb.....bbb...",
    ];

    private static readonly string[] Run4 =
    [
        "....rr..........",
        ".....rrrrrr.....",
        "....rrrrrrrr....",
        "....RRRRRRRRR...",
        "....hhsssssss...",
        "....hsssssesss..",
        "....hssssseSs...",
        ".....sssssss....",
        "..kkkllcccc.....",
        "..kKkcccCcc.....",
        "..kKkcccCcc.....",
        "..kkkcccscc.....",
        ".....pppppp.....",
        "...pppp.PP......",
        "...bb...PP......",
        "........bbb.....",
    ];

    /// <summary>
    /// The cap starts three rows lower than in Idle while the boots stay on the bottom row, so the
    /// figure sinks without leaving the ground.
    /// </summary>
    private static readonly string[] Crouch =
    [
        "................",
        "................",
        "................",
        "................",
        "...rr...........",
        "....rrrrrr......",
        "...rrrrrrrr.....",
        "...RRRRRRRRR....",
        "...hhsssssss....",
        "...hssssseesss..",
        "...hsssssSSs....",
        "..kkksssssss....",
        "..kKkllccccCC...",
        "..kkkpppppppss..",
        "..PPPP....ppp...",
        ".bbbb.....bbbb..",
    ];

    /// <summary>
    /// Both arms reach up beside the head, and the legs are drawn together above one pair of boots.
    /// </summary>
    private static readonly string[] Jump =
    [
        "................",
        ".s..........s...",
        ".s..rr......s...",
        ".C...rrrrrr.C...",
        ".C..rrrrrrrrC...",
        ".C..RRRRRRRRR...",
        ".C..hhssssssC...",
        ".C..hsssssesss..",
        ".C..hssssseSC...",
        ".Ckk.sssssssC...",
        "..kkkllccccC....",
        "..kKkcccccc.....",
        "..kkkcccccc.....",
        ".....PPpp.......",
        ".....PPpp.......",
        "......bbb.......",
    ];

    /// <summary>
    /// The only pose here that uses w, for the white of a wide-open eye; the arms are spread to
    /// both sides.
    /// </summary>
    private static readonly string[] Fall =
    [
        "................",
        "...rr...........",
        "....rrrrrr......",
        "...rrrrrrrr.....",
        "...RRRRRRRRR....",
        "...hhsssssss....",
        "...hssssswesss..",
        "...hssssswSs....",
        "....sssssss.....",
        "sCCkkllccccCCCs.",
        "..kKkcccccc.....",
        "..kKkcccccc.....",
        "..kkkcccccc.....",
        "....ppppppp.....",
        "...PP.....pp....",
        "..bb.......bb...",
    ];

    /// <summary>
    /// The head sits two columns further left than in Idle, which leaves the right side free for
    /// the stars added in ClimberFrames.
    /// </summary>
    private static readonly string[] Hurt =
    [
        "................",
        ".rr.............",
        "..rrrrrr........",
        ".rrrrrrrr.......",
        ".RRRRRRRRR......",
        ".hhsssssss......",
        ".hssssseesss....",
        ".hssssssess.....",
        "..sssssSSss.....",
        "...kkkllccsCs...",
        "..kKkccccCC.....",
        "..kKkcccccc.....",
        "..kkkcccccc.....",
        "...pppppppp.....",
        "...PP....pp.....",
        "..bbb....bbb....",
    ];

    private static readonly string[] Slope =
    [
        "................",
        "................",
        "..rr............",
        "...rrrrrr.......",
        "..rrrrrrrr......",
        "..RRRRRRRRR.....",
        "..hhsssssss.....",
        "..hsssssesss....",
        "..hssssseSs.....",
        "k..sssssss..ss..",
        "kkkllcccccCCC...",
        "kKkcccccc.......",
        "kkkcccccc.......",
        "..pppppppppp....",
        "..PPPPPPPPPPbb..",
        "...........bb...",
    ];

    /// <summary>
    /// Hair, skin, boots and ink are the same for every climber; the five arguments set the rest.
    /// The jacket's shadow and light, the pack's shadow and the far leg are derived from their base
    /// colours, but the dark cap colour is given outright. All five are plain strings, so a swapped
    /// pair compiles and only shows in the picture.
    /// </summary>
    public static Dictionary<char, uint> ClimberPalette(string cap, string capDark, string jacket, string pack, string pants)
    {
        var j = Col.Hex(jacket);
        var pk = Col.Hex(pack);
        var p = Col.Hex(pants);
        return new Dictionary<char, uint>
        {
            ['r'] = Col.Hex(cap), ['R'] = Col.Hex(capDark), ['h'] = Col.Hex("6b3a24"),
            ['s'] = Col.Hex("f6c89c"), ['S'] = Col.Hex("e8927a"), ['e'] = Ink, ['w'] = 0xFFFFFFFF,
            ['c'] = j, ['C'] = Col.Darken(j, 0.3), ['l'] = Col.Lighten(j, 0.35),
            ['k'] = pk, ['K'] = Col.Darken(pk, 0.3),
            ['p'] = p, ['P'] = Col.Darken(p, 0.35), ['b'] = Col.Hex("6a3c22"),
        };
    }

    public static readonly Dictionary<char, uint> PlayerPal =
        ClimberPalette("e8483a", "a8282c", "3d72dc", "d8963c", "4a4060");

    /// <summary>
    /// Same figure, other colours: this palette alone tells a computer jumper from the player.
    /// </summary>
    public static readonly Dictionary<char, uint> JumperPal =
        ClimberPalette("34b89a", "1e7a66", "e88a2a", "8a8a9a", "5a4a3a");

    /// <summary>
    /// The place in the returned list is the frame number, and the caption in Write spells out the
    /// same order. A frame inserted in the middle would renumber those after it; both have to
    /// change together.
    /// </summary>
    public static List<Img> ClimberFrames(Dictionary<char, uint> pal)
    {
        Img F(string[] m) => Finish(Img.FromMap(m, pal, 16, 16));
        var idle = F(Idle);
        // breathing out: the head sinks one pixel
        var idle2 = new Img(16, 16);
        // The map is coloured again without its outline, because the outline has to be drawn after
        // the head has moved. Otherwise an ink line would cut through the neck.
        var raw = Img.FromMap(Idle, pal, 16, 16);
        // The body, rows 9 to 15, stays where it is and has to come first. The head, rows 0 to 8,
        // then lands on rows 1 to 9, so the chin covers the middle of the top jacket row while the
        // pack beside it stays visible.
        idle2.Blit(raw.Crop(0, 9, 16, 7), 0, 9, over: false);
        idle2.Blit(raw.Crop(0, 0, 16, 9), 0, 1);
        idle2 = Finish(idle2);
        var hurt = F(Hurt);
        // the hurt frame flashes: lighter all over
        hurt.Recolor(c => c == Ink ? Col.Hex("5a1c2c") : Col.Mix(c, Col.Hex("ffd8d0"), 0.35));
        // little stars of pain beside the head
        foreach (var (x, y) in new[] { (13, 2), (14, 6) })
        {
            // Drawn after the flash so the stars keep their full colours, and after the outline so
            // they get none. Each is a yellow centre with four orange arms; the one at x 14 just
            // fits, its right arm being on the last column, 15.
            hurt.Set(x, y, Col.Hex("fff060"));
            hurt.Set(x - 1, y, Col.Hex("f8a030"));
            hurt.Set(x + 1, y, Col.Hex("f8a030"));
            hurt.Set(x, y - 1, Col.Hex("f8a030"));
            hurt.Set(x, y + 1, Col.Hex("f8a030"));
        }
        // Eleven frames, numbered 0 to 10.
        return [idle, idle2, F(Run1), F(Run2), F(Run3), F(Run4), F(Crouch), F(Jump), F(Fall), hurt, F(Slope)];
    }

    /// <summary>
    /// Outlines the picture in place and returns the same object, so it can be used inside an
    /// expression.
    /// </summary>
    private static Img Finish(Img img)
    {
        img.Outline(Ink);
        return img;
    }

    public static void Write(Output o)
    {
        // One caption serves both sheets, as both come from ClimberFrames and differ in colour
        // only.
        const string cells = "16x16: 0 idle, 1 idle2, 2-5 run1-4, 6 crouch, 7 jump, 8 fall, 9 hurt, 10 slope (faces right)";
        o.Art("Art/Player/player.png", Img.Strip(ClimberFrames(PlayerPal)), cells);
        o.Art("Art/Jumper/jumper.png", Img.Strip(ClimberFrames(JumperPal)), cells);
        Townsfolk.Write(o);
    }
}

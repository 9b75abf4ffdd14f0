/*
 * Turns character maps into 16x16 figures: townsfolk, the princess and three tombstones. A map is
 * an array of rows in which each letter is looked up in a palette; Figure renders people and
 * handles the mouth, Tomb renders stones, and both finish with an ink outline. Write assembles the
 * sheets for the game's art, while NpcCell gives a single idle figure to other code such as the
 * stage preview. The order of Folk fixes the columns of the townsfolk sheet.
 */
namespace AssetGen;

/// <summary>Six townsfolk, the final character at the top and three tombstones.</summary>
public static class Townsfolk
{
    /// <summary>
    /// Shortens the palette tables below, where nearly every entry is a hex colour.
    /// </summary>
    private static uint C(string h) => Col.Hex(h);

    // shared: s/S skin, e eye, m mouth, b boots, w white, h hair; the rest per character
    private static Dictionary<char, uint> Pal(params (char Ch, string Hex)[] extra)
    {
        // The letters common to the people. Extras are assigned by key afterwards, so a character
        // may replace one of these as well as add its own.
        var d = new Dictionary<char, uint>
        {
            ['s'] = C("f6c89c"), ['S'] = C("e8927a"), ['e'] = Characters.Ink, ['m'] = C("c0685a"),
            ['b'] = C("5a3424"), ['w'] = C("f4f4f0"), ['W'] = C("c8c8d0"),
        };
        foreach (var (ch, hex) in extra) d[ch] = C(hex);
        return d;
    }

    /// <summary>
    /// Map must have 16 rows of 16 characters, since Figure indexes it directly up to 15. Pal has
    /// to cover the letters used in it.
    /// </summary>
    private record Look(string Name, string[] Map, Dictionary<char, uint> Pal);

    /// <summary>
    /// The index is the figure's number: it sets the column in Write, matches the names in the
    /// description there and is what NpcCell takes. StagePreview picks with % 6, so adding or
    /// removing a figure touches that too.
    /// </summary>
    private static readonly Look[] Folk =
    [
        new("elder", [
            "................",
            "......ssss......",
            ".....ssssss.....",
            "....WssssssW....",
            "....WsesseW.....",
            "....WSssssSW....",
            ".....wwmmww.....",
            ".....wwwwww.....",
            "...gggwwwwggg...",
            "...ggggwwgggg.t.",
            "..sggggggggggts.",
            "...gggggggggg.t.",
            "...gggggggggg.t.",
            "...GGGGGGGGGG.t.",
            "....GGGGGGGG..t.",
            "....bb....bb..t.",
        ], Pal(('g', "7a8a4a"), ('G', "56643a"), ('t', "8a5a30"))),
        new("baker", [
            "....wwwwwwww....",
            "...wwwwwwwwww...",
            "....wwwwwwww....",
            "....WWWWWWWW....",
            "...hhssssssh....",
            "...hsesssesh....",
            "...hSssssSsh....",
            "....hsmmssh.....",
            "....rrssssrr....",
            "...rrwwwwwwrr...",
            "..srrwwwwwwrrs..",
            "...rrwwwwwwrr...",
            "...rrwwwwwwrr...",
            "...RRwwwwwwRR...",
            "....RRRRRRRR....",
            "....bb....bb....",
        ], Pal(('h', "8a4a2a"), ('r', "d8504a"), ('R', "9a3234"))),
        new("guard", [
            "......yy........",
            ".....aaaa.......",
            "....aaaaaa...l..",
            "...aaaaaaaa..l..",
            "...AAAAAAAA..l..",
            "...assssssa..l..",
            "...asesseSa..l..",
            "....sSssSs...l..",
            ".....smms....l..",
            "...uuuuuuuu.sl..",
            "..uuuaaaauuuul..",
            "..suuaaaauu..l..",
            "...uuaaaauu..l..",
            "...UUUUUUUU..l..",
            "....UU..UU...l..",
            "....bb..bb...l..",
        ], Pal(('a', "a8b0c0"), ('A', "6c7488"), ('y', "e8c040"), ('u', "3a5aa8"), ('U', "28407a"), ('l', "8a6a40"))),
        new("merchant", [
            "................",
            ".....pppppp.....",
            "....pppppppp....",
            "..PPPPPPPPPPPP..",
            "....hsssssh.....",
            "....sesssess....",
            "....sSssssSs....",
            "....shhmmhhs....",
            ".....hhhhhh.....",
            "...ooooooooo....",
            "..ooOooooOooo...",
            "..soo$$$$oo.s...",
            "...ooooooooo....",
            "...OOOOOOOOO....",
            "....OO...OO.....",
            "....bb...bb.....",
        ], Pal(('p', "7a3a8a"), ('P', "52245e"), ('h', "4a2a1a"), ('o', "2f8a7a"), ('O', "1e5e54"), ('$', "e8c040"))),
        new("kid", [
            "................",
            "................",
            "................",
            ".....gggggg.....",
            "....gggggggggg..",
            "....hhhhhhh.....",
            "....hsesssesh...",
            "....sSssssSs....",
            ".....ssmmss.....",
            "....yyyyyyyy....",
            "...syyyyyyyys...",
            "....yyyyyyyy....",
            "....nnnnnnnn....",
            "....nn....nn....",
            "....ss....ss....",
            "....bb....bb....",
        ], Pal(('g', "4aa84a"), ('h', "c87a3a"), ('y', "f0d040"), ('n', "4a5a9a"))),
        new("scholar", [
            ".......vv.......",
            "......vvvv......",
            ".....vvvvvv.....",
            "....vvvvvvvv....",
            "....vvssssvv....",
            "...vvsessesvv...",
            "...vvSssssSvv...",
            "...vvssmmssvv...",
            "...vvvssssvvv...",
            "...vvvvvvvvvv...",
            "..svvvvqqvvvvs..",
            "...vvvvqqvvvv...",
            "...vvvvqqvvvv...",
            "...VVVVVVVVVV...",
            "...VVVVVVVVVV...",
            "....bb....bb....",
        ], Pal(('v', "5a4ab0"), ('V', "3a2e7a"), ('q', "e8c040"))),
    ];

    /// <summary>
    /// Shown with the mouth closed in both frames. The eyes are two pixels tall, on rows 5 and 6,
    /// which the blink in Write relies on.
    /// </summary>
    private static readonly string[] Princess =
    [
        "................",
        "......y.y.y.....",
        "......yyryy.....",
        ".....hhhhhhh....",
        "....hhsssssshh..",
        "....hsesssesh...",
        "....hsesssesh...",
        "....hhSsmsShh...",
        "...hhhhLsLhhhh..",
        "...hhLLdwdLLhh..",
        "....hLdddddLh...",
        "....hddssdddh...",
        "...ddLddddDddd..",
        "..ddLddddDddDdd.",
        "..dLddddDdddDdd.",
        "..DDDDDDDDDDDDD.",
    ];

    /// <summary>
    /// Goes through Pal, so skin, eyes and the 'w' at the neckline come from the common letters.
    /// </summary>
    private static readonly Dictionary<char, uint> PrincessPal =
        Pal(('y', "f8d048"), ('r', "e8485a"), ('h', "f0c060"), ('d', "f07aa8"), ('D', "c0507e"), ('L', "f8b0cc"));

    private static Img Figure(string[] map, Dictionary<char, uint> pal, bool talk)
    {
        // Works on a copy, because the palette belongs to the static tables and the talking frame
        // still needs the real mouth colour.
        var p = new Dictionary<char, uint>(pal);
        // The idle face hides the mouth by painting it in the darker skin tone.
        if (!talk) p['m'] = pal['S'];
        var img = Img.FromMap(map, p, 16, 16);
        if (talk)
        {
            // an open mouth: one dark pixel under the mouth line
            for (var y = 0; y < 15; y++)
                for (var x = 0; x < 16; x++)
                    if (map[y][x] == 'm' && map[y + 1][x] != 'm' && (x == 0 || map[y][x - 1] != 'm'))
                        img.Set(x, y, Col.Hex("5a1c2c"));
        }
        // Comes last, when the figure's shape is complete.
        img.Outline(Characters.Ink);
        return img;
    }

    /// <summary>
    /// Draws a new image on each call. An index outside Folk throws.
    /// </summary>
    public static Img NpcCell(int i) => Figure(Folk[i].Map, Folk[i].Pal, talk: false);
    /// <summary>
    /// Every number other than 0 and 1 gives the obelisk, so there is no failing index.
    /// </summary>
    public static Img TombCell(int i) => i switch { 0 => TombRound(), 1 => TombCross(), _ => TombObelisk() };

    public static void Write(Output o)
    {
        // Two rows of 16 pixels: idle above, talking below, with a figure's two states in the same
        // column.
        var sheet = new Img(16 * Folk.Length, 32);
        for (var i = 0; i < Folk.Length; i++)
        {
            sheet.Blit(Figure(Folk[i].Map, Folk[i].Pal, talk: false), i * 16, 0, over: false);
            sheet.Blit(Figure(Folk[i].Map, Folk[i].Pal, talk: true), i * 16, 16, over: false);
        }
        o.Art("Art/Npc/npc.png", sheet,
            "16x16: 0 elder, 1 baker, 2 guard, 3 merchant, 4 kid, 5 scholar; row y 0 idle, row y 16 talk");

        var a = Figure(Princess, PrincessPal, talk: false);
        // second frame: a blink, the hem sways one pixel and the crown glints
        var map2 = (string[])Princess.Clone();
        // Clears the upper eye pixels and leaves those on row 6, so the eyes shrink to half their
        // height.
        map2[5] = "....hsssssssh...";
        // Moves the first fold from column 8 to 9; the row below moves the whole hem one column to
        // the right.
        map2[14] = "..dLdddddDddDdd.";
        map2[15] = "...DDDDDDDDDDDDD";
        var b = Figure(map2, PrincessPal, talk: false);
        // Columns 6 and 10 are the outer tips of the crown. They are set on the finished image, so
        // the map and palette need no letter for the glint.
        b.Set(6, 1, 0xFFFFFFFF);
        b.Set(10, 1, 0xFFFFFFFF);
        o.Art("Art/Npc/princess.png", Img.Strip([a, b]), "16x16: 0 idle, 1 idle2");

        o.Art("Art/Tomb/tombs.png", Img.Strip([TombRound(), TombCross(), TombObelisk()]),
            "16x16: 0 round headstone, 1 wooden cross, 2 stone cross");
    }

    /// <summary>
    /// Separate from Pal because letters mean other things here: 'g' and 'l' are stone, 't' and 'L'
    /// wood, 'v' and 'V' the greenery at the foot.
    /// </summary>
    private static readonly Dictionary<char, uint> TombPal = new()
    {
        ['g'] = C("a0a4b0"), ['G'] = C("70748a"), ['l'] = C("d4d8e0"), ['k'] = C("4a4e60"),
        ['t'] = C("9a6a3a"), ['T'] = C("6a4424"), ['L'] = C("c08a50"),
        ['v'] = C("5aa84a"), ['V'] = C("3a7a3a"), ['f'] = C("f0e060"),
    };

    /// <summary>
    /// The same steps as Figure without the mouth, so a map here can use any letter that TombPal
    /// holds.
    /// </summary>
    private static Img Tomb(string[] map)
    {
        var img = Img.FromMap(map, TombPal, 16, 16);
        img.Outline(Characters.Ink);
        return img;
    }

    /// <summary>
    /// Light letters stand on the left and dark ones on the right, the same light direction as in
    /// Tiles.Wall. The outer columns stay empty in all three stones, which leaves room for the
    /// outline at the sides.
    /// </summary>
    private static Img TombRound() => Tomb([
        "................",
        "................",
        "................",
        "......gggg......",
        ".....lggggG.....",
        "....lgggggGG....",
        "....lggkkgGG....",
        "....lgkkkkGG....",
        "....lggkkgGG....",
        "....lggkkgGG....",
        "....lgggggGG....",
        "....lgkkkkGG....",
        "....lgggggGG....",
        "...GGGGGGGGGG...",
        "..vVvGGGGGGGvV..",
        ".VvvVvvVvvvVvvV.",
    ]);

    /// <summary>
    /// The foot is drawn over by grass on the last three rows, so the post seems to stand in the
    /// ground.
    /// </summary>
    private static Img TombCross() => Tomb([
        "................",
        "................",
        "................",
        "......LtT.......",
        "......LtT.......",
        "......LtT.......",
        "...LLLLttTTT....",
        "...tttttttTT....",
        "...TTTLtTTTT....",
        "......LtT.......",
        "......LtT.......",
        "......LtT.......",
        "......LtT.......",
        "....vf.LtT.v....",
        "...vVvVLtTVvV...",
        "..VvvVvvvVvvvV..",
    ]);

    /// <summary>
    /// The base widens step by step to nine columns at rows 12 and 13, and the grass closes the
    /// figure at the bottom row.
    /// </summary>
    private static Img TombObelisk() => Tomb([
        "................",
        "......lgG.......",
        "......lgG.......",
        "....llggggGG....",
        "....lgggggGG....",
        "......lgG.......",
        "......lgG.......",
        "......lkG.......",
        "......lgG.......",
        ".....lgggG......",
        "....lgkkkgG.....",
        "....lgggggG.....",
        "...lgggggggG....",
        "...GGGGGGGGG....",
        "..vVvfvVvvVvV...",
        ".VvvVvvVvvvVvvV.",
    ]);
}

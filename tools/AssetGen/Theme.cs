/*
 * Holds the visual settings of the ten acts as data: for top, fill and wall a style plus light,
 * mid and dark colours, then a decoration and two accents. Tiles switches on the styles and reads
 * the colours through the short uint properties. Acts is looked up by position as act - 1, while
 * the Act number also seeds the textures, so both must stay in step.
 */
namespace AssetGen;

/// <summary>
/// Chooses the case in Tiles.Surface. Grass, Moss and PaleGrass share one case and differ by
/// palette, with extra hanging strands for Moss.
/// </summary>
public enum TopStyle { Grass, Moss, Cobble, Rock, Metal, PaleGrass, Cloud, Crystal, Marble, Gold }
/// <summary>
/// Chooses the case in Tiles.Fill; a value without a case there comes out as flat FillMid.
/// </summary>
public enum FillStyle { Dirt, Roots, Bricks, Rock, Plates, Strata, Cloud, Crystal, Tiles, GoldBricks }
/// <summary>
/// Bricks, Marble, Column and Pipes have their own drawing in Tiles.Wall. The others share the
/// rough stone pattern, where MossyStones and Ghost add a touch of their own.
/// </summary>
public enum WallStyle { Stones, MossyStones, Bricks, Blocks, Pipes, Slate, Pillar, Ghost, Column, Marble }
public enum Deco { Flowers, Mushrooms, Lamp, Ore, Gear, Dandelion, Bolt, Crystals, Candle, Crown }

/// <summary>The look of one act: a small palette and the style of each tile kind.</summary>
public sealed record Theme(
    int Act, string Name,
    TopStyle Top, string TopLight, string TopMid, string TopDark,
    FillStyle Fill, string FillLight, string FillMid, string FillDark,
    WallStyle Wall, string WallLight, string WallMid, string WallDark,
    Deco Deco, string Accent, string Accent2)
{
    /// <summary>
    /// These properties parse the hex text on each read, so the record stores and compares just the
    /// strings.
    /// </summary>
    public uint TL => Col.Hex(TopLight);
    public uint TM => Col.Hex(TopMid);
    public uint TD => Col.Hex(TopDark);
    public uint FL => Col.Hex(FillLight);
    public uint FM => Col.Hex(FillMid);
    public uint FD => Col.Hex(FillDark);
    public uint WL => Col.Hex(WallLight);
    public uint WM => Col.Hex(WallMid);
    public uint WD => Col.Hex(WallDark);
    public uint A1 => Col.Hex(Accent);
    public uint A2 => Col.Hex(Accent2);

    /// <summary>
    /// Entry i must hold act i + 1, as StagePreview reads Acts[act - 1]. Renumbering an act also
    /// changes its noise, because Tiles derives its seeds from Act.
    /// </summary>
    public static readonly Theme[] Acts =
    [
        new(1, "meadow", TopStyle.Grass, "b4e872", "6cc04a", "3a8a3a",
            FillStyle.Dirt, "b07e52", "8a5a3a", "64402a",
            WallStyle.Stones, "c4c6d4", "8e90a2", "5a5c70", Deco.Flowers, "f4e05a", "f27aa0"),
        new(2, "forest", TopStyle.Moss, "82d47e", "3e9e58", "22683e",
            FillStyle.Roots, "7e5c40", "5c4030", "3e2a22",
            WallStyle.MossyStones, "a8b4a0", "70806c", "465244", Deco.Mushrooms, "e0483a", "f4f0e0"),
        new(3, "old town", TopStyle.Cobble, "ece0bc", "c8b48a", "98845e",
            FillStyle.Bricks, "dcc08e", "b89a6a", "8a7048",
            WallStyle.Bricks, "dc8460", "aa523c", "6c3026", Deco.Lamp, "f8d860", "3a3a4a"),
        new(4, "cave", TopStyle.Rock, "b0a2c4", "7c6c90", "4c405e",
            FillStyle.Rock, "6c6084", "4e4462", "342c46",
            WallStyle.Blocks, "98a6b8", "66748a", "404a5e", Deco.Ore, "6ae8d8", "f0a040"),
        new(5, "clockwork", TopStyle.Metal, "d0dae4", "8e9eac", "5a6878",
            FillStyle.Plates, "7e8894", "5c6672", "3e4652",
            WallStyle.Pipes, "c88a5a", "8e5a36", "5e3a22", Deco.Gear, "e8c040", "a07a28"),
        new(6, "windy cliffs", TopStyle.PaleGrass, "daf0a0", "a8c86a", "789848",
            FillStyle.Strata, "ceac7a", "ae885a", "866644",
            WallStyle.Slate, "b0c0d8", "7a8ca6", "4e5e7a", Deco.Dandelion, "ffffff", "c8d890"),
        new(7, "storm clouds", TopStyle.Cloud, "ffffff", "dfe3f0", "a6aec8",
            FillStyle.Cloud, "a8b0cc", "8088a8", "5a6080",
            WallStyle.Pillar, "8282a8", "50506e", "2e2e48", Deco.Bolt, "f8e850", "ffffff"),
        new(8, "crystal caverns", TopStyle.Crystal, "d0faff", "78dcea", "3a9cb8",
            FillStyle.Crystal, "9c7cd4", "6a4caa", "48327c",
            WallStyle.Ghost, "d4d8f2", "9aa0c2", "62668c", Deco.Crystals, "f0a0f0", "a0f0ff"),
        new(9, "night temple", TopStyle.Marble, "ffffff", "d6dbf0", "9aa0c8",
            FillStyle.Tiles, "4c5cac", "2e3a7c", "1e2658",
            WallStyle.Column, "d4d8ec", "a4a8c6", "6a6e94", Deco.Candle, "e8c040", "fff4c0"),
        new(10, "golden summit", TopStyle.Gold, "fff2a0", "f0c040", "bc8420",
            FillStyle.GoldBricks, "faeac0", "e0c890", "b8985e",
            WallStyle.Marble, "f0eef8", "c8c8dc", "9090b0", Deco.Crown, "f0c040", "e8485a"),
    ];
}

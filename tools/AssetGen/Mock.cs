namespace AssetGen;

/// <summary>Preview only: a little piece of stage per act built from the act's tiles over its backdrop.</summary>
public static class Mock
{
    // T top, F fill, / \ slopes, W wall, H hidden, L ledge, D decoration, P player, J jumper, N npc, G tomb
    private static readonly string[] Scene =
    [
        "W...........W",
        "W.....HHH...W",
        "W...........W",
        "W.LL.....D..W",
        "W.......TTTTW",
        "W..P...TFFFFW",
        "WTTTT..FFFFFW",
        "WFFFF/.....JW",
        "WFFFFF\\..TTTW",
        "W.G..N.\\.FFFW",
        "WTTTTTTTTFFFW",
        "WFFFFFFFFFFFW",
    ];

    public static Img Build(Theme t, Img player, Img jumper, Img npc, Img tomb)
    {
        var cells = Tiles.Cells(t);
        var bg = Backgrounds.Draw(t.Act);
        var w = Scene[0].Length * 16;
        var h = Scene.Length * 16;
        var img = new Img(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                img.Set(x, y, bg.GetWrap(x, y));
        for (var r = 0; r < Scene.Length; r++)
            for (var c = 0; c < Scene[r].Length; c++)
            {
                var k = Scene[r][c] switch
                {
                    'T' => 0, 'F' => 1, '/' => 2, '\\' => 3, 'W' => 4, 'H' => 5, 'L' => 6, 'D' => 7, _ => -1,
                };
                if (k >= 0) img.Blit(cells[k], c * 16, r * 16);
                var s = Scene[r][c] switch { 'P' => player, 'J' => jumper, 'N' => npc, 'G' => tomb, _ => null };
                if (s != null) img.Blit(s, c * 16, r * 16);
            }
        return img;
    }
}

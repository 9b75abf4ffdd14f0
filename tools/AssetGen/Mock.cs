namespace AssetGen;

/// <summary>Preview only: a little piece of stage per act built from the act's tiles over its backdrop.</summary>
public static class Mock
{
    // T top, F fill, / \ slopes, W wall, H hidden, L ledge, D decoration, P player, J jumper, N npc, G tomb
    private static readonly string[] Scene =
    [
        "W...........W",
        "W.....HHH...W",
        "WTT\\...J...DW",
        "WFFF\\..LL../W",
        "WFFFFTT.../FW",
        "W.GP..N../FFW",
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

    /// <summary>All ten acts side by side, two rows of five, at 2x.</summary>
    public static Img Sheet()
    {
        var player = Characters.ClimberFrames(Characters.PlayerPal);
        var jumper = Characters.ClimberFrames(Characters.JumperPal);
        int w = Scene[0].Length * 16, h = Scene.Length * 16;
        var sheet = new Img(5 * w + 4 * 4, 2 * h + 4);
        sheet.Clear(Col.Hex("1b1b26"));
        foreach (var t in Theme.Acts)
        {
            var i = t.Act - 1;
            var m = Build(t, player[(i * 3) % 11], jumper[(i * 5 + 2) % 11], Townsfolk.NpcCell(i % 6), Townsfolk.TombCell(i % 3));
            sheet.Blit(m, (i % 5) * (w + 4), (i / 5) * (h + 4), over: false);
        }
        return sheet.Scale(2);
    }
}

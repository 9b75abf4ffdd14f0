using AssetGen;

var root = FindRoot(Directory.GetCurrentDirectory())
    ?? FindRoot(AppContext.BaseDirectory)
    ?? throw new InvalidOperationException("HopTower.slnx not found above the current folder");

var o = new Output(root);
var at = Array.IndexOf(args, "--preview");
if (at >= 0 && at + 1 < args.Length) o.Preview = args[at + 1];
Characters.Write(o);
Tiles.Write(o);
Backgrounds.Write(o);
Ui.Write(o);
Menu.Write(o);
Sounds.Write(o);
Music.Write(o);
o.Finish();
if (o.Preview != null)
{
    var player = Characters.ClimberFrames(Characters.PlayerPal);
    var jumper = Characters.ClimberFrames(Characters.JumperPal);
    var sheet = new Img(4 * 13 * 16 + 3 * 4, 3 * 12 * 16 + 2 * 4);
    foreach (var t in Theme.Acts)
    {
        var m = Mock.Build(t, player[t.Act % 11], jumper[(t.Act + 3) % 11], Townsfolk.NpcCell(t.Act % 6), Townsfolk.TombCell(t.Act % 3));
        var i = t.Act - 1;
        sheet.Blit(m, (i % 4) * (13 * 16 + 4), (i / 4) * (12 * 16 + 4), over: false);
    }
    File.WriteAllBytes(Path.Combine(o.Preview, "mock.png"), Png.Encode(sheet.Scale(2)));
}
return 0;

static string? FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "HopTower.slnx"))) return d.FullName;
    return null;
}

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
o.Tiles(Mock.Sheet());
o.Finish();
return 0;

static string? FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "HopTower.slnx"))) return d.FullName;
    return null;
}

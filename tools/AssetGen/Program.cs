using AssetGen;

// --out DIR writes the tree somewhere else (to compare two runs); --preview DIR adds enlarged copies;
// with --preview, --stage FILE also draws pieces of a stage text file with the act tiles
var outAt = Array.IndexOf(args, "--out");
var root = outAt >= 0 && outAt + 1 < args.Length
    ? Path.GetFullPath(args[outAt + 1])
    : FindRoot(Directory.GetCurrentDirectory())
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
Icon.Write(o);
Sounds.Write(o);
Music.Write(o);
o.Tiles(Mock.Sheet());
o.Finish();
var stageAt = Array.IndexOf(args, "--stage");
if (o.Preview != null && stageAt >= 0 && stageAt + 1 < args.Length && StagePreview.Render(args[stageAt + 1]) is { } stage)
{
    var half = stage.W / 2;
    File.WriteAllBytes(Path.Combine(o.Preview, "stage1.png"), Png.Encode(stage.Crop(0, 0, half, stage.H).Scale(2)));
    File.WriteAllBytes(Path.Combine(o.Preview, "stage2.png"), Png.Encode(stage.Crop(half, 0, half, stage.H).Scale(2)));
}
return 0;

static string? FindRoot(string start)
{
    for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "HopTower.slnx"))) return d.FullName;
    return null;
}

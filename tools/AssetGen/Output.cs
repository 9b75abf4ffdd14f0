/*
 * Files go to disk as they are produced, and each picture and sound is also recorded so that
 * Finish can describe them all. Art and Sound write under assets and add to the lists; Finish then
 * turns those lists into the markdown index and the contact sheet. It must therefore come last,
 * since later additions would be missing from both. Preview has to be set before the Art calls
 * whose enlarged copies are wanted. File writing goes through one private Write, which skips
 * unchanged content.
 */
using System.Text;

namespace AssetGen;

/// <summary>Collects everything the generator writes, then writes the index and the contact sheet.</summary>
public sealed class Output(string root)
{
    private readonly List<(string Path, Img Img, string Cells)> _art = [];
    private readonly List<(string Path, int Bytes, double Seconds, string What)> _sounds = [];

    public string Root { get; } = root;

    public void Art(string path, Img img, string cells)
    {
        var full = System.IO.Path.Combine(Root, "assets", path);
        Write(full, Png.Encode(img));
        // Recorded before the preview code below replaces the img variable, so the index and
        // contact sheet keep the unwrapped picture.
        _art.Add((path, img, cells));
        if (Preview != null)
        {
            if (img.H <= 32 && img.W > 96 && img.W % 16 == 0)
            {
                // long strips wrap after six cells so each cell stays large
                var n = img.W / 16;
                // Division rounded up: 11 cells need (11 + 5) / 6 = 2 rows. Cells sit 18 pixels
                // apart, which leaves a 2-pixel gap.
                var rows = (n + 5) / 6;
                var wrap = new Img(6 * 18, rows * (img.H + 2));
                for (var k = 0; k < n; k++)
                    wrap.Blit(img.Crop(k * 16, 0, 16, img.H), (k % 6) * 18, (k / 6) * (img.H + 2));
                img = wrap;
            }
            // The largest whole factor that keeps the longer side within 1200, held between 1 and
            // 12. A wrapped strip 108 wide gets 11, a single 16-pixel cell gets 12, and anything
            // over 1200 stays at 1.
            var scale = Math.Max(1, Math.Min(12, 1200 / Math.Max(img.W, img.H)));
            var big = new Img(img.W * scale, img.H * scale);
            for (var j = 0; j < big.H; j++)
                for (var i = 0; i < big.W; i++)
                    big.Set(i, j, ((i / 8 + j / 8) & 1) == 0 ? Col.Hex("8a8aa0") : Col.Hex("9a9ab0"));
            big.Blit(img.Scale(scale), 0, 0);
            // Slashes become underscores, so previews from different folders share one flat
            // directory.
            Write(System.IO.Path.Combine(Preview, path.Replace('/', '_')), Png.Encode(big));
        }
    }

    /// <summary>When set, every picture is also written enlarged here for a close look.</summary>
    public string? Preview { get; set; }

    public void Sound(string name, float[] samples, string what)
    {
        // The size in the index is that of the encoded file, while the duration comes from the
        // sample count.
        var bytes = Wav.Encode(samples);
        Write(System.IO.Path.Combine(Root, "assets", "Sound", name + ".wav"), bytes);
        _sounds.Add(($"Sound/{name}.wav", bytes.Length, samples.Length / (double)Wav.Rate, what));
    }

    /// <summary>A file outside assets/, by its path from the repository root.</summary>
    public void File(string path, byte[] bytes) => Write(System.IO.Path.Combine(Root, path), bytes);

    /// <summary>
    /// Comparing bytes is only useful because the same content encodes to the same bytes on each
    /// run. System.IO.File is spelled out because the File method above hides the short name.
    /// </summary>
    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // leave the file alone when nothing changed, so its time stamp stays
        if (System.IO.File.Exists(path) && System.IO.File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        System.IO.File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Null until Tiles is called; Finish then leaves art-acts.png unwritten.
    /// </summary>
    private Img? _tiles;

    /// <summary>A piece of stage per act built from its tiles, written to docs/ beside the contact sheet.</summary>
    public void Tiles(Img img) => _tiles = img;

    public void Finish()
    {
        if (_tiles != null) Write(System.IO.Path.Combine(Root, "docs", "art-acts.png"), Png.Encode(_tiles));
        var sb = new StringBuilder();
        sb.Append("# Art and sound index\n\n");
        sb.Append("Made by `dotnet run -c Release --project tools/AssetGen`; edit the generator, not the files.\n");
        sb.Append("16 pixels = 1 world unit, point filtering. Character and tile cells are 16x16, left to right.\n");
        sb.Append("All of it is on one page in docs/art-sheet.png (4x); docs/art-acts.png shows each act's tiles put together.\n\n");
        // These notes are fixed text, so a change to how the tiles are drawn must be repeated here
        // by hand. Only the tables below follow the recorded data.
        sb.Append("Notes for drawing the stage:\n\n");
        sb.Append("- Characters stand on the bottom row of their cell (pivot bottom-centre) and face right; flip for left.\n");
        sb.Append("- Tile 0 (top) carries the walkable surface on its top rows; stack tile 1 (fill) below it.\n");
        sb.Append("- Slopes: tile 2 `/` is solid where x + y >= 15 (pixel y down), tile 3 `\\` where y >= x; the diagonal is\n");
        sb.Append("  the surface, with a dark rim just above it. Their fill matches tile 1, so put tile 1 under them.\n");
        sb.Append("- Tile 4 (wall) tiles both ways; light left edge, dark right edge.\n");
        sb.Append("- Tile 5 (hidden) is the top tile, translucent and cracked, with a dotted rim.\n");
        sb.Append("- Tile 6 (ledge) is a plank on the top 5 rows with two brackets under it; the rest is clear.\n");
        sb.Append("- Tile 7 (decoration) stands on the bottom edge of its cell: place it in the cell above a platform.\n");
        sb.Append("- Backgrounds repeat every 64x128 pixels both ways; the menu sky and town repeat across.\n\n");
        sb.Append("| File | Size (px) | Cells |\n|---|---|---|\n");
        foreach (var (p, img, cells) in _art)
            sb.Append($"| {p} | {img.W}x{img.H} | {cells} |\n");
        sb.Append("\n## Sounds (16-bit PCM mono 22050 Hz)\n\n| File | Length (s) | Bytes | What |\n|---|---|---|---|\n");
        foreach (var (p, bytes, sec, what) in _sounds)
            sb.Append($"| {p} | {sec:0.00} | {bytes} | {what} |\n");
        // Summed as long, then cut down to whole kilobytes by integer division.
        var total = _sounds.Sum(s => (long)s.Bytes);
        sb.Append($"\nSounds in all: {total / 1024} KB.\n");
        Write(System.IO.Path.Combine(Root, "assets", "Art", "README.md"), Encoding.UTF8.GetBytes(sb.ToString()));

        Write(System.IO.Path.Combine(Root, "docs", "art-sheet.png"), Png.Encode(Sheet()));
        Console.WriteLine($"{_art.Count} pictures, {_sounds.Count} sounds ({total / 1024} KB) written under {Root}");
    }

    /// <summary>Every picture at 4x on a checker board, labelled, packed in rows.</summary>
    private Img Sheet()
    {
        // Placing comes first and drawing second, because the sheet's height is known only once
        // the last row is filled.
        const int scale = 4, pad = 12, width = 1600, label = 14;
        var places = new List<(int X, int Y, Img Img, string Name)>();
        int x = pad, y = pad, rowH = 0;
        foreach (var (p, img, _) in _art)
        {
            // The wider of picture and label counts, so a long name over a small picture cannot
            // run into its neighbour.
            var w = Math.Max(img.W * scale, Font.Width(p) * 2);
            var h = img.H * scale + label;
            // The second test lets a picture too wide for any row stay on the current empty one
            // instead of adding a blank row.
            if (x + w > width - pad && x > pad)
            {
                x = pad;
                y += rowH + pad;
                rowH = 0;
            }
            places.Add((x, y, img, p));
            x += w + pad;
            rowH = Math.Max(rowH, h);
        }
        // The last row was never closed by a wrap, so its height is added here.
        var sheet = new Img(width, y + rowH + pad);
        sheet.Clear(Col.Hex("1b1b26"));
        foreach (var (px, py, img, name) in places)
        {
            Font.Draw(sheet, name, px, py, Col.Hex("c8c8d8"), 2);
            var top = py + label;
            for (var j = 0; j < img.H * scale; j++)
                for (var i = 0; i < img.W * scale; i++)
                    sheet.Set(px + i, top + j, ((i / 8 + j / 8) & 1) == 0 ? Col.Hex("3a3a48") : Col.Hex("44445a"));
            sheet.Blit(img.Scale(scale), px, top);
        }
        return sheet;
    }
}

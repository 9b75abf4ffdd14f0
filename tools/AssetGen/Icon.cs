using System.Text;

namespace AssetGen;

/// <summary>
/// The game's icon: the climber leaping towards the tower on a patch of sky, drawn at 32x32
/// and enlarged. Written as the window icon under assets/ and as the Windows .ico and the
/// macOS .icns the release archives carry.
/// </summary>
public static class Icon
{
    private static uint C(string h) => Col.Hex(h);

    public const string PackagingDir = "src/HopTower.Desktop/Packaging";

    public static void Write(Output o)
    {
        var icon = Draw();
        o.Art("Art/Icon/icon.png", icon.Scale(8), "256x256 the window icon (drawn at 32x32)");
        o.File($"{PackagingDir}/HopTower.ico", Ico([Half(icon), icon, icon.Scale(2), icon.Scale(8)]));
        o.File($"{PackagingDir}/HopTower.icns", Icns([("ic07", icon.Scale(4)), ("ic08", icon.Scale(8)), ("ic09", icon.Scale(16)), ("ic10", icon.Scale(32))]));
    }

    public static Img Draw()
    {
        const int n = 32;
        var img = new Img(n, n);
        // a rounded square of sky, darker at the top
        uint[] bands = [C("4a7ad0"), C("5a8ad8"), C("6a9ae0"), C("7aaae6"), C("8cbaea"), C("a0caee")];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (!InRounded(x, y, n, 6)) continue;
                var f = y / (double)n * (bands.Length - 1) + (Col.Bayer(x, y) - 0.5) * 0.4;
                img.Set(x, y, bands[Math.Clamp((int)Math.Round(f), 0, bands.Length - 1)]);
            }
        // a cloud behind the tower
        img.Disc(9, 9, 2.5, C("ffffff"));
        img.Disc(12.5, 8, 3, C("ffffff"));
        img.Fill(7, 9, 9, 2, C("ffffff"));
        img.HLine(7, 15, 11, C("d4e2f4"));

        // grass along the bottom
        for (var x = 0; x < n; x++)
            for (var y = 27; y < n; y++)
                if (InRounded(x, y, n, 6)) img.Set(x, y, y == 27 ? C("8ad07a") : (x + y) % 3 == 0 ? C("4a8a4a") : C("5a9a5a"));

        // the tower: stone with coloured bands, a window, a gold roof and a red flag
        const int tl = 19, tr = 27;
        for (var y = 10; y < 28; y++)
            for (var x = tl; x <= tr; x++)
            {
                var edge = x == tl || x == tr;
                var brick = (y % 3 == 0) || ((x + (y / 3) * 2) % 4 == 0);
                img.Set(x, y, edge ? C("3a3a4a") : brick ? C("8a90a4") : C("b4b8c8"));
            }
        foreach (var (y, band) in new[] { (14, "e8b830"), (19, "5ac8e8"), (24, "7ad05a") })
            img.HLine(tl + 1, tr - 1, y, C(band));
        img.Fill(22, 16, 3, 2, C("3a3050"));
        img.Fill(22, 21, 3, 2, C("3a3050"));
        img.Fill(22, 25, 3, 3, C("6a3c22"));
        for (var row = 0; row < 6; row++)
            img.HLine(tl - 1 + row, tr + 1 - row, 9 - row, row == 0 ? C("a87818") : C("f0c040"));
        img.VLine(23, 1, 4, C("3a3a4a"));
        img.Fill(24, 1, 3, 2, C("e8483a"));

        // the climber in mid-leap, with the dotted arc it came along
        foreach (var (x, y) in new[] { (2, 25), (3, 22), (4, 20), (5, 18) })
            img.Set(x, y, C("ffffff"));
        var jump = Characters.ClimberFrames(Characters.PlayerPal)[7];
        img.Blit(jump, 3, 5);

        // a dark rim keeps the icon apart from any desktop
        var rim = img.Clone();
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                if (InRounded(x, y, n, 6) && !(InRounded(x - 1, y, n, 6) && InRounded(x + 1, y, n, 6) && InRounded(x, y - 1, n, 6) && InRounded(x, y + 1, n, 6)))
                    rim.Set(x, y, C("1c1626"));
        return rim;
    }

    private static bool InRounded(int x, int y, int n, int r)
    {
        if (x < 0 || y < 0 || x >= n || y >= n) return false;
        var cx = Math.Clamp(x, r, n - 1 - r);
        var cy = Math.Clamp(y, r, n - 1 - r);
        double dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= (r + 0.3) * (r + 0.3);
    }

    /// <summary>Half size, each pixel the mean of four (alpha-weighted).</summary>
    private static Img Half(Img src)
    {
        var o = new Img(src.W / 2, src.H / 2);
        for (var y = 0; y < o.H; y++)
            for (var x = 0; x < o.W; x++)
            {
                double a = 0, r = 0, g = 0, b = 0;
                foreach (var c in new[] { src.Get(2 * x, 2 * y), src.Get(2 * x + 1, 2 * y), src.Get(2 * x, 2 * y + 1), src.Get(2 * x + 1, 2 * y + 1) })
                {
                    var ca = Col.A(c);
                    a += ca; r += Col.R(c) * ca; g += Col.G(c) * ca; b += Col.B(c) * ca;
                }
                o.Set(x, y, a == 0 ? 0u : Col.Rgb((int)Math.Round(r / a), (int)Math.Round(g / a), (int)Math.Round(b / a), (int)Math.Round(a / 4)));
            }
        return o;
    }

    /// <summary>A Windows icon file: 32-bit bitmaps below 256 pixels, a PNG at 256.</summary>
    public static byte[] Ico(IReadOnlyList<Img> sizes)
    {
        var images = sizes.Select(i => i.W >= 256 ? Png.Encode(i) : Dib(i)).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Count);
        var offset = 6 + 16 * sizes.Count;
        for (var k = 0; k < sizes.Count; k++)
        {
            w.Write((byte)(sizes[k].W >= 256 ? 0 : sizes[k].W));
            w.Write((byte)(sizes[k].H >= 256 ? 0 : sizes[k].H));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[k].Length);
            w.Write(offset);
            offset += images[k].Length;
        }
        foreach (var bytes in images) w.Write(bytes);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An icon bitmap: header with double height, BGRA rows bottom-up, then the 1-bit mask.</summary>
    private static byte[] Dib(Img img)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(40);
        w.Write(img.W);
        w.Write(img.H * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (var y = img.H - 1; y >= 0; y--)
            for (var x = 0; x < img.W; x++)
            {
                var c = img.Get(x, y);
                w.Write((byte)Col.B(c));
                w.Write((byte)Col.G(c));
                w.Write((byte)Col.R(c));
                w.Write((byte)Col.A(c));
            }
        var stride = (img.W + 31) / 32 * 4;
        for (var y = img.H - 1; y >= 0; y--)
        {
            var row = new byte[stride];
            for (var x = 0; x < img.W; x++)
                if (Col.A(img.Get(x, y)) == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A macOS icon file of PNG entries (big-endian lengths).</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, Img Img)> entries)
    {
        var parts = entries.Select(e => (e.Type, Bytes: Png.Encode(e.Img))).ToList();
        var total = 8 + parts.Sum(p => 8 + p.Bytes.Length);
        using var ms = new MemoryStream();
        void Tag(string s) => ms.Write(Encoding.ASCII.GetBytes(s));
        void Len(int v) => ms.Write([(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v]);
        Tag("icns");
        Len(total);
        foreach (var (type, bytes) in parts)
        {
            Tag(type);
            Len(8 + bytes.Length);
            ms.Write(bytes);
        }
        return ms.ToArray();
    }
}

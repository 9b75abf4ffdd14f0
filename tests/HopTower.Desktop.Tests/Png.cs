/*
 * Turns a picture file into a plain array of RGBA bytes and answers questions about its pixels,
 * for tests that judge screenshots. Load copies the pixels out of raylib's memory and frees the
 * native image, so the other methods work on managed memory alone. Only Differences looks at
 * alpha; the colour methods ignore it.
 */
using Raylib_cs;

namespace HopTower.Desktop.Tests;

/// <summary>The pixels of a PNG file (read with raylib's image loader, which needs no window).</summary>
public sealed class Png
{
    /// <summary>
    /// Four bytes per pixel, row after row from the top without padding.
    /// </summary>
    private readonly byte[] rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Png Load(string path)
    {
        Assert.True(File.Exists(path), $"no picture at {path}");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        // raylib returns an empty image for a file it cannot decode instead of throwing, so the
        // size tells.
        Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable picture");
        try
        {
            // The file may hold grey or three-byte pixels; the copy below relies on four bytes
            // each. The conversion may replace the image's data, so the pointer is read only
            // afterwards.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Png(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Pixels that differ from the other picture's (of the same size) in any channel.</summary>
    public int Differences(Png other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        var n = 0;
        for (var i = 0; i < rgba.Length; i += 4)
            if (rgba[i] != other.rgba[i] || rgba[i + 1] != other.rgba[i + 1] || rgba[i + 2] != other.rgba[i + 2] || rgba[i + 3] != other.rgba[i + 3]) n++;
        return n;
    }

    public (int R, int G, int B) At(int x, int y)
    {
        // In a picture 540 wide, (10, 2) starts at (2 × 540 + 10) × 4 = 4360. An x equal to Width
        // is not refused: it reads the next row's first pixel.
        var i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>
    /// The tolerance holds per channel and is inclusive: with 8, 100 and 108 are near, 100 and 109
    /// are not.
    /// </summary>
    public static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static (int R, int G, int B) Hex(string hex)
    {
        // "#ff8000" gives (255, 128, 0). Digits after the sixth are ignored; fewer than six throw.
        var h = hex.TrimStart('#');
        return (Convert.ToInt32(h[..2], 16), Convert.ToInt32(h[2..4], 16), Convert.ToInt32(h[4..6], 16));
    }

    /// <summary>How many pixels of a region satisfy the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        var n = 0;
        // x1 and y1 are exclusive: 0 to 10 covers ten columns.
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
            if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>The most common colour and its share of the picture.</summary>
    public ((int R, int G, int B) Color, double Share) Dominant()
    {
        var counts = new Dictionary<int, int>();
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Packs the colour into one number, so (255, 128, 0) becomes 0xff8000; the return
            // below unpacks it.
            var key = (rgba[i] << 16) | (rgba[i + 1] << 8) | rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        var best = counts.MaxBy(p => p.Value);
        return (((best.Key >> 16) & 255, (best.Key >> 8) & 255, best.Key & 255), best.Value / (double)(Width * Height));
    }
}

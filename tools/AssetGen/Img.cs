/*
 * Holds a picture as a row-major array of packed colours, with the drawing operations the asset
 * painters build on. The shape methods write through Set, which ignores coordinates outside the
 * picture and replaces the pixel, alpha included, so shapes may hang over an edge. Compositing
 * happens in Blend alone, which Blit uses by default. The wrapping accessors serve pictures that
 * tile. Methods that return an Img allocate a new one; the drawing methods change this one in
 * place.
 */
namespace AssetGen;

/// <summary>An RGBA picture held as packed 0xAARRGGBB pixels.</summary>
public sealed class Img
{
    public readonly int W;
    public readonly int H;
    public readonly uint[] Px;

    public Img(int w, int h)
    {
        W = w;
        H = h;
        Px = new uint[w * h];
    }

    public bool In(int x, int y) => x >= 0 && y >= 0 && x < W && y < H;

    /// <summary>
    /// Outside reads as clear, so neighbour tests need no bounds check, but the result can't be
    /// told apart from a clear pixel inside.
    /// </summary>
    public uint Get(int x, int y) => In(x, y) ? Px[y * W + x] : 0u;

    public uint GetWrap(int x, int y) => Px[Mod(y, H) * W + Mod(x, W)];

    /// <summary>
    /// In C# a % m keeps the sign of a, hence the second step: Mod(-1, 256) goes from -1 to 255. m
    /// must be positive.
    /// </summary>
    public static int Mod(int a, int m) => ((a % m) + m) % m;

    public void Set(int x, int y, uint c)
    {
        if (In(x, y)) Px[y * W + x] = c;
    }

    public void SetWrap(int x, int y, uint c) => Px[Mod(y, H) * W + Mod(x, W)] = c;

    /// <summary>Draws c over the pixel with its alpha.</summary>
    public void Blend(int x, int y, uint c)
    {
        if (!In(x, y)) return;
        Px[y * W + x] = Col.Over(c, Px[y * W + x]);
    }

    public void Fill(int x, int y, int w, int h, uint c)
    {
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
                Set(i, j, c);
    }

    public void Clear(uint c) => Array.Fill(Px, c);

    public void HLine(int x0, int x1, int y, uint c)
    {
        for (var x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++) Set(x, y, c);
    }

    public void VLine(int x, int y0, int y1, uint c)
    {
        for (var y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++) Set(x, y, c);
    }

    public void Line(int x0, int y0, int x1, int y1, uint c)
    {
        // Bresenham's line, both ends included. dy is held negative so that one error term serves
        // all directions: (0,0) to (3,1) plots (0,0), (1,0), (2,1), (3,1).
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            Set(x0, y0, c);
            if (x0 == x1 && y0 == y1) break;
            var e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    public void Rect(int x, int y, int w, int h, uint c)
    {
        // The far edges sit at w - 1 and h - 1, which keeps the frame inside the w by h area.
        HLine(x, x + w - 1, y, c);
        HLine(x, x + w - 1, y + h - 1, c);
        VLine(x, y, y + h - 1, c);
        VLine(x + w - 1, y, y + h - 1, c);
    }

    /// <summary>Filled disc centred on a pixel centre (cx, cy may be halves).</summary>
    public void Disc(double cx, double cy, double r, uint c)
    {
        // Distance is measured to pixel middles, so a whole cx lies on the border between two
        // columns and a half one in the middle of a column. Radius 1 at (8, 8) paints a 2x2 block,
        // at (8.5, 8.5) a five-pixel plus.
        for (var y = (int)Math.Floor(cy - r - 1); y <= cy + r + 1; y++)
            for (var x = (int)Math.Floor(cx - r - 1); x <= cx + r + 1; x++)
            {
                var dx = x + 0.5 - cx;
                var dy = y + 0.5 - cy;
                if (dx * dx + dy * dy <= r * r) Set(x, y, c);
            }
    }

    public void Ring(double cx, double cy, double r0, double r1, uint c)
    {
        for (var y = (int)Math.Floor(cy - r1 - 1); y <= cy + r1 + 1; y++)
            for (var x = (int)Math.Floor(cx - r1 - 1); x <= cx + r1 + 1; x++)
            {
                var dx = x + 0.5 - cx;
                var dy = y + 0.5 - cy;
                // Compared as squares to avoid a root. The inner bound is exclusive, the outer
                // inclusive.
                var d = dx * dx + dy * dy;
                if (d <= r1 * r1 && d > r0 * r0) Set(x, y, c);
            }
    }

    public void Blit(Img src, int dx, int dy, bool over = true)
    {
        for (var y = 0; y < src.H; y++)
            for (var x = 0; x < src.W; x++)
            {
                var c = src.Px[y * src.W + x];
                // With over set, clear source pixels leave the target alone and the rest are
                // composited. Without it each source pixel is copied, so clear ones erase.
                if (over) { if ((c >> 24) != 0) Blend(dx + x, dy + y, c); }
                else Set(dx + x, dy + y, c);
            }
    }

    public Img Crop(int x, int y, int w, int h)
    {
        var o = new Img(w, h);
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                o.Px[j * w + i] = Get(x + i, y + j);
        return o;
    }

    public Img FlipX()
    {
        var o = new Img(W, H);
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                o.Px[y * W + x] = Px[y * W + (W - 1 - x)];
        return o;
    }

    public Img Clone()
    {
        var o = new Img(W, H);
        Array.Copy(Px, o.Px, Px.Length);
        return o;
    }

    public Img Scale(int n)
    {
        var o = new Img(W * n, H * n);
        // Integer division picks the source pixel, so each becomes an n by n block with no new
        // colours.
        for (var y = 0; y < o.H; y++)
            for (var x = 0; x < o.W; x++)
                o.Px[y * o.W + x] = Px[(y / n) * W + x / n];
        return o;
    }

    /// <summary>Paints c on every clear pixel that touches an opaque one (4-neighbours).</summary>
    public void Outline(uint c, bool diagonal = false)
    {
        // Neighbours are read from a snapshot. Reading Px would let fresh outline pixels count as
        // solid, and the rim would spread right and down.
        var copy = (uint[])Px.Clone();
        bool Solid(int x, int y) => In(x, y) && (copy[y * W + x] >> 24) > 0x40;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                // Faint pixels with alpha 1 to 0x40 are in between: they are not painted over, yet
                // they draw no outline either.
                if ((copy[y * W + x] >> 24) != 0) continue;
                var hit = Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1);
                if (!hit && diagonal)
                    hit = Solid(x - 1, y - 1) || Solid(x + 1, y - 1) || Solid(x - 1, y + 1) || Solid(x + 1, y + 1);
                if (hit) Px[y * W + x] = c;
            }
    }

    /// <summary>Plots a pixel map: one string per row, one char per pixel, '.' or ' ' clear.</summary>
    public void Map(string[] rows, IReadOnlyDictionary<char, uint> pal, int ox = 0, int oy = 0)
    {
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows[y].Length; x++)
            {
                var ch = rows[y][x];
                // Skipped characters leave what is already there, so maps can be layered. Any
                // other character needs a palette entry, even where Set would clip the pixel.
                if (ch == '.' || ch == ' ') continue;
                if (!pal.TryGetValue(ch, out var c))
                    throw new InvalidOperationException($"no colour for '{ch}' at {x},{y}");
                Set(ox + x, oy + y, c);
            }
    }

    /// <summary>Replaces every pixel's colour through f (alpha kept unless f changes it).</summary>
    public void Recolor(Func<uint, uint> f)
    {
        for (var i = 0; i < Px.Length; i++)
            if ((Px[i] >> 24) != 0) Px[i] = f(Px[i]);
    }

    public static Img FromMap(string[] rows, IReadOnlyDictionary<char, uint> pal, int w, int h)
    {
        // Map would accept rows of any size and clip or leave gaps silently, so the shape is
        // checked first.
        if (rows.Length != h) throw new InvalidOperationException($"map has {rows.Length} rows, wants {h}");
        foreach (var r in rows)
            if (r.Length != w) throw new InvalidOperationException($"map row '{r}' is {r.Length} wide, wants {w}");
        var img = new Img(w, h);
        img.Map(rows, pal);
        return img;
    }

    public static Img Strip(IReadOnlyList<Img> cells)
    {
        var w = cells.Sum(c => c.W);
        // Max throws on an empty list, so at least one cell is needed. Shorter cells sit at the
        // top with clear pixels below.
        var h = cells.Max(c => c.H);
        var o = new Img(w, h);
        var x = 0;
        foreach (var c in cells)
        {
            o.Blit(c, x, 0, over: false);
            x += c.W;
        }
        return o;
    }
}

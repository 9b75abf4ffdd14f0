namespace AssetGen;

/// <summary>Small seeded generator (xorshift*) so every run draws the same pictures and sounds.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _s = seed == 0 ? 0x9E3779B97F4A7C15ul : seed * 0x9E3779B97F4A7C15ul;

    public ulong Next()
    {
        _s ^= _s >> 12;
        _s ^= _s << 25;
        _s ^= _s >> 27;
        return _s * 2685821657736338717ul;
    }

    public int Int(int max) => (int)(Next() % (ulong)max);
    public int Range(int lo, int hi) => lo + Int(hi - lo + 1);
    public double Float() => (Next() >> 11) * (1.0 / (1ul << 53));
    public bool Chance(double p) => Float() < p;

    /// <summary>Integer hash of a lattice point, for noise.</summary>
    public static double Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (double)0x1000000;
        }
    }

    /// <summary>Value noise that wraps with periods px, py (in lattice cells).</summary>
    public static double Noise(double x, double y, int px, int py, int seed)
    {
        var x0 = (int)Math.Floor(x);
        var y0 = (int)Math.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        double H(int i, int j) => Hash(Img.Mod(i, px), Img.Mod(j, py), seed);
        var a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * fx;
        var b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Tileable fractal noise over a w x h picture; cell is the first octave's size in pixels.</summary>
    public static double Fbm(int x, int y, int w, int h, int cell, int seed, int octaves = 3)
    {
        double sum = 0, amp = 1, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            var c = Math.Max(1, cell >> o);
            sum += amp * Noise((double)x / c, (double)y / c, Math.Max(1, w / c), Math.Max(1, h / c), seed + o * 31);
            norm += amp;
            amp *= 0.5;
        }
        return sum / norm;
    }
}

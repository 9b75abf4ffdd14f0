/*
 * Does channel arithmetic on colours packed into one uint. Values are built through Hex, Rgb or
 * WithAlpha, taken apart by A, R, G and B, and blended by Mix and Over, which hand computed
 * channels to Rgb so that they end up clamped to 0..255. Colours are not premultiplied by alpha,
 * and no state is held.
 */
namespace AssetGen;

/// <summary>Colour helpers on packed 0xAARRGGBB values.</summary>
public static class Col
{
    public const uint Clear = 0;

    public static uint Hex(string hex)
    {
        hex = hex.TrimStart('#');
        var v = Convert.ToUInt32(hex, 16);
        // Six digits give an opaque colour ("c8b090" becomes 0xFFC8B090), while eight keep their
        // own leading alpha. Shorter text is not expanded: "fff" reads as 0xFF000FFF.
        return hex.Length == 8 ? v : 0xFF000000u | v;
    }

    public static uint Rgb(int r, int g, int b, int a = 255) =>
        ((uint)Math.Clamp(a, 0, 255) << 24) | ((uint)Math.Clamp(r, 0, 255) << 16) |
        ((uint)Math.Clamp(g, 0, 255) << 8) | (uint)Math.Clamp(b, 0, 255);

    public static int A(uint c) => (int)(c >> 24);
    public static int R(uint c) => (int)((c >> 16) & 255);
    public static int G(uint c) => (int)((c >> 8) & 255);
    public static int B(uint c) => (int)(c & 255);

    public static uint WithAlpha(uint c, int a) => (c & 0x00FFFFFFu) | ((uint)Math.Clamp(a, 0, 255) << 24);

    public static uint Mix(uint a, uint b, double t) => Rgb(
        (int)Math.Round(R(a) + (R(b) - R(a)) * t),
        (int)Math.Round(G(a) + (G(b) - G(a)) * t),
        (int)Math.Round(B(a) + (B(b) - B(a)) * t),
        (int)Math.Round(A(a) + (A(b) - A(a)) * t));

    public static uint Lighten(uint c, double t) => WithAlpha(Mix(c | 0xFF000000u, 0xFFFFFFFFu, t), A(c));
    public static uint Darken(uint c, double t) => WithAlpha(Mix(c | 0xFF000000u, 0xFF000000u, t), A(c));

    /// <summary>Pulls a colour towards grey and towards a tint (for backgrounds).</summary>
    public static uint Mute(uint c, double desat, double dark, uint tint = 0xFF202030u)
    {
        var grey = (R(c) * 30 + G(c) * 59 + B(c) * 11) / 100;
        var d = Mix(c, Rgb(grey, grey, grey, A(c)), desat);
        // Mix also pulls alpha towards the tint's, so the colour's own alpha is put back.
        return WithAlpha(Mix(d, tint, dark), A(c));
    }

    /// <summary>Source-over compositing of s onto d.</summary>
    public static uint Over(uint s, uint d)
    {
        var sa = A(s) / 255.0;
        if (sa >= 1) return s;
        var da = A(d) / 255.0;
        var oa = sa + da * (1 - sa);
        // Two fully clear colours would make the division below 0/0.
        if (oa <= 0) return 0;
        int Ch(int sc, int dc) => (int)Math.Round((sc * sa + dc * da * (1 - sa)) / oa);
        return Rgb(Ch(R(s), R(d)), Ch(G(s), G(d)), Ch(B(s), B(d)), (int)Math.Round(oa * 255));
    }

    /// <summary>4x4 ordered dither threshold in [0, 1).</summary>
    public static double Bayer(int x, int y)
    {
        ReadOnlySpan<int> m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        // The half step centres the thresholds on 0.5 (1/32 up to 31/32), so callers that subtract
        // 0.5 shift evenly both ways.
        return (m[(y & 3) * 4 + (x & 3)] + 0.5) / 16.0;
    }
}

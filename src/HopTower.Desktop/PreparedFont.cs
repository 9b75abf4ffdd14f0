using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// A font's glyphs drawn and packed into one picture away from the main thread (this needs no
/// window), as raylib's own font loading does them; the main thread only makes the texture.
/// The window opens meanwhile.
/// </summary>
public sealed unsafe class PreparedFont
{
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;
    private readonly int count;

    private PreparedFont(string file, int version, int count)
    {
        File = file;
        Version = version;
        this.count = count;
    }

    /// <summary>The font file, and the version of the characters it was drawn with.</summary>
    public string File { get; }
    public int Version { get; }

    /// <summary>Draws the glyphs of <paramref name="codepoints"/>; null when the file cannot be used (the main thread then says why).</summary>
    public static PreparedFont? Prepare(string? file, int[] codepoints, int version)
    {
        if (file is null || codepoints.Length == 0 || FontFile.Check(file) is not null) return null;
        byte[] data;
        try { data = System.IO.File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var p = new PreparedFont(file, version, codepoints.Length);
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            p.glyphs = Raylib.LoadFontData(d, data.Length, FontCache.BaseSize, c, codepoints.Length, FontType.Default);
        if (p.glyphs is null) return null;
        Rectangle* r = null;
        p.atlas = Raylib.GenImageFontAtlas(p.glyphs, &r, p.count, FontCache.BaseSize, Padding, 0);
        p.recs = r;
        // each glyph keeps its own picture cut from the packed one, as raylib's loading leaves it
        for (var i = 0; i < p.count; i++)
        {
            Raylib.UnloadImage(p.glyphs[i].Image);
            p.glyphs[i].Image = Raylib.ImageFromImage(p.atlas, p.recs[i]);
        }
        // the smaller sizes too, which the GPU would otherwise make at the first drawing
        Raylib.ImageMipmaps(ref p.atlas);
        return p;
    }

    // raylib's padding around each glyph of a TTF font
    private const int Padding = 4;

    /// <summary>The font, its texture (with its smaller sizes) made now (main thread, window open). The font owns the glyphs from here on.</summary>
    public Font Finish()
    {
        var font = new Font
        {
            BaseSize = FontCache.BaseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        Forget();
        return font;
    }

    /// <summary>Frees what was drawn, unused.</summary>
    public void Discard()
    {
        if (glyphs is null) return;
        for (var i = 0; i < count; i++) Raylib.UnloadImage(glyphs[i].Image);
        Raylib.UnloadImage(atlas);
        Raylib.MemFree(glyphs);
        Raylib.MemFree(recs);
        Forget();
    }

    private void Forget()
    {
        glyphs = null;
        recs = null;
        atlas = default;
    }
}

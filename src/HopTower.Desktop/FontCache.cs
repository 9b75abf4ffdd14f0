using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// TTF fonts by resource path ("Font/DOSMyungjo", "Font/Default"), baked at one base size
/// with every codepoint of <see cref="Codepoints"/>, smoothly filtered for scaling. When
/// new characters appear the fonts are baked again before the next drawing.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Pixel size the glyphs are baked at; texts scale from it.</summary>
    public const int BaseSize = 64;
    public const string DefaultFont = "Font/Default";

    private readonly string assetsPath;
    private readonly Dictionary<string, string?> files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font> fonts = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private int bakedVersion;
    private Task<PreparedFont?>? prepared;

    /// <summary>A font being drawn meanwhile; the first bake of its file takes it when its characters are still the ones wanted.</summary>
    public void Offer(Task<PreparedFont?> font) => prepared = font;

    public FontCache(string assetsPath, Codepoints codepoints)
    {
        this.assetsPath = assetsPath;
        Codepoints = codepoints;
        bakedVersion = codepoints.Version;
    }

    public Codepoints Codepoints { get; }

    /// <summary>How many times the fonts were baked (first loads included).</summary>
    public int Bakes { get; private set; }

    /// <summary>
    /// The Korean-capable resource is set at 0.7 of a caption's size when a caption is exchanged
    /// for its Korean wording; its glyphs are drawn that much larger, so that both wordings of a
    /// caption stand at the same height.
    /// </summary>
    public const string KoreanFont = "Font/DOSMyungjo";
    public const float KoreanGlyphScale = 1f / 0.7f;

    /// <summary>How much larger than its size a font's glyphs are drawn.</summary>
    public static float GlyphScale(string? resourcePath) => resourcePath == KoreanFont ? KoreanGlyphScale : 1f;

    /// <summary>Points the game's font names at the packaged font file.</summary>
    public static void RegisterAliases()
    {
        Resources.Alias(KoreanFont, "Font/NanumMyeongjo.ttf");
        Resources.Alias(DefaultFont, "Font/NanumMyeongjo.ttf");
    }

    /// <summary>Drops baked fonts whose codepoints are out of date.</summary>
    public void Refresh()
    {
        if (bakedVersion == Codepoints.Version) return;
        bakedVersion = Codepoints.Version;
        UnloadAll();
    }

    /// <summary>The font behind a resource path; unknown fonts fall back to the default one, then to raylib's own.</summary>
    public Font Get(string? resourcePath)
    {
        resourcePath = string.IsNullOrEmpty(resourcePath) ? DefaultFont : resourcePath;
        var file = FileOf(resourcePath);
        if (file is null && resourcePath != DefaultFont)
        {
            Report(resourcePath, $"Missing font '{resourcePath}' under {assetsPath}; using {DefaultFont}");
            file = FileOf(DefaultFont);
        }
        if (file is null)
        {
            Report(DefaultFont, $"Missing font '{DefaultFont}' under {assetsPath}; only ASCII can be shown");
            return Raylib.GetFontDefault();
        }
        if (fonts.TryGetValue(file, out var font)) return font;
        font = Bake(file);
        fonts[file] = font;
        return font;
    }

    private string? FileOf(string resourcePath)
    {
        if (!files.TryGetValue(resourcePath, out var file))
        {
            file = Resources.Find(assetsPath, resourcePath);
            files[resourcePath] = file;
        }
        return file;
    }

    private Font Bake(string file)
    {
        if (FontFile.Check(file) is { } problem)
        {
            if (reported.Add(file))
            {
                Log.Error($"The font {file} is damaged ({problem}); the built-in font stands in and only ASCII can be shown");
                // said in English: the stand-in font has no other letters
                GameLoop.Current.Overlay.ShowNotice(HopTower.Localisation.Texts.Format("font.damaged", Path.GetFileName(file)));
            }
            return Raylib.GetFontDefault();
        }
        var cps = Codepoints.ToArray();
        var ahead = TakePrepared(file);
        var font = ahead ?? Raylib.LoadFontEx(file, BaseSize, cps, cps.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            Report(file, $"Cannot load the font {file}; only ASCII can be shown");
            return Raylib.GetFontDefault();
        }
        if (font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        Bakes++;
        Log.Info($"Font {Path.GetFileName(file)} baked with {cps.Length} characters into {font.Texture.Width}x{font.Texture.Height}{(ahead is null ? "" : ", drawn while the window opened")}");
        return font;
    }

    private Font? TakePrepared(string file)
    {
        if (prepared is not { } task) return null;
        prepared = null;
        PreparedFont? p;
        try { p = task.Result; }
        catch (AggregateException e)
        {
            Log.Error($"Drawing the font ahead failed: {e.InnerException?.Message}");
            return null;
        }
        if (p is null) return null;
        if (p.File == file && p.Version == Codepoints.Version) return p.Finish();
        Log.Info($"The font drawn ahead is not used: the scene brought {Codepoints.Count} characters, not the ones it was drawn with");
        p.Discard();
        return null;
    }

    /// <summary>True when the font has a glyph of its own for the codepoint (not the '?' stand-in).</summary>
    public static bool HasGlyph(Font font, int codepoint)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        unsafe { return font.Glyphs[index].Value == codepoint; }
    }

    private void Report(string key, string message)
    {
        if (reported.Add(key)) Log.Error(message);
    }

    private void UnloadAll()
    {
        var def = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }

    public void Dispose()
    {
        if (prepared is { } task)
        {
            prepared = null;
            try { task.Result?.Discard(); }
            catch (AggregateException) { }
        }
        UnloadAll();
    }
}

using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// Pictures by resource path ("Art/Player/player.png"), loaded once, point-filtered and
/// repeating (so scrolling offsets wrap). A missing or broken picture is logged once and
/// then drawn as a flat rectangle by the renderers.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly string assetsPath;
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public TextureCache(string assetsPath) => this.assetsPath = assetsPath;

    /// <summary>The texture behind a resource path, or null when it cannot be had.</summary>
    public Texture2D? Get(string path)
    {
        if (textures.TryGetValue(path, out var t)) return t;
        t = Load(path);
        textures[path] = t;
        return t;
    }

    private Texture2D? Load(string path)
    {
        var file = Resources.Find(assetsPath, path);
        if (file is null)
        {
            Log.Error($"Missing picture '{path}' under {assetsPath}; drawing a placeholder");
            return null;
        }
        var tex = Raylib.LoadTexture(file);
        if (!Raylib.IsTextureValid(tex))
        {
            Log.Error($"Cannot load the picture {file}; drawing a placeholder");
            return null;
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        textures.Clear();
    }
}

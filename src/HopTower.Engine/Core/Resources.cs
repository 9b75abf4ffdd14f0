namespace HopTower.Engine;

/// <summary>Packaged resources by path without extension, e.g. "Tables/npc_script".</summary>
public static class Resources
{
    private static readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal);

    /// <summary>Lets a resource path name a file of another name ("Font/DOSMyungjo" → "Font/NanumMyeongjo.ttf").</summary>
    public static void Alias(string resourcePath, string file) => aliases[resourcePath] = file;

    /// <summary>Full path of the packaged file behind a resource path, or null when there is none.</summary>
    public static string? Find(string resourcePath) => Find(App.AssetsPath, resourcePath);

    public static string? Find(string assetsRoot, string resourcePath)
    {
        if (aliases.TryGetValue(resourcePath, out var file)) resourcePath = file;
        var full = Path.Combine(assetsRoot, resourcePath);
        if (File.Exists(full)) return full;
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir)) return null;
        var stem = Path.GetFileName(full);
        foreach (var f in Directory.EnumerateFiles(dir, stem + ".*"))
            if (Path.GetFileNameWithoutExtension(f) == stem) return f;
        return null;
    }

    /// <summary>Text of a packaged resource; a missing resource is an error that names the path.</summary>
    public static string LoadText(string resourcePath)
    {
        var f = Find(resourcePath) ?? throw new FileNotFoundException($"Missing packaged resource '{resourcePath}' under {App.AssetsPath}");
        return File.ReadAllText(f);
    }
}

/// <summary>Uniform random whole numbers; seeded per loop so runs can be repeated.</summary>
public static class Rng
{
    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => max <= min ? min : GameLoop.Current.Random.Next(min, max);

    public static float Range(float min, float max) => min + (float)GameLoop.Current.Random.NextDouble() * (max - min);
}

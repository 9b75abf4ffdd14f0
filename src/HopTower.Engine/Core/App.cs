namespace HopTower.Engine;

/// <summary>Facts about the running application.</summary>
public sealed class AppInfo
{
    /// <summary>The persistent data folder (saves, logs).</summary>
    public required string DataPath { get; init; }
    /// <summary>The folder holding the packaged assets.</summary>
    public required string AssetsPath { get; init; }
    public string Version { get; init; } = "1.0.0";
    /// <summary>The device language as a code: "ko", "en", ….</summary>
    public string SystemLanguage { get; init; } = "en";
    /// <summary>True when nothing is drawn or heard.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "HopTower");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "HopTower");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "HopTower");
    }

    /// <summary>The assets folder copied next to the binaries.</summary>
    public static string DefaultAssetsPath() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Two-letter code of the machine's language ("ko", "en", …).</summary>
    public static string DetectLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            var code = v.Split('_', '.', '-', '@')[0].ToLowerInvariant();
            // "C" and "POSIX" name no language: the game speaks English there.
            return code is "c" or "posix" or "" ? "en" : code;
        }
        var culture = System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(culture) || culture == "iv" ? "en" : culture;
    }
}

/// <summary>The current loop's application facts and quit.</summary>
public static class App
{
    public static string DataPath => GameLoop.Current.App.DataPath;
    public static string AssetsPath => GameLoop.Current.App.AssetsPath;
    public static string Version => GameLoop.Current.App.Version;
    public static string SystemLanguage => GameLoop.Current.App.SystemLanguage;
    public static bool IsKorean => SystemLanguage == "ko";
    public static bool Headless => GameLoop.Current.App.Headless;

    /// <summary>Asks the loop to end after this frame; quit callbacks run first.</summary>
    public static void Quit() => GameLoop.Current.RequestQuit();
}

namespace HopTower.Engine;

/// <summary>Facts about the running application.</summary>
public sealed class AppInfo
{
    /// <summary>The persistent data folder (saves, logs).</summary>
    public required string DataPath { get; init; }
    /// <summary>The folder holding the packaged assets.</summary>
    public required string AssetsPath { get; init; }
    public string Version { get; init; } = "1.0.0";
    /// <summary>The device language as a code: "ko", "en", …; a language chosen in the settings stands in for it.</summary>
    public string SystemLanguage { get; set; } = "en";
    /// <summary>True when nothing is drawn or heard.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>
    /// The per-user data folder named <paramref name="folderName"/> where this system keeps
    /// application data: <c>%APPDATA%</c> on Windows, <c>~/Library/Application Support</c> on
    /// macOS, <c>$XDG_DATA_HOME</c> (else <c>~/.local/share</c>) elsewhere.
    /// </summary>
    public static string DefaultDataPath(string folderName) =>
        DataPathFor(folderName, CurrentSystem(), Environment.GetEnvironmentVariable,
            // DoNotVerify: a home that does not exist yet must not turn into the working folder
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify) : "");

    public enum HostSystem { Linux, Windows, MacOS }

    public static HostSystem CurrentSystem() =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>The data folder's rule for one system; <paramref name="appData"/> is Windows' roaming folder.</summary>
    public static string DataPathFor(string folderName, HostSystem system, Func<string, string?> environment, string home, string appData)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName.IndexOfAny(['/', '\\']) >= 0)
            throw new ArgumentException($"'{folderName}' is not a folder name", nameof(folderName));
        switch (system)
        {
            case HostSystem.Windows:
                if (string.IsNullOrEmpty(appData)) appData = environment("APPDATA") ?? Path.Combine(home, "AppData", "Roaming");
                return Path.Combine(appData, folderName);
            case HostSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", folderName);
            default:
                // A relative XDG_DATA_HOME is to be ignored.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);
                return Path.Combine(home, ".local", "share", folderName);
        }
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
    public static bool Headless => GameLoop.Current.App.Headless;

    /// <summary>Asks the loop to end after this frame; quit callbacks run first.</summary>
    public static void Quit() => GameLoop.Current.RequestQuit();
}

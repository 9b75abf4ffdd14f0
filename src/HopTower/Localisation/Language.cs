using HopTower.Engine;

namespace HopTower.Localisation;

/// <summary>
/// The game's two language rules, side by side, because they differ for a device in a third
/// language (French, say): its menu reads Korean, its stage and settings English.
/// </summary>
public static class Language
{
    /// <summary>
    /// The settings' language, and with it the stage's texts, NPC lines and act names: "ko" on a
    /// Korean device, "en" on every other.
    /// </summary>
    public static string SettingsLanguage(string systemLanguage) => IsKoreanDevice(systemLanguage) ? "ko" : "en";

    /// <summary>A Korean device: the rule behind <see cref="SettingsLanguage"/>.</summary>
    public static bool IsKoreanDevice(string systemLanguage) => systemLanguage == "ko";

    /// <summary>The menu's language-pack exchange: every device language but English reads the Korean wording.</summary>
    public static bool MenuUsesKorean(string systemLanguage) => systemLanguage != "en";

    /// <summary>This device is Korean (<see cref="IsKoreanDevice"/> of the running game's language).</summary>
    public static bool IsKorean => IsKoreanDevice(App.SystemLanguage);
}

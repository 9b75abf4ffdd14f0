using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Scenes;

namespace HopTower.UI;

/// <summary>
/// The desktop settings beside the options' sound switch (which stays the master switch):
/// music and effects volume in steps of 10 %, full screen, the window's size, vertical sync
/// and the language. Every change is applied at once; the host keeps them in its own file.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const int VolumeStep = 10;

    public TextWidget? musicText, effectsText, fullScreenText, windowText, vsyncText, languageText;

    protected override void OnActivated() => Refresh();

    private static HostOptions Options => GameLoop.Current.Host;

    public void MusicDown() => Change(() => Options.MusicVolume -= VolumeStep);
    public void MusicUp() => Change(() => Options.MusicVolume += VolumeStep);
    public void EffectsDown() => Change(() => Options.EffectsVolume -= VolumeStep);
    public void EffectsUp() => Change(() => Options.EffectsVolume += VolumeStep);
    public void ToggleFullScreen() => Change(() => Options.SetFullScreen(!Options.FullScreen));
    public void ToggleVSync() => Change(() => Options.SetVSync(!Options.VSync));

    /// <summary>The next larger size the window can take, after the largest the smallest.</summary>
    public void NextWindowSize() => Change(() =>
    {
        var sizes = Options.WindowSizes;
        if (sizes.Count == 0) return;
        var now = Options.WindowSize;
        var next = sizes.FirstOrDefault(s => s.Height > now.Height);
        Options.SetWindowSize(next == default ? sizes[0] : next);
    });

    /// <summary>The device's language, then Korean, then English; the menu is built again in the new one.</summary>
    public void NextLanguage()
    {
        var all = HostOptions.Languages;
        Options.SetLanguage(all[(Array.IndexOf(all, Options.Language) + 1) % all.Length]);
        Log.Info($"Language now {App.SystemLanguage} (chosen: {(Options.Language == "" ? "the device's" : Options.Language)})");
        Game.LoadScene(GameScenes.Main);
    }

    private void Change(Action change)
    {
        change();
        Refresh();
    }

    public void Refresh()
    {
        var korean = Language.IsKorean;
        var o = Options;
        if (musicText is not null) musicText.Text = korean ? $"음악 {o.MusicVolume} %" : $"Music {o.MusicVolume} %";
        if (effectsText is not null) effectsText.Text = korean ? $"효과음 {o.EffectsVolume} %" : $"Effects {o.EffectsVolume} %";
        if (fullScreenText is not null) fullScreenText.Text = OnOff(korean ? "전체 화면" : "Full screen", o.FullScreen, korean);
        if (vsyncText is not null) vsyncText.Text = OnOff(korean ? "수직 동기화" : "Vertical sync", o.VSync, korean);
        if (windowText is not null)
            windowText.Text = (korean ? "창 크기: " : "Window: ") + (o.WindowSize.Width > 0 ? $"{o.WindowSize.Width} × {o.WindowSize.Height}" : "—");
        if (languageText is not null) languageText.Text = LanguageText(o, korean);
    }

    private static string OnOff(string what, bool on, bool korean) => korean ? $"{what}: {(on ? "켜짐" : "꺼짐")}" : $"{what}: {(on ? "On" : "Off")}";

    public static string LanguageText(HostOptions o, bool korean)
    {
        var device = Localisation.Language.IsKoreanDevice(o.DeviceLanguage) ? "한국어" : "English";
        var name = o.Language switch
        {
            "ko" => "한국어",
            "en" => "English",
            _ => korean ? $"기기 설정 ({device})" : $"Device ({device})",
        };
        return (korean ? "언어: " : "Language: ") + name;
    }
}

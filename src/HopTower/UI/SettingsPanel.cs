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
        var o = Options;
        if (musicText is not null) musicText.Text = Texts.Format("settings.music", o.MusicVolume);
        if (effectsText is not null) effectsText.Text = Texts.Format("settings.effects", o.EffectsVolume);
        if (fullScreenText is not null) fullScreenText.Text = Texts.Get(o.FullScreen ? "settings.fullscreen_on" : "settings.fullscreen_off");
        if (vsyncText is not null) vsyncText.Text = Texts.Get(o.VSync ? "settings.vsync_on" : "settings.vsync_off");
        if (windowText is not null)
            windowText.Text = Texts.Format("settings.window", o.WindowSize.Width > 0 ? $"{o.WindowSize.Width} × {o.WindowSize.Height}" : "—");
        if (languageText is not null) languageText.Text = LanguageText(o);
    }

    /// <summary>The language control's caption: the chosen language, or the device's named in brackets.</summary>
    public static string LanguageText(HostOptions o) => Texts.Format("settings.language", o.Language switch
    {
        "ko" => Texts.Get("settings.korean"),
        "en" => Texts.Get("settings.english"),
        _ => Texts.Format("settings.device", Texts.Get(Localisation.Language.IsKoreanDevice(o.DeviceLanguage) ? "settings.korean" : "settings.english")),
    });
}

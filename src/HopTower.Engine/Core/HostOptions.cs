namespace HopTower.Engine;

/// <summary>
/// The settings a desktop player looks for, beside the save's own sound switch: music and
/// effects volume, full screen, the window's size, vertical sync and a language other than
/// the device's. The game's panel changes them; the host applies them and keeps them in its
/// own settings file. The volumes are applied here at once, through the audio system.
/// </summary>
public sealed class HostOptions
{
    private readonly AudioSystem audio;
    private readonly AppInfo app;
    private int music = 100, effects = 100;

    internal HostOptions(AudioSystem audio, AppInfo app)
    {
        this.audio = audio;
        this.app = app;
        DeviceLanguage = app.SystemLanguage;
    }

    /// <summary>The device's own language, as the game found it at the start.</summary>
    public string DeviceLanguage { get; }

    /// <summary>Languages a player may choose beside the device's ("" follows the device).</summary>
    public static readonly string[] Languages = ["", "ko", "en"];

    /// <summary>Music volume in percent, 0 to 100.</summary>
    public int MusicVolume
    {
        get => music;
        set { music = Math.Clamp(value, 0, 100); audio.MusicVolume = music / 100f; Changed?.Invoke(nameof(MusicVolume)); }
    }

    /// <summary>Sound effects volume in percent, 0 to 100.</summary>
    public int EffectsVolume
    {
        get => effects;
        set { effects = Math.Clamp(value, 0, 100); audio.EffectsVolume = effects / 100f; Changed?.Invoke(nameof(EffectsVolume)); }
    }

    public bool FullScreen { get; private set; }
    public bool VSync { get; private set; }
    /// <summary>The chosen language, "" for the device's.</summary>
    public string Language { get; private set; } = "";
    /// <summary>The window's size in pixels (0 × 0 where there is no window).</summary>
    public (int Width, int Height) WindowSize { get; private set; }
    /// <summary>The sizes the window can take, smallest first; the host fills them.</summary>
    public IReadOnlyList<(int Width, int Height)> WindowSizes { get; set; } = [];
    /// <summary>False in a headless run: the choices are kept but nothing shows them.</summary>
    public bool HasWindow { get; set; }

    /// <summary>Raised with the name of the setting that changed; the host applies and stores it.</summary>
    public event Action<string>? Changed;

    public void SetFullScreen(bool on) { FullScreen = on; Changed?.Invoke(nameof(FullScreen)); }
    public void SetVSync(bool on) { VSync = on; Changed?.Invoke(nameof(VSync)); }
    public void SetWindowSize((int Width, int Height) size) { WindowSize = size; Changed?.Invoke(nameof(WindowSize)); }

    /// <summary>Chooses a language ("" the device's); the game reads it as the device language from now on.</summary>
    public void SetLanguage(string code)
    {
        Language = Array.IndexOf(Languages, code) >= 0 ? code : "";
        app.SystemLanguage = Language == "" ? DeviceLanguage : Language;
        Changed?.Invoke(nameof(Language));
    }

    /// <summary>The full screen changed by the host's own key: noted, nothing to apply.</summary>
    public void NoteFullScreen(bool on) => FullScreen = on;

    /// <summary>The window's size changed by the player's hand: noted, nothing to apply.</summary>
    public void NoteWindowSize((int Width, int Height) size) => WindowSize = size;

    /// <summary>
    /// Takes stored values without raising <see cref="Changed"/> (the host's start). The stored
    /// language is applied unless <paramref name="applyLanguage"/> is false (a language given for this run).
    /// </summary>
    public void Restore(int musicVolume, int effectsVolume, bool fullScreen, bool vsync, string language, bool applyLanguage = true)
    {
        music = Math.Clamp(musicVolume, 0, 100);
        effects = Math.Clamp(effectsVolume, 0, 100);
        audio.MusicVolume = music / 100f;
        audio.EffectsVolume = effects / 100f;
        FullScreen = fullScreen;
        VSync = vsync;
        Language = Array.IndexOf(Languages, language) >= 0 ? language : "";
        if (applyLanguage && Language != "") app.SystemLanguage = Language;
    }
}

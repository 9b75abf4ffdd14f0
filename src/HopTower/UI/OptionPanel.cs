using HopTower.Engine;
using HopTower.Game;

namespace HopTower.UI;

/// <summary>The options panel: the version line and the two-state sound switch.</summary>
public sealed class OptionPanel : Behaviour
{
    public const string SoundOnText = "Sound On V Off _";
    public const string SoundOffText = "Sound On _ Off V";

    public TextWidget? versionText;
    public TextWidget? SoundSwitchText;
    public string versionString = "";
    public float soundVolume;

    protected override void OnActivated()
    {
        SetVar();
        SetUI();
    }

    private void SetVar()
    {
        versionString = App.Version;
        var settings = GameManager.Instance.gameSet;
        if (settings is null) Log.Error("Options: the settings are not loaded; the sound shows as off");
        soundVolume = settings?.Sound ?? 0f;
    }

    private void SetUI()
    {
        ShowSwitch();
        if (versionText is not null) versionText.Text = "Ver " + versionString;
    }

    private void ShowSwitch()
    {
        if (SoundSwitchText is not null) SoundSwitchText.Text = soundVolume == 1f ? SoundOnText : SoundOffText;
    }

    /// <summary>The sound control: fully on becomes off, anything else becomes fully on; applied and stored at once.</summary>
    public void ChangeSound()
    {
        soundVolume = soundVolume == 1f ? 0f : 1f;
        ShowSwitch();
        Audio.Volume = soundVolume;
        GameManager.Instance.SetSound(soundVolume);
    }
}

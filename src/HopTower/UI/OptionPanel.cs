using HopTower.Localisation;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Racing;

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
    /// <summary>The racing switches (split display, ghost), stored in their own small file.</summary>
    public TextWidget? splitSwitchText;
    public TextWidget? ghostSwitchText;
    public RaceOptions raceOptions = new();
    /// <summary>The game-speed assist (100, 90, 70, 50 %) and the input display in play.</summary>
    public TextWidget? gameSpeedText;
    public TextWidget? inputDisplayText;
    public TextWidget? jumpPathText;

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
        raceOptions = RaceOptions.Load();
    }

    private void SetUI()
    {
        ShowSwitch();
        if (versionText is not null) versionText.Text = "Ver " + versionString;
    }

    private void ShowSwitch()
    {
        if (SoundSwitchText is not null) SoundSwitchText.Text = soundVolume == 1f ? SoundOnText : SoundOffText;
        if (splitSwitchText is not null) splitSwitchText.Text = SplitDisplayText(raceOptions.SplitDisplay);
        if (ghostSwitchText is not null) ghostSwitchText.Text = GhostText(raceOptions.Ghost);
        if (gameSpeedText is not null) gameSpeedText.Text = GameSpeedText(raceOptions.GameSpeed);
        if (inputDisplayText is not null) inputDisplayText.Text = InputDisplayText(raceOptions.InputDisplay);
        if (jumpPathText is not null) jumpPathText.Text = JumpPathText(raceOptions.JumpPath);
    }

    public static string GameSpeedText(int percent) =>
        Texts.Format("options.speed", percent.ToString(System.Globalization.CultureInfo.InvariantCulture)) + (percent < 100 ? "*" : "");

    public static string InputDisplayText(bool on) => Texts.Get(on ? "options.inputs_on" : "options.inputs_off");

    /// <summary>The game-speed control: 100, 90, 70, 50 % and back; below 100 % a run is assisted.</summary>
    public void ChangeGameSpeed()
    {
        raceOptions.GameSpeed = RaceOptions.NextSpeed(raceOptions.GameSpeed);
        raceOptions.Save();
        ShowSwitch();
    }

    /// <summary>The flight preview's caption; an assist, so it bears the star of one when on.</summary>
    public static string JumpPathText(bool on) => Texts.Get(on ? "options.path_on" : "options.path_off");

    /// <summary>The flight preview's control: an assist (a run played with it on is assisted).</summary>
    public void ChangeJumpPath()
    {
        raceOptions.JumpPath = !raceOptions.JumpPath;
        raceOptions.Save();
        ShowSwitch();
    }

    /// <summary>The input display's control.</summary>
    public void ChangeInputDisplay()
    {
        raceOptions.InputDisplay = !raceOptions.InputDisplay;
        raceOptions.Save();
        ShowSwitch();
    }

    public static string SplitDisplayText(bool on) => Texts.Get(on ? "options.splits_on" : "options.splits_off");

    public static string GhostText(bool on) => Texts.Get(on ? "options.ghost_on" : "options.ghost_off");

    /// <summary>The split display's control: on becomes off and back; kept in the racing options file.</summary>
    public void ChangeSplitDisplay()
    {
        raceOptions.SplitDisplay = !raceOptions.SplitDisplay;
        raceOptions.Save();
        ShowSwitch();
    }

    /// <summary>The ghost's control.</summary>
    public void ChangeGhost()
    {
        raceOptions.Ghost = !raceOptions.Ghost;
        raceOptions.Save();
        ShowSwitch();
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

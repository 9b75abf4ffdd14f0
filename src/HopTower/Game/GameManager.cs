using HopTower.Localisation;
using System.Globalization;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Services;

namespace HopTower.Game;

/// <summary>The game-wide manager: settings, sound, time text and the back-key exit.</summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>The back key's toast as the game always showed it (the Korean wording names no key).</summary>
    public static string ExitHint => Texts.Format("exit.hint", "Esc");
    private const string EscapeReset = nameof(EscapeAction);

    /// <summary>The settings row as last loaded by <see cref="GetGameSet"/>; Language follows the device.</summary>
    public GameSet gameSet = null!;

    /// <summary>Back-key presses in the current exit window.</summary>
    public int escapeCount;

    /// <summary>
    /// Loads the settings row into <see cref="gameSet"/>, its language taken from the device
    /// (the stored one is left as it is). A table without a row gets the install's row.
    /// </summary>
    public void GetGameSet()
    {
        List<GameSet> rows;
        DB.Connect();
        try { rows = DB.connect!.Query<GameSet>("SELECT * FROM GameSet"); }
        finally { DB.Close(); }
        foreach (var row in rows)
        {
            gameSet = row;
            gameSet.Language = Localisation.Language.SettingsLanguage(App.SystemLanguage);
        }
        if (rows.Count == 0)
        {
            var row = Install.NewSettings();
            if (DB.Save("the default settings", c => c.Insert(row)))
                Log.Info("The settings table had no row; the default settings were written");
            gameSet = row;
        }
    }

    /// <summary>
    /// Applies a volume and stores it when it changed; −1 or lower applies the stored volume.
    /// </summary>
    public void SetSound(float volume)
    {
        var set = Settings();
        if (volume <= -1f)
        {
            Audio.Volume = set.Sound;
            return;
        }
        Audio.Volume = volume;
        if (volume == set.Sound) return;
        set.Sound = volume;
        DB.Save("the sound setting", c => c.Execute("UPDATE GameSet SET Sound=?", volume));
    }

    private GameSet Settings()
    {
        // gameSet is null only before the first load
        if (gameSet is null) GetGameSet();
        return gameSet!;
    }

    /// <summary>Whole seconds as hh:mm:ss, with dd: in front from one day on.</summary>
    public static string makeTime(int second)
    {
        var days = second / 86400;
        var hours = second / 3600 % 24;
        var minutes = second / 60 % 60;
        var seconds = second % 60;
        var ci = CultureInfo.InvariantCulture;
        var hms = string.Format(ci, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
        return second >= 86400 ? string.Format(ci, "{0:00}:", days) + hms : hms;
    }

    protected override void OnFrame()
    {
        if (Input.BackPressedThisFrame)
        {
            escapeCount += 1;
            AndroidSet.Instance.ShowToast(UI.Prompts.ExitHint(Game.Input));
            if (!IsDelayed(EscapeReset)) Delay(EscapeReset, 1f, EscapeAction);
            return;
        }
        if (escapeCount == 2)
        {
            CancelDelayed(EscapeReset);
            App.Quit();
        }
    }

    /// <summary>The end of the exit window.</summary>
    private void EscapeAction() => escapeCount = 0;
}

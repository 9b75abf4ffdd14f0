using HopTower.Localisation;
using HopTower.Engine;

namespace HopTower.Database;

/// <summary>First-run installation: the five tables, the settings row, then the marker file.</summary>
public static class Install
{
    /// <summary>The marker file: the data folder followed by "/version".</summary>
    public static string MarkerPath => App.DataPath + "/version";

    /// <summary>True when the marker is missing or the save file lacks the settings table.</summary>
    public static bool IsNeeded()
    {
        if (!File.Exists(MarkerPath)) return true;
        return !DB.Use(c => DB.HasTable(c, nameof(GameSet)));
    }

    /// <summary>
    /// Creates the tables and the settings row, writes the marker last (so a failed install is
    /// tried again at the next start) and loads the menu scene again.
    /// </summary>
    public static void SetDB()
    {
        DB.Use(CreateSave);
        WriteMarker();
        Log.Info($"Installed the save file {DB.DatabasePath}");
        GameLoop.Current.LoadScene("Main");
    }

    /// <summary>The settings row of a fresh install.</summary>
    public static GameSet NewSettings() => new()
    {
        Sound = 1,
        GoogleSign = 0,
        GoogleId = "",
        Name = null,
        Version = App.Version,
        Language = Localisation.Language.SettingsLanguage(App.SystemLanguage),
    };

    /// <summary>
    /// Creates the five tables (keeping existing ones and their rows) and the settings row when
    /// the settings table has none, in one transaction.
    /// </summary>
    public static void CreateSave(GameConnection c)
    {
        c.RunInTransaction(() =>
        {
            c.CreateTable<GameSet>();
            if (c.ExecuteScalar<int>("select count(*) from GameSet") == 0) c.Insert(NewSettings());
            c.CreateTable<PlayerRecord>();
            c.CreateTable<StageCemetryRecord>();
            c.CreateTable<StageGameRecord>();
            c.CreateTable<NPCScriptCheckPoint>();
        });
    }

    /// <summary>Writes the marker with the version string as its whole content.</summary>
    public static void WriteMarker()
    {
        var path = MarkerPath;
        try { File.WriteAllText(path, App.Version); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DB.Report("marker", $"The install marker {path} cannot be written: {e.Message}",
                      Texts.Format("save.marker", path));
            throw;
        }
    }
}

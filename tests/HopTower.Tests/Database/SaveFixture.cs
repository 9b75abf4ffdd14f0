using HopTower.Database;
using HopTower.Engine;
using HopTower.Tests.Engine;
using SQLite;

namespace HopTower.Tests.Database;

/// <summary>A test loop over a temp data folder with the save file closed again at the end.</summary>
public sealed class SaveFixture : IDisposable
{
    public SaveFixture(string language = "en", bool failOnErrors = false)
    {
        Test = new TestLoop(language, failOnErrors: failOnErrors);
        HopTower.Game.SaveNotices.Attach();
        Log.ClearRecent();
    }

    public TestLoop Test { get; }
    public GameLoop Loop => Test.Loop;
    public string DataPath => Test.DataPath;
    public string DbPath => Path.Combine(DataPath, DB.FileName);
    public string MarkerPath => Path.Combine(DataPath, "version");

    /// <summary>The five tables and the settings row, as the install makes them.</summary>
    public void Installed() => DB.Use(Install.CreateSave);

    /// <summary>A second connection straight to the file, for looking behind the game's back.</summary>
    public SQLiteConnection Direct() => new(DbPath, SQLiteOpenFlags.ReadWrite);

    public string[] DamagedCopies() => Directory.GetFiles(DataPath, DB.FileName + ".damaged-*");

    public void Dispose()
    {
        DB.Release();
        Test.Dispose();
    }
}

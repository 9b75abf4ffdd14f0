/*
 * Checks GameManager's time text and its handling of the settings row. GetGameSet loads the row
 * into gameSet, and SetSound applies a volume and writes it when it differs from the held one. The
 * tests plant and read stored values through DB.Use, past the manager, so that memory and database
 * can be told apart.
 */
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;
using HopTower.Tests.Database;

namespace HopTower.Tests.Game;

public class GameManagerTests
{
    /// <summary>
    /// The day field appears from 86400 seconds on, with at least two digits and more when needed.
    /// For example 90061 = 86400 + 3600 + 60 + 1 gives "01:01:01:01".
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(60, "00:01:00")]
    [InlineData(3599, "00:59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "01:00:00:00")]
    [InlineData(90061, "01:01:01:01")]
    [InlineData(100 * 86400, "100:00:00:00")]
    [InlineData(100 * 86400 + 86399, "100:23:59:59")]
    public void Time_text(int seconds, string text) => Assert.Equal(text, GameManager.makeTime(seconds));

    private static float StoredSound() => DB.Use(c => c.ExecuteScalar<float>("select Sound from GameSet"));

    [Fact]
    public void SetSound_applies_and_stores_only_a_changed_volume()
    {
        using var f = new SaveFixture();
        f.Installed();
        var gm = GameManager.Instance;
        gm.GetGameSet();
        // a value behind the manager's back shows which calls write
        DB.Use(c => c.Execute("UPDATE GameSet SET Sound=?", 0.5f));

        f.Loop.Audio.Volume = 0.3f;
        // A negative value sends the held volume, 1, to the audio and writes nothing, so the
        // planted 0.5 stays in the database. Passing the held value itself does the same.
        gm.SetSound(-1);
        Assert.Equal((1f, 1f, 0.5f), (f.Loop.Audio.Volume, gm.gameSet.Sound, StoredSound()));

        f.Loop.Audio.Volume = 0.3f;
        gm.SetSound(1);
        Assert.Equal((1f, 1f, 0.5f), (f.Loop.Audio.Volume, gm.gameSet.Sound, StoredSound()));

        gm.SetSound(0);
        Assert.Equal((0f, 0f, 0f), (f.Loop.Audio.Volume, gm.gameSet.Sound, StoredSound()));

        gm.SetSound(-5); // any lower value applies the stored one too
        Assert.Equal(0f, f.Loop.Audio.Volume);
        Assert.Null(DB.connect);
    }

    /// <summary>
    /// "en" and "ko" are taken from the device, and "de" falls back to "en"; the stored language
    /// has no say in memory.
    /// </summary>
    [Theory]
    [InlineData("en", "ko", "en")]
    [InlineData("ko", "en", "ko")]
    [InlineData("de", "ko", "en")]
    public void The_language_in_memory_follows_the_device_and_the_stored_one_stays(string device, string stored, string held)
    {
        using var f = new SaveFixture(device);
        f.Installed();
        DB.Use(c => c.Execute("UPDATE GameSet SET Language=?", stored));
        var gm = GameManager.Instance;
        gm.GetGameSet();
        Assert.Equal(held, gm.gameSet.Language);
        // The held volume is 1, so 0 is a real change and forces a write.
        gm.SetSound(0); // a write does not carry the language along
        Assert.Equal(stored, DB.Use(c => c.ExecuteScalar<string>("select Language from GameSet")));
    }

    [Fact]
    public void The_last_settings_row_wins_when_there_are_several()
    {
        using var f = new SaveFixture();
        f.Installed();
        // This row lands after the installed one, so its Version tells which of the two was
        // loaded.
        DB.Use(c => c.Insert(new GameSet { Sound = 0, Version = "old" }));
        var gm = GameManager.Instance;
        gm.GetGameSet();
        Assert.Equal(("old", "en"), (gm.gameSet.Version, gm.gameSet.Language));
    }
}

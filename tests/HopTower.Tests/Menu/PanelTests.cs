/*
 * Checks the option and stats panels of the real menu against the database behind them. The option
 * tests press the sound switch and compare four places that must agree: the text, the audio
 * volume, the settings in memory and the stored row. The stats tests insert runs, open the panel
 * and compare its four texts with the expected wording. Both open panels by tapping the menu's
 * buttons and wait with Settle, since a panel appears only after the menu has faded out.
 */
using HopTower.Engine;
using HopTower.Game;
using HopTower.UI;

namespace HopTower.Tests.Menu;

public class OptionPanelTests
{
    private const string Panel = "Option Panel";

    /// <summary>
    /// Returns with the option panel fully shown; the caller owns the fixture and must dispose it.
    /// </summary>
    private static MenuFixture OpenOptions()
    {
        var m = new MenuFixture().Start();
        m.Tap(m.In("Menu Panel", "Option Button"));
        m.Settle();
        return m;
    }

    /// <summary>
    /// Reads through a connection of its own, so it sees what was written to the database and not
    /// the settings object in memory.
    /// </summary>
    private static double StoredSound(MenuFixture m)
    {
        using var db = m.OpenDb();
        return db.ExecuteScalar<double>("SELECT Sound FROM GameSet");
    }

    [Fact]
    public void The_switch_turns_the_sound_off_and_on_applying_and_storing_each_change()
    {
        using var m = OpenOptions();
        var text = m.Widget<TextWidget>(Panel, "Sound Switch Text");
        var button = m.In(Panel, "Sound Button");
        Assert.Equal("Sound On V Off _", text.Text);
        Assert.Equal("Ver " + m.Loop.App.Version, m.Widget<TextWidget>(Panel, "Version Text").Text);
        Assert.Equal(1f, m.Loop.Audio.Volume);

        m.Tap(button);
        // Text, volume and stored value are checked right after the tap's single frame, so the
        // change must take effect at once.
        Assert.Equal("Sound On _ Off V", text.Text);
        Assert.Equal(0f, m.Loop.Audio.Volume);
        Assert.Equal(0f, GameManager.Instance.gameSet.Sound);
        Assert.Equal(0.0, StoredSound(m));

        m.Tap(button);
        Assert.Equal("Sound On V Off _", text.Text);
        Assert.Equal(1f, m.Loop.Audio.Volume);
        Assert.Equal(1.0, StoredSound(m));
        // Still one row after two changes: storing must update the settings row, not add another.
        using (var db = m.OpenDb()) Assert.Equal(1, db.ExecuteScalar<int>("SELECT count(*) FROM GameSet"));
    }

    [Fact]
    public void Reopening_shows_the_stored_state_and_a_volume_between_counts_as_off()
    {
        using var m = OpenOptions();
        var text = m.Widget<TextWidget>(Panel, "Sound Switch Text");
        m.Tap(m.In(Panel, "Sound Button")); // off
        m.Tap(m.In(Panel, "Back Button"));
        m.Settle();

        // A half volume held in the settings (an older build may have stored one).
        GameManager.Instance.gameSet.Sound = 0.5f;
        m.Tap(m.In("Menu Panel", "Option Button"));
        m.Settle();
        Assert.Equal("Sound On _ Off V", text.Text);
        // The panel keeps the real 0.5 although its text says off: only the display treats it as
        // off.
        Assert.Equal(0.5f, m.Loop.Get<OptionPanel>(Panel).soundVolume);

        // From 0.5 the press goes to 1 and not to 0, because any volume shown as off is switched
        // on.
        m.Tap(m.In(Panel, "Sound Button"));
        Assert.Equal("Sound On V Off _", text.Text);
        Assert.Equal(1f, m.Loop.Audio.Volume);
        Assert.Equal(1.0, StoredSound(m));
    }

    [Fact]
    public void The_menu_applies_the_stored_volume_when_it_starts()
    {
        using var first = new MenuFixture().Start();
        // The connection is closed on this line, before the folder is copied for the second start.
        using (var db = first.OpenDb()) db.Execute("UPDATE GameSet SET Sound=0");
        // The next start of the game, on the same data folder.
        using var again = new MenuFixture(prepareDataFolder: dir => CopyFolder(first.DataPath, dir)).Start();
        Assert.Equal(0f, again.Loop.Audio.Volume);
        // The version marker was copied along with the database, so nothing is installed and the
        // scene loads once.
        Assert.Equal(1, again.Loop.SceneLoads);
    }

    /// <summary>
    /// Copies the files directly in the folder, without subfolders, and overwrites those of the
    /// same name; the target folder must exist.
    /// </summary>
    internal static void CopyFolder(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }
}

public class StatsPanelTests
{
    private const string Panel = "Stats Panel";

    /// <summary>A run as the stage writes it: play time (possibly with a fraction), jumps, deaths, cleared.</summary>
    public sealed record Run(double PlayTime, int Jumps, int Deaths, int IsClear);

    /// <summary>
    /// Stores the runs in the given order, opens the panel and returns its four texts in the order
    /// of Texts. A text equal to what the scene held before comes back as "(unchanged)".
    /// </summary>
    private static string[] ShowStats(params Run[] runs)
    {
        using var m = new MenuFixture().Start();
        // The runs are added once the menu is already up, so the panel must read the table when it
        // is shown.
        using (var db = m.OpenDb())
            foreach (var r in runs)
                db.Execute("INSERT INTO PlayerRecord (ReplayCount, PlayTime, JumpCount, CemeteryCount, IsClear) VALUES (0, ?, ?, ?, ?)",
                    r.PlayTime, r.Jumps, r.Deaths, r.IsClear);
        var texts = Texts(m);
        var before = texts.Select(t => t.Text).ToArray();

        m.Tap(m.In("Menu Panel", "Stats Button"));
        m.Settle();
        var shown = texts.Select(t => t.Text).ToArray();

        // Shown again in the same visit: the same numbers.
        m.Tap(m.In(Panel, "Back Button"));
        m.Settle();
        m.Tap(m.In("Menu Panel", "Stats Button"));
        Assert.Equal(shown, texts.Select(t => t.Text).ToArray());

        return shown.Select((s, i) => s == before[i] ? "(unchanged)" : s).ToArray();
    }

    private static TextWidget[] Texts(MenuFixture m)
    {
        var p = m.Loop.Get<StatsPanel>(Panel);
        return new[] { p.clearInfoText!, p.highScoreInfoText!, p.scoreInfoText!, p.totalInfoText! };
    }

    [Fact]
    public void An_empty_table_shows_zeros_and_leaves_the_run_texts_as_the_scene_has_them()
    {
        Assert.Equal(new[] { "Game Clear 0 Total Jump 0", "(unchanged)", "(unchanged)", "Total Game Play Time 00:00:00" }, ShowStats());
    }

    [Fact]
    public void On_a_tie_the_earlier_clear_stays_the_high_score_and_every_run_counts_in_the_totals()
    {
        // Three clears; jumps 10 + 20 + 5 + 7 = 42; times 100 + 100 + 130 + 75 = 405 s, shown as
        // 00:06:45. The open run counts in the totals but not as a clear.
        var shown = ShowStats(
            new Run(100, 10, 1, 1),
            new Run(100, 20, 2, 1),     // same time, later: not shown
            new Run(130, 5, 0, 1),      // slower
            new Run(75.36, 7, 3, 0));   // the run in progress, its fraction dropped
        Assert.Equal(new[]
        {
            "Game Clear 3 Total Jump 42",
            "HighScore Time 00:01:40\nJump 10 Death 1",
            "Score Time 00:01:15\nJump 7 Death 3",
            "Total Game Play Time 00:06:45",
        }, shown);
    }

    [Fact]
    public void A_day_long_run_shows_a_day_field_and_the_last_open_run_is_the_current_one()
    {
        // One day, one hour, one minute and one second make 90061 s. With 40 and 50 added the
        // total is 90151 s, or 01:01:02:31; times under a day have no day field.
        var day = 86400 + 3600 + 60 + 1;
        var shown = ShowStats(
            new Run(day, 500, 9, 1),
            new Run(40, 1, 0, 0),
            new Run(50, 2, 0, 2)); // any value but 1 counts as not cleared; the last one wins
        Assert.Equal(new[]
        {
            "Game Clear 1 Total Jump 503",
            "HighScore Time 01:01:01:01\nJump 500 Death 9",
            "Score Time 00:00:50\nJump 2 Death 0",
            "Total Game Play Time 01:01:02:31",
        }, shown);
    }

    [Fact]
    public void A_faster_later_clear_takes_the_high_score_and_without_an_open_run_the_score_text_stays()
    {
        var shown = ShowStats(new Run(300, 30, 0, 1), new Run(299, 31, 4, 1));
        Assert.Equal("HighScore Time 00:04:59\nJump 31 Death 4", shown[1]);
        Assert.Equal("(unchanged)", shown[2]);
    }
}

/// <summary>
/// Finds inactive objects too, which is needed because closed panels are switched off. A missing
/// name throws with that name in the message.
/// </summary>
internal static class LoopFinds
{
    public static T Get<T>(this GameLoop loop, string objectName) where T : class =>
        (loop.FindIncludingInactive(objectName) ?? throw new InvalidOperationException(objectName)).Require<T>();
}

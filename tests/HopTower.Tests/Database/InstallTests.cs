/*
 * Follows the first-run rule through real scene loads: Install.IsNeeded decides, Install.SetDB
 * writes the tables, the settings row and the marker and then loads the scene again, and
 * GetGameSet reads the settings. FirstRunRule plays the menu and WithMenu registers it as the Main
 * scene. Other tests break one part of that state, such as the save, the marker or the settings
 * row, and load the scene again. What is left must be completed without doubling the settings or
 * losing runs.
 */
using HopTower.Database;
using HopTower.Engine;
using HopTower.Game;

namespace HopTower.Tests.Database;

public class InstallTests
{
    /// <summary>A stand-in menu that applies the first-run rule when it starts.</summary>
    private sealed class FirstRunRule : Behaviour
    {
        /// <summary>
        /// Static because every scene load makes a new component, and an instance field would start
        /// again at zero. WithMenu resets it for each test.
        /// </summary>
        public static int Starts;
        protected override void OnStart()
        {
            Starts++;
            // On a first start SetDB asks for the scene again, so this method runs twice. The
            // second time the marker is there and the settings are simply loaded.
            if (Install.IsNeeded()) Install.SetDB();
            GameManager.Instance.GetGameSet();
        }
    }

    private static SaveFixture WithMenu(string language = "en")
    {
        var f = new SaveFixture(language);
        FirstRunRule.Starts = 0;
        f.Loop.RegisterScene("Main", l => l.Create("Menu").Add<FirstRunRule>());
        return f;
    }

    private static int Count(string table) => DB.Use(c => c.ExecuteScalar<int>($"select count(*) from {table}"));

    /// <summary>
    /// sqlite_sequence is left out because SQLite makes it by itself for AUTOINCREMENT columns. The
    /// names come sorted, so the expected list has to be in the same order.
    /// </summary>
    private static string[] Tables() => DB.Use(c => c.QueryScalars<string>(
        "select name from sqlite_master where type='table' and name<>'sqlite_sequence' order by name")).ToArray();

    private static readonly string[] Five = { "GameSet", "NPCScriptCheckPoint", "PlayerRecord", "StageCemetryRecord", "StageGameRecord" };

    [Fact]
    public void First_start_writes_tables_settings_and_marker_then_loads_the_menu_again()
    {
        using var f = WithMenu("ko");
        f.Loop.LoadSceneNow("Main");
        f.Loop.RunFrames(5);
        // One load is the call above and the other is the reload that the install asks for.
        Assert.Equal(2, f.Loop.SceneLoads);
        Assert.Equal(2, FirstRunRule.Starts);
        Assert.Equal("1.0.0", File.ReadAllText(f.MarkerPath));
        Assert.Equal(Five, Tables());
        var set = Assert.Single(DB.Use(c => c.Query<GameSet>("SELECT * FROM GameSet")));
        Assert.Equal((1f, 0, "", (string?)null, "1.0.0", "ko"), (set.Sound, set.GoogleSign, set.GoogleId, set.Name, set.Version, set.Language));
        // Checks inside SQLite that the name is stored as NULL, and not as a text that merely
        // reads like it.
        Assert.Equal("null", DB.Use(c => c.ExecuteScalar<string>("select typeof(Name) from GameSet")));
        Assert.Equal("ko", GameManager.Instance.gameSet.Language);

        // a later start only loads the settings
        f.Loop.LoadScene("Main");
        f.Loop.RunFrames(3);
        Assert.Equal(3, f.Loop.SceneLoads);
        Assert.Equal(1, Count("GameSet"));
    }

    [Fact]
    public void An_install_that_fails_writes_no_marker_and_is_tried_again()
    {
        using var f = WithMenu();
        File.WriteAllText(f.DbPath, "");
        using (var other = f.Direct())
        {
            // The exclusive lock of a second handle makes the install fail at the database. The
            // rollback also drops the Lock table, so the retry below starts from a file without
            // tables.
            other.Execute("begin exclusive");
            other.Execute("create table Lock(x)");
            Assert.ThrowsAny<Exception>(Install.SetDB);
            other.Execute("rollback");
        }
        Assert.False(File.Exists(f.MarkerPath));
        Assert.True(Install.IsNeeded());
        Assert.Equal(0, f.Loop.SceneLoads); // no reload after a failure

        f.Loop.LoadSceneNow("Main");
        f.Loop.RunFrames(3);
        Assert.True(File.Exists(f.MarkerPath));
        Assert.Equal(Five, Tables());
        Assert.Equal(1, Count("GameSet"));
    }

    [Fact]
    public void A_save_file_deleted_while_the_game_runs_is_made_again_from_what_it_held()
    {
        using var f = WithMenu();
        f.Loop.LoadSceneNow("Main");
        f.Loop.RunFrames(3);
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 4 }));
        // The marker stays, so this is not a first start. The 4 jumps must come back from the
        // running game, as no backup is made in this test.
        File.Delete(f.DbPath);
        Assert.True(File.Exists(f.MarkerPath));
        Assert.False(Install.IsNeeded()); // its first use makes it again

        f.Loop.LoadScene("Main");
        f.Loop.RunFrames(3);
        Assert.Equal(Five, Tables());
        Assert.Equal(1, Count("GameSet"));
        Assert.Equal(4, DB.Use(c => c.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord")));
        Assert.Contains(Log.Recent(), l => l.Contains("was deleted while the game ran; it was made again"));
    }

    [Fact]
    public void A_save_file_deleted_between_starts_with_the_marker_there_comes_back_from_its_backup()
    {
        using var f = WithMenu();
        f.Loop.LoadSceneNow("Main");
        f.Loop.RunFrames(3);
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 4 }));
        // The file must be closed and copied before it is deleted, since after a new start there
        // is no open handle left to make it again from.
        DB.NewStart(); // quit: the backup is made and the file closed
        SaveBackup.Make(f.DbPath);
        File.Delete(f.DbPath);

        f.Loop.LoadScene("Main");
        f.Loop.RunFrames(3);
        Assert.Equal(4, DB.Use(c => c.ExecuteScalar<int>("SELECT JumpCount FROM PlayerRecord")));
        Assert.True(File.Exists(f.DbPath + ".bak"));
    }

    [Fact]
    public void A_deleted_marker_installs_again_without_a_second_settings_row_or_lost_runs()
    {
        using var f = WithMenu();
        f.Loop.LoadSceneNow("Main");
        f.Loop.RunFrames(3);
        DB.Use(c => c.Insert(new PlayerRecord { JumpCount = 4 }));
        // Sound 0 differs from the installed value of 1, so a second install that overwrote the
        // settings would show in the last check.
        GameManager.Instance.SetSound(0);
        File.Delete(f.MarkerPath);

        f.Loop.LoadScene("Main");
        f.Loop.RunFrames(3);
        Assert.True(File.Exists(f.MarkerPath));
        Assert.Equal(1, Count("GameSet"));
        Assert.Equal(4, DB.Use(c => c.ExecuteScalar<int>("select JumpCount from PlayerRecord")));
        Assert.Equal(0f, GameManager.Instance.gameSet.Sound);
    }

    [Fact]
    public void A_settings_table_without_a_row_gets_the_install_row_and_sound_works()
    {
        using var f = new SaveFixture();
        f.Installed();
        DB.Use(c => c.Execute("DELETE FROM GameSet"));
        var gm = GameManager.Instance;
        // GetGameSet has to put the missing row in. Without one, the update behind SetSound would
        // find nothing to change and the 0 would not be stored.
        gm.GetGameSet();
        Assert.Equal(1f, gm.gameSet.Sound);
        gm.SetSound(0);
        var set = Assert.Single(DB.Use(c => c.Query<GameSet>("SELECT * FROM GameSet")));
        Assert.Equal((0f, "1.0.0", "en"), (set.Sound, set.Version, set.Language));
    }
}

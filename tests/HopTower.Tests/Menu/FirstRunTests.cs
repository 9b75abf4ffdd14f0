/*
 * Starts the real menu over data folders in four different states and checks what the start leaves
 * behind: scene loads, version marker, tables, settings row and stored runs. Prepare builds a
 * folder by running a complete first start in a fixture of its own, changing its database or
 * marker, and copying the files across. MenuFixture calls Prepare from its constructor, so the
 * folder is ready before Start loads the scene.
 */
using HopTower.Engine;
using HopTower.Game;

namespace HopTower.Tests.Menu;

public class FirstRunTests
{
    public enum Before { Nothing, Installed, NoSettingsTable, NoMarker }

    /// <summary>A data folder as a player may leave it, made by a real first start and a change after it.</summary>
    private static void Prepare(Before state, string dir)
    {
        if (state == Before.Nothing) return;
        using (var first = new MenuFixture().Start())
        {
            using (var db = first.OpenDb())
            {
                // This cleared run is a tracer: finding it again as runsKept = 1 shows that the
                // start kept the player's records.
                db.Execute("INSERT INTO PlayerRecord (ReplayCount, PlayTime, JumpCount, CemeteryCount, IsClear) VALUES (0, 61, 4, 0, 1)");
                if (state == Before.NoSettingsTable) db.Execute("DROP TABLE GameSet");
            }
            OptionPanelTests.CopyFolder(first.DataPath, dir);
        }
        // The marker is deleted from the copy, after the first game has closed.
        if (state == Before.NoMarker) File.Delete(Path.Combine(dir, "version"));
    }

    [Theory]
    [InlineData(Before.Nothing, 2, 0)]
    [InlineData(Before.Installed, 1, 1)]
    [InlineData(Before.NoSettingsTable, 1, 1)] // the start's repair makes the table again; the settings load writes its row
    [InlineData(Before.NoMarker, 2, 1)]
    public void The_menu_installs_when_the_marker_or_the_settings_table_is_missing(Before state, int mainLoads, int runsKept)
    {
        using var m = new MenuFixture(prepareDataFolder: dir => Prepare(state, dir)).Start();
        m.ExpectErrors("was repaired");

        // Two loads mean the scene was loaded again after installing; one means the first load was
        // enough.
        Assert.Equal(mainLoads, m.Loop.SceneLoads);
        Assert.Equal("Main", m.Loop.SceneName);
        Assert.Equal(m.Loop.App.Version, File.ReadAllText(Path.Combine(m.DataPath, "version")));
        using var db = m.OpenDb();
        var tables = db.QueryScalars<string>("SELECT name FROM sqlite_master WHERE type='table' AND name NOT LIKE 'sqlite_%' ORDER BY name");
        Assert.Equal(new[] { "GameSet", "NPCScriptCheckPoint", "PlayerRecord", "StageCemetryRecord", "StageGameRecord" }, tables);
        Assert.Equal(1, db.ExecuteScalar<int>("SELECT count(*) FROM GameSet"));
        Assert.Equal(1.0, db.ExecuteScalar<double>("SELECT Sound FROM GameSet"));
        Assert.Equal(runsKept, db.ExecuteScalar<int>("SELECT count(*) FROM PlayerRecord"));
        Assert.Equal(1f, GameManager.Instance.gameSet.Sound);
        // The menu is up and usable after the reload.
        Assert.True(m.Object("Menu Panel").ActiveSelf);
        Assert.Single(m.Loop.FindBehaviours<UI.MainManager>());
    }
}

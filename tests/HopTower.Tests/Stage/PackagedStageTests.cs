/*
 * Loads the stage scene as the game registers it, first with the packaged climb and then with a
 * stage file that cannot be parsed. The first test inspects the built objects without playing: act
 * lines, hidden platforms, goal and characters. The second builds its own loop over a temporary
 * folder and follows the fallback from the logged error to a playable practice stage. Both close
 * the shared database connection themselves when done.
 */
using HopTower.Database;
using HopTower.Engine;
using HopTower.Npc;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;
using HopTower.Tests.Engine;
using HopTower.UI;

namespace HopTower.Tests.Stage;

public class PackagedStageTests
{
    [Fact]
    public void The_stage_scene_builds_the_packaged_climb_and_wires_its_lines_platforms_spots_and_top()
    {
        using var test = new TestLoop();
        GameScenes.Register(test.Loop);
        test.Loop.LoadSceneNow(GameScenes.Stage);
        var loop = test.Loop;

        var lines = loop.FindBehaviours<ActLineChecker>(includeInactive: true);
        Assert.Equal(9, lines.Count); // one at every act boundary
        var stage = loop.FindIncludingInactive("StageManager")!.Require<StageManager>();
        // Checked first because Assert.All passes on an empty collection, which would let a climb
        // without hidden platforms through.
        Assert.NotEmpty(stage.act8HiddenPlatforms);
        Assert.All(stage.act8HiddenPlatforms, p =>
        {
            Assert.NotNull(p.Get<HiddenPlatform>());
            Assert.Equal(8, stage.GetAct(p.Position.Y));
        });
        var goal = loop.FindBehaviour<ClearZone>(includeInactive: true)!;
        Assert.True(goal.Object.Position.Y > 980);
        Assert.True(loop.FindBehaviour<NPCPrincess>(includeInactive: true)!.Object.Position.Y > 980);
        // The manager's array and the scene must agree, so a character missing from either one
        // shows up as a difference in count.
        Assert.Equal(stage.NPCObjects.Length, loop.FindBehaviours<NPC>(includeInactive: true).Count);
        Assert.True(stage.NPCObjects.Length >= 6);
        Assert.NotEmpty(loop.FindBehaviours<HopTower.AI.PlayerAI>(includeInactive: true));
        DB.Close();
    }

    [Fact]
    public void A_broken_stage_file_is_reported_and_the_practice_stage_opens()
    {
        // A new GUID gives each run its own folder, so leftovers of an earlier run cannot affect
        // it.
        var data = Path.Combine(Path.GetTempPath(), "hoptower-test-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(data, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Stage"));
        var file = Path.Combine(assets, "Stage", "stage.txt");
        File.WriteAllText(file, "grid\n##??##\n");
        try
        {
            Log.ToConsole = false;
            var loop = new GameLoop(new AppInfo { DataPath = data, AssetsPath = assets, SystemLanguage = "en" });
            GameScenes.Register(loop);
            loop.LoadSceneNow(GameScenes.Stage);
            Assert.True(Log.Contains("The stage file could not be read"));
            Assert.Contains(loop.Overlay.Notices, n => n.Text.Contains("practice stage"));
            Assert.NotNull(loop.FindIncludingInactive("ClearZone"));
            // The press cuts the loading message short, so play begins well within the 600 frames
            // allowed below.
            loop.Input.Push(InputEvent.Down(540, 960));
            var player = loop.FindIncludingInactive("Player")!.Require<Player>();
            Assert.True(loop.RunUntil(() => player.Enabled, 600));
            Assert.Equal("grid\n##??##\n", File.ReadAllText(file)); // left as it was
        }
        finally
        {
            // The connection has to be closed before the folder goes, as an open file can block
            // the delete. A delete that still fails with an IOException is ignored, so it does not
            // hide the test's result.
            DB.Close();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}

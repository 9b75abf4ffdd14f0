/*
 * Starts a full stage run and checks that the script table reaches its NPCs and that one visit
 * writes one check point.
 */
using HopTower.Database;
using HopTower.Npc;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Npc;

public class StageNpcLocalTests
{
    [Fact]
    public void The_stage_reads_the_table_and_its_npcs_answer_the_player()
    {
        using var run = new StageRun();
        run.Start();
        Assert.Equal(42, run.Stage.NPCScripts.Length);
        Assert.All(run.Stage.NPCObjects, static o => Assert.True(o.ActiveSelf));
        var elder = run.Stage.NPCObjects[0].Require<NPC>();
        Assert.Equal(4, elder.touchScriptList.Count);
        run.Teleport(2.8f, 1.02f);
        // A few frames let the trigger notice the player before the touch is checked.
        run.Loop.RunFrames(5);
        Assert.True(elder.IsTouchTalking);
        Assert.Single(run.QueryAll<NPCScriptCheckPoint>("SELECT * FROM NPCScriptCheckPoint"));
    }
}

using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Players;

using HopTower.Tests.Stage;

/// <summary>
/// Falls in the real stage scene over a tiny climb: a floor and one ledge of a given height
/// on the left. The player walks off the ledge's right edge and lands on the floor.
/// </summary>
public sealed class FallTests
{
    private const float LedgeEdge = -1f;

    private static Climb LedgeClimb(GameLoop loop, SceneObject parent, float ledgeTop)
    {
        SceneObject Solid(string layer, float x0, float y0, float x1, float y1)
        {
            var o = loop.Create(layer, parent);
            o.Layer = Layers.NameToLayer(layer);
            o.Tag = layer;
            o.Position = new Vector3(x0, y0, 0);
            o.Add(new BoxCollider { Size = new Vector2(x1 - x0, y1 - y0), Offset = new Vector2((x1 - x0) / 2, (y1 - y0) / 2), Friction = layer == "Platform" ? 1f : 0f });
            return o;
        }
        Solid("Platform", -6, -0.25f, 6, 0);            // the floor, its top at 0
        Solid("Platform", -6, ledgeTop - 0.25f, LedgeEdge, ledgeTop);
        Solid("Wall", -6, -1, LedgeEdge, ledgeTop - 0.25f);
        Solid("Wall", -7, -1, -6, 60);
        Solid("Wall", 6, -1, 7, 60);
        var goal = loop.Create("ClearZone", parent);
        goal.Layer = GameLayers.Goal;
        goal.Position = new Vector3(0, 500, 0);
        goal.Add(new BoxCollider { Size = new Vector2(2, 2), IsTrigger = true });
        return new Climb { ActLines = [], HiddenPlatforms = [], NpcSpots = [], JumperSpots = [], Goal = goal };
    }

    [Theory]
    [InlineData(14f, true)]    // a fall: one more death, one tombstone where the walk left the ledge
    [InlineData(10.5f, true)]
    [InlineData(8f, false)]    // a smaller drop is only a landing
    [InlineData(3f, false)]
    public void Walking_off_a_ledge_counts_a_fall_only_from_ten_units_up(float ledgeTop, bool isFall)
    {
        using var run = new StageRun();
        run.Loop.RegisterScene(GameScenes.Stage, l => StageScene.Build(l, (g, p) => LedgeClimb(g, p, ledgeTop)));
        run.Start();
        var falls = new List<PlayerFall>();
        run.Player.Fell += falls.Add;
        run.Settle();

        run.Teleport(-2.5f, ledgeTop + 0.05f);
        run.Settle();
        run.Player.MoveKey(1);
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 300), "the walk did not leave the ledge");
        run.Settle();
        Assert.True(run.Body.Position.Y < 0.5f, $"the player did not reach the floor ({run.Body.Position})");

        var record = run.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0");
        var rows = run.QueryAll<StageCemetryRecord>("SELECT * FROM StageCemetryRecord");
        var tombs = run.Stage.cemeteryParent.Children;
        var expected = isFall ? 1 : 0;
        Assert.Equal(expected, record.CemeteryCount);
        Assert.Equal(expected, run.Player.cemeteryCount);
        Assert.Equal(expected, rows.Count);
        Assert.Equal(expected, tombs.Count);
        Assert.Equal(expected, falls.Count);
        Assert.Equal(expected.ToString(), run.Stage.cemeteryCountText.Text);
        if (!isFall) return;

        // the row, the stone and the event all name the take-off spot: the ledge's top by its edge
        var row = rows[0];
        Assert.Equal((1, "Player", 1), (row.GamerId, row.Name, row.ActId));
        Assert.InRange(row.PositionY, ledgeTop - 0.05f, ledgeTop + 0.1f);
        Assert.InRange(row.PositionX, LedgeEdge - 0.6f, LedgeEdge + 0.3f);
        Assert.Equal(new Vector3(row.PositionX, row.PositionY, 0), tombs[0].Position);
        Assert.False(tombs[0].Require<CemeteryController>().isNew);
        Assert.Null(tombs[0].Get<Body>());
        Assert.Equal(new Vector2(row.PositionX, row.PositionY), falls[0].TakeOff);
        Assert.InRange(falls[0].Landing.Y, -0.1f, 0.2f);

        // the next start shows the stored stone as usual, and stores nothing again
        run.Loop.LoadSceneNow(GameScenes.Stage);
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 2000));
        Assert.Single(run.Stage.cemeteryParent.Children);
        Assert.Single(run.QueryAll<StageCemetryRecord>("SELECT * FROM StageCemetryRecord"));
        Assert.Equal("1", run.Stage.cemeteryCountText.Text);
    }

    [Fact]
    public void A_fall_that_cannot_be_stored_is_reported_and_leaves_count_and_stones_as_the_save_has_them()
    {
        using var run = new StageRun();
        run.ExpectErrors("Progress not saved");
        run.Loop.RegisterScene(GameScenes.Stage, l => StageScene.Build(l, (g, p) => LedgeClimb(g, p, 14f)));
        run.Start();
        run.Settle();
        run.Teleport(-2.5f, 14.05f);
        run.Settle();
        run.Exec("DROP TABLE StageCemetryRecord"); // the stone's row cannot be written; the count's update comes first
        Log.ClearRecent();

        run.Player.MoveKey(1);
        Assert.True(run.Loop.RunUntil(() => run.Player.isJump, 300));
        run.Settle();

        Assert.True(run.Body.Position.Y < 0.5f);
        Assert.Equal(0, run.Player.cemeteryCount);
        Assert.Equal(0, run.Query<PlayerRecord>("SELECT * FROM PlayerRecord WHERE IsClear=0").CemeteryCount); // one save: both or neither
        Assert.Empty(run.Stage.cemeteryParent.Children);
        Assert.Contains(Log.Recent(), l => l.Contains("ERROR") && l.Contains("Progress not saved (the fall)"));
        Assert.Contains(run.Loop.Overlay.Notices, n => n.Text.StartsWith("Progress cannot be saved"));
        Assert.True(run.Player.Enabled, "play goes on");
    }
}

/*
 * Checks that a hidden platform switches itself off once the player has touched it and left, and
 * that no other visitor has this effect. One test sets up a single platform and visitor in a bare
 * loop; the other plays the real stage, where a jump removes the platform and reaching an act line
 * restores it.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Tests.Engine;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

public class HiddenPlatformTests
{
    /// <summary>
    /// The platform's top is at 0.5 and the visitor's underside at 0.8 − 0.25 = 0.55, so it drops
    /// 0.05 onto the platform within the 30 frames. The contact must exist before a caller can test
    /// leaving it.
    /// </summary>
    private static (SceneObject platform, SceneObject other) Tiny(TestLoop test, string tag)
    {
        var loop = test.Loop;
        var platform = loop.Create("HiddenPlatform");
        platform.Layer = GameLayers.Platform;
        platform.Tag = "Platform";
        platform.Add(new BoxCollider { Size = new Vector2(4, 1) });
        platform.Add<HiddenPlatform>();
        var other = loop.Create("Visitor");
        other.Tag = tag;
        other.Position = new Vector3(0, 0.8f, 0);
        other.Add(new Body());
        other.Add(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        loop.RunFrames(30);
        return (platform, other);
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("Jumper", true)]
    [InlineData("Untagged", true)]
    public void A_hidden_platform_vanishes_when_the_player_leaves_it_and_only_then(string tag, bool stays)
    {
        using var test = new TestLoop();
        var (platform, other) = Tiny(test, tag);
        Assert.True(platform.ActiveSelf); // touched, not yet left
        // Moving the visitor clear ends the contact; the frames after it let the platform notice.
        other.Position = new Vector3(8, 8, 0);
        test.Loop.RunFrames(3);
        Assert.Equal(stays, platform.ActiveSelf);
    }

    [Fact]
    public void On_the_stage_a_jump_off_a_hidden_platform_makes_it_vanish_and_an_act_line_brings_it_back()
    {
        using var run = new StageRun();
        run.Start();
        var hidden = run.Stage.act8HiddenPlatforms;
        run.Teleport(-2f, 14.05f);
        run.Settle();
        Assert.True(hidden[0].ActiveSelf);
        Assert.True(hidden[1].ActiveSelf); // never touched: stays

        run.Player.CallJump(Vector2.UnitY, 0.5f);
        Assert.True(run.Loop.RunUntil(() => !hidden[0].ActiveSelf, 30));
        Assert.True(hidden[1].ActiveSelf);
        run.Settle();
        Assert.True(run.Body.Position.Y < 13f, "it fell through where the platform was");

        run.Teleport(-2.5f, 21.2f);
        run.Loop.RunFrames(2);
        Assert.True(hidden[0].ActiveSelf);
    }
}

using System.Numerics;
using HopTower.Engine;
using HopTower.Scenes;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

public sealed class GuideDotsTests
{
    // from x 0.6 on the practice floor: the pillar's right face is at x −1 (up to height 3), the
    // ledge over the floor on the right spans x 1..4, its sides from height 3 to 4
    [Theory]
    [InlineData(165f, -1f)]          // low to the left: the row runs into the pillar
    [InlineData(30f, 3.28f)]         // up to the right: under the ledge, into its side at height 3 (x 3.28 on this line)
    [InlineData(90f, float.NaN)]     // straight up: open air
    public void The_guide_s_dots_end_at_the_first_solid(float aim, float face)
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(0.6f, 1.05f);
        run.Settle();

        var press = new Vector2(540, 1100);
        var rad = aim * MathF.PI / 180f;
        var drag = press - new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * StageScene.JoyStickSize / 2f;
        run.Loop.Input.Push(InputEvent.Down(press.X, press.Y));
        run.Loop.Frame(1f / 60f);
        run.Loop.Input.Push(InputEvent.Move(drag.X, drag.Y));
        run.Loop.RunFrames(3);

        var guide = run.Loop.FindIncludingInactive("GuideRed")!;
        Assert.True(guide.ActiveInHierarchy);
        var shown = guide.Children.Where(d => d.Require<SpriteView>().Enabled).ToList();
        var hidden = guide.Children.Where(d => !d.Require<SpriteView>().Enabled).ToList();
        Assert.NotEmpty(shown);
        if (float.IsNaN(face))
        {
            Assert.True(hidden.Count == 0, $"hidden at {string.Join(", ", hidden.Select(d => d.Position2))}; player {run.Body.Position}");
            return;
        }
        Assert.NotEmpty(hidden);
        // the row shows up to the solid's face and not one dot beyond it
        var side = MathF.Sign(MathF.Cos(aim * MathF.PI / 180f));
        Assert.All(shown, d => Assert.True(side * (face - d.Position.X) > 0, $"a dot shows at {d.Position}, in or past the face at x {face}"));
        Assert.Equal(guide.Children.Take(shown.Count), shown);
    }
}

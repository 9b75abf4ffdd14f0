using System.Numerics;
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

public sealed class GuideArrowTests
{
    // from x 0.6 on the practice floor: the pillar's right face is at x −1 (up to height 3), the
    // ledge over the floor on the right spans x 1..4, its sides from height 3 to 4
    [Theory]
    [InlineData(165f, -1f, 0.25f)]          // low to the left: the line runs into the pillar
    [InlineData(165f, -1f, 0.6f)]
    [InlineData(165f, -1f, 1f)]
    [InlineData(30f, 3.28f, 0.3f)]          // up to the right: under the ledge, into its side at height 3 (x 3.28 on this line)
    [InlineData(30f, 3.28f, 0.75f)]
    [InlineData(30f, 3.28f, 1f)]
    [InlineData(90f, float.NaN, 0.21f)]     // straight up: open air
    [InlineData(90f, float.NaN, 0.5f)]
    [InlineData(90f, float.NaN, 1f)]
    [InlineData(60f, 1.47f, 0.8f)]          // steeper to the right: into the ledge's underside
    public void The_guide_is_as_long_as_the_strength_and_dims_beyond_the_first_solid(float aim, float face, float strength)
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(0.6f, 1.05f);
        run.Settle();

        var press = new Vector2(540, 1100);
        var rad = aim * MathF.PI / 180f;
        var drag = press - new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * StageScene.JoyStickSize / 2f * strength;
        run.Loop.Input.Push(InputEvent.Down(press.X, press.Y));
        run.Loop.Frame(1f / 60f);
        run.Loop.Input.Push(InputEvent.Move(drag.X, drag.Y));
        run.Loop.RunFrames(3);

        var guide = run.Loop.FindIncludingInactive("GuideRed")!;
        Assert.True(guide.ActiveInHierarchy);
        var arrow = guide.Require<GuideArrow>();
        Assert.Equal(strength, run.Joystick.angleForce, 3);
        var origin = guide.Position2;
        var along = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float At(SceneObject part) => Vector2.Dot(part.Position2 - origin, along);

        // the head sits at the strength's share of the full length, the marks at full and at the least strength
        var head = guide.FindDescendant("Head")!;
        Assert.Equal(strength * arrow.FullLength, At(head), 2);
        Assert.Equal(arrow.FullLength, At(guide.FindDescendant("FullMark")!), 2);
        Assert.Equal(0.2f * arrow.FullLength, At(guide.FindDescendant("LeastMark")!), 2);
        foreach (var part in guide.Children) // all on the line
            Assert.True(MathF.Abs(Vector2.Dot(part.Position2 - origin, new Vector2(-along.Y, along.X))) < 0.01f);

        // the shaft runs unbroken from the start to the head: nothing of it is left out
        var shaft = guide.Children.Where(d => d.Name == "Dot" && At(d) < At(head) - arrow.Spacing * 0.5f).ToList();
        Assert.All(shaft, d => Assert.True(d.Require<SpriteView>().Enabled, $"a dot at {At(d)} of {At(head)} is hidden"));
        Assert.True(shaft.Count >= (int)((At(head) - arrow.Start) / arrow.Spacing) - 1, $"{shaft.Count} dots to {At(head)}");

        // bright up to the solid's face, dimmed beyond it
        var side = MathF.Sign(MathF.Cos(rad));
        foreach (var part in guide.Children)
        {
            var view = part.Require<SpriteView>();
            if (!view.Enabled) continue;
            var x = part.Position.X;
            var beyond = !float.IsNaN(face) && side * (x - face) > 0.05f;
            var before = float.IsNaN(face) || side * (face - x) > 0.15f;
            var dim = view.Color.A < 0.45f;
            var faint = part.Name == "Dot" && At(part) > At(head); // the rail past the head is faint anyway
            if (beyond) Assert.True(dim, $"{part.Name} at {part.Position} beyond the face at x {face} is not dimmed");
            if (before && !faint) Assert.False(dim, $"{part.Name} at {part.Position} before the face is dimmed");
        }
    }

    [Fact]
    public void The_joystick_ring_shows_the_strength_as_the_guide_does()
    {
        using var run = new StageRun();
        run.Start();
        run.Settle();
        var press = new Vector2(540, 1100);
        run.Loop.Input.Push(InputEvent.Down(press.X, press.Y));
        run.Loop.Frame(1f / 60f);
        var ring = run.Loop.FindIncludingInactive("JoyStick")!.Require<JoyStickRing>();
        var fillObject = run.Loop.FindIncludingInactive("JoyStick")!.FindDescendant("Fill")!;
        var fill = fillObject.Require<ScreenRect>();
        foreach (var s in new[] { 0.1f, 0.35f, 0.7f, 1f })
        {
            run.Loop.Input.Push(InputEvent.Move(press.X, press.Y - StageScene.JoyStickSize / 2f * s));
            run.Loop.RunFrames(2);
            // the disc's share of the scale is the strength, and the knob sits on its edge
            Assert.Equal(s, fill.SizeDelta.X * 31f / 32f / ring.heldSize, 2);
            var knob = run.Loop.FindIncludingInactive("Stick")!.Require<ScreenRect>().AnchoredPosition;
            Assert.Equal(s * ring.heldSize / 2f, knob.Length(), 0);
            var valid = s > 0.2f;
            Assert.Equal(valid ? ring.valid : ring.invalid, fillObject.Require<ImageWidget>().Color);
        }
        run.Loop.Input.Push(InputEvent.Up(press.X, press.Y));
        run.Loop.RunFrames(2);
        Assert.Equal(Color.Clear, fillObject.Require<ImageWidget>().Color);
    }
}

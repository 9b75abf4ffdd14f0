using System.Numerics;
using HopTower.Engine;
using HopTower.Npc;
using HopTower.Scenes;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Npc;

/// <summary>The townsfolk's speech bubbles in the real stage scene never cover the player, the aiming guide, the joystick or the first-climb note.</summary>
public sealed class BubblePlacementTests
{
    private static RectF Box(Camera cam, Vector3 feet, float halfWidth, float height)
    {
        var a = cam.WorldToScreen(feet - new Vector3(halfWidth, 0, 0));
        var b = cam.WorldToScreen(feet + new Vector3(halfWidth, height, 0));
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    // the elder stands at (2.8, 1) on the floor, a ledge (x 1..4, top 4) over him
    [Theory]
    [InlineData(-3f, 1f, 0f)]     // across the room
    [InlineData(1.8f, 1f, 0f)]    // right beside him
    [InlineData(2.8f, 1f, 0f)]    // in his place
    [InlineData(3.6f, 1f, 0f)]    // behind him, by the wall
    [InlineData(2.5f, 4f, 0f)]    // on the ledge over his head
    [InlineData(1.5f, 4f, 0f)]
    [InlineData(1.8f, 1f, 90f)]   // aiming straight up beside him
    [InlineData(2.5f, 4f, 60f)]   // aiming from the ledge, to the right
    [InlineData(2.5f, 4f, 120f)]  // and to the left
    [InlineData(0.5f, 1f, 45f)]
    [InlineData(1.8f, 1f, 0f, true)]   // the first-climb note is up
    [InlineData(2.5f, 4f, 0f, true)]
    public void The_bubble_keeps_off_the_player_the_guide_and_the_joystick(float x, float y, float aim, bool note = false)
    {
        using var run = new StageRun();
        run.Start();
        run.Teleport(x, y + 0.05f);
        run.Settle();

        var loop = run.Loop;
        var guide = loop.FindIncludingInactive("GuideRed")!;
        var joystick = loop.FindIncludingInactive("JoyStick")!.FindDescendant("Ring")!.Require<ScreenRect>(); // what shows of it
        if (aim > 0)
        {
            // press and drag the way opposite to the jump, at full strength
            var press = new Vector2(540, 1100);
            var rad = aim * MathF.PI / 180f;
            var drag = press - new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * StageScene.JoyStickSize / 2f;
            loop.Input.Push(InputEvent.Down(press.X, press.Y));
            loop.Frame(1f / 60f);
            loop.Input.Push(InputEvent.Move(drag.X, drag.Y));
            loop.Frame(1f / 60f);
            Assert.True(guide.ActiveInHierarchy, "the guide shows while aiming");
        }

        var hint = loop.FindIncludingInactive("FirstClimbHint")!.Require<ScreenRect>();
        Assert.True(hint.Object.ActiveInHierarchy, "a new run shows the first-climb note");
        if (!note) hint.Object.SetActive(false); // as once the first jump is made
        var elder = loop.FindIncludingInactive("NPC elder")!;
        var bubble = elder.FindDescendant("Bubble")!.Require<SpeechBubble>();
        var shownFrames = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            loop.Frame(1f / 60f);
            if (bubble.text is not { Enabled: true }) continue;
            shownFrames++;
            var cam = loop.MainCamera!;
            var rect = bubble.Object.Require<ScreenRect>().Rect;
            var player = Box(cam, run.Body.Object.Position, 0.5f, 1f);
            Assert.False(SpeechBubble.Overlaps(rect, player), $"the bubble {rect} covers the player {player}");
            Assert.False(SpeechBubble.Overlaps(rect, joystick.Rect), $"the bubble {rect} covers the joystick {joystick.Rect}");
            if (hint.Object.ActiveInHierarchy)
                Assert.False(SpeechBubble.Overlaps(rect, hint.Rect), $"the bubble {rect} covers the first-climb note {hint.Rect}");
            if (guide.ActiveInHierarchy)
                foreach (var dot in guide.Children)
                {
                    var c = cam.WorldToScreen(dot.Position);
                    Assert.False(rect.Contains(c), $"the bubble {rect} covers a guide dot at {c}");
                }
        }
        // standing, the bubble is not kept clear by hiding it: it finds a place in every one of
        // these cases (while aiming it may wait hidden when the guide leaves it no room)
        if (aim == 0 && !note) Assert.True(shownFrames == 30, $"the bubble showed in {shownFrames} of 30 frames");
    }

    private static (int, Vector2, bool, bool) StateOf(SpeechBubble b) =>
        (b.Placement, b.Object.Require<ScreenRect>().AnchoredPosition, b.text?.Enabled ?? false, b.background?.Enabled ?? false);

    /// <summary>
    /// The bubbles search for a place only while they have one on screen and something moved;
    /// after every frame of a walk past each speaker (standing, aiming, jumping, the note up and
    /// gone), a bubble's own placing and a search made anyway give the same place and looks.
    /// </summary>
    [Fact]
    public void A_bubble_that_skips_its_search_is_where_the_search_would_put_it()
    {
        using var run = new StageRun();
        run.Start();
        var loop = run.Loop;
        var bubbles = loop.FindBehaviours<SpeechBubble>();
        Assert.True(bubbles.Count > 1, "the stage has speakers");
        var hint = loop.FindIncludingInactive("FirstClimbHint")!;
        var frames = 0;
        var placed = 0;
        void Check(int count)
        {
            for (var f = 0; f < count; f++)
            {
                loop.Frame(1f / 60f);
                frames++;
                foreach (var b in bubbles)
                {
                    if (!b.Object.ActiveInHierarchy) continue;
                    b.Place(); // as its frame does, now that the frame's changes are all made
                    var lazy = StateOf(b);
                    b.Place(force: true);
                    Assert.Equal(lazy, StateOf(b));
                    if (lazy.Item1 >= 0) placed++;
                }
            }
        }
        var speakers = bubbles.Select(b => b.anchor!.Position).Where(p => p.Y < 2000).ToList();
        var turn = 0;
        foreach (var at in speakers)
        {
            run.Teleport(at.X + (turn++ % 2 == 0 ? -1.2f : 1.2f), at.Y + 0.3f);
            Check(40);
            if (turn == 3) hint.SetActive(false); // as after the first jump
            // aim, pull further, let go: the guide's dots move, then the player flies
            loop.Input.Push(InputEvent.Down(540, 1100));
            Check(1);
            loop.Input.Push(InputEvent.Move(500, 1250));
            Check(10);
            loop.Input.Push(InputEvent.Move(600, 1350));
            Check(10);
            loop.Input.Push(InputEvent.Up(600, 1350));
            Check(60);
        }
        Assert.True(placed > frames, $"bubbles were placed in {placed} checks over {frames} frames");
    }
}

using System.Numerics;
using HopTower.Engine;
using HopTower.Npc;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Tests.Stage;

namespace HopTower.Tests.Players;

/// <summary>The first-climb note, in the game's own stage, never covers the first platforms, the character, the guide or the joystick.</summary>
public sealed class FirstClimbNoteTests
{
    private const float Dt = 1f / 60f;

    /// <summary>What the note must leave in view, in canvas units, measured from the scene itself.</summary>
    private static List<(string What, RectF Box)> Kept(StageRun run, IReadOnlyList<(Vector2 Min, Vector2 Max)> platforms)
    {
        var cam = run.Loop.MainCamera!;
        RectF Box(Vector2 a, Vector2 b)
        {
            var p = cam.WorldToScreen(new Vector3(a, 0));
            var q = cam.WorldToScreen(new Vector3(b, 0));
            return new RectF(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Abs(q.X - p.X), MathF.Abs(q.Y - p.Y));
        }
        var kept = new List<(string, RectF)>();
        var feet = run.Body.Position;
        kept.Add(("the character", Box(feet - new Vector2(0.3f, 0), feet + new Vector2(0.3f, 0.9f))));
        foreach (var (min, max) in platforms) kept.Add(($"the platform at {min}..{max}", Box(min, max)));
        var guide = run.Loop.FindIncludingInactive("GuideRed")!;
        if (guide.ActiveInHierarchy)
            foreach (var part in guide.Children)
                if (part.Require<SpriteView>().Enabled)
                {
                    var c = cam.WorldToScreen(part.Position);
                    kept.Add(($"the guide's {part.Name} at {part.Position2}", new RectF(c.X - 20, c.Y - 20, 40, 40)));
                }
        var joystick = run.Loop.FindIncludingInactive("JoyStick")!;
        kept.Add(("the joystick's ring", joystick.FindDescendant("Ring")!.Require<ScreenRect>().Rect));
        kept.Add(("the knob", joystick.FindDescendant("Stick")!.Require<ScreenRect>().Rect));
        return kept;
    }

    /// <summary>The three lowest platform tops above the start, from the stage's own colliders.</summary>
    private static List<(Vector2, Vector2)> FirstPlatforms(StageRun run)
    {
        var feet = run.Body.Position;
        static IEnumerable<SceneObject> All(SceneObject o) => o.Children.SelectMany(c => All(c).Prepend(c));
        return All(run.Loop.FindIncludingInactive("Stage")!)
            .Where(o => o.ActiveInHierarchy && o.Layer == HopTower.GameLayers.Platform && o.Get<Collider>() is not null)
            .Select(o => o.Get<Collider>()!.WorldBounds)
            .Where(b => b.Max.Y > feet.Y + 0.3f && b.Max.Y < feet.Y + 16f)
            .OrderBy(b => b.Max.Y)
            .Take(3)
            .ToList();
    }

    private static void AssertClear(StageRun run, List<(Vector2, Vector2)> platforms, string when)
    {
        var note = run.Loop.FindIncludingInactive("FirstClimbHint")!;
        Assert.True(note.ActiveInHierarchy, $"{when}: the note is gone before the first jump");
        var text = note.FindDescendant("Text")!.Require<TextWidget>();
        if (!text.Enabled) return; // waiting for a clear place: it covers nothing
        var box = note.Require<ScreenRect>().Rect;
        Assert.True(box.X >= 0 && box.XMax <= Canvas.Width && box.Y >= 0 && box.YMax <= Canvas.Height, $"{when}: the note {box} leaves the screen");
        foreach (var (what, r) in Kept(run, platforms))
            Assert.False(SpeechBubble.Overlaps(box, r), $"{when}: the note {box} covers {what} {r}");
    }

    [Theory]
    [InlineData(387, 688)]
    [InlineData(540, 960)]
    public void The_note_covers_neither_the_first_platforms_nor_the_character_nor_the_aim(int width, int height)
    {
        using var run = new StageRun(packaged: true);
        run.Start();
        run.Settle();
        var platforms = FirstPlatforms(run);
        Assert.Equal(3, platforms.Count);
        var note = run.Loop.FindIncludingInactive("FirstClimbHint")!;
        // while the act's name shows at the start there may be no room; once it has gone there is
        var text = note.FindDescendant("Text")!.Require<TextWidget>();
        for (var f = 0; f < 600 && !(text.Enabled && !run.Loop.FindIncludingInactive("ActEnterPanel")!.ActiveInHierarchy); f++)
        {
            run.Loop.Frame(Dt);
            AssertClear(run, platforms, "standing, the act's name showing");
        }
        Assert.True(text.Enabled, "standing, the note finds a place");
        AssertClear(run, platforms, "standing");

        // a canvas point of the window's pixel grid (top-left pixels to the canvas's bottom-left units)
        var k = Canvas.Width / width;
        Vector2 Pixel(int px, int py) => new(px * k, Canvas.Height - py * k);
        var shown = 0;
        var tried = 0;
        // presses over the whole window, each pulled to several aims and strengths, held a few frames
        for (var py = height / 6; py < height * 5 / 6; py += height / 6)
            for (var px = width / 6; px < width; px += width / 3)
                foreach (var (aim, strength) in new[] { (60f, 0.9f), (120f, 0.6f), (90f, 1f), (165f, 0.4f), (20f, 1f) })
                {
                    var press = Pixel(px, py);
                    var r = aim * MathF.PI / 180f;
                    var pull = -new Vector2(MathF.Cos(r), MathF.Sin(r)) * StageScene.JoyStickSize / 2f * strength;
                    // the drag's end on the pixel grid too
                    var end = Pixel((int)MathF.Round(px + pull.X / k), (int)MathF.Round(py - pull.Y / k));
                    run.Loop.Input.Push(InputEvent.Down(press.X, press.Y));
                    run.Loop.Frame(Dt);
                    run.Loop.Input.Push(InputEvent.Move(end.X, end.Y));
                    for (var f = 0; f < 3; f++)
                    {
                        run.Loop.Frame(Dt);
                        AssertClear(run, platforms, $"pressed at pixel ({px}, {py}), aiming {aim}° at {strength}");
                    }
                    tried++;
                    if (note.FindDescendant("Text")!.Require<TextWidget>().Enabled) shown++;
                    // back to the press point: no jump, the note stays
                    run.Loop.Input.Push(InputEvent.Move(press.X, press.Y));
                    run.Loop.Input.Push(InputEvent.Up(press.X, press.Y));
                    run.Loop.RunFrames(2);
                    Assert.Equal(0, run.Player.jumpCount);
                }
        // the keys' aim: a full charge, the aim swept from one side to the other meanwhile
        var keys = run.Loop.FindIncludingInactive("TouchPanel")!.Require<KeyAimController>();
        keys.angle = KeyAimController.MinAngle;
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Space, true));
        run.Loop.RunFrames((int)(KeyAimController.ChargeSeconds / Dt) + 2);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Left, true));
        for (var f = 0; f < 120 && keys.angle < KeyAimController.MaxAngle; f++)
        {
            run.Loop.Frame(Dt);
            AssertClear(run, platforms, $"charged, aiming at {keys.angle}°");
            tried++;
            if (note.FindDescendant("Text")!.Require<TextWidget>().Enabled) shown++;
        }
        Assert.Equal(KeyAimController.MaxAngle, keys.angle);
        // the note hides only where nothing is clear; most aims leave it a place
        Assert.True(shown * 2 > tried, $"the note showed during {shown} of {tried} aims");
    }

    [Fact]
    public void The_note_goes_with_the_first_jump()
    {
        using var run = new StageRun(packaged: true);
        run.Start();
        run.Settle();
        var note = run.Loop.FindIncludingInactive("FirstClimbHint")!;
        Assert.True(note.ActiveSelf);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Space, true));
        run.Loop.RunFrames(10);
        Assert.True(note.ActiveSelf);
        run.Loop.Input.Push(InputEvent.KeyEvent(Key.Space, false));
        run.Loop.RunFrames(3);
        Assert.False(note.ActiveSelf);
    }
}

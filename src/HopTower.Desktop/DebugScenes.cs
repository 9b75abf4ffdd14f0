using HopTower.Localisation;
using System.Numerics;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// Host-only scenes for checking the window. "FontCheck" shows a Korean line in the upper
/// half and, in the lower half, the same number of '?' in the same places: when the Korean
/// glyphs are missing, raylib draws '?' for them and both halves look the same.
/// "InputCheck" has three grey panels that change colour on input: the top-left one turns
/// red when clicked, the bottom-right one green while the walk-left key holds it and blue once
/// let go, the bottom-left one yellow on the back key.
/// "DrawCheck" draws a 4×2 test picture (assets/Debug/check.png: red, green, blue, white over
/// yellow, cyan, magenta, black) as plain, mirrored and tiled sprites, sprites whose picture
/// is missing, two overlapping sprites in sorting order, and a white image under two panels
/// of half transparency each.
/// "SoundCheck" loops assets/Debug/beep.wav, plays it twice over itself and asks twice for a
/// clip that does not exist, then stops the loop on frame 5 and logs what it heard.
/// "ResizeCheck" turns the window into a 1000×1000 square on frame 2: a white canvas with a
/// magenta sprite at the world's origin and a red square in the canvas's top-left corner,
/// between black bars.
/// </summary>
public static class DebugScenes
{
    public const string FontCheck = "FontCheck";
    public const string InputCheck = "InputCheck";
    public const string DrawCheck = "DrawCheck";
    public const string SoundCheck = "SoundCheck";
    public const string ResizeCheck = "ResizeCheck";
    public const string MissingClip = "Sound/not_there";
    public const string CheckPicture = "Debug/check.png";
    public const string MissingPicture = "Debug/missing.png";
    public static readonly Color Idle = Color.Hex("#808080");
    public static readonly Color Clicked = Color.Hex("#ff0000");
    public static readonly Color Held = Color.Hex("#00ff00");
    public static readonly Color Released = Color.Hex("#0000ff");
    public static readonly Color Back = Color.Hex("#ffff00");
    public static string KoreanSample => Texts.In("ko", "debug.font_sample");
    public static string QuestionSample => new(KoreanSample.Select(c => c == ' ' ? ' ' : '?').ToArray());

    public static void Register(GameLoop loop)
    {
        loop.RegisterScene(FontCheck, BuildFontCheck);
        loop.RegisterScene(InputCheck, BuildInputCheck);
        loop.RegisterScene(DrawCheck, BuildDrawCheck);
        loop.RegisterScene(SoundCheck, BuildSoundCheck);
        loop.RegisterScene(ResizeCheck, BuildResizeCheck);
    }

    private static void BuildFontCheck(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add(new Camera { Background = Color.White });
        var canvas = loop.Create("Canvas");
        canvas.Add<ScreenRect>().Fill();
        Line(loop, canvas, "Korean", KoreanSample, 0.75f);
        Line(loop, canvas, "Question", QuestionSample, 0.25f);
    }

    private static void Line(GameLoop loop, SceneObject canvas, string name, string text, float height)
    {
        var o = loop.Create(name, canvas);
        o.Add<ScreenRect>().At(new Vector2(0.5f, height), Vector2.Zero, new Vector2(1000, 400), pivot: new Vector2(0.5f, 0.5f));
        o.Add(new TextWidget { Text = text, FontSize = 160, Color = Color.Black, Align = TextAlign.Center, Wrap = false });
    }

    private static void BuildInputCheck(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add(new Camera { Background = Color.Black });
        var canvas = loop.Create("Canvas");
        canvas.Add<ScreenRect>().Fill();

        var tap = Panel(loop, canvas, "Tap", new Vector2(0, 1));
        tap.Add(new ButtonWidget { OnClick = () => tap.Require<ImageWidget>().Color = Clicked });

        var walk = Panel(loop, canvas, "Walk", new Vector2(1, 0));
        walk.Add(new ButtonWidget
        {
            HotAction = InputAction.WalkLeft,
            OnPress = () => walk.Require<ImageWidget>().Color = Held,
            OnRelease = () => walk.Require<ImageWidget>().Color = Released,
        });

        var back = Panel(loop, canvas, "Back", new Vector2(0, 0));
        back.Add(new BackWatcher());
    }

    /// <summary>A grey 540×480 panel in a corner of the canvas.</summary>
    private static SceneObject Panel(GameLoop loop, SceneObject canvas, string name, Vector2 corner)
    {
        var o = loop.Create(name, canvas);
        o.Add<ScreenRect>().At(corner, Vector2.Zero, new Vector2(540, 480));
        o.Add(new ImageWidget { Color = Idle });
        return o;
    }

    private sealed class BackWatcher : Behaviour
    {
        protected override void OnFrame()
        {
            if (Input.BackPressedThisFrame) Require<ImageWidget>().Color = Back;
        }
    }

    private static void BuildDrawCheck(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add(new Camera { Background = Color.Black, OrthographicSize = 8f });
        var redGreen = new Sprite(CheckPicture, new PixelRect(0, 0, 2, 1), PixelsPerUnit: 1);
        var missing = new Sprite(MissingPicture, new PixelRect(0, 0, 16, 16));

        Sprite(loop, "Plain", new Vector3(-3, 4, 0)).Sprite = redGreen;
        var mirrored = Sprite(loop, "Mirrored", new Vector3(3, 4, 0));
        mirrored.Sprite = redGreen;
        mirrored.FlipX = true;
        var tiled = Sprite(loop, "Tiled", new Vector3(2, -4, 0));
        tiled.Sprite = redGreen;
        tiled.Size = new Vector2(4, 1);
        tiled.Tiled = true;

        var m = Sprite(loop, "Missing", Vector3.Zero);
        m.Sprite = missing;
        m.Size = new Vector2(2, 2);
        m.Color = Color.Hex("#ff00ff");
        var top = Sprite(loop, "Over", new Vector3(-3, -4, 0));
        top.Sprite = missing;
        top.Size = new Vector2(2, 2);
        top.Color = Color.Hex("#ff0000");
        top.SortingOrder = 5;
        var under = Sprite(loop, "Under", new Vector3(-3, -4, 0));
        under.Sprite = missing;
        under.Size = new Vector2(2, 2);
        under.Color = Color.Hex("#00ff00");
        under.SortingOrder = 1;

        var canvas = loop.Create("Canvas");
        canvas.Add<ScreenRect>().Fill();
        var outer = loop.Create("Outer", canvas);
        outer.Add<ScreenRect>().Fill();
        outer.Add(new PanelGroup { Alpha = 0.5f });
        var inner = loop.Create("Inner", outer);
        inner.Add<ScreenRect>().Fill();
        inner.Add(new PanelGroup { Alpha = 0.5f });
        var white = loop.Create("White", inner);
        white.Add<ScreenRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(200, 100));
        white.Add(new ImageWidget { Color = Color.White });
    }

    private static SpriteView Sprite(GameLoop loop, string name, Vector3 at)
    {
        var o = loop.Create(name);
        o.LocalPosition = at;
        return o.Add(new SpriteView());
    }

    private static void BuildSoundCheck(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add<Camera>();
        var o = loop.Create("Speaker");
        o.Add(new AudioSource { Clip = "Debug/beep", Loop = true });
        o.Add(new SoundProbe());
    }

    private sealed class SoundProbe : Behaviour
    {
        protected override void OnStart()
        {
            var source = Require<AudioSource>();
            Audio.Volume = 0.5f;
            source.Play();
            source.PlayOneShot("Debug/beep");
            source.PlayOneShot("Debug/beep");
            source.PlayOneShot(MissingClip);
            source.PlayOneShot(MissingClip);
        }

        protected override void OnFrame()
        {
            if (Time.FrameCount != 5) return;
            var source = Require<AudioSource>();
            Log.Info($"Sound check: loop playing {source.IsPlaying}, sound device {Game.Audio.Backend is not null}");
            source.Stop();
        }
    }

    private static void BuildResizeCheck(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add(new Camera { Background = Color.White });
        var m = Sprite(loop, "Missing", Vector3.Zero);
        m.Sprite = new Sprite(MissingPicture);
        m.Size = new Vector2(2, 2);
        m.Color = Color.Hex("#ff00ff");
        var canvas = loop.Create("Canvas");
        canvas.Add<ScreenRect>().Fill();
        var corner = loop.Create("Corner", canvas);
        corner.Add<ScreenRect>().At(new Vector2(0, 1), Vector2.Zero, new Vector2(100, 100));
        corner.Add(new ImageWidget { Color = Color.Hex("#ff0000") });
        corner.Add(new Resizer());
    }

    /// <summary>Changes the window's size from inside the game, as a user dragging its border would.</summary>
    private sealed class Resizer : Behaviour
    {
        protected override void OnFrame()
        {
            if (Time.FrameCount == 2 && !App.Headless) Raylib_cs.Raylib.SetWindowSize(1000, 1000);
        }
    }
}

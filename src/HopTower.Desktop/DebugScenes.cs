using System.Numerics;
using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// Host-only scenes for checking the window. "FontCheck" shows a Korean line in the upper
/// half and, in the lower half, the same number of '?' in the same places: when the Korean
/// glyphs are missing, raylib draws '?' for them and both halves look the same.
/// </summary>
public static class DebugScenes
{
    public const string FontCheck = "FontCheck";
    public const string KoreanSample = "한글 글꼴";
    public static readonly string QuestionSample = new(KoreanSample.Select(c => c == ' ' ? ' ' : '?').ToArray());

    public static void Register(GameLoop loop) => loop.RegisterScene(FontCheck, BuildFontCheck);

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
        o.Add<ScreenRect>().At(new Vector2(0.5f, height), Vector2.Zero, new Vector2(1000, 400));
        o.Add(new TextWidget { Text = text, FontSize = 160, Color = Color.Black, Align = TextAlign.Center, Wrap = false });
    }
}

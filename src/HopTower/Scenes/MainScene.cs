using System.Numerics;
using HopTower.Engine;

namespace HopTower.Scenes;

/// <summary>The menu scene "Main".</summary>
public static class MainScene
{
    public static void Build(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add<Camera>();
        var canvas = loop.Create("Canvas");
        canvas.Add<ScreenRect>().Fill();
        var sky = loop.Create("Sky", canvas);
        sky.Add<ScreenRect>().Fill();
        sky.Add(new ImageWidget { Color = Color.Hex("#7cc4f0") });
        var title = loop.Create("Title", canvas);
        title.Add<ScreenRect>().At(new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(1000, 300));
        title.Add(new TextWidget { Text = "HopTower", FontSize = 160, Color = Color.White, Shadow = Color.Hex("#2a4a80") });
    }
}

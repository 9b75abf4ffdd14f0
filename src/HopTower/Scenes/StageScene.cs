using HopTower.Engine;

namespace HopTower.Scenes;

/// <summary>The stage scene "Stage".</summary>
public static class StageScene
{
    public static void Build(GameLoop loop)
    {
        var cam = loop.Create("Main Camera");
        cam.Add<Camera>();
    }
}

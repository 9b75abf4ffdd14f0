/*
 * Maps each scene name to the method that builds its objects, after attaching the save notices, so
 * a loop can build either one by name.
 */
using HopTower.Engine;

namespace HopTower.Scenes;

/// <summary>Registers the game's scenes with a loop.</summary>
public static class GameScenes
{
    public const string Main = SceneNames.Main;
    public const string Stage = SceneNames.Stage;

    public static void Register(GameLoop loop)
    {
        Game.SaveNotices.Attach();
        loop.RegisterScene(Main, MainScene.Build);
        loop.RegisterScene(Stage, StageScene.Build);
    }
}

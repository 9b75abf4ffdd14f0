/*
 * The test draws the same moment of the stage twice, first from the sprite index and then by
 * walking over everything, and compares the two saved pictures. It drives the loop and the window
 * host by hand, one fixed step of 1/60 s at a time, so nothing moves between the two draws. The
 * same is done at three heights, and the number of sprites visited shows that the index also saves
 * work.
 */
using System.Numerics;
using HopTower.Database;
using HopTower.Engine;
using HopTower.Npc;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Stage;

namespace HopTower.Desktop.Tests;

/// <summary>
/// The stage in a real window at the bottom, in act 6 and at the top: the picture drawn from the
/// sprite index, with the bubbles where their own frames put them, is the picture of a walk over
/// every object with every bubble searched afresh, pixel for pixel.
/// </summary>
public sealed class DrawWalkTests
{
    [SkippableFact]
    public void The_indexed_draw_and_the_kept_bubbles_give_the_full_walks_picture()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        FontCache.RegisterAliases();
        var loop = new GameLoop(new AppInfo { DataPath = dir.File("data"), AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = "en" }, 7);
        GameScenes.Register(loop);
        loop.LoadSceneNow(GameScenes.Stage);
        // A tap queued before the first frame gets the stage past its loading wait.
        loop.Input.Push(InputEvent.Down(540, 960));
        loop.Input.Push(InputEvent.Up(540, 960));
        var codepoints = new Codepoints();
        codepoints.AddAssetTexts(loop.App.AssetsPath);
        try
        {
            // Declared inside the try block, the host is disposed before the finally block shuts
            // the loop down.
            using var host = new WindowHost(loop, codepoints, size: (360, 640));
            var player = loop.FindIncludingInactive("Player")!;
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    host.PollInput();
                    loop.Frame(1f / 60f);
                    host.EndFrame();
                }
            }
            // The player is enabled only once loading is over; the limit of 3000 frames keeps a
            // failed start from looping forever.
            for (var i = 0; i < 3000 && !player.Require<Player>().Enabled; i++) Frames(1);
            var start = player.Position;
            var places = new (string Name, Vector3 At)[]
            {
                ("bottom", start),
                ("act 6", new Vector3(start.X, ActTable.Bottom(6) + 3f, 0)),
                ("top", new Vector3(start.X, ActTable.Top - 4f, 0)),
            };
            var bubbles = loop.FindBehaviours<SpeechBubble>();
            foreach (var (name, at) in places)
            {
                player.Position = at;
                // Speed left from the last place would carry the player away from the new one.
                player.Require<Body>().Velocity = Vector2.Zero;
                // 90 frames are 1.5 s of play for the scene to settle around the new height.
                Frames(90);
                var indexed = dir.File(name + "-indexed.png");
                var walked = dir.File(name + "-walked.png");
                // From here to the second picture loop.Frame is not called, so a difference can
                // only come from the way of drawing.
                Assert.True(host.EndFrame(indexed));
                host.World.WalkEverything = true;
                // Forcing a new search drops the kept positions; inactive bubbles are not in the
                // picture.
                foreach (var b in bubbles) if (b.Object.ActiveInHierarchy) b.Place(force: true);
                Assert.True(host.EndFrame(walked));
                var visited = host.World.SpritesVisited;
                host.World.WalkEverything = false;
                // This draw saves no picture; it refreshes the count for the indexed way, which
                // must stay under half of the walk's.
                Assert.True(host.EndFrame());
                Assert.True(host.World.SpritesVisited < visited / 2, $"{name}: the index had {host.World.SpritesVisited} sprites looked at, the walk {visited}");
                var differ = Png.Load(indexed).Differences(Png.Load(walked));
                Assert.True(differ == 0, $"{name}: {differ} pixels differ between the indexed draw and the full walk");
            }
        }
        finally
        {
            loop.Shutdown();
            DB.Release();
        }
    }
}

/*
 * Runs a scene in a real window, opens its hidden panels and asks TextFit which texts do not fit.
 * The game loop and the window live in the test's own process, so the test can reach the scene's
 * objects directly. The pseudo-language rows look for texts that grow too long, and the English
 * and Korean rows hold the real texts to the same rule.
 */
using HopTower.Database;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Scenes;

namespace HopTower.Desktop.Tests;

/// <summary>
/// Every screen in the pseudo-language (every text accented, 40 % longer, bracketed) in a real
/// window at the smallest and the usual size: no text is cut or spills out of its box.
/// </summary>
public sealed class PseudoLanguageTests
{
    [SkippableTheory]
    [InlineData(GameScenes.Main, Texts.Pseudo, 387, 688)]
    [InlineData(GameScenes.Main, Texts.Pseudo, 540, 960)]
    [InlineData(GameScenes.Stage, Texts.Pseudo, 387, 688)]
    [InlineData(GameScenes.Stage, Texts.Pseudo, 540, 960)]
    [InlineData(GameScenes.Main, "en", 540, 960)]
    [InlineData(GameScenes.Stage, "en", 540, 960)]
    [InlineData(GameScenes.Main, "ko", 540, 960)]
    [InlineData(GameScenes.Stage, "ko", 540, 960)]
    public void No_text_is_cut_or_spills_out_of_its_box(string scene, string language, int width, int height)
    {
        Skip.IfNot(DesktopProcess.HasDisplay, DesktopProcess.NoDisplayReason);
        using var dir = new TempDir();
        FontCache.RegisterAliases();
        var loop = new GameLoop(new AppInfo { DataPath = dir.File("data"), AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = language });
        Directory.CreateDirectory(loop.App.DataPath);
        GameScenes.Register(loop);
        loop.LoadSceneNow(scene);
        // Filled before the window host is built, because the host takes the collection in its
        // constructor.
        var codepoints = new Codepoints();
        codepoints.AddAssetTexts(loop.App.AssetsPath);
        try
        {
            using var host = new WindowHost(loop, codepoints, size: (width, height));
            // Steps the game by a fixed 1/60 s per frame, so the state reached does not depend on
            // the machine's speed.
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    host.PollInput();
                    loop.Frame(1f / 60f);
                    host.EndFrame();
                }
            }
            Frames(3);
            // every panel once shown: each text has what it shows when open
            foreach (var o in loop.Objects.Where(o => !o.ActiveSelf && o.Get<ScreenRect>() is not null).ToArray()) o.SetActive(true);
            // The panels just switched on get frames of their own before their texts are measured.
            Frames(3);
            var texts = loop.FindBehaviours<TextWidget>().Where(t => t.Text.Length > 0).ToList();
            // With no texts found, the overflow check would pass without having tested anything.
            Assert.True(texts.Count > 10, $"only {texts.Count} texts");
            // Pseudo texts start with a bracket and the others must not, which proves that the
            // asked language is really shown.
            Assert.Equal(language == Texts.Pseudo, texts.Any(t => t.Text.StartsWith('[')));
            var overflows = TextFit.Overflows(loop, host.Painter);
            Assert.True(overflows.Count == 0, $"{overflows.Count} texts do not fit at {width}×{height}:\n" + string.Join("\n", overflows));
        }
        finally
        {
            // The host is disposed on leaving the try block, so the window closes before the loop
            // and the database; the temporary folder goes last.
            loop.Shutdown();
            DB.Release();
        }
    }
}

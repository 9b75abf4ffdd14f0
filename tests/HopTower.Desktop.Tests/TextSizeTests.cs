using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Scenes;

namespace HopTower.Desktop.Tests;

/// <summary>
/// Text sizes of the real scenes as the window draws them: the size times the font's glyph
/// scale, in canvas units (half a screen pixel each at the 540×960 window).
/// </summary>
public sealed class TextSizeTests
{
    /// <summary>
    /// The font's capitals stand 0.62 of the drawn size: 52 canvas units draw them 16 screen
    /// pixels high at the default window; the Korean exchange's rounding down may take a unit.
    /// </summary>
    private const float Smallest = 51f;

    private static Dictionary<string, (TextWidget Text, bool Exchanged)> Texts(string scene, string language, TempDir dir)
    {
        var loop = new GameLoop(new AppInfo { DataPath = dir.File(language + scene), AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = language });
        Directory.CreateDirectory(loop.App.DataPath);
        loop.MakeCurrent();
        GameScenes.Register(loop);
        loop.LoadSceneNow(scene);
        // every panel once shown, so each caption has met its exchange
        foreach (var o in loop.Objects.Where(o => !o.ActiveSelf).ToArray()) o.SetActive(true);
        var texts = new Dictionary<string, (TextWidget, bool)>();
        foreach (var o in loop.Objects)
        {
            var t = o.Get<TextWidget>();
            if (t is null) continue;
            var path = o.Name;
            for (var p = o.Parent; p is not null; p = p.Parent) path = p.Name + "/" + path;
            for (var n = 2; texts.ContainsKey(path); n++) path = $"{path}#{n}";
            texts[path] = (t, o.Get<LanuageExchangeComponent>()?.exchangeText.Length > 0);
        }
        return texts;
    }

    private static float Drawn(TextWidget t) => t.FontSize * FontCache.GlyphScale(t.Font);

    [Theory]
    [InlineData(GameScenes.Main)]
    [InlineData(GameScenes.Stage)]
    public void Every_text_is_readable_and_both_wordings_of_a_caption_stand_the_same_size(string scene)
    {
        using var dir = new TempDir();
        var en = Texts(scene, "en", dir);
        var ko = Texts(scene, "ko", dir);
        Assert.True(en.Count > 8, $"only {en.Count} texts in {scene}");

        foreach (var (path, (text, _)) in en.Concat(ko))
            Assert.True(Drawn(text) >= Smallest, $"{path} \"{text.Text}\" is drawn at {Drawn(text)}");

        var exchanged = 0;
        foreach (var (path, (text, wasExchanged)) in ko)
        {
            if (!wasExchanged) continue;
            exchanged++;
            var english = en[path].Text;
            Assert.NotEqual(english.Text, text.Text);
            Assert.InRange(Drawn(text) / Drawn(english), 0.97f, 1.03f);
        }
        if (scene == GameScenes.Main) Assert.True(exchanged >= 10, $"only {exchanged} captions were exchanged");
    }
}

/*
 * These tests fill a Codepoints set from its sources one after another (asset files, a scene's
 * texts, the strings of an assembly) and check which characters it then holds. Negative checks
 * show that a character was absent before its source was added, or that a file was not read.
 */
using HopTower.Engine;

namespace HopTower.Desktop.Tests;

/// <summary>The characters the fonts are baked with: from the packaged texts and from every text of the scene.</summary>
public sealed class CodepointsTests
{
    [Fact]
    public void Packaged_texts_and_scene_texts_bring_their_characters()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("Tables"));
        File.WriteAllText(dir.File("Tables/npc_script.csv"), "id,npc_id,text_ko,text_en\n1,1,안녕하세요,Hello\n");
        // This file sits beside the table with a character found nowhere else in the test, so its
        // absence later shows that the .bin file was passed over.
        File.WriteAllText(dir.File("Tables/ignored.bin"), "뷁");

        var cps = new Codepoints();
        Assert.True(cps.Contains('A') && cps.Contains('?') && cps.Contains('…'));
        cps.AddAssetTexts(dir.Path);
        Assert.All("안녕하세요", c => Assert.True(cps.Contains(c), $"{c} from the table"));
        Assert.False(cps.Contains('뷁'));

        var loop = new GameLoop(new AppInfo { DataPath = dir.Path, AssetsPath = dir.Path });
        var hidden = loop.Create("Hidden panel");
        // The emoji takes two UTF-16 units, so it is checked below as one code point through
        // ConvertToUtf32.
        hidden.Add(new TextWidget { Text = "설정 😀" });
        // An inactive object's text must count too, since it can be shown later.
        hidden.SetActive(false);
        loop.Overlay.ShowToast("뒤로");
        var version = cps.Version;

        Assert.True(cps.AddScene(loop));
        Assert.True(cps.Version > version);
        Assert.All("설정뒤로", c => Assert.True(cps.Contains(c), $"{c} from the scene"));
        Assert.True(cps.Contains(char.ConvertToUtf32("😀", 0)));
        Assert.False(cps.AddScene(loop)); // nothing new, nothing to bake again
    }

    [Fact]
    public void The_catalogue_and_the_code_bring_their_characters()
    {
        var cps = new Codepoints();
        // Absent at first, so the later hits must come from the added sources.
        Assert.False(cps.Contains('꼴'));
        Assert.False(cps.Contains('ħ'));
        cps.AddAssetTexts(AppInfo.DefaultAssetsPath()); // the text catalogue holds the Korean sample line
        _ = new GameLoop(new AppInfo { DataPath = Path.GetTempPath(), AssetsPath = AppInfo.DefaultAssetsPath() });
        Assert.All(DebugScenes.KoreanSample.Replace(" ", ""), c => Assert.True(cps.Contains(c), $"{c} from the catalogue"));
        cps.AddAssemblyStrings(typeof(HopTower.Localisation.Texts).Assembly); // the pseudo-language's letters
        Assert.All(HopTower.Localisation.Texts.PseudoOf("EeOoDdHhLlNni"), c => Assert.True(cps.Contains(c), $"{c} from the code"));
    }
}

/*
 * Checks how a text is found by name and language, how the pseudo language is made, and that the
 * packaged translations are complete. Texts is static and follows the current loop's language, so
 * each test that looks texts up makes a loop current first. Some tests then load a small table of
 * their own, and Dispose clears it again.
 */
using System.Text.RegularExpressions;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Menu;

public sealed class TextCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit disposes the class after each test case, so a table loaded by one case cannot reach
    /// the next.
    /// </summary>
    public void Dispose() => Texts.Reset();

    // the catalogue reads nothing from the data folder
    private static GameLoop Loop(string language) =>
        new(new AppInfo { DataPath = Path.GetTempPath(), AssetsPath = AppInfo.DefaultAssetsPath(), SystemLanguage = language });

    /// <summary>
    /// The last row has a comma in its name and a line break in its English, so both need quotes;
    /// its French cell is empty.
    /// </summary>
    private const string ThreeLanguages = "name,en,ko,fr\n" +
        "greet,Hello {0},안녕 {0},Bonjour {0}\n" +
        "only_en,Only English,,\n" +
        "\"two,lines\",\"one, two\nthree\",하나,\n";

    [Theory]
    [InlineData("en", "greet", "Hello Ann")]
    [InlineData("ko", "greet", "안녕 Ann")]
    [InlineData("fr", "greet", "Bonjour Ann")]
    [InlineData("de", "greet", "Hello Ann")]  // no column: English
    [InlineData("fr", "only_en", "Only English")] // an empty cell: English
    [InlineData("ko", "two,lines", "하나")]
    [InlineData("fr", "two,lines", "one, two\nthree")]
    [InlineData("en", "missing", "missing")] // an unknown name shows itself
    public void A_text_reads_in_the_device_language_else_in_english(string language, string name, string expected)
    {
        Loop(language).MakeCurrent();
        Texts.LoadFrom(ThreeLanguages);
        Assert.Equal(expected, Texts.Format(name, "Ann"));
    }

    /// <summary>
    /// Padding is worked out line by line: One has 3 letters, 1.2 rounds up to 2 marks, and Two
    /// gets its own 2. Hello with its space makes 6, so 2.4 becomes 3.
    /// </summary>
    [Theory]
    // letters outside {…} count; 40 % of them, rounded up, is the padding
    [InlineData("Hello {0}", "[Ħёłłø {0}~·~]")]
    [InlineData("Back", "[Back~·]")]
    [InlineData("One\nTwo", "[Øŋё~·\nTwø~·]")]
    [InlineData("", "[]")]
    public void The_pseudo_language_is_accented_longer_and_bracketed(string english, string expected)
    {
        Assert.Equal(expected, Texts.PseudoOf(english));
    }

    [Fact]
    public void The_pseudo_language_still_fills_in_values()
    {
        Loop(Texts.Pseudo).MakeCurrent();
        Texts.LoadFrom(ThreeLanguages);
        // Ann stays plain because the value goes in after the accents, and the padding is still
        // that of the bare text.
        Assert.Equal("[Ħёłłø Ann~·~]", Texts.Format("greet", "Ann"));
    }

    [Fact]
    public void Every_packaged_text_has_both_wordings_and_each_translation_fills_only_places_the_english_has()
    {
        Loop("en").MakeCurrent();
        Assert.Contains("en", Texts.Languages);
        Assert.Contains("ko", Texts.Languages);
        var names = Texts.Names.ToList();
        // Keeps the loop below from passing on a table that is nearly empty.
        Assert.True(names.Count > 50, $"only {names.Count} texts");
        static HashSet<string> Places(string t) => Regex.Matches(t, @"\{\d+\}").Select(m => m.Value).ToHashSet();
        foreach (var name in names)
        {
            var en = Texts.In("en", name);
            Assert.False(string.IsNullOrWhiteSpace(en), $"{name} has no English");
            // One Hangul syllable is enough, but a fall back to English would fail here.
            Assert.Matches("[가-힣]", Texts.In("ko", name));
            // The first argument is the larger set: a translation may leave out {0}, but may not
            // use {1} where the English has only {0}.
            foreach (var language in Texts.Languages) Assert.Subset(Places(en), Places(Texts.In(language, name)));
        }
    }
}

/*
 * Checks how menu texts are exchanged for Korean ones, both in the real menu and on single text
 * widgets fed from a small table. SET_LanguagePack is static, so tests that need known rows create
 * their loop first, then load Fixture into the pack, and only then add the exchange component,
 * which looks its text up in those rows. Dispose resets the pack after each test so that no rows
 * reach the next one. The remaining tests cover the pack's lookup methods and a start without any
 * pack.
 */
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Tests.Engine;

namespace HopTower.Tests.Menu;

public class LanguagePackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this reset runs after every theory row
    /// too.
    /// </summary>
    public void Dispose() => SET_LanguagePack.Reset();

    [Theory]
    [InlineData("en", "Click to Start", 84, "Options")]
    [InlineData("ko", "클릭하여 시작", 58, "설정")]
    [InlineData("fr", "클릭하여 시작", 58, "설정")] // every language but English reads Korean
    public void The_menu_captions_follow_the_device_language(string language, string start, int size, string options)
    {
        using var m = new MenuFixture(language).Start();
        var caption = m.Widget<TextWidget>("Menu Panel", "Start Text");
        Assert.Equal(start, caption.Text);
        Assert.Equal(size, caption.FontSize);
        Assert.Equal(language == "en" ? "Font/Default" : "Font/DOSMyungjo", caption.Font);
        Assert.Equal(options, m.Widget<TextWidget>("Menu Panel", "Option Button Text").Text);
        // Texts the code writes are not exchanged.
        m.Tap(m.In("Menu Panel", "Option Button"));
        m.Settle();
        Assert.Equal("Sound On V Off _", m.Widget<TextWidget>("Option Panel", "Sound Switch Text").Text);
        Assert.Equal(language == "en" ? "Back" : "돌아가기", m.Widget<TextWidget>("Option Panel", "Back Text").Text);
    }

    [Fact]
    public void Every_exchanged_text_of_the_menu_has_a_korean_wording_in_the_packaged_table()
    {
        // Start is not called here: rows are looked up by English wording, so the texts must be
        // read while they still carry it.
        using var m = new MenuFixture("ko");
        m.Loop.LoadSceneNow("Main");
        var texts = m.Loop.FindBehaviours<LanuageExchangeComponent>(includeInactive: true)
            .Select(c => c.Require<TextWidget>().Text).ToList();
        Assert.NotEmpty(texts);
        // The pattern catches both failures at once: no row with that English (null) and a row
        // whose Korean is empty.
        var missing = texts.Where(t => SET_LanguagePack.FindEntity(r => r.English == t) is not { Korean.Length: > 0 }).ToList();
        Assert.Empty(missing);
        Assert.Equal(SET_LanguagePack.Count, SET_LanguagePack.FindEntities().Select(r => r.Id).Distinct().Count());
    }

    /// <summary>
    /// Rows a and b share their English, c has an empty Korean field, and d needs CSV quoting: a
    /// comma inside quotes, and doubled quotes that stand for one.
    /// </summary>
    private const string Fixture = "name,Korean,English\n" +
                                   "a,가,Play\n" +
                                   "b,나,Play\n" +
                                   "c,,Quit\n" +
                                   "d,\"다, 라\",\"Say \"\"hi\"\"\"\n";

    /// <summary>
    /// The widget has to be there before the exchange component is added, since that component
    /// works on it. Callers check the result without running a frame, so the exchange must happen
    /// on adding.
    /// </summary>
    private static TextWidget Exchange(TestLoop t, string text, int size)
    {
        var o = t.Loop.Create("text");
        var w = o.Add(new TextWidget { Text = text, FontSize = size, Font = "Font/Default" });
        o.Add<LanuageExchangeComponent>();
        return w;
    }

    /// <summary>
    /// The new size drops its fraction instead of rounding: 15 × 0.7 = 10.5 gives 10, and 24 × 0.7
    /// = 16.8 gives 16. Where no wording is found, text, size and font all stay as they were.
    /// </summary>
    [Theory]
    [InlineData("Play", 20, "가", 14, true)]     // the first of two rows with the same English wins
    [InlineData("Play", 15, "가", 10, true)]
    [InlineData("Play", 24, "가", 16, true)]
    [InlineData("Say \"hi\"", 30, "다, 라", 21, true)]
    [InlineData("play", 20, "play", 20, false)]  // letter case counts
    [InlineData("Play ", 20, "Play ", 20, false)] // so does a trailing blank
    [InlineData("Quit", 20, "Quit", 20, false)]  // a row without Korean keeps the English
    [InlineData("Nothing", 20, "Nothing", 20, false)]
    public void A_text_takes_the_first_matching_korean_wording_at_seven_tenths_of_its_size(string text, int size, string shown, int shownSize, bool exchanged)
    {
        using var t = new TestLoop("ko");
        SET_LanguagePack.LoadFrom(Fixture);
        var w = Exchange(t, text, size);
        Assert.Equal(shown, w.Text);
        Assert.Equal(shownSize, w.FontSize);
        Assert.Equal(exchanged ? "Font/DOSMyungjo" : "Font/Default", w.Font);
    }

    [Theory]
    [InlineData("ko", "ko", true)]
    [InlineData("en", "en", false)]
    [InlineData("fr", "en", true)]   // the two rules part: the menu reads Korean, the stage English
    public void The_settings_and_the_menu_follow_their_own_language_rules(string device, string settings, bool menuKorean)
    {
        using var t = new TestLoop(device);
        SET_LanguagePack.LoadFrom(Fixture);
        Assert.Equal((settings, menuKorean), (Language.SettingsLanguage(device), Language.MenuUsesKorean(device)));
        // IsKorean goes with the settings rule, not the menu rule: on a French device it is false
        // although the menu reads Korean.
        Assert.Equal(settings == "ko", Language.IsKorean);
        Assert.Equal(menuKorean ? "가" : "Play", Exchange(t, "Play", 20).Text);
    }

    [Fact]
    public void On_an_english_device_nothing_changes_and_the_exchange_runs_only_once()
    {
        // The English loop is disposed before the Korean one is created, so the two never run side
        // by side.
        using (var en = new TestLoop("en"))
        {
            SET_LanguagePack.LoadFrom(Fixture);
            var w = Exchange(en, "Play", 20);
            Assert.Equal(("Play", 20, "Font/Default"), (w.Text, w.FontSize, w.Font));
        }
        using var ko = new TestLoop("ko");
        SET_LanguagePack.LoadFrom(Fixture);
        var k = Exchange(ko, "Play", 20);
        // Switching the object off and on gives the component a second chance to run; the size
        // must stay 14 and not shrink again to 9.
        k.Object.SetActive(false);
        k.Object.SetActive(true);
        Assert.Equal(("가", 14), (k.Text, k.FontSize));
    }

    [Fact]
    public void The_accessors_find_rows_by_name_position_identifier_and_predicate()
    {
        using var t = new TestLoop();
        SET_LanguagePack.LoadFrom(Fixture);
        Assert.Equal(4, SET_LanguagePack.Count);
        var b = SET_LanguagePack.GetEntity("b")!;
        // Positions count from zero, so 1 is the second row. Assert.Same asks for the very same
        // object from each accessor, not an equal copy.
        Assert.Same(b, SET_LanguagePack.GetEntity(1));
        Assert.Same(b, SET_LanguagePack.GetEntity(b.Id));
        // Four rows fill positions 0 to 3; the position just past the end gives null and does not
        // throw.
        Assert.Null(SET_LanguagePack.GetEntity(4));
        Assert.Equal(new[] { "a", "b" }, SET_LanguagePack.FindEntities(r => r.English == "Play").Select(r => r.name));
        // The comparison swaps x and y to sort downwards, an order that differs from the table's
        // own and so proves the sort ran. The null arguments leave all four rows in.
        Assert.Equal(new[] { "d", "c", "b", "a" },
            SET_LanguagePack.FindEntities(null, null, (x, y) => string.CompareOrdinal(y.name, x.name)).Select(r => r.name));
        var seen = new List<string>();
        // The predicate leaves out c, whose Korean is empty.
        SET_LanguagePack.ForEachEntity(r => seen.Add(r.name), r => r.Korean.Length > 0);
        Assert.Equal(new[] { "a", "b", "d" }, seen);
        // A new row goes to the end, at position 4, which was null above.
        var n = SET_LanguagePack.NewEntity();
        n.English = "New";
        Assert.Same(n, SET_LanguagePack.GetEntity(4));
    }

    [Fact]
    public void A_missing_pack_leaves_the_texts_english_and_says_so()
    {
        var assets = Path.Combine(Path.GetTempPath(), "hoptower-noassets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(assets);
        try
        {
            // Clearing the log first keeps a message from an earlier test from satisfying the
            // check at the end.
            Log.ClearRecent();
            // The loop is built directly so that its assets path can point at the empty folder;
            // the device is Korean, so an exchange would be due if the pack were there.
            var loop = new GameLoop(new AppInfo { DataPath = assets, AssetsPath = assets, SystemLanguage = "ko" });
            var o = loop.Create("text");
            var w = o.Add(new TextWidget { Text = "Touch to Start", FontSize = 84 });
            o.Add<LanuageExchangeComponent>();
            Assert.Equal(("Touch to Start", 84), (w.Text, w.FontSize));
            Assert.True(Log.Contains("Language pack 'Tables/language_pack' is missing"));
        }
        finally { Directory.Delete(assets, true); }
    }
}

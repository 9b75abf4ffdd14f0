/*
 * Drives the settings panel by taps in a running menu and checks that each change reaches the
 * audio, the app's language or the host's window size at once. Open walks from the start menu
 * through the option panel to the settings. A change of language builds the menu again, so the
 * language test lets it settle and calls Open anew before each further tap.
 */
using HopTower.Engine;
using HopTower.Game;
using HopTower.UI;

namespace HopTower.Tests.Menu;

/// <summary>The desktop settings: applied at once, the sound switch still the master, the language chosen beside the device's.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// Needs the start menu on screen. The check at the end makes a failed way in show up here and
    /// not at a later tap.
    /// </summary>
    private static void Open(MenuFixture f)
    {
        f.Tap(f.Object("Option Button"));
        f.Settle();
        f.Tap(f.In("Option Panel", "Settings Button"));
        Assert.True(f.Object("Settings Panel").ActiveSelf);
    }

    [Fact]
    public void Volumes_change_in_steps_at_once_and_the_sound_switch_stays_the_master()
    {
        using var f = new MenuFixture().Start();
        Open(f);
        var audio = f.Loop.Audio;
        for (var i = 0; i < 4; i++) f.Tap(f.In("Settings Panel", "Music Down"));
        f.Tap(f.In("Settings Panel", "Effects Down"));
        // Each tap is worth 10 points from 100: four leave music at 60, one leaves effects at 90.
        // The audio holds these as fractions, the host as whole percents.
        Assert.Equal((0.6f, 0.9f), (audio.MusicVolume, audio.EffectsVolume));
        Assert.Equal("Music 60 %", f.Widget<TextWidget>("Settings Panel", "Music Text").Text);
        // Twelve steps up from 90 would reach 210 without the upper limit.
        for (var i = 0; i < 12; i++) f.Tap(f.In("Settings Panel", "Effects Up"));
        Assert.Equal(100, f.Loop.Host.EffectsVolume); // no further than full

        // the Part's switch: off silences everything, whatever the mix; its stored value is the Part's
        f.Tap(f.In("Settings Panel", "Back Button"));
        // The sound switch is on the option panel, hence the step back first.
        f.Tap(f.In("Option Panel", "Sound Button"));
        Assert.Equal(0f, audio.Volume);
        Assert.Equal(0f, GameManager.Instance.gameSet.Sound);
        // The switch works on the overall volume alone, so the music level is still there when
        // sound returns.
        Assert.Equal(0.6f, audio.MusicVolume);
    }

    /// <summary>
    /// The round is the same for both devices. On a Korean one the first tap still moves on, from
    /// the device's setting to Korean chosen by name.
    /// </summary>
    [Theory]
    [InlineData("en", "Language: Device (English)")]
    [InlineData("ko", "언어: 기기 설정 (한국어)")]
    public void A_language_chosen_beside_the_devices_builds_the_menu_again_in_it(string device, string first)
    {
        using var f = new MenuFixture(device).Start();
        Open(f);
        Assert.Equal(first, f.Widget<TextWidget>("Settings Panel", "Language Text").Text);
        // the device's, then Korean, then English
        f.Tap(f.In("Settings Panel", "Language Button"));
        f.Loop.RunFrames(2);
        Assert.Equal("ko", f.Loop.App.SystemLanguage);
        f.Settle();
        Assert.Equal("클릭하여 시작", f.Widget<TextWidget>("Menu Panel", "Start Text").Text);
        Open(f);
        f.Tap(f.In("Settings Panel", "Language Button"));
        f.Loop.RunFrames(2);
        Assert.Equal("en", f.Loop.App.SystemLanguage);
        f.Settle();
        Assert.Equal("Click to Start", f.Widget<TextWidget>("Menu Panel", "Start Text").Text);
        Open(f);
        // A language chosen by name is shown without the word Device.
        Assert.Equal("Language: English", f.Widget<TextWidget>("Settings Panel", "Language Text").Text);
        f.Tap(f.In("Settings Panel", "Language Button"));
        f.Loop.RunFrames(2);
        Assert.Equal(device, f.Loop.App.SystemLanguage); // the device's again
        Assert.Equal("", f.Loop.Host.Language);
    }

    [Fact]
    public void The_window_size_steps_through_the_offered_sizes_and_back()
    {
        using var f = new MenuFixture().Start();
        f.Loop.Host.WindowSizes = [(387, 688), (441, 784), (540, 960)];
        // Starting at the middle size makes three taps cover a step up, the wrap from the last
        // size to the first, and the return to the start.
        f.Loop.Host.NoteWindowSize((441, 784));
        Open(f);
        var seen = new List<(int, int)>();
        for (var i = 0; i < 3; i++)
        {
            f.Tap(f.In("Settings Panel", "Window Size Button"));
            seen.Add(f.Loop.Host.WindowSize);
        }
        Assert.Equal([(540, 960), (387, 688), (441, 784)], seen);
        Assert.Equal("Window: 441 × 784", f.Widget<TextWidget>("Settings Panel", "Window Size Text").Text);
    }
}

/*
 * Drives the real main menu frame by frame and checks its timing: panel fades, blinking captions,
 * sounds, the cover before the stage, the touch particle and the drifting sky. Most tests start a
 * MenuFixture, trigger a switch by a tap or by SwitchForPanel, and then either sample each frame
 * or call Settle to wait for the end. A full switch takes about four seconds, two to fade out and
 * two to fade in, so the sampling loops run a little longer than that. Panels and captions are
 * addressed by their index in the manager's arrays, and CaptionFor links the two.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.UI;

namespace HopTower.Tests.Menu;

public class MainMenuTests
{
    private const string Option = "Option Panel";
    private const string Menu = "Menu Panel";

    /// <summary>
    /// The state of one frame, with T in seconds since the tap; Done holds the manager's
    /// menuAnimation flag.
    /// </summary>
    private sealed record Sample(double T, bool MenuActive, float MenuAlpha, bool OptionActive, float OptionAlpha, float CaptionAlpha, bool Done);

    private static float Group(SceneObject o) => o.Require<PanelGroup>().Alpha;

    [Fact]
    public void A_switch_fades_out_in_four_steps_then_fades_in_in_four_steps_while_the_caption_blinks()
    {
        using var m = new MenuFixture();
        m.Start();
        var menu = m.Object(Menu);
        var option = m.Object(Option);
        var caption = m.Widget<TextWidget>(Menu, "Option Button Text");
        var samples = new List<Sample>();

        m.Tap(m.In(Menu, "Option Button"));
        var t0 = m.Now; // the tap is handled in that frame, at its time
        // 300 frames at 1/60 s make 5 s, which covers the switch of 4 s and some rest after it.
        for (var i = 0; i < 300; i++)
        {
            // The sample is taken before the frame runs, so the first one shows the state the tap
            // itself left, at T = 0.
            samples.Add(new Sample(m.Now - t0, menu.ActiveSelf, Group(menu), option.ActiveSelf, Group(option), caption.Color.A, m.Manager.menuAnimation));
            m.Loop.Frame(MenuFixture.Dt);
        }
        // Takes the first sample at or after t; the small tolerance absorbs the rounding of summed
        // frame times.
        Sample At(double t) => samples.First(s => s.T >= t - 1e-4);

        // Fade out of the menu, 0.3 every 0.5 s; the option panel appears only once the menu is gone.
        var expectedOut = new[] { (0.25, 1f), (0.75, 0.7f), (1.25, 0.4f), (1.75, 0.1f) };
        // The times lie midway between the half-second steps, so a frame more or less cannot
        // change the expected alpha. A fourth step from 0.1 ends the fade at 2 s.
        foreach (var (t, alpha) in expectedOut)
        {
            var s = At(t);
            Assert.True(s.MenuActive && !s.OptionActive, $"at {t}");
            Assert.Equal(alpha, s.MenuAlpha, 3);
        }
        // The fade-in starts at 2 s from alpha 0; its fourth step would reach 1.2 but is held at
        // 1.
        var expectedIn = new[] { (2.25, 0f), (2.75, 0.3f), (3.25, 0.6f), (3.75, 0.9f), (4.25, 1f) };
        foreach (var (t, alpha) in expectedIn)
        {
            var s = At(t);
            Assert.True(!s.MenuActive && s.OptionActive, $"at {t}");
            Assert.Equal(alpha, s.OptionAlpha, 3);
        }
        Assert.False(At(3.9).Done);
        // The flag rises twice: for one frame between the two fades, and for good once the fade-in is over.
        var rises = samples.Where((s, i) => i > 0 && s.Done && !samples[i - 1].Done).Select(s => s.T).ToArray();
        Assert.Equal(2, rises.Length);
        // Each rise may come up to one frame late, because the flag can change only when a frame
        // runs.
        Assert.InRange(rises[0], 2.0 - 1e-4, 2.0 + MenuFixture.Dt + 1e-4);
        Assert.InRange(rises[1], 4.0 - 1e-4, 4.0 + MenuFixture.Dt + 1e-4);

        // Caption of the pressed control: off and on four times, 0.2 s each, then it stays on.
        for (var k = 0; k < 4; k++)
        {
            // The caption is off from 0.2 to 0.4 s, and again every 0.4 s. The checks hit the
            // middle of each phase: for k = 3, off at 1.5 s and on at 1.7 s.
            Assert.Equal(0f, At(0.3 + 0.4 * k).CaptionAlpha);
            Assert.Equal(1f, At(0.5 + 0.4 * k).CaptionAlpha);
        }
        Assert.All(samples.Where(s => s.T > 1.61), s => Assert.Equal(1f, s.CaptionAlpha));
        Assert.Equal(1f, At(0.1).CaptionAlpha);
    }

    [Fact]
    public void The_switch_at_start_up_is_silent_and_later_switches_play_the_selection_sound()
    {
        using var m = new MenuFixture();
        m.Start();
        Assert.Equal(0, m.Loop.Audio.CountPlayed("Sound/select"));
        Assert.True(m.Loop.Audio.WasPlayed("Sound/bgm_menu"));
        // The menu came up by fading in straight away: nothing was shown before it.
        Assert.All(m.Manager.buttonTextObjects, c => Assert.Equal(1f, c.Color.A));
        // The host draws a shadow at its own alpha; a blinking caption must have none.
        Assert.All(m.Manager.buttonTextObjects, c => Assert.Null(c.Shadow));

        m.Tap(m.In(Menu, "Stats Button"));
        // Tap runs one frame only, so the sound has to start with the press and not after the
        // fade.
        Assert.Equal(1, m.Loop.Audio.CountPlayed("Sound/select"));
        m.Settle();
        m.Tap(m.In("Stats Panel", "Back Button"));
        m.Settle();
        Assert.Equal(2, m.Loop.Audio.CountPlayed("Sound/select"));
        Assert.True(m.Object(Menu).ActiveSelf);
        Assert.False(m.Object("Stats Panel").ActiveSelf);
    }

    /// <summary>
    /// The last value is the index in buttonTextObjects of the caption that blinks, with -1 for
    /// none.
    /// </summary>
    [Theory]
    [InlineData("option", "Option Panel", 1)]
    [InlineData("stats", "Stats Panel", 2)]
    [InlineData("playgoogle", "PlayGoogle Panel", 3)]
    [InlineData("credit", "Credit Panel", 4)]
    [InlineData("menu", "Menu Panel", -1)] // the menu fades out and comes back; nothing blinks
    [InlineData("nowhere", null, 0)] // an unknown key only fades the menu out: the start caption blinks
    public void Each_key_leads_to_its_panel_and_blinks_the_caption_the_table_gives(string key, string? shown, int blinking)
    {
        using var m = new MenuFixture();
        m.Start();
        var captions = m.Manager.buttonTextObjects;
        var blinked = new HashSet<int>();
        m.Manager.SwitchForPanel(key);
        var menuWentAway = false;
        // 280 frames are about 4.7 s, long enough for both fades.
        for (var i = 0; i < 280; i++)
        {
            m.Loop.Frame(MenuFixture.Dt);
            for (var c = 0; c < captions.Length; c++)
                if (captions[c].Color.A == 0f) blinked.Add(c);
            // Either sign counts, hidden or fully transparent, because with the key "menu" the
            // same panel goes out and comes back.
            if (!m.Object(Menu).ActiveSelf || Group(m.Object(Menu)) == 0f) menuWentAway = true;
        }
        Assert.True(menuWentAway);
        Assert.Equal(blinking < 0 ? Array.Empty<int>() : new[] { blinking }, blinked.Order().ToArray());
        var active = m.Manager.panelObjects.Where(p => p.ActiveSelf).Select(p => p.Name).ToArray();
        Assert.Equal(shown is null ? Array.Empty<string>() : new[] { shown }, active);
        // The flag must end up raised even when no panel is shown; otherwise a caller waiting for
        // the end of the switch would never go on.
        Assert.True(m.Manager.menuAnimation);
    }

    [Fact]
    public void Leaving_a_sub_panel_blinks_its_back_caption_and_only_the_highest_active_panel_fades()
    {
        using var m = new MenuFixture();
        m.Start();
        m.Manager.SwitchForPanel("credit");
        m.Settle();
        var credit = m.Object("Credit Panel");
        var back = m.Widget<TextWidget>("Credit Panel", "Back Text");
        // Back captions follow the four menu captions and the start caption: 5 + panel index, so
        // Credit, panel 3, has 8.
        Assert.Same(m.Manager.buttonTextObjects[8], back);

        // A second panel below it switched on by hand stays on: only the last active one is the shown one.
        m.Object(Option).SetActive(true);
        m.Tap(m.In("Credit Panel", "Back Button"));
        var sawBlink = false;
        for (var i = 0; i < 260; i++)
        {
            m.Loop.Frame(MenuFixture.Dt);
            sawBlink |= back.Color.A == 0f;
        }
        Assert.True(sawBlink);
        Assert.False(credit.ActiveSelf);
        Assert.True(m.Object(Option).ActiveSelf);
        Assert.True(m.Object(Menu).ActiveSelf);
    }

    [Fact]
    public void The_start_control_covers_the_menu_in_five_steps_and_asks_for_the_stage_two_and_a_half_seconds_later()
    {
        using var m = new MenuFixture();
        m.Start();
        var fade = m.Object("Fade");
        var cover = fade.Require<ImageWidget>();
        // Alpha is set to 0 in both colours compared, so the loop can check that the fade changes
        // nothing but alpha.
        var rgb = cover.Color with { A = 0 };
        var startCaption = m.Manager.buttonTextObjects[0];
        var played = m.Loop.Audio.CountPlayed("Sound/select");

        m.Tap(540, 1150); // over the menu, clear of its buttons: the start control
        var t0 = m.Now;
        Assert.Equal(played + 1, m.Loop.Audio.CountPlayed("Sound/select"));
        Assert.True(fade.ActiveSelf);
        var alphas = new SortedDictionary<double, float>();
        var blinked = false;
        // The loop ends when the stage is asked for; the 5 s limit keeps a missing load from
        // hanging the test, and the NotNull check then fails.
        while (m.StageLoadedAt is null && m.Now - t0 < 5)
        {
            // The dictionary sorts by time, so CoverAt finds the earliest sample at or after t.
            alphas[Math.Round(m.Now - t0, 3)] = cover.Color.A;
            blinked |= startCaption.Color.A == 0f;
            Assert.Equal(rgb, cover.Color with { A = 0 });
            m.Loop.Frame(MenuFixture.Dt);
        }

        Assert.NotNull(m.StageLoadedAt);
        // Five steps of 0.5 s, from alpha 0 to 0.8, give the 2.5 s before the load.
        Assert.InRange(m.StageLoadedAt!.Value - t0, 2.5 - 1e-4, 2.5 + 1e-3);
        Assert.True(blinked);
        float CoverAt(double t) => alphas.First(p => p.Key >= t).Value;
        Assert.Equal(0f, CoverAt(0.25), 3);
        Assert.Equal(0.2f, CoverAt(0.75), 3);
        Assert.Equal(0.4f, CoverAt(1.25), 3);
        Assert.Equal(0.6f, CoverAt(1.75), 3);
        Assert.Equal(0.8f, CoverAt(2.25), 3);
        Assert.Equal("Stage", m.Loop.SceneName);
    }

    [Fact]
    public void A_touch_moves_the_particle_to_the_touch_point_and_plays_it()
    {
        using var m = new MenuFixture();
        m.Start();
        m.Manager.SwitchForPanel("credit"); // a panel without controls under the touch
        m.Settle();
        var effect = m.Object("Particle System").Require<ParticleEffect>();
        Assert.False(effect.IsPlaying);
        m.Tap(200, 1700);
        Assert.True(effect.Count > 0);
        // Particles may already have moved or spread within the tap's frame, so a distance of 40
        // is allowed.
        Assert.All(effect.Particles.ToArray(), p => Assert.True(Vector2.Distance(p.Position, new Vector2(200, 1700)) < 40, $"{p.Position}"));
        var rect = m.Object("Particle System").Require<ScreenRect>();
        Assert.Equal(new Vector2(200, 1700), rect.PivotOnCanvas);
    }

    [Fact]
    public void The_sky_drifts_one_picture_width_every_hundred_seconds()
    {
        using var m = new MenuFixture();
        m.Start();
        var sky = m.Loop.FindBehaviour<MainBackgroundController>()!;
        Assert.Equal(new Vector2(0.01f, 0), sky.skyMoveOffset);
        var before = sky.skyImage!.TextureOffset.X;
        m.Run(10f);
        // 0.01 picture widths a second for 10 s move the offset by 0.1.
        Assert.Equal(before + 0.1f, sky.skyImage.TextureOffset.X, 3);
        Assert.Equal(0f, sky.skyImage.TextureOffset.Y);
        Assert.Same(m.Object("Sky").Require<ImageWidget>(), sky.skyImage);
    }

    [Fact]
    public void Caption_table_maps_every_pair_of_panels()
    {
        // out 0..3 → back captions 5..8; out 4 (the menu) → in + 1 for in -1..3; nothing else blinks.
        var cases = new (int o, int i, int caption)[]
        {
            (0, 4, 5), (1, 4, 6), (2, 4, 7), (3, 4, 8), (0, -1, 5),
            (4, -1, 0), (4, 0, 1), (4, 1, 2), (4, 2, 3), (4, 3, 4),
            (4, 4, -1), (4, 5, -1), (-1, 4, -1), (5, 4, -1),
        };
        // For example, leaving panel 2 for the menu (4) gives 5 + 2 = 7, and leaving the menu for
        // panel 2 gives 2 + 1 = 3. Pairs outside the two ranges give -1.
        foreach (var (o, i, caption) in cases) Assert.Equal(caption, MainManager.CaptionFor(o, i));
    }
}

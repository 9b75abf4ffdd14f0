/*
 * Checks the stage's panels by their timing: the pause controls, the act banner and the ending.
 * The tests start a StageRun, advance the loop and sample alpha, position or scene name at chosen
 * moments. Activation is what resets a panel, so reopening restores the pause controls and starts
 * the banner over. The pause controls and the ending finish by loading Main.
 */
using HopTower.Engine;
using HopTower.Players;
using HopTower.Scenes;
using HopTower.Tests.Stage;
using HopTower.UI;

namespace HopTower.Tests.Panels;

public class PanelTests
{
    [Theory]
    [InlineData("OutButton", "BackButton")]
    [InlineData("BackButton", "OutButton")]
    public void A_pause_control_blinks_its_caption_twice_then_returns_to_the_menu(string pressed, string other)
    {
        using var run = new StageRun();
        run.Start();
        var loop = run.Loop;
        loop.Find("PauseButton")!.Require<ButtonWidget>().Click();
        loop.RunFrames(1);
        var panel = loop.Find("PanelPause")!;
        var control = panel.FindDescendant(pressed)!.Require<ButtonWidget>();
        var caption = panel.FindDescendant(pressed)!.FindDescendant("Caption")!.Require<TextWidget>();
        var otherControl = panel.FindDescendant(other)!.Require<ButtonWidget>();
        var resume = panel.FindDescendant("ResumeButton")!.Require<ButtonWidget>();
        // Half alpha is a value the blink does not set itself, so the first sample proves that
        // nothing changes before 0.2 s, and the last that the caption ends at full alpha.
        caption.Color = caption.Color.WithAlpha(0.5f);
        var selects = loop.Audio.CountPlayed("Sound/select");

        control.Click();
        Assert.False(otherControl.Interactable);
        Assert.True(control.Interactable);
        // "Keep climbing" waits too: closing the panel now would stop the blink and "Main" would never load
        Assert.False(resume.Interactable);
        resume.Click();
        Assert.True(panel.ActiveSelf);
        // One more sound, not two: the click on the disabled resume button was ignored.
        Assert.Equal(selects + 1, loop.Audio.CountPlayed("Sound/select"));

        var alphas = new List<float>();
        for (var t = 0; t < 8; t++)
        {
            loop.RunSeconds(0.1f);
            alphas.Add(caption.Color.A);
        }
        // off at 0.2 s and 0.6 s, on at 0.4 s and 0.8 s
        Assert.Equal(new[] { 0.5f, 0f, 0f, 1f, 1f, 0f, 0f, 1f }, alphas);
        // The last sample falls at 0.8 s, when the blink has just ended; the scene changes within
        // the next three frames.
        Assert.Equal(GameScenes.Stage, loop.SceneName);
        loop.RunFrames(3);
        Assert.Equal(GameScenes.Main, loop.SceneName);
    }

    [Fact]
    public void Reopening_the_pause_panel_makes_both_controls_usable_again()
    {
        using var run = new StageRun();
        run.Start();
        var loop = run.Loop;
        var panel = loop.FindIncludingInactive("PanelPause")!;
        panel.SetActive(true);
        // Leaves this control disabled, as pressing the other one would, without running the
        // blink, which would load the menu.
        panel.FindDescendant("BackButton")!.Require<ButtonWidget>().Interactable = false;
        panel.FindDescendant("ResumeButton")!.Require<ButtonWidget>().Click();
        Assert.False(panel.ActiveSelf);
        loop.Find("PauseButton")!.Require<ButtonWidget>().Click();
        Assert.True(panel.FindDescendant("BackButton")!.Require<ButtonWidget>().Interactable);
        Assert.True(panel.FindDescendant("OutButton")!.Require<ButtonWidget>().Interactable);
    }

    [Theory]
    [InlineData("ko", "제1막  바람개비 들판")]
    [InlineData("en", "Act 1  Pinwheel Meadow")]
    public void The_banner_names_the_act_in_the_settings_language(string language, string expected)
    {
        using var run = new StageRun(language);
        run.Start();
        var banner = run.Loop.Find("ActEnterPanel")!;
        Assert.Equal(expected, banner.FindDescendant("ActName")!.Require<TextWidget>().Text);
    }

    [Fact]
    public void The_banner_fades_in_holds_fades_out_and_starts_over_on_a_new_act()
    {
        using var run = new StageRun();
        run.Start();
        var loop = run.Loop;
        var banner = loop.Find("ActEnterPanel")!;
        var text = banner.FindDescendant("ActName")!.Require<TextWidget>();

        loop.RunSeconds(1.5f);
        var midFade = text.Color.A;
        // At an even pace, 0.3 to 0.5 after 1.5 s means a fade-in of three to five seconds, so the
        // banner is still fading when the act changes.
        Assert.InRange(midFade, 0.3f, 0.5f);

        // a new act while the banner is still fading: the new name from the start
        run.Player.actId = 7;
        // The banner takes the act's name on activation, so actId must be set before it is
        // switched off and on.
        banner.SetActive(false);
        banner.SetActive(true);
        Assert.Equal("Act 7  Storm Clouds", text.Text);
        Assert.Equal(0f, text.Color.A);

        var shownFor = 0f;
        // The 20 s bound ends the loop should the banner stay active; the range check then fails.
        while (banner.ActiveSelf && shownFor < 20f)
        {
            loop.RunFrames(1);
            shownFor += 1f / 60f;
        }
        Assert.InRange(shownFor, 8.3f, 9.0f);
        Assert.Equal(0f, text.Color.A);
    }

    [Fact]
    public void The_ending_plays_the_theme_fades_in_raises_the_credits_and_waits_eleven_seconds()
    {
        using var run = new StageRun();
        run.Start();
        var loop = run.Loop;
        var ending = loop.FindIncludingInactive("PanelEnding")!;
        var group = ending.Require<PanelGroup>();
        var credits = ending.FindDescendant("Credits")!;
        var thanks = ending.FindDescendant("ThankYou")!;
        var music = loop.Find("StageManager")!.Require<AudioSource>();

        ending.SetActive(true);
        Assert.False(loop.FindIncludingInactive("LeftButton")!.ActiveSelf);
        Assert.False(loop.FindIncludingInactive("RightButton")!.ActiveSelf);
        Assert.Equal("Sound/bgm_ending", music.Clip);
        Assert.True(music.Loop && music.IsPlaying);
        Assert.False(credits.ActiveSelf || thanks.ActiveSelf);

        loop.RunSeconds(0.52f);
        Assert.Equal(0.3f, group.Alpha, 3);
        Assert.True(loop.RunUntil(() => credits.ActiveSelf, 200));
        Assert.Equal(1f, group.Alpha);

        var rect = credits.Require<ScreenRect>();
        // Measured from here, as the credits may already have moved by the time they are seen
        // active: 60 frames at 1.5 make 90.
        var y0 = rect.AnchoredPosition.Y;
        loop.RunFrames(60);
        Assert.Equal(90f, rect.AnchoredPosition.Y - y0, 2); // 1.5 a frame at 60 frames a second

        Assert.True(loop.RunUntil(() => thanks.ActiveSelf, 5000));
        Assert.True(rect.AnchoredPosition.Y >= 600f);
        // 10.9 s and then 0.2 s more put the change of scene between 10.9 and 11.1 s after the
        // thanks appear.
        loop.RunSeconds(10.9f);
        Assert.Equal(GameScenes.Stage, loop.SceneName);
        Assert.True(music.IsPlaying);
        loop.RunSeconds(0.2f);
        Assert.Equal(GameScenes.Main, loop.SceneName);
    }
}

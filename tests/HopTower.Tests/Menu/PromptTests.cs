/*
 * Checks that prompts change their wording with the input device used last, in the menu and in the
 * stage, in English and Korean. Use sends a harmless press from a device and runs frames so that
 * the texts can follow; Back sends that device's own way of going back. The theories then compare
 * the start text, sound hint, exit toast, pause line, loading text and first-climb note. The last
 * test covers rebound keys and the return to the mouse wording.
 */
using HopTower.Engine;
using HopTower.Game;
using HopTower.Tests.Stage;
using HopTower.UI;

namespace HopTower.Tests.Menu;

/// <summary>Every text that names a control speaks of the device used last, in both languages.</summary>
public class PromptTests
{
    /// <summary>
    /// "mouse" matches no case and sends nothing, so it relies on the mouse wording being in force
    /// at the start. Each press is paired with its release so that no key stays held for later
    /// steps.
    /// </summary>
    private static void Use(GameLoop loop, string device)
    {
        switch (device)
        {
            case "key":
                loop.Input.Push(InputEvent.KeyEvent(Key.F5, true)); // bound to nothing
                loop.Input.Push(InputEvent.KeyEvent(Key.F5, false));
                break;
            case "pad":
                loop.Input.Push(InputEvent.PadEvent(PadButton.Select, true));
                loop.Input.Push(InputEvent.PadEvent(PadButton.Select, false));
                break;
        }
        loop.Frame(MenuFixture.Dt);
        loop.Frame(MenuFixture.Dt);
    }

    /// <summary>
    /// Runs only one frame, so the exit toast has to appear in the frame that handles the press.
    /// </summary>
    private static void Back(GameLoop loop, string device)
    {
        if (device == "pad")
        {
            loop.Input.Push(InputEvent.PadEvent(PadButton.B, true));
            loop.Input.Push(InputEvent.PadEvent(PadButton.B, false));
        }
        else loop.Input.Push(InputEvent.BackKey());
        loop.Frame(MenuFixture.Dt);
    }

    /// <summary>
    /// The wording uses the label printed on the pad, not the name in PadButton: Back pushes
    /// PadButton.B for every family, and the toast calls it B, ○ or, for Nintendo, A.
    /// </summary>
    [Theory]
    [InlineData("mouse", "en", PadFamily.Generic, "Click to Start", "Click to switch the sound on or off", "Press Esc twice to quit the game", "Paused — click or press P to continue")]
    [InlineData("key", "en", PadFamily.Generic, "Press Enter to Start", "Press Enter to switch the sound on or off", "Press Esc twice to quit the game", "Paused — press P to continue")]
    [InlineData("pad", "en", PadFamily.Generic, "Press A to Start", "Press A to switch the sound on or off", "Press B twice to quit the game", "Paused — press Start to continue")]
    [InlineData("pad", "en", PadFamily.PlayStation, "Press × to Start", "Press × to switch the sound on or off", "Press ○ twice to quit the game", "Paused — press Options to continue")]
    [InlineData("mouse", "ko", PadFamily.Generic, "클릭하여 시작", "클릭하여 소리를 켜고 끕니다", "두번 탭하면 게임이 종료됩니다", "일시 정지 — 계속하려면 클릭하거나 P 키를 누르세요")]
    [InlineData("key", "ko", PadFamily.Generic, "Enter 키를 눌러 시작", "Enter 키로 소리를 켜고 끕니다", "두번 탭하면 게임이 종료됩니다", "일시 정지 — 계속하려면 P 키를 누르세요")]
    [InlineData("pad", "ko", PadFamily.Nintendo, "B 버튼을 눌러 시작", "B 버튼으로 소리를 켜고 끕니다", "A 버튼을 두 번 누르면 게임이 종료됩니다", "일시 정지 — 계속하려면 + 버튼을 누르세요")]
    public void The_menu_the_exit_toast_and_the_pause_name_the_device_in_hand(string device, string language, PadFamily family, string start, string soundHint, string exit, string pause)
    {
        using var f = new MenuFixture(language).Start();
        // The family is set before Use, so the texts are already written with its labels when the
        // pad takes over.
        f.Loop.Input.PadFamily = family;
        Use(f.Loop, device);
        Assert.Equal(start, f.Widget<TextWidget>("Menu Panel", "Start Text").Text);
        Assert.Equal(pause, Prompts.PauseLine(f.Loop.Input, padLost: false));

        // The panel is switched on directly, without the fade; the second Use gives its hint, now
        // active, frames in which to follow the device.
        f.Object("Option Panel").SetActive(true);
        Use(f.Loop, device);
        Assert.Equal(soundHint, f.Widget<TextWidget>("Option Panel", "Sound Hint").Text);
        // The panel must be off again before Back, because the exit toast is expected from the
        // bare menu.
        f.Object("Option Panel").SetActive(false);
        f.Loop.RunFrames(2);

        Back(f.Loop, device);
        Assert.Equal(exit, f.Loop.Overlay.CurrentToast?.Text);
    }

    [Theory]
    [InlineData("mouse", "en", "Click to skip", "press P to pause", "Mouse:")]
    [InlineData("key", "en", "Press Enter or Space to skip", "press P to pause", "Keys:")]
    [InlineData("pad", "en", "Press A to skip", "press Start to pause", "Gamepad:")]
    [InlineData("mouse", "ko", "클릭하면 건너뜁니다", "P 키를 누르세요", "마우스:")]
    [InlineData("key", "ko", "Enter 또는 Space 키를 누르면 건너뜁니다", "P 키를 누르세요", "키보드:")]
    [InlineData("pad", "ko", "A 버튼을 누르면 건너뜁니다", "Start 버튼을 누르세요", "게임패드:")]
    public void The_stage_names_the_device_in_hand(string device, string language, string skip, string menuHint, string firstLine)
    {
        using var run = new StageRun(language);
        run.Build();
        Use(run.Loop, device);
        Assert.Equal(skip, run.Loop.FindIncludingInactive("LoadingSkip")!.Require<TextWidget>().Text);
        // the loading wait ends with the device's own press
        switch (device)
        {
            // The key must be one that ends the wait; the F5 sent by Use is bound to nothing and
            // leaves the loading text up to be read.
            case "key": run.Loop.Input.Push(InputEvent.KeyEvent(Key.Enter, true)); run.Loop.Input.Push(InputEvent.KeyEvent(Key.Enter, false)); break;
            case "pad": run.Loop.Input.Push(InputEvent.PadEvent(PadButton.A, true)); run.Loop.Input.Push(InputEvent.PadEvent(PadButton.A, false)); break;
            default: run.Loop.Input.Push(InputEvent.Down(540, 960)); run.Loop.Input.Push(InputEvent.Up(540, 960)); break;
        }
        // The player becoming enabled marks the end of loading; the limit of 2000 frames makes a
        // press that was ignored fail the test.
        Assert.True(run.Loop.RunUntil(() => run.Player.Enabled, 2000));
        run.Loop.RunFrames(3);

        var note = run.Loop.FindIncludingInactive("FirstClimbHint")!;
        Assert.True(note.ActiveSelf);
        var lines = note.FindDescendant("Text")!.Require<TextWidget>().Text.Split('\n');
        Assert.StartsWith(firstLine, lines[1]); // the device in hand first, the others below
        Assert.Equal(4, lines.Length);

        var panel = run.Loop.FindIncludingInactive("PanelPause")!;
        panel.SetActive(true);
        // One frame is enough for the pause panel's hint to take the current device's wording.
        run.Loop.RunFrames(1);
        Assert.Contains(menuHint, panel.FindDescendant("Hint")!.Require<TextWidget>().Text);
    }

    [Fact]
    public void The_scenes_wording_comes_back_with_the_mouse_and_a_rebound_key_is_named()
    {
        using var f = new MenuFixture().Start();
        var start = f.Widget<TextWidget>("Menu Panel", "Start Text");
        // Confirm gets two keys and the prompt names the first, so Space is expected and not
        // Enter. The change comes before Use so that the text is written with the new binding.
        f.Loop.Input.Bindings.SetKeys(InputAction.Confirm, [Key.Space, Key.Enter]);
        Use(f.Loop, "key");
        Assert.Equal("Press Space to Start", start.Text);
        f.Object("Credit Panel").SetActive(true); // a press on its backdrop starts nothing
        f.Loop.RunFrames(1);
        // This tap is what makes the mouse the last device used; the frames after it let the start
        // text go back to the scene's own wording.
        f.Tap(500, 1500);
        f.Object("Credit Panel").SetActive(false);
        f.Loop.RunFrames(2);
        Assert.Equal("Click to Start", start.Text);
    }
}

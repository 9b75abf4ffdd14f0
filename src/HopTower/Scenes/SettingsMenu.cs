/*
 * Builds the settings panel as a tree of scene objects and hands its behaviour to one
 * SettingsPanel component. Build makes the hidden panel first, then the rows, whose clicks call
 * SettingsPanel methods and whose text widgets are stored in its fields. The control that shows
 * the panel comes last, so those fields are filled before a click can open it. Text and Button
 * create the single widgets; no state is kept here between calls.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.UI;
using static HopTower.Scenes.MenuStyle;

namespace HopTower.Scenes;

/// <summary>The options panel's Settings control and the panel it opens: volumes, window, vertical sync, language.</summary>
public static class SettingsMenu
{

    /// <summary>Builds the panel (hidden) over the options and its opening control in <paramref name="optionsBox"/>.</summary>
    public static SceneObject Build(GameLoop loop, SceneObject optionsBox, Vector2 openAt)
    {
        // The panel hangs under its own root instead of optionsBox, and only the panel is switched
        // on and off; the root stays as created.
        var root = loop.Create("SettingsCanvas");
        root.Add(new ScreenRect { CanvasOrder = 30 }).Fill();
        var panel = loop.Create("Settings Panel", root);
        panel.Add<ScreenRect>().Fill();
        // Covers the whole canvas at 0.6 opacity and stays a pointer target, so touches beside the
        // box don't reach the options beneath.
        panel.Add(new ImageWidget { Color = new Color(0.02f, 0.03f, 0.08f, 0.6f) });
        panel.SetActive(false);
        var box = loop.Create("Box", panel);
        box.Add<ScreenRect>().At(Middle, new Vector2(0, -40), new Vector2(960, 1500));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f });
        Text(loop, box, "Heading", new Vector2(0, 620), new Vector2(860, 110), Texts.Get("settings.title"), 80, Gold);

        var settings = panel.Add(new SettingsPanel());
        // The buttons' inner edges lie at 340 − 75 = 265 and the text reaches 250, which leaves 15
        // units between them. The text starts empty.
        TextWidget Volume(string name, float y, Action down, Action up)
        {
            Button(loop, box, name + " Down", new Vector2(-340, y), new Vector2(150, 120), "-", 64).OnClick = down;
            Button(loop, box, name + " Up", new Vector2(340, y), new Vector2(150, 120), "+", 64).OnClick = up;
            return Text(loop, box, name + " Text", new Vector2(0, y), new Vector2(500, 100), "", 56, Ink);
        }
        settings.musicText = Volume("Music", 460, settings.MusicDown, settings.MusicUp);
        settings.effectsText = Volume("Effects", 310, settings.EffectsDown, settings.EffectsUp);
        // The whole row is the button and its caption shows the value. The caption is found by the
        // name Button gives it, so the two must agree.
        TextWidget Row(string name, float y, Action click)
        {
            var b = Button(loop, box, name + " Button", new Vector2(0, y), new Vector2(820, 120), "", 54);
            b.OnClick = click;
            return b.Object.FindDescendant("Caption")!.Require<TextWidget>();
        }
        settings.fullScreenText = Row("Full Screen", 160, settings.ToggleFullScreen);
        settings.windowText = Row("Window Size", 10, settings.NextWindowSize);
        // Renamed only after Row has returned, because Row's search needs the name "Caption".
        settings.windowText.Object.Name = "Window Size Text";
        settings.vsyncText = Row("VSync", -140, settings.ToggleVSync);
        settings.languageText = Row("Language", -290, settings.NextLanguage);
        settings.languageText.Object.Name = "Language Text";
        Text(loop, box, "Note", new Vector2(0, -450), new Vector2(860, 130),
            Texts.Get("settings.note"), 52, Ink);

        var back = Button(loop, box, "Back Button", new Vector2(0, -620), new Vector2(440, 120), Texts.Get("common.back"), 60);
        back.OnClick = () => panel.SetActive(false);
        // Leaves the same way as the Back button: the panel is hidden, not destroyed, and the same
        // objects serve the next opening.
        panel.Add(new BackCloses { OnBack = () => { panel.SetActive(false); return true; } });

        var open = Button(loop, optionsBox, "Settings Button", openAt, new Vector2(780, 100), Texts.Get("settings.open"), 52);
        open.OnClick = () => panel.SetActive(true);
        return panel;
    }

    private static TextWidget Text(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string text, int fontSize, Color color)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(Middle, at, size);
        return o.Add(new TextWidget { Text = text, Font = Font, FontSize = fontSize, Color = color, Shadow = Color.Hex("#1b2a4acc") });
    }

    private static ButtonWidget Button(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string caption, int fontSize)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(Middle, at, size);
        o.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Button), SliceBorder = 6, SliceScale = 4f });
        var b = o.Add(new ButtonWidget { Navigable = true });
        var t = loop.Create("Caption", o);
        t.Add<ScreenRect>().Fill();
        t.Add(new TextWidget { Text = caption, Font = Font, FontSize = fontSize, Color = PanelInk });
        return b;
    }
}

/*
 * Builds the practice panel on a canvas of its own and the menu button that opens it. Each act
 * button passes its act number to the PracticePanel component, which also receives the buttons and
 * captions by index. Back and the back key both just hide the panel.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Localisation;
using HopTower.Racing;
using HopTower.UI;
using static HopTower.Scenes.MenuStyle;

namespace HopTower.Scenes;

/// <summary>The menu's Practice control and the panel it opens: a button per act, live for the acts reached.</summary>
public static class PracticeMenu
{

    /// <summary>Builds the panel (hidden) and its opening control on <paramref name="menu"/>; returns the opening control.</summary>
    public static ButtonWidget Build(GameLoop loop, SceneObject menu)
    {
        // Not a child of the menu, so the menu's active state and group alpha do not carry over to
        // the panel.
        var root = loop.Create("PracticeCanvas");
        root.Add(new ScreenRect { CanvasOrder = 40 }).Fill();
        var panel = loop.Create("Practice Panel", root);
        panel.Add<ScreenRect>().Fill();
        panel.Add(new ImageWidget { Color = new Color(0.02f, 0.03f, 0.08f, 0.6f) }); // takes every click behind it
        panel.SetActive(false);

        var box = loop.Create("Box", panel);
        box.Add<ScreenRect>().At(Middle, new Vector2(0, -40), new Vector2(940, 1240));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f });
        Text(loop, box, "Heading", new Vector2(0, 540), new Vector2(860, 110), Texts.Get("practice.title"), 84, Gold);
        var hint = Text(loop, box, "Hint", new Vector2(0, 430), new Vector2(860, 110), "", 52, Ink);

        var practice = panel.Add(new PracticePanel { hintText = hint });
        for (var act = 1; act <= RunSplits.Acts; act++)
        {
            // Acts 1 to 5 fill the left column and 6 to 10 the right. Act 7 gives column 1 and row
            // 1, so x is 215 and y is 300 - 130 = 170.
            var column = (act - 1) / 5;
            var row = (act - 1) % 5;
            var (button, caption) = Button(loop, box, $"Act {act} Button", new Vector2(column == 0 ? -215 : 215, 300 - row * 130), new Vector2(400, 110),
                Texts.Format("practice.act_button", act), 56);
            // A for loop shares one variable among its lambdas; without this copy each button
            // would start the act number left after the loop ended.
            var a = act;
            button.OnClick = () => practice.Begin(a);
            practice.actButtons[act - 1] = button;
            practice.actTexts[act - 1] = caption;
        }
        var (back, _) = Button(loop, box, "Back Button", new Vector2(0, -500), new Vector2(440, 120), Texts.Get("common.back"), 60);
        back.OnClick = () => panel.SetActive(false);
        panel.Add(new BackCloses { OnBack = () => { panel.SetActive(false); return true; } });

        // The zero position is provisional; the caller moves the returned control into place.
        var (open, _) = Button(loop, menu, "Practice Button", Vector2.Zero, new Vector2(470, 120), Texts.Get("practice.title"), 54);
        open.OnClick = () => panel.SetActive(true);
        return open;
    }

    private static TextWidget Text(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string text, int fontSize, Color color) =>
        ControlsMenu.Text(loop, parent, name, at, size, text, fontSize, color);

    private static (ButtonWidget, TextWidget) Button(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string caption, int fontSize) =>
        ControlsMenu.Button(loop, parent, name, at, size, caption, fontSize);
}

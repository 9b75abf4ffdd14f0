using HopTower.Localisation;
using System.Numerics;
using HopTower.Engine;
using HopTower.UI;
using static HopTower.Scenes.MenuStyle;

namespace HopTower.Scenes;

/// <summary>The menu's Controls control and the panel it opens: every binding, and the keys to rebind.</summary>
public static class ControlsMenu
{
    private static readonly Color Dim = Color.Hex("#c9b98f");

    // two lines a row inside the 1040-wide box: the action and its keys, then the mouse and the pad
    private static readonly (float X, float W) Left = (-250, 480);
    private static readonly (float X, float W) Right = (262, 500);
    private const int Size = 52;
    // a row: the action and its keys on one line, then up to two lines of mouse and pad
    private const float Line = 56, Pitch = 158;
    // the rows share the height that nine rows of the full pitch take
    private static readonly float RowPitch = MathF.Min(Pitch, Pitch * 9 / InputBindings.Rebindable.Length);

    /// <summary>Builds the panel (hidden) and its opening control on <paramref name="menu"/>.</summary>
    public static SceneObject Build(GameLoop loop, SceneObject menu)
    {
        var root = loop.Create("ControlsCanvas");
        root.Add(new ScreenRect { CanvasOrder = 40 }).Fill();
        var panel = loop.Create("Controls Panel", root);
        panel.Add<ScreenRect>().Fill();
        panel.Add(new ImageWidget { Color = new Color(0.02f, 0.03f, 0.08f, 0.6f) }); // takes every click behind it
        panel.SetActive(false);

        var box = loop.Create("Box", panel);
        box.Add<ScreenRect>().At(Middle, Vector2.Zero, new Vector2(1076, 1912));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f });

        var y = 880f;
        Text(loop, box, "Heading", new Vector2(0, y), new Vector2(900, 90), Texts.Get("controls.title"), 72, Gold);
        y -= 76;
        // what each line of a row holds
        Text(loop, box, "Column 1", new Vector2(Left.X, y), new Vector2(Left.W, Line), Texts.Get("controls.column1"), Size, Gold, TextAlign.Left);
        Text(loop, box, "Column 2", new Vector2(Right.X, y), new Vector2(Right.W, Line), Texts.Get("controls.column2"), Size, Gold);
        y -= 70;

        var controls = panel.Add(new ControlsPanel());
        foreach (var action in InputBindings.Rebindable)
        {
            Text(loop, box, action + " Name", new Vector2(Left.X, y), new Vector2(Left.W, Line), ControlsPanel.ActionName(action), Size, Ink, TextAlign.Left);
            var (button, keys) = Button(loop, box, action + " Keys", new Vector2(Right.X, y), new Vector2(Right.W, 74), "", Size);
            var a = action;
            button.OnClick = () => controls.BeginRebind(a);
            var mouse = Text(loop, box, action + " Mouse", new Vector2(Left.X, y - 40 - Line), new Vector2(Left.W, 2 * Line), Or(ControlsPanel.MouseText(action)), Size, Dim, TextAlign.TopLeft, 0.95f);
            // one line, clear of the next row's keys: it is a control too, and must not lie under another
            var pad = Text(loop, box, action + " Pad", new Vector2(Right.X, y - 64), new Vector2(Right.W, Line), "", Size, Dim, TextAlign.Center, 0.95f);
            // the pad's buttons are a control too: pressed, it waits for a pad button
            pad.RaycastTarget = true;
            pad.Object.Add(new ButtonWidget { Navigable = true, OnClick = () => controls.BeginPadRebind(a) });
            controls.rows.Add(new ControlsPanel.Row { action = action, keysText = keys, padText = pad, mouseText = mouse, keysButton = button.Object.Get<ImageWidget>() });
            y -= RowPitch;
        }
        // the menus themselves: not rebindable
        Text(loop, box, "Menus Name", new Vector2(Left.X, y), new Vector2(Left.W, Line), Texts.Get("controls.menus"), Size, Ink, TextAlign.Left);
        Text(loop, box, "Menus Keys", new Vector2(Right.X, y), new Vector2(Right.W, Line), "↑ ↓ ← → / Enter", Size, Ink);
        Text(loop, box, "Menus Mouse", new Vector2(Left.X, y - Line), new Vector2(Left.W, Line), Texts.Get("controls.menus_mouse"), Size, Dim, TextAlign.Left);
        Text(loop, box, "Menus Pad", new Vector2(Right.X, y - Line), new Vector2(Right.W, Line), Texts.Get("controls.menus_pad"), Size, Dim);
        controls.hintText = Text(loop, box, "Hint", new Vector2(0, -812), new Vector2(1000, 110), "", Size, Ink, TextAlign.Center, 1f);

        var (reset, _) = Button(loop, box, "Reset Button", new Vector2(-250, -906), new Vector2(440, 88), Texts.Get("controls.reset"), 54);
        reset.OnClick = controls.ResetKeys;
        var (back, _) = Button(loop, box, "Back Button", new Vector2(250, -906), new Vector2(440, 88), Texts.Get("common.back"), 54);
        back.OnClick = () => panel.SetActive(false);
        // Esc while a key is awaited cancels the key, not the panel
        panel.Add(new BackCloses { OnBack = () => { if (controls.capturing is not null) return false; panel.SetActive(false); return true; } });

        var (open, _) = Button(loop, menu, "Controls Button", new Vector2(0, 0), new Vector2(470, 120), Texts.Get("controls.title"), 54);
        open.Object.Require<ScreenRect>().At(new Vector2(0.5f, 0f), new Vector2(-250, 90), new Vector2(470, 120), Middle); // practice on its right
        open.OnClick = () => panel.SetActive(true);
        return panel;
    }

    private static string Or(string s) => s.Length == 0 ? "—" : s;

    internal static TextWidget Text(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string text, int fontSize, Color color,
        TextAlign align = TextAlign.Center, float lineSpacing = 1.15f)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(Middle, at, size);
        return o.Add(new TextWidget { Text = text, Font = Font, FontSize = fontSize, Color = color, Align = align, LineSpacing = lineSpacing, Shadow = Color.Hex("#1b2a4acc") });
    }

    internal static (ButtonWidget, TextWidget) Button(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string caption, int fontSize)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(Middle, at, size);
        o.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Button), SliceBorder = 6, SliceScale = 4f });
        var b = o.Add(new ButtonWidget { Navigable = true });
        var t = loop.Create("Caption", o);
        t.Add<ScreenRect>().Fill();
        var text = t.Add(new TextWidget { Text = caption, Font = Font, FontSize = fontSize, Color = PanelInk });
        return (b, text);
    }
}

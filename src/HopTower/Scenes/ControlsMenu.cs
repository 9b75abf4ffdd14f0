using System.Numerics;
using HopTower.Engine;
using HopTower.UI;

namespace HopTower.Scenes;

/// <summary>The menu's Controls control and the panel it opens: every binding, and the keys to rebind.</summary>
public static class ControlsMenu
{
    private const string Font = ResourceNames.KoreanFont;
    private static readonly Color Ink = Color.Hex("#fff8e8");
    private static readonly Color Gold = Color.Hex("#ffd66b");
    private static readonly Color Dim = Color.Hex("#c9b98f");
    private static readonly Color PanelInk = Color.Hex("#3b2a1a");
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    // column centres and widths inside the 1020-wide box
    private static readonly (float X, float W)[] Columns = [(-345, 270), (-90, 250), (150, 220), (375, 230)];

    /// <summary>Builds the panel (hidden) and its opening control on <paramref name="menu"/>.</summary>
    public static SceneObject Build(GameLoop loop, SceneObject menu, bool korean)
    {
        var root = loop.Create("ControlsCanvas");
        root.Add(new ScreenRect { CanvasOrder = 40 }).Fill();
        var panel = loop.Create("Controls Panel", root);
        panel.Add<ScreenRect>().Fill();
        panel.Add(new ImageWidget { Color = new Color(0.02f, 0.03f, 0.08f, 0.6f) }); // takes every click behind it
        panel.SetActive(false);

        var box = loop.Create("Box", panel);
        box.Add<ScreenRect>().At(Middle, Vector2.Zero, new Vector2(1040, 1560));
        box.Add(new ImageWidget { Sprite = new Sprite(ResourceNames.Panel), SliceBorder = 8, SliceScale = 4f });

        var y = 690f;
        Text(loop, box, "Heading", new Vector2(0, y), new Vector2(900, 110), korean ? "조작" : "Controls", 80, Gold);
        y -= 110;
        string[] heads = korean ? ["", "키보드", "마우스", "게임패드"] : ["", "Keyboard", "Mouse", "Gamepad"];
        for (var c = 1; c < 4; c++) Text(loop, box, "Column " + c, new Vector2(Columns[c].X, y), new Vector2(Columns[c].W, 60), heads[c], 36, Gold);
        y -= 90;

        var controls = panel.Add(new ControlsPanel());
        foreach (var action in InputBindings.Rebindable)
        {
            Text(loop, box, action + " Name", new Vector2(Columns[0].X, y), new Vector2(Columns[0].W, 96), ControlsPanel.ActionName(action, korean), 32, Ink, TextAlign.Left);
            var (button, keys) = Button(loop, box, action + " Keys", new Vector2(Columns[1].X, y), new Vector2(Columns[1].W, 90), "", 34);
            var a = action;
            button.OnClick = () => controls.BeginRebind(a);
            Text(loop, box, action + " Mouse", new Vector2(Columns[2].X, y), new Vector2(Columns[2].W, 96), Or(InputBindings.MouseText(action, korean)), 28, Dim);
            var pad = Text(loop, box, action + " Pad", new Vector2(Columns[3].X, y), new Vector2(Columns[3].W, 96), "", 28, Dim);
            controls.rows.Add(new ControlsPanel.Row { action = action, keysText = keys, padText = pad });
            y -= 108;
        }
        // the menus themselves: not rebindable
        Text(loop, box, "Menus Name", new Vector2(Columns[0].X, y), new Vector2(Columns[0].W, 96), korean ? "메뉴 이동, 누르기" : "Menus: move, press", 32, Ink, TextAlign.Left);
        Text(loop, box, "Menus Keys", new Vector2(Columns[1].X, y), new Vector2(Columns[1].W, 96), "↑ ↓ ← → / Enter", 30, Ink);
        Text(loop, box, "Menus Mouse", new Vector2(Columns[2].X, y), new Vector2(Columns[2].W, 96), korean ? "클릭" : "click", 28, Dim);
        Text(loop, box, "Menus Pad", new Vector2(Columns[3].X, y), new Vector2(Columns[3].W, 96), korean ? "D-pad / 스틱, A" : "D-pad / stick, A", 28, Dim);
        y -= 100;
        controls.hintText = Text(loop, box, "Hint", new Vector2(0, y), new Vector2(960, 70), "", 32, Ink);

        var (reset, _) = Button(loop, box, "Reset Button", new Vector2(-230, -680), new Vector2(420, 120), korean ? "기본값으로" : "Reset keys", 50);
        reset.OnClick = controls.ResetKeys;
        var (back, _) = Button(loop, box, "Back Button", new Vector2(230, -680), new Vector2(420, 120), korean ? "돌아가기" : "Back", 50);
        back.OnClick = () => panel.SetActive(false);

        var (open, _) = Button(loop, menu, "Controls Button", new Vector2(0, 0), new Vector2(470, 120), korean ? "조작" : "Controls", 54);
        open.Object.Require<ScreenRect>().At(new Vector2(0.5f, 0f), new Vector2(0, 90), new Vector2(470, 120), Middle);
        open.OnClick = () => panel.SetActive(true);
        return panel;
    }

    private static string Or(string s) => s.Length == 0 ? "—" : s;

    private static TextWidget Text(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string text, int fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var o = loop.Create(name, parent);
        o.Add<ScreenRect>().At(Middle, at, size);
        return o.Add(new TextWidget { Text = text, Font = Font, FontSize = fontSize, Color = color, Align = align, Shadow = Color.Hex("#1b2a4acc") });
    }

    private static (ButtonWidget, TextWidget) Button(GameLoop loop, SceneObject parent, string name, Vector2 at, Vector2 size, string caption, int fontSize)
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

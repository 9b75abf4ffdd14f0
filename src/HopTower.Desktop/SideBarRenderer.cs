/*
 * Turns the climb's current state into panels, bands, marks and text beside the canvas, once per
 * call to Draw. Draw first refreshes the shared content object, then picks a layout from the bar's
 * width, and the private methods read both, so they rely on that refresh having run. Positions are
 * worked out in canvas units with y growing upward, and the letterbox turns them into window
 * pixels only at the last step. In the right bar the splits go first, because their lower edge
 * decides where the controls begin.
 */
using System.Numerics;
using HopTower.Engine;
using HopTower.Stage;
using HopTower.UI;
using Raylib_cs;
using Color = HopTower.Engine.Color;

namespace HopTower.Desktop;

/// <summary>
/// Draws in a wide window's side bars, outside the canvas, while a climb is played: at the left
/// a tall tower gauge (the act lines with the acts' numbers or names, the character's mark with
/// its height, the run's best height), at the right the splits against the best (when the split
/// display is on) over a reminder of the controls of the device in use. What fits a bar's width
/// is <see cref="SideBarLayout"/>'s; the canvas itself is left as it is.
/// </summary>
public sealed class SideBarRenderer
{
    private const int TitleSize = 60;
    private const int TextSize = 52;
    /// <summary>
    /// Height of one text row in canvas units. Panel heights are counted in whole rows of it, so it
    /// has to stay above the largest text size, 60.
    /// </summary>
    private const float Line = 66f;
    private const float Pad = 30f;
    private static readonly Color Ink = Color.Hex("#fff8e8");
    private static readonly Color Soft = Color.Hex("#c8c0d8");
    private static readonly Color Gold = Color.Hex("#ffd66b");
    private static readonly Color BestColour = Color.Hex("#ff6a5a");
    private static readonly Color BestInk = Color.Hex("#ffb0a0");
    private static readonly Color Shadow = Color.Hex("#00000099");

    private readonly TextureCache textures;
    private readonly TextPainter text;
    private readonly SideBarContent content = new();

    public SideBarRenderer(TextureCache textures, TextPainter text)
    {
        this.textures = textures;
        this.text = text;
    }

    // what the log said last (the width left out)
    private SideBarLayout logged = SideBarLayout.For(0, false);

    /// <summary>What the last frame drew, for tests and tools.</summary>
    public SideBarLayout Last { get; private set; }

    public void Draw(GameLoop loop, Letterbox box, float alpha)
    {
        var bar = SideBarLayout.BarWidth(box);
        // The width test comes first, so content is not refreshed while the bar is too narrow.
        // ShowSplits is read only after Update has returned true; otherwise the layout is the
        // empty one with a bar of 0.
        var layout = bar >= SideBarLayout.MinBar && content.Update(loop) ? SideBarLayout.For(bar, content.ShowSplits) : SideBarLayout.For(0, false);
        Last = layout;
        // The width is zeroed before comparing, so dragging the window's edge logs a line only
        // when the set of panels or labels changes, not at each new width.
        if (layout with { Bar = 0 } != logged)
        {
            logged = layout with { Bar = 0 };
            Log.Info($"Side bars {bar:0} canvas units ({box.OffsetX:0} px) wide: {layout.What}");
        }
        // Returns only after the log step, so a change to nothing shown is logged too.
        if (!layout.Any) return;
        if (layout.Gauge) DrawGauge(layout, box, alpha);
        var column = layout.RightColumn;
        // The right column fills downward from its upper edge; the splits, when shown, move this
        // down to 40 units below their panel.
        var top = column.YMax;
        if (layout.Splits) top = DrawSplits(column, top, box, alpha) - 40f;
        if (layout.Controls) DrawControls(column, top, layout.StackedControls, box, alpha);
    }

    private void Panel(Letterbox box, RectF r, float alpha)
    {
        var win = Paint.Snap(box.ToWindow(r));
        // Without the panel texture a flat dark quad takes its place, so the text keeps a backing.
        if (textures.Get(ResourceNames.Panel) is { } t)
            Paint.NineSlice(t, Paint.Whole(t), win, 8, 8 * 3f * box.Scale, Paint.ToRaylib(new Color(1, 1, 1, 0.85f), alpha));
        else
            Paint.Quad(null, default, new Vector2(win.X, win.Y), Vector2.Zero, new Vector2(win.Width, win.Height), 0, Paint.ToRaylib(Color.Hex("#1b1830d9"), alpha));
    }

    /// <summary>
    /// Fills a rectangle given in canvas units. It does not snap to whole pixels as Panel does, so
    /// thin marks move smoothly with the height.
    /// </summary>
    private void Rect(Letterbox box, RectF r, Color c, float alpha)
    {
        var win = box.ToWindow(r);
        Paint.Quad(null, default, new Vector2(win.X, win.Y), Vector2.Zero, new Vector2(win.Width, win.Height), 0, Paint.ToRaylib(c, alpha));
    }

    private void Text(Letterbox box, RectF r, string s, int size, TextAlign align, Color c, float alpha) =>
        text.Draw(box, r, s, FontCache.DefaultFont, size, align, false, 1.1f, c, Shadow, alpha);

    // ---- the tower gauge ----

    private void DrawGauge(SideBarLayout layout, Letterbox box, float alpha)
    {
        var panel = layout.GaugePanel;
        Panel(box, panel, alpha);
        var inner = new RectF(panel.X + Pad, panel.Y + Pad, panel.Width - 2 * Pad, panel.Height - 2 * Pad);
        Text(box, new RectF(inner.X, inner.YMax - Line, inner.Width, Line), content.HeightText, TitleSize, TextAlign.Left, Ink, alpha);
        Text(box, new RectF(inner.X, inner.YMax - 2 * Line, inner.Width, Line), content.BestText, TextSize, TextAlign.Left, BestInk, alpha);

        // the bar: numbers of the marks at its left, the acts' labels at its right
        const float numbers = 150f, width = 34f;
        var bottom = inner.Y + 20f;
        // What is left below the two text rows and a gap of 60. With the canvas 1920 high, inner
        // runs from 90 to 1830, so the bar starts at 110 and is 1830 - 132 - 60 - 110 = 1528 high.
        var height = inner.YMax - 2 * Line - 60f - bottom;
        var x = inner.X + numbers;
        // Maps a height in the tower to a canvas y on the bar: a fraction of 0.5 gives 110 + 764 =
        // 874.
        float At(float y) => bottom + SideBarContent.Fraction(y) * height;
        var labelX = x + width + 40f;
        var labelWidth = inner.XMax - labelX;
        for (var act = 1; act <= ActTable.Count; act++)
        {
            // Each act ends where the next begins, so the bands meet without gaps; the last has no
            // next act and ends at the tower's top.
            var (start, end) = (At(ActTable.Bottom(act)), At(act == ActTable.Count ? ActTable.Top : ActTable.Bottom(act + 1)));
            var current = act == content.Act;
            // the acts shaded in turn, the one in play lit
            var shade = current ? new Color(1f, 0.84f, 0.42f, 0.55f) : act % 2 == 0 ? new Color(0.85f, 0.9f, 1f, 0.28f) : new Color(0.85f, 0.9f, 1f, 0.16f);
            Rect(box, new RectF(x, start, width, end - start), shade, alpha);
            // Centred on the border and drawn after both bands that touch it, so neither covers
            // it.
            if (act > 1) Rect(box, new RectF(x - 10f, start - 2.5f, width + 20f, 5f), new Color(1, 1, 1, 0.8f), alpha);
            // Only the label is skipped here; the band and its border line are already drawn. A
            // panel 440 wide leaves 440 - 60 - 224 = 156 for the label.
            if (layout.Labels == GaugeLabels.None || labelWidth < 60f) continue;
            var label = layout.Labels == GaugeLabels.Names ? content.ActNames[act - 1] : content.ActShort[act - 1];
            // An act whose band is under 56 units high gets the smaller text, so neighbouring
            // labels crowd each other less.
            var size = MathF.Min(end - start, Line) < 56f ? 44 : TextSize;
            Text(box, new RectF(labelX, (start + end) / 2f - Line / 2f, labelWidth, Line), label, size, TextAlign.Left, current ? Gold : Soft, alpha);
        }

        var bestY = At(content.Best);
        var playerY = At(content.Height);
        Rect(box, new RectF(x - 14f, bestY - 5f, width + 28f, 10f), BestColour, alpha);
        // Drawn after the best's mark and larger on all sides (74 by 18 against 62 by 10), so it
        // hides that mark when the two heights are equal.
        Rect(box, new RectF(x - 20f, playerY - 9f, width + 40f, 18f), Gold, alpha);
        // the height beside the character's mark, the best's beside its own when they are apart
        var numbersRect = new RectF(inner.X, 0, numbers - 30f, Line);
        Text(box, numbersRect with { Y = playerY - Line / 2f }, Whole(content.Height), TextSize, TextAlign.Right, Gold, alpha);
        // Closer than one row, 66 units, the two numbers would overlap, so only the character's is
        // written.
        if (MathF.Abs(bestY - playerY) > Line)
            Text(box, numbersRect with { Y = bestY - Line / 2f }, Whole(content.Best), 44, TextAlign.Right, BestInk, alpha);
    }

    /// <summary>
    /// Keeps one string per whole number shown, so drawing each frame makes no new text for a
    /// height already seen. Entries stay as long as the renderer does.
    /// </summary>
    private readonly Dictionary<int, string> wholes = new();

    // the readout's whole numbers, made once each
    private string Whole(float y)
    {
        var n = HeightGauge.Whole(y);
        if (!wholes.TryGetValue(n, out var s)) wholes[n] = s = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }

    // ---- the splits and the controls, top down from y ----

    private float DrawSplits(RectF column, float top, Letterbox box, float alpha)
    {
        var rows = content.Splits;
        // Two extra rows hold the title and the column heads: three splits give 60 + 66 * 5 = 390.
        var h = Pad * 2 + Line * (2 + rows.Count);
        var panel = new RectF(column.X, top - h, column.Width, h);
        Panel(box, panel, alpha);
        var x = panel.X + Pad;
        var w = panel.Width - 2 * Pad;
        var y = panel.YMax - Pad - Line;
        Text(box, new RectF(x, y, w, Line), content.SplitsTitle, TitleSize, TextAlign.Left, Ink, alpha);
        y -= Line;
        // The columns take 16%, 42% and the remaining 42% of the width.
        var (c1, c2) = (w * 0.16f, w * 0.42f);
        Text(box, new RectF(x, y, c1, Line), content.SplitsHead1, 44, TextAlign.Left, Soft, alpha);
        Text(box, new RectF(x + c1, y, c2, Line), content.SplitsHead2, 44, TextAlign.Left, Soft, alpha);
        Text(box, new RectF(x + c1 + c2, y, w - c1 - c2, Line), content.SplitsHead3, 44, TextAlign.Right, Soft, alpha);
        for (var i = 0; i < rows.Count; i++)
        {
            y -= Line;
            var r = rows[i];
            // Drawn before the row's texts so that it lies behind them.
            if (r.Current) Rect(box, new RectF(x - 8f, y, w + 16f, Line), new Color(1f, 0.84f, 0.42f, 0.18f), alpha);
            Text(box, new RectF(x, y, c1, Line), r.Act, TextSize, TextAlign.Left, r.Current ? Gold : Ink, alpha);
            Text(box, new RectF(x + c1, y, c2, Line), r.Time, TextSize, TextAlign.Left, Ink, alpha);
            Text(box, new RectF(x + c1 + c2, y, w - c1 - c2, Line), r.Versus, TextSize, TextAlign.Right, r.VersusColor, alpha);
        }
        // The panel's lower edge, from which Draw places the controls.
        return panel.Y;
    }

    private void DrawControls(RectF column, float top, bool stacked, Letterbox box, float alpha)
    {
        var lines = content.Controls;
        // Stacked lines take two rows each: five controls need 60 + 66 * 11 = 786 units stacked,
        // 456 otherwise.
        var h = Pad * 2 + Line * (1 + lines.Count * (stacked ? 2 : 1));
        var panel = new RectF(column.X, top - h, column.Width, h);
        Panel(box, panel, alpha);
        var x = panel.X + Pad;
        var w = panel.Width - 2 * Pad;
        var y = panel.YMax - Pad - Line;
        Text(box, new RectF(x, y, w, Line), content.ControlsTitle, TitleSize, TextAlign.Left, Ink, alpha);
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            y -= Line;
            if (stacked)
            {
                Text(box, new RectF(x, y, w, Line), l.Action, TextSize, TextAlign.Left, Soft, alpha);
                y -= Line;
                // The keys are indented by 30 under their action, and the width shrinks by as much
                // to stay inside the panel.
                Text(box, new RectF(x + 30f, y, w - 30f, Line), l.Keys, TextSize, TextAlign.Left, Gold, alpha);
                continue;
            }
            var split = w * 0.5f;
            Text(box, new RectF(x, y, split - 10f, Line), l.Action, TextSize, TextAlign.Left, Soft, alpha);
            Text(box, new RectF(x + split, y, w - split, Line), l.Keys, TextSize, TextAlign.Right, Gold, alpha);
        }
    }
}

using HopTower.Engine;

namespace HopTower.Desktop;

/// <summary>
/// Measures the scene's texts as the painter lays them out and sizes them: a line wider than
/// its rectangle, or a block of lines taller than it, is cut or spills out of its box.
/// </summary>
public static class TextFit
{
    /// <summary>One line per text of an active object that does not fit its rectangle even at the painter's smallest share of its size.</summary>
    public static List<string> Overflows(GameLoop loop, TextPainter painter)
    {
        var found = new List<string>();
        foreach (var o in loop.Objects)
        {
            if (!o.ActiveInHierarchy || o.Get<TextWidget>() is not { Enabled: true } t || string.IsNullOrEmpty(t.Text)) continue;
            if (o.Get<ScreenRect>() is not { } rect) continue;
            var r = rect.Rect;
            var size = painter.Fitted(t.Text, t.Font, t.FontSize, r, t.Wrap, t.LineSpacing);
            if (painter.Fits(t.Text, t.Font, size, r, t.Wrap, t.LineSpacing)) continue;
            var (w, h) = painter.Extent(t.Text, t.Font, size, r.Width, t.Wrap, t.LineSpacing);
            found.Add($"{PathOf(o)} \"{t.Text.Replace("\n", "\\n")}\": {w:0}×{h:0} at size {size} in a box of {r.Width:0}×{r.Height:0}");
        }
        return found;
    }

    private static string PathOf(SceneObject o)
    {
        var path = o.Name;
        for (var p = o.Parent; p is not null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }
}

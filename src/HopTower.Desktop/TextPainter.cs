using System.Numerics;
using System.Text;
using HopTower.Engine;
using Raylib_cs;
using Color = HopTower.Engine.Color;

namespace HopTower.Desktop;

/// <summary>Lays out and draws text blocks: line breaks, word wrap at a width, alignment in a rectangle.</summary>
public sealed class TextPainter
{
    private static readonly Vector2[] Ring =
    {
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.71f, 0.71f), new(-0.71f, 0.71f), new(0.71f, -0.71f), new(-0.71f, -0.71f),
    };

    private readonly FontCache fonts;
    private readonly Dictionary<(string Text, string Font, int Size, int Width, bool Wrap), string[]> layouts = new();
    private readonly Dictionary<(string Line, string Font, float Size), float> widths = new();
    private readonly Dictionary<(string Text, string Font, int Size, int Width, int Height, bool Wrap, float Spacing), int> fitted = new();

    /// <summary>The least share of its size a text is drawn at to fit its rectangle (a longer translation).</summary>
    public const float SmallestShare = 0.7f;
    /// <summary>Room a block may take beyond its rectangle, in canvas units (antialiasing, rounding).</summary>
    public const float Slack = 2f;
    private int layoutBakes = -1;

    public TextPainter(FontCache fonts) => this.fonts = fonts;

    public FontCache Fonts => fonts;

    /// <summary>Width of one line in canvas units at a size in canvas units.</summary>
    public float Measure(Font font, string line, float size) =>
        line.Length == 0 ? 0 : Raylib.MeasureTextEx(font, line, size, 0).X;

    /// <summary>The lines of a text: its own line breaks, then word wrap at <paramref name="width"/> when asked.</summary>
    public string[] Layout(string text, string fontName, int size, float width, bool wrap)
    {
        if (layoutBakes != fonts.Bakes)
        {
            layouts.Clear();
            widths.Clear();
            fitted.Clear();
            layoutBakes = fonts.Bakes;
        }
        var key = (text, fontName, size, wrap ? (int)MathF.Floor(width) : 0, wrap);
        var em = size * FontCache.GlyphScale(fontName);
        if (layouts.TryGetValue(key, out var lines)) return lines;
        var font = fonts.Get(fontName);
        var list = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || width <= 0) { list.Add(paragraph); continue; }
            WrapParagraph(font, paragraph, em, key.Item4, list);
        }
        lines = list.ToArray();
        if (layouts.Count > 4096) layouts.Clear();
        layouts[key] = lines;
        return lines;
    }

    private void WrapParagraph(Font font, string paragraph, float size, float width, List<string> into)
    {
        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(font, candidate, size) <= width) { line.Clear().Append(candidate); continue; }
            if (line.Length > 0)
            {
                into.Add(line.ToString());
                line.Clear();
            }
            if (Measure(font, word, size) <= width) { line.Append(word); continue; }
            // A word wider than the line breaks between characters.
            foreach (var r in word.EnumerateRunes())
            {
                var s = r.ToString();
                if (line.Length > 0 && Measure(font, line + s, size) > width)
                {
                    into.Add(line.ToString());
                    line.Clear();
                }
                line.Append(s);
            }
        }
        into.Add(line.ToString());
    }

    /// <summary>The widest line and the height of the block, in canvas units, at a size.</summary>
    public (float Width, float Height) Extent(string text, string fontName, int size, float width, bool wrap, float lineSpacing)
    {
        var lines = Layout(text, fontName, size, width, wrap);
        var font = fonts.Get(fontName);
        var em = size * FontCache.GlyphScale(fontName);
        var widest = 0f;
        foreach (var l in lines) widest = MathF.Max(widest, Measure(font, l, em));
        return (widest, em + (lines.Length - 1) * em * lineSpacing);
    }

    /// <summary>
    /// The size a text is drawn at: its own when it fits the rectangle, else the largest that
    /// fits, down to <see cref="SmallestShare"/> of it (what does not fit then is a fault the
    /// text check reports).
    /// </summary>
    public int Fitted(string text, string fontName, int size, RectF rect, bool wrap, float lineSpacing)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || size <= 1) return size;
        var key = (text, fontName, size, (int)MathF.Floor(rect.Width), (int)MathF.Floor(rect.Height), wrap, lineSpacing);
        if (fitted.TryGetValue(key, out var s)) return s;
        var floor = Math.Max(1, (int)MathF.Ceiling(size * SmallestShare));
        for (s = size; s > floor && !Fits(text, fontName, s, rect, wrap, lineSpacing); s--) { }
        if (fitted.Count > 4096) fitted.Clear();
        fitted[key] = s;
        return s;
    }

    public bool Fits(string text, string fontName, int size, RectF rect, bool wrap, float lineSpacing)
    {
        var (w, h) = Extent(text, fontName, size, rect.Width, wrap, lineSpacing);
        return w <= rect.Width + Slack && h <= rect.Height + Slack;
    }

    /// <summary>
    /// Draws a text block inside a canvas rectangle. Sizes are canvas units (times the font's
    /// glyph scale); the letterbox turns them into window pixels.
    /// </summary>
    public void Draw(Letterbox box, RectF rect, string text, string fontName, int size, TextAlign align, bool wrap,
        float lineSpacing, Color color, Color? shadow, float alpha, Color? outline = null)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        size = Fitted(text, fontName, size, rect, wrap, lineSpacing);
        var font = fonts.Get(fontName);
        var lines = Layout(text, fontName, size, rect.Width, wrap);
        var em = size * FontCache.GlyphScale(fontName);
        var lineHeight = em * lineSpacing;
        var blockHeight = em + (lines.Length - 1) * lineHeight;
        var top = align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => rect.YMax,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => rect.Y + blockHeight,
            _ => rect.Y + (rect.Height + blockHeight) / 2f,
        };
        var pixelSize = em * box.Scale;
        var main = Paint.ToRaylib(color, alpha);
        // shadow and outline fade with the text itself
        var under = shadow is { } sh ? Paint.ToRaylib(sh, alpha * color.A) : default;
        var shadowOffset = new Vector2(1, 1) * MathF.Max(1f, em * 0.05f * box.Scale);
        var ring = outline is { } ol ? Paint.ToRaylib(ol, alpha * color.A) : default;
        var ringWidth = MathF.Max(1.5f, MathF.Min(4f, em * 0.045f * box.Scale));
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            // measuring walks the font's glyphs for every character: once per line and size is enough
            var widthKey = (line, fontName, em);
            if (!widths.TryGetValue(widthKey, out var w))
            {
                w = Measure(font, line, em);
                if (widths.Count > 4096) widths.Clear();
                widths[widthKey] = w;
            }
            var x = align switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => rect.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => rect.XMax - w,
                _ => rect.X + (rect.Width - w) / 2f,
            };
            var at = box.ToWindow(new Vector2(x, top - i * lineHeight));
            if (shadow is not null && under.A > 0)
            {
                Raylib.DrawTextEx(font, line, at + shadowOffset, pixelSize, 0, under);
                DrawRecording.Active?.Text(font, line, at + shadowOffset, pixelSize, under);
            }
            if (outline is not null && ring.A > 0)
            {
                foreach (var d in Ring)
                {
                    Raylib.DrawTextEx(font, line, at + d * ringWidth, pixelSize, 0, ring);
                    DrawRecording.Active?.Text(font, line, at + d * ringWidth, pixelSize, ring);
                }
            }
            if (main.A > 0)
            {
                Raylib.DrawTextEx(font, line, at, pixelSize, 0, main);
                DrawRecording.Active?.Text(font, line, at, pixelSize, main);
            }
        }
    }
}

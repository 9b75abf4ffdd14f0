/*
 * Paints the overlay's messages from their own Shown and Seconds values, so no timing is kept here
 * and a repeated draw gives the same opacity. Draw works out opacity and position, and Note
 * measures, boxes and paints one message. The height Note returns is what carries the notice stack
 * downwards. Positions are canvas units with y up until the letterbox converts them.
 */
using System.Numerics;
using HopTower.Engine;
using Raylib_cs;
using Color = HopTower.Engine.Color;

namespace HopTower.Desktop;

/// <summary>Draws over everything: the current toast near the bottom, notices stacked at the top.</summary>
public sealed class OverlayRenderer
{
    private const int ToastSize = 52;
    private const int NoticeSize = 52;
    private const float Fade = 0.25f;
    private static readonly Color ToastBack = new(0.1f, 0.1f, 0.1f, 0.8f);
    private static readonly Color NoticeBack = new(0.45f, 0.08f, 0.08f, 0.88f);

    private readonly TextPainter text;

    public OverlayRenderer(TextPainter text) => this.text = text;

    public void Draw(Overlay overlay, Letterbox box)
    {
        if (overlay.CurrentToast is { } toast)
        {
            // The smaller of the two ramps wins: a 3 s toast has opacity 0.4 at both 0.1 s and 2.9
            // s.
            var a = Math.Clamp(MathF.Min(toast.Shown / Fade, (toast.Seconds - toast.Shown) / Fade), 0f, 1f);
            Note(box, toast.Text, ToastSize, 180, bottom: true, ToastBack, a);
        }
        var y = Canvas.Height - 40f;
        var notices = overlay.Notices;
        for (var i = 0; i < notices.Count; i++)
        {
            var n = notices[i];
            // Notices only fade out; they appear at full opacity.
            var a = Math.Clamp((n.Seconds - n.Shown) / Fade, 0f, 1f);
            y -= Note(box, n.Text, NoticeSize, y, bottom: false, NoticeBack, a) + 20f;
        }
    }

    /// <summary>A wrapped text in a dark box, centred across the canvas; returns the box height.</summary>
    private float Note(Letterbox box, string message, int size, float edge, bool bottom, Color back, float alpha)
    {
        if (alpha <= 0 || string.IsNullOrEmpty(message)) return 0;
        const float maxWidth = 900f, pad = 28f;
        var font = text.Fonts.Get(FontCache.DefaultFont);
        var lines = text.Layout(message, FontCache.DefaultFont, size, maxWidth, wrap: true);
        var width = 0f;
        foreach (var l in lines) width = MathF.Max(width, text.Measure(font, l, size));
        var lineHeight = size * 1.2f;
        // The last line adds no spacing below it: two lines at size 52 give 52 + 62.4 = 114.4. The
        // 1.2 must match the spacing passed to the text drawing below.
        var height = size + (lines.Length - 1) * lineHeight;
        var w = width + pad * 2;
        var h = height + pad * 2;
        // The edge is the box's lower side for a toast and its upper side for a notice.
        var rect = new RectF((Canvas.Width - w) / 2f, bottom ? edge : edge - h, w, h);
        var win = box.ToWindow(rect);
        Raylib.DrawRectangleRounded(win, 0.3f, 8, Paint.ToRaylib(back, alpha));
        DrawRecording.Active?.Rounded(win, Paint.ToRaylib(back, alpha));
        var inner = new RectF(rect.X + pad - 1, rect.Y + pad, width + 2, height); // a hair wider, so the lines wrap as measured
        text.Draw(box, inner, message, FontCache.DefaultFont, size, TextAlign.Center, true, 1.2f, Color.White, null, alpha);
        return h;
    }
}

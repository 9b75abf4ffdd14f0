using System.Numerics;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// The drawing calls of frames, kept while a recording is active: the bench replays them in a
/// bare raylib loop (the same pictures without the game around them) and counts what lands
/// outside the view. Nothing is kept while no recording is active.
/// </summary>
public sealed class DrawRecording
{
    public enum Kind : byte { Texture, Rectangle, RoundedRectangle, Text }

    public readonly record struct Call(Kind Kind, Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin,
        float Rotation, Color Color, Font Font = default, string? Text = null, float Size = 0);

    /// <summary>The recording that drawing calls are added to, if any.</summary>
    public static DrawRecording? Active { get; set; }

    public List<Call> Calls { get; } = new();

    internal void Texture(Texture2D t, Rectangle src, Rectangle dest, Vector2 origin, float rotation, Color color) =>
        Calls.Add(new Call(Kind.Texture, t, src, dest, origin, rotation, color));

    internal void Rectangle(Rectangle dest, Vector2 origin, float rotation, Color color) =>
        Calls.Add(new Call(Kind.Rectangle, default, default, dest, origin, rotation, color));

    internal void Rounded(Rectangle dest, Color color) =>
        Calls.Add(new Call(Kind.RoundedRectangle, default, default, dest, default, 0, color));

    internal void Text(Font font, string text, Vector2 at, float size, Color color) =>
        Calls.Add(new Call(Kind.Text, default, default, new Rectangle(at.X, at.Y, 0, size), default, 0, color, font, text, size));

    /// <summary>True when the call's picture lies wholly outside the rectangle (generously, whatever its turn).</summary>
    public static bool Outside(in Call c, Rectangle view)
    {
        if (c.Kind == Kind.Text) return false;
        var reach = c.Rotation == 0 ? 0 : c.Dest.Width + c.Dest.Height;
        var x = c.Dest.X - (c.Rotation == 0 ? c.Origin.X : 0);
        var y = c.Dest.Y - (c.Rotation == 0 ? c.Origin.Y : 0);
        return x + c.Dest.Width + reach < view.X || x - reach > view.X + view.Width ||
               y + c.Dest.Height + reach < view.Y || y - reach > view.Y + view.Height;
    }

    /// <summary>Draws the calls again with raylib alone.</summary>
    public static void Replay(List<Call> calls)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            switch (c.Kind)
            {
                case Kind.Texture: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, c.Origin, c.Rotation, c.Color); break;
                case Kind.Rectangle: Raylib.DrawRectanglePro(c.Dest, c.Origin, c.Rotation, c.Color); break;
                case Kind.RoundedRectangle: Raylib.DrawRectangleRounded(c.Dest, 0.3f, 8, c.Color); break;
                case Kind.Text: Raylib.DrawTextEx(c.Font, c.Text!, new Vector2(c.Dest.X, c.Dest.Y), c.Size, 0, c.Color); break;
            }
        }
    }
}

using System.Numerics;
using HopTower.Engine;

namespace HopTower.Npc;

/// <summary>
/// Keeps an NPC's speech bubble (a canvas rectangle among the NPC's children) over the NPC as
/// the camera moves. The bubble's picture shows only while there is something to read, and
/// the whole bubble hides while its NPC is off screen. The bubble
/// slides sideways to stay inside the screen.
/// </summary>
public sealed class SpeechBubble : Behaviour
{
    /// <summary>The world object the bubble hangs over (the NPC).</summary>
    public SceneObject? anchor;
    /// <summary>Where the bubble's pivot sits, in world units from the anchor.</summary>
    public Vector2 offset = new(0f, 1.3f);
    /// <summary>The speech text.</summary>
    public TextWidget? text;
    /// <summary>The bubble's picture.</summary>
    public ImageWidget? background;
    /// <summary>Least distance from the bubble to the screen's left and right edges, in canvas units.</summary>
    public float margin = 16f;

    protected override void OnActivated() => Place();
    protected override void OnFrame() => Place();

    public void Place()
    {
        var rect = Object.Get<ScreenRect>();
        var cam = Game.MainCamera;
        if (rect is null || cam is null || anchor is null) return;
        var world = anchor.Position + new Vector3(offset, 0f);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        var at = cam.WorldToScreen(world);
        var onScreen = at.X > 0 && at.X < Canvas.Width && at.Y > -rect.Size.Y && at.Y < Canvas.Height;
        // an NPC near a wall keeps its whole bubble on screen
        var width = rect.Rect.Width;
        var left = margin + rect.Pivot.X * width;
        var right = Canvas.Width - margin - (1 - rect.Pivot.X) * width;
        if (left <= right) at.X = Math.Clamp(at.X, left, right);
        rect.AnchoredPosition = at;
        var speaking = text is not null && text.Text.Length > 0;
        if (text is not null) text.Enabled = onScreen;
        if (background is not null) background.Enabled = onScreen && speaking;
    }
}

using System.Numerics;

namespace HopTower.Engine;

/// <summary>The world camera: orthographic, centred on its object's position.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 7.85f;
    public Color Background { get; set; } = Color.Hex("#6fb7e8");

    protected override void OnActivated()
    {
        Game.MainCamera ??= this;
    }

    protected override void OnDeactivated()
    {
        if (Game.MainCamera == this) Game.MainCamera = null;
    }

    /// <summary>Canvas units per world unit.</summary>
    public float UnitsToCanvas => Canvas.Height / (2f * OrthographicSize);

    /// <summary>A world point as a screen point in canvas units (origin bottom-left, y up).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Object.Position;
        var k = UnitsToCanvas;
        return new Vector2(Canvas.Width / 2f + (world.X - c.X) * k, Canvas.Height / 2f + (world.Y - c.Y) * k);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var c = Object.Position;
        var k = UnitsToCanvas;
        return new Vector2(c.X + (screen.X - Canvas.Width / 2f) / k, c.Y + (screen.Y - Canvas.Height / 2f) / k);
    }
}

/// <summary>The UI canvas: a portrait reference size, scaled to fit the window.</summary>
public static class Canvas
{
    public const float Width = 1080f;
    public const float Height = 1920f;
}

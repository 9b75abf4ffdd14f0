using System.Numerics;

namespace HopTower.Engine;

/// <summary>A pointer event: screen points in canvas units (origin bottom-left, y up).</summary>
public sealed class PointerEvent
{
    public int Pointer { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 Delta { get; internal set; }
    /// <summary>The object the press went to.</summary>
    public SceneObject? PressTarget { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDown { void OnPointerDown(PointerEvent e); }
public interface IDrag { void OnDrag(PointerEvent e); }
public interface IPointerUp { void OnPointerUp(PointerEvent e); }
public interface IPointerClick { void OnPointerClick(PointerEvent e); }

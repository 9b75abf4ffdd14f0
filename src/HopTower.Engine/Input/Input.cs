using System.Numerics;

namespace HopTower.Engine;

public enum InputKind { PointerDown, PointerMove, PointerUp, Back, KeyDown, KeyUp }

/// <summary>
/// One input event handed over by the host. Pointer positions are screen points in canvas
/// units: x to the right, y upward, (0, 0) at the bottom-left of the 1080×1920 canvas.
/// </summary>
public readonly record struct InputEvent(InputKind Kind, Vector2 Position = default, string Key = "", int Pointer = 0)
{
    public static InputEvent Down(float x, float y, int pointer = 0) => new(InputKind.PointerDown, new Vector2(x, y), Pointer: pointer);
    public static InputEvent Move(float x, float y, int pointer = 0) => new(InputKind.PointerMove, new Vector2(x, y), Pointer: pointer);
    public static InputEvent Up(float x, float y, int pointer = 0) => new(InputKind.PointerUp, new Vector2(x, y), Pointer: pointer);
    public static InputEvent BackKey() => new(InputKind.Back);
    public static InputEvent KeyEvent(string key, bool down) => new(down ? InputKind.KeyDown : InputKind.KeyUp, Key: key);
}

/// <summary>The input state of one frame, filled from the host's events at the start of the frame.</summary>
public sealed class InputState
{
    private readonly List<InputEvent> pending = new();
    private readonly List<InputEvent> frame = new();
    private readonly HashSet<string> held = new(StringComparer.Ordinal);

    /// <summary>Events of the current frame, in the order they happened.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frame;

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Last known primary pointer position (screen point in canvas units).</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The back key (Escape on the desktop) was pressed in this frame.</summary>
    public bool BackPressedThisFrame { get; private set; }
    /// <summary>When off, pointers other than the first are ignored.</summary>
    public bool MultiTouch { get; set; } = true;

    public bool IsKeyHeld(string key) => held.Contains(key);

    /// <summary>Queues an event for the next frame.</summary>
    public void Push(InputEvent e)
    {
        lock (pending) pending.Add(e);
    }

    internal void BeginFrame()
    {
        frame.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        BackPressedThisFrame = false;
        lock (pending)
        {
            frame.AddRange(pending);
            pending.Clear();
        }
        if (!MultiTouch) frame.RemoveAll(static e => e.Pointer != 0 && e.Kind is InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp);
        foreach (var e in frame)
        {
            switch (e.Kind)
            {
                case InputKind.PointerDown:
                    if (e.Pointer == 0) { PointerPressedThisFrame = true; PointerHeld = true; PointerPosition = e.Position; }
                    break;
                case InputKind.PointerMove:
                    if (e.Pointer == 0) PointerPosition = e.Position;
                    break;
                case InputKind.PointerUp:
                    if (e.Pointer == 0) { PointerReleasedThisFrame = true; PointerHeld = false; PointerPosition = e.Position; }
                    break;
                case InputKind.Back:
                    BackPressedThisFrame = true;
                    break;
                case InputKind.KeyDown:
                    held.Add(e.Key);
                    break;
                case InputKind.KeyUp:
                    held.Remove(e.Key);
                    break;
            }
        }
    }
}

/// <summary>The current loop's input.</summary>
public static class Input
{
    public static bool PointerPressedThisFrame => GameLoop.Current.Input.PointerPressedThisFrame;
    public static Vector2 PointerPosition => GameLoop.Current.Input.PointerPosition;
    public static bool BackPressedThisFrame => GameLoop.Current.Input.BackPressedThisFrame;

    public static bool MultiTouch
    {
        get => GameLoop.Current.Input.MultiTouch;
        set => GameLoop.Current.Input.MultiTouch = value;
    }
}

using System.Numerics;
using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// The mouse is the finger: press, drag and release become pointer events in canvas units
/// through the letterbox. Escape is the back key; the arrows and A/D send the keys "left"
/// and "right" down and up (the walk buttons listen for them).
/// </summary>
public sealed class DesktopInput
{
    private bool pointerDown;
    private Vector2 lastPointer;
    private bool left, right;

    /// <summary>Hands this frame's mouse and keyboard events to the loop.</summary>
    public void Poll(InputState input, Letterbox box)
    {
        var p = box.ToCanvas(Raylib.GetMousePosition());
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (pointerDown) input.Push(InputEvent.Up(lastPointer.X, lastPointer.Y));
            input.Push(InputEvent.Down(p.X, p.Y));
            pointerDown = true;
            lastPointer = p;
        }
        else if (pointerDown)
        {
            if (p != lastPointer)
            {
                input.Push(InputEvent.Move(p.X, p.Y));
                lastPointer = p;
            }
            // A release missed while the window lost the mouse still ends the press.
            if (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                input.Push(InputEvent.Up(p.X, p.Y));
                pointerDown = false;
            }
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) input.Push(InputEvent.BackKey());
        Hold(input, "left", ref left, Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A));
        Hold(input, "right", ref right, Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D));
    }

    private static void Hold(InputState input, string key, ref bool held, bool now)
    {
        if (now == held) return;
        held = now;
        input.Push(InputEvent.KeyEvent(key, now));
    }
}

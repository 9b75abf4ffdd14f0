using System.Numerics;
using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// Turns the mouse, the keyboard and the first connected gamepad (in any slot) into the engine's raw events, in the
/// order they happened. The mouse is the finger (press, drag and release in canvas units
/// through the letterbox). Key presses come from raylib's key queue, so two presses between
/// frames stay two presses (and the X server's raw key events bring back a press the window
/// library dropped); the left button's presses and releases come from the X server's raw
/// events where there is one, so a touchpad tap inside one frame still is a press and a
/// release. What the keys mean is the bindings' business, not this class's.
/// </summary>
public sealed class DesktopInput : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<int, Key> FromRaylib = KeyMap.ToDictionary(static p => (int)p.Raylib, static p => p.Key);

    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
    ];

    private const float StickDeadZone = 0.2f;

    private readonly RawButtons? raw = RawButtons.Open();
    private static readonly Dictionary<Key, KeyboardKey> ToRaylib = KeyMap.ToDictionary(static p => p.Key, static p => p.Raylib);
    private readonly HashSet<Key> keysHeld = new();
    private readonly Dictionary<Key, int> queued = new();
    private readonly Dictionary<Key, int> rawAhead = new();
    private readonly Dictionary<Key, int> aheadBefore = new();
    private readonly List<Key> aheadKeys = new();
    private readonly HashSet<PadButton> padHeld = new();
    private readonly List<InputEvent> events = new();
    private bool pointerDown;
    private Vector2 lastPointer;
    private Vector2 stick;

    /// <summary>True when quick clicks are read from the X server's own events.</summary>
    public bool ReadsRawClicks => raw is not null;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && Enum.TryParse<KeyboardKey>(k.ToString(), out var r)) list.Add((k, r));
        return list.ToArray();
    }

    /// <summary>The engine's name for a raylib key code, or None.</summary>
    public static Key ToKey(KeyboardKey key) => FromRaylib.TryGetValue((int)key, out var k) ? k : Key.None;

    /// <summary>This frame's events, in order.</summary>
    public IReadOnlyList<InputEvent> Poll(Letterbox box)
    {
        events.Clear();
        raw?.Read();
        PollKeys();
        PollMouse(box);
        PollPad();
        return events;
    }

    /// <summary>Forgets what is held, as if all were let go now (the host pauses; the game hears the releases from its own state).</summary>
    public void Forget()
    {
        keysHeld.Clear();
        padHeld.Clear();
        stick = Vector2.Zero;
        pointerDown = false;
    }

    private void PollKeys()
    {
        // Each press in the queue, in order; a key pressed again before we saw it go up was released in between.
        queued.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = ToKey((KeyboardKey)code);
            if (key == Key.None) continue;
            Press(key);
            queued[key] = queued.GetValueOrDefault(key) + 1;
        }
        RecoverDroppedPresses();
        if (keysHeld.Count == 0) return;
        foreach (var key in keysHeld.ToArray())
        {
            if (Raylib.IsKeyDown(ToRaylib[key])) continue;
            keysHeld.Remove(key);
            events.Add(InputEvent.KeyEvent(key, false));
        }
    }

    private void Press(Key key)
    {
        if (keysHeld.Contains(key)) events.Add(InputEvent.KeyEvent(key, false));
        keysHeld.Add(key);
        events.Add(InputEvent.KeyEvent(key, true));
    }

    /// <summary>
    /// Presses the X server saw and the window's queue did not. The two arrive on their own
    /// connections and either may be a frame ahead, so a press counts as dropped only when the
    /// raw count stays ahead of the queue for two polls. Only while the window has the focus:
    /// keys typed into other windows are not ours.
    /// </summary>
    private void RecoverDroppedPresses()
    {
        if (raw is null || (raw.KeyPresses.Count == 0 && queued.Count == 0 && rawAhead.Count == 0)) return;
        var focused = Raylib.IsWindowFocused();
        var presses = raw.KeyPresses;
        for (var i = 0; i < presses.Count; i++) if (focused) rawAhead[presses[i]] = rawAhead.GetValueOrDefault(presses[i]) + 1;
        foreach (var (key, n) in queued) rawAhead[key] = rawAhead.GetValueOrDefault(key) - n;
        aheadKeys.Clear();
        aheadKeys.AddRange(rawAhead.Keys);
        foreach (var key in aheadKeys)
        {
            var now = rawAhead[key];
            var before = aheadBefore.GetValueOrDefault(key);
            var dropped = Math.Min(before, now);
            for (var i = 0; i < dropped; i++) Press(key);
            now -= Math.Max(0, dropped);
            if (now < 0 && before < 0) now = 0; // the raw side missed these; forget them
            if (now == 0 && before == 0) rawAhead.Remove(key);
            else rawAhead[key] = now;
        }
        aheadBefore.Clear();
        foreach (var (key, n) in rawAhead) aheadBefore[key] = n;
    }

    private void PollMouse(Letterbox box)
    {
        // on a grid of an eighth of a canvas unit (far finer than a pixel): a replay keeps such a place in a byte or two
        var p = Vector2.Round(box.ToCanvas(Raylib.GetMousePosition()) * 8f) / 8f;
        if (pointerDown && p != lastPointer)
        {
            events.Add(InputEvent.Move(p.X, p.Y));
            lastPointer = p;
        }
        if (raw is not null)
        {
            var transitions = raw.Left;
            for (var i = 0; i < transitions.Count; i++)
            {
                var down = transitions[i];
                // A press elsewhere on the screen is not ours; a release always ends our press.
                if (down && !pointerDown && Raylib.IsCursorOnScreen())
                {
                    events.Add(InputEvent.Down(p.X, p.Y));
                    pointerDown = true;
                    lastPointer = p;
                }
                else if (!down && pointerDown)
                {
                    events.Add(InputEvent.Up(p.X, p.Y));
                    pointerDown = false;
                }
            }
            return;
        }
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (pointerDown) events.Add(InputEvent.Up(lastPointer.X, lastPointer.Y));
            events.Add(InputEvent.Down(p.X, p.Y));
            pointerDown = true;
            lastPointer = p;
        }
        // A release missed while the window lost the mouse still ends the press.
        else if (pointerDown && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            events.Add(InputEvent.Up(p.X, p.Y));
            pointerDown = false;
        }
    }

    /// <summary>The pad read: the first connected one in any slot.</summary>
    public PadWatch Pad { get; } = new();
    /// <summary>What this poll found about the pad (connected, lost or nothing new).</summary>
    public PadChange PadChange { get; private set; }

    private static readonly Func<int, bool> Available = static i => Raylib.IsGamepadAvailable(i);
    private static readonly Func<int, string?> PadNameOf = Raylib.GetGamepadName_;

    private void PollPad()
    {
        PadChange = Pad.Poll(Available, PadNameOf);
        var slot = Pad.Slot;
        if (slot < 0)
        {
            if (padHeld.Count > 0 || stick != Vector2.Zero)
            {
                foreach (var b in padHeld) events.Add(InputEvent.PadEvent(b, false));
                padHeld.Clear();
                if (stick != Vector2.Zero) events.Add(InputEvent.PadStick(0, 0));
                stick = Vector2.Zero;
            }
            return;
        }
        foreach (var (button, r) in PadMap)
        {
            var down = Raylib.IsGamepadButtonDown(slot, r);
            if (down == padHeld.Contains(button)) continue;
            if (down) padHeld.Add(button); else padHeld.Remove(button);
            events.Add(InputEvent.PadEvent(button, down));
        }
        var s = new Vector2(Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(slot, GamepadAxis.LeftY));
        if (s.Length() < StickDeadZone) s = Vector2.Zero;
        if (Vector2.Distance(s, stick) > 0.05f || (s == Vector2.Zero) != (stick == Vector2.Zero))
        {
            stick = s;
            events.Add(InputEvent.PadStick(s.X, s.Y));
        }
    }

    public void Dispose() => raw?.Dispose();
}

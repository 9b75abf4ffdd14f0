using System.Numerics;

namespace HopTower.Engine;

/// <summary>The kind of device that spoke last: the prompts name its controls.</summary>
public enum InputDevice { Mouse, Keyboard, Pad }

/// <summary>Which maker's face-button labels a pad carries, where the window library can tell.</summary>
public enum PadFamily { Generic, Xbox, PlayStation, Nintendo }

public enum InputKind { PointerDown, PointerMove, PointerUp, Back, KeyDown, KeyUp, PadDown, PadUp, PadStick, ActionDown, ActionUp }

/// <summary>
/// One input event handed over by the host. Pointer positions are screen points in canvas
/// units: x to the right, y upward, (0, 0) at the bottom-left of the 1080×1920 canvas. A
/// stick event carries the stick's position (x right, y up, each −1 to 1) in
/// <see cref="Position"/>. Action events are made by <see cref="InputState"/> from the raw ones.
/// </summary>
public readonly record struct InputEvent(
    InputKind Kind, Vector2 Position = default, Key Key = Key.None, int Pointer = 0,
    PadButton Button = default, InputAction Action = default)
{
    public static InputEvent Down(float x, float y, int pointer = 0) => new(InputKind.PointerDown, new Vector2(x, y), Pointer: pointer);
    public static InputEvent Move(float x, float y, int pointer = 0) => new(InputKind.PointerMove, new Vector2(x, y), Pointer: pointer);
    public static InputEvent Up(float x, float y, int pointer = 0) => new(InputKind.PointerUp, new Vector2(x, y), Pointer: pointer);
    /// <summary>One press of the back key, whatever it is bound to.</summary>
    public static InputEvent BackKey() => new(InputKind.Back);
    public static InputEvent KeyEvent(Key key, bool down) => new(down ? InputKind.KeyDown : InputKind.KeyUp, Key: key);
    public static InputEvent PadEvent(PadButton button, bool down) => new(down ? InputKind.PadDown : InputKind.PadUp, Button: button);
    public static InputEvent PadStick(float x, float y) => new(InputKind.PadStick, new Vector2(x, y));

    public bool IsPress => Kind is InputKind.PointerDown or InputKind.KeyDown or InputKind.PadDown or InputKind.Back;
}

/// <summary>
/// The input state of one frame, filled from the host's events at the start of the frame.
/// Raw key, pad and stick events become action presses and releases through
/// <see cref="Bindings"/>, in the order they happened. A second press of the same key,
/// button or pointer waits for the next frame, so that quick presses are each seen once.
/// </summary>
public sealed class InputState
{
    private readonly List<InputEvent> pending = new();
    private readonly List<InputEvent> frame = new();
    private readonly List<InputEvent> batch = new(); // this frame's share of the pending events, kept to allocate nothing
    private readonly HashSet<Key> keysHeld = new();
    private readonly HashSet<PadButton> padHeld = new();
    private readonly bool[] actionHeld = new bool[Enum.GetValues<InputAction>().Length];
    private readonly bool[] actionPressed = new bool[Enum.GetValues<InputAction>().Length];
    private readonly bool[] actionReleased = new bool[Enum.GetValues<InputAction>().Length];
    private readonly HashSet<(InputKind, int)> pressedInBatch = new();
    private readonly List<InputEvent> rawTaken = new();

    public InputBindings Bindings { get; } = new();

    /// <summary>Events of the current frame, in the order they happened (raw ones, each followed by the action events it made).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => frame;

    /// <summary>The raw events this frame took from the queue, in order (what a replay records).</summary>
    public IReadOnlyList<InputEvent> RawThisFrame => rawTaken;

    /// <summary>The primary pointer went down in this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>Last known primary pointer position (screen point in canvas units).</summary>
    public Vector2 PointerPosition { get; private set; }
    /// <summary>The back key (Escape on the desktop, B on a pad) was pressed in this frame.</summary>
    public bool BackPressedThisFrame { get; private set; }
    /// <summary>When off, pointers other than the first are ignored.</summary>
    public bool MultiTouch { get; set; } = true;
    /// <summary>The left stick, x right and y up.</summary>
    public Vector2 Stick { get; private set; }
    /// <summary>A panel waits for the next key (to bind it): the host passes every key on, its own ones too.</summary>
    public bool CapturingKey { get; set; }

    /// <summary>An open panel took this frame's back press: the game does not see it.</summary>
    internal void TakeBack() => BackPressedThisFrame = false;

    /// <summary>The device of the last press (a click, a key, a pad button or a stick pushed); the mouse until one is used.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Mouse;
    /// <summary>The connected pad's family (the host sets it); Generic when none is known.</summary>
    public PadFamily PadFamily { get; set; }
    /// <summary>Grows whenever what a prompt says may change: the device, the pad's family, a binding.</summary>
    public int PromptVersion => deviceChanges + (int)PadFamily * 7919 + Bindings.Version;
    private int deviceChanges;

    private void Used(InputDevice device)
    {
        if (device == LastDevice) return;
        LastDevice = device;
        deviceChanges++;
    }

    public bool IsKeyHeld(Key key) => keysHeld.Contains(key);
    public bool IsPadHeld(PadButton button) => padHeld.Contains(button);
    public bool IsHeld(InputAction action) => actionHeld[(int)action];
    public bool PressedThisFrame(InputAction action) => actionPressed[(int)action];
    public bool ReleasedThisFrame(InputAction action) => actionReleased[(int)action];

    /// <summary>Queues an event for the next frame.</summary>
    public void Push(InputEvent e)
    {
        lock (pending) pending.Add(e);
    }

    /// <summary>Events queued and not yet taken by a frame.</summary>
    public int PendingCount
    {
        get { lock (pending) return pending.Count; }
    }

    internal void BeginFrame()
    {
        frame.Clear();
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        BackPressedThisFrame = false;
        Array.Clear(actionPressed);
        Array.Clear(actionReleased);
        pressedInBatch.Clear();
        var raw = batch;
        raw.Clear();
        lock (pending)
        {
            var take = 0;
            for (; take < pending.Count; take++)
            {
                var e = pending[take];
                if (!e.IsPress) continue;
                var source = (e.Kind == InputKind.Back ? InputKind.KeyDown : e.Kind,
                              e.Kind switch { InputKind.KeyDown => (int)e.Key, InputKind.PadDown => (int)e.Button, InputKind.Back => -1, _ => e.Pointer });
                if (!pressedInBatch.Add(source)) break; // the second press of it belongs to the next frame
            }
            for (var i = 0; i < take; i++) raw.Add(pending[i]);
            pending.RemoveRange(0, take);
        }
        if (!MultiTouch) raw.RemoveAll(static e => e.Pointer != 0 && e.Kind is InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp);
        rawTaken.Clear();
        rawTaken.AddRange(raw);
        foreach (var e in raw) Apply(e);
        raw.Clear();
    }

    private void Apply(InputEvent e)
    {
        frame.Add(e);
        switch (e.Kind)
        {
            case InputKind.PointerDown:
                Used(InputDevice.Mouse);
                if (e.Pointer == 0) { PointerPressedThisFrame = true; PointerHeld = true; PointerPosition = e.Position; }
                return;
            case InputKind.PointerMove:
                if (e.Pointer == 0) PointerPosition = e.Position;
                return;
            case InputKind.PointerUp:
                if (e.Pointer == 0) { PointerReleasedThisFrame = true; PointerHeld = false; PointerPosition = e.Position; }
                return;
            case InputKind.Back:
                BackPressedThisFrame = true;
                return;
            case InputKind.KeyDown: keysHeld.Add(e.Key); Used(InputDevice.Keyboard); break;
            case InputKind.KeyUp: keysHeld.Remove(e.Key); break;
            case InputKind.PadDown: padHeld.Add(e.Button); Used(InputDevice.Pad); break;
            case InputKind.PadUp: padHeld.Remove(e.Button); break;
            case InputKind.PadStick:
                Stick = Vector2.Clamp(e.Position, -Vector2.One, Vector2.One);
                if (Stick.Length() >= InputBindings.StickThreshold) Used(InputDevice.Pad);
                break;
            default: return;
        }
        UpdateActions();
    }

    /// <summary>Re-reads which actions are held and adds a press or release event for each change.</summary>
    private void UpdateActions()
    {
        var stick = InputBindings.StickActions(Stick.X, Stick.Y).ToArray();
        foreach (var action in Enum.GetValues<InputAction>())
        {
            var i = (int)action;
            var now = stick.Contains(action) || keysHeld.Any(k => Bindings.Binds(action, k)) || padHeld.Any(b => Bindings.Binds(action, b));
            if (now == actionHeld[i]) continue;
            actionHeld[i] = now;
            if (now)
            {
                actionPressed[i] = true;
                if (action == InputAction.Back) BackPressedThisFrame = true;
            }
            else actionReleased[i] = true;
            frame.Add(new InputEvent(now ? InputKind.ActionDown : InputKind.ActionUp, Action: action));
        }
    }

    /// <summary>What is held now: keys, pad buttons, the stick and the primary pointer (a replay starts from it).</summary>
    public HeldInput Held() => new(keysHeld.Order().ToArray(), padHeld.Order().ToArray(), Stick, PointerHeld, PointerPosition);

    /// <summary>Holds exactly what <paramref name="held"/> says, with no press or release events (a replay's start).</summary>
    public void Restore(HeldInput held)
    {
        keysHeld.Clear();
        foreach (var k in held.Keys) keysHeld.Add(k);
        padHeld.Clear();
        foreach (var b in held.Buttons) padHeld.Add(b);
        Stick = held.Stick;
        PointerHeld = held.PointerHeld;
        PointerPosition = held.PointerPosition;
        var stick = InputBindings.StickActions(Stick.X, Stick.Y).ToArray();
        foreach (var action in Enum.GetValues<InputAction>())
            actionHeld[(int)action] = stick.Contains(action) || keysHeld.Any(k => Bindings.Binds(action, k)) || padHeld.Any(b => Bindings.Binds(action, b));
    }

    /// <summary>Lets go of every key, button and the stick at once (the host does it when it pauses); the releases reach the next frame.</summary>
    public void ReleaseAllHeld()
    {
        foreach (var k in keysHeld.ToArray()) Push(InputEvent.KeyEvent(k, false));
        foreach (var b in padHeld.ToArray()) Push(InputEvent.PadEvent(b, false));
        if (Stick != Vector2.Zero) Push(InputEvent.PadStick(0, 0));
        if (PointerHeld) Push(InputEvent.Up(PointerPosition.X, PointerPosition.Y));
    }
}

/// <summary>What is held at one moment.</summary>
public sealed record HeldInput(Key[] Keys, PadButton[] Buttons, Vector2 Stick, bool PointerHeld, Vector2 PointerPosition);

/// <summary>The current loop's input.</summary>
public static class Input
{
    public static bool PointerPressedThisFrame => GameLoop.Current.Input.PointerPressedThisFrame;
    public static Vector2 PointerPosition => GameLoop.Current.Input.PointerPosition;
    public static bool BackPressedThisFrame => GameLoop.Current.Input.BackPressedThisFrame;
    public static bool IsHeld(InputAction action) => GameLoop.Current.Input.IsHeld(action);
    public static bool PressedThisFrame(InputAction action) => GameLoop.Current.Input.PressedThisFrame(action);
    public static bool ReleasedThisFrame(InputAction action) => GameLoop.Current.Input.ReleasedThisFrame(action);
    public static Vector2 Stick => GameLoop.Current.Input.Stick;

    public static bool MultiTouch
    {
        get => GameLoop.Current.Input.MultiTouch;
        set => GameLoop.Current.Input.MultiTouch = value;
    }
}

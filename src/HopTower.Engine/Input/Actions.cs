namespace HopTower.Engine;

/// <summary>Keyboard keys by name; the host maps its own key codes onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Left, Right, Up, Down,
    Space, Enter, Escape, Tab, Backspace, Insert, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Pause, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
}

/// <summary>Gamepad buttons by their place on a common pad (A at the bottom of the four, B at the right).</summary>
public enum PadButton { A, B, X, Y, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder }

/// <summary>What the player means, whatever device said it.</summary>
public enum InputAction
{
    WalkLeft,
    WalkRight,
    /// <summary>Hold to crouch and charge a jump, let go to jump.</summary>
    Charge,
    /// <summary>Turn the stored aim toward the left (a tap 5°, faster while held).</summary>
    AimLeft,
    AimRight,
    /// <summary>Mirror the stored aim to the other side of straight up.</summary>
    AimMirror,
    /// <summary>Hold to look down the climb; play goes on.</summary>
    LookDown,
    Back,
    /// <summary>The host's pause; the game's own behaviours never see it.</summary>
    Pause,
    FullScreen,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,
    /// <summary>Presses the control that has the menu focus.</summary>
    Confirm,
    /// <summary>Practice: keep where the character stands.</summary>
    PracticeSave,
    /// <summary>Practice: go back to the place kept.</summary>
    PracticeReturn,
}

/// <summary>
/// The one table of bindings: every action with its keys and gamepad buttons, and what the
/// mouse and the stick do for it (fixed, shown to the player). Keys can be rebound.
/// </summary>
public sealed class InputBindings
{
    /// <summary>Left-stick deflection beyond which it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;

    private readonly Dictionary<InputAction, Key[]> keys = new();
    private readonly Dictionary<InputAction, PadButton[]> pad = new();

    public InputBindings() => ResetKeys(); // fills the keys; the pad table follows

    /// <summary>Actions the player may give other keys, in the order the Controls panel lists them.</summary>
    public static readonly InputAction[] Rebindable =
    [
        InputAction.WalkLeft, InputAction.WalkRight, InputAction.Charge, InputAction.AimLeft,
        InputAction.AimRight, InputAction.AimMirror, InputAction.LookDown, InputAction.Back, InputAction.Pause, InputAction.FullScreen,
        InputAction.PracticeSave, InputAction.PracticeReturn,
    ];

    /// <summary>
    /// Walking and aiming never share a key: the arrows aim (↑ charges, ↓ mirrors) for the right
    /// hand, W A S D Q E do the same for the left with A and D walking, Space charges for both.
    /// </summary>
    public static IReadOnlyList<Key> DefaultKeys(InputAction action) => action switch
    {
        InputAction.WalkLeft => [Key.A],
        InputAction.WalkRight => [Key.D],
        InputAction.Charge => [Key.Space, Key.Up, Key.W],
        InputAction.AimLeft => [Key.Left, Key.Q],
        InputAction.AimRight => [Key.Right, Key.E],
        InputAction.AimMirror => [Key.Down, Key.S],
        InputAction.LookDown => [Key.LeftShift, Key.RightShift],
        InputAction.Back => [Key.Escape],
        InputAction.Pause => [Key.P, Key.Pause],
        InputAction.FullScreen => [Key.F11],
        InputAction.MenuUp => [Key.Up],
        InputAction.MenuDown => [Key.Down],
        InputAction.MenuLeft => [Key.Left],
        InputAction.MenuRight => [Key.Right],
        InputAction.Confirm => [Key.Enter],
        InputAction.PracticeSave => [Key.F5],
        InputAction.PracticeReturn => [Key.F9],
        _ => [],
    };

    public static IReadOnlyList<PadButton> DefaultPad(InputAction action) => action switch
    {
        InputAction.WalkLeft => [PadButton.DpadLeft],
        InputAction.WalkRight => [PadButton.DpadRight],
        InputAction.Charge => [PadButton.A],
        InputAction.AimLeft => [PadButton.LeftShoulder],
        InputAction.AimRight => [PadButton.RightShoulder],
        InputAction.AimMirror => [PadButton.Y],
        InputAction.LookDown => [PadButton.DpadDown],
        InputAction.Back => [PadButton.B],
        InputAction.Pause => [PadButton.Start],
        InputAction.MenuUp => [PadButton.DpadUp],
        InputAction.MenuDown => [PadButton.DpadDown],
        InputAction.MenuLeft => [PadButton.DpadLeft],
        InputAction.MenuRight => [PadButton.DpadRight],
        InputAction.Confirm => [PadButton.A],
        InputAction.PracticeSave => [PadButton.X],
        InputAction.PracticeReturn => [PadButton.Select],
        _ => [],
    };

    public IReadOnlyList<Key> KeysFor(InputAction action) => keys.TryGetValue(action, out var k) ? k : [];
    public IReadOnlyList<PadButton> PadFor(InputAction action) => pad.TryGetValue(action, out var p) ? p : [];

    /// <summary>Raised after a key binding changed (the host stores it).</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, for texts that name a binding.</summary>
    public int Version { get; private set; }

    private void OnChanged()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Gives an action these keys (none leaves it without a key).</summary>
    public void SetKeys(InputAction action, IEnumerable<Key> newKeys)
    {
        keys[action] = newKeys.Where(static k => k != Key.None).Distinct().ToArray();
        OnChanged();
    }

    /// <summary>Every action back to its default keys.</summary>
    public void ResetKeys()
    {
        foreach (var a in Enum.GetValues<InputAction>())
        {
            keys[a] = DefaultKeys(a).ToArray();
            pad[a] = DefaultPad(a).ToArray();
        }
        OnChanged();
    }

    /// <summary>True when every key binding is the default.</summary>
    public bool IsDefault => Enum.GetValues<InputAction>().All(a => KeysFor(a).SequenceEqual(DefaultKeys(a)));

    public bool Binds(InputAction action, Key key) => key != Key.None && Array.IndexOf(keys.GetValueOrDefault(action, []), key) >= 0;
    public bool Binds(InputAction action, PadButton button) => Array.IndexOf(pad.GetValueOrDefault(action, []), button) >= 0;

    /// <summary>
    /// The actions that a stick position holds: menu moves past the threshold. In the climb the
    /// stick sets the aim, so it never walks (the d-pad does).
    /// </summary>
    public static IEnumerable<InputAction> StickActions(float x, float y)
    {
        if (x <= -StickThreshold) yield return InputAction.MenuLeft;
        if (x >= StickThreshold) yield return InputAction.MenuRight;
        if (y >= StickThreshold) yield return InputAction.MenuUp;
        if (y <= -StickThreshold) yield return InputAction.MenuDown;
    }

    /// <summary>The rebindable keys as "Action=Key,Key" lines, for a settings file.</summary>
    public IEnumerable<string> KeyLines() =>
        Rebindable.Select(a => $"{a}={string.Join(',', KeysFor(a))}");

    /// <summary>
    /// Reads lines made by <see cref="KeyLines"/>. Unknown actions or keys are reported in
    /// <paramref name="problems"/> and leave that action as it was.
    /// </summary>
    public void ReadKeyLines(IEnumerable<string> lines, List<string> problems)
    {
        foreach (var line in lines)
        {
            var eq = line.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<InputAction>(line[..eq].Trim(), out var action) || !Rebindable.Contains(action))
            {
                problems.Add($"unknown binding '{line}'");
                continue;
            }
            var names = line[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var parsed = new List<Key>();
            var ok = true;
            foreach (var n in names)
            {
                if (Enum.TryParse<Key>(n, out var k) && Enum.IsDefined(k) && k != Key.None && !int.TryParse(n, out _)) parsed.Add(k);
                else { problems.Add($"unknown key '{n}' for {action}"); ok = false; }
            }
            if (ok) keys[action] = parsed.Distinct().ToArray();
        }
        OnChanged();
    }

    /// <summary>Short, readable names for the Controls panel.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.Zero => "0", Key.One => "1", Key.Two => "2", Key.Three => "3", Key.Four => "4",
        Key.Five => "5", Key.Six => "6", Key.Seven => "7", Key.Eight => "8", Key.Nine => "9",
        _ => key.ToString(),
    };

    public static string PadName(PadButton b) => PadName(b, PadFamily.Generic);

    /// <summary>
    /// A pad button as its pad labels it: the face buttons by the family's letters or shapes
    /// (by place on a pad the window library cannot tell: A at the bottom, B at the right).
    /// </summary>
    public static string PadName(PadButton b, PadFamily family) => (b, family) switch
    {
        (PadButton.DpadUp, _) => "D-pad ↑",
        (PadButton.DpadDown, _) => "D-pad ↓",
        (PadButton.DpadLeft, _) => "D-pad ←",
        (PadButton.DpadRight, _) => "D-pad →",
        (PadButton.LeftShoulder, PadFamily.PlayStation) => "L1",
        (PadButton.RightShoulder, PadFamily.PlayStation) => "R1",
        (PadButton.LeftShoulder, PadFamily.Nintendo) => "L",
        (PadButton.RightShoulder, PadFamily.Nintendo) => "R",
        (PadButton.LeftShoulder, _) => "LB",
        (PadButton.RightShoulder, _) => "RB",
        (PadButton.A, PadFamily.PlayStation) => "×",
        (PadButton.B, PadFamily.PlayStation) => "○",
        (PadButton.X, PadFamily.PlayStation) => "□",
        (PadButton.Y, PadFamily.PlayStation) => "△",
        (PadButton.Start, PadFamily.PlayStation) => "Options",
        (PadButton.Select, PadFamily.PlayStation) => "Share",
        // the bottom and right buttons read B and A on these pads, the left and top Y and X
        (PadButton.A, PadFamily.Nintendo) => "B",
        (PadButton.B, PadFamily.Nintendo) => "A",
        (PadButton.X, PadFamily.Nintendo) => "Y",
        (PadButton.Y, PadFamily.Nintendo) => "X",
        (PadButton.Start, PadFamily.Nintendo) => "+",
        (PadButton.Select, PadFamily.Nintendo) => "−",
        _ => b.ToString(),
    };
}

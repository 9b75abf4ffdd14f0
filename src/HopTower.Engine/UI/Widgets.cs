using System.Numerics;

namespace HopTower.Engine;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Text drawn in its object's rectangle.</summary>
public sealed class TextWidget : Behaviour
{
    private string text = "";

    public string Text
    {
        get => text;
        set
        {
            if (ReferenceEquals(text, value)) return;
            text = value;
            Interlocked.Increment(ref edits);
        }
    }

    private static int edits;

    /// <summary>Grows whenever any text widget gets a new text (the host gathers new characters only then).</summary>
    public static int Edits => Volatile.Read(ref edits);
    public Color Color { get; set; } = Color.White;
    /// <summary>Resource path of the font, e.g. "Font/DOSMyungjo".</summary>
    public string Font { get; set; } = "Font/Default";
    /// <summary>Size in canvas units (whole numbers, as fonts are sized).</summary>
    public int FontSize { get; set; } = 48;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>A shadow under the glyphs, for text over busy pictures.</summary>
    public Color? Shadow { get; set; }
    /// <summary>A ring around the glyphs, for text that must read over any picture.</summary>
    public Color? Outline { get; set; }
    /// <summary>Texts do not catch the pointer unless asked to.</summary>
    public bool RaycastTarget { get; set; }
}

/// <summary>A picture, or a flat colour, filling its object's rectangle.</summary>
public sealed class ImageWidget : Behaviour
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Offset of the picture inside the rectangle, in picture widths (for scrolling; the picture repeats).</summary>
    public Vector2 TextureOffset { get; set; }
    /// <summary>Repeat the picture at its own pixel size (times <see cref="TileScale"/>) instead of stretching it.</summary>
    public bool Tiled { get; set; }
    public float TileScale { get; set; } = 1f;
    /// <summary>Nine-slice border in picture pixels (0: plain stretch).</summary>
    public int SliceBorder { get; set; }
    /// <summary>Canvas units per picture pixel for the nine-slice border.</summary>
    public float SliceScale { get; set; } = 4f;
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Group transparency: multiplies the alpha of everything below it.</summary>
public sealed class PanelGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Group transparency, kept within 0 and 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }
    /// <summary>When off, nothing below catches the pointer.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The product of this and every ancestor's group alpha.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        var a = 1f;
        for (var p = o; p is not null; p = p.Parent)
        {
            var g = p.Get<PanelGroup>();
            if (g is not null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }
}

/// <summary>
/// A control: a click (press and release over it), and press and release on their own
/// for hold-to-act controls. An action's keys (for example walk left) can hold it too.
/// </summary>
public sealed class ButtonWidget : Behaviour, IPointerDown, IPointerUp, IPointerClick
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>Handlers, set by the scene. A copy of a template starts without them: they hold the template's own objects.</summary>
    public Action? OnClick { get; set; }
    public Action? OnPress { get; set; }
    public Action? OnRelease { get; set; }
    /// <summary>An action (walk left, …) whose keys and buttons press and release this control.</summary>
    public InputAction? HotAction { get; set; }
    /// <summary>While this action is held, <see cref="HotAction"/> does not press the control (walking waits while a jump is charged).</summary>
    public InputAction? HotActionBlockedBy { get; set; }
    public bool IsPressed { get; private set; }
    /// <summary>The menu focus can move to this control (d-pad, arrows) and press it (A, Enter).</summary>
    public bool Navigable { get; set; }
    /// <summary>The focus starts here: with no focus shown, the first Confirm presses this control and the first move starts from it.</summary>
    public bool DefaultFocus { get; set; }
    /// <summary>Where the focus frame goes (and where the control sits for the focus); null: its own rectangle.</summary>
    public ScreenRect? FocusFrame { get; set; }
    /// <summary>Tint of the object's image while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);
    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>The tint that the host multiplies into the object's image.</summary>
    public Color Tint => !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    protected override void OnCopied(Behaviour original)
    {
        // a handler closes over the template's objects, which no copy can remap: the copy's
        // handlers are its scene's to set, so a copy's click never acts on the template
        OnClick = null;
        OnPress = null;
        OnRelease = null;
        IsPressed = false;
    }

    public void Press()
    {
        if (!interactable || IsPressed) return;
        IsPressed = true;
        OnPress?.Invoke();
    }

    /// <summary>Lets go; a control that was pressed always hears its release.</summary>
    public void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        OnRelease?.Invoke();
    }

    /// <summary>What a tap does: the click, when interactable.</summary>
    public void Click()
    {
        if (interactable) OnClick?.Invoke();
    }

    void IPointerDown.OnPointerDown(PointerEvent e) => Press();
    void IPointerUp.OnPointerUp(PointerEvent e) => Release();
    void IPointerClick.OnPointerClick(PointerEvent e) => Click();

    protected override void OnDeactivated() => Release();
}

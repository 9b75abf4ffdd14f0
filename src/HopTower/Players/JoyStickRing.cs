using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// What shows of the joystick. At its rest place under the player: a small ring. While a
/// pointer holds it: a scale around the press point whose outer ring is as far as the knob
/// travels at full strength, with an inner ring at the least valid strength, and a disc that
/// grows with the strength out to the outer ring (red for a valid aim, grey for one that is
/// not): the same fraction the guide shows. A charge from the keys or a pad shows on the guide
/// alone, so the joystick hides meanwhile.
/// </summary>
public sealed class JoyStickRing : Behaviour
{
    public ScreenRect ring = null!;
    public ImageWidget ringImage = null!;
    public ScreenRect fill = null!;
    public ImageWidget fillImage = null!;
    public ImageWidget knobImage = null!;
    public JoyStickController joyStick = null!;
    public KeyAimController? keys;
    public Sprite restSprite = null!;
    public Sprite scaleSprite = null!;
    public float restSize = 300f;
    /// <summary>Twice the knob's travel at full strength.</summary>
    public float heldSize = 660f;
    public Color valid = new(0.91f, 0.16f, 0.23f, 0.35f);
    public Color invalid = new(0.6f, 0.6f, 0.65f, 0.3f);

    private Color ringTint, knobTint;
    private bool tinted;

    protected override void OnFrame()
    {
        var rect = Get<ScreenRect>();
        if (rect is null || ring is null) return;
        if (!tinted)
        {
            ringTint = ringImage.Color;
            knobTint = knobImage.Color;
            tinted = true;
        }
        var byKeys = keys is { isCharging: true };
        var held = !byKeys && rect.AnchoredPosition != JoyStickController.RestPlace;
        // the pictures' rings sit a little inside their squares (the scale's at 30.5 of 32, the disc's edge at 31)
        var size = held ? heldSize * 32f / 30.5f : restSize;
        if (ring.SizeDelta.X != size) ring.SizeDelta = new Vector2(size, size);
        var sprite = held ? scaleSprite : restSprite;
        if (ringImage.Sprite != sprite) ringImage.Sprite = sprite;
        SetColor(ringImage, byKeys ? Color.Clear : ringTint);
        SetColor(knobImage, byKeys ? Color.Clear : knobTint);

        var strength = held ? Math.Clamp(joyStick.inputVector.Length(), 0f, 1f) : 0f;
        var d = heldSize * strength * 32f / 31f;
        if (fill.SizeDelta.X != d) fill.SizeDelta = new Vector2(d, d);
        SetColor(fillImage, !held ? Color.Clear
            : JoyStickController.IsValidAim(joyStick.anglePoint, joyStick.angleForce) ? valid : invalid);
    }

    private static void SetColor(ImageWidget image, Color c)
    {
        if (image.Color != c) image.Color = c;
    }
}

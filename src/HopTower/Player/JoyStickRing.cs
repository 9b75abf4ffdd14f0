using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// The joystick's visible ring: small at its rest place under the player, and while the stick
/// is held as wide as the knob can travel, so the reach of a full-strength drag shows.
/// </summary>
public sealed class JoyStickRing : Behaviour
{
    public ScreenRect ring = null!;
    public float restSize = 300f;
    public float heldSize = 660f;

    protected override void OnFrame()
    {
        var rect = Get<ScreenRect>();
        if (rect is null || ring is null) return;
        var size = rect.AnchoredPosition == JoyStickController.RestPlace ? restSize : heldSize;
        if (ring.SizeDelta.X != size) ring.SizeDelta = new Vector2(size, size);
    }
}

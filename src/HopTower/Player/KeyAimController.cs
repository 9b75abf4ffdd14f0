using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// Jumping without the mouse: hold the charge action (Space, Up, W, a pad's A) to crouch,
/// turn the aim with aim left / aim right in steps (or point the left stick), and let go to
/// jump. The strength grows with the hold time from the least valid strength to full in
/// <see cref="ChargeSeconds"/>. Everything goes through the joystick's own press, aim and
/// release, so the guide, the jump and its count are the joystick's.
/// </summary>
public sealed class KeyAimController : Behaviour
{
    /// <summary>Jump angles (degrees from +x) that the keys can set; both ends are valid aims.</summary>
    public const float MinAngle = 15f, MaxAngle = 165f;
    public const float AngleStep = 5f;
    /// <summary>A held aim key repeats its step after this long, then every <see cref="RepeatSeconds"/>.</summary>
    public const float RepeatDelay = 0.3f, RepeatSeconds = 0.05f;
    public const float ChargeSeconds = 1f;
    /// <summary>The least strength the charge starts at: just above the joystick's 0.2.</summary>
    public const float MinStrength = 0.21f;
    /// <summary>The stick steers the aim beyond this deflection.</summary>
    public const float StickAim = 0.5f;

    public JoyStickController joyStick = null!;
    /// <summary>The jump's angle in degrees from +x: 90 is straight up. Kept between charges.</summary>
    public float angle = 90f;
    public bool isCharging;
    public float holdTime;
    private float repeatLeft, repeatRight;

    /// <summary>The strength a charge held for <paramref name="seconds"/> gives.</summary>
    public static float StrengthFor(float seconds) =>
        Math.Min(1f, MinStrength + (1f - MinStrength) * Math.Max(0f, seconds) / ChargeSeconds);

    /// <summary>The joystick offset (in joystick sizes) that aims at <paramref name="degrees"/> with <paramref name="strength"/>.</summary>
    public static Vector2 OffsetFor(float degrees, float strength)
    {
        var r = degrees * MathF.PI / 180f;
        return -new Vector2(MathF.Cos(r), MathF.Sin(r)) * strength / 2f;
    }

    protected override void OnFrame()
    {
        var player = joyStick.playerScript;
        if (player is null) return;
        if (isCharging)
        {
            holdTime += Time.DeltaTime;
            Repeat(InputAction.AimLeft, ref repeatLeft, +1);
            Repeat(InputAction.AimRight, ref repeatRight, -1);
        }
        foreach (var e in Game.Input.FrameEvents)
        {
            if (e.Kind == InputKind.ActionDown) Down(e.Action, player);
            else if (e.Kind == InputKind.ActionUp && e.Action == InputAction.Charge) Up();
        }
        if (isCharging) Steer();
    }

    private void Down(InputAction action, Player player)
    {
        switch (action)
        {
            case InputAction.Charge:
                if (isCharging || !player.Enabled || player.isJump || !Reachable()) return;
                // the walk stops the moment a charge begins
                Game.Ui.ReleaseHeldControls();
                isCharging = true;
                holdTime = 0;
                joyStick.PressWithoutPointer();
                Steer();
                break;
            case InputAction.AimLeft when isCharging:
                Turn(+1);
                repeatLeft = RepeatDelay;
                break;
            case InputAction.AimRight when isCharging:
                Turn(-1);
                repeatRight = RepeatDelay;
                break;
        }
    }

    private void Up()
    {
        if (!isCharging) return;
        isCharging = false;
        Steer();
        joyStick.Release();
    }

    private void Turn(int direction) => angle = Math.Clamp(angle + direction * AngleStep, MinAngle, MaxAngle);

    private void Repeat(InputAction action, ref float timer, int direction)
    {
        if (!Game.Input.IsHeld(action)) return;
        timer -= Time.DeltaTime;
        while (timer <= 0)
        {
            Turn(direction);
            timer += RepeatSeconds;
        }
    }

    /// <summary>The stick's direction when it points upward enough; then the aim for this hold time.</summary>
    private void Steer()
    {
        var stick = Game.Input.Stick;
        if (stick.Length() >= StickAim && stick.Y > 0)
            angle = Math.Clamp(MathF.Atan2(stick.Y, stick.X) * 180f / MathF.PI, MinAngle, MaxAngle);
        joyStick.Aim(OffsetFor(angle, StrengthFor(holdTime)));
    }

    /// <summary>False while a panel covers the touch panel (the pause panel, the ending).</summary>
    private bool Reachable()
    {
        var rect = joyStick.joyStick.Get<ScreenRect>();
        if (rect is null) return true;
        for (var o = Game.Ui.HitTest(rect.Rect.Center); o is not null; o = o.Parent)
            if (o == joyStick.Object) return true;
        return false;
    }
}

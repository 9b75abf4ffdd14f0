using System.Numerics;
using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// Jumping without the mouse. The aim is a stored angle that the aim keys turn at any time
/// (before a charge and during it: a tap is 5°, a held key turns faster and faster), the
/// mirror key swaps to the other side, and a pad's stick sets it directly. Holding the charge
/// action (Space, ↑, W, a pad's A) crouches, the strength grows along
/// <see cref="StrengthFor"/>, and letting go jumps. Everything goes through the joystick's own
/// press, aim and release, so the guide, the jump and its count are the joystick's.
/// </summary>
public sealed class KeyAimController : Behaviour
{
    /// <summary>Jump angles (degrees from +x) that the keys can set; both ends are valid aims.</summary>
    public const float MinAngle = 15f, MaxAngle = 165f;
    public const float AngleStep = 5f;
    /// <summary>A held aim key repeats its step after this long, first every <see cref="SlowRepeat"/>, then faster down to <see cref="FastRepeat"/>.</summary>
    public const float RepeatDelay = 0.25f, SlowRepeat = 0.1f, FastRepeat = 0.025f;
    /// <summary>How long a held key takes to go from the slow repeat to the fast one.</summary>
    public const float RepeatRamp = 0.6f;
    /// <summary>The least strength the charge starts at: just above the joystick's 0.2.</summary>
    public const float MinStrength = 0.21f;
    /// <summary>The charge runs through the low hops quickly: from <see cref="MinStrength"/> to <see cref="BandStart"/> in <see cref="QuickSeconds"/>.</summary>
    public const float BandStart = 0.4f, QuickSeconds = 0.1f;
    /// <summary>Then the rise grows evenly with the hold, up to full strength after <see cref="BandSeconds"/> more (a second in all, as a plain ramp took).</summary>
    public const float BandSeconds = 0.9f;
    /// <summary>The hold that reaches full strength.</summary>
    public const float ChargeSeconds = QuickSeconds + BandSeconds;
    /// <summary>The stick sets the aim beyond this deflection, when it points upward.</summary>
    public const float StickAim = 0.5f;
    /// <summary>The aim shows on the guide this long after an aim key while no charge runs.</summary>
    public const float PreviewSeconds = 1.2f;

    public JoyStickController joyStick = null!;
    /// <summary>The jump's angle in degrees from +x: 90 is straight up. Kept between charges.</summary>
    public float angle = 90f;
    public bool isCharging;
    public float holdTime;
    /// <summary>Seconds left of showing the aim on the guide while no charge runs.</summary>
    public float previewLeft;
    private float repeatLeft, repeatRight, heldLeft, heldRight;

    /// <summary>
    /// The strength a charge held for <paramref name="seconds"/> gives. A jump's rise grows with
    /// the square of the strength (rise = (20·s·sin a)² / 78.5 units), so after a quick start the
    /// square grows evenly: every frame of the hold adds the same height to the jump (about 0.08
    /// units straight up), and four fifths of the hold is spent where jumps climb.
    /// </summary>
    public static float StrengthFor(float seconds)
    {
        var t = Math.Max(0f, seconds);
        if (t < QuickSeconds) return MinStrength + (BandStart - MinStrength) * t / QuickSeconds;
        var u = Math.Min(1f, (t - QuickSeconds) / BandSeconds);
        return MathF.Sqrt(BandStart * BandStart + (1f - BandStart * BandStart) * u);
    }

    /// <summary>The shortest hold, in whole frames of <paramref name="dt"/>, whose strength is nearest <paramref name="strength"/>.</summary>
    public static int FramesFor(float strength, float dt)
    {
        var best = 0;
        var bestError = float.MaxValue;
        for (var f = 0; f <= (int)MathF.Ceiling(ChargeSeconds / dt) + 1; f++)
        {
            var e = MathF.Abs(StrengthFor(f * dt) - strength);
            if (e < bestError - 1e-6f) { best = f; bestError = e; }
        }
        return best;
    }

    /// <summary>The joystick offset (in joystick sizes) that aims at <paramref name="degrees"/> with <paramref name="strength"/>.</summary>
    public static Vector2 OffsetFor(float degrees, float strength)
    {
        var r = degrees * MathF.PI / 180f;
        return -new Vector2(MathF.Cos(r), MathF.Sin(r)) * strength / 2f;
    }

    /// <summary>The angle the stick sets, on the keys' 5° grid; null when it points too little or downward.</summary>
    public static float? StickAngle(Vector2 stick)
    {
        if (stick.Length() < StickAim || stick.Y < 0) return null;
        var deg = MathF.Atan2(stick.Y, stick.X) * 180f / MathF.PI;
        return Math.Clamp(MathF.Round(deg / AngleStep) * AngleStep, MinAngle, MaxAngle);
    }

    /// <summary>The other side of straight up.</summary>
    public static float Mirror(float degrees) => 180f - degrees;

    protected override void OnFrame()
    {
        var player = joyStick.playerScript;
        if (player is null) return;
        var dt = Time.DeltaTime;
        var before = angle;
        if (isCharging) holdTime += dt;
        if (player.Enabled)
        {
            Repeat(InputAction.AimLeft, ref repeatLeft, ref heldLeft, +1, dt);
            Repeat(InputAction.AimRight, ref repeatRight, ref heldRight, -1, dt);
        }
        foreach (var e in Game.Input.FrameEvents)
        {
            if (e.Kind == InputKind.ActionDown) Down(e.Action, player);
            else if (e.Kind == InputKind.ActionUp && e.Action == InputAction.Charge) Up();
            else if (e.Kind == InputKind.PadStick && player.Enabled && StickAngle(e.Position) is { } a) angle = a;
        }
        if (angle != before) previewLeft = PreviewSeconds;
        if (isCharging) Steer();
        else ShowPreview(player, dt);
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
                previewLeft = 0;
                shown = false;
                joyStick.PressWithoutPointer();
                Steer();
                break;
            case InputAction.AimLeft when player.Enabled:
                Turn(+1);
                repeatLeft = RepeatDelay;
                heldLeft = 0;
                break;
            case InputAction.AimRight when player.Enabled:
                Turn(-1);
                repeatRight = RepeatDelay;
                heldRight = 0;
                break;
            case InputAction.AimMirror when player.Enabled:
                angle = Mirror(angle);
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

    /// <summary>A held aim key: the first repeat after <see cref="RepeatDelay"/>, then ever quicker steps.</summary>
    private void Repeat(InputAction action, ref float timer, ref float held, int direction, float dt)
    {
        if (!Game.Input.IsHeld(action) || Game.Input.PressedThisFrame(action)) return;
        held += dt;
        timer -= dt;
        while (timer <= 0)
        {
            Turn(direction);
            var ramp = Math.Clamp((held - RepeatDelay) / RepeatRamp, 0f, 1f);
            timer += SlowRepeat + (FastRepeat - SlowRepeat) * ramp;
        }
    }

    /// <summary>The joystick aims at the stored angle with this hold's strength.</summary>
    private void Steer() => joyStick.Aim(OffsetFor(angle, StrengthFor(holdTime)));

    /// <summary>
    /// Between charges a turned aim shows on the guide for a moment, at the strength a charge
    /// starts with; afterwards the guide gets back its own turn and length, so that the
    /// joystick's stored aim (a tap's jump) shows as it was.
    /// </summary>
    private void ShowPreview(Player player, float dt)
    {
        if (previewLeft <= 0) return;
        var guide = joyStick.guideObject;
        if (guide is null) return;
        previewLeft -= dt;
        // a press of the pointer owns the guide; a press without a drag shows the stored aim
        if (Game.Input.PointerHeld || player.nowAction == ActionNames.Crouch)
        {
            if (shown && !Game.Input.FrameEvents.Any(static e => e.Kind == InputKind.PointerMove)) Restore(guide, keepActive: true);
            shown = false;
            previewLeft = 0;
            return;
        }
        if (previewLeft <= 0)
        {
            if (shown) Restore(guide, keepActive: false);
            shown = false;
            return;
        }
        if (!shown)
        {
            savedScale = guide.LocalScale;
            savedRotation = guide.LocalRotation;
            shown = true;
        }
        guide.LocalScale = new Vector3(2 * MinStrength, 1, 1);
        guide.LocalRotation = JoyStickController.AngleOf(OffsetFor(angle, MinStrength)) - 360f;
        if (!guide.ActiveSelf) guide.SetActive(true);
    }

    private bool shown;
    private Vector3 savedScale;
    private float savedRotation;

    private void Restore(SceneObject guide, bool keepActive)
    {
        guide.LocalScale = savedScale;
        guide.LocalRotation = savedRotation;
        if (!keepActive) guide.SetActive(false);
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

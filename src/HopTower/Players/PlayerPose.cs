using HopTower.Engine;

namespace HopTower.Players;

/// <summary>
/// Picture helper of the character: while the animation shows the fall but the body still
/// rises (the way up of a jump), it shows the jump picture instead. Runs after the animator (its update order says so).
/// </summary>
public sealed class PlayerPose : Behaviour
{
    public Sprite? risingFrame;
    private Animator? animator;
    private SpriteView? view;
    private Body? body;

    public PlayerPose() => UpdateOrder = Animator.AfterAnimator;

    protected override void OnActivated()
    {
        animator = Get<Animator>();
        view = Get<SpriteView>();
        body = Get<Body>();
    }

    protected override void OnFrame()
    {
        if (risingFrame is null || animator is null || view is null || body is null) return;
        if (animator.CurrentState == ActionNames.Fall && body.Velocity.Y > 0.5f) view.Sprite = risingFrame;
    }
}

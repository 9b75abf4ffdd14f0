using HopTower.Engine;

namespace HopTower.AI;

/// <summary>
/// Picture helper of a computer jumper: its animation only knows "idle", "crouch" and "jump",
/// and the jumper may already count as standing while it still flies, so while the body
/// clearly rises or falls this shows the jump or the fall picture. Runs after the animator (its update order says so).
/// </summary>
public sealed class JumperPose : Behaviour
{
    /// <summary>Vertical speed (units/s) above which the jumper counts as flying.</summary>
    public const float FlyingSpeed = 0.5f;

    public Sprite? risingFrame;
    public Sprite? fallingFrame;
    private Animator? animator;
    private SpriteView? view;
    private Body? body;

    public JumperPose() => UpdateOrder = Animator.AfterAnimator;

    protected override void OnActivated()
    {
        animator = Get<Animator>();
        view = Get<SpriteView>();
        body = Get<Body>();
    }

    protected override void OnFrame()
    {
        if (animator is null || view is null || body is null || animator.CurrentState == ActionNames.Crouch) return;
        var vy = body.Velocity.Y;
        if (vy > FlyingSpeed && risingFrame is not null) view.Sprite = risingFrame;
        else if (vy < -FlyingSpeed && fallingFrame is not null) view.Sprite = fallingFrame;
    }
}

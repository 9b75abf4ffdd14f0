using System.Numerics;
using HopTower.Engine;

namespace HopTower.AI;

/// <summary>
/// One probe of a computer jumper: a body like the jumper's, thrown from the jumper's feet.
/// When it comes to rest over a platform it reports where to its jumper; a probe that does
/// not settle within <see cref="TimeOut"/> seconds reports nothing.
/// </summary>
public sealed class PlayerAIEyes : Behaviour
{
    /// <summary>Seconds a throw may take to come to rest.</summary>
    public const float TimeOut = 3f;

    public float possibleLeft;
    public float possibleRight;
    public float angle;
    public float addForce;
    public Vector2 upPosition;
    public float timer;
    public bool isChecking;
    [NotWired] public Body myRigidbody = null!;
    [NotWired] public PlayerAI playerAI = null!;

    private Collider[] checkedGrounds = new Collider[1];
    private int layerGroundMask;
    /// <summary>Physics steps since the throw: before the first one the probe still sits, unthrown, at the jumper's feet.</summary>
    private int flownSteps;
    /// <summary>Steps in a row, up to the last one, that ended with the probe standing still.</summary>
    private int stillSteps;

    protected override void OnCreated()
    {
        myRigidbody = Require<Body>();
        playerAI = Object.GetInParent<PlayerAI>() ?? throw new InvalidOperationException($"Probe '{Object.Name}' has no jumper above it.");
        layerGroundMask = 1 << Layers.NameToLayer(LayerNames.Platform);
        isChecking = false;
    }

    protected override void OnCopied(Behaviour original)
    {
        checkedGrounds = new Collider[1];
        isChecking = false;
        flownSteps = 0;
        stillSteps = 0;
    }

    /// <summary>Readies a throw from the jumper's feet; the force is added right after.</summary>
    public void CheckStart(Vector2 upPosition, float angle, float addForce, float possibleLeft, float possibleRight)
    {
        timer = 0f;
        Object.LocalPosition = Vector3.Zero;
        myRigidbody.Velocity = Vector2.Zero;
        this.upPosition = upPosition;
        this.angle = angle;
        this.addForce = addForce;
        this.possibleLeft = possibleLeft;
        this.possibleRight = possibleRight;
        flownSteps = 0;
        stillSteps = 0;
        isChecking = true;
    }

    protected override void OnPhysicsStep()
    {
        if (!isChecking) return;
        // the velocity now is what the last step left
        if (flownSteps > 0) stillSteps = myRigidbody.Velocity == Vector2.Zero ? stillSteps + 1 : 0;
        flownSteps++;
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer > TimeOut)
        {
            isChecking = false;
            return;
        }
        if (!isChecking || flownSteps == 0) return;
        var v = myRigidbody.Velocity;
        if (v.X != 0f || v.Y != 0f) return;
        // still after two steps in a row: a probe stopped for one step by a wall's side goes on falling
        if (stillSteps < 1) return;
        var p = Object.Position2;
        if (Physics.OverlapArea(new Vector2(p.X - 0.4f, p.Y), new Vector2(p.X + 0.4f, p.Y - 0.1f), layerGroundMask, checkedGrounds) < 1) return;
        playerAI.CollectResult(angle, addForce, p);
        isChecking = false;
    }
}

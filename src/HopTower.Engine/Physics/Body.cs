using System.Numerics;

namespace HopTower.Engine;

/// <summary>
/// A physics body for its object: the colliders on the object (and on children without a
/// body of their own) move with it. After every physics step the body's position (and
/// rotation, unless <see cref="FixedRotation"/>) is written to the object; setting the
/// object's position moves the body there before the next step (a teleport).
/// </summary>
public sealed class Body : Behaviour
{
    private BodyType type = BodyType.Dynamic;
    private float mass = 1f;
    private float gravityScale = 1f;
    private Vector2 velocity;
    private float angularVelocity;
    private bool fixedRotation = true;
    private float linearDamping;
    private bool isBullet;

    internal BodyHost? Host { get; set; }
    internal PhysicsWorld? World { get; set; }

    /// <summary>Force added since the last step; applied during the next step only.</summary>
    internal Vector2 PendingForce;
    internal bool HasMoveTarget;
    internal Vector2 MoveTarget;

    public BodyType Type
    {
        get => type;
        set { if (type == value) return; type = value; Host?.ApplyBodySettings(); }
    }

    /// <summary>Mass of the whole body (its colliders share it by area). Default 1.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive.");
            mass = value;
            Host?.ApplyMass();
        }
    }

    /// <summary>Multiplies the world's gravity for this body (0: floats, 1: falls normally).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set { gravityScale = value; Host?.ApplyBodySettings(); }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => Host is null ? velocity : Host.Native.LinearVelocity.ToNumerics();
        set
        {
            velocity = value;
            if (Host is null) return;
            Host.Native.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) Host.Native.Awake = true;
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => Host is null ? angularVelocity : Host.Native.AngularVelocity * AetherMath.RadToDeg;
        set
        {
            angularVelocity = value;
            if (Host is null) return;
            Host.Native.AngularVelocity = value * AetherMath.DegToRad;
            if (value != 0) Host.Native.Awake = true;
        }
    }

    /// <summary>Keeps the body upright (default, as a character wants).</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set { fixedRotation = value; Host?.ApplyBodySettings(); }
    }

    /// <summary>Slows the velocity by v ← v / (1 + dt·damping) each step. Default 0.</summary>
    public float LinearDamping
    {
        get => linearDamping;
        set { linearDamping = MathF.Max(0f, value); Host?.ApplyBodySettings(); }
    }

    /// <summary>Continuous collision against other dynamic bodies too (fast small bodies).</summary>
    public bool IsBullet
    {
        get => isBullet;
        set { isBullet = value; Host?.ApplyBodySettings(); }
    }

    /// <summary>The body's position in the world (the object's, when the object was just moved or before the body exists).</summary>
    public Vector2 Position =>
        Host is null || Object.TransformVersion != Host.SyncedVersion ? Object.Position2 : Host.Native.Position.ToNumerics();

    /// <summary>False while the body rests asleep; forces, moves and velocities wake it.</summary>
    public bool IsAwake => Host?.Native.Awake ?? false;

    /// <summary>True while the body is in the physics world.</summary>
    public bool IsInWorld => Host is not null;

    /// <summary>
    /// Adds a force for the next physics step only: that step changes the velocity by
    /// F·dt/m (1000 on mass 1 at 0.02 s gives 20 units/s), together with gravity.
    /// Forces added before the same step add up.
    /// </summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next step by setting the
    /// velocity that reaches it in that step (collisions still stop it), with gravity off
    /// for that step; afterwards the velocity the body had before is restored (plus what
    /// forces added in that step). At most 2 units a step (Aether's MaxTranslation).
    /// </summary>
    public void MoveTo(Vector2 target)
    {
        HasMoveTarget = true;
        MoveTarget = target;
    }

    /// <summary>Removes the body: its colliders stay as static colliders at the object.</summary>
    public void Remove() => Object.Remove(this);

    protected override void OnActivated() => Game.Physics.AttachBody(this);

    protected override void OnDeactivated()
    {
        if (Host is not null) velocity = Host.Native.LinearVelocity.ToNumerics();
        World?.DetachBody(this);
    }

    protected override void OnCopied(Behaviour original)
    {
        var o = (Body)original;
        Host = null;
        World = null;
        velocity = o.Velocity;
        angularVelocity = o.AngularVelocity;
        PendingForce = Vector2.Zero;
        HasMoveTarget = false;
    }

    internal Vector2 StoredVelocity => velocity;
    internal float StoredAngularVelocity => angularVelocity;
}

using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace HopTower.Engine;

/// <summary>
/// A shape on a scene object that takes part in contacts and overlap queries while it is
/// enabled and its object is active. It rides on the nearest enabled <see cref="Body"/> on
/// its object or an ancestor; without one it is part of a static body at its object.
/// The shape is taken from the object's position, rotation and scale when the collider is
/// attached (activation, or a change of its shape settings); later scale changes are not
/// followed.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int nextId;

    private bool isTrigger;
    private float friction = DefaultFriction;
    private float bounciness;
    private Vector2 offset;

    /// <summary>Friction of a new collider; contacts mix frictions as √(f1·f2).</summary>
    public const float DefaultFriction = 0.4f;

    internal int Id { get; private set; } = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? World { get; set; }
    internal BodyHost? Host { get; set; }
    internal List<Fixture> Fixtures = new(1);
    internal int AppliedLayer { get; set; } = -1;

    /// <summary>A trigger reports entries (OnTriggerEnter) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Coulomb friction; a contact uses √(own · other). 0 slides on any ground.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = MathF.Max(0f, value);
            foreach (var f in Fixtures) f.Friction = friction;
        }
    }

    /// <summary>Restitution: 0 does not bounce, 1 bounces back at full speed. A contact uses the larger of the two.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            bounciness = MathF.Max(0f, value);
            foreach (var f in Fixtures) f.Restitution = bounciness;
        }
    }

    /// <summary>Shift of the shape in the object's local units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set { if (offset == value) return; offset = value; ShapeChanged(); }
    }

    /// <summary>The body this collider rides on, or null for a static collider.</summary>
    public Body? AttachedBody => Host?.Body;

    /// <summary>True while the collider is in the physics world (enabled, on an active object).</summary>
    public bool IsInWorld => Host is not null;

    /// <summary>The collider's outline(s) in the object's local units, before scale and rotation.</summary>
    internal abstract void GetLocalOutline(List<Vector2> points);

    /// <summary>World-space corners of the box that bounds the collider's shape as it is in the world now.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            if (Host is null || Fixtures.Count == 0)
            {
                var p = Object.Position2;
                return (p, p);
            }
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            Host.Native.GetTransform(out var xf);
            foreach (var f in Fixtures)
            {
                var shape = (nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)f.Shape;
                foreach (var v in shape.Vertices)
                {
                    var w = nkast.Aether.Physics2D.Common.Transform.Multiply(v, ref xf).ToNumerics();
                    min = Vector2.Min(min, w);
                    max = Vector2.Max(max, w);
                }
            }
            return (min, max);
        }
    }

    protected void ShapeChanged()
    {
        if (Host is not null) World?.Rebuild(this);
    }

    protected sealed override void OnActivated() => Game.Physics.Attach(this);
    protected sealed override void OnDeactivated() => World?.Detach(this);

    protected sealed override void OnCopied(Behaviour original)
    {
        // A field-by-field copy shares the original's runtime parts: give the copy its own.
        World = null;
        Host = null;
        AppliedLayer = -1;
        Fixtures = new List<Fixture>(1);
        Id = Interlocked.Increment(ref nextId);
        CopiedFrom((Collider)original);
    }

    /// <summary>Deep-copies shape settings a field-by-field copy would share.</summary>
    private protected virtual void CopiedFrom(Collider original) { }
}

using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace HopTower.Engine;

/// <summary>
/// One Aether body and the colliders on it: either a <see cref="HopTower.Engine.Body"/>
/// behaviour's body, or the static body of an object that has colliders and no body.
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(PhysicsWorld world, AetherBody native, SceneObject obj, Body? body, int sequence)
    {
        World = world;
        Native = native;
        Object = obj;
        Body = body;
        Sequence = sequence;
        native.Tag = this;
        NextOnObject = obj.PhysicsHost;
        obj.PhysicsHost = this;
    }

    public PhysicsWorld World { get; }
    public AetherBody Native { get; }
    /// <summary>The object whose transform the body follows and writes.</summary>
    public SceneObject Object { get; }
    public Body? Body { get; }
    public readonly List<Collider> Colliders = new(1);
    public int SyncedVersion = int.MinValue;
    /// <summary>Creation order in the world: moved bodies are synced in this order.</summary>
    public readonly int Sequence;
    /// <summary>The next host on the same object (an object may briefly hold two).</summary>
    public BodyHost? NextOnObject;
    /// <summary>In the world's list of moved hosts, waiting for the next sync.</summary>
    public bool Moved;
    public bool Removed;

    // state of a move-to for the running step
    public bool Moving;
    public Vector2 VelocityBeforeMove;
    public bool GravityBeforeMove;
    public Vector2 ForceThisStep;

    public bool IsStaticHost => Body is null;

    /// <summary>The object's transform changed: sync the body before the next step or query.</summary>
    public void MarkMoved()
    {
        if (Moved || Removed) return;
        World.OnHostMoved(this);
    }

    /// <summary>Takes the host off its object's list (the host leaves the world).</summary>
    public void Unlink()
    {
        Removed = true;
        if (Object.PhysicsHost == this)
        {
            Object.PhysicsHost = NextOnObject;
        }
        else
        {
            for (var h = Object.PhysicsHost; h is not null; h = h.NextOnObject)
                if (h.NextOnObject == this) { h.NextOnObject = NextOnObject; break; }
        }
        NextOnObject = null;
    }

    /// <summary>Copies the behaviour's settings onto the Aether body.</summary>
    public void ApplyBodySettings()
    {
        if (Body is null) return;
        Native.BodyType = Body.Type switch
        {
            BodyType.Kinematic => AetherBodyType.Kinematic,
            BodyType.Static => AetherBodyType.Static,
            _ => AetherBodyType.Dynamic,
        };
        Native.FixedRotation = Body.FixedRotation;
        Native.LinearDamping = Body.LinearDamping;
        Native.IsBullet = Body.IsBullet;
        if (!Moving) Native.IgnoreGravity = Body.GravityScale == 0f;
        ApplyMass();
        Native.Awake = true;
    }

    /// <summary>Spreads the body's mass over its fixtures by area, so mass and inertia agree.</summary>
    public void ApplyMass()
    {
        if (Body is null || Native.BodyType != AetherBodyType.Dynamic) return;
        var area = 0f;
        foreach (var f in Native.FixtureList) area += PolygonMath.Area(((nkast.Aether.Physics2D.Collision.Shapes.PolygonShape)f.Shape).Vertices);
        if (area > 1e-9f)
        {
            var density = Body.Mass / area;
            foreach (var f in Native.FixtureList)
                if (f.Shape.Density != density) f.Shape.Density = density;
            Native.ResetMassData();
        }
        if (MathF.Abs(Native.Mass - Body.Mass) > 1e-6f * Body.Mass) Native.Mass = Body.Mass;
    }

    /// <summary>Moves the Aether body to the object's transform.</summary>
    public void TeleportToObject()
    {
        var p = Object.Position;
        Native.SetTransform(new nkast.Aether.Physics2D.Common.Vector2(p.X, p.Y), Object.Rotation * AetherMath.DegToRad);
        if (Native.BodyType != AetherBodyType.Static) Native.Awake = true;
        SyncedVersion = Object.TransformVersion;
    }
}

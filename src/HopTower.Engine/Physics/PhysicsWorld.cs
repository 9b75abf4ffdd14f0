using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace HopTower.Engine;

/// <summary>
/// The physics world of one scene, over Aether.Physics2D. Units are world units (one tile
/// cell); gravity is (0, −9.81) times each body's <see cref="Body.GravityScale"/>; the loop
/// steps it every 0.02 s. Facts a game needs to know:
/// <list type="bullet">
/// <item>Polygons keep a skin of <see cref="Skin"/> (0.01 on each shape): a box resting on
/// the ground sits about 0.015 above it. Ground sensing boxes should reach a little below
/// the feet.</item>
/// <item>A body moves at most <see cref="MaxTranslationPerStep"/> (2 units) per step, that is
/// 100 units/s at 0.02 s; faster velocities are clipped for the step.</item>
/// <item>Friction mixes as √(f1·f2), so a collider with friction 0 slides on any ground;
/// bounciness mixes as max(r1, r2).</item>
/// <item>A force added with <see cref="Body.AddForce"/> acts during the next step only
/// (Δv = F·dt/m, no impulse); gravity acts in the same step.</item>
/// <item>Resting bodies fall asleep; forces, moves, velocities and teleports wake them.</item>
/// <item>Contact and trigger callbacks arrive after the step, never inside it; each pair of
/// colliders begins once and ends once, also when one side is disabled, deactivated or
/// destroyed (the end then arrives after the next step).</item>
/// <item>Disabled colliders and colliders of inactive objects are out of the world: no
/// contacts, no queries.</item>
/// </list>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>The world's gravity, downward, before each body's <see cref="Body.GravityScale"/>.</summary>
    public const float StandardGravity = 9.81f;

    /// <summary>Skin radius of every polygon (Aether's polygon radius).</summary>
    public static float Skin => Settings.PolygonRadius;

    /// <summary>Largest distance a body travels in one step.</summary>
    public static float MaxTranslationPerStep => Settings.MaxTranslation;

    private readonly GameLoop loop;
    private readonly World world;
    private readonly ContactEvents events = new();
    private readonly List<BodyHost> hosts = new();
    private readonly List<BodyHost> bodyHosts = new();
    private readonly Dictionary<SceneObject, BodyHost> staticHosts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Collider> colliders = new();
    private readonly int[] collidesWith = new int[Layers.Count];
    private readonly List<Vector2> outline = new(8);
    private readonly List<Collider> scratchColliders = new();
    // hosts whose object moved since the last sync, and the host being written back now
    private readonly List<BodyHost> moved = new();
    private static readonly Comparison<BodyHost> bySequence = static (a, b) => a.Sequence.CompareTo(b.Sequence);
    private BodyHost? writingBack;
    private int nextHostSequence;
    private bool layersChanged;
    private bool disposed;

    // overlap query state (the callback delegate is made once)
    private readonly QueryReportFixtureDelegate queryCallback;
    private Collider[]? queryBuffer;
    private int queryCount;
    private int queryMask;
    private AVec queryMin, queryMax;

    internal PhysicsWorld(GameLoop loop)
    {
        this.loop = loop;
        world = new World(new AVec(0f, -StandardGravity));
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.EndContact = OnEndContact;
        queryCallback = OnQueryFixture;
        Array.Fill(collidesWith, Layers.All);
        AdoptSurvivors();
    }

    /// <summary>The Aether world underneath (for benchmarks and diagnostics).</summary>
    internal World Native => world;

    /// <summary>World gravity (bodies scale it by their gravity scale).</summary>
    public Vector2 Gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToAether();
    }

    /// <summary>Number of Aether bodies (bodies plus static collider holders).</summary>
    public int BodyCount => hosts.Count;

    /// <summary>Number of colliders in the world.</summary>
    public int ColliderCount => colliders.Count;

    // ---- the collision matrix ----

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a < 0 || a >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(a));
        if (b < 0 || b >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(b));
        if (ignore)
        {
            collidesWith[a] &= ~(1 << b);
            collidesWith[b] &= ~(1 << a);
        }
        else
        {
            collidesWith[a] |= 1 << b;
            collidesWith[b] |= 1 << a;
        }
        foreach (var c in colliders) ApplyLayer(c, force: true);
    }

    public void IgnoreLayerCollision(string a, string b, bool ignore = true) =>
        IgnoreLayerCollision(LayerOf(a), LayerOf(b), ignore);

    /// <summary>True when the two layers pass through each other.</summary>
    public bool GetIgnoreLayerCollision(int a, int b) => (collidesWith[Layers.Clamp(a)] & (1 << Layers.Clamp(b))) == 0;

    /// <summary>The mask of layers that layer <paramref name="layer"/> collides with.</summary>
    public int CollisionMask(int layer) => collidesWith[Layers.Clamp(layer)];

    private static int LayerOf(string name)
    {
        var i = Layers.NameToLayer(name);
        return i >= 0 ? i : throw new ArgumentException($"Unknown physics layer '{name}'.", nameof(name));
    }

    private void ApplyLayer(Collider c, bool force)
    {
        var layer = Layers.Clamp(c.Object.Layer);
        if (!force && c.AppliedLayer == layer) return;
        c.AppliedLayer = layer;
        var category = (Category)(1 << layer);
        var with = (Category)collidesWith[layer];
        foreach (var f in c.Fixtures)
        {
            if (f.CollisionCategories != category) f.CollisionCategories = category;
            if (f.CollidesWith != with) f.CollidesWith = with;
        }
    }

    // ---- colliders ----

    internal void Attach(Collider c)
    {
        if (disposed) return;
        if (c.World is not null && (c.World != this || c.Host is not null)) c.World.Detach(c);
        if (!c.IsActiveNow || c.IsRemoved || !c.Object.ActiveInHierarchy) return;
        var body = FindBody(c.Object);
        var host = body is not null ? HostFor(body) : StaticHostFor(c.Object);
        c.World = this;
        c.Host = host;
        BuildFixtures(c, host);
        host.Colliders.Add(c);
        colliders.Add(c);
        ApplyLayer(c, force: true);
        host.ApplyMass();
    }

    internal void Detach(Collider c)
    {
        if (c.World != this) return;
        var host = c.Host;
        if (host is not null)
        {
            foreach (var f in c.Fixtures) host.Native.Remove(f); // Aether ends touching contacts here
            c.Fixtures.Clear();
            host.Colliders.Remove(c);
            colliders.Remove(c);
            if (host.IsStaticHost && host.Colliders.Count == 0) RemoveHost(host);
            else host.ApplyMass();
        }
        events.EndAllOf(c);
        c.Host = null;
        c.World = null;
        c.AppliedLayer = -1;
    }

    internal void Rebuild(Collider c)
    {
        if (c.World != this || c.Host is null) return;
        Detach(c);
        Attach(c);
    }

    /// <summary>A body leaving the world, which its colliders must not ride on again.</summary>
    private Body? leavingBody;

    private Body? FindBody(SceneObject from)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var list = o.Behaviours;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Body b && b != leavingBody && b.Enabled && !b.IsRemoved && o.ActiveInHierarchy) return b;
        }
        return null;
    }

    private void BuildFixtures(Collider c, BodyHost host)
    {
        outline.Clear();
        c.GetLocalOutline(outline);
        // into the host body's frame: world point, minus the host position, rotated back
        var origin = host.Object.Position;
        var (sin, cos) = MathF.SinCos(-host.Object.Rotation * AetherMath.DegToRad);
        for (var i = 0; i < outline.Count; i++)
        {
            var w = c.Object.TransformPoint(new System.Numerics.Vector3(outline[i], 0f));
            var d = new Vector2(w.X - origin.X, w.Y - origin.Y);
            outline[i] = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        var signed = PolygonMath.SignedArea(outline);
        if (MathF.Abs(signed) < 1e-6f)
        {
            Log.Error($"{c} has no area and takes no part in physics.");
            return;
        }
        if (signed < 0) outline.Reverse();
        if (outline.Count <= Settings.MaxPolygonVertices && PolygonMath.IsConvex(outline))
        {
            AddFixture(c, host, ToVertices(outline));
            return;
        }
        var parts = Triangulate.ConvexPartition(ToVertices(outline), TriangulationAlgorithm.Bayazit, true, 0.001f, false);
        foreach (var part in parts)
            if (part.Count >= 3 && PolygonMath.Area(part) > 1e-6f) AddFixture(c, host, part);
    }

    private static Vertices ToVertices(List<Vector2> points)
    {
        var v = new Vertices(points.Count);
        foreach (var p in points) v.Add(p.ToAether());
        return v;
    }

    private static void AddFixture(Collider c, BodyHost host, Vertices v)
    {
        var f = host.Native.CreateFixture(new PolygonShape(v, 1f));
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        c.Fixtures.Add(f);
    }

    // ---- bodies ----

    internal void AttachBody(Body b)
    {
        if (disposed) return;
        if (b.World is not null && b.World != this) b.World.DetachBody(b);
        if (!b.IsActiveNow || b.IsRemoved) return;
        HostFor(b);
        // colliders of this object and of children without their own body move onto it
        scratchColliders.Clear();
        GatherColliders(b.Object, b, scratchColliders);
        foreach (var c in scratchColliders)
            if (c.Host is null || c.Host.Body != b) Attach(c);
    }

    private static void GatherColliders(SceneObject o, Body owner, List<Collider> into)
    {
        var list = o.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is Body other && other != owner && other.Enabled && !other.IsRemoved) return;
        }
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.IsActiveNow && !c.IsRemoved) into.Add(c);
        foreach (var child in o.Children)
            if (child.ActiveInHierarchy) GatherColliders(child, owner, into);
    }

    internal void DetachBody(Body b)
    {
        if (b.World != this || b.Host is null) { b.World = null; b.Host = null; return; }
        var host = b.Host;
        scratchColliders.Clear();
        scratchColliders.AddRange(host.Colliders);
        foreach (var c in scratchColliders) Detach(c);
        RemoveHost(host);
        b.Host = null;
        b.World = null;
        // colliders still in play fall back to static colliders (or an ancestor's body)
        var wasLeaving = leavingBody;
        leavingBody = b;
        try
        {
            foreach (var c in scratchColliders.ToArray())
                if (c.IsActiveNow && !c.IsRemoved && c.Object.ActiveInHierarchy) Attach(c);
        }
        finally
        {
            leavingBody = wasLeaving;
        }
    }

    private BodyHost HostFor(Body b)
    {
        if (b.Host is not null && b.World == this) return b.Host;
        var o = b.Object;
        var p = o.Position;
        var native = world.CreateBody(new AVec(p.X, p.Y), o.Rotation * AetherMath.DegToRad, AetherBodyType.Dynamic);
        var host = new BodyHost(this, native, o, b, nextHostSequence++);
        b.Host = host;
        b.World = this;
        host.SyncedVersion = o.TransformVersion;
        host.ApplyBodySettings();
        native.LinearVelocity = b.StoredVelocity.ToAether();
        native.AngularVelocity = b.StoredAngularVelocity * AetherMath.DegToRad;
        hosts.Add(host);
        bodyHosts.Add(host);
        return host;
    }

    private BodyHost StaticHostFor(SceneObject o)
    {
        if (staticHosts.TryGetValue(o, out var host)) return host;
        var p = o.Position;
        var native = world.CreateBody(new AVec(p.X, p.Y), o.Rotation * AetherMath.DegToRad, AetherBodyType.Static);
        host = new BodyHost(this, native, o, null, nextHostSequence++) { SyncedVersion = o.TransformVersion };
        staticHosts[o] = host;
        hosts.Add(host);
        return host;
    }

    private void RemoveHost(BodyHost host)
    {
        world.Remove(host.Native);
        host.Unlink();
        hosts.Remove(host);
        if (host.Body is null) staticHosts.Remove(host.Object);
        else bodyHosts.Remove(host);
    }

    private void AdoptSurvivors()
    {
        foreach (var o in loop.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours)
                if (b is Body body && body.IsActiveNow) { body.Host = null; body.World = null; AttachBody(body); }
        }
        foreach (var o in loop.Objects)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var b in o.Behaviours)
                if (b is Collider c && c.IsActiveNow && c.World != this) { c.Host = null; c.World = null; c.Fixtures.Clear(); Attach(c); }
        }
    }

    // ---- stepping ----

    internal void OnHostMoved(BodyHost h)
    {
        if (h == writingBack || h.World != this || disposed) return;
        h.Moved = true;
        moved.Add(h);
    }

    /// <summary>An object changed its layer: colliders follow before the next step.</summary>
    internal void OnLayerChanged() => layersChanged = true;

    /// <summary>Moves the bodies of objects that were moved (teleports), in creation order.</summary>
    private void SyncFromObjects()
    {
        if (moved.Count == 0) return;
        if (moved.Count > 1) moved.Sort(bySequence);
        for (var i = 0; i < moved.Count; i++)
        {
            var h = moved[i];
            h.Moved = false;
            if (!h.Removed && h.Object.TransformVersion != h.SyncedVersion) h.TeleportToObject();
        }
        moved.Clear();
    }

    /// <summary>Steps taken, and the time spent in them (stopwatch ticks): all of <see cref="Step"/>, and Aether's own step within it.</summary>
    public long Steps { get; private set; }
    public long StepTicks { get; private set; }
    public long NativeStepTicks { get; private set; }

    internal void Step(float dt)
    {
        if (disposed || dt <= 0) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncFromObjects();
        if (layersChanged)
        {
            layersChanged = false;
            for (var i = 0; i < colliders.Count; i++) ApplyLayer(colliders[i], force: false);
        }

        var gravity = world.Gravity;
        for (var i = 0; i < bodyHosts.Count; i++)
        {
            var h = bodyHosts[i];
            var b = h.Body!;
            var n = h.Native;
            h.ForceThisStep = b.PendingForce;
            b.PendingForce = Vector2.Zero;
            if (n.BodyType != AetherBodyType.Dynamic && n.BodyType != AetherBodyType.Kinematic) { b.HasMoveTarget = false; continue; }
            if (b.HasMoveTarget)
            {
                b.HasMoveTarget = false;
                h.Moving = true;
                h.VelocityBeforeMove = n.LinearVelocity.ToNumerics();
                h.GravityBeforeMove = n.IgnoreGravity;
                n.IgnoreGravity = true;
                var p = n.Position.ToNumerics();
                n.LinearVelocity = ((b.MoveTarget - p) / dt).ToAether();
                n.Awake = true;
            }
            if (n.BodyType != AetherBodyType.Dynamic) continue;
            // a force wakes a sleeping body first, so its scaled gravity acts in the same step
            if (h.ForceThisStep != Vector2.Zero) n.Awake = true;
            var force = h.ForceThisStep;
            // gravity scale: Aether applies the world's gravity as is; add the difference
            if (!h.Moving && b.GravityScale != 1f && b.GravityScale != 0f && n.Awake)
                force += gravity.ToNumerics() * ((b.GravityScale - 1f) * n.Mass);
            if (force != Vector2.Zero)
            {
                n.Awake = true;
                n.ApplyForce(force.ToAether());
            }
        }

        var native = System.Diagnostics.Stopwatch.GetTimestamp();
        world.Step(dt);
        NativeStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - native;

        for (var i = 0; i < bodyHosts.Count; i++)
        {
            var h = bodyHosts[i];
            var n = h.Native;
            if (h.Moving)
            {
                h.Moving = false;
                var v = h.VelocityBeforeMove;
                if (n.BodyType == AetherBodyType.Dynamic && n.Mass > 0) v += h.ForceThisStep * (dt / n.Mass);
                n.LinearVelocity = v.ToAether();
                n.IgnoreGravity = h.GravityBeforeMove;
            }
            h.ForceThisStep = Vector2.Zero;
            WriteBack(h);
        }
        Steps++;
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private void WriteBack(BodyHost h)
    {
        var n = h.Native;
        var o = h.Object;
        var p = n.Position;
        var current = o.Position;
        // the body's own object moving is no teleport; bodies on its children do follow it
        writingBack = h;
        if (current.X != p.X || current.Y != p.Y) o.Position = new System.Numerics.Vector3(p.X, p.Y, current.Z);
        if (!n.FixedRotation)
        {
            var deg = n.Rotation * AetherMath.RadToDeg;
            if (o.Rotation != deg) o.Rotation = deg;
        }
        writingBack = null;
        h.SyncedVersion = o.TransformVersion;
    }

    /// <summary>Delivers the contact and trigger callbacks of the last step.</summary>
    internal void DeliverEvents()
    {
        if (disposed) return;
        events.Deliver();
    }

    private bool OnBeginContact(AContact contact)
    {
        if (contact.FixtureA.Tag is not Collider a || contact.FixtureB.Tag is not Collider b) return true;
        var normal = Vector2.Zero;
        var point = Vector2.Zero;
        if (!contact.FixtureA.IsSensor && !contact.FixtureB.IsSensor && contact.Manifold.PointCount > 0)
        {
            contact.GetWorldManifold(out var n, out var points);
            normal = n.ToNumerics();
            point = points[0].ToNumerics();
        }
        events.Began(a, b, normal, point);
        return true;
    }

    private void OnEndContact(AContact contact)
    {
        if (contact.FixtureA.Tag is Collider a && contact.FixtureB.Tag is Collider b) events.Ended(a, b);
    }

    // ---- queries ----

    /// <summary>
    /// Writes into <paramref name="buffer"/> the colliders whose real shape overlaps the
    /// axis-aligned box between the two corners (touching counts), on layers of
    /// <paramref name="layerMask"/>, triggers included, and returns how many were written
    /// (at most the buffer's length). Allocates nothing.
    /// </summary>
    public int OverlapArea(Vector2 cornerA, Vector2 cornerB, int layerMask, Collider[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (disposed || buffer.Length == 0) return 0;
        SyncFromObjects();
        queryMin = new AVec(MathF.Min(cornerA.X, cornerB.X), MathF.Min(cornerA.Y, cornerB.Y));
        queryMax = new AVec(MathF.Max(cornerA.X, cornerB.X), MathF.Max(cornerA.Y, cornerB.Y));
        queryBuffer = buffer;
        queryCount = 0;
        queryMask = layerMask;
        var box = new AABB(queryMin, queryMax);
        world.QueryAABB(queryCallback, ref box);
        queryBuffer = null;
        return queryCount;
    }

    private bool OnQueryFixture(Fixture f)
    {
        if (f.Tag is not Collider c) return true;
        if ((queryMask & (1 << Layers.Clamp(c.Object.Layer))) == 0) return true;
        var buffer = queryBuffer!;
        for (var i = 0; i < queryCount; i++)
            if (buffer[i] == c) return true;
        f.Body.GetTransform(out var xf);
        if (!PolygonMath.PolygonOverlapsBox((PolygonShape)f.Shape, ref xf, queryMin, queryMax)) return true;
        buffer[queryCount++] = c;
        return queryCount < buffer.Length;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var h in hosts)
        {
            h.Unlink();
            foreach (var c in h.Colliders)
            {
                c.Host = null;
                c.World = null;
                c.Fixtures.Clear();
                c.AppliedLayer = -1;
            }
            if (h.Body is not null)
            {
                h.Body.Host = null;
                h.Body.World = null;
            }
        }
        hosts.Clear();
        moved.Clear();
        bodyHosts.Clear();
        staticHosts.Clear();
        colliders.Clear();
        events.Clear();
        world.ContactManager.BeginContact = null;
        world.ContactManager.EndContact = null;
        world.Clear();
    }
}

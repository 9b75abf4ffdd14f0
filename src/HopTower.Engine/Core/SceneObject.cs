using System.Numerics;

namespace HopTower.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a physics layer, an active switch, a place in the
/// hierarchy, a transform (position with depth, rotation about z, scale) and its behaviours.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Behaviour> behaviours = new();
    private readonly List<SceneObject> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private bool activeSelf = true;
    private int layer;

    internal SceneObject(GameLoop loop, string name, int serial)
    {
        Game = loop;
        Name = name;
        Serial = serial;
    }

    /// <summary>Creation number within the loop: objects created later have higher ones.</summary>
    internal int Serial { get; }
    /// <summary>Sprites among the behaviours, so a move tells the sprite index only when it matters.</summary>
    internal int SpriteCount;

    public GameLoop Game { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer index (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (layer == value) return;
            layer = value;
            Game.Physics.OnLayerChanged();
        }
    }

    /// <summary>The physics bodies that follow this object's transform (usually none or one).</summary>
    internal BodyHost? PhysicsHost { get; set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Kept when another scene is loaded.</summary>
    public bool SurvivesSceneLoad { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Set when the object or any ancestor changes its transform; drawing and physics read it.</summary>
    internal int TransformVersion { get; private set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && (Parent?.ActiveInHierarchy ?? true) && !IsDestroyed;

    // ---- transform ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise, relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null) return localPosition;
            if (worldPositionVersion == TransformVersion) return worldPosition;
            worldPosition = Parent.TransformPoint(localPosition);
            worldPositionVersion = TransformVersion;
            return worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => localRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale (product down the hierarchy; rotation is not folded in).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>World position as a 2D point.</summary>
    public Vector2 Position2
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var scaled = local * localScale;
        var rad = localRotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var rotated = new Vector3(scaled.X * cos - scaled.Y * sin, scaled.X * sin + scaled.Y * cos, scaled.Z);
        var here = rotated + localPosition;
        return Parent is null ? here : Parent.TransformPoint(here);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is null ? world : Parent.InverseTransformPoint(world);
        var d = inParent - localPosition;
        var rad = -localRotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rad);
        var rotated = new Vector3(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos, d.Z);
        return new Vector3(
            localScale.X == 0 ? 0 : rotated.X / localScale.X,
            localScale.Y == 0 ? 0 : rotated.Y / localScale.Y,
            localScale.Z == 0 ? 0 : rotated.Z / localScale.Z);
    }

    // the world position as of a transform version (computing it walks up the parents)
    private Vector3 worldPosition;
    private int worldPositionVersion = -1;

    private void Touch()
    {
        TransformVersion++;
        for (var h = PhysicsHost; h is not null; h = h.NextOnObject) h.MarkMoved();
        if (SpriteCount > 0) Game.Sprites.Moved(this);
        for (var i = 0; i < children.Count; i++) children[i].Touch();
    }

    // ---- hierarchy ----

    /// <summary>Makes this object a child of <paramref name="parent"/> (or a root object for null).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be a child of its own child.");
        var wasActive = ActiveInHierarchy;
        var world = Position;
        var worldRotation = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Game.StructureVersion++;
        if (keepWorldPosition)
        {
            Position = world;
            Rotation = worldRotation;
        }
        Touch();
        Game.OnActiveChanged(this, wasActive);
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search below this object (not including it).</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        Game.OnActiveChanged(this, wasActive);
    }

    // ---- behaviours ----

    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Object is not null) throw new InvalidOperationException("The behaviour already belongs to an object.");
        behaviour.Attach(this);
        behaviours.Add(behaviour);
        Game.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    /// <summary>Adds a behaviour and sets it up before its creation callback runs.</summary>
    public T Add<T>(Action<T> setUp) where T : Behaviour, new()
    {
        var b = new T();
        setUp(b);
        return Add(b);
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in behaviours) if (b is T t && !b.IsRemoved) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = Get<T>();
        if (own is not null) return own;
        foreach (var c in children)
        {
            var found = c.GetInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.Get<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Removes one behaviour (its destroy callback runs).</summary>
    public void Remove(Behaviour behaviour)
    {
        if (behaviour.Object != this || behaviour.IsRemoved) return;
        Game.OnBehaviourRemoved(behaviour);
        behaviours.Remove(behaviour);
    }

    /// <summary>Marks the object to be kept when another scene is loaded (root objects only).</summary>
    public void SurviveSceneLoads()
    {
        if (Parent is not null) SetParent(null);
        SurvivesSceneLoad = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => Game.Destroy(this);

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
        TransformVersion++;
    }

    internal void AddChildRaw(SceneObject child)
    {
        child.Parent = this;
        children.Add(child);
        child.TransformVersion++;
    }

    internal void SetActiveRaw(bool value) => activeSelf = value;

    internal void CopyTransformFrom(SceneObject other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        TransformVersion++;
    }

    public override string ToString() => Name;
}

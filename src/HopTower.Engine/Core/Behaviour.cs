namespace HopTower.Engine;

/// <summary>
/// A collection or delegate field that a template and its copies share on purpose: set by the
/// scene and never changed after the build (a copy otherwise gets its own in <c>OnCopied</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedWithCopiesAttribute : Attribute;

/// <summary>
/// Code attached to a scene object. The loop calls the callbacks below; every engine
/// component (bodies, colliders, sprites, widgets, audio sources) is a behaviour too.
/// </summary>
public abstract class Behaviour
{
    private bool enabled = true;
    private List<Routine>? routines;

    public SceneObject Object { get; private set; } = null!;
    public GameLoop Game => Object.Game;
    public string Name => Object.Name;

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsActiveNow { get; set; }
    internal bool IsRemoved { get; set; }
    internal int Order { get; set; }

    /// <summary>Where the behaviour stands in the order of creation: its object's, then its own among the object's.</summary>
    public long CreationSequence => ((long)Object.Serial << 32) | (uint)Order;
    internal Hooks HookFlags { get; set; }
    private int updateOrder;

    /// <summary>
    /// Where the frame and physics-step callbacks run among the others: lower first, equal
    /// orders in creation order. Default 0; a behaviour that reads what another one wrote in
    /// the same frame sets a higher order (as the poses do after the animator).
    /// </summary>
    public int UpdateOrder
    {
        get => updateOrder;
        set
        {
            if (updateOrder == value) return;
            updateOrder = value;
            Object?.Game.OnUpdateOrderChanged(this);
        }
    }

    /// <summary>Disabled behaviours get no frame, physics-step, activation or start callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Object?.Game.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && Object is not null && Object.ActiveInHierarchy && !IsRemoved;

    internal void Attach(SceneObject o) => Object = o;

    /// <summary>A field-by-field copy, detached, with no runtime state.</summary>
    internal Behaviour CopyShallow()
    {
        var c = (Behaviour)MemberwiseClone();
        c.Object = null!;
        c.routines = null;
        c.IsCreated = false;
        c.IsStarted = false;
        c.IsActiveNow = false;
        c.IsRemoved = false;
        return c;
    }

    /// <summary>The per-frame and per-step callbacks a behaviour type overrides.</summary>
    [Flags]
    internal enum Hooks : byte { None = 0, Frame = 1, PhysicsStep = 2 }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> hooksByType = new();

    /// <summary>Which of the frame and physics-step callbacks this behaviour's type overrides.</summary>
    internal static Hooks HooksOf(Type type) => hooksByType.GetOrAdd(type, static t =>
    {
        var hooks = Hooks.None;
        for (var x = t; x is not null && x != typeof(Behaviour); x = x.BaseType)
        {
            const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance |
                System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            if (x.GetMethod(nameof(OnFrame), declared, Type.EmptyTypes) is not null) hooks |= Hooks.Frame;
            if (x.GetMethod(nameof(OnPhysicsStep), declared, Type.EmptyTypes) is not null) hooks |= Hooks.PhysicsStep;
        }
        return hooks;
    });

    // ---- callbacks ----

    /// <summary>Once, when the behaviour first exists on an active object.</summary>
    protected virtual void OnCreated() { }
    /// <summary>Each time the behaviour becomes enabled on an active object.</summary>
    protected virtual void OnActivated() { }
    protected virtual void OnDeactivated() { }
    /// <summary>Once, before the behaviour's first frame.</summary>
    protected virtual void OnStart() { }
    /// <summary>Each frame. Only behaviours whose type overrides it are called at all.</summary>
    protected virtual void OnFrame() { }
    /// <summary>Each fixed physics step, before the world integrates it (only for types that override it).</summary>
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnContactBegin(Contact contact) { }
    protected virtual void OnContactEnd(Contact contact) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Called on the copy after a template was copied; deep-copy mutable state here.</summary>
    protected virtual void OnCopied(Behaviour original) { }

    internal void CallCreated() => OnCreated();
    internal void CallActivated() => OnActivated();
    internal void CallDeactivated() => OnDeactivated();
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallContactBegin(Contact c) => OnContactBegin(c);
    internal void CallContactEnd(Contact c) => OnContactEnd(c);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallApplicationQuit() => OnApplicationQuit();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallCopied(Behaviour original) => OnCopied(original);

    // ---- routines ----

    /// <summary>Starts a scheduled routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<Wait> body)
    {
        if (Object is null || !Object.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine started on inactive object '{Object?.Name}'.");
        var r = new Routine(this, body);
        (routines ??= new()).Add(r);
        Game.Routines.Start(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => routines?.Remove(r);

    // ---- named delayed operations ----

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> under the given name.</summary>
    public void Delay(string name, float seconds, Action action) => Game.Delayed.Add(this, name, seconds, action);
    public bool IsDelayed(string name) => Game.Delayed.IsPending(this, name);
    public void CancelDelayed(string name) => Game.Delayed.Cancel(this, name);

    // ---- conveniences ----

    public T? Get<T>() where T : class => Object.Get<T>();
    public T Require<T>() where T : class => Object.Require<T>();

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

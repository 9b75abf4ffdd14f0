using System.Collections;
using System.Reflection;

namespace HopTower.Engine;

/// <summary>
/// Runs the game one frame at a time. The order inside a frame is fixed, because many
/// behaviours depend on it:
/// <list type="number">
/// <item>Input: the host's events become this frame's input; the UI event system calls the
/// press, drag and release handlers of the top-most widget under the pointer.</item>
/// <item>Physics: while the accumulated time holds a fixed step of 0.02 s, every active
/// behaviour's physics-step callback runs, then one world step, then the contact-begin,
/// contact-end and trigger-enter callbacks of that step.</item>
/// <item>Every active, enabled behaviour's frame callback.</item>
/// <item>Routines whose wait is over resume.</item>
/// <item>Delayed operations that are due run.</item>
/// <item>Destroyed objects go; a requested scene load happens.</item>
/// <item>The host draws (desktop only).</item>
/// </list>
/// Start callbacks run before a behaviour's first physics step or frame. Frame and
/// physics-step callbacks run by <see cref="Behaviour.UpdateOrder"/> (lower first), equal
/// orders in creation order. Only behaviours whose type overrides a callback are in its
/// list, so the many that have nothing to do each frame cost nothing.
/// </summary>
/// <summary>What a loop tells an observer of its frames: each frame's time and raw input, in order.</summary>
public interface IFrameTap
{
    /// <summary>A frame of <paramref name="dt"/> seconds begins with these raw events (already taken from the queue).</summary>
    void Frame(GameLoop loop, float dt, IReadOnlyList<InputEvent> raw);
    /// <summary>A scene is about to load: the old one is still there.</summary>
    void SceneLoading(GameLoop loop, string scene);
    /// <summary>The old scene is gone; the new one is built next.</summary>
    void SceneBuilding(GameLoop loop, string scene);
    /// <summary>The loop ends; the scene is still there.</summary>
    void Quitting(GameLoop loop);
}

public sealed class GameLoop
{
    [ThreadStatic] private static GameLoop? current;
    private static GameLoop? lastCreated;

    private readonly List<SceneObject> objects = new();
    private readonly List<Behaviour> behaviours = new();
    // live behaviours whose type has a frame / physics-step callback, by update order
    private readonly List<Behaviour> frameHooks = new();
    private readonly List<Behaviour> stepHooks = new();
    private Behaviour[] snapshot = new Behaviour[256];
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<SceneObject> pendingDestroy = new();
    private readonly Dictionary<string, Action<GameLoop>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly Queue<Action> hostQueue = new();
    private string? pendingScene;
    private bool building;
    private readonly List<Behaviour> builtDuringLoad = new();
    private double physicsAccumulator;
    private int nextOrder;
    private bool quitDone;

    public GameLoop(AppInfo app, int randomSeed = 12345)
    {
        App = app;
        Random = new Random(randomSeed);
        Time = new GameTime();
        Input = new InputState();
        Routines = new RoutineRunner(this);
        Delayed = new DelayedOperations(this);
        Audio = new AudioSystem();
        Overlay = new Overlay();
        Physics = new PhysicsWorld(this);
        Ui = new EventSystem(this);
        MakeCurrent();
    }

    /// <summary>The loop the engine's static helpers (Time, Input, App, …) speak for.</summary>
    public static GameLoop Current => current ?? lastCreated ?? throw new InvalidOperationException("No game loop is running.");

    public void MakeCurrent()
    {
        current = this;
        lastCreated = this;
    }

    public AppInfo App { get; }
    /// <summary>The one random source of what is simulated; <see cref="Reseed"/> starts it afresh.</summary>
    public Random Random { get; private set; }

    /// <summary>Starts the random source afresh from a seed (a recording names it, so a replay draws the same numbers).</summary>
    public void Reseed(int seed) => Random = new Random(seed);

    /// <summary>Sees every frame's time and raw input, scene loads and the quit (a replay recorder, a replay's player).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>Puts the loop's clock where a recording says it was (a replay starts there).</summary>
    public void SetClock(double now, long frameCount)
    {
        Time.Now = now;
        Time.FrameCount = frameCount;
    }
    public GameTime Time { get; }
    public InputState Input { get; }
    public RoutineRunner Routines { get; }
    public DelayedOperations Delayed { get; }
    public AudioSystem Audio { get; }
    public Overlay Overlay { get; }
    public PhysicsWorld Physics { get; private set; }
    public EventSystem Ui { get; }

    /// <summary>The scene's camera, the first active one.</summary>
    public Camera? MainCamera { get; internal set; }

    public string? SceneName { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Number of scene loads so far (the first one included).</summary>
    public int SceneLoads { get; private set; }

    /// <summary>Every live object, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    // ---- objects ----

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        objects.Add(o);
        if (parent is not null) parent.AddChildRaw(o);
        return o;
    }

    /// <summary>The first active object of that name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in objects)
            if (o.Name == name && !o.IsDestroyed) return o;
        return null;
    }

    /// <summary>The first behaviour of type T on an active object.</summary>
    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in behaviours)
            if (b is T t && !b.IsRemoved && !b.Object.IsDestroyed && (includeInactive || b.Object.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var b in behaviours)
            if (b is T t && !b.IsRemoved && !b.Object.IsDestroyed && (includeInactive || b.Object.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>A deep copy of a template object with its children and behaviours.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var wasBuilding = building;
        building = true;
        var copy = CopyTree(template, parent, map);
        foreach (var pair in map)
            if (pair.Key is Behaviour original) Remap((Behaviour)pair.Value, original, map);
        building = wasBuilding;
        if (!building) FlushBuilt();
        return copy;
    }

    private SceneObject CopyTree(SceneObject t, SceneObject? parent, Dictionary<object, object> map)
    {
        var o = Create(t.Name, parent);
        map[t] = o;
        o.Tag = t.Tag;
        o.Layer = t.Layer;
        o.CopyTransformFrom(t);
        o.SetActiveRaw(t.ActiveSelf);
        foreach (var b in t.Behaviours)
        {
            if (b.IsRemoved) continue;
            var c = b.CopyShallow();
            map[b] = c;
            o.Add(c);
        }
        foreach (var child in t.Children)
            if (!child.IsDestroyed) CopyTree(child, o, map);
        return o;
    }

    private static void Remap(Behaviour copy, Behaviour original, Dictionary<object, object> map)
    {
        for (var type = copy.GetType(); type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var v = f.GetValue(copy);
                if (v is SceneObject or Behaviour)
                {
                    if (map.TryGetValue(v, out var mapped)) f.SetValue(copy, mapped);
                }
                else if (v is Array arr && (typeof(SceneObject).IsAssignableFrom(arr.GetType().GetElementType()) || typeof(Behaviour).IsAssignableFrom(arr.GetType().GetElementType())))
                {
                    var na = (Array)arr.Clone();
                    for (var i = 0; i < na.Length; i++)
                        if (na.GetValue(i) is { } e && map.TryGetValue(e, out var m)) na.SetValue(m, i);
                    f.SetValue(copy, na);
                }
                else if (v is IList list && v.GetType().IsGenericType &&
                         (typeof(SceneObject).IsAssignableFrom(v.GetType().GetGenericArguments()[0]) || typeof(Behaviour).IsAssignableFrom(v.GetType().GetGenericArguments()[0])))
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var e in list) nl.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(copy, nl);
                }
            }
        }
        copy.CallCopied(original);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.DestroyPending) return;
        o.DestroyPending = true;
        pendingDestroy.Add(o);
    }

    private void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Children.ToArray()) DestroyNow(c);
        var wasActive = o.ActiveInHierarchy;
        foreach (var b in o.Behaviours.ToArray())
        {
            if (b.IsActiveNow) Deactivate(b);
            if (b.IsCreated || wasActive) SafeCall(b, static x => x.CallDestroyed(), "destroy");
            b.StopAllRoutines();
            Delayed.CancelAll(b);
            b.IsRemoved = true;
            behaviours.Remove(b);
            Unhook(b);
        }
        o.MarkDestroyed();
        o.DetachFromParent();
        objects.Remove(o);
    }

    // ---- behaviours ----

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.Order = nextOrder++;
        b.HookFlags = Behaviour.HooksOf(b.GetType());
        behaviours.Add(b);
        Hook(b);
        if (building) { builtDuringLoad.Add(b); return; }
        if (b.Object.ActiveInHierarchy) Bring(b);
    }

    internal void OnBehaviourRemoved(Behaviour b)
    {
        if (b.IsActiveNow) Deactivate(b);
        if (b.IsCreated) SafeCall(b, static x => x.CallDestroyed(), "destroy");
        b.StopAllRoutines();
        Delayed.CancelAll(b);
        b.IsRemoved = true;
        behaviours.Remove(b);
        Unhook(b);
        pendingStart.Remove(b);
    }

    internal void OnUpdateOrderChanged(Behaviour b)
    {
        if (b.IsRemoved) return;
        Unhook(b);
        Hook(b);
    }

    private void Hook(Behaviour b)
    {
        if ((b.HookFlags & Behaviour.Hooks.Frame) != 0) InsertByOrder(frameHooks, b);
        if ((b.HookFlags & Behaviour.Hooks.PhysicsStep) != 0) InsertByOrder(stepHooks, b);
    }

    private void Unhook(Behaviour b)
    {
        if ((b.HookFlags & Behaviour.Hooks.Frame) != 0) frameHooks.Remove(b);
        if ((b.HookFlags & Behaviour.Hooks.PhysicsStep) != 0) stepHooks.Remove(b);
    }

    private static void InsertByOrder(List<Behaviour> list, Behaviour b)
    {
        // after every entry that runs before it or together with it but was created earlier
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            var m = list[mid];
            if (m.UpdateOrder < b.UpdateOrder || (m.UpdateOrder == b.UpdateOrder && m.Order < b.Order)) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, b);
    }

    /// <summary>Creation, activation and start queueing for a behaviour whose object is active.</summary>
    private void Bring(Behaviour b)
    {
        if (!b.IsCreated)
        {
            b.IsCreated = true;
            SafeCall(b, static x => x.CallCreated(), "create");
        }
        if (b.Enabled && !b.IsActiveNow && b.Object.ActiveInHierarchy && !b.IsRemoved) Activate(b);
    }

    private void Activate(Behaviour b)
    {
        b.IsActiveNow = true;
        SafeCall(b, static x => x.CallActivated(), "activate");
        if (!b.IsStarted && !pendingStart.Contains(b)) pendingStart.Add(b);
    }

    private void Deactivate(Behaviour b)
    {
        b.IsActiveNow = false;
        SafeCall(b, static x => x.CallDeactivated(), "deactivate");
    }

    internal void OnEnabledChanged(Behaviour b)
    {
        if (building || b.IsRemoved || !b.Object.ActiveInHierarchy) return;
        if (b.Enabled) Bring(b);
        else if (b.IsActiveNow) Deactivate(b);
    }

    internal void OnActiveChanged(SceneObject o, bool wasActive)
    {
        if (building) return;
        var now = o.ActiveInHierarchy;
        if (now == wasActive) return;
        Propagate(o, now);
    }

    private void Propagate(SceneObject o, bool nowActive)
    {
        // Children whose own switch is off do not change.
        if (nowActive)
        {
            foreach (var b in o.Behaviours.ToArray())
                if (!b.IsRemoved && o.ActiveInHierarchy) Bring(b);
        }
        else
        {
            foreach (var b in o.Behaviours.ToArray())
            {
                b.StopAllRoutines();
                if (b.IsActiveNow) Deactivate(b);
            }
        }
        foreach (var c in o.Children.ToArray())
            if (c.ActiveSelf) Propagate(c, nowActive);
    }

    private static void SafeCall(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e)
        {
            Log.Error($"{what} callback of {b} failed: {e.GetType().Name}: {e.Message}");
            Log.Exception(e);
        }
    }

    private void RunPendingStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.IsStarted || b.IsRemoved || !b.IsActiveAndEnabled) continue;
                b.IsStarted = true;
                SafeCall(b, static x => x.CallStart(), "start");
            }
        }
    }

    private int Snapshot(List<Behaviour> from)
    {
        var n = from.Count;
        if (snapshot.Length < n) snapshot = new Behaviour[n * 2];
        from.CopyTo(snapshot);
        return n;
    }

    // ---- scenes ----

    public void RegisterScene(string name, Action<GameLoop> build) => sceneBuilders[name] = build;
    public bool HasScene(string name) => sceneBuilders.ContainsKey(name);
    public IEnumerable<string> SceneNames => sceneBuilders.Keys;

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!sceneBuilders.ContainsKey(name)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        pendingScene = name;
    }

    /// <summary>Loads a scene at once: every object not marked to survive goes, then the builder runs.</summary>
    public void LoadSceneNow(string name)
    {
        if (!sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene '{name}'.", nameof(name));
        pendingScene = null;
        Tap?.SceneLoading(this, name);
        foreach (var o in objects.ToArray())
            if (o.Parent is null && !o.SurvivesSceneLoad) DestroyNow(o);
        pendingDestroy.Clear();
        pendingStart.RemoveAll(static b => b.IsRemoved);
        Physics.Dispose();
        Physics = new PhysicsWorld(this);
        MainCamera = null;
        physicsAccumulator = 0;
        SceneName = name;
        SceneLoads++;
        Log.Info($"Scene '{name}' loading");
        Tap?.SceneBuilding(this, name);
        building = true;
        try
        {
            build(this);
            CheckWiring(name);
        }
        finally
        {
            building = false;
            FlushBuilt();
        }
    }

    /// <summary>
    /// A scene that leaves a behaviour's reference unset would play on broken, one error a
    /// frame. With <see cref="StrictWiring"/> (tests and debug builds) the build fails naming
    /// object, behaviour and field; otherwise each is logged as an error and shown.
    /// </summary>
    private void CheckWiring(string scene)
    {
        var unwired = SceneWiring.Check(behaviours.Where(static b => !b.IsRemoved && !b.Object.IsDestroyed));
        if (unwired.Count == 0) return;
        if (StrictWiring) throw new SceneWiringException(scene, unwired);
        foreach (var u in unwired) Log.Error($"Scene '{scene}' is not wired: {u}");
        Overlay.ShowNotice($"Scene '{scene}' is not wired: {unwired[0]}{(unwired.Count > 1 ? $" (and {unwired.Count - 1} more, see the log)" : "")}");
    }

    /// <summary>True: a scene build with an unset reference fails (the default in debug builds).</summary>
    public bool StrictWiring { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    private void FlushBuilt()
    {
        var built = builtDuringLoad.ToArray();
        builtDuringLoad.Clear();
        foreach (var b in built)
            if (!b.IsRemoved && !b.IsCreated && b.Object.ActiveInHierarchy)
            {
                b.IsCreated = true;
                SafeCall(b, static x => x.CallCreated(), "create");
            }
        foreach (var b in built)
            if (!b.IsRemoved && b.Enabled && !b.IsActiveNow && b.Object.ActiveInHierarchy) Activate(b);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        MakeCurrent();
        Time.FrameCount++;
        Time.Now += dt;
        Time.FrameDelta = dt;
        Time.DeltaTime = dt;

        // 1. input
        Input.BeginFrame();
        Tap?.Frame(this, dt, Input.RawThisFrame);
        Ui.Process(Input.FrameEvents);

        // 2. physics
        RunPendingStarts();
        physicsAccumulator += dt;
        Time.DeltaTime = GameTime.FixedStep;
        while (physicsAccumulator >= GameTime.FixedStep - 1e-6)
        {
            physicsAccumulator -= GameTime.FixedStep;
            var n = Snapshot(stepHooks);
            for (var i = 0; i < n; i++)
            {
                var b = snapshot[i];
                snapshot[i] = null!;
                if (b.IsActiveNow && b.IsStarted && !b.IsRemoved) SafeCall(b, static x => x.CallPhysicsStep(), "physics step");
            }
            Physics.Step(GameTime.FixedStep);
            Physics.DeliverEvents();
        }
        Time.DeltaTime = dt;

        // 3. frame callbacks
        RunPendingStarts();
        {
            var n = Snapshot(frameHooks);
            for (var i = 0; i < n; i++)
            {
                var b = snapshot[i];
                snapshot[i] = null!;
                if (b.IsActiveNow && b.IsStarted && !b.IsRemoved) SafeCall(b, static x => x.CallFrame(), "frame");
            }
        }

        // 4. routines, 5. delayed operations
        Routines.RunPass();
        Delayed.RunDue();

        // 6. destruction and scene loads
        if (pendingDestroy.Count > 0)
        {
            var list = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in list) DestroyNow(o);
        }
        if (pendingScene is not null) LoadSceneNow(pendingScene);

        Overlay.Advance(dt);
        if (App.Headless) DrainHostQueue();
    }

    /// <summary>Runs <paramref name="count"/> frames of a fixed duration (1/60 s by default).</summary>
    public void RunFrames(int count, float dt = 1f / 60f)
    {
        for (var i = 0; i < count && !QuitRequested; i++) Frame(dt);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, float dt = 1f / 60f)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (QuitRequested) return condition();
            Frame(dt);
        }
        return condition();
    }

    public void RunSeconds(float seconds, float dt = 1f / 60f) => RunFrames((int)MathF.Round(seconds / dt), dt);

    // ---- work for the host's drawing side ----

    /// <summary>Queues work for the host's drawing side (run there, on the main thread).</summary>
    public void PostToHost(Action work)
    {
        lock (hostQueue) hostQueue.Enqueue(work);
    }

    public void DrainHostQueue()
    {
        while (true)
        {
            Action work;
            lock (hostQueue)
            {
                if (hostQueue.Count == 0) return;
                work = hostQueue.Dequeue();
            }
            try { work(); }
            catch (Exception e) { Log.Error($"Posted work failed: {e.Message}"); }
        }
    }

    // ---- quit ----

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Runs the quit callbacks once (the loop's end, whatever caused it).</summary>
    public void Shutdown()
    {
        if (quitDone) return;
        quitDone = true;
        MakeCurrent();
        Tap?.Quitting(this);
        var n = Snapshot(behaviours);
        for (var i = 0; i < n; i++)
        {
            var b = snapshot[i];
            snapshot[i] = null!;
            if (!b.IsRemoved && b.Object.ActiveInHierarchy) SafeCall(b, static x => x.CallApplicationQuit(), "quit");
        }
        Physics.Dispose();
    }
}

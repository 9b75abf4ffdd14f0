namespace HopTower.Engine;

// Scenes: registration, loading and the wiring check.
public sealed partial class GameLoop
{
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

    /// <summary>True: a scene build with an unset reference fails (the default in debug builds and in tests).</summary>
    public bool StrictWiring { get; set; } = StrictWiringByDefault;

    /// <summary>What <see cref="StrictWiring"/> starts as in loops made from now on: on in debug builds; the tests turn it on in every build.</summary>
    public static bool StrictWiringByDefault { get; set; } =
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
}

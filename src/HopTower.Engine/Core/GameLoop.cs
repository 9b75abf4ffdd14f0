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
public sealed partial class GameLoop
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
        Sprites = new SpriteIndex(this);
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
    private int nextSerial;

    /// <summary>Moves on whenever an object is made or destroyed, changes parent, or gains or loses a behaviour.</summary>
    public int StructureVersion { get; internal set; }

    /// <summary>The sprites and world particle effects, kept for drawing.</summary>
    public SpriteIndex Sprites { get; }

    // ---- objects ----
    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Frame(float dt)
    {
        MakeCurrent();
        var measured = dt; // what the host measured: a replay keeps this, the scale is the game's own state
        if (Time.TimeScale != 1f) dt *= Time.TimeScale;
        Time.FrameCount++;
        Time.Now += dt;
        Time.FrameDelta = dt;
        Time.DeltaTime = dt;

        // 1. input
        Input.BeginFrame();
        Tap?.Frame(this, measured, Input.RawThisFrame);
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
}

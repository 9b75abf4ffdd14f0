namespace HopTower.Engine;

/// <summary>
/// An animation state machine: named states play frame sequences on the object's
/// <see cref="SpriteView"/>; transitions fire on named triggers or boolean flags.
/// A trigger stays set until a transition uses it or it is reset.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Update order of behaviours that overwrite what an animator showed this frame (animators run at 0).</summary>
    public const int AfterAnimator = 10;

    private readonly Dictionary<string, State> states = new(StringComparer.Ordinal);
    private readonly List<Transition> transitions = new();
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, bool> flags = new(StringComparer.Ordinal);
    private List<string> history = new();
    private float frameTime;

    private sealed record State(string Name, Sprite[] Frames, float Fps, bool Loop);

    /// <summary>From a state (null: any state) to another, on a trigger and/or a flag value.</summary>
    private sealed record Transition(string? From, string To, string? Trigger, string? Flag, bool FlagValue);

    public string? CurrentState { get; private set; }
    public int FrameIndex { get; private set; }
    /// <summary>Triggers set so far, oldest first (the last 64).</summary>
    public IReadOnlyList<string> TriggerHistory => history;

    public Animator AddState(string name, Sprite[] frames, float fps = 8f, bool loop = true)
    {
        states[name] = new State(name, frames, fps, loop);
        CurrentState ??= name;
        return this;
    }

    public Animator AddTrigger(string trigger, string to, string? from = null)
    {
        transitions.Add(new Transition(from, to, trigger, null, false));
        return this;
    }

    public Animator AddFlag(string flag, bool value, string to, string? from = null)
    {
        transitions.Add(new Transition(from, to, null, flag, value));
        flags.TryAdd(flag, false);
        return this;
    }

    public void SetTrigger(string name)
    {
        triggers.Add(name);
        history.Add(name);
        if (history.Count > 64) history.RemoveAt(0);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => flags[name] = value;
    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;

    public void Play(string state)
    {
        if (!states.ContainsKey(state)) return;
        CurrentState = state;
        FrameIndex = 0;
        frameTime = 0;
        Apply();
    }

    protected override void OnCopied(Behaviour original)
    {
        // States and transitions are shared; what changes at run time belongs to each copy.
        var o = (Animator)original;
        triggers = new HashSet<string>(o.triggers, StringComparer.Ordinal);
        flags = new Dictionary<string, bool>(o.flags, StringComparer.Ordinal);
        history = new List<string>();
    }

    protected override void OnFrame()
    {
        Evaluate();
        if (CurrentState is null || !states.TryGetValue(CurrentState, out var s) || s.Frames.Length == 0) return;
        frameTime += Time.DeltaTime;
        var step = s.Fps <= 0 ? float.MaxValue : 1f / s.Fps;
        while (frameTime >= step)
        {
            frameTime -= step;
            if (FrameIndex + 1 < s.Frames.Length) FrameIndex++;
            else if (s.Loop) FrameIndex = 0;
        }
        Apply();
    }

    protected override void OnStart() => Apply();

    private void Evaluate()
    {
        foreach (var t in transitions)
        {
            if (t.From is not null && t.From != CurrentState) continue;
            if (t.Trigger is not null && !triggers.Contains(t.Trigger)) continue;
            if (t.Flag is not null && GetBool(t.Flag) != t.FlagValue) continue;
            if (t.Trigger is null && t.To == CurrentState) continue; // a held flag does not restart its state
            if (t.Trigger is not null) triggers.Remove(t.Trigger);
            if (t.To != CurrentState || t.Trigger is not null)
            {
                CurrentState = t.To;
                FrameIndex = 0;
                frameTime = 0;
            }
            return;
        }
    }

    private void Apply()
    {
        if (CurrentState is null || !states.TryGetValue(CurrentState, out var s) || s.Frames.Length == 0) return;
        var view = Object.Get<SpriteView>();
        if (view is not null) view.Sprite = s.Frames[Math.Min(FrameIndex, s.Frames.Length - 1)];
    }
}

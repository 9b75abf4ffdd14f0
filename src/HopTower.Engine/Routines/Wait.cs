namespace HopTower.Engine;

/// <summary>What a routine waits for before its next step.</summary>
public abstract class Wait
{
    /// <summary>Resumes on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>Resumes once this much game time has passed (at least one frame).</summary>
    public static Wait Seconds(float seconds)
    {
        // A seconds wait keeps no state of its own (the routine holds when it ends), so one
        // per duration serves every routine: the usual few durations allocate nothing.
        if (secondsWaits.TryGetValue(seconds, out var known)) return known;
        var wait = new SecondsWait(seconds);
        if (secondsWaits.Count < 256) secondsWaits.TryAdd(seconds, wait);
        return wait;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<float, Wait> secondsWaits = new();

    /// <summary>Resumes when the condition holds; tested when yielded and then once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Resumes when the other routine has ended.</summary>
    public static Wait For(Routine routine) => routine;

    /// <summary>Called when a routine yields this wait.</summary>
    internal virtual void Begin(RoutineRunner runner, RoutineState state) { }

    /// <summary>True when the routine may take its next step.</summary>
    internal abstract bool IsOver(RoutineRunner runner, RoutineState state);

    /// <summary>True when the wait may end in the same pass it was yielded in.</summary>
    internal virtual bool MayEndAtOnce => false;

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(RoutineRunner runner, RoutineState state) => runner.Pass > state.YieldPass;
    }

    private sealed class SecondsWait(float seconds) : Wait
    {
        internal override void Begin(RoutineRunner runner, RoutineState state) => state.ResumeAt = runner.Now + seconds;

        internal override bool IsOver(RoutineRunner runner, RoutineState state) =>
            runner.Pass > state.YieldPass && runner.Now >= state.ResumeAt - RoutineRunner.TimeEpsilon;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override bool MayEndAtOnce => true;
        internal override bool IsOver(RoutineRunner runner, RoutineState state) => condition();
    }
}

namespace HopTower.Engine;

/// <summary>A scheduled routine: a sequence of steps separated by waits.</summary>
public sealed class Routine : Wait
{
    private readonly IEnumerator<Wait> body;
    internal readonly RoutineState State = new();

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
    }

    public Behaviour Owner { get; }
    public bool IsFinished { get; private set; }
    public bool IsStopped { get; private set; }
    internal Wait? Current { get; private set; }
    /// <summary>The routine waiting for this one; it resumes as soon as this one ends.</summary>
    private Routine? waiter;

    public void Stop()
    {
        if (IsFinished) return;
        IsStopped = true;
        Finish();
    }

    /// <summary>Runs steps until the routine waits for something not yet over.</summary>
    internal void Advance(RoutineRunner runner)
    {
        while (!IsFinished)
        {
            bool more;
            try
            {
                // A wait's condition is the routine's own code: it may fail like a step.
                if (Current is not null && !Current.IsOver(runner, State))
                {
                    if (Current is Routine inner) inner.waiter = this;
                    return;
                }
                more = body.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine stops where it failed; the game goes on.
                Log.Error($"Routine of {Owner} stopped: {e.GetType().Name}: {e.Message}");
                Log.Exception(e);
                Finish();
                return;
            }
            if (IsFinished) return; // stopped from inside its own step
            if (!more)
            {
                Finish();
                if (waiter is { IsFinished: false } w && w.Current == this) w.Advance(runner);
                return;
            }
            Current = body.Current ?? Frame;
            State.YieldPass = runner.Pass;
            Current.Begin(runner, State);
            if (!Current.MayEndAtOnce && Current is not Routine) return;
        }
    }

    private void Finish()
    {
        IsFinished = true;
        Current = null;
        Owner.ForgetRoutine(this);
    }

    internal override bool MayEndAtOnce => true;
    internal override bool IsOver(RoutineRunner runner, RoutineState state) => IsFinished;
}

internal sealed class RoutineState
{
    public long YieldPass;
    public double ResumeAt;
}

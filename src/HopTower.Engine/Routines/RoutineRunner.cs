namespace HopTower.Engine;

/// <summary>Resumes the routines whose waits are over, once per frame.</summary>
public sealed class RoutineRunner
{
    internal const double TimeEpsilon = 1e-5;
    private readonly List<Routine> running = new();
    private Routine[] snapshot = new Routine[64];
    private readonly GameLoop loop;

    internal RoutineRunner(GameLoop loop) => this.loop = loop;

    /// <summary>The frame number; a frame wait ends in a later frame than the one it began in.</summary>
    internal long Pass => loop.Time.FrameCount;
    internal double Now => loop.Time.Now;
    public int Count => running.Count;

    internal void Start(Routine r)
    {
        running.Add(r);
        r.Advance(this);
    }

    internal void RunPass()
    {
        var n = running.Count;
        if (snapshot.Length < n) snapshot = new Routine[n * 2];
        running.CopyTo(snapshot);
        for (var i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            if (!r.IsFinished) r.Advance(this);
        }
        running.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Stops every routine of a behaviour (its object was deactivated or destroyed).</summary>
    internal void StopOwnedBy(Behaviour owner) => owner.StopAllRoutines();
}

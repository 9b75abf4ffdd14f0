/*
 * Holds actions that behaviours queue by name against the loop's clock; each frame runs the due
 * ones after the routines, and Done keeps a run or cancelled entry from firing before it is swept
 * out.
 */
namespace HopTower.Engine;

/// <summary>Named operations that run after a delay, with test and cancel.</summary>
public sealed class DelayedOperations
{
    private readonly List<Entry> entries = new();
    private readonly GameLoop loop;

    internal DelayedOperations(GameLoop loop) => this.loop = loop;

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required double Due;
        public required Action Action;
        public bool Done;
    }

    /// <summary>
    /// The clock advances by scaled time, so a time scale of 0 holds the delay. Adding a pending
    /// name again makes a second entry.
    /// </summary>
    internal void Add(Behaviour owner, string name, float seconds, Action action) =>
        entries.Add(new Entry { Owner = owner, Name = name, Due = loop.Time.Now + seconds, Action = action });

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (var e in entries)
            if (!e.Done && e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void Cancel(Behaviour owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name) e.Done = true;
        entries.RemoveAll(static e => e.Done);
    }

    /// <summary>
    /// Only marks, so list positions stay put when an action inside RunDue leads here; the sweep
    /// comes later.
    /// </summary>
    internal void CancelAll(Behaviour owner)
    {
        foreach (var e in entries)
            if (e.Owner == owner) e.Done = true;
    }

    internal void RunDue()
    {
        var now = loop.Time.Now;
        // Count is read again each turn, so a zero-delay entry added by an action runs in this
        // same pass.
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Done || now < e.Due - RoutineRunner.TimeEpsilon) continue;
            // Set before the call, so IsPending is already false inside the action and a throw
            // does not repeat it.
            e.Done = true;
            try { e.Action(); }
            catch (Exception ex)
            {
                Log.Error($"Delayed '{e.Name}' of {e.Owner} failed: {ex.Message}");
                Log.Exception(ex);
            }
        }
        entries.RemoveAll(static e => e.Done);
    }
}

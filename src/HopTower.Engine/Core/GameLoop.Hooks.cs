/*
 * Takes a behaviour from being added through creation, activation and start to removal, and keeps
 * the sorted lists that the frame and physics passes walk. Adding or enabling a behaviour, or
 * activating its object, leads to Bring, which creates once and then activates; activation queues
 * the start, which RunPendingStarts delivers before a physics or frame pass. While building is
 * set, these steps wait for FlushBuilt. The created, active and started flags change before their
 * callbacks run, so a callback that re-enters finds the new state.
 */
namespace HopTower.Engine;

// Behaviours: their life cycle and the frame / physics-step hook lists.
public sealed partial class GameLoop
{
    internal void OnBehaviourAdded(Behaviour b)
    {
        b.Order = nextOrder++;
        StructureVersion++;
        b.HookFlags = Behaviour.HooksOf(b.GetType());
        behaviours.Add(b);
        Hook(b);
        if (b is SpriteView or ParticleEffect) Sprites.Added(b);
        if (building) { builtDuringLoad.Add(b); return; }
        if (b.Object.ActiveInHierarchy) Bring(b);
    }

    /// <summary>
    /// The callbacks come before Retire, so they still see IsRemoved as false and the behaviour
    /// still listed. One that was never created gets no destroy callback.
    /// </summary>
    internal void OnBehaviourRemoved(Behaviour b)
    {
        StructureVersion++;
        if (b.IsActiveNow) Deactivate(b);
        if (b.IsCreated) SafeCall(b, static x => x.CallDestroyed(), "destroy");
        Retire(b);
        pendingStart.Remove(b);
    }

    /// <summary>A behaviour that was destroyed leaves every list: routines, delayed operations, hooks, the sprite index.</summary>
    private void Retire(Behaviour b)
    {
        b.StopAllRoutines();
        Delayed.CancelAll(b);
        b.IsRemoved = true;
        behaviours.Remove(b);
        Unhook(b);
        if (b is SpriteView or ParticleEffect) Sprites.Removed(b);
    }

    internal void OnUpdateOrderChanged(Behaviour b)
    {
        if (b.IsRemoved) return;
        // The lists must stay sorted for the binary search in InsertByOrder, so a changed order
        // means taking the entry out and inserting it afresh.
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
        // With (order, creation) entries (0,1), (0,4), (5,2), inserting (0,3) tests index 1, then
        // index 0, and lands at 1, between the two zeros.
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
        // Checked again because the create callback may have disabled, activated or removed the
        // behaviour.
        if (b.Enabled && !b.IsActiveNow && b.Object.ActiveInHierarchy && !b.IsRemoved) Activate(b);
    }

    private void Activate(Behaviour b)
    {
        b.IsActiveNow = true;
        SafeCall(b, static x => x.CallActivated(), "activate");
        // One switched off and on again before its start is still queued, so the check keeps it
        // from being queued twice.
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
            // The copy lets callbacks add or remove behaviours during the walk, and the test stops
            // further creation once one of them turns the object off.
            foreach (var b in o.Behaviours.ToArray())
                if (!b.IsRemoved && o.ActiveInHierarchy) Bring(b);
        }
        else
        {
            foreach (var b in o.Behaviours.ToArray())
            {
                // Routines end when the object goes inactive; disabling only the behaviour passes
                // through OnEnabledChanged, which has no such stop.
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
        // A start callback can activate further behaviours, so batches repeat until none are
        // queued.
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                // One skipped here has left the queue; its next activation queues it again.
                if (b.IsStarted || b.IsRemoved || !b.IsActiveAndEnabled) continue;
                b.IsStarted = true;
                SafeCall(b, static x => x.CallStart(), "start");
            }
        }
    }

    private int Snapshot(List<Behaviour> from)
    {
        var n = from.Count;
        // Grows to twice the need, so 300 entries give 600 slots. The buffer is shared, and
        // another call overwrites it, so a pass must end before the next snapshot.
        if (snapshot.Length < n) snapshot = new Behaviour[n * 2];
        from.CopyTo(snapshot);
        return n;
    }
}

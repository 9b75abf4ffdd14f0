namespace HopTower.Engine;

// Work for the host's drawing side, and the quit.
public sealed partial class GameLoop
{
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

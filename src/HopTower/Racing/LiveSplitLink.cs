using HopTower.Engine;
using HopTower.Players;

namespace HopTower.Racing;

/// <summary>
/// Tells LiveSplit's server about the run (opt-in, <see cref="RaceOptions.LiveSplit"/>): at the
/// start of play game-time mode with the timer running on our game time (a reset first when the
/// run is new), the game time at each act finished followed by a split, the game time every
/// <see cref="SyncSeconds"/> of play, and a pause while the host's pause holds. Not in practice.
/// </summary>
public sealed class LiveSplitLink : Behaviour
{
    public const double SyncSeconds = 2;

    // ---- scene settings ----
    public RaceRecorder recorder = null!;
    public Player playerScript = null!;

    public LiveSplitClient? client;
    /// <summary>Acts finished that LiveSplit was told of.</summary>
    public int splitsSent;
    private double lastSync = double.NegativeInfinity;
    private bool started;

    /// <summary>The link of the stage in play, for the host's pause.</summary>
    public static LiveSplitLink? Current { get; private set; }

    protected override void OnFrame()
    {
        if (!started)
        {
            if (!recorder.isRecording || !recorder.hasPlayed || recorder.practice || !recorder.options.LiveSplit) return;
            Begin();
            return;
        }
        if (client is null || recorder.splits is not { } splits) return;
        var done = 0;
        for (var act = 1; act <= RunSplits.Acts; act++)
            if (splits.SplitTicks(act) is not null) done = act;
        if (done > splitsSent)
        {
            // each act finished since: the game time of the split, then a split for each
            client.Send("setgametime " + LiveSplitClient.Time(PlayClock.Seconds(splits.SplitTicks(done)!.Value)));
            for (; splitsSent < done; splitsSent++) client.Send("split");
            lastSync = playerScript.RaceSeconds;
            return;
        }
        if (done < RunSplits.Acts && playerScript.RaceSeconds - lastSync >= SyncSeconds) Sync();
    }

    private void Begin()
    {
        started = true;
        if (LiveSplitClient.ParseAddress(recorder.options.LiveSplitAddress) is not { } at)
        {
            Log.Error($"LiveSplit: the address \"{recorder.options.LiveSplitAddress}\" is not host:port; LiveSplit is not told of this run");
            return;
        }
        client = new LiveSplitClient(at.Host, at.Port);
        Current = this;
        var splits = recorder.splits!;
        var fresh = splits.PlayTicks == 0 && playerScript.raceTicks <= PlayClock.TicksPerSecond && splits.LandingTicks(1) is null
                    && Enumerable.Range(2, RunSplits.Acts - 1).All(a => splits.LandingTicks(a) is null);
        if (fresh) client.Send("reset");
        foreach (var line in LiveSplitClient.Hello) client.Send(line);
        // a continued run: the acts it finished already count as split
        for (var act = 1; act <= RunSplits.Acts; act++)
            if (splits.SplitTicks(act) is not null) splitsSent = act;
        Sync();
        Log.Info($"LiveSplit: telling the server at {at.Host}:{at.Port} of run {splits.PlayId} ({(fresh ? "a new run" : "continued")})");
    }

    private void Sync()
    {
        lastSync = playerScript.RaceSeconds;
        client?.Send("setgametime " + LiveSplitClient.Time(lastSync));
    }

    /// <summary>The host's pause began or ended: LiveSplit's timer stops and goes on with it.</summary>
    public void HostPaused(bool paused) => client?.Send(paused ? "pause" : "resume");

    protected override void OnDestroyed()
    {
        if (client is not null) Sync();
        client?.Dispose();
        client = null;
        if (Current == this) Current = null;
    }

    protected override void OnApplicationQuit() => OnDestroyed();
}

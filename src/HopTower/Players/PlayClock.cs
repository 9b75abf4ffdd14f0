namespace HopTower.Players;

/// <summary>
/// The run's clock in whole ticks. A frame of play (the character enabled: its frame callback,
/// where the play time has always been added) adds its length in ticks; a frame of 1/60 s is
/// exactly <see cref="TicksPerFrame"/> ticks, so an hour of such frames is exactly 3600 s at any
/// run length. A measured frame of the window is rounded to the nearest tick (1/60000 s), so a
/// slow frame counts what it lasted. Pause, loading, menus and the fall replay are no frames of play.
/// </summary>
public static class PlayClock
{
    public const long TicksPerSecond = 60_000;
    public const long TicksPerFrame = TicksPerSecond / 60;

    /// <summary>The ticks of a frame of <paramref name="dt"/> seconds.</summary>
    public static long TicksOf(float dt) => dt <= 0 || !float.IsFinite(dt) ? 0 : (long)Math.Round(dt * (double)TicksPerSecond);

    /// <summary>Ticks of a time in seconds (rounded to the nearest tick).</summary>
    public static long TicksOf(double seconds) => seconds <= 0 || !double.IsFinite(seconds) ? 0 : (long)Math.Round(seconds * TicksPerSecond);

    public static double Seconds(long ticks) => ticks / (double)TicksPerSecond;
}

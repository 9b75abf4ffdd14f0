namespace HopTower.Engine;

/// <summary>Frame and physics time of one loop.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The window's frame times are counted in ticks of 1/1200 s (the measured remainder is
    /// carried to the next frame): a 60 Hz frame is 20 ticks, a physics step 24, and a
    /// replay stores a frame's time in one small number.
    /// </summary>
    public const int TicksPerSecond = 1200;

    /// <summary>A frame's time of <paramref name="ticks"/> ticks, always the same float for the same count.</summary>
    public static float TicksToSeconds(int ticks) => ticks / (float)TicksPerSecond;

    /// <summary>Seconds since the loop started, advanced once per frame.</summary>
    public double Now { get; internal set; }
    /// <summary>Duration of the current frame; inside physics-step callbacks, the fixed step.</summary>
    public float DeltaTime { get; internal set; }
    public long FrameCount { get; internal set; }
    /// <summary>
    /// How fast the game runs: each frame's measured length is multiplied by it before anything
    /// sees it (1 = full speed; the game-speed assist sets less).
    /// </summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Frames per second the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;
    internal float FrameDelta { get; set; }
}

/// <summary>Time of the current loop.</summary>
public static class Time
{
    public static float DeltaTime => GameLoop.Current.Time.DeltaTime;
    public static double Now => GameLoop.Current.Time.Now;
    public static long FrameCount => GameLoop.Current.Time.FrameCount;
    public static float FixedDeltaTime => GameTime.FixedStep;

    public static int TargetFrameRate
    {
        get => GameLoop.Current.Time.TargetFrameRate;
        set => GameLoop.Current.Time.TargetFrameRate = value;
    }
}

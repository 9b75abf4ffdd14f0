namespace HopTower.Engine;

// The replay's hold on the loop: its random source, its clock and an observer of every frame.

/// <summary>What a loop tells an observer of its frames: each frame's time and raw input, in order.</summary>
public interface IFrameTap
{
    /// <summary>A frame of <paramref name="dt"/> seconds begins with these raw events (already taken from the queue).</summary>
    void Frame(GameLoop loop, float dt, IReadOnlyList<InputEvent> raw);
    /// <summary>A scene is about to load: the old one is still there.</summary>
    void SceneLoading(GameLoop loop, string scene);
    /// <summary>The old scene is gone; the new one is built next.</summary>
    void SceneBuilding(GameLoop loop, string scene);
    /// <summary>The loop ends; the scene is still there.</summary>
    void Quitting(GameLoop loop);
}

public sealed partial class GameLoop
{
    /// <summary>Starts the random source afresh from a seed (a recording names it, so a replay draws the same numbers).</summary>
    public void Reseed(int seed) => Random = new Random(seed);

    /// <summary>Sees every frame's time and raw input, scene loads and the quit (a replay recorder, a replay's player).</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>Puts the loop's clock where a recording says it was (a replay starts there).</summary>
    public void SetClock(double now, long frameCount)
    {
        Time.Now = now;
        Time.FrameCount = frameCount;
    }
}

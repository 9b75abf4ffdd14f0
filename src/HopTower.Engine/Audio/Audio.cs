namespace HopTower.Engine;

/// <summary>What actually makes sound; the desktop host provides one, headless runs have none.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip ("Sound/jump"); returns a handle or null when it cannot be played.</summary>
    object? Play(string clip, bool loop, float volume);
    void Stop(object handle);
    bool IsPlaying(object handle);
    void SetMasterVolume(float volume);
    /// <summary>The volumes of the music (looping clips) and of the effects (one-shots), 0 to 1, under the master volume.</summary>
    void SetMixVolumes(float music, float effects);
}

/// <summary>One sound that was started, for tests and logs.</summary>
public readonly record struct PlayedSound(long Frame, string Clip, string Source, bool Loop);

/// <summary>The global listener volume, the backend and the record of what was played.</summary>
public sealed class AudioSystem
{
    private float volume = 1f;
    private IAudioBackend? backend;

    public IAudioBackend? Backend
    {
        get => backend;
        set
        {
            backend = value;
            backend?.SetMasterVolume(volume);
            backend?.SetMixVolumes(music, effects);
        }
    }

    private float music = 1f, effects = 1f;

    /// <summary>The music's volume (looping clips), 0 to 1, under <see cref="Volume"/>.</summary>
    public float MusicVolume
    {
        get => music;
        set { music = Math.Clamp(value, 0f, 1f); backend?.SetMixVolumes(music, effects); }
    }

    /// <summary>The effects' volume (one-shots), 0 to 1, under <see cref="Volume"/>.</summary>
    public float EffectsVolume
    {
        get => effects;
        set { effects = Math.Clamp(value, 0f, 1f); backend?.SetMixVolumes(music, effects); }
    }

    /// <summary>The global volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set { volume = value; backend?.SetMasterVolume(value); }
    }

    public List<PlayedSound> Played { get; } = new();

    public bool WasPlayed(string clip) => Played.Exists(p => p.Clip == clip);
    public int CountPlayed(string clip) => Played.Count(p => p.Clip == clip);

    internal object? Start(string clip, bool loop, float sourceVolume, string source)
    {
        Played.Add(new PlayedSound(GameLoop.Current.Time.FrameCount, clip, source, loop));
        if (Played.Count > 10_000) Played.RemoveRange(0, 5_000);
        return backend?.Play(clip, loop, sourceVolume);
    }

    internal void Stop(object? handle)
    {
        if (handle is not null) backend?.Stop(handle);
    }

    internal bool IsPlaying(object? handle) => handle is not null && backend is not null && backend.IsPlaying(handle);
}

/// <summary>The current loop's global audio.</summary>
public static class Audio
{
    public static float Volume
    {
        get => GameLoop.Current.Audio.Volume;
        set => GameLoop.Current.Audio.Volume = value;
    }
}

namespace HopTower.Engine;

/// <summary>Plays clips on its object: one clip that can loop, and one-shots over it.</summary>
public sealed class AudioSource : Behaviour
{
    private object? handle;
    private bool playing;

    /// <summary>The clip as a resource path, e.g. "Sound/bgm_stage".</summary>
    public string? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnActivate { get; set; }

    /// <summary>True while the clip started by <see cref="Play"/> loops (or, with a sound device, sounds).</summary>
    public bool IsPlaying => playing && (Loop || Game.Audio.Backend is null || Game.Audio.IsPlaying(handle));

    public void Play()
    {
        Stop();
        if (Clip is null) return;
        handle = Game.Audio.Start(Clip, Loop, Volume, Object.Name);
        playing = true;
    }

    public void PlayOneShot(string clip, float volume = 1f) => Game.Audio.Start(clip, false, Volume * volume, Object.Name);

    public void Stop()
    {
        if (!playing) return;
        Game.Audio.Stop(handle);
        handle = null;
        playing = false;
    }

    protected override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivated() => Stop();
    protected override void OnDestroyed() => Stop();

    protected override void OnCopied(Behaviour original)
    {
        handle = null;
        playing = false;
    }
}

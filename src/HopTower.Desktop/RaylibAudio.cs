using HopTower.Engine;
using Raylib_cs;

namespace HopTower.Desktop;

/// <summary>
/// Sound through raylib. A clip "Sound/jump" is the packaged file assets/Sound/jump.wav (any
/// extension raylib reads). One-shots play on aliases of a loaded sound, so the same clip can
/// overlap itself; looping clips stream as music. A missing clip is logged once and stays silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly string assetsPath;
    private readonly Dictionary<string, Sound?> sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> missing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
    private readonly List<Voice> voices = new();

    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsMusic;
        public bool Done;
        public required string Clip;
    }

    private RaylibAudio(string assetsPath) => this.assetsPath = assetsPath;

    /// <summary>Opens the sound device; null (after one log line) when the machine has none.</summary>
    public static RaylibAudio? Open(string assetsPath)
    {
        AlsaErrors.Hook();
        // raylib's own warning says less than the line below
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        AlsaErrors.Report("while looking for a sound device");
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device: running silently");
            return null;
        }
        return new RaylibAudio(assetsPath);
    }

    public int ActiveVoices => voices.Count;

    public object? Play(string clip, bool loop, float volume)
    {
        var file = Resolve(clip);
        if (file is null) return null;
        Voice voice;
        if (loop)
        {
            var music = Raylib.LoadMusicStream(file);
            if (!Raylib.IsMusicValid(music))
            {
                Miss(clip, $"Cannot play the sound {file}");
                return null;
            }
            music.Looping = true;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            voice = new Voice { Music = music, IsMusic = true, Clip = clip };
        }
        else
        {
            if (Load(clip, file) is not { } sound) return null;
            var alias = Raylib.LoadSoundAlias(sound);
            Raylib.SetSoundVolume(alias, volume);
            Raylib.PlaySound(alias);
            voice = new Voice { Sound = alias, Clip = clip };
        }
        voices.Add(voice);
        return voice;
    }

    public void Stop(object handle)
    {
        if (handle is not Voice v || v.Done) return;
        Release(v);
        voices.Remove(v);
    }

    public bool IsPlaying(object handle) => handle is Voice { Done: false } v &&
        (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound));

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    private bool paused;

    /// <summary>Holds every voice where it is while the host pauses, and lets them go on after.</summary>
    public void SetPaused(bool pause)
    {
        if (pause == paused) return;
        paused = pause;
        foreach (var v in voices)
        {
            if (v.IsMusic) { if (pause) Raylib.PauseMusicStream(v.Music); else Raylib.ResumeMusicStream(v.Music); }
            else if (pause) Raylib.PauseSound(v.Sound);
            else Raylib.ResumeSound(v.Sound);
        }
    }

    /// <summary>Feeds the music streams and lets go of finished one-shots; once a frame (not while paused).</summary>
    public void Update()
    {
        if (paused) return;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.IsMusic) Raylib.UpdateMusicStream(v.Music);
            else if (!Raylib.IsSoundPlaying(v.Sound))
            {
                Release(v);
                voices.RemoveAt(i);
            }
        }
    }

    private static void Release(Voice v)
    {
        v.Done = true;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    private string? Resolve(string clip)
    {
        if (files.TryGetValue(clip, out var known)) return known;
        if (missing.Contains(clip)) return null;
        var file = Resources.Find(assetsPath, clip);
        if (file is null) Miss(clip, $"Missing sound '{clip}' under {assetsPath}");
        else files[clip] = file;
        return file;
    }

    private Sound? Load(string clip, string file)
    {
        if (sounds.TryGetValue(file, out var s)) return s;
        var sound = Raylib.LoadSound(file);
        s = Raylib.IsSoundValid(sound) ? sound : null;
        if (s is null) Miss(clip, $"Cannot play the sound {file}");
        sounds[file] = s;
        return s;
    }

    private void Miss(string clip, string message)
    {
        if (missing.Add(clip)) Log.Error(message);
    }

    public void Dispose()
    {
        foreach (var v in voices) Release(v);
        voices.Clear();
        foreach (var s in sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}

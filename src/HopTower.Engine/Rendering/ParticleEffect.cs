using System.Numerics;

namespace HopTower.Engine;

/// <summary>
/// A particle effect simulated in the engine: particles are emitted inside a box around the
/// object (scaled by <see cref="EmitterScale"/>), move with their start velocity, gravity and
/// a horizontal force over their lifetime, and fade out. World effects live in world units;
/// canvas effects (on an object with a <see cref="ScreenRect"/>) in canvas units.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
    }

    private Particle[] particles = new Particle[256];
    private float emitDebt;
    private Random? random;

    public int Count { get; private set; }
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, Count);
    public bool IsPlaying { get; private set; }
    public bool PlayOnActivate { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Particles a second while playing.</summary>
    public float Rate { get; set; } = 20f;
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int Burst { get; set; }
    public float Lifetime { get; set; } = 2f;
    public Vector2 StartVelocity { get; set; }
    public float StartSpeedJitter { get; set; }
    public float StartSize { get; set; } = 0.1f;
    public float Gravity { get; set; }
    /// <summary>Scale of the emitter box (x, y, z).</summary>
    public Vector3 EmitterScale { get; set; } = Vector3.One;
    /// <summary>Horizontal force over the particles' lifetime (units per second²).</summary>
    public float ForceOverLifetimeX { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Picture of one particle (a resource path); none draws a soft dot.</summary>
    public string? Picture { get; set; }
    /// <summary>Width of a particle over its height (a streak is wider than high).</summary>
    public float Aspect { get; set; } = 1f;
    public int SortingOrder { get; set; } = 100;
    public int MaxParticles { get; set; } = 256;
    /// <summary>How long one play lasts when not looping.</summary>
    public float Duration { get; set; } = 1f;
    private float playTime;

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        for (var i = 0; i < Burst; i++) Emit();
    }

    public void Stop() => IsPlaying = false;

    public void Clear() => Count = 0;

    protected override void OnActivated()
    {
        if (PlayOnActivate) Play();
    }

    protected override void OnDeactivated()
    {
        IsPlaying = false;
        Count = 0;
    }

    protected override void OnCopied(Behaviour original)
    {
        particles = new Particle[particles.Length];
        Count = 0;
        random = null;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < Count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--Count];
                i--;
                continue;
            }
            p.Velocity += new Vector2(ForceOverLifetimeX, -Gravity) * dt;
            p.Position += p.Velocity * dt;
        }
        if (!IsPlaying) return;
        playTime += dt;
        if (!Looping && playTime >= Duration) { IsPlaying = false; return; }
        emitDebt += Rate * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Emit();
        }
    }

    private void Emit()
    {
        if (Count >= Math.Min(MaxParticles, particles.Length))
        {
            if (particles.Length >= MaxParticles) return;
            Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        }
        random ??= new Random(Object.Name.GetHashCode() ^ Game.Random.Next());
        // A canvas effect emits at its rectangle's pivot, a world effect at its object.
        var origin = Object.Get<ScreenRect>() is { } rect ? new Vector3(rect.PivotOnCanvas, 0) : Object.Position;
        var half = new Vector2(EmitterScale.X, EmitterScale.Y) * 0.5f;
        var pos = new Vector2(origin.X + ((float)random.NextDouble() * 2 - 1) * half.X,
                              origin.Y + ((float)random.NextDouble() * 2 - 1) * half.Y);
        var jitter = StartSpeedJitter == 0 ? Vector2.Zero :
            new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) * StartSpeedJitter;
        particles[Count++] = new Particle
        {
            Position = pos,
            Velocity = StartVelocity + jitter,
            Lifetime = Lifetime * (0.75f + 0.5f * (float)random.NextDouble()),
            Size = StartSize,
        };
    }
}

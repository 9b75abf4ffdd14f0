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
    // the part of the emitter box emitted into last frame (EmitInView), empty before the first
    private Vector2 windowMin, windowMax;
    private bool hasWindow;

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
    /// <summary>
    /// A world effect emits only where the camera can see, with room for the particles' drift,
    /// at the same density as over the whole box: a box far larger than the view costs what
    /// shows of it. Ground the view moves onto is filled as if it had been emitting all along.
    /// </summary>
    public bool EmitInView { get; set; }
    private float playTime;

    public void Play()
    {
        IsPlaying = true;
        playTime = 0;
        // what is in view when the play starts fills from nothing, as it would without the window
        hasWindow = EmitInView && Object.Get<ScreenRect>() is null && EmissionWindow(out windowMin, out windowMax);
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
        hasWindow = false;
    }

    protected override void OnCopied(Behaviour original)
    {
        particles = new Particle[particles.Length];
        Count = 0;
        random = null;
        hasWindow = false;
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var share = 1f;
        if (EmitInView && Object.Get<ScreenRect>() is null) share = FollowView();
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
        emitDebt += Rate * share * dt;
        while (emitDebt >= 1f)
        {
            emitDebt -= 1f;
            Emit();
        }
    }

    // ---- emitting in view ----

    private Vector2 BoxHalf => new Vector2(MathF.Abs(EmitterScale.X), MathF.Abs(EmitterScale.Y)) * 0.5f;

    /// <summary>The camera's view, widened by how far a particle can drift in its life, within the emitter box.</summary>
    private bool EmissionWindow(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var cam = Game.MainCamera;
        if (cam is null) return false;
        var life = Lifetime * 1.25f;
        var speed = StartVelocity.Length() + StartSpeedJitter * MathF.Sqrt(2f);
        var drift = new Vector2(
            speed * life + 0.5f * MathF.Abs(ForceOverLifetimeX) * life * life,
            speed * life + 0.5f * MathF.Abs(Gravity) * life * life) + new Vector2(StartSize * MathF.Max(1f, Aspect));
        var c = cam.Object.Position;
        var half = new Vector2(cam.OrthographicSize * Canvas.Width / Canvas.Height, cam.OrthographicSize) + drift;
        var o = Object.Position;
        var box = BoxHalf;
        min = Vector2.Max(new Vector2(c.X, c.Y) - half, new Vector2(o.X, o.Y) - box);
        max = Vector2.Min(new Vector2(c.X, c.Y) + half, new Vector2(o.X, o.Y) + box);
        return min.X < max.X && min.Y < max.Y;
    }

    /// <summary>
    /// Moves the emission window with the view: particles that can no longer reach the view
    /// go, newly covered ground gets the particles it would hold by now. Returns the window's
    /// share of the box, by which the emission rate is scaled.
    /// </summary>
    private float FollowView()
    {
        if (!EmissionWindow(out var min, out var max))
        {
            hasWindow = false;
            Count = 0;
            return 0f;
        }
        var box = BoxHalf;
        var share = (max.X - min.X) * (max.Y - min.Y) / MathF.Max(1e-6f, 4f * box.X * box.Y);
        if (hasWindow && min == windowMin && max == windowMax) return share;
        for (var i = 0; i < Count; i++)
        {
            var p = particles[i].Position;
            if (p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y) continue;
            particles[i] = particles[--Count];
            i--;
        }
        if (hasWindow && IsPlaying)
        {
            // the window minus the last one: strips below and above it, then left and right of it
            var (oMin, oMax) = (Vector2.Max(min, windowMin), Vector2.Min(max, windowMax));
            if (oMin.X >= oMax.X || oMin.Y >= oMax.Y) Fill(min, max);
            else
            {
                Fill(min, new Vector2(max.X, oMin.Y));
                Fill(new Vector2(min.X, oMax.Y), max);
                Fill(new Vector2(min.X, oMin.Y), new Vector2(oMin.X, oMax.Y));
                Fill(new Vector2(oMax.X, oMin.Y), new Vector2(max.X, oMax.Y));
            }
        }
        (windowMin, windowMax, hasWindow) = (min, max, true);
        return share;
    }

    /// <summary>Fills a rectangle with the particles a steady emission keeps there, of every age.</summary>
    private void Fill(Vector2 min, Vector2 max)
    {
        var area = (max.X - min.X) * (max.Y - min.Y);
        if (area <= 0) return;
        var box = BoxHalf;
        var grown = Math.Clamp(playTime / (Lifetime * 1.25f), 0f, 1f); // a play still filling up
        var expected = Rate * Lifetime * grown * area / MathF.Max(1e-6f, 4f * box.X * box.Y);
        random ??= new Random(StableHash(Object.Name) ^ Game.Random.Next());
        var n = (int)expected + (random.NextDouble() < expected - (int)expected ? 1 : 0);
        var force = new Vector2(ForceOverLifetimeX, -Gravity);
        for (var k = 0; k < n; k++)
        {
            if (!Emit()) return;
            ref var p = ref particles[Count - 1];
            p.Position = new Vector2(min.X + (float)random.NextDouble() * (max.X - min.X), min.Y + (float)random.NextDouble() * (max.Y - min.Y));
            p.Age = (float)random.NextDouble() * p.Lifetime;
            p.Velocity += force * p.Age;
        }
    }

    private bool Emit()
    {
        if (Count >= Math.Min(MaxParticles, particles.Length))
        {
            if (particles.Length >= MaxParticles) return false;
            Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        }
        random ??= new Random(StableHash(Object.Name) ^ Game.Random.Next());
        // A canvas effect emits at its rectangle's pivot, a world effect at its object.
        Vector2 pos;
        if (hasWindow)
        {
            pos = new Vector2(windowMin.X + (float)random.NextDouble() * (windowMax.X - windowMin.X),
                              windowMin.Y + (float)random.NextDouble() * (windowMax.Y - windowMin.Y));
        }
        else
        {
            var origin = Object.Get<ScreenRect>() is { } rect ? new Vector3(rect.PivotOnCanvas, 0) : Object.Position;
            var half = new Vector2(EmitterScale.X, EmitterScale.Y) * 0.5f;
            pos = new Vector2(origin.X + ((float)random.NextDouble() * 2 - 1) * half.X,
                              origin.Y + ((float)random.NextDouble() * 2 - 1) * half.Y);
        }
        var jitter = StartSpeedJitter == 0 ? Vector2.Zero :
            new Vector2((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1) * StartSpeedJitter;
        particles[Count++] = new Particle
        {
            Position = pos,
            Velocity = StartVelocity + jitter,
            Lifetime = Lifetime * (0.75f + 0.5f * (float)random.NextDouble()),
            Size = StartSize,
        };
        return true;
    }

    // string.GetHashCode differs from one start of the program to the next
    private static int StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return (int)h;
    }
}

using System.Numerics;

namespace Brumlo.Engine;

public enum ParticlePreset { Custom, Sparks, Smoke, Flash, Dust }

/// <summary>
/// Small camera-facing sprites simulated on the CPU with game time, so a run without a window
/// behaves the same. Emits a burst on <see cref="Play"/> and then <see cref="Rate"/> per second
/// for <see cref="Duration"/> seconds (forever when looping).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    ParticlePreset preset = ParticlePreset.Custom;
    // Taken from the world's spare buffers at the first emission and given back when the system goes.
    Particle[]? particles;
    int count;
    bool playing, burstDue;
    float time, emitCarry;
    uint rng = 1;
    /// <summary>How many effects a world has woken: each takes the next seed, so a world's effects scatter the same whatever other worlds (tests side by side, a warm-up world) made.</summary>
    sealed class Seeds { public int woken; }

    public Color StartColor = Color.White;
    public float StartSize = 0.1f, EndSizeFactor = 1f;
    public float StartSpeed = 1f;
    public float StartLifetime = 0.5f;
    /// <summary>Spread of the start direction around the object's +Z: 0 = straight, 1 = all around.</summary>
    public float Spread = 1f;
    /// <summary>Particles start this far out along their start direction; with a negative <see cref="StartSpeed"/> they stream in toward the centre.</summary>
    public float EmitRadius;
    /// <summary>Added to the velocity per second (world units per second²; negative Y falls).</summary>
    public float Gravity;
    public float Drag;
    /// <summary>Particles per second while playing.</summary>
    public float Rate;
    /// <summary>Particles emitted at once when play starts.</summary>
    public int Burst = 10;
    public float Duration = 1f;
    public bool Loop;
    public bool PlayOnAwake = true;
    public int MaxParticles = 256;
    /// <summary>Particles keep their world position when the object moves (false: they move with it).</summary>
    public bool WorldSpace = true;
    public bool Additive = true;
    /// <summary>Alpha at the end of a particle's life relative to its start.</summary>
    public float EndAlpha;
    /// <summary>Drawn behind opaque objects too (muzzle flashes inside the gun).</summary>
    public Texture? Texture;

    /// <summary>Sets the look of a typical effect; fields can still be changed afterwards.</summary>
    public ParticlePreset Preset
    {
        get => preset;
        set { preset = value; ApplyPreset(value); }
    }

    void ApplyPreset(ParticlePreset p)
    {
        switch (p)
        {
            case ParticlePreset.Sparks:
                StartColor = new Color(1f, 0.75f, 0.3f); StartSize = 0.05f; EndSizeFactor = 0.3f; StartSpeed = 4f; StartLifetime = 0.35f;
                Spread = 0.8f; Gravity = -9.8f; Drag = 1f; Burst = 16; Rate = 0; Duration = 0.2f; Additive = true; EndAlpha = 0.2f; break;
            case ParticlePreset.Smoke:
                StartColor = new Color(0.6f, 0.6f, 0.62f, 0.6f); StartSize = 0.25f; EndSizeFactor = 3f; StartSpeed = 0.5f; StartLifetime = 1.5f;
                Spread = 0.5f; Gravity = 0.6f; Drag = 1.5f; Burst = 6; Rate = 8; Duration = 0.5f; Additive = false; EndAlpha = 0f; break;
            case ParticlePreset.Flash:
                StartColor = new Color(1f, 0.9f, 0.6f); StartSize = 0.5f; EndSizeFactor = 1.6f; StartSpeed = 0f; StartLifetime = 0.08f;
                Spread = 0f; Gravity = 0; Drag = 0; Burst = 2; Rate = 0; Duration = 0.05f; Additive = true; EndAlpha = 0f; break;
            case ParticlePreset.Dust:
                StartColor = new Color(0.75f, 0.68f, 0.58f, 0.7f); StartSize = 0.12f; EndSizeFactor = 2.5f; StartSpeed = 1.2f; StartLifetime = 0.8f;
                Spread = 1f; Gravity = -0.5f; Drag = 3f; Burst = 20; Rate = 0; Duration = 0.1f; Additive = false; EndAlpha = 0f; break;
        }
    }

    public bool IsPlaying => playing;
    /// <summary>Playing or still showing particles.</summary>
    public bool IsEmitting => playing || count > 0;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected override void Awake()
    {
        rng = Seed(++World!.Service<Seeds>().woken);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnCloned(Component source)
    {
        particles = null; count = 0; playing = burstDue = false; time = 0; emitCarry = 0;
    }

    Graphics? Gfx => World?.Graphics;
    protected internal override void OnAttach() => Gfx?.Register(this);
    protected internal override void OnDetach()
    {
        var g = Gfx;
        g?.Unregister(this);
        if (particles != null) g?.ParticleBuffers.Return(particles);
        particles = null;
        count = 0;
    }

    /// <summary>Starts playing; the opening burst leaves on the next simulation step, so settings made right after (a start colour) apply to it.</summary>
    public void Play()
    {
        playing = true; time = 0; emitCarry = 0;
        burstDue = Burst > 0;
    }

    /// <summary>Stops emitting; particles in flight live out their lives.</summary>
    public void Stop() { playing = false; burstDue = false; }

    public void Clear() => count = 0;

    /// <summary>Emits n particles now.</summary>
    public void Emit(int n)
    {
        if (owner == null) return;
        var pos = Transform.Position; var rot = Transform.Rotation;
        for (int i = 0; i < n; i++)
        {
            if (count >= MaxParticles) return;
            if (particles == null || count == particles.Length) Grow();
            var dir = RandomDirection();
            var p = new Particle
            {
                Position = WorldSpace ? pos + Vector3.Transform(dir, rot) * EmitRadius : dir * EmitRadius,
                Velocity = (WorldSpace ? Vector3.Transform(dir, rot) : dir) * StartSpeed * (0.6f + 0.4f * NextSingle()),
                Lifetime = StartLifetime * (0.7f + 0.3f * NextSingle()),
                Size = StartSize * (0.8f + 0.4f * NextSingle()),
                Color = StartColor,
            };
            particles![count++] = p;
        }
    }

    void Grow()
    {
        int length = particles == null ? 64 : Math.Min(MaxParticles, particles.Length * 2);
        var spare = Gfx?.ParticleBuffers;
        var next = spare?.Rent(length) ?? new Particle[length];
        if (particles != null)
        {
            particles.AsSpan(0, count).CopyTo(next);
            spare?.Return(particles);
        }
        particles = next;
    }

    // A small generator of its own per system (xorshift): no allocation per effect.
    static uint Seed(int n)
    {
        uint x = (uint)n * 0x9E3779B9u;
        x ^= x >> 16; x *= 0x85EBCA6Bu; x ^= x >> 13;
        return x == 0 ? 1u : x;
    }

    float NextSingle()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    Vector3 RandomDirection()
    {
        // Uniform on the sphere, then pulled toward +Z by (1 - Spread).
        float z = 2f * NextSingle() - 1f, a = NextSingle() * MathF.PI * 2f, r = MathF.Sqrt(1f - z * z);
        var d = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        return Vector3.Normalize(Vector3.Lerp(Vector3.UnitZ, d, Math.Clamp(Spread, 0f, 1f)) + new Vector3(0, 0, 1e-4f));
    }

    protected override void Update() => Simulate(Time.FrameDelta);

    /// <summary>Advances the particles by dt seconds of game time.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (burstDue) { burstDue = false; Emit(Burst); }
        if (playing)
        {
            time += dt;
            if (Rate > 0)
            {
                emitCarry += Rate * dt;
                int n = (int)emitCarry; emitCarry -= n;
                if (n > 0) Emit(n);
            }
            if (time >= Duration)
            {
                if (Loop) { time -= Duration; if (Burst > 0) Emit(Burst); }
                else playing = false;
            }
        }
        float drag = MathF.Max(0f, 1f - Drag * dt);
        var ps = particles;
        for (int i = 0; i < count;)
        {
            ref var p = ref ps![i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { ps[i] = ps[--count]; continue; }
            p.Velocity = p.Velocity * drag + new Vector3(0, Gravity * dt, 0);
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>World position, size and colour of a particle as drawn now.</summary>
    public void Look(in Particle p, out Vector3 world, out float size, out Color color)
    {
        float t = p.Age / p.Lifetime;
        world = WorldSpace ? p.Position : Transform.TransformPoint(p.Position);
        size = p.Size * (1f + (EndSizeFactor - 1f) * t);
        color = p.Color.WithAlpha(p.Color.A * (1f + (EndAlpha - 1f) * t));
    }

    public override string ToString() => $"ParticleSystem '{Name}' {count} alive";
}

/// <summary>
/// Spare particle buffers of effects that are gone, by length, for the next effects: a shot's
/// spark or a puff of dust then allocates nothing. At most <see cref="Keep"/> of each length are
/// kept (a scene's end gives back every effect's at once).
/// </summary>
public sealed class ParticleBuffers
{
    public const int Keep = 64;
    readonly Dictionary<int, Stack<ParticleSystem.Particle[]>> spare = new();

    /// <summary>Buffers waiting, of every length.</summary>
    public int Count { get; private set; }

    public ParticleSystem.Particle[] Rent(int length)
    {
        if (spare.TryGetValue(length, out var s) && s.Count > 0) { Count--; return s.Pop(); }
        return new ParticleSystem.Particle[length];
    }

    public void Return(ParticleSystem.Particle[] buffer)
    {
        if (!spare.TryGetValue(buffer.Length, out var s)) spare[buffer.Length] = s = new Stack<ParticleSystem.Particle[]>();
        if (s.Count >= Keep) return;
        s.Push(buffer);
        Count++;
    }
}

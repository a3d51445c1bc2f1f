namespace Orvik.Platform;

/// <summary>Where new particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleEmitter.Radius"/> across the node's forward axis, within a cone around it.</summary>
    Cone,
    /// <summary>From a ball of <see cref="ParticleEmitter.Radius"/>, flying outwards in every direction.</summary>
    Sphere,
    /// <summary>From a box of size <see cref="ParticleEmitter.BoxSize"/>, flying along the node's forward axis.</summary>
    Box,
}

/// <summary>One colour of a colour-over-life ramp at a fraction of the particle's life.</summary>
public readonly record struct ColorKey(float Time, Rgba Color);

/// <summary>One live particle. Positions are in world space, or in the emitter's frame without <see cref="ParticleEmitter.WorldSpace"/>.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Size now (start size scaled over life).</summary>
    public float Size;
    /// <summary>Colour now (start colour times the ramp).</summary>
    public Rgba Color;
    /// <summary>Spin of the billboard in radians.</summary>
    public float Rotation;
    public float Spin;
}

/// <summary>
/// A CPU particle effect drawn as camera-facing billboards. The render pass simulates every enabled emitter
/// once per frame with the frame time (before culling), so an effect runs and can be tested without a window.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    static readonly Vec3 GravityAcceleration = new(0f, -9.81f, 0f);

    Particle[] particles = new Particle[16];
    int count;
    float playTime;
    float emitDebt;
    bool burstPending;
    RandomSource? random;
    Bounds bounds;

    // ---- settings

    public float StartSize = 0.3f;
    /// <summary>Random spread of the start size as a fraction (0.2: ±20 %).</summary>
    public float StartSizeSpread;
    public float StartSpeed = 3f;
    public float StartSpeedSpread;
    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime = 1f;
    public float StartLifetimeSpread;
    public Rgba StartColor = Rgba.White;
    /// <summary>Colours over a particle's life that multiply its start colour (empty: the start colour throughout).</summary>
    public ColorKey[] ColorOverLife = Array.Empty<ColorKey>();
    /// <summary>Size at the end of life as a factor of the start size (linear in between).</summary>
    public float EndSizeFactor = 1f;
    /// <summary>Random spin speed range in degrees per second (±).</summary>
    public float SpinSpeed;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10f;
    /// <summary>Particles emitted at once each time the effect starts playing.</summary>
    public int Burst;
    /// <summary>Emission restarts after <see cref="Duration"/> while looping; otherwise it stops then.</summary>
    public bool Looping = true;
    public float Duration = 1f;
    /// <summary>Starts playing whenever the emitter becomes enabled.</summary>
    public bool PlayOnEnable = true;
    /// <summary>Multiple of the world's gravity pulling the particles down.</summary>
    public float GravityScale;
    /// <summary>Share of the speed lost per second.</summary>
    public float Drag;
    public EmitterShape Shape = EmitterShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle = 20f;
    public float Radius;
    public Vec3 BoxSize = Vec3.One;
    /// <summary>Particles stay where they were emitted when the emitter moves (otherwise they move with it).</summary>
    public bool WorldSpace = true;
    public int MaxParticles = 1000;
    /// <summary>Colours add to what lies behind (fire, sparks) instead of blending over it (smoke, dust).</summary>
    public bool Additive;
    /// <summary>Round soft-edged billboards; square ones otherwise.</summary>
    public bool Soft = true;
    /// <summary>Seed of the emitter's own random source (0: chosen by the render system).</summary>
    public int Seed;
    /// <summary>
    /// Stretched billboards: each particle is drawn along its velocity, as long as its size plus its speed times
    /// this many seconds (sparks, tracers). 0 draws plain camera-facing billboards.
    /// </summary>
    public float LengthScale;
    /// <summary>Emitters that start, stop and clear with this one (a flash's smoke, a fireball's sparks).</summary>
    public ParticleEmitter[] Linked = Array.Empty<ParticleEmitter>();
    bool cascading;

    public ParticleEmitter() => CastShadows = false;

    // ---- state

    public bool IsPlaying { get; private set; }
    /// <summary>Playing and still inside the emission time.</summary>
    public bool IsEmitting => IsPlaying && (Looping || playTime < Duration);
    /// <summary>Playing or with particles left.</summary>
    public bool IsAlive => IsPlaying || count > 0;
    public int ParticleCount => count;
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);
    /// <summary>Seconds since the effect started playing.</summary>
    public float PlayTime => playTime;

    /// <summary>The world position of a particle.</summary>
    public Vec3 WorldPosition(in Particle p) => WorldSpace ? p.Position : Node.TransformPoint(p.Position);

    public override Bounds WorldBounds => count == 0 ? new Bounds(Node.Position, Vec3.Zero) : bounds;

    // ---- control

    /// <summary>Starts emitting (from the beginning, with its burst). Does nothing while already playing.</summary>
    public void Play()
    {
        Cascade(static e => e.Play());
        if (IsPlaying && IsEmitting) return;
        IsPlaying = true;
        playTime = 0f;
        emitDebt = 0f;
        burstPending = Burst > 0;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> is set.</summary>
    public void Stop(bool clear = false)
    {
        if (clear) Cascade(static e => e.Stop(true));
        else Cascade(static e => e.Stop());
        IsPlaying = false;
        burstPending = false;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear()
    {
        Cascade(static e => e.Clear());
        count = 0;
    }

    void Cascade(Action<ParticleEmitter> act)
    {
        if (Linked.Length == 0 || cascading) return;
        cascading = true;
        try
        {
            foreach (var e in Linked)
                if (e is not null && e != this && Exists(e)) act(e);
        }
        finally { cascading = false; }
    }

    /// <summary>Emits <paramref name="n"/> particles now.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n && count < MaxParticles; i++) Spawn();
        RecomputeBounds();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) { IsPlaying = false; Play(); }
    }

    internal void EnsureRandom(int seed)
    {
        random ??= new RandomSource(Seed != 0 ? Seed : seed);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: ages, moves and removes particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        random ??= new RandomSource(Seed != 0 ? Seed : 1);
        var gravity = GravityAcceleration * GravityScale;
        if (!WorldSpace && GravityScale != 0f) gravity = Node.InverseTransformDirection(gravity);
        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[count - 1];
                count--;
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            Style(ref p);
        }

        if (IsPlaying)
        {
            if (burstPending)
            {
                burstPending = false;
                for (int i = 0; i < Burst && count < MaxParticles; i++) Spawn();
            }
            float emitTime = dt;
            if (!Looping) emitTime = MathF.Max(0f, MathF.Min(playTime + dt, Duration) - playTime);
            emitDebt += RateOverTime * emitTime;
            // A hair of slack: frame times such as 0.02f sum to just under the whole particle.
            while (emitDebt >= 1f - 1e-4f)
            {
                emitDebt -= 1f;
                if (count < MaxParticles) Spawn();
            }
            playTime += dt;
            if (Looping)
            {
                if (Duration > 0f && playTime >= Duration)
                {
                    playTime -= Duration;
                    if (Burst > 0) burstPending = true;
                }
            }
            else if (playTime >= Duration) IsPlaying = false;
        }
        RecomputeBounds();
    }

    void Spawn()
    {
        var rnd = random ??= new RandomSource(Seed != 0 ? Seed : 1);
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        Vec3 localPos, localDir;
        switch (Shape)
        {
            case EmitterShape.Sphere:
            {
                var v = rnd.InsideUnitSphere;
                localDir = v.LengthSquared() > 1e-8f ? Vec3.Normalize(v) : MathX.Forward;
                localPos = v * Radius;
                break;
            }
            case EmitterShape.Box:
                localPos = new Vec3(rnd.Range(-0.5f, 0.5f) * BoxSize.X, rnd.Range(-0.5f, 0.5f) * BoxSize.Y, rnd.Range(-0.5f, 0.5f) * BoxSize.Z);
                localDir = MathX.Forward;
                break;
            default:
            {
                var d = rnd.InsideUnitCircle;
                localPos = new Vec3(d.X * Radius, d.Y * Radius, 0f);
                // A direction within the cone: uniform over the cap's area.
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathX.Deg2Rad);
                float z = 1f - rnd.Value * (1f - cosMax);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
                float a = rnd.Value * MathF.Tau;
                localDir = new Vec3(r * MathF.Cos(a), r * MathF.Sin(a), z);
                break;
            }
        }
        float speed = StartSpeed * Spread(rnd, StartSpeedSpread);
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-3f, StartLifetime * Spread(rnd, StartLifetimeSpread)),
            StartSize = StartSize * Spread(rnd, StartSizeSpread),
            Rotation = rnd.Value * MathF.Tau,
            Spin = rnd.Range(-SpinSpeed, SpinSpeed) * MathX.Deg2Rad,
        };
        if (WorldSpace)
        {
            p.Position = Node.TransformPoint(localPos);
            p.Velocity = Node.Rotation.Rotate(localDir) * speed;
        }
        else
        {
            p.Position = localPos;
            p.Velocity = localDir * speed;
        }
        Style(ref p);
        particles[count++] = p;
    }

    static float Spread(RandomSource rnd, float spread) => spread <= 0f ? 1f : 1f + rnd.Range(-spread, spread);

    void Style(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = p.StartSize * MathX.LerpUnclamped(1f, EndSizeFactor, t);
        p.Color = Multiply(StartColor, ColorAt(ColorOverLife, t));
    }

    /// <summary>The colour of a ramp at <paramref name="t"/> (white when the ramp is empty).</summary>
    public static Rgba ColorAt(ColorKey[] ramp, float t)
    {
        if (ramp.Length == 0) return Rgba.White;
        if (t <= ramp[0].Time) return ramp[0].Color;
        for (int i = 1; i < ramp.Length; i++)
        {
            if (t <= ramp[i].Time)
            {
                var a = ramp[i - 1];
                var b = ramp[i];
                float span = b.Time - a.Time;
                return Rgba.Lerp(a.Color, b.Color, span <= 0f ? 1f : (t - a.Time) / span);
            }
        }
        return ramp[^1].Color;
    }

    static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    void RecomputeBounds()
    {
        if (count == 0) { bounds = new Bounds(Node.Position, Vec3.Zero); return; }
        var min = particles[0].Position;
        var max = min;
        float size = 0f;
        for (int i = 0; i < count; i++)
        {
            min = Vec3.Min(min, particles[i].Position);
            max = Vec3.Max(max, particles[i].Position);
            size = MathF.Max(size, particles[i].Size);
        }
        var b = Bounds.FromMinMax(min - new Vec3(size), max + new Vec3(size));
        bounds = WorldSpace ? b : b.Transformed(Node.LocalToWorld);
    }
}

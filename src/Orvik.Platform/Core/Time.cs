namespace Orvik.Platform;

/// <summary>The engine clock. Game code reads time only from here.</summary>
public sealed class GameTime
{
    /// <summary>Length of one fixed physics step in seconds.</summary>
    public const float FixedStep = 0.02f;

    internal float frameDelta;
    internal float unscaledDelta;
    internal bool inFixedStep;
    float timeScale = 1f;

    /// <summary>
    /// How fast game time runs against real time: 1 normal, 0 paused (the frame's delta, the fixed steps and
    /// the clock stand still while frames go on). Negative values read as 0.
    /// </summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Real seconds of the current frame, whatever the time scale (for what must move while paused).</summary>
    public float UnscaledDelta => unscaledDelta;

    /// <summary>Real seconds since the engine started, whatever the time scale.</summary>
    public double UnscaledNow { get; internal set; }

    /// <summary>Seconds of the current frame; inside a physics callback, the fixed step length.</summary>
    public float Delta => inFixedStep ? FixedStep : frameDelta;

    /// <summary>Seconds of the current frame, even inside a physics callback.</summary>
    public float FrameDelta => frameDelta;

    public float FixedDelta => FixedStep;

    /// <summary>Game seconds since the engine started, this frame's time included.</summary>
    public double Now { get; internal set; }

    /// <summary>Frames run so far (the first frame is 1).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Blend factor of the drawn frame between the last two fixed steps, in [0, 1].</summary>
    public float FixedBlend { get; internal set; }
}

/// <summary>Static view of the running engine's clock.</summary>
public static class Time
{
    static GameTime Clock => Engine.Current!.Time;
    public static float Delta => Clock.Delta;
    public static float FrameDelta => Clock.FrameDelta;
    /// <summary>Real seconds of the current frame, unaffected by <see cref="TimeScale"/>.</summary>
    public static float UnscaledDelta => Clock.UnscaledDelta;
    /// <summary>1 normal, 0 paused.</summary>
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float FixedDelta => GameTime.FixedStep;
    public static float Now => (float)Clock.Now;
    public static long FrameCount => Clock.FrameCount;
}

/// <summary>
/// The seeded random source every piece of game code uses, so a run is reproduced by its seed.
/// A xorshift generator: the same seed gives the same numbers on every platform and runtime.
/// </summary>
public sealed class RandomSource
{
    ulong state;

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>
    /// The generator's whole state: read it to note where a run stands, set it to carry on from there (a
    /// replay that starts mid-run). Zero is no state of the generator and reads as one.
    /// </summary>
    public ulong State
    {
        get => state;
        set => state = value == 0 ? 1UL : value;
    }

    public void Reseed(int seed)
    {
        // SplitMix64 spreads small seeds over the state.
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        state = (z ^ (z >> 31)) | 1UL;
    }

    ulong Next()
    {
        ulong x = state;
        x ^= x << 13;
        x ^= x >> 7;
        x ^= x << 17;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)((Next() >> 40) / (double)((1UL << 24) - 1));

    /// <summary>Uniform float in [min, max] (inclusive, as the game's ranges are written).</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer in [min, max) (max exclusive); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(Next() % (ulong)(max - min));
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vec3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A uniformly distributed point inside the unit circle.</summary>
    public Vec2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vec2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// <summary>A random 128-bit identifier drawn from this source (version-4 layout).</summary>
    public Guid NextGuid()
    {
        Span<byte> b = stackalloc byte[16];
        BitConverter.TryWriteBytes(b, Next());
        BitConverter.TryWriteBytes(b[8..], Next());
        b[7] = (byte)((b[7] & 0x0F) | 0x40);
        b[8] = (byte)((b[8] & 0x3F) | 0x80);
        return new Guid(b);
    }
}

/// <summary>Static view of the running engine's random source.</summary>
public static class Rand
{
    static RandomSource Src => Engine.Current!.Random;
    public static float Value => Src.Value;
    public static float Range(float min, float max) => Src.Range(min, max);
    public static int Range(int min, int max) => Src.Range(min, max);
    public static Vec3 InsideUnitSphere => Src.InsideUnitSphere;
    public static Vec2 InsideUnitCircle => Src.InsideUnitCircle;
}

/// <summary>The diagnostic log: one line per call, no levels, no file.</summary>
public static class Log
{
    /// <summary>
    /// Receivers of lines written while no engine is current on the calling thread (a host's start-up before
    /// its engine is made). A running engine's lines go to its own <see cref="Engine.LogLine"/>.
    /// </summary>
    public static event Action<string>? OutsideEngine;

    /// <summary>Writes a line to the current engine's log (kept for its next dump and told to its receivers).</summary>
    public static void Write(string line)
    {
        if (Engine.Current is { } engine) engine.WriteLog(line);
        else OutsideEngine?.Invoke(line);
    }
}

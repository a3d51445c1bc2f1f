namespace Orvik.Platform;

/// <summary>Something a state plays: a clip or a blend tree of motions.</summary>
public abstract class Motion
{
    public string Name = "";

    /// <summary>Seconds of one pass at the given blend (the weighted length of the motions a tree blends).</summary>
    internal abstract float Duration(AnimController anim);

    /// <summary>Whether the motion repeats (a tree repeats when its first motion does).</summary>
    public abstract bool IsLooping { get; }

    public override string ToString() => Name;
}

/// <summary>An animation event: at <see cref="Time"/> seconds into its clip, call <see cref="Function"/> on the figure.</summary>
public sealed class AnimEvent
{
    public float Time;
    public string Function = "";
    /// <summary>The integer passed to a receiver that takes one (0 when the event has none).</summary>
    public int Argument;
    public bool HasArgument;

    public override string ToString() => HasArgument ? $"{Function}({Argument}) at {Time:F3}" : $"{Function} at {Time:F3}";
}

/// <summary>
/// The animation of one bone in a clip: a rotation (and optionally a position offset) from the rest pose,
/// given as keys that are joined by smooth curves, or as functions of the clip time.
/// </summary>
public sealed class BoneCurve
{
    public readonly string Bone;
    internal float[] rotTimes = Array.Empty<float>();
    internal Quat[] rotKeys = Array.Empty<Quat>();
    internal float[] posTimes = Array.Empty<float>();
    internal Vec3[] posKeys = Array.Empty<Vec3>();

    /// <summary>Rotation from the rest pose as a function of the clip time in seconds (replaces the rotation keys).</summary>
    public Func<float, Quat>? RotationFunction;
    /// <summary>Position offset from the rest pose as a function of the clip time (replaces the position keys).</summary>
    public Func<float, Vec3>? PositionFunction;

    internal BoneCurve(string bone) => Bone = bone;

    public bool HasRotation => RotationFunction is not null || rotKeys.Length > 0;
    public bool HasPosition => PositionFunction is not null || posKeys.Length > 0;
    public int RotationKeyCount => rotKeys.Length;

    /// <summary>Sets the rotation keys (times in seconds, increasing; rotations relative to the rest pose).</summary>
    public BoneCurve SetRotationKeys(float[] times, Quat[] rotations)
    {
        if (times.Length != rotations.Length) throw new ArgumentException("One time per key.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] <= times[i - 1]) throw new ArgumentException($"Key times of {Bone} must increase.");
        var keys = new Quat[rotations.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var q = Quat.Normalize(rotations[i]);
            // Neighbouring keys on the same hemisphere, so that the curve takes the short way.
            if (i > 0 && Quat.Dot(keys[i - 1], q) < 0) q = -q;
            keys[i] = q;
        }
        rotTimes = (float[])times.Clone();
        rotKeys = keys;
        return this;
    }

    /// <summary>Sets the position-offset keys (times in seconds, increasing; offsets from the rest position).</summary>
    public BoneCurve SetPositionKeys(float[] times, Vec3[] offsets)
    {
        if (times.Length != offsets.Length) throw new ArgumentException("One time per key.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] <= times[i - 1]) throw new ArgumentException($"Key times of {Bone} must increase.");
        posTimes = (float[])times.Clone();
        posKeys = (Vec3[])offsets.Clone();
        return this;
    }

    internal Quat SampleRotation(float t, float length, bool loop)
    {
        if (RotationFunction is not null) return RotationFunction(t);
        return Curves.SampleQuat(rotTimes, rotKeys, t, length, loop);
    }

    internal Vec3 SamplePosition(float t, float length, bool loop)
    {
        if (PositionFunction is not null) return PositionFunction(t);
        return Curves.SampleVec(posTimes, posKeys, t, length, loop);
    }
}

/// <summary>
/// A clip: bone curves over <see cref="Length"/> seconds, the root motion it carries (displacement along
/// the figure's own axes and turning about its up axis) and its events.
/// </summary>
public sealed class AnimationClip : Motion
{
    public readonly float Length;
    public readonly bool Loop;
    readonly List<BoneCurve> curves = new();
    readonly List<AnimEvent> events = new();
    // Root motion as cumulative keys from the clip start: displacement in the figure's frame at the clip
    // start and turned degrees, linear between keys (a piecewise constant velocity).
    float[] rootTimes = { 0f };
    Vec3[] rootPositions = { Vec3.Zero };
    float[] rootYaws = { 0f };
    // Bone indices of the curves for each skeleton layout the clip has been played on (copied on write,
    // so engines on other threads read it without locking).
    volatile (SkeletonLayout layout, int[] bones)[] bindings = Array.Empty<(SkeletonLayout, int[])>();
    readonly object bindGate = new();

    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0)) throw new ArgumentException("A clip lasts some time.", nameof(length));
        Name = name;
        Length = length;
        Loop = loop;
    }

    public override bool IsLooping => Loop;
    internal override float Duration(AnimController anim) => Length;

    public IReadOnlyList<BoneCurve> Curves => curves;
    public IReadOnlyList<AnimEvent> Events => events;

    /// <summary>Displacement over one whole pass of the clip, in the figure's frame.</summary>
    public Vec3 RootDisplacement => rootPositions[^1];
    /// <summary>Degrees turned about the figure's up axis over one pass (positive turns right).</summary>
    public float RootTurn => rootYaws[^1];
    /// <summary>Mean speed of the root motion in units per second.</summary>
    public float RootSpeed => RootDisplacement.Length() / Length;

    /// <summary>The curve of a bone, created on first use.</summary>
    public BoneCurve Curve(string bone)
    {
        foreach (var c in curves) if (c.Bone == bone) return c;
        var n = new BoneCurve(bone);
        lock (bindGate)
        {
            curves.Add(n);
            bindings = Array.Empty<(SkeletonLayout, int[])>();
        }
        return n;
    }

    /// <summary>Rotation keys of a bone given as Euler angles in degrees (Z, then X, then Y) at times in seconds.</summary>
    public AnimationClip Rotate(string bone, params (float time, Vec3 euler)[] keys)
    {
        var times = new float[keys.Length];
        var rots = new Quat[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].time;
            rots[i] = MathX.Euler(keys[i].euler);
        }
        Curve(bone).SetRotationKeys(times, rots);
        return this;
    }

    /// <summary>Position-offset keys of a bone at times in seconds.</summary>
    public AnimationClip Move(string bone, params (float time, Vec3 offset)[] keys)
    {
        var times = new float[keys.Length];
        var offs = new Vec3[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].time;
            offs[i] = keys[i].offset;
        }
        Curve(bone).SetPositionKeys(times, offs);
        return this;
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds (kept in time order).</summary>
    public AnimationClip AddEvent(float time, string function, int? argument = null)
    {
        if (time < 0 || time > Length) throw new ArgumentOutOfRangeException(nameof(time), $"{Name}: an event lies within the clip.");
        var e = new AnimEvent { Time = time, Function = function, Argument = argument ?? 0, HasArgument = argument.HasValue };
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > time) i--;
        events.Insert(i, e);
        return this;
    }

    /// <summary>A steady root motion: this displacement and turn over each pass of the clip.</summary>
    public AnimationClip SetRootMotion(Vec3 displacement, float turnDegrees = 0f)
    {
        rootTimes = new[] { 0f, Length };
        rootPositions = new[] { Vec3.Zero, displacement };
        rootYaws = new[] { 0f, turnDegrees };
        return this;
    }

    /// <summary>
    /// A root motion given as cumulative keys from the clip start (the first key at time 0 with no
    /// displacement, the last at the clip's end), joined linearly.
    /// </summary>
    public AnimationClip SetRootMotion(float[] times, Vec3[] displacements, float[]? turnDegrees = null)
    {
        if (times.Length < 2 || times.Length != displacements.Length || (turnDegrees is not null && turnDegrees.Length != times.Length))
            throw new ArgumentException("Root motion needs matching keys, at least the start and the end.");
        if (times[0] != 0f || MathF.Abs(times[^1] - Length) > 1e-5f)
            throw new ArgumentException("Root motion keys run from the clip's start to its end.");
        rootTimes = (float[])times.Clone();
        rootPositions = (Vec3[])displacements.Clone();
        rootYaws = turnDegrees is null ? new float[times.Length] : (float[])turnDegrees.Clone();
        return this;
    }

    /// <summary>Root displacement (figure frame at the clip start) and turn reached at clip time <paramref name="t"/>.</summary>
    public void SampleRoot(float t, out Vec3 displacement, out float yaw)
    {
        t = Math.Clamp(t, 0f, Length);
        int n = rootTimes.Length;
        if (n == 1)
        {
            displacement = rootPositions[0];
            yaw = rootYaws[0];
            return;
        }
        int i = 0;
        while (i < n - 2 && rootTimes[i + 1] < t) i++;
        float t0 = rootTimes[i], t1 = rootTimes[i + 1];
        float u = t1 > t0 ? (t - t0) / (t1 - t0) : 0f;
        displacement = Vec3.Lerp(rootPositions[i], rootPositions[i + 1], u);
        yaw = rootYaws[i] + (rootYaws[i + 1] - rootYaws[i]) * u;
    }

    /// <summary>The bone index of each curve on <paramref name="layout"/> (-1 for a bone it lacks), cached.</summary>
    internal int[] Bind(SkeletonLayout layout)
    {
        var known = bindings;
        for (int i = 0; i < known.Length; i++)
            if (known[i].layout == layout) return known[i].bones;
        lock (bindGate)
        {
            foreach (var (l, b) in bindings) if (l == layout) return b;
            var map = new int[curves.Count];
            for (int i = 0; i < map.Length; i++) map[i] = layout.IndexOf(curves[i].Bone);
            bindings = [.. bindings, (layout, map)];
            return map;
        }
    }

    /// <summary>Clip time of a normalized time (passes since the state began).</summary>
    internal float TimeAt(double normalized)
    {
        if (Loop)
        {
            double f = normalized - Math.Floor(normalized);
            return (float)(f * Length);
        }
        return (float)(Math.Clamp(normalized, 0.0, 1.0) * Length);
    }
}

/// <summary>Smooth key interpolation shared by the curves: cubic Hermite segments with Catmull-Rom slopes.</summary>
internal static class Curves
{
    /// <summary>
    /// Finds the segment around <paramref name="t"/>: keys i0 and i1 with their neighbours, the segment's
    /// parameter u in [0, 1], and the time spans used for the slopes. Looping curves wrap their last key to
    /// the first one a clip length later; others hold their end keys (with flat slopes there, an ease).
    /// </summary>
    static void Locate(float[] times, float t, float length, bool loop, out int im, out int i0, out int i1, out int ip,
        out float u, out float span, out float spanIn, out float spanOut)
    {
        int n = times.Length;
        if (loop)
        {
            t = MathX.Repeat(t, length);
            // Virtual key j is key (j mod n) of pass floor(j / n): the keys repeat every clip length.
            int j0 = -1;
            for (int k = 0; k < n; k++) { if (times[k] <= t) j0 = k; else break; }
            float T(int j) => times[((j % n) + n) % n] + MathF.Floor(j / (float)n) * length;
            int W(int j) => ((j % n) + n) % n;
            float Tm = T(j0 - 1), T0 = T(j0), T1 = T(j0 + 1), Tp = T(j0 + 2);
            im = W(j0 - 1); i0 = W(j0); i1 = W(j0 + 1); ip = W(j0 + 2);
            span = MathF.Max(T1 - T0, 1e-6f);
            spanIn = MathF.Max(T1 - Tm, 1e-6f);
            spanOut = MathF.Max(Tp - T0, 1e-6f);
            u = Math.Clamp((t - T0) / span, 0f, 1f);
            return;
        }
        if (t <= times[0]) { im = i0 = i1 = ip = 0; u = 0; span = spanIn = spanOut = 1; return; }
        if (t >= times[n - 1]) { im = i0 = i1 = ip = n - 1; u = 0; span = spanIn = spanOut = 1; return; }
        i0 = 0;
        while (times[i0 + 1] < t) i0++;
        i1 = i0 + 1;
        im = i0 > 0 ? i0 - 1 : -1;
        ip = i1 < n - 1 ? i1 + 1 : -1;
        span = MathF.Max(times[i1] - times[i0], 1e-6f);
        spanIn = im >= 0 ? times[i1] - times[im] : 0;
        spanOut = ip >= 0 ? times[ip] - times[i0] : 0;
        u = (t - times[i0]) / span;
    }

    static float H00(float u) => (2 * u - 3) * u * u + 1;
    static float H10(float u) => ((u - 2) * u + 1) * u;
    static float H01(float u) => (3 - 2 * u) * u * u;
    static float H11(float u) => (u - 1) * u * u;

    public static Quat SampleQuat(float[] times, Quat[] keys, float t, float length, bool loop)
    {
        int n = keys.Length;
        if (n == 0) return Quat.Identity;
        if (n == 1) return keys[0];
        Locate(times, t, length, loop, out int im, out int i0, out int i1, out int ip, out float u, out float span, out float spanIn, out float spanOut);
        var q0 = keys[i0];
        if (i0 == i1) return q0;
        var q1 = Align(keys[i1], q0);
        // Slopes per second at both ends of the segment (flat at a held end).
        Quat m0 = im >= 0 ? (q1 - Align(keys[im], q0)) * (1f / spanIn) : default;
        Quat m1 = ip >= 0 ? (Align(keys[ip], q1) - q0) * (1f / spanOut) : default;
        var r = q0 * H00(u) + m0 * (H10(u) * span) + q1 * H01(u) + m1 * (H11(u) * span);
        return Quat.Normalize(r);
    }

    public static Vec3 SampleVec(float[] times, Vec3[] keys, float t, float length, bool loop)
    {
        int n = keys.Length;
        if (n == 0) return Vec3.Zero;
        if (n == 1) return keys[0];
        Locate(times, t, length, loop, out int im, out int i0, out int i1, out int ip, out float u, out float span, out float spanIn, out float spanOut);
        var p0 = keys[i0];
        if (i0 == i1) return p0;
        var p1 = keys[i1];
        Vec3 m0 = im >= 0 ? (p1 - keys[im]) / spanIn : Vec3.Zero;
        Vec3 m1 = ip >= 0 ? (keys[ip] - p0) / spanOut : Vec3.Zero;
        return p0 * H00(u) + m0 * (H10(u) * span) + p1 * H01(u) + m1 * (H11(u) * span);
    }

    static Quat Align(Quat q, Quat reference) => Quat.Dot(q, reference) < 0 ? -q : q;
}

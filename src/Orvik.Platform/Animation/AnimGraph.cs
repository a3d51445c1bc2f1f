namespace Orvik.Platform;

public enum AnimParameterKind { Float, Bool, Trigger }

public enum AnimConditionMode
{
    /// <summary>The float parameter is above the threshold.</summary>
    Greater,
    /// <summary>The float parameter is below the threshold.</summary>
    Less,
    /// <summary>The bool parameter is true.</summary>
    True,
    /// <summary>The bool parameter is false.</summary>
    False,
    /// <summary>The trigger is set; the transition that fires consumes it.</summary>
    Trigger,
}

/// <summary>One condition of a transition on a parameter.</summary>
public readonly record struct AnimCondition(string Parameter, AnimConditionMode Mode, float Threshold = 0f)
{
    public static AnimCondition Greater(string p, float threshold) => new(p, AnimConditionMode.Greater, threshold);
    public static AnimCondition Less(string p, float threshold) => new(p, AnimConditionMode.Less, threshold);
    public static AnimCondition IsTrue(string p) => new(p, AnimConditionMode.True);
    public static AnimCondition IsFalse(string p) => new(p, AnimConditionMode.False);
    public static AnimCondition Trigger(string p) => new(p, AnimConditionMode.Trigger);

    internal bool Holds(AnimController a) => Mode switch
    {
        AnimConditionMode.Greater => a.GetFloat(Parameter) > Threshold,
        AnimConditionMode.Less => a.GetFloat(Parameter) < Threshold,
        AnimConditionMode.True => a.GetBool(Parameter),
        AnimConditionMode.False => !a.GetBool(Parameter),
        AnimConditionMode.Trigger => a.IsTriggerSet(Parameter),
        _ => false,
    };
}

/// <summary>
/// A transition to another state of the same layer: it fires when all its conditions hold and, with an exit
/// time, when the state's normalized time passes that point (each pass for a looping state whose exit time is
/// below 1). The new state fades in over <see cref="Duration"/> seconds while the old one fades out.
/// </summary>
public sealed class AnimTransition
{
    public readonly string To;
    public readonly List<AnimCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration = 0.15f;
    /// <summary>Normalized time at which the new state starts.</summary>
    public float Offset;
    /// <summary>For a transition from any state: whether it may restart the state already playing.</summary>
    public bool CanTransitionToSelf;
    internal int target = -1;

    internal AnimTransition(string to) => To = to;

    public AnimTransition When(AnimCondition c) { Conditions.Add(c); return this; }
    public AnimTransition WhenTrigger(string trigger) => When(AnimCondition.Trigger(trigger));
    public AnimTransition WhenTrue(string flag) => When(AnimCondition.IsTrue(flag));
    public AnimTransition WhenFalse(string flag) => When(AnimCondition.IsFalse(flag));
    public AnimTransition WhenGreater(string p, float v) => When(AnimCondition.Greater(p, v));
    public AnimTransition WhenLess(string p, float v) => When(AnimCondition.Less(p, v));
    public AnimTransition AtExitTime(float normalizedTime) { HasExitTime = true; ExitTime = normalizedTime; return this; }
    public AnimTransition Fade(float seconds) { Duration = MathF.Max(0f, seconds); return this; }
    public AnimTransition StartAt(float normalizedTime) { Offset = normalizedTime; return this; }
    public AnimTransition AllowSelf() { CanTransitionToSelf = true; return this; }

    public override string ToString() => $"-> {To}";
}

/// <summary>A state of a layer's state machine: the motion it plays and its outgoing transitions.</summary>
public sealed class AnimState
{
    public readonly string Name;
    public Motion? Motion;
    /// <summary>Playback speed factor.</summary>
    public float Speed = 1f;
    /// <summary>A float parameter that further multiplies the speed, or none.</summary>
    public string? SpeedParameter;
    public readonly List<AnimTransition> Transitions = new();

    internal AnimState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
    }

    public AnimTransition AddTransition(string to)
    {
        var t = new AnimTransition(to);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}

public enum LayerBlending
{
    /// <summary>The layer's pose replaces the layers below on its bones, by its weight.</summary>
    Override,
    /// <summary>The layer's rotations from the rest pose are added on top of the layers below, by its weight.</summary>
    Additive,
}

/// <summary>A layer of a graph: its default weight, bone mask, blending, IK pass flag and state machine.</summary>
public sealed class AnimLayerDefinition
{
    public readonly string Name;
    public float DefaultWeight;
    /// <summary>The bones the layer acts on (all when none).</summary>
    public BoneMask? Mask;
    public LayerBlending Blending = LayerBlending.Override;
    /// <summary>Whether the components of the figure get <see cref="Component.OnIKPass"/> for this layer.</summary>
    public bool IKPass;
    public readonly List<AnimState> States = new();
    /// <summary>Transitions that may fire from whichever state plays (checked first, also during a cross-fade).</summary>
    public readonly List<AnimTransition> AnyStateTransitions = new();
    public AnimState? DefaultState;

    internal AnimLayerDefinition(string name, float weight)
    {
        Name = name;
        DefaultWeight = weight;
    }

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimState AddState(string name, Motion? motion, float speed = 1f)
    {
        if (IndexOf(name) >= 0) throw new ArgumentException($"Layer {Name} already has a state {name}.");
        var s = new AnimState(name, motion) { Speed = speed };
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimState? FindState(string name)
    {
        int i = IndexOf(name);
        return i >= 0 ? States[i] : null;
    }

    public AnimTransition AddAnyStateTransition(string to)
    {
        var t = new AnimTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < States.Count; i++) if (States[i].Name == name) return i;
        return -1;
    }

    internal void Resolve()
    {
        void Fix(AnimTransition t, string from)
        {
            t.target = IndexOf(t.To);
            if (t.target < 0) throw new InvalidOperationException($"Layer {Name}: {from} has a transition to the unknown state {t.To}.");
        }
        foreach (var s in States)
            foreach (var t in s.Transitions) Fix(t, s.Name);
        foreach (var t in AnyStateTransitions) Fix(t, "any state");
    }
}

/// <summary>
/// An animation graph defined in code: parameters with their starting values and layers with state
/// machines. One graph serves every figure of a kind; each <see cref="AnimController"/> keeps its own
/// parameters, states and times.
/// </summary>
public sealed class AnimGraph
{
    public readonly string Name;
    public readonly List<AnimLayerDefinition> Layers = new();
    internal readonly List<(string name, AnimParameterKind kind, float value)> Parameters = new();
    volatile bool resolved;

    public AnimGraph(string name = "Graph") => Name = name;

    public AnimGraph Float(string name, float value = 0f) { Parameters.Add((name, AnimParameterKind.Float, value)); return this; }
    public AnimGraph Bool(string name, bool value = false) { Parameters.Add((name, AnimParameterKind.Bool, value ? 1f : 0f)); return this; }
    public AnimGraph Trigger(string name) { Parameters.Add((name, AnimParameterKind.Trigger, 0f)); return this; }

    /// <summary>Adds a layer; the first is the base layer, which always weighs 1.</summary>
    public AnimLayerDefinition AddLayer(string name, float weight = 1f, BoneMask? mask = null)
    {
        if (resolved) throw new InvalidOperationException($"The graph {Name} is already in use.");
        var l = new AnimLayerDefinition(name, Layers.Count == 0 ? 1f : weight) { Mask = mask };
        Layers.Add(l);
        return l;
    }

    public AnimLayerDefinition? FindLayer(string name)
    {
        foreach (var l in Layers) if (l.Name == name) return l;
        return null;
    }

    internal void Resolve()
    {
        if (resolved) return;
        lock (Layers)
        {
            if (resolved) return;
            if (Layers.Count == 0) AddLayer("Base Layer");
            foreach (var l in Layers) l.Resolve();
            resolved = true;
        }
    }
}

/// <summary>One motion of a blend tree with its place on the tree's parameter axis or plane.</summary>
public readonly record struct BlendChild(Motion Motion, Vec2 Position);

public enum BlendTreeKind
{
    /// <summary>Along one float parameter, between neighbouring thresholds.</summary>
    Simple1D,
    /// <summary>On a plane of two parameters, for motions that differ in direction and speed (a standing motion at the centre).</summary>
    FreeformDirectional2D,
    /// <summary>On a plane of two parameters, by distance alone.</summary>
    FreeformCartesian2D,
}

/// <summary>
/// Blends motions by float parameters. Its motions share one normalized time, so gaits of different
/// lengths stay in step; one pass lasts the weighted mean of their lengths.
/// </summary>
public sealed class BlendTree : Motion
{
    public readonly BlendTreeKind Kind;
    public readonly string ParameterX;
    public readonly string? ParameterY;
    readonly List<BlendChild> children = new();
    // Weights are worked out for one figure and read at once; each thread has its own buffer.
    readonly ThreadLocal<float[]> scratch;

    BlendTree(string name, BlendTreeKind kind, string x, string? y)
    {
        Name = name;
        Kind = kind;
        ParameterX = x;
        ParameterY = y;
        scratch = new ThreadLocal<float[]>(() => new float[children.Count]);
    }

    /// <summary>A tree along one parameter; add motions with <see cref="Add(Motion, float)"/> in any order.</summary>
    public static BlendTree OneD(string name, string parameter) => new(name, BlendTreeKind.Simple1D, parameter, null);

    /// <summary>A tree on the plane of two parameters (x, y).</summary>
    public static BlendTree TwoD(string name, string parameterX, string parameterY, BlendTreeKind kind = BlendTreeKind.FreeformDirectional2D)
    {
        if (kind == BlendTreeKind.Simple1D) throw new ArgumentException("A plane needs a 2D kind.");
        return new(name, kind, parameterX, parameterY);
    }

    public IReadOnlyList<BlendChild> Children => children;

    public BlendTree Add(Motion motion, float threshold)
    {
        if (Kind != BlendTreeKind.Simple1D) throw new InvalidOperationException("A 2D tree places motions at points.");
        int i = children.Count;
        while (i > 0 && children[i - 1].Position.X > threshold) i--;
        children.Insert(i, new BlendChild(motion, new Vec2(threshold, 0)));
        return this;
    }

    public BlendTree Add(Motion motion, float x, float y)
    {
        if (Kind == BlendTreeKind.Simple1D) throw new InvalidOperationException("A 1D tree places motions at thresholds.");
        children.Add(new BlendChild(motion, new Vec2(x, y)));
        mags = Array.Empty<float>();
        return this;
    }

    public override bool IsLooping => children.Count > 0 && children[0].Motion.IsLooping;

    internal override float Duration(AnimController anim)
    {
        if (children.Count == 0) return 1f;
        var w = Weights(anim);
        float d = 0f;
        for (int i = 0; i < children.Count; i++)
            if (w[i] > 0f) d += w[i] * children[i].Motion.Duration(anim);
        return d > 1e-5f ? d : 1f;
    }

    internal Vec2 Point(AnimController anim)
        => new(anim.GetFloat(ParameterX), ParameterY is null ? 0f : anim.GetFloat(ParameterY));

    /// <summary>The weights of the motions at the current parameters (summing to 1). Reused buffer: read at once.</summary>
    internal float[] Weights(AnimController anim)
    {
        var buffer = scratch.Value!;
        if (buffer.Length != children.Count) scratch.Value = buffer = new float[children.Count];
        ComputeWeights(Point(anim), buffer);
        return buffer;
    }

    /// <summary>Weights at point <paramref name="p"/> into <paramref name="into"/> (one per motion).</summary>
    public void ComputeWeights(Vec2 p, float[] into)
    {
        int n = children.Count;
        if (n == 0) return;
        for (int i = 0; i < n; i++) into[i] = 0f;
        if (n == 1) { into[0] = 1f; return; }
        if (Kind == BlendTreeKind.Simple1D) { Weights1D(p.X, into); return; }
        var (mags, angles) = Polar();
        float mp = p.Length();
        float ap = mp < 1e-6f ? 0f : MathF.Atan2(p.Y, p.X);
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float h = float.MaxValue;
            var pi = children[i].Position;
            for (int j = 0; j < n && h > 0f; j++)
            {
                if (j == i) continue;
                GradientVectors(mags[i], mags[j], angles[i], angles[j], pi, children[j].Position, p, mp, ap, out var vij, out var vip);
                float len2 = vij.LengthSquared();
                if (len2 < 1e-12f) continue;
                float hij = 1f - Vec2.Dot(vip, vij) / len2;
                if (hij < h) h = hij;
            }
            if (h == float.MaxValue) h = 1f;
            if (h < 0f) h = 0f;
            into[i] = h;
            sum += h;
        }
        if (sum > 1e-9f)
            for (int i = 0; i < n; i++) into[i] /= sum;
        else
        {
            // Outside every band (not for a sensible layout): the nearest motion alone.
            int best = 0;
            float bd = float.MaxValue;
            for (int i = 0; i < n; i++)
            {
                float d = Vec2.DistanceSquared(p, children[i].Position);
                if (d < bd) { bd = d; best = i; }
            }
            into[best] = 1f;
        }
    }

    volatile float[] mags = Array.Empty<float>();
    volatile float[] angles = Array.Empty<float>();

    /// <summary>Each motion's distance from the centre and direction, worked out once.</summary>
    (float[] mags, float[] angles) Polar()
    {
        var m = mags;
        var a = angles;
        if (m.Length == children.Count && a.Length == children.Count) return (m, a);
        m = new float[children.Count];
        a = new float[children.Count];
        for (int i = 0; i < children.Count; i++)
        {
            var q = children[i].Position;
            m[i] = q.Length();
            a[i] = m[i] < 1e-6f ? 0f : MathF.Atan2(q.Y, q.X);
        }
        angles = a;
        mags = m;
        return (m, a);
    }

    void Weights1D(float x, float[] into)
    {
        int n = children.Count;
        if (x <= children[0].Position.X) { into[0] = 1f; return; }
        if (x >= children[n - 1].Position.X) { into[n - 1] = 1f; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = children[i].Position.X, b = children[i + 1].Position.X;
            if (x >= a && x <= b)
            {
                float u = b > a ? (x - a) / (b - a) : 0f;
                into[i] = 1f - u;
                into[i + 1] = u;
                return;
            }
        }
    }

    // Gradient band interpolation: each motion's influence falls off linearly across the band towards each
    // other motion. In the directional form the bands are measured in (relative magnitude, angle), so
    // motions that differ in direction blend by angle and those that differ in speed by magnitude.
    const float AngleScale = 2f;

    void GradientVectors(float mi, float mj, float ai, float aj, Vec2 pi, Vec2 pj, Vec2 p, float mp, float ap, out Vec2 vij, out Vec2 vip)
    {
        if (Kind == BlendTreeKind.FreeformCartesian2D)
        {
            vij = pj - pi;
            vip = p - pi;
            return;
        }
        float mean = (mi + mj) * 0.5f;
        if (mean < 1e-6f) { vij = pj - pi; vip = p - pi; return; }
        float angIJ, angIP;
        if (mi < 1e-6f)
        {
            // The centre has no direction of its own: measure from the point's direction.
            angIJ = mp < 1e-6f ? 0f : Wrap(aj - ap);
            angIP = 0f;
        }
        else if (mj < 1e-6f)
        {
            angIJ = mp < 1e-6f ? 0f : Wrap(ap - ai);
            angIP = angIJ;
        }
        else
        {
            angIJ = Wrap(aj - ai);
            angIP = mp < 1e-6f ? 0f : Wrap(ap - ai);
        }
        vij = new Vec2((mj - mi) / mean, AngleScale * angIJ);
        vip = new Vec2((mp - mi) / mean, AngleScale * angIP);
    }

    /// <summary>An angle difference in radians wrapped into (-pi, pi].</summary>
    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a <= -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}

namespace Orvik.Platform;

/// <summary>
/// A component that shapes the line renderers of its entity once per frame, in the render pass just before
/// culling, after every game step of the frame has moved what the line follows. Disabling it freezes the
/// lines as they are (switch the line renderers off to hide them).
/// </summary>
public abstract class LineEffect : Component
{
    internal int effectIndex = -1;
    internal RenderSystem? effectSystem;
    LineRenderer[] lines = Array.Empty<LineRenderer>();
    int lineVersion = -1;

    /// <summary>Shapes the lines for this frame; <paramref name="dt"/> is the frame time.</summary>
    protected internal abstract void Shape(float dt);

    /// <summary>The line renderers on this entity (found once; call <see cref="RefreshLines"/> after adding one).</summary>
    protected ReadOnlySpan<LineRenderer> Lines
    {
        get
        {
            if (lineVersion < 0)
            {
                lines = Entity.GetComponents<LineRenderer>().ToArray();
                lineVersion = 0;
            }
            return lines;
        }
    }

    /// <summary>Looks the entity's line renderers up again.</summary>
    public void RefreshLines() => lineVersion = -1;

    public override void OnEnable() => (OwnerEngine ?? Engine.Current)?.GetSystem<RenderSystem>().AddEffect(this);
    public override void OnDisable() => effectSystem?.RemoveEffect(this);
}

/// <summary>
/// A lightning bolt: a jagged line from <see cref="Start"/> to <see cref="End"/> whose kinks are drawn afresh
/// every <see cref="RefreshFrames"/> frames, so it flickers; between two re-shapes the kinks ride along with
/// the ends. Every line renderer on the entity gets the same points (a wide faint glow under a thin bright
/// core, for instance).
/// </summary>
public sealed class LightningBolt : LineEffect
{
    public Node? Start;
    public Node? End;
    /// <summary>Straight pieces between the two ends.</summary>
    public int Segments = 12;
    /// <summary>Largest sideways offset of a kink, as a share of the bolt's length.</summary>
    public float Jaggedness = 0.12f;
    /// <summary>Largest sideways offset of a kink in world units, whatever the length.</summary>
    public float MaxOffset = 0.6f;
    /// <summary>Frames between two re-shapes.</summary>
    public int RefreshFrames = 3;
    /// <summary>Seed of the bolt's own random source (0: one of its own).</summary>
    public int Seed;

    Vec3[] offsets = Array.Empty<Vec3>();
    Vec3[] points = Array.Empty<Vec3>();
    RandomSource? random;
    int framesLeft;

    // The bolts of one engine that have no seed of their own are numbered in the order they first shape.
    sealed class Seeds
    {
        public int Count;
    }

    /// <summary>The points as last shaped, in world space.</summary>
    public ReadOnlySpan<Vec3> Points => points;

    /// <summary>How many times the kinks have been drawn afresh.</summary>
    public int Reshapes { get; private set; }

    protected internal override void Shape(float dt)
    {
        if (Start is null || End is null || !Exists(Start.Entity) || !Exists(End.Entity)) return;
        int n = Math.Max(1, Segments) + 1;
        if (points.Length != n)
        {
            points = new Vec3[n];
            offsets = new Vec3[n];
            framesLeft = 0;
        }
        var a = Start.Position;
        var b = End.Position;
        var along = b - a;
        float length = along.Length();
        if (--framesLeft <= 0)
        {
            framesLeft = Math.Max(1, RefreshFrames);
            Reshape(along, length);
        }
        for (int i = 0; i < n; i++)
            points[i] = a + along * (i / (float)(n - 1)) + offsets[i];
        foreach (var line in Lines)
        {
            if (line.PositionCount != n) line.PositionCount = n;
            for (int i = 0; i < n; i++) line.SetPosition(i, points[i]);
        }
    }

    int NextSeed() => (OwnerEngine ?? Engine.Current) is { } engine ? ++engine.Local<Seeds>().Count : 1;

    void Reshape(Vec3 along, float length)
    {
        var rnd = random ??= new RandomSource(Seed != 0 ? Seed : 7717 + NextSeed() * 131);
        Reshapes++;
        var dir = length > 1e-5f ? along / length : MathX.Forward;
        // Two axes across the bolt.
        var side = Vec3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? MathX.Up : MathX.Right);
        side = Vec3.Normalize(side);
        var up = Vec3.Cross(side, dir);
        float amplitude = MathF.Min(MaxOffset, Jaggedness * length);
        int n = offsets.Length;
        offsets[0] = offsets[n - 1] = Vec3.Zero;
        for (int i = 1; i < n - 1; i++)
        {
            // Largest in the middle, none at the ends, so the bolt stays pinned to both.
            float t = i / (float)(n - 1);
            float envelope = MathF.Sin(t * MathF.PI);
            offsets[i] = (side * rnd.Range(-1f, 1f) + up * rnd.Range(-1f, 1f)) * (amplitude * envelope);
        }
    }
}

/// <summary>
/// A streak behind a moving node: the node's positions over the last <see cref="Lifetime"/> seconds, drawn
/// through the line renderers of its entity, its tail fading out. Once the node stops, the whole streak fades
/// away within <see cref="Lifetime"/>.
/// </summary>
public sealed class LineTrail : LineEffect
{
    /// <summary>Seconds a recorded point lasts.</summary>
    public float Lifetime = 0.3f;
    /// <summary>Longest streak in world units; older points beyond it are dropped.</summary>
    public float MaxLength = float.PositiveInfinity;
    /// <summary>Colour at the head (the newest point); the tail fades to transparent.</summary>
    public Rgba HeadColor = Rgba.White;
    public Rgba TailColor = new(1f, 1f, 1f, 0f);

    const int Capacity = 64;
    readonly Vec3[] positions = new Vec3[Capacity];
    readonly float[] ages = new float[Capacity];
    int count;

    /// <summary>Points now in the streak.</summary>
    public int PointCount => count;

    /// <summary>Forgets the streak: the next frame starts it afresh from where the node is.</summary>
    public void Clear() => count = 0;

    protected internal override void Shape(float dt)
    {
        for (int i = 0; i < count; i++) ages[i] += dt;
        var head = Node.Position;
        // A new point whenever the head has moved; a still head only ages the streak.
        if (count == 0 || Vec3.DistanceSquared(positions[count - 1], head) > 1e-6f)
        {
            if (count == Capacity) Drop(1);
            positions[count] = head;
            ages[count] = 0f;
            count++;
        }
        int old = 0;
        while (old < count - 1 && ages[old] > Lifetime) old++;
        if (old > 0) Drop(old);
        if (!float.IsPositiveInfinity(MaxLength))
        {
            float total = 0f;
            int keep = count - 1;
            while (keep > 0)
            {
                total += Vec3.Distance(positions[keep], positions[keep - 1]);
                if (total > MaxLength) break;
                keep--;
            }
            if (keep > 0) Drop(keep);
        }

        // The newest point's age fades the whole streak once the head stops.
        float fade = Math.Clamp(1f - ages[count - 1] / MathF.Max(1e-3f, Lifetime), 0f, 1f);
        var headColor = HeadColor with { A = HeadColor.A * fade };
        var tailColor = TailColor with { A = TailColor.A * fade };
        foreach (var line in Lines)
        {
            line.PositionCount = count;
            // The line runs tail to head.
            for (int i = 0; i < count; i++) line.SetPosition(i, positions[i]);
            line.StartColor = tailColor;
            line.EndColor = headColor;
        }
    }

    void Drop(int n)
    {
        Array.Copy(positions, n, positions, 0, count - n);
        Array.Copy(ages, n, ages, 0, count - n);
        count -= n;
    }
}

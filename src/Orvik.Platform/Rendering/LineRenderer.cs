namespace Orvik.Platform;

/// <summary>
/// A line through a list of points, drawn as a flat ribbon that faces the camera. Points are in world space,
/// or in the node's frame when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vec3[] points = new Vec3[2];
    int count = 2;

    public float StartWidth = 0.05f;
    public float EndWidth = 0.05f;
    public Rgba StartColor = Rgba.White;
    public Rgba EndColor = Rgba.White;
    public bool UseWorldSpace = true;
    /// <summary>Whether fog tints the line (colours with alpha below 1 blend with what lies behind).</summary>
    public bool Fogged = true;
    /// <summary>Colours add to what lies behind (glows, bolts, tracers) instead of blending over it.</summary>
    public bool Additive;

    public LineRenderer() => CastShadows = false;

    /// <summary>One width at both ends.</summary>
    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    /// <summary>One colour at both ends.</summary>
    public Rgba Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public int PositionCount
    {
        get => count;
        set
        {
            value = Math.Max(0, value);
            if (value > points.Length) Array.Resize(ref points, Math.Max(value, points.Length * 2));
            for (int i = count; i < value; i++) points[i] = default;
            count = value;
        }
    }

    public void SetPosition(int index, Vec3 p)
    {
        if ((uint)index < (uint)count) points[index] = p;
    }

    public Vec3 GetPosition(int index) => (uint)index < (uint)count ? points[index] : default;

    public void SetPositions(ReadOnlySpan<Vec3> ps)
    {
        PositionCount = ps.Length;
        ps.CopyTo(points);
    }

    /// <summary>The points as given (world or local, see <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vec3> Positions => new(points, 0, count);

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vec3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Node.TransformPoint(GetPosition(index));

    /// <summary>Width at a fraction of the way along the line.</summary>
    public float WidthAt(float t) => MathX.Lerp(StartWidth, EndWidth, t);

    public Rgba ColorAt(float t) => Rgba.Lerp(StartColor, EndColor, t);

    public override Bounds WorldBounds
    {
        get
        {
            if (count == 0) return new Bounds(Node.Position, Vec3.Zero);
            var b = new Bounds(GetWorldPosition(0), Vec3.Zero);
            for (int i = 1; i < count; i++) b.Encapsulate(GetWorldPosition(i));
            float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
            b.Extents += new Vec3(w);
            return b;
        }
    }
}

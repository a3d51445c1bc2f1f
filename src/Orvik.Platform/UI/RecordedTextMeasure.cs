namespace Orvik.Platform;

/// <summary>
/// How wide a host's font draws one codepoint, in a form that gives the very same number at every size:
/// <c>Units * (size * HeightEm / BaseSize)</c>, or, with <see cref="BaseSize"/> 0, <c>size * Units</c>.
/// </summary>
public readonly record struct GlyphMetric(float Units, float HeightEm, float BaseSize)
{
    public float Advance(float size) => BaseSize == 0f ? size * Units : Units * (size * HeightEm / BaseSize);
}

/// <summary>A host's measure that can say how it measures each codepoint (see <see cref="GlyphMetric"/>).</summary>
public interface IGlyphMetrics
{
    /// <summary>The metric the measure uses now for <paramref name="codepoint"/>.</summary>
    GlyphMetric Metric(int codepoint);
}

/// <summary>Metrics by codepoint: an array for the first scripts, a dictionary beyond.</summary>
public sealed class GlyphTable
{
    const int Direct = 0x800;
    readonly GlyphMetric[] direct = new GlyphMetric[Direct];
    readonly bool[] known = new bool[Direct];
    readonly Dictionary<int, GlyphMetric> rest = new();

    public int Count { get; private set; }

    public bool TryGet(int cp, out GlyphMetric m)
    {
        if ((uint)cp < Direct)
        {
            m = direct[cp];
            return known[cp];
        }
        return rest.TryGetValue(cp, out m);
    }

    public void Set(int cp, GlyphMetric m)
    {
        if ((uint)cp < Direct)
        {
            if (!known[cp]) Count++;
            known[cp] = true;
            direct[cp] = m;
            return;
        }
        if (!rest.ContainsKey(cp)) Count++;
        rest[cp] = m;
    }

    /// <summary>Every entry, by codepoint.</summary>
    public List<(int Codepoint, GlyphMetric Metric)> Entries()
    {
        var list = new List<(int, GlyphMetric)>(Count);
        for (int i = 0; i < Direct; i++) if (known[i]) list.Add((i, direct[i]));
        foreach (var (cp, m) in rest.OrderBy(e => e.Key)) list.Add((cp, m));
        return list;
    }
}

/// <summary>
/// A host's measure with a note of how it measured: every codepoint's metric as it is first measured, and again
/// whenever it measures otherwise (another language's forms, a font loaded later). A replay measures with
/// those notes (<see cref="RecordedTextMeasure"/>) and so lays every text out as the window did.
/// </summary>
public sealed class RecordingTextMeasure(ITextMeasure inner, IGlyphMetrics metrics) : ITextMeasure
{
    public GlyphTable Table { get; } = new();

    /// <summary>Raised when a codepoint is first measured or measures otherwise than noted.</summary>
    public event Action<int, GlyphMetric>? Changed;

    public void Prepare(string text) => inner.Prepare(text);

    public float Advance(int cp, float size)
    {
        float a = inner.Advance(cp, size);
        if (Table.TryGet(cp, out var m) && m.Advance(size).Equals(a)) return a;
        m = metrics.Metric(cp);
        // A measure that does not follow its own metric is noted by this one width (exact at this size).
        if (!m.Advance(size).Equals(a)) m = new GlyphMetric(size > 0f ? a / size : 0f, 0f, 0f);
        Table.Set(cp, m);
        Changed?.Invoke(cp, m);
        return a;
    }
}

/// <summary>
/// Measures as a recorded window did (see <see cref="RecordingTextMeasure"/>); a codepoint it has no note of
/// is estimated (<see cref="EstimatedTextMeasure"/>) and counted in <see cref="Misses"/>.
/// </summary>
public sealed class RecordedTextMeasure : ITextMeasure
{
    public GlyphTable Table { get; } = new();

    /// <summary>Codepoints measured without a note.</summary>
    public int Misses { get; private set; }

    public void Prepare(string text) { }

    public float Advance(int cp, float size)
    {
        if (Table.TryGet(cp, out var m)) return m.Advance(size);
        Misses++;
        return EstimatedTextMeasure.Instance.Advance(cp, size);
    }
}

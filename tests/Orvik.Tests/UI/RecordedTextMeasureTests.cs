namespace Orvik.Tests.UI;

/// <summary>Texts measured as a window's fonts measured them: the notes a recording makes and the replay's measure.</summary>
public class RecordedTextMeasureTests
{
    /// <summary>A "font" whose widths change when its language does (other forms of the same characters).</summary>
    sealed class Font : ITextMeasure, IGlyphMetrics
    {
        public float Scale = 1f;
        public int Prepared;
        public void Prepare(string text) => Prepared++;
        public GlyphMetric Metric(int cp) => new(cp % 7 + 30 * Scale, 1.171875f, 64f);
        public float Advance(int cp, float size) => Metric(cp).Advance(size);
    }

    [Fact]
    public void A_recording_notes_each_codepoint_once_and_again_when_it_measures_otherwise_and_the_replay_measures_alike()
    {
        var font = new Font();
        var recording = new RecordingTextMeasure(font, font);
        var notes = new List<(int, GlyphMetric)>();
        recording.Changed += (cp, m) => notes.Add((cp, m));
        var replay = new RecordedTextMeasure();
        float[] sizes = { 12f, 17.3f, 24f, 9.875f };

        foreach (int cp in "Gorilla 100%")
            foreach (float size in sizes) Assert.Equal(font.Advance(cp, size), recording.Advance(cp, size));
        Assert.Equal("Gorila 10%".Length, notes.Count);
        font.Scale = 1.5f; // another language's forms
        foreach (float size in sizes) recording.Advance('G', size);
        Assert.Equal("Gorila 10%".Length + 1, notes.Count);

        // The replay answers with what was noted last: G in its new forms, the rest as first measured.
        foreach (var (cp, m) in recording.Table.Entries()) replay.Table.Set(cp, m);
        var before = new Font();
        foreach (int cp in "Gorilla 100%")
            foreach (float size in sizes) Assert.Equal((cp == 'G' ? font : before).Advance(cp, size), replay.Advance(cp, size));
        Assert.Equal(0, replay.Misses);
        Assert.Equal(EstimatedTextMeasure.Instance.Advance('Z', 20f), replay.Advance('Z', 20f));
        Assert.Equal(1, replay.Misses);
        recording.Prepare("x");
        Assert.Equal(1, font.Prepared);
    }

    [Fact]
    public void A_measure_that_follows_no_metric_of_its_own_is_noted_by_the_width_it_gave()
    {
        var odd = new Odd();
        var recording = new RecordingTextMeasure(odd, odd);
        Assert.Equal(13.7f, recording.Advance('a', 20f));
        Assert.True(recording.Table.TryGet('a', out var m));
        Assert.Equal(13.7f, m.Advance(20f));
    }

    sealed class Odd : ITextMeasure, IGlyphMetrics
    {
        public void Prepare(string text) { }
        public float Advance(int cp, float size) => 13.7f;
        public GlyphMetric Metric(int cp) => new(1f, 0f, 0f);
    }
}

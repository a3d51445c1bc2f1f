using System.Globalization;
using System.Text;

namespace Orvik.Platform;

/// <summary>How wide the characters of a text are drawn: the host's fonts, or an estimate without them.</summary>
public interface ITextMeasure
{
    /// <summary>Called once before the characters of <paramref name="text"/> are measured (a host loads their glyphs here).</summary>
    void Prepare(string text);

    /// <summary>Horizontal advance of one codepoint at an em size of <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, float size);
}

/// <summary>
/// Character widths without fonts, for headless runs and the tests: each script's typical advance, a little
/// generous so that what fits here fits with the real fonts too. Marks that sit on a letter take no room.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    public void Prepare(string text) { }

    public float Advance(int cp, float size) => size * Em(cp);

    static float Em(int cp)
    {
        if (cp == ' ') return 0.33f;
        if (cp == 0x200B) return 0f;
        if (cp is >= '0' and <= '9') return 0.64f;
        if (cp is '.' or ',' or ':' or ';' or '!' or '\'' or '|') return 0.36f;
        if (cp is '(' or ')' or '[' or ']' or '-' or '/') return 0.42f;
        if (cp == '%') return 0.96f;
        if (cp is >= 'A' and <= 'Z') return cp is 'M' or 'W' ? 0.9f : 0.72f;
        if (cp is >= 'a' and <= 'z') return cp is 'm' or 'w' ? 0.92f : cp is 'i' or 'l' or 'j' or 't' or 'f' or 'r' ? 0.4f : 0.62f;
        if (TextLayout.IsMark(cp)) return 0f;
        if (cp is >= 0x0400 and <= 0x04FF) return cp < 0x0430 ? 0.74f : 0.64f;
        if (cp is >= 0x0E00 and <= 0x0E7F) return 0.62f;
        if (cp is >= 0xAC00 and <= 0xD7AF) return 0.95f;
        if (TextLayout.IsWide(cp)) return 1.0f;
        return 0.66f;
    }
}

/// <summary>
/// Cuts a text into lines the way every label is drawn: at line feeds, and where the text is wider than its
/// box only at the places a line may begin: after a blank between words, between Chinese or Japanese
/// characters (never before closing punctuation or small kana, never after an opening bracket), and in Thai
/// at the edges of syllables (see <see cref="BreakBefore"/>). A word is never cut: a text whose word does not
/// fit its box is shrunk instead (<see cref="FitSize"/>).
/// </summary>
public sealed class TextLayout
{
    /// <summary>Line height and baseline as fractions of the font size.</summary>
    public const float LineHeightEm = 1.22f;

    /// <summary>The smallest share of its size a text is shrunk to; what still does not fit then overflows.</summary>
    public const float MinShrink = 0.45f;

    /// <summary>The lines of the last <see cref="Layout"/>: where each starts and ends in the text and how wide it is.</summary>
    public readonly List<(int start, int end, float width)> Lines = new(8);

    /// <summary>The widest line of the last layout.</summary>
    public float Widest { get; private set; }

    /// <summary>The height of <paramref name="count"/> lines.</summary>
    public static float LinesHeight(int count, float size, float spacing)
        => count == 0 ? 0 : size * LineHeightEm + (count - 1) * size * LineHeightEm * spacing;

    /// <summary>Lays <paramref name="text"/> out at <paramref name="size"/>, wrapped at <paramref name="wrapWidth"/> (infinity: only at line feeds).</summary>
    public void Layout(string text, float size, float wrapWidth, ITextMeasure measure)
    {
        Lines.Clear();
        Widest = 0f;
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1;      // where a new line may start
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int len);
            int cp = rune.Value;
            if (cp == '\n')
            {
                Add(text, lineStart, i, measure, size);
                i += len;
                lineStart = i;
                width = 0;
                lastBreak = -1;
                continue;
            }
            if (cp == '\r') { i += len; continue; }
            if (i > lineStart && BreakBefore(text, i)) lastBreak = i;
            float adv = measure.Advance(cp, size);
            if (width + adv > wrapWidth && lastBreak > lineStart && cp != ' ')
            {
                Add(text, lineStart, lastBreak, measure, size);
                lineStart = SkipSpaces(text, lastBreak);
                width = lineStart < i ? Measure(text.AsSpan(lineStart, i - lineStart), size, measure) : 0f;
                lastBreak = -1;
            }
            width += adv;
            i += len;
        }
        Add(text, lineStart, text.Length, measure, size);
    }

    void Add(string text, int start, int end, ITextMeasure measure, float size)
    {
        end = TrimEnd(text, start, end);
        float w = Measure(text.AsSpan(start, end - start), size, measure);
        Lines.Add((start, end, w));
        if (w > Widest) Widest = w;
    }

    /// <summary>Width of one line of text.</summary>
    public static float Measure(ReadOnlySpan<char> text, float size, ITextMeasure measure)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += measure.Advance(r.Value, size);
        return w;
    }

    /// <summary>
    /// The font size at which <paramref name="text"/> fits a box of <paramref name="boxWidth"/> by
    /// <paramref name="boxHeight"/> pixels: <paramref name="size"/> when it fits as it is, else smaller (down to
    /// <see cref="MinShrink"/> of it), so that no line is wider than the box and, for a box made for at least one
    /// line, the lines are no taller than it. Leaves the layout at that size in <see cref="Lines"/>.
    /// </summary>
    public float FitSize(string text, float size, float boxWidth, float boxHeight, bool wrap, float lineSpacing, ITextMeasure measure)
    {
        measure.Prepare(text);
        float min = size * MinShrink;
        bool heightCounts = boxHeight >= size * LineHeightEm * 0.9f;
        float s = size;
        for (int step = 0; step < 12; step++)
        {
            Layout(text, s, wrap ? MathF.Max(boxWidth, 1f) : float.PositiveInfinity, measure);
            float h = LinesHeight(Lines.Count, s, lineSpacing);
            bool widthOk = Widest <= boxWidth + 0.01f;
            bool heightOk = !heightCounts || h <= boxHeight + 0.01f;
            if (widthOk && heightOk) return s;
            if (s <= min) return s;
            float factor = 1f;
            if (!widthOk) factor = MathF.Min(factor, boxWidth / Widest);
            if (!heightOk) factor = MathF.Min(factor, MathF.Sqrt(boxHeight / h));
            // Wrapped texts change their lines as they shrink: step down gently there.
            factor = MathF.Min(0.97f, wrap ? MathF.Max(factor, 0.9f) : factor);
            s = MathF.Max(min, s * factor);
        }
        Layout(text, s, wrap ? MathF.Max(boxWidth, 1f) : float.PositiveInfinity, measure);
        return s;
    }

    static int TrimEnd(string t, int start, int end)
    {
        while (end > start && (t[end - 1] == ' ' || t[end - 1] == '\u200B')) end--;
        return end;
    }

    static int SkipSpaces(string t, int i)
    {
        while (i < t.Length && t[i] == ' ') i++;
        return i;
    }

    // ------------------------------------------------------------------ where a line may begin

    /// <summary>
    /// Whether a line may begin at <paramref name="i"/> (between the character before it and the one at it):
    /// <list type="bullet">
    /// <item>after a blank or a zero-width space, before a character that is not one;</item>
    /// <item>between two characters when either is Chinese, Japanese or full-width, unless the second is closing
    /// punctuation, a small kana or the long-vowel mark, or the first an opening bracket (Korean and every
    /// language written with blanks wrap at blanks only);</item>
    /// <item>inside Thai, only at the edges of a syllable that need no dictionary: before a leading vowel
    /// (เ แ โ ใ ไ), and after a sign that closes its syllable (ะ ำ ์ ๆ ฯ), never before a mark, a following vowel
    /// or a repetition sign. Everywhere else a Thai run is kept whole.</item>
    /// </list>
    /// </summary>
    public static bool BreakBefore(string t, int i)
    {
        if (i <= 0 || i >= t.Length) return false;
        int cp = CodepointAt(t, i);
        int prev = CodepointBefore(t, i);
        if (cp == ' ' || cp == 0x200B) return false;
        if (prev == ' ' || prev == 0x200B) return true;
        if (IsMark(cp)) return false;
        if (IsClosing(cp) || IsOpening(prev)) return false;
        if (IsWide(cp) || IsWide(prev)) return true;
        if (IsThai(cp) && IsThai(prev))
        {
            if (IsThaiFollowing(cp)) return false;
            if (IsThaiLeading(cp)) return !IsThaiLeading(prev);
            return prev is 0x0E30 or 0x0E33 or 0x0E4C or 0x0E46 or 0x0E2F;
        }
        return false;
    }

    static int CodepointAt(string t, int i)
        => char.IsHighSurrogate(t[i]) && i + 1 < t.Length ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];

    static int CodepointBefore(string t, int i)
        => char.IsLowSurrogate(t[i - 1]) && i >= 2 && char.IsHighSurrogate(t[i - 2]) ? char.ConvertToUtf32(t[i - 2], t[i - 1]) : t[i - 1];

    /// <summary>Chinese, Japanese and full-width characters, between which a line may break (Korean syllables excepted).</summary>
    public static bool IsWide(int cp)
        => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000 and <= 0x3FFFF;

    /// <summary>A mark drawn on the letter before it (combining accents, Thai vowel and tone marks).</summary>
    public static bool IsMark(int cp)
    {
        if (cp is 0x0E31 or >= 0x0E34 and <= 0x0E3A or >= 0x0E47 and <= 0x0E4E) return true;
        if (cp < 0x0300) return false;
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark;
    }

    public static bool IsThai(int cp) => cp is >= 0x0E01 and <= 0x0E5B;
    static bool IsThaiLeading(int cp) => cp is >= 0x0E40 and <= 0x0E44;
    /// <summary>Following vowels and signs that never begin a line: ะ า ำ ๅ ๆ ฯ.</summary>
    static bool IsThaiFollowing(int cp) => cp is 0x0E30 or 0x0E32 or 0x0E33 or 0x0E45 or 0x0E46 or 0x0E2F;

    static bool IsClosing(int cp)
        => cp < 0x10000 && "、。，．・：；？！）」』】〉》〕ー～…‥,.!?)]}%:;".Contains((char)cp)
        || cp is 0x3041 or 0x3043 or 0x3045 or 0x3047 or 0x3049 or 0x3063 or 0x3083 or 0x3085 or 0x3087 or 0x308E
            or 0x30A1 or 0x30A3 or 0x30A5 or 0x30A7 or 0x30A9 or 0x30C3 or 0x30E3 or 0x30E5 or 0x30E7 or 0x30EE or 0x30F5 or 0x30F6;

    static bool IsOpening(int cp) => cp < 0x10000 && "（「『【〈《〔([{".Contains((char)cp);
}

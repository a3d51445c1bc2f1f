using System.Globalization;
using System.Numerics;
using System.Text;
using Orvik.Platform;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace Orvik.Desktop.Text;

/// <summary>
/// Draws user-interface text with glyphs from a chain of system fonts. Each codepoint is drawn from the first
/// font of the chain that has it; a font's glyph atlas holds exactly the codepoints the texts have used so far
/// and is rebuilt when new ones appear (<see cref="Require"/>, then <see cref="Flush"/> before drawing).
/// Font sizes are em sizes, so every font of the chain draws at the same visual size and on one baseline.
/// </summary>
sealed unsafe class TextDrawer : ITextMeasure, IGlyphMetrics, IDisposable
{
    /// <summary>Pixel height (ascent to descent) the atlases are rendered at; smaller text is drawn scaled down.</summary>
    const int BaseSize = 64;
    /// <summary>Empty pixels around each glyph of an atlas: room for an outline grown out of the glyph.</summary>
    const int Padding = 8;
    /// <summary>The widest outline, in atlas pixels, that a grown atlas can draw without reaching a neighbour.</summary>
    public const int MaxOutline = Padding - 1;
    /// <summary>Line height and baseline as fractions of the font size, the same for every font.</summary>
    public const float LineHeightEm = TextLayout.LineHeightEm;
    const float BaselineEm = 0.95f;

    sealed class Slot
    {
        public FontFinder.Face Face = null!;
        public FontFile? File;
        public bool Parsed;
        public readonly SortedSet<int> Codepoints = new();
        public bool Dirty;
        public Font Font;
        public bool Loaded;
        public readonly Dictionary<int, int> Glyphs = new();
        /// <summary>The atlas's coverage, one byte a pixel, kept to grow outline atlases from.</summary>
        public byte[]? Alpha;
        public int AtlasWidth, AtlasHeight;
        /// <summary>Outline atlases by their growth in atlas pixels.</summary>
        public readonly Dictionary<int, Texture2D> Grown = new();
    }

    readonly List<Slot> chain = new();
    readonly Dictionary<int, int> owner = new(); // codepoint -> slot, -1 for none
    readonly List<int> missing = new();
    readonly TextLayout layout = new();
    public int Reloads { get; private set; }

    readonly FontFinder finder;
    SystemLanguage language;
    /// <summary>The slot whose forms of the shared Chinese and Japanese characters the language reads, or -1.</summary>
    int regional = -1;

    /// <summary>
    /// The language the texts are in. Every script keeps its one typeface whatever the language; only the
    /// shared Chinese and Japanese characters change their forms with it (Chinese readers get Chinese forms).
    /// </summary>
    public SystemLanguage Language
    {
        get => language;
        set
        {
            if (value == language) return;
            language = value;
            int before = regional;
            regional = -1;
            if (finder.RegionalFace(value) is { } face)
            {
                regional = chain.FindIndex(s => s.Face.Path == face.Path && s.Face.Index == face.Index);
                if (regional < 0) { chain.Add(new Slot { Face = face }); regional = chain.Count - 1; }
            }
            if (regional == before) return;
            // The shared characters are looked up afresh (they are loaded into their new face on their next use).
            foreach (var cp in owner.Keys.Where(IsShared).ToList()) owner.Remove(cp);
        }
    }

    public TextDrawer(FontFinder finder, SystemLanguage language)
    {
        this.finder = finder;
        foreach (var f in finder.Chain()) chain.Add(new Slot { Face = f });
        this.language = SystemLanguage.Unknown;
        Language = language;
    }

    /// <summary>Characters that Chinese and Japanese share and draw in their own forms: ideographs and their punctuation.</summary>
    static bool IsShared(int cp) => cp is >= 0x2E80 and <= 0x303F or >= 0x3400 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60 or >= 0x20000;

    /// <summary>The names of the fonts that hold glyphs now, in chain order (for the log).</summary>
    public IEnumerable<string> FontsInUse => chain.Where(s => s.Codepoints.Count > 0).Select(s => $"{s.Face.Families[0]} ({s.Codepoints.Count} glyphs)");

    FontFile? FileOf(Slot s)
    {
        if (!s.Parsed)
        {
            s.File = FontFile.Load(s.Face.Path, s.Face.Index);
            s.Parsed = true;
        }
        return s.File;
    }

    /// <summary>The codepoints of <paramref name="text"/> that no installed font has.</summary>
    public List<int> Uncovered(string text)
    {
        var list = new List<int>();
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < 0x20 || Rune.GetUnicodeCategory(r) == UnicodeCategory.Format) continue;
            if (SlotFor(r.Value) < 0 && !list.Contains(r.Value)) list.Add(r.Value);
        }
        return list;
    }

    int SlotFor(int cp)
    {
        if (owner.TryGetValue(cp, out int i)) return i;
        i = -1;
        if (regional >= 0 && IsShared(cp) && FileOf(chain[regional]) is { } rf && rf.Covers(cp))
        {
            owner[cp] = regional;
            return regional;
        }
        for (int k = 0; k < chain.Count; k++)
        {
            var f = FileOf(chain[k]);
            if (f is not null && f.Covers(cp)) { i = k; break; }
        }
        owner[cp] = i;
        return i;
    }

    /// <summary>Makes the glyphs of <paramref name="text"/> available from the next <see cref="Flush"/>.</summary>
    public void Require(string text)
    {
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (cp < 0x20) continue;
            if (owner.TryGetValue(cp, out int known) && (known < 0 || chain[known].Codepoints.Contains(cp))) continue;
            int i = SlotFor(cp);
            if (i < 0) { missing.Add(cp); continue; }
            var s = chain[i];
            if (s.Codepoints.Add(cp)) s.Dirty = true;
        }
    }

    /// <summary>Rebuilds the atlases that gained codepoints. Call between frames' drawing, never inside a text.</summary>
    public void Flush()
    {
        if (missing.Count > 0)
        {
            var names = string.Join(", ", missing.Distinct().Take(12).Select(c => $"U+{c:X4}"));
            Log.Write($"No installed font has a glyph for {names}; those characters are left out.");
            missing.Clear();
        }
        foreach (var s in chain)
        {
            if (!s.Dirty) continue;
            s.Dirty = false;
            Reload(s);
        }
    }

    void Reload(Slot s)
    {
        var file = FileOf(s);
        if (file is null) return;
        // The bytes the native loader gets are the ones just checked: it trusts every offset in them.
        var bytes = file.ReadFaceBytes();
        if (bytes is null)
        {
            s.File = null;
            return;
        }
        Unload(s);
        // Space is always there so that every font can advance over blanks.
        s.Codepoints.Add(' ');
        var cps = s.Codepoints.ToArray();
        var font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = Padding };
        fixed (byte* data = bytes)
        fixed (int* cp = cps)
            font.Glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cp, cps.Length, FontType.Default);
        if (font.Glyphs == null)
        {
            Log.Write($"The font {file.Path} could not be loaded.");
            return;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, BaseSize, Padding, 0);
        font.Recs = recs;
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        KeepCoverage(s, atlas);
        // Each glyph keeps its own picture cut from the atlas, as the font unloading expects.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, font.Recs[i]);
        }
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            Log.Write($"The font {file.Path} could not be loaded.");
            return;
        }
        Raylib.GenTextureMipmaps(&font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        for (int i = 0; i < font.GlyphCount; i++) s.Glyphs[font.Glyphs[i].Value] = i;
        s.Font = font;
        s.Loaded = true;
        Reloads++;
    }

    static void KeepCoverage(Slot s, Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        var alpha = new byte[w * h];
        var px = (byte*)atlas.Data;
        switch (atlas.Format)
        {
            case PixelFormat.UncompressedGrayAlpha:
                for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i * 2 + 1];
                break;
            case PixelFormat.UncompressedR8G8B8A8:
                for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i * 4 + 3];
                break;
            case PixelFormat.UncompressedGrayscale:
                for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i];
                break;
            default:
                return; // no outline atlases: outlines fall back to shifted copies
        }
        s.Alpha = alpha;
        s.AtlasWidth = w;
        s.AtlasHeight = h;
    }

    static void Unload(Slot s)
    {
        foreach (var t in s.Grown.Values) Raylib.UnloadTexture(t);
        s.Grown.Clear();
        if (s.Loaded) Raylib.UnloadFont(s.Font);
        s.Loaded = false;
        s.Alpha = null;
        s.Glyphs.Clear();
    }

    /// <summary>
    /// The slot's atlas with every glyph grown by <paramref name="radius"/> pixels (a square neighbourhood), white:
    /// one draw of it in the outline colour gives the outline that four shifted copies would.
    /// </summary>
    Texture2D? GrownAtlas(Slot s, int radius)
    {
        if (s.Grown.TryGetValue(radius, out var tex)) return tex;
        if (s.Alpha is not { } alpha) return null;
        var grown = GrowCoverage(alpha, s.AtlasWidth, s.AtlasHeight, radius);
        var rgba = new byte[grown.Length * 2];
        for (int i = 0; i < grown.Length; i++) { rgba[i * 2] = 255; rgba[i * 2 + 1] = grown[i]; }
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = s.AtlasWidth, Height = s.AtlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        s.Grown[radius] = tex;
        return tex;
    }

    /// <summary>Each pixel takes the greatest coverage within <paramref name="radius"/> pixels across and down (two passes).</summary>
    internal static byte[] GrowCoverage(byte[] alpha, int w, int h, int radius)
    {
        var rows = new byte[alpha.Length];
        for (int y = 0; y < h; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                byte m = 0;
                int x0 = Math.Max(0, x - radius), x1 = Math.Min(w - 1, x + radius);
                for (int k = x0; k <= x1; k++) if (alpha[row + k] > m) m = alpha[row + k];
                rows[row + x] = m;
            }
        }
        var result = new byte[alpha.Length];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                byte m = 0;
                int y0 = Math.Max(0, y - radius), y1 = Math.Min(h - 1, y + radius);
                for (int k = y0; k <= y1; k++) if (rows[k * w + x] > m) m = rows[k * w + x];
                result[y * w + x] = m;
            }
        return result;
    }

    // ------------------------------------------------------------------ measuring and drawing

    bool Glyph(int cp, out Slot slot, out int index)
    {
        slot = null!;
        index = -1;
        if (!owner.TryGetValue(cp, out int i) || i < 0) return false;
        slot = chain[i];
        return slot.Loaded && slot.Glyphs.TryGetValue(cp, out index);
    }

    /// <summary>Loads the glyphs of a text at once, so that it is measured with them (between frames' drawing only).</summary>
    public void Prepare(string text)
    {
        Require(text);
        Flush();
    }

    /// <summary>Horizontal advance of one codepoint at an em size.</summary>
    public float Advance(int cp, float size)
    {
        if (!Glyph(cp, out var s, out int i)) return cp == ' ' ? size * 0.3f : size * 0.5f;
        var g = s.Font.Glyphs[i];
        float scale = size * s.File!.HeightEm / BaseSize;
        if (g.AdvanceX != 0) return g.AdvanceX * scale;
        // Marks that sit on the letter before them take no room.
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? 0f : s.Font.Recs[i].Width * scale;
    }

    /// <summary>How <see cref="Advance"/> measures a codepoint now, as a form that gives its very result at every size.</summary>
    public GlyphMetric Metric(int cp)
    {
        if (!Glyph(cp, out var s, out int i)) return new GlyphMetric(cp == ' ' ? 0.3f : 0.5f, 0f, 0f);
        var g = s.Font.Glyphs[i];
        float heightEm = s.File!.HeightEm;
        if (g.AdvanceX != 0) return new GlyphMetric(g.AdvanceX, heightEm, BaseSize);
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return new GlyphMetric(cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark ? 0f : s.Font.Recs[i].Width, heightEm, BaseSize);
    }

    /// <summary>Width of a single line of text.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value, size);
        return w;
    }

    /// <summary>Size of a text laid out as <see cref="DrawBox"/> lays it out.</summary>
    public Vector2 Measure(string text, float size, float wrapWidth = float.PositiveInfinity, float lineSpacing = 1f)
    {
        layout.Layout(text, size, wrapWidth, this);
        return new Vector2(layout.Widest, TextLayout.LinesHeight(layout.Lines.Count, size, lineSpacing));
    }

    /// <summary>Draws a text inside a rectangle: wrapped at its width when asked, aligned, one or more lines.</summary>
    public void DrawBox(string text, Orvik.Platform.ScreenRect box, float size, TextAlign align, bool wrap, float lineSpacing, Color color, bool bold)
        => DrawBox(text, box, size, align, wrap, lineSpacing, color, bold, 0f);

    /// <summary>
    /// Whether an outline grown by <paramref name="pixels"/> screen pixels around text of this size can be drawn
    /// in one pass (<see cref="DrawBox(string, Orvik.Platform.ScreenRect, float, TextAlign, bool, float, Color, bool, float)"/>
    /// with that growth).
    /// </summary>
    public bool CanGrow(float size, float pixels)
    {
        float r = pixels / (size / BaseSize);
        return r >= 0.5f && r <= MaxOutline;
    }

    /// <summary>
    /// Draws a text inside a rectangle; with <paramref name="grow"/> above 0 it draws the text's outline instead:
    /// every glyph grown by that many screen pixels, in <paramref name="color"/>.
    /// </summary>
    public void DrawBox(string text, Orvik.Platform.ScreenRect box, float size, TextAlign align, bool wrap, float lineSpacing, Color color, bool bold, float grow)
    {
        if (size <= 0.5f || text.Length == 0) return;
        // The size is the fitted one (the interface shrank a text too long for its box), so the lines come out
        // as the interface measured them.
        layout.Layout(text, size, wrap ? MathF.Max(box.Width, 1f) : float.PositiveInfinity, this);
        float total = TextLayout.LinesHeight(layout.Lines.Count, size, lineSpacing);
        int row = (int)align / 3, col = (int)align % 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) * 0.5f,
            _ => box.Y + box.Height - total,
        };
        foreach (var (start, end, width) in layout.Lines)
        {
            float x = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - width) * 0.5f,
                _ => box.X + box.Width - width,
            };
            DrawLine(text.AsSpan(start, end - start), new Vector2(x, y), size, color, bold, grow);
            y += size * LineHeightEm * lineSpacing;
        }
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/>.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float size, Color color, bool bold = false, float grow = 0f)
    {
        float x = topLeft.X;
        float baseline = topLeft.Y + size * BaselineEm;
        float boldShift = MathF.Max(0.6f, size / 28f);
        foreach (var r in text.EnumerateRunes())
        {
            int cp = r.Value;
            if (Glyph(cp, out var s, out int i) && cp != ' ')
            {
                var f = s.Font;
                var g = f.Glyphs[i];
                var rec = f.Recs[i];
                float heightEm = s.File!.HeightEm;
                float scale = size * heightEm / BaseSize;
                // Raylib places glyphs from the top of its line box, whose baseline is at the font's ascent.
                float top = baseline - size * s.File.AscentEm;
                float pad = f.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * scale, top + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                var tex = f.Texture;
                if (grow > 0f)
                {
                    int radius = Math.Clamp((int)MathF.Round(grow / scale), 1, MaxOutline);
                    if (GrownAtlas(s, radius) is { } grown) tex = grown;
                }
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
                if (bold)
                {
                    dst.X += boldShift;
                    Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, color);
                }
            }
            x += Advance(cp, size);
        }
    }

    public void Dispose()
    {
        foreach (var s in chain) Unload(s);
    }
}

using System.Buffers.Binary;
using Orvik.Platform;

namespace Orvik.Desktop.Text;

/// <summary>
/// What the host needs to know of a TrueType or OpenType face: which codepoints it has glyphs for (from its
/// character map) and its vertical metrics. A face inside a collection (.ttc) can be cut out as a file of its
/// own, since Raylib's loader reads only single-face files.
/// </summary>
sealed class FontFile
{
    readonly (int start, int end)[] ranges;

    public string Path { get; }
    public int FaceIndex { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    FontFile(string path, int face, (int, int)[] ranges, int upm, int asc, int desc)
    {
        Path = path;
        FaceIndex = face;
        this.ranges = ranges;
        UnitsPerEm = upm;
        Ascender = asc;
        Descender = desc;
    }

    /// <summary>Ascent above the baseline as a fraction of the em.</summary>
    public float AscentEm => Ascender / (float)UnitsPerEm;
    /// <summary>The height Raylib sizes a font by (ascent to descent), in ems.</summary>
    public float HeightEm => (Ascender - Descender) / (float)UnitsPerEm;

    public int CodepointCount
    {
        get
        {
            int n = 0;
            foreach (var (s, e) in ranges) n += e - s + 1;
            return n;
        }
    }

    public bool Covers(int codepoint)
    {
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (codepoint < ranges[mid].start) hi = mid - 1;
            else if (codepoint > ranges[mid].end) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>
    /// Reads a face; null when the file is not a font this parser understands, or is damaged (its structure is
    /// checked whole first, and a damaged file is named in the log).
    /// </summary>
    public static FontFile? Load(string path, int faceIndex = 0)
    {
        try
        {
            var data = ReadChecked(path);
            if (data is null) return null;
            if (FontCheck.Problem(data, faceIndex) is { } problem)
            {
                Log.Write($"The font {path} is damaged ({problem}); it is skipped.");
                return null;
            }
            int face = FaceOffset(data, faceIndex);
            if (face < 0) return null;
            var tables = Tables(data, face);
            if (!tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea))
                return null;
            int upm = U16(data, head.offset + 18);
            int asc = S16(data, hhea.offset + 4);
            int desc = S16(data, hhea.offset + 6);
            if (upm <= 0) return null;
            var ranges = ReadCmap(data, cmap.offset);
            return ranges is null ? null : new FontFile(path, faceIndex, ranges, upm, asc, desc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>A font file's bytes, or null (with a log line) when it is not a regular file of a sane size.</summary>
    static byte[]? ReadChecked(string path)
    {
        if (path == BundledFont.Path)
        {
            var bytes = BundledFont.Bytes();
            if (bytes is null) Log.Write("The font shipped with the game is missing from this build.");
            return bytes;
        }
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > FontCheck.MaxFileSize || info.Length < 12)
        {
            Log.Write($"The font {path} is {info.Length} bytes long, not a font; it is skipped.");
            return null;
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var data = new byte[info.Length];
        stream.ReadExactly(data);
        return data;
    }

    /// <summary>
    /// The bytes of this face as a single-face font file, checked again as they are (the file could have
    /// changed since it was first read); null, with a log line naming the file, when they are not sound.
    /// </summary>
    public byte[]? ReadFaceBytes()
    {
        try
        {
            var data = ReadChecked(Path);
            if (data is null) return null;
            var face = IsCollection(data) ? CutFace(data) : data;
            if (FontCheck.Problem(face) is { } problem)
            {
                Log.Write($"The font {Path} is damaged ({problem}); it is skipped.");
                return null;
            }
            return face;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            Log.Write($"The font {Path} could not be read again ({e.GetType().Name}); it is skipped.");
            return null;
        }
    }

    byte[] CutFace(byte[] data)
    {
        int face = FaceOffset(data, FaceIndex);
        var tables = Tables(data, face);
        // A new table directory followed by each table, 4-byte aligned, with offsets from the new start.
        int n = tables.Count;
        int size = 12 + 16 * n;
        foreach (var t in tables.Values) size += (t.length + 3) & ~3;
        var outp = new byte[size];
        Array.Copy(data, face, outp, 0, 12);
        BinaryPrimitives.WriteUInt16BigEndian(outp.AsSpan(4), (ushort)n);
        int at = 12 + 16 * n;
        int rec = 12;
        foreach (var (tag, t) in tables.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            for (int i = 0; i < 4; i++) outp[rec + i] = (byte)tag[i];
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 4), t.checksum);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(rec + 12), (uint)t.length);
            Array.Copy(data, t.offset, outp, at, t.length);
            at += (t.length + 3) & ~3;
            rec += 16;
        }
        return outp;
    }

    /// <summary>The file type Raylib should load the bytes as.</summary>
    public string FileType => Path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || Path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase) ? ".otf" : ".ttf";

    static bool IsCollection(byte[] d) => d.Length >= 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f';

    static int FaceOffset(byte[] d, int index)
    {
        if (!IsCollection(d)) return index == 0 ? 0 : -1;
        int count = (int)U32(d, 8);
        if (index < 0 || index >= count) return -1;
        return (int)U32(d, 12 + 4 * index);
    }

    static Dictionary<string, (int offset, int length, uint checksum)> Tables(byte[] d, int face)
    {
        int n = U16(d, face + 4);
        var t = new Dictionary<string, (int, int, uint)>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            int r = face + 12 + 16 * i;
            string tag = System.Text.Encoding.ASCII.GetString(d, r, 4);
            t[tag] = ((int)U32(d, r + 8), (int)U32(d, r + 12), U32(d, r + 4));
        }
        return t;
    }

    /// <summary>The covered codepoints as sorted, merged ranges, from the best Unicode subtable.</summary>
    static (int, int)[]? ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < n; i++)
        {
            int r = cmap + 4 + 8 * i;
            int platform = U16(d, r), encoding = U16(d, r + 2);
            int sub = cmap + (int)U32(d, r + 4);
            int format = U16(d, sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return null;
        var list = new List<(int, int)>();
        if (U16(d, best) == 12)
        {
            uint groups = U32(d, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int r = best + 16 + (int)g * 12;
                int s = (int)U32(d, r), e = (int)U32(d, r + 4);
                uint glyph = U32(d, r + 8);
                if (glyph == 0) s++; // glyph 0 is the missing-glyph box
                if (s <= e) list.Add((s, e));
            }
        }
        else
        {
            int segX2 = U16(d, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
            for (int i = 0; i < segX2 / 2; i++)
            {
                int end = U16(d, ends + 2 * i), start = U16(d, starts + 2 * i);
                int delta = S16(d, deltas + 2 * i);
                int roAt = rangeOffsets + 2 * i;
                int ro = U16(d, roAt);
                if (start == 0xFFFF) continue;
                int runStart = -1;
                for (int c = start; c <= end; c++)
                {
                    int glyph;
                    if (ro == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int gAt = roAt + ro + 2 * (c - start);
                        glyph = gAt + 1 < d.Length ? U16(d, gAt) : 0;
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) { if (runStart < 0) runStart = c; }
                    else if (runStart >= 0) { list.Add((runStart, c - 1)); runStart = -1; }
                }
                if (runStart >= 0) list.Add((runStart, end));
            }
        }
        list.Sort();
        var merged = new List<(int, int)>(list.Count);
        foreach (var (s, e) in list)
        {
            if (merged.Count > 0 && s <= merged[^1].Item2 + 1)
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, e));
            else merged.Add((s, e));
        }
        return merged.ToArray();
    }

    static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));
    static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}

using System.Buffers.Binary;
using System.Text;

namespace Orvik.Desktop.Text;

/// <summary>
/// Reads the family and style names of each face of a font file from its naming table, reading only the file's
/// headers and that table (a folder of system fonts is scanned this way in a moment, however large its
/// collections). Windows and macOS name their font files after no rule ("msgothic.ttc", "ヒラギノ角ゴシック W3.ttc"):
/// the names inside are the ones to match. Every length and offset is checked against the file; a file that
/// is not a font, or is damaged, gives no faces.
/// </summary>
static class FontNames
{
    /// <summary>One face: its index in the file, its family names (typographic first, every language) and its style.</summary>
    public sealed record Named(int Index, string[] Families, string Style);

    const int MaxFaces = 64;
    const int MaxNameTable = 1 << 20;

    public static List<Named> Read(string path)
    {
        var faces = new List<Named>();
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            long length = f.Length;
            var head = ReadAt(f, 0, 12, length);
            if (head is null) return faces;
            var offsets = new List<long>();
            if (Encoding.ASCII.GetString(head, 0, 4) == "ttcf")
            {
                long count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8));
                if (count < 1 || count > MaxFaces) return faces;
                var list = ReadAt(f, 12, 4 * (int)count, length);
                if (list is null) return faces;
                for (int i = 0; i < count; i++) offsets.Add(BinaryPrimitives.ReadUInt32BigEndian(list.AsSpan(4 * i)));
            }
            else offsets.Add(0);
            for (int i = 0; i < offsets.Count; i++)
                if (Face(f, offsets[i], length) is { } names) faces.Add(names with { Index = i });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return faces;
    }

    static Named? Face(FileStream f, long at, long length)
    {
        var dir = ReadAt(f, at, 12, length);
        if (dir is null) return null;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(dir);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(dir.AsSpan(4));
        if (tables < 1 || tables > 256) return null;
        var records = ReadAt(f, at + 12, 16 * tables, length);
        if (records is null) return null;
        for (int i = 0; i < tables; i++)
        {
            var r = records.AsSpan(16 * i);
            if (Encoding.ASCII.GetString(records, 16 * i, 4) != "name") continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(r[12..]);
            if (size < 6 || size > MaxNameTable) return null;
            var table = ReadAt(f, offset, (int)size, length);
            return table is null ? null : Parse(table);
        }
        return null;
    }

    /// <summary>The names of a naming table: families from IDs 16 and 1, the style from 17 or 2 (English first).</summary>
    internal static Named? Parse(byte[] t)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(2));
        int storage = BinaryPrimitives.ReadUInt16BigEndian(t.AsSpan(4));
        if (6 + 12L * count > t.Length || storage > t.Length) return null;
        var typographic = new List<(bool english, string name)>();
        var legacy = new List<(bool english, string name)>();
        var typoStyles = new List<(bool english, string name)>();
        var styles = new List<(bool english, string name)>();
        for (int i = 0; i < count; i++)
        {
            var r = t.AsSpan(6 + 12 * i, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(r);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(r[2..]);
            int language = BinaryPrimitives.ReadUInt16BigEndian(r[4..]);
            int id = BinaryPrimitives.ReadUInt16BigEndian(r[6..]);
            int len = BinaryPrimitives.ReadUInt16BigEndian(r[8..]);
            int off = BinaryPrimitives.ReadUInt16BigEndian(r[10..]);
            if (id is not (1 or 2 or 16 or 17)) continue;
            if ((long)storage + off + len > t.Length) continue;
            string? text = (platform, encoding) switch
            {
                (3, 0 or 1 or 10) or (0, _) => Encoding.BigEndianUnicode.GetString(t, storage + off, len & ~1),
                (1, 0) => Encoding.Latin1.GetString(t, storage + off, len),
                _ => null,
            };
            if (string.IsNullOrWhiteSpace(text)) continue;
            text = new string(text.Where(c => !char.IsControl(c)).ToArray()).Trim();
            bool english = (platform == 3 && language == 0x409) || (platform == 1 && language == 0) || platform == 0;
            (id switch { 16 => typographic, 1 => legacy, 17 => typoStyles, _ => styles }).Add((english, text));
        }
        static IEnumerable<string> EnglishFirst(List<(bool english, string name)> names)
            => names.OrderByDescending(n => n.english).Select(n => n.name);
        var families = EnglishFirst(typographic).Concat(EnglishFirst(legacy)).Distinct(StringComparer.OrdinalIgnoreCase).ToArray();
        if (families.Length == 0) return null;
        // A typographic family goes with its typographic style ("Hiragino Sans" "W3"), a legacy one with its own.
        var style = (typographic.Count > 0 ? EnglishFirst(typoStyles).FirstOrDefault() : null) ?? EnglishFirst(styles).FirstOrDefault();
        return new Named(0, families, style ?? "Regular");
    }

    static byte[]? ReadAt(FileStream f, long at, int count, long length)
    {
        if (at < 0 || count < 0 || at + count > length) return null;
        var b = new byte[count];
        f.Position = at;
        f.ReadExactly(b);
        return b;
    }
}

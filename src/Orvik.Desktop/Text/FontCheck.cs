/*
 * Walks through a font's bytes without changing them and stops at the first thing that does not
 * fit. Problem calls Check and turns its exceptions into a message. Check finds the face, collects
 * its tables by tag, reads the counts the later steps depend on (above all the number of glyphs),
 * then hands the character map, outlines and kerning to their own methods. Positions are absolute
 * offsets into the file, held as long, so sums of 32-bit fields cannot wrap. A new read should
 * come after the bounds check that covers it.
 */
using System.Buffers.Binary;

namespace Orvik.Desktop.Text;

/// <summary>
/// Checks the structure of a TrueType or OpenType face before the native font loader sees its bytes: the
/// native loader trusts every length and offset in the file, so one flipped bit can make it read or write
/// outside the buffer and take the process down. Checked here: the table directory and every table's place in
/// the file; the header, horizontal header, maximum profile and horizontal metrics; the character map's
/// subtables; for outlines in glyf, every glyph location and every glyph's own structure (contours, flags,
/// coordinates, composite parts without cycles); for CFF outlines, the table's indexes; the kern table's
/// pairs. The answer is null for a sound face, else what is wrong.
/// </summary>
static class FontCheck
{
    /// <summary>Largest font file read at all (the largest system fonts, CJK collections, are about 30 MB).</summary>
    public const long MaxFileSize = 128L * 1024 * 1024;
    const int MaxTables = 256;
    /// <summary>
    /// The outer glyph has depth 0, so parts down to depth 8 pass and depth 9 is refused.
    /// </summary>
    const int MaxComponentDepth = 8;

    /// <summary>
    /// A table's place, with the offset counted from the start of the file, also inside a
    /// collection.
    /// </summary>
    readonly record struct Table(long Offset, long Length);

    /// <summary>
    /// Ends the check from any depth; its message becomes the answer of Problem.
    /// </summary>
    sealed class Bad(string why) : Exception(why);

    /// <summary>What is wrong with face <paramref name="faceIndex"/> of the font bytes, or null when it is sound.</summary>
    public static string? Problem(byte[] data, int faceIndex = 0)
    {
        // Faults that were looked for arrive as Bad with their own words. A read that still falls
        // outside the array throws from the span, the index or the checked cast, and gets one
        // general message. Other exceptions go on to the caller.
        try
        {
            Check(data, faceIndex);
            return null;
        }
        catch (Bad e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            return "a length or offset points outside the file";
        }
    }

    static void Check(byte[] d, int faceIndex)
    {
        // Twelve bytes hold a face's fixed header, and also a collection's tag, version and face
        // count read below.
        if (d.Length < 12) throw new Bad("too short to be a font");
        long face = 0;
        if (Tag(d, 0) == "ttcf")
        {
            long count = U32(d, 8);
            if (count < 1 || count > 1024 || 12 + 4 * count > d.Length) throw new Bad("a damaged collection header");
            if (faceIndex < 0 || faceIndex >= count) throw new Bad($"the collection has no face {faceIndex}");
            // The face offsets follow the 12-byte collection header, four bytes each, so face 2 is
            // read at byte 20.
            face = U32(d, 12 + 4 * faceIndex);
        }
        else if (faceIndex != 0) throw new Bad($"a single face has no face {faceIndex}");
        // In a collection the face offset is any 32-bit number from the file, so it is checked
        // before the header is read.
        Need(d, face, 12, "the table directory");
        long version = U32(d, face);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
            throw new Bad($"an unknown font version 0x{version:X8}");
        int numTables = U16(d, face + 4);
        if (numTables < 1 || numTables > MaxTables) throw new Bad($"{numTables} tables in the directory");
        Need(d, face + 12, 16L * numTables, "the table directory");
        var tables = new Dictionary<string, Table>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            // A record has 16 bytes: tag, checksum, offset and length. The checksum is not
            // compared.
            long r = face + 12 + 16L * i;
            string tag = Tag(d, r);
            long offset = U32(d, r + 8), length = U32(d, r + 12);
            if (offset + length > d.Length) throw new Bad($"the table '{Clean(tag)}' lies outside the file");
            tables[tag] = new Table(offset, length);
        }

        // The minimum length covers the fixed fields read below, the last of them at byte 50. The
        // same holds for the lengths asked of maxp and hhea.
        var head = Required(tables, "head", 54);
        if (U32(d, head.Offset + 12) != 0x5F0F3CF5) throw new Bad("the header's magic number is wrong");
        int upm = U16(d, head.Offset + 18);
        if (upm < 16 || upm > 16384) throw new Bad($"{upm} units per em");
        // Tells how glyph locations are stored: 0 for 16-bit halves, 1 for 32-bit offsets.
        // CheckGlyphs relies on it being one of the two.
        int locFormat = S16(d, head.Offset + 50);
        if (locFormat is not (0 or 1)) throw new Bad($"glyph location format {locFormat}");

        var maxp = Required(tables, "maxp", 6);
        int numGlyphs = U16(d, maxp.Offset + 4);
        if (numGlyphs < 1) throw new Bad("no glyphs");

        var hhea = Required(tables, "hhea", 36);
        int longMetrics = U16(d, hhea.Offset + 34);
        if (longMetrics < 1 || longMetrics > numGlyphs) throw new Bad($"{longMetrics} horizontal metrics for {numGlyphs} glyphs");
        var hmtx = Required(tables, "hmtx", 0);
        // The first glyphs have four bytes each (width and bearing), the rest only a two-byte
        // bearing. Ten glyphs with three full metrics need 12 + 14 = 26 bytes.
        if (hmtx.Length < 4L * longMetrics + 2L * (numGlyphs - longMetrics)) throw new Bad("the horizontal metrics are cut short");

        CheckCmap(d, Required(tables, "cmap", 4), numGlyphs);

        // Either table alone selects this branch, and Required then refuses a face that has one
        // without the other.
        bool glyf = tables.ContainsKey("glyf") || tables.ContainsKey("loca");
        if (glyf) CheckGlyphs(d, Required(tables, "loca", 0), Required(tables, "glyf", 0), numGlyphs, locFormat);
        else if (tables.TryGetValue("CFF ", out var cff)) CheckCff(d, cff);
        else throw new Bad("no outlines (neither glyf nor CFF)");

        if (tables.TryGetValue("kern", out var kern)) CheckKern(d, kern);
    }

    /// <summary>
    /// Gives the table or fails when it is missing or shorter than the caller's fixed reads.
    /// Callers pass 0 where the needed size depends on counts and is checked separately.
    /// </summary>
    static Table Required(Dictionary<string, Table> tables, string tag, long minLength)
    {
        if (!tables.TryGetValue(tag, out var t)) throw new Bad($"no '{tag.Trim()}' table");
        if (t.Length < minLength) throw new Bad($"the '{tag.Trim()}' table is cut short");
        return t;
    }

    static void CheckCmap(byte[] d, Table cmap, int numGlyphs)
    {
        long end = cmap.Offset + cmap.Length;
        int n = U16(d, cmap.Offset + 2);
        if (4 + 8L * n > cmap.Length) throw new Bad("the character map's directory is cut short");
        for (int i = 0; i < n; i++)
        {
            long r = cmap.Offset + 4 + 8L * i;
            // Subtable offsets count from the start of the cmap table, not of the file.
            long sub = cmap.Offset + U32(d, r + 4);
            if (sub + 4 > end) throw new Bad("a character map subtable lies outside its table");
            int format = U16(d, sub);
            switch (format)
            {
                case 0:
                    // A 6-byte header and one glyph byte for each of 256 codes make 262.
                    if (sub + 262 > end) throw new Bad("a character map subtable is cut short");
                    break;
                case 4:
                {
                    if (sub + 14 > end) throw new Bad("a character map subtable is cut short");
                    // The field holds twice the segment count, which is also the byte length of
                    // each of the four arrays.
                    int segX2 = U16(d, sub + 6);
                    if ((segX2 & 1) != 0 || segX2 == 0) throw new Bad("a character map with an odd segment count");
                    if (sub + 16 + 4L * segX2 > end) throw new Bad("a character map's segments lie outside its table");
                    // The loader's binary search steps by these; out of range they walk it off the arrays.
                    int searchRange = U16(d, sub + 8), selector = U16(d, sub + 10), shift = U16(d, sub + 12);
                    if (searchRange > segX2 || shift > segX2 || selector > 16) throw new Bad("a character map's search fields are out of range");
                    // Two padding bytes separate the end codes from the start codes. With three
                    // segments (segX2 = 6) the arrays begin at 14, 22, 28 and 34 from the
                    // subtable's start and finish at 40, the 16 + 4 * 6 checked above.
                    long ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
                    for (int s = 0; s < segX2 / 2; s++)
                    {
                        int last = U16(d, ends + 2 * s), first = U16(d, starts + 2 * s);
                        int delta = S16(d, deltas + 2 * s);
                        int ro = U16(d, ranges + 2 * s);
                        // A segment starting at 0xFFFF is the map's closing marker; its mapping
                        // need not name a real glyph.
                        if (first == 0xFFFF) continue;
                        if (first > last) throw new Bad("a character map segment ends before it starts");
                        for (int c = first; c <= last; c++)
                        {
                            int glyph;
                            // The sum wraps at 16 bits, as the format defines: code 65 with delta
                            // -29 gives glyph 36.
                            if (ro == 0) glyph = (c + delta) & 0xFFFF;
                            else
                            {
                                // The range offset counts from its own place in the array. For the
                                // last of three segments an offset of 2 points just past the
                                // array, where the glyph numbers begin.
                                long at = ranges + 2 * s + ro + 2L * (c - first);
                                if (at + 2 > end) throw new Bad("a character map segment points outside its table");
                                glyph = U16(d, at);
                                // Zero means a missing glyph and stays zero; the delta applies
                                // only to real entries.
                                if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                            }
                            if (glyph >= numGlyphs) throw new Bad($"the character map names glyph {glyph} of {numGlyphs}");
                        }
                    }
                    break;
                }
                case 6:
                {
                    if (sub + 10 > end) throw new Bad("a character map subtable is cut short");
                    if (sub + 10 + 2L * U16(d, sub + 8) > end) throw new Bad("a character map subtable is cut short");
                    break;
                }
                case 12 or 13:
                {
                    if (sub + 16 > end) throw new Bad("a character map subtable is cut short");
                    long groups = U32(d, sub + 12);
                    // The group count is a long, so 12 times the largest 32-bit value does not
                    // overflow. Passing this also bounds the loop by the table's size.
                    if (sub + 16 + 12 * groups > end) throw new Bad("a character map's groups lie outside its table");
                    for (long g = 0; g < groups; g++)
                    {
                        long first = U32(d, sub + 16 + 12 * g), last = U32(d, sub + 20 + 12 * g), glyph = U32(d, sub + 24 + 12 * g);
                        if (first > last) throw new Bad("a character map group ends before it starts");
                        // In format 12 the glyphs count up with the codes, in 13 the whole group
                        // shares one. Codes 100 to 109 from glyph 50 reach glyph 59 in format 12
                        // and stay at 50 in 13.
                        if ((format == 12 ? glyph + (last - first) : glyph) >= numGlyphs)
                            throw new Bad($"the character map names a glyph past the {numGlyphs} there are");
                    }
                    break;
                }
                // Other formats are not read by anyone here.
            }
        }
    }

    static void CheckGlyphs(byte[] d, Table loca, Table glyf, int numGlyphs, int locFormat)
    {
        int size = locFormat == 0 ? 2 : 4;
        // There is one location more than there are glyphs, because a glyph ends where the next
        // one starts.
        if (loca.Length < (long)(numGlyphs + 1) * size) throw new Bad("the glyph locations are cut short");
        var offsets = new long[numGlyphs + 1];
        for (int i = 0; i <= numGlyphs; i++)
        {
            // The short format stores half the offset: 25 stands for byte 50.
            offsets[i] = locFormat == 0 ? 2L * U16(d, loca.Offset + 2L * i) : U32(d, loca.Offset + 4L * i);
            if (offsets[i] > glyf.Length) throw new Bad($"glyph {i} lies outside the glyph table");
            // Equal neighbours are allowed and mean an empty glyph, such as a space.
            if (i > 0 && offsets[i] < offsets[i - 1]) throw new Bad($"glyph {i - 1} has a negative length");
        }
        var state = new byte[numGlyphs]; // 0 unchecked, 1 being checked, 2 sound
        for (int g = 0; g < numGlyphs; g++) CheckGlyph(d, glyf, offsets, g, state, 0);
    }

    /// <summary>
    /// Checks one glyph and, first, the parts it is built of. The state array is shared by the
    /// whole run, so a glyph already found sound is not walked again when another uses it.
    /// </summary>
    static void CheckGlyph(byte[] d, Table glyf, long[] offsets, int g, byte[] state, int depth)
    {
        if (state[g] == 2) return;
        // Meeting a glyph still marked 1 means a cycle, such as 5 using 7 using 5. Nesting that is
        // too deep gets the same message.
        if (state[g] == 1 || depth > MaxComponentDepth) throw new Bad($"glyph {g} is built of itself");
        state[g] = 1;
        long start = glyf.Offset + offsets[g], end = glyf.Offset + offsets[g + 1];
        long len = end - start;
        if (len > 0)
        {
            if (len < 10) throw new Bad($"glyph {g} is cut short");
            int contours = S16(d, start);
            // A negative contour count marks a composite glyph, whose part records follow the
            // 10-byte header.
            if (contours >= 0) CheckSimpleGlyph(d, g, start, end, contours);
            else
            {
                long at = start + 10;
                while (true)
                {
                    if (at + 4 > end) throw new Bad($"glyph {g}'s parts are cut short");
                    int flags = U16(d, at);
                    int part = U16(d, at + 2);
                    if (part >= offsets.Length - 1) throw new Bad($"glyph {g} is made of a glyph that does not exist");
                    // After flags and glyph number come two arguments, as words (4 bytes) or bytes
                    // (2), then an optional scale of 2, 4 or 8 bytes. Flags 0x29 give 4 + 4 + 2 =
                    // 10 bytes, and bit 0x20 says another part follows.
                    at += 4 + ((flags & 1) != 0 ? 4 : 2);
                    if ((flags & 8) != 0) at += 2;
                    else if ((flags & 0x40) != 0) at += 4;
                    else if ((flags & 0x80) != 0) at += 8;
                    if (at > end) throw new Bad($"glyph {g}'s parts are cut short");
                    CheckGlyph(d, glyf, offsets, part, state, depth + 1);
                    if ((flags & 0x20) == 0) break;
                }
            }
        }
        state[g] = 2;
    }

    static void CheckSimpleGlyph(byte[] d, int g, long start, long end, int contours)
    {
        if (contours == 0) return;
        long endPts = start + 10;
        // The extra 2 bytes are the instruction length read after the contour ends.
        if (endPts + 2L * contours + 2 > end) throw new Bad($"glyph {g}'s contours are cut short");
        int last = -1;
        for (int c = 0; c < contours; c++)
        {
            int e = U16(d, endPts + 2L * c);
            if (e < last) throw new Bad($"glyph {g}'s contours run backwards");
            last = e;
        }
        // Contours store the index of their last point, so ends of 3 and 7 mean eight points.
        int points = last + 1;
        long at = endPts + 2L * contours;
        int instructions = U16(d, at);
        at += 2 + instructions;
        if (at > end) throw new Bad($"glyph {g}'s instructions are cut short");
        // Flags with their repeats, then the x and y coordinates they call for.
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= end) throw new Bad($"glyph {g}'s points are cut short");
            int flag = d[at++];
            int repeat = 1;
            if ((flag & 8) != 0)
            {
                if (at >= end) throw new Bad($"glyph {g}'s points are cut short");
                // The next byte counts further points with the same flag, so a 3 there makes four
                // points.
                repeat += d[at++];
            }
            // A short coordinate takes one byte; otherwise the second bit says it is unchanged (no
            // bytes), and without it two bytes follow. Flag 0x12 needs one byte for x and two for
            // y.
            int x = (flag & 2) != 0 ? 1 : (flag & 16) != 0 ? 0 : 2;
            int y = (flag & 4) != 0 ? 1 : (flag & 32) != 0 ? 0 : 2;
            xBytes += (long)x * repeat;
            yBytes += (long)y * repeat;
            p += repeat;
        }
        if (at + xBytes + yBytes > end) throw new Bad($"glyph {g}'s coordinates are cut short");
    }

    /// <summary>The CFF table's header and its four leading indexes (names, top dictionaries, strings, subroutines).</summary>
    static void CheckCff(byte[] d, Table cff)
    {
        long end = cff.Offset + cff.Length;
        if (cff.Length < 4) throw new Bad("the CFF table is cut short");
        int headerSize = d[cff.Offset + 2];
        long at = cff.Offset + headerSize;
        // The indexes lie back to back, so each one's end is the next one's start.
        for (int i = 0; i < 4; i++) at = SkipIndex(d, at, end);
    }

    /// <summary>
    /// Checks one index and returns the position just after it.
    /// </summary>
    static long SkipIndex(byte[] d, long at, long end)
    {
        if (at + 2 > end) throw new Bad("a CFF index lies outside its table");
        int count = U16(d, at);
        // An empty index is only its two-byte count, with no offset size or offsets after it.
        if (count == 0) return at + 2;
        if (at + 3 > end) throw new Bad("a CFF index is cut short");
        int offSize = d[at + 2];
        if (offSize < 1 || offSize > 4) throw new Bad($"a CFF index with {offSize}-byte offsets");
        long offsets = at + 3;
        if (offsets + (long)(count + 1) * offSize > end) throw new Bad("a CFF index is cut short");
        // Offsets in an index count from 1, so the base is the byte before the data. With one-byte
        // offsets 1, 4, 6 for two entries, the data takes 5 bytes and the index 3 + 3 + 5 = 11.
        long data = offsets + (long)(count + 1) * offSize - 1;
        long previous = 0;
        for (int i = 0; i <= count; i++)
        {
            long o = 0;
            for (int k = 0; k < offSize; k++) o = (o << 8) | d[offsets + (long)i * offSize + k];
            if (o < 1 || o < previous) throw new Bad("a CFF index's offsets run backwards");
            previous = o;
        }
        if (data + previous > end) throw new Bad("a CFF index's data lies outside its table");
        return data + previous;
    }

    static void CheckKern(byte[] d, Table kern)
    {
        if (kern.Length < 4) throw new Bad("the kern table is cut short");
        if (U16(d, kern.Offset) != 0 || U16(d, kern.Offset + 2) < 1) return; // only format 0 of version 0 is read
        // Four bytes of table header and 14 of subtable header come before the pairs, which take
        // six bytes each.
        if (kern.Length < 18) throw new Bad("the kern table is cut short");
        int pairs = U16(d, kern.Offset + 10);
        if (18 + 6L * pairs > kern.Length) throw new Bad("the kern pairs lie outside their table");
    }

    static void Need(byte[] d, long at, long length, string what)
    {
        if (at < 0 || at + length > d.Length) throw new Bad($"{what} lies outside the file");
    }

    static string Tag(byte[] d, long at) => System.Text.Encoding.ASCII.GetString(d, (int)at, 4);

    /// <summary>
    /// A damaged tag can hold control characters; they become question marks so that the message
    /// stays readable.
    /// </summary>
    static string Clean(string tag) => new(tag.Select(c => c is >= ' ' and < '\x7f' ? c : '?').ToArray());

    /// <summary>
    /// The checked cast turns a position beyond the int range into an OverflowException instead of
    /// a wrapped index, and Problem reports it. The other two readers do the same.
    /// </summary>
    static int U16(byte[] d, long at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(checked((int)at), 2));
    static int S16(byte[] d, long at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(checked((int)at), 2));
    static long U32(byte[] d, long at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(checked((int)at), 4));
}

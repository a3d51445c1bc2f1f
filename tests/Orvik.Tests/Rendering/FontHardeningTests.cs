/*
 * Checks that damaged TrueType fonts are refused before they are read, and that font discovery
 * survives a listing program that hangs, floods or fails. TinyFont builds a sound font in memory
 * and reports where its tables start; Damage uses those offsets to spoil one field at a time, and
 * FontCheck.Problem must name the fault. FontFile.Load is then tried on sound, broken and randomly
 * altered files. The lister tests write small shell scripts, hand them to FontFinder.Discover with
 * a time limit, and look at the source it reports and the engine's log.
 */
using System.Buffers.Binary;
using System.Text;
using Orvik.Desktop.Text;

namespace Orvik.Tests.Rendering;

/// <summary>A small TrueType font built in memory: glyphs for 'A' and 'B' (and the missing-glyph box), one composite.</summary>
static class TinyFont
{
    /// <summary>
    /// The cast keeps the low 16 bits, so 0xFFFF is written as FF FF and negative values as two's
    /// complement; signed and unsigned fields can share this one helper.
    /// </summary>
    static byte[] Be16(params int[] v) { var b = new byte[v.Length * 2]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(2 * i), (short)v[i]); return b; }
    static byte[] Be32(params uint[] v) { var b = new byte[v.Length * 4]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4 * i), v[i]); return b; }
    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>The font's bytes; <c>Offsets</c> gives where each table starts, for targeted damage.</summary>
    public static byte[] Build(out Dictionary<string, int> offsets)
    {
        // Glyph 0 and 1: a triangle each (3 points, on-curve, byte coordinates); glyph 2: a composite of glyph 1.
        byte[] Triangle() => Cat(Be16(1, 0, 0, 100, 100), Be16(2), Be16(0), new byte[] { 0x37, 0x37, 0x37 }, new byte[] { 0, 50, 50 }, new byte[] { 0, 100, 0 });
        var g0 = Triangle();
        var g1 = Triangle();
        // A contour count of -1 marks a composite. The component's glyph index is the word at byte
        // 12, which Damage rewrites to make the glyph refer to itself.
        var g2 = Cat(Be16(-1, 0, 0, 100, 100), Be16(0x0000 /* byte args */, 1), new byte[] { 0, 0 });
        // Short loca entries hold half the byte offset, so each glyph must begin at an even one: a
        // triangle's 23 bytes become 24.
        byte[] Pad(byte[] g) => g.Length % 2 == 0 ? g : Cat(g, new byte[1]);
        var glyf = Cat(Pad(g0), Pad(g1), Pad(g2));
        int o1 = Pad(g0).Length, o2 = o1 + Pad(g1).Length, o3 = o2 + Pad(g2).Length;
        // Three glyphs need four entries, since a glyph's length is the next entry minus its own.
        // The byte offsets 0, 24, 48 and 64 are stored as 0, 12, 24 and 32.
        var loca = Be16(0, o1 / 2, o2 / 2, o3 / 2);
        var head = Cat(Be32(0x00010000, 0x00010000, 0, 0x5F0F3CF5), Be16(0, 1000), new byte[16], Be16(0, 0, 100, 100, 0, 8, 2, 0 /* short loca */, 0));
        var hhea = Cat(Be32(0x00010000), Be16(800, -200, 0, 1000, 0, 0, 100, 1, 0, 0, 0, 0, 0, 0, 0), Be16(3));
        var maxp = Cat(Be32(0x00005000), Be16(3));
        var hmtx = Be16(500, 0, 600, 0, 600, 0);
        // cmap format 4: 'A' -> 1, 'B' -> 2, and the closing segment.
        var sub = Cat(Be16(4, 32, 0, 4, 4, 1, 0), Be16(0x42, 0xFFFF), Be16(0), Be16(0x41, 0xFFFF), Be16(1 - 0x41, 1), Be16(0, 0));
        // The encoding record points to the subtable at byte 12, right after this 12-byte header;
        // Damage adds the same 12 to reach the subtable's fields.
        var cmap = Cat(Be16(0, 1), Be16(3, 1), Be32(12), sub);
        // Tags stand in ascending order, as the format asks of its directory. Damage also counts
        // on glyf being the second record, so a table added before it would move that target.
        var tables = new (string tag, byte[] data)[] { ("cmap", cmap), ("glyf", glyf), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp) };
        // Offsets count from the start of the file, so the first table follows the 12-byte header
        // and seven 16-byte records, at 124.
        int at = 12 + 16 * tables.Length;
        // The search fields follow from the table count: the largest power of two within 7 is 4,
        // giving 4 * 16 = 64, its logarithm 2, and the remainder 112 - 64 = 48.
        var dir = new List<byte>(Cat(Be32(0x00010000), Be16(tables.Length, 64, 2, tables.Length * 16 - 64)));
        var body = new List<byte>();
        offsets = new Dictionary<string, int>();
        foreach (var (tag, data) in tables)
        {
            offsets[tag] = at;
            dir.AddRange(Encoding.ASCII.GetBytes(tag));
            // The checksum is written as 0 and the length leaves out the padding: head is recorded
            // as 54 bytes although the next table starts 56 after it.
            dir.AddRange(Be32(0, (uint)at, (uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
            at = 12 + 16 * tables.Length + body.Count;
        }
        return dir.Concat(body).ToArray();
    }
}

public class FontCheckTests
{
    static void Put16(byte[] d, int at, int v) => BinaryPrimitives.WriteInt16BigEndian(d.AsSpan(at), (short)v);
    static void Put32(byte[] d, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(at), v);

    [Fact]
    public void The_sound_font_passes_and_is_read()
    {
        var d = TinyFont.Build(out _);
        Assert.Null(FontCheck.Problem(d));
        var path = Path.Combine(Directory.CreateTempSubdirectory("orvik-font-").FullName, "Tiny.ttf");
        File.WriteAllBytes(path, d);
        var f = FontFile.Load(path);
        Assert.NotNull(f);
        Assert.True(f!.Covers('A') && f.Covers('B') && !f.Covers('C'));
        Assert.NotNull(f.ReadFaceBytes());
    }

    // Each damage: where in the font, and the words the problem names.
    public static TheoryData<string, string> Damages => new()
    {
        { "flip head.indexToLocFormat", "glyph location format" },
        { "loca past glyf", "lies outside the glyph table" },
        { "loca backwards", "negative length" },
        { "table past the file", "lies outside the file" },
        { "head magic", "magic number" },
        { "numTables huge", "tables in the directory" },
        { "composite of itself", "built of itself" },
        { "simple glyph points past its end", "cut short" },
        { "cmap glyph past numGlyphs", "names glyph" },
        { "cmap search range", "search fields" },
        { "hhea metrics past numGlyphs", "horizontal metrics" },
        { "cut in half", "outside" },
    };

    /// <summary>
    /// Most cases edit the array in place, but the cut returns a new, shorter one, so callers must
    /// use the result. A name without a case leaves the font sound, and the theory then fails
    /// because no problem is found.
    /// </summary>
    static byte[] Damage(string what, byte[] d, Dictionary<string, int> at)
    {
        switch (what)
        {
            // This is the low byte of the format word: 0 becomes 2, which is neither short (0) nor
            // long (1).
            case "flip head.indexToLocFormat": d[at["head"] + 51] ^= 0x02; break;
            // Entry 2 now stands for byte 0x7000 * 2 = 57344, while glyf holds only 64 bytes.
            case "loca past glyf": Put16(d, at["loca"] + 4, 0x7000); break;
            // The entries end up as 0, 9, 2, 32, so glyph 1 would run from byte 18 back to byte 4.
            case "loca backwards": Put16(d, at["loca"] + 2, 0); Put16(d, at["loca"] + 4, 2); Put16(d, at["loca"] + 2, 9); break;
            // Skips the header and the first record, then 8 bytes of tag and checksum, to reach
            // the offset field of glyf.
            case "table past the file": Put32(d, 12 + 16 * 1 + 8, 0x00FFFFF0); break;
            case "head magic": d[at["head"] + 12] ^= 0x01; break;
            case "numTables huge": Put16(d, 4, 4000); break;
            case "composite of itself": Put16(d, at["glyf"] + 48 + 12, 2); break;
            // Glyph 0's last point index becomes 200, which calls for 201 points where the data
            // holds three.
            case "simple glyph points past its end": Put16(d, at["glyf"] + 10, 200); break;
            // Changes the first segment's delta so that 'A' maps to glyph 20 and 'B' to 21, in a
            // font of three glyphs.
            case "cmap glyph past numGlyphs": Put16(d, at["cmap"] + 12 + 24, 20 - 0x41); break;
            case "cmap search range": Put16(d, at["cmap"] + 12 + 8, 0x4000); break;
            case "hhea metrics past numGlyphs": Put16(d, at["hhea"] + 34, 9); break;
            // Half of 352 bytes is 176: the directory survives whole, but glyf, from 168 to 232,
            // now runs over the end.
            case "cut in half": return d[..(d.Length / 2)];
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_refused_with_what_is_wrong(string damage, string problem)
    {
        // Arguments are evaluated left to right, so Build has filled the offsets before they are
        // passed on as the last argument.
        var d = Damage(damage, TinyFont.Build(out var at), at);
        var found = FontCheck.Problem(d);
        Assert.NotNull(found);
        Assert.Contains(problem, found);
    }

    [Fact]
    public void A_corrupt_font_file_is_skipped_with_its_name_in_the_log()
    {
        // The log is read through Engine.Current below, so a host is set up before the load.
        _ = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("orvik-font-").FullName;
        var d = Damage("loca past glyf", TinyFont.Build(out var at), at);
        var path = Path.Combine(dir, "Broken-Regular.ttf");
        File.WriteAllBytes(path, d);
        Assert.Null(FontFile.Load(path));
        Assert.Contains(Engine.Current!.TakeLog(), l => l.Contains(path) && l.Contains("damaged") && l.Contains("skipped"));
    }

    [Fact]
    public void Random_damage_never_gets_past_the_check_into_an_unsafe_read()
    {
        // Every single-bit flip and a few thousand random byte changes: the check answers every time, and
        // whatever it lets through our own reader reads without throwing.
        var clean = TinyFont.Build(out _);
        var random = new RandomSource(17);
        var dir = Directory.CreateTempSubdirectory("orvik-font-").FullName;
        for (int i = 0; i < clean.Length * 8 + 3000; i++)
        {
            var d = (byte[])clean.Clone();
            // The first 352 * 8 = 2816 rounds flip one bit each, in order; the 3000 after them
            // overwrite four randomly picked bytes.
            if (i < clean.Length * 8) d[i / 8] ^= (byte)(1 << (i % 8));
            else for (int k = 0; k < 4; k++) d[random.Range(0, d.Length)] = (byte)random.Range(0, 256);
            if (FontCheck.Problem(d) is not null) continue;
            var path = Path.Combine(dir, "m.ttf");
            File.WriteAllBytes(path, d);
            var f = FontFile.Load(path);
            // Load may still turn down a font the check let through, so null is accepted here; an
            // exception from either call fails the test.
            if (f is not null) Assert.NotNull(f.ReadFaceBytes());
        }
    }
}

public class FontListerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test has its own folder, which Dispose
    /// removes with the script in it.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("orvik-lister-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A stand-in for fontconfig's lister: a shell script in the test's folder.</summary>
    string Lister(string body)
    {
        var path = Path.Combine(dir, "fc-list-standin");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script must be executable to be started as a program. This call is not supported on
        // Windows, which is why the tests that use it return early there.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void A_lister_that_never_exits_is_killed_at_the_time_out_and_the_folders_are_scanned()
    {
        if (OperatingSystem.IsWindows()) return;
        _ = new HeadlessHost();
        var lister = Lister("sleep 60");
        var started = DateTime.UtcNow;
        var f = FontFinder.Discover(lister, TimeSpan.FromMilliseconds(300));
        // Ten seconds leaves a slow machine ample room over the 300 ms limit, yet stays far below
        // the script's 60, so waiting for the script to end would fail.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "the time-out held");
        Assert.Equal("folder scan", f.Source);
        Assert.Contains(Engine.Current!.TakeLog(), l => l.Contains("did not finish within"));
    }

    [Fact]
    public void A_lister_that_floods_standard_error_is_read_to_its_end()
    {
        if (OperatingSystem.IsWindows()) return;
        // A megabyte on standard error (far past a pipe's 64 KB) before the listing and the exit.
        var lister = Lister("head -c 1048576 /dev/zero | tr '\\0' e >&2\n" +
                            "printf '/fonts/Tiny.ttf\\t0\\tTiny Sans\\tRegular\\n'");
        // If standard error were left unread, the script would block on the full pipe and never
        // print its listing, and the source would not be fontconfig.
        var f = FontFinder.Discover(lister, TimeSpan.FromSeconds(20));
        Assert.Equal("fontconfig", f.Source);
        var face = Assert.Single(f.Faces);
        // No font is created at this path, so the face can only have come from the tab-separated
        // line the script printed.
        Assert.Equal(("/fonts/Tiny.ttf", "Tiny Sans"), (face.Path, face.Families[0]));
    }

    [Fact]
    public void A_lister_that_fails_or_is_missing_falls_back_to_the_folder_scan()
    {
        if (OperatingSystem.IsWindows()) return;
        _ = new HeadlessHost();
        // The script starts and ends by itself, so this is the failing exit code at work and not
        // the time limit; the log must carry both the code and the script's error text.
        Assert.Equal("folder scan", FontFinder.Discover(Lister("echo broken >&2; exit 3"), TimeSpan.FromSeconds(20)).Source);
        Assert.Contains(Engine.Current!.TakeLog(), l => l.Contains("exit code 3") && l.Contains("broken"));
        Assert.Equal("folder scan", FontFinder.Discover(Path.Combine(dir, "no-such-lister"), TimeSpan.FromSeconds(5)).Source);
    }
}

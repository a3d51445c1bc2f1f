/*
 * Builds small font files in memory, lays them out in temporary folders the way Windows and macOS
 * do, and checks which faces the font finder picks for a language. NamedFonts makes the bytes:
 * Face adds a naming table to the tiny font, and Collection packs several faces into one file.
 * Layout writes such files under a temporary root and returns the folders that Discover then
 * scans, so its files must exist before Discover is called. Further tests cover a system without
 * fonts, the bundled font, and damaged files, which must yield no names.
 */
using System.Buffers.Binary;
using System.Text;
using Orvik.Desktop.Text;
using Orvik.Game;
using static Orvik.Desktop.Text.FontFinder;

namespace Orvik.Tests.Rendering;

/// <summary>Fonts as Windows and macOS ship them: faces named inside their files, collections of several faces.</summary>
static class NamedFonts
{
    /// <summary>
    /// Packs the values as consecutive big-endian 16-bit numbers, the byte order of font files.
    /// Each value has to fit in 16 bits: Be16(3, 1) gives the bytes 00 03 00 01.
    /// </summary>
    static byte[] Be16(params int[] v) { var b = new byte[v.Length * 2]; for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2 * i), (ushort)v[i]); return b; }

    /// <summary>A naming table: (name ID, Windows language, text) records.</summary>
    public static byte[] NameTable(params (int id, int language, string text)[] names)
    {
        // Records and texts grow side by side, because the records come first in the table and
        // point into the text block that follows them.
        var records = new List<byte>();
        var strings = new List<byte>();
        // Sorted by language and then by name ID, so the order of the arguments does not matter:
        // English (0x409) records come before Japanese (0x411) ones.
        foreach (var (id, language, text) in names.OrderBy(n => n.language).ThenBy(n => n.id))
        {
            var bytes = Encoding.BigEndianUnicode.GetBytes(text);
            // Platform 3 with encoding 1 is Windows Unicode text, hence the UTF-16 big-endian
            // bytes above. The length counts bytes, not characters, and strings.Count is taken
            // before the text is appended, so it is the offset where this text starts. For
            // Face("Arial"), "Arial" has length 10 at offset 0 and "Regular" length 14 at offset
            // 10.
            records.AddRange(Be16(3, 1, language, id, bytes.Length, strings.Count));
            strings.AddRange(bytes);
        }
        // The header is 6 bytes and each record 12, so the third number is where the text block
        // starts: 30 for two records.
        return Be16(0, names.Length, 6 + 12 * names.Length).Concat(records).Concat(strings).ToArray();
    }

    /// <summary>The tiny font with a naming table of its own: English family and style, and any further names.</summary>
    public static byte[] Face(string family, string style = "Regular", params (int id, int language, string text)[] more)
        => WithTable(TinyFont.Build(out _), "name", NameTable(new[] { (1, 0x409, family), (2, 0x409, style) }.Concat(more).ToArray()));

    /// <summary>The font laid out again with one more table.</summary>
    public static byte[] WithTable(byte[] font, string tag, byte[] data)
    {
        // Table records are kept in byte order of their tags, hence the ordinal comparison. The
        // table is added, not replaced, so the font must not have one with this tag already.
        var tables = Tables(font, 0).Append((tag, data)).OrderBy(t => t.tag, StringComparer.Ordinal).ToList();
        return Lay(new[] { tables }, collection: false);
    }

    /// <summary>A collection (.ttc) of the given faces.</summary>
    public static byte[] Collection(params byte[][] faces) => Lay(faces.Select(f => Tables(f, 0)).ToArray(), collection: true);

    /// <summary>
    /// Splits a font into its tables. The face argument is the byte offset of the font's table
    /// directory, not the number of a face; both callers pass 0 because they hold single fonts.
    /// Table data is copied out, so the result does not depend on the input array afterwards.
    /// </summary>
    static List<(string tag, byte[] data)> Tables(byte[] d, int face)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(face + 4));
        var list = new List<(string, byte[])>();
        for (int i = 0; i < n; i++)
        {
            // The directory is a 12-byte header with the table count at byte 4, then 16 bytes per
            // table: the tag at 0, the offset at 8 and the length at 12. Offsets count from the
            // start of the file, not from the directory.
            int r = face + 12 + 16 * i;
            int at = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8)), len = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 12));
            list.Add((Encoding.ASCII.GetString(d, r, 4), d.AsSpan(at, len).ToArray()));
        }
        return list;
    }

    /// <summary>
    /// Writes one font, or a collection, in two passes. The first works out where each directory
    /// goes and where the table data begins; the second fills in directories and data. Tables are
    /// not shared between faces, so each face carries its own copies.
    /// </summary>
    static byte[] Lay(IReadOnlyList<List<(string tag, byte[] data)>> faces, bool collection)
    {
        // A collection starts with 12 bytes and a 4-byte directory offset per face, so with two
        // faces the first directory is at 20. A single font has no such header and its directory
        // is at 0.
        int header = collection ? 12 + 4 * faces.Count : 0;
        var dirs = new List<int>();
        int at = header;
        // When this loop ends, at is past the last directory, which is where the table data
        // starts. The writing loop below carries on from that value.
        foreach (var f in faces) { dirs.Add(at); at += 12 + 16 * f.Count; }
        // Each table is padded to a multiple of four bytes: (30 + 3) & ~3 is 32, and 32 stays 32.
        // The sum has to use the same rounding as the step at the end of the loop, or the data
        // would not fit the array.
        var outp = new byte[at + faces.Sum(f => f.Sum(t => (t.data.Length + 3) & ~3))];
        if (collection)
        {
            Encoding.ASCII.GetBytes("ttcf").CopyTo(outp, 0);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(4), 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(8), (uint)faces.Count);
            for (int i = 0; i < faces.Count; i++) BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(12 + 4 * i), (uint)dirs[i]);
        }
        for (int i = 0; i < faces.Count; i++)
        {
            int d = dirs[i];
            BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(d), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(outp.AsSpan(d + 4), (ushort)faces[i].Count);
            for (int k = 0; k < faces[i].Count; k++)
            {
                var (tag, data) = faces[i][k];
                int r = d + 12 + 16 * k;
                Encoding.ASCII.GetBytes(tag).CopyTo(outp, r);
                BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(r + 8), (uint)at);
                // The directory records the true length, without the padding.
                BinaryPrimitives.WriteUInt32BigEndian(outp.AsSpan(r + 12), (uint)data.Length);
                data.CopyTo(outp, at);
                at += (data.Length + 3) & ~3;
            }
        }
        return outp;
    }
}

public class FontSystemsTests
{
    static void Put(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// A fake system's font folders under <paramref name="root"/>, laid out and named as that system does,
    /// and the folders the finder is to scan there.
    /// </summary>
    static List<string> Layout(FontSystem os, string root)
    {
        // The home folder lies inside the fake root too, so per-user fonts are written there and
        // not in the real user's folders.
        var home = Path.Combine(root, "Users", "player");
        // Only the variables set here are visible to FolderRoots, which looks names up through the
        // lambda at the end and gets null for others. The machine's own environment therefore does
        // not leak into the test.
        var env = new Dictionary<string, string>();
        switch (os)
        {
            case FontSystem.Windows:
                env["WINDIR"] = Path.Combine(root, "Windows");
                env["LOCALAPPDATA"] = Path.Combine(home, "AppData", "Local");
                var fonts = Path.Combine("Windows", "Fonts");
                Put(root, Path.Combine(fonts, "arial.ttf"), NamedFonts.Face("Arial"));
                // The bold face shares its family name with the regular one below, so English
                // finds segoeui.ttf only if the style is taken into account.
                Put(root, Path.Combine(fonts, "segoeuib.ttf"), NamedFonts.Face("Segoe UI", "Bold"));
                Put(root, Path.Combine(fonts, "segoeui.ttf"), NamedFonts.Face("Segoe UI"));
                Put(root, Path.Combine(fonts, "YuGothR.ttc"), NamedFonts.Collection(NamedFonts.Face("Yu Gothic", "Regular", (1, 0x411, "游ゴシック")), NamedFonts.Face("Yu Gothic UI")));
                // The wanted family is the second face here, so the test for Simplified Chinese
                // expects index 1 and fails if the first face of the file is taken.
                Put(root, Path.Combine(fonts, "msyh.ttc"), NamedFonts.Collection(NamedFonts.Face("Microsoft YaHei UI"), NamedFonts.Face("Microsoft YaHei")));
                // A plain single font under a .ttc name: the contents have to decide how it is
                // read, not the extension.
                Put(root, Path.Combine(fonts, "msjh.ttc"), NamedFonts.Face("Microsoft JhengHei"));
                Put(root, Path.Combine(fonts, "LeelawUI.ttf"), NamedFonts.Face("Leelawadee UI"));
                // A font installed for one user only.
                Put(home, Path.Combine("AppData", "Local", "Microsoft", "Windows", "Fonts", "malgun.ttf"), NamedFonts.Face("Malgun Gothic"));
                break;
            case FontSystem.MacOS:
                var system = Path.Combine("System", "Library", "Fonts");
                // Bold comes first, so the regular face that English should get is at index 1.
                Put(root, Path.Combine(system, "Helvetica.ttc"), NamedFonts.Collection(NamedFonts.Face("Helvetica", "Bold"), NamedFonts.Face("Helvetica")));
                // The typographic family with its weight as the style, the legacy family with the weight in it.
                Put(root, Path.Combine(system, "ヒラギノ角ゴシック W3.ttc"), NamedFonts.Collection(
                    NamedFonts.Face("Hiragino Sans W3", "Regular", (16, 0x409, "Hiragino Sans"), (17, 0x409, "W3"), (16, 0x411, "ヒラギノ角ゴシック"))));
                Put(root, Path.Combine(system, "AppleSDGothicNeo.ttc"), NamedFonts.Collection(NamedFonts.Face("Apple SD Gothic Neo")));
                Put(root, Path.Combine(system, "Supplemental", "Thonburi.ttc"), NamedFonts.Collection(NamedFonts.Face("Thonburi")));
                Put(root, Path.Combine("Library", "Fonts", "Arial Unicode.ttf"), NamedFonts.Face("Arial Unicode MS"));
                // Installed for the user only, with the Traditional Chinese face first; Simplified
                // Chinese must reach index 1.
                Put(home, Path.Combine("Library", "Fonts", "PingFang.ttc"), NamedFonts.Collection(NamedFonts.Face("PingFang TC"), NamedFonts.Face("PingFang SC")));
                break;
        }
        return FolderRoots(os, name => env.GetValueOrDefault(name), home, root);
    }

    // Each system, a language, and the face its chain should start with: the file (and its face in a collection).
    public static TheoryData<string, SystemLanguage, string, int> FirstFaces => new()
    {
        { "Windows", SystemLanguage.English, "segoeui.ttf", 0 },
        { "Windows", SystemLanguage.Russian, "segoeui.ttf", 0 },
        { "Windows", SystemLanguage.Japanese, "YuGothR.ttc", 0 },
        { "Windows", SystemLanguage.ChineseSimplified, "msyh.ttc", 1 },
        { "Windows", SystemLanguage.ChineseTraditional, "msjh.ttc", 0 },
        { "Windows", SystemLanguage.Korean, "malgun.ttf", 0 },
        { "Windows", SystemLanguage.Thai, "LeelawUI.ttf", 0 },
        { "MacOS", SystemLanguage.English, "Helvetica.ttc", 1 },
        { "MacOS", SystemLanguage.Japanese, "ヒラギノ角ゴシック W3.ttc", 0 },
        { "MacOS", SystemLanguage.ChineseSimplified, "PingFang.ttc", 1 },
        { "MacOS", SystemLanguage.Korean, "AppleSDGothicNeo.ttc", 0 },
        { "MacOS", SystemLanguage.Thai, "Thonburi.ttc", 0 },
    };

    [Theory]
    [MemberData(nameof(FirstFaces))]
    public void Each_language_starts_with_a_face_the_system_carries(string system, SystemLanguage language, string file, int index)
    {
        // The theory data carries the system as text, which must match a FontSystem name exactly.
        var os = Enum.Parse<FontSystem>(system);
        var root = Directory.CreateTempSubdirectory("orvik-fonts-").FullName;
        var finder = Discover(os, "fc-list", ListerTimeout, Layout(os, root));
        Assert.Equal("folder scan", finder.Source);
        var chain = finder.Chain();
        var own = finder.ScriptFace(language)!;
        // Only the file name is compared, since the temporary root differs from run to run. The
        // index tells apart the faces of one collection.
        Assert.Equal((file, index), (Path.GetFileName(own.Path), own.Index));
        Assert.Contains(own, chain);
        // The game's own font stays in every chain, behind the system's Latin faces.
        Assert.Contains(BundledFont.Face, chain);
        // The bundled font is known to be in the chain by now, so IndexOf is not -1 here.
        Assert.True(chain.IndexOf(BundledFont.Face) > chain.FindIndex(f => f.Families.Contains(os == FontSystem.Windows ? "Segoe UI" : "Helvetica")));
    }

    [Fact]
    public void Faces_are_known_by_the_names_inside_their_files_in_every_language_they_give()
    {
        var root = Directory.CreateTempSubdirectory("orvik-fonts-").FullName;
        var finder = Discover(FontSystem.MacOS, "fc-list", ListerTimeout, Layout(FontSystem.MacOS, root));
        var hiragino = Assert.Single(finder.Faces, f => f.Path.EndsWith("W3.ttc"));
        // The typographic family (name ID 16) comes before the legacy one (ID 1), and within ID 16
        // English comes before Japanese.
        Assert.Equal(new[] { "Hiragino Sans", "ヒラギノ角ゴシック", "Hiragino Sans W3" }, hiragino.Families);
        // The face also has the style "Regular" under ID 2; the typographic style under ID 17
        // wins.
        Assert.Equal("W3", hiragino.Style);
        var windows = Discover(FontSystem.Windows, "fc-list", ListerTimeout, Layout(FontSystem.Windows, Directory.CreateTempSubdirectory("orvik-fonts-").FullName));
        // The Japanese name stands only in a 0x411 record of the collection's first face, so both
        // lookups must lead to that same face.
        Assert.Equal(windows.Find("游ゴシック"), windows.Find("Yu Gothic"));
        // Two files carry this family, and a lookup without a style has to give the regular one.
        Assert.Equal("Regular", windows.Find("Segoe UI")!.Style);
    }

    [Fact]
    public void With_no_font_on_the_system_and_no_font_lister_the_interface_keeps_its_latin_and_cyrillic_text()
    {
        // Constructed for its effect alone; the object itself is not used again.
        _ = new HeadlessHost();
        Resources.AddTextAssembly(typeof(OrvikGame).Assembly);
        var root = Directory.CreateTempSubdirectory("orvik-fonts-").FullName;
        // No variable is set, the root is a new empty folder and the home folder is not created,
        // so the scan has nothing to find.
        var empty = FolderRoots(FontSystem.Linux, _ => null, Path.Combine(root, "home"), root);
        // The lister is a path where no program exists, so the finder cannot get faces from it
        // either.
        var finder = Discover(FontSystem.Linux, Path.Combine(root, "no-fc-list"), TimeSpan.FromSeconds(5), empty);
        Assert.Empty(finder.Faces);
        Assert.Equal(new[] { BundledFont.Face }, finder.Chain());

        // Every language written in Latin or Cyrillic letters keeps itself; the others fall back to English.
        foreach (var language in new[] { SystemLanguage.English, SystemLanguage.French, SystemLanguage.German, SystemLanguage.Italian,
                     SystemLanguage.Dutch, SystemLanguage.Russian, SystemLanguage.Spanish, SystemLanguage.Portuguese,
                     SystemLanguage.Indonesian, SystemLanguage.Vietnamese, SystemLanguage.Turkish })
        {
            // An empty column would leave the coverage check below with less text to test.
            Assert.NotEqual("", LanguageFonts.TableColumn(language));
            // Choose returns the language really used, which may differ from the one asked for,
            // and hands out a drawer that the caller disposes.
            Assert.Equal(language, LanguageFonts.Choose(finder, language, out var drawer));
            Assert.Empty(drawer.Uncovered(LanguageFonts.Sample(language) + LanguageFonts.TableColumn(language) + "0123456789 .,:;!?%+-×/()[]'\""));
            drawer.Dispose();
        }
        // The bundled font is the only face in the chain, so Japanese has nothing to draw it and
        // English comes back.
        Assert.Equal(SystemLanguage.English, LanguageFonts.Choose(finder, SystemLanguage.Japanese, out var fallback));
        fallback.Dispose();
    }

    [Fact]
    public void The_shipped_font_is_a_sound_face_inside_the_game()
    {
        var bytes = BundledFont.Bytes();
        Assert.NotNull(bytes);
        // Problem returns null for a sound font and otherwise what is wrong with it.
        Assert.Null(FontCheck.Problem(bytes!));
        Assert.True(bytes!.Length < 200_000, $"the shipped font stays small ({bytes.Length} bytes)");
    }

    // Damaged font files in a folder: each is passed over without a name, never with an exception.
    public static TheoryData<string> Damages => new() { "empty", "garbage", "cut short", "name table past the end", "strings past the table", "collection of a million" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_gives_no_names(string damage)
    {
        var good = NamedFonts.Face("Segoe UI");
        // Each case breaks another step of reading. "cut short" keeps the 12-byte header, one
        // 16-byte table record and 12 bytes of the next. "name table past the end" puts the offset
        // so near the 32-bit limit that adding the table's 60 bytes passes the largest signed int.
        // The collection case changes the top byte of the face count, turning 1 into 0x7F000001.
        byte[] bytes = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
            "cut short" => good[..40],
            "name table past the end" => Damaged(good, "name", (d, r) => BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(r + 8), 0x7FFFFFF0)),
            "strings past the table" => Damaged(good, "name", (d, r) =>
            {
                // Here r is the table's directory record, so the table itself has to be found
                // through the offset stored in it.
                int at = (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(r + 8));
                // 6 bytes of table header, then 10 bytes into the record. The second record lies
                // 12 bytes further on; Face writes just these two, so no intact name is left.
                BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 6 + 10), 0xFFF0); // the first record's offset
                BinaryPrimitives.WriteUInt16BigEndian(d.AsSpan(at + 6 + 12 + 10), 0xFFF0);
            }),
            _ => NamedFonts.Collection(good).Select((b, i) => i == 8 ? (byte)0x7F : b).ToArray(),
        };
        var path = Path.Combine(Directory.CreateTempSubdirectory("orvik-fonts-").FullName, "bad.ttf");
        File.WriteAllBytes(path, bytes);
        Assert.Empty(FontNames.Read(path));
    }

    /// <summary>
    /// Runs the damage on a copy, so the given font stays intact. The callback receives the copy
    /// and the position of the table's 16-byte directory record, not of its data. It expects a
    /// single font, whose directory starts at 0; without a matching tag the copy comes back
    /// unchanged.
    /// </summary>
    static byte[] Damaged(byte[] font, string tag, Action<byte[], int> damage)
    {
        var d = (byte[])font.Clone();
        int n = BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(4));
        for (int i = 0; i < n; i++)
            if (Encoding.ASCII.GetString(d, 12 + 16 * i, 4) == tag) damage(d, 12 + 16 * i);
        return d;
    }
}

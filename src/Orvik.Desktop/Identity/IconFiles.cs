/*
 * Draws square icons at several sizes and packs them into PNG, ICO and ICNS bytes, and can turn
 * such a PNG back into pixels. WriteAll is the only method that touches the disk. Ico and Icns
 * call Png for each size in their tables; Png takes pixels from IconArt, and EncodePng compresses
 * them and frames them through Chunk, which adds a checksum from Crc32. DecodePng walks the same
 * layout backwards, so a change to the pixel format or row layout must be made in both.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Orvik.Desktop.Identity;

/// <summary>
/// The icon's files, made from <see cref="IconArt"/>: a PNG for Linux (and the window), an ICO for Windows
/// and an ICNS for macOS, the last two holding PNGs of each size their systems ask for. The files are kept in
/// the repository (packaging/icons); <c>Orvik --write-icons FOLDER</c> makes them again after the art changes,
/// and a test checks that the kept ones are what the art draws.
/// </summary>
static class IconFiles
{
    public const string PngName = "orvik.png", IcoName = "orvik.ico", IcnsName = "orvik.icns";
    public const int PngSize = 256;
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    /// <summary>
    /// Each type must be exactly four ASCII characters, since Icns copies it into a four-byte field
    /// just before the length.
    /// </summary>
    public static readonly (string type, int size)[] IcnsEntries = { ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024) };

    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, PngName), Png(PngSize));
        File.WriteAllBytes(Path.Combine(folder, IcoName), Ico());
        File.WriteAllBytes(Path.Combine(folder, IcnsName), Icns());
    }

    public static byte[] Png(int size) => EncodePng(size, IconArt.Paint(size));

    public static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToArray();
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        // The header is a reserved 0, type 1 for an icon, then the image count. BinaryWriter
        // writes little-endian, as ICO requires.
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        // Image data starts after the 6-byte header and one 16-byte entry per image: 6 + 16 * 7 =
        // 118 for seven sizes.
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int s = IcoSizes[i];
            // Width and height have one byte each, so 256 is stored as 0.
            w.Write((byte)(s >= 256 ? 0 : s)); w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        // The images must follow in directory order without padding, or the offsets written above
        // would miss them.
        foreach (var image in images) w.Write(image);
        return o.ToArray();
    }

    public static byte[] Icns()
    {
        var parts = IcnsEntries.Select(e => (e.type, data: Png(e.size))).ToArray();
        int total = 8 + parts.Sum(p => 8 + p.data.Length);
        var o = new byte[total];
        Encoding.ASCII.GetBytes("icns").CopyTo(o, 0);
        BinaryPrimitives.WriteInt32BigEndian(o.AsSpan(4), total);
        int at = 8;
        foreach (var (type, data) in parts)
        {
            Encoding.ASCII.GetBytes(type).CopyTo(o, at);
            // An entry's length counts its own 8-byte header as well as the PNG.
            BinaryPrimitives.WriteInt32BigEndian(o.AsSpan(at + 4), 8 + data.Length);
            data.CopyTo(o, at + 8);
            at += 8 + data.Length;
        }
        return o;
    }

    /// <summary>An 8-bit RGBA PNG, every row unfiltered.</summary>
    public static byte[] EncodePng(int size, byte[] rgba)
    {
        // Each row is one filter byte plus four bytes a pixel, so size 16 gives 16 * 65 = 1040
        // bytes. The filter bytes stay 0, meaning unfiltered.
        var raw = new byte[size * (size * 4 + 1)];
        for (int y = 0; y < size; y++) Array.Copy(rgba, y * size * 4, raw, y * (size * 4 + 1) + 1, size * 4);
        var z = new MemoryStream();
        // Disposing the compressor writes its last data, so this must finish before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; header[9] = 6;
        var o = new MemoryStream();
        o.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        Chunk(o, "IHDR", header);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    /// <summary>The pixels of a PNG this class wrote (8-bit RGBA, rows unfiltered), or null for any other.</summary>
    public static byte[]? DecodePng(byte[] png, out int size)
    {
        size = 0;
        int at = 8;
        var idat = new MemoryStream();
        while (at + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            string type = Encoding.ASCII.GetString(png, at + 4, 4);
            // The 12 bytes around the data are length, type and checksum, four each.
            if (len < 0 || at + 12 + len > png.Length) return null;
            if (type == "IHDR")
            {
                size = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8));
                if (png[at + 16] != 8 || png[at + 17] != 6 || size <= 0 || size > 4096) return null;
            }
            // Several IDAT chunks form one compressed stream, so they are joined before unpacking.
            if (type == "IDAT") idat.Write(png, at + 8, len);
            at += 12 + len;
        }
        if (size == 0) return null;
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var zs = new ZLibStream(idat, CompressionMode.Decompress)) zs.CopyTo(raw);
        var r = raw.ToArray();
        int stride = size * 4 + 1;
        if (r.Length != stride * size) return null;
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            if (r[y * stride] != 0) return null;
            Array.Copy(r, y * stride + 1, rgba, y * size * 4, size * 4);
        }
        return rgba;
    }

    static void Chunk(Stream o, string type, byte[] data)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, data.Length);
        o.Write(b);
        // The checksum covers the type and the data, but not the length.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        o.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(b, Crc32(typed));
        o.Write(b);
    }

    /// <summary>
    /// Holds the CRC-32 remainder of each byte value, so Crc32 handles a byte per step instead of a
    /// bit.
    /// </summary>
    static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

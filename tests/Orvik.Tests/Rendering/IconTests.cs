/*
 * Checks that the icon files kept in the repository still match what IconArt paints. Kept finds a
 * file on disk, each test takes the PNG images out of its container (.png, .ico or .icns), and
 * AssertDrawn decodes an image and compares it with a fresh painting of the same size. The
 * container headers are read by hand, so their offsets and lengths are tested along the way.
 */
using System.Buffers.Binary;
using System.Text;
using Orvik.Desktop.Identity;

namespace Orvik.Tests.Rendering;

/// <summary>The icon's kept files are what the game's code draws (run Orvik --write-icons packaging/icons after changing the art).</summary>
public class IconTests
{
    static string Kept(string name)
    {
        // Tests run from a build output folder, so the search climbs from there until a parent
        // holds packaging/icons. Parent is null above the drive's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "packaging", "icons", name);
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException($"packaging/icons/{name} not found above the test folder");
    }

    static void AssertDrawn(byte[] png, int size)
    {
        var pixels = IconFiles.DecodePng(png, out int decoded);
        Assert.NotNull(pixels);
        Assert.Equal(size, decoded);
        // Within a step or two of each channel: another processor's floating point may round a sample differently.
        var drawn = IconArt.Paint(size);
        // The largest difference over all channels is kept, so the failure message can tell a
        // rounding change from a changed drawing.
        int worst = 0;
        for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - pixels![i]));
        Assert.True(worst <= 2, $"the {size} px image is the art's (regenerate the icons): a channel is {worst} steps off");
    }

    [Fact]
    public void The_png_is_the_art_at_256_pixels()
        => AssertDrawn(File.ReadAllBytes(Kept(IconFiles.PngName)), IconFiles.PngSize);

    [Fact]
    public void The_ico_holds_the_art_at_each_windows_size()
    {
        var ico = File.ReadAllBytes(Kept(IconFiles.IcoName));
        // The 6-byte header: a zero, type 1 for icons, and the number of images, all
        // little-endian.
        Assert.Equal((0, 1, IconFiles.IcoSizes.Length), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), (int)BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        for (int i = 0; i < IconFiles.IcoSizes.Length; i++)
        {
            // Directory entries of 16 bytes follow the header, so the second one starts at 22.
            var e = ico.AsSpan(6 + 16 * i);
            // The width is one byte, which cannot hold 256; the format writes 0 for it.
            int size = e[0] == 0 ? 256 : e[0];
            Assert.Equal(IconFiles.IcoSizes[i], size);
            // The offset counts from the start of the file, not from the entry.
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            AssertDrawn(ico.AsSpan(offset, length).ToArray(), size);
        }
    }

    [Fact]
    public void The_icns_holds_a_png_for_each_macos_size()
    {
        var icns = File.ReadAllBytes(Kept(IconFiles.IcnsName));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // The length in the header covers the whole file, its own 8 bytes included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int at = 8;
        foreach (var (type, size) in IconFiles.IcnsEntries)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, at, 4));
            // A block's length includes its 8-byte header of type and length, so the image is
            // length - 8 bytes and the next block starts length bytes on.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = icns.AsSpan(at + 8, length - 8).ToArray();
            // The large ones are only checked to be whole images of their size: drawing them takes seconds.
            if (size <= 256) AssertDrawn(png, size);
            else
            {
                Assert.NotNull(IconFiles.DecodePng(png, out int decoded));
                Assert.Equal(size, decoded);
            }
            at += length;
        }
        // Ending exactly at the end of the file shows that no block follows the expected ones.
        Assert.Equal(icns.Length, at);
    }
}

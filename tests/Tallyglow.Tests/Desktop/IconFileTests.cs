/*
 * Checks the containers IconFile.For builds, where the file name's extension, in either letter
 * case, picks the format. Each test walks the container by its own lengths and offsets. The
 * pictures found go to PngSize, so the size a PNG states about itself is compared with what the
 * container promises.
 */
using System.Buffers.Binary;
using System.Text;
using Tallyglow.Desktop;

namespace Tallyglow.Tests.Desktop;

/// <summary>The icon in the containers Windows and macOS read: each holds whole PNG pictures of the sizes it says.</summary>
public class IconFileTests
{
    static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual((byte[])[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]), "not a PNG");
        Assert.True(png[^4..].SequenceEqual((byte[])[0xAE, 0x42, 0x60, 0x82]), "the PNG is cut short");
        // The 8-byte signature, then the first chunk's 4-byte length and 4-byte type, put the
        // width at 16 and the height at 20.
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void The_windows_icon_holds_one_256_pixel_png()
    {
        byte[] ico = IconFile.For("tallyglow.ico");
        Assert.Equal((0, 1, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4))));
        // The directory entry starts at 6, after the header; its length is 8 bytes in and its
        // offset 12, hence 14 and 18.
        int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(ico.AsSpan(14));
        int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(ico.AsSpan(18));
        Assert.Equal(ico.Length, offset + length);
        Assert.Equal((256, 256), PngSize(ico.AsSpan(offset, length)));
    }

    [Fact]
    public void The_mac_icon_holds_a_png_for_each_size_it_names()
    {
        byte[] icns = IconFile.For("Tallyglow.ICNS");
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var found = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            // The length counts the entry's own 8-byte header, so the picture takes length - 8
            // bytes.
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            var (w, h) = PngSize(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(w, h);
            found.Add((Encoding.ASCII.GetString(icns, at, 4), w));
            at += length;
        }
        Assert.Equal([("ic08", 256), ("ic09", 512), ("ic10", 1024)], found);
    }
}

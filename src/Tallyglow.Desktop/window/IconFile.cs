using System.Buffers.Binary;
using Tallyglow.Content;

namespace Tallyglow.Desktop;

/// <summary>
/// The game's icon in the file a system wants: a PNG for Linux, an .ico for the Windows program, an
/// .icns for the macOS bundle. All three hold PNG pictures drawn by the game's own icon code.
/// </summary>
static class IconFile
{
    /// <summary>The icon's bytes for a file of this name, chosen by its extension (a PNG unless .ico or .icns).</summary>
    public static byte[] For(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".ico" => Ico(Png(256)),
        ".icns" => Icns([("ic08", Png(256)), ("ic09", Png(512)), ("ic10", Png(1024))]),
        _ => Png(AppIcon.Size),
    };

    static byte[] Png(int size)
    {
        var icon = GameIcon.Draw(size);
        return PngFile.Encode(icon.Width, icon.Height, icon.Pixels);
    }

    /// <summary>An icon file with one 256x256 PNG picture (Windows reads PNG pictures inside .ico since Vista).</summary>
    static byte[] Ico(byte[] png)
    {
        var file = new byte[6 + 16 + png.Length];
        var s = file.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], 1);          // an icon
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], 1);          // one picture
        // width and height 0 mean 256; no palette; one plane; 32 bits a pixel
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[12..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(s[14..], (uint)png.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(s[18..], 22);
        png.CopyTo(s[22..]);
        return file;
    }

    /// <summary>An Apple icon file: the 'icns' header, then each picture under its type (ic08 256,
    /// ic09 512, ic10 1024 pixels: PNG data), all lengths big-endian and counting their own header.</summary>
    static byte[] Icns((string Type, byte[] Png)[] pictures)
    {
        int length = 8 + pictures.Sum(p => 8 + p.Png.Length);
        var file = new byte[length];
        var s = file.AsSpan();
        "icns"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32BigEndian(s[4..], (uint)length);
        int at = 8;
        foreach (var (type, png) in pictures)
        {
            for (int i = 0; i < 4; i++) s[at + i] = (byte)type[i];
            BinaryPrimitives.WriteUInt32BigEndian(s[(at + 4)..], (uint)(8 + png.Length));
            png.CopyTo(s[(at + 8)..]);
            at += 8 + png.Length;
        }
        return file;
    }
}

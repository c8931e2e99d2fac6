/*
 * Feeds FontLocator.Problem the bundled font, damaged copies of it and data that is no font, and
 * compares the returned text, null meaning the font is accepted. The copies are made in memory by
 * overwriting single fields of the table directory, which Records and Record locate, so the file
 * on disk stays as it is.
 */
using System.Buffers.Binary;
using System.Text;
using Tallyglow.Desktop;

namespace Tallyglow.Tests.Desktop;

/// <summary>The font file check that stands between a file and raylib's rasteriser, which reads a
/// table directory without any bounds and crashes on a bad one.</summary>
public class FontCheckTests
{
    public static string Bundled => Path.Combine(AppContext.BaseDirectory, "fonts", "OpenSans-Regular.ttf");

    /// <summary>
    /// Moves the offset field, 8 bytes into each directory record, to 1000 bytes beyond the end of
    /// the file; works on a clone, so the caller's array keeps its values.
    /// </summary>
    public static byte[] WithTablesPastTheEnd(byte[] font)
    {
        var bytes = (byte[])font.Clone();
        foreach (int record in Records(bytes))
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(record + 8), (uint)bytes.Length + 1000);
        return bytes;
    }

    /// <summary>
    /// The table count is a big-endian 16-bit number at byte 4; records of 16 bytes follow the
    /// 12-byte header, so they start at 12, 28, 44 and so on.
    /// </summary>
    static IEnumerable<int> Records(byte[] font)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++) yield return 12 + 16 * i;
    }

    /// <summary>
    /// Throws when no record has the tag, so a case cannot silently edit nothing.
    /// </summary>
    static int Record(byte[] font, string tag) =>
        Records(font).First(r => Encoding.ASCII.GetString(font, r, 4) == tag);

    static byte[] Edit(Action<byte[]> edit)
    {
        var bytes = File.ReadAllBytes(Bundled);
        edit(bytes);
        return bytes;
    }

    /// <summary>
    /// Within a record the tag is at +0, the offset at +8 and the length at +12. Changing a tag's
    /// fourth letter, 'cmap' to 'cmaq', makes a table missing without moving any data.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string?> Fonts => new()
    {
        { "the bundled font as it is", () => File.ReadAllBytes(Bundled), null },
        { "every table past the end", () => WithTablesPastTheEnd(File.ReadAllBytes(Bundled)), "has a table 'GDEF' outside the file" },
        {
            "one table running past the end",
            () => Edit(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "glyf") + 12), (uint)b.Length)),
            "has a table 'glyf' outside the file"
        },
        {
            "a table starting inside the directory",
            () => Edit(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "cmap") + 8), 4)),
            "has a table 'cmap' outside the file"
        },
        { "a directory longer than the file", () => Edit(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 0xFFFF)), "is cut short inside its table directory" },
        { "no tables", () => Edit(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), 0)), "has no tables" },
        { "no cmap", () => Edit(b => b[Record(b, "cmap") + 3] = (byte)'q'), "has no 'cmap' table" },
        { "no hmtx", () => Edit(b => b[Record(b, "hmtx") + 3] = (byte)'q'), "has no 'hmtx' table" },
        { "glyf without loca", () => Edit(b => b[Record(b, "loca") + 3] = (byte)'q'), "has no outlines (neither 'glyf' with 'loca' nor 'CFF ')" },
        { "a head too short to read", () => Edit(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(Record(b, "head") + 12), 10)), "has a table 'head' too short to read" },
        { "a collection", () => Edit(b => "ttcf"u8.CopyTo(b)), "is a font collection, which raylib cannot load" },
        { "not a font", () => Encoding.ASCII.GetBytes("<html>not a font at all</html>"), "is not a TrueType or OpenType font" },
        { "a few bytes", () => [0, 1, 0, 0, 0], "is too short to be a font" },
    };

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_font_file_is_checked_before_raylib_reads_it(string name, Func<byte[]> font, string? problem)
    {
        // The name only labels the case in the test report.
        _ = name;
        Assert.Equal(problem, FontLocator.Problem(font()));
    }
}

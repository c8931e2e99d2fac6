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
        // damage inside the tables, which the rasteriser would follow out of the file
        {
            "the loca format flipped",
            () => Edit(b => b[TableAt(b, "head") + 51] ^= 1),
            "has a 'loca' table too short for its glyphs"
        },
        {
            "a cmap encoding far outside",
            () => Edit(b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(TableAt(b, "cmap") + 8), 0x7ffffff0)),
            "has a 'cmap' encoding outside its table"
        },
        {
            "glyf filled with 0x7fff",
            () => Edit(b => { var t = Table(b, "glyf"); for (int i = 0; i + 1 < t.Length; i += 2) { t[i] = 0x7f; t[i + 1] = 0xff; } }),
            "has glyph 4 cut short in its contours"
        },
        {
            "random glyf and loca",
            () => Edit(b => { var random = new Random(17); random.NextBytes(Table(b, "glyf")); random.NextBytes(Table(b, "loca")); }),
            "has glyph 0 with bounds no glyph has"
        },
        {
            "a composite made of itself",
            () => Edit(b => MakeSelfComposite(b)),
            "has glyph 4 drawn through itself or too many components deep"
        },
    };

    static int TableAt(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 8));

    static Span<byte> Table(byte[] font, string tag) =>
        font.AsSpan(TableAt(font, tag), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Record(font, tag) + 12)));

    /// <summary>The first glyph with an outline becomes a composite whose one component is itself.</summary>
    static void MakeSelfComposite(byte[] font)
    {
        var head = Table(font, "head");
        bool longLoca = BinaryPrimitives.ReadInt16BigEndian(head[50..]) == 1;
        var loca = Table(font, "loca");
        var glyf = Table(font, "glyf");
        for (int g = 0; ; g++)
        {
            long from = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * g)..]) : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * g)..]);
            long to = longLoca ? BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * g + 4)..]) : 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * g + 2)..]);
            if (to - from < 16) continue;
            var glyph = glyf.Slice((int)from, 16);
            BinaryPrimitives.WriteInt16BigEndian(glyph, -1);
            BinaryPrimitives.WriteUInt16BigEndian(glyph[10..], 0x0001);        // word arguments, no more components
            BinaryPrimitives.WriteUInt16BigEndian(glyph[12..], (ushort)g);
            return;
        }
    }

    [Fact]
    public void Every_bundled_weight_passes_the_check()
    {
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(Bundled)!, "*.ttf"))
            Assert.True(FontLocator.Problem(File.ReadAllBytes(file)) == null, $"{Path.GetFileName(file)}: {FontLocator.Problem(File.ReadAllBytes(file))}");
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void A_font_file_is_checked_before_raylib_reads_it(string name, Func<byte[]> font, string? problem)
    {
        // The name only labels the case in the test report.
        _ = name;
        Assert.Equal(problem, FontLocator.Problem(font()));
    }
}

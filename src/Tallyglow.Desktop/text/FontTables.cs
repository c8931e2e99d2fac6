namespace Tallyglow.Desktop;

/// <summary>
/// The tables raylib's rasteriser reads, checked the way it reads them, before it is given the file:
/// it trusts every offset, count and index it finds, so a damaged font would read outside the file
/// (and crash in native code) or rasterise huge or endless glyphs. Checking is one pass over the
/// tables, a millisecond or so for a whole font; a child process that rasterised the font once would
/// be as safe but cost a start of its own, and a managed font library would be a second reader to trust.
/// </summary>
/// <remarks>Fonts with CFF outlines are not accepted: their charstrings are a program of their own,
/// which this check cannot follow.</remarks>
static class FontTables
{
    /// <summary>Where a table stands in the file; Length -1 when the font has none.</summary>
    public readonly record struct Table(int Offset, int Length)
    {
        public static Table None => new(0, -1);

        public bool Exists => Length >= 0;
    }

    /// <summary>How far a glyph may reach beyond its em square: real fonts stay well within it, and it
    /// bounds the bitmap a glyph can ask for at the largest size drawn.</summary>
    const int MostEms = 8;

    /// <summary>Components deep a composite glyph may go; fonts use two or three.</summary>
    const int DeepestComposite = 8;

    public static string? Problem(ReadOnlySpan<byte> data, Table head, Table maxp, Table hhea, Table hmtx, Table cmap, Table loca, Table glyf)
    {
        int unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) return $"has {unitsPerEm} units per em in 'head'";
        int locaFormat = S16(data, head.Offset + 50);
        if (locaFormat is not (0 or 1)) return $"has an unknown 'loca' format {locaFormat} in 'head'";

        if (!maxp.Exists || maxp.Length < 6) return "has no 'maxp' table to count its glyphs";
        int glyphs = U16(data, maxp.Offset + 4);
        if (glyphs == 0) return "has no glyphs";

        int longMetrics = U16(data, hhea.Offset + 34);
        if (longMetrics < 1 || longMetrics > glyphs) return $"has {longMetrics} horizontal metrics for {glyphs} glyphs";
        if (hmtx.Length < 4L * longMetrics + 2L * (glyphs - longMetrics)) return "has a 'hmtx' table too short for its glyphs";

        if (CmapProblem(data, cmap) is { } cmapProblem) return cmapProblem;
        if (!glyf.Exists) return "has CFF outlines, which cannot be checked";
        return GlyphProblem(data, loca, glyf, locaFormat, glyphs, unitsPerEm);
    }

    /// <summary>Each encoding's subtable, and each range of it a lookup reads, inside the table.</summary>
    static string? CmapProblem(ReadOnlySpan<byte> data, Table cmap)
    {
        var table = data.Slice(cmap.Offset, cmap.Length);
        int count = U16(table, 2);
        if (4L + 8L * count > table.Length) return "has a 'cmap' table cut short in its encodings";
        for (int i = 0; i < count; i++)
        {
            long offset = U32(table, 4 + 8 * i + 4);
            if (offset + 4 > table.Length) return "has a 'cmap' encoding outside its table";
            var sub = table[(int)offset..];
            bool fits = U16(sub, 0) switch
            {
                0 => sub.Length >= 6 + 256,
                4 => Format4Fits(sub),
                6 => sub.Length >= 10 && sub.Length >= 10L + 2L * U16(sub, 8),
                12 or 13 => sub.Length >= 16 && sub.Length >= 16L + 12L * U32(sub, 12),
                _ => true, // a format the rasteriser does not read
            };
            if (!fits) return $"has a 'cmap' encoding of format {U16(sub, 0)} that runs past its table";
        }
        return null;
    }

    static bool Format4Fits(ReadOnlySpan<byte> sub)
    {
        if (sub.Length < 14) return false;
        int segments = U16(sub, 6) / 2;
        long rangeOffsets = 16L + 6L * segments;
        if (rangeOffsets + 2L * segments > sub.Length) return false;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(sub, 14 + 2 * s), start = U16(sub, 16 + 2 * segments + 2 * s);
            int rangeOffset = U16(sub, (int)rangeOffsets + 2 * s);
            if (rangeOffset == 0 || end < start) continue;
            // the glyph ids of this segment, read through the offset from its own place
            long first = rangeOffsets + 2L * s + rangeOffset;
            if (first + 2L * (end - start) + 2 > sub.Length) return false;
        }
        return true;
    }

    /// <summary>Every glyph's place in 'loca', and every glyph's outline or components, as the
    /// rasteriser walks them.</summary>
    static string? GlyphProblem(ReadOnlySpan<byte> data, Table loca, Table glyf, int locaFormat, int glyphs, int unitsPerEm)
    {
        int entry = locaFormat == 0 ? 2 : 4;
        if (!loca.Exists || loca.Length < (long)(glyphs + 1) * entry) return "has a 'loca' table too short for its glyphs";
        var places = data.Slice(loca.Offset, loca.Length);
        var outlines = data.Slice(glyf.Offset, glyf.Length);

        var components = new List<(int Parent, int Child)>();
        long previous = Place(places, locaFormat, 0);
        for (int g = 0; g < glyphs; g++)
        {
            long from = Place(places, locaFormat, g), to = Place(places, locaFormat, g + 1);
            if (from < previous || to < from || to > outlines.Length) return $"has glyph {g} outside its 'glyf' table";
            previous = from;
            if (to == from) continue;
            if (OutlineProblem(outlines.Slice((int)from, (int)(to - from)), g, glyphs, unitsPerEm, components) is { } why)
                return $"has glyph {g} {why}";
        }
        return CompositeProblem(components, glyphs);
    }

    static long Place(ReadOnlySpan<byte> places, int locaFormat, int g) =>
        locaFormat == 0 ? 2L * U16(places, 2 * g) : U32(places, 4 * g);

    static string? OutlineProblem(ReadOnlySpan<byte> glyph, int g, int glyphs, int unitsPerEm, List<(int, int)> components)
    {
        if (glyph.Length < 10) return "cut short in its header";
        int contours = S16(glyph, 0);
        int xMin = S16(glyph, 2), yMin = S16(glyph, 4), xMax = S16(glyph, 6), yMax = S16(glyph, 8);
        if (xMin > xMax || yMin > yMax || xMax - xMin > MostEms * unitsPerEm || yMax - yMin > MostEms * unitsPerEm)
            return "with bounds no glyph has";
        if (contours == 0) return null;
        if (contours < 0) return ComponentsProblem(glyph, g, glyphs, components);

        int at = 10 + 2 * contours;
        if (at + 2 > glyph.Length) return "cut short in its contours";
        int points = 1 + U16(glyph, at - 2);
        at += 2 + U16(glyph, at);
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= glyph.Length) return "cut short in its points";
            int flags = glyph[at++];
            int times = 1;
            if ((flags & 8) != 0)
            {
                if (at >= glyph.Length) return "cut short in its points";
                times += glyph[at++];
            }
            times = Math.Min(times, points - p);
            xBytes += times * ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2);
            yBytes += times * ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
            p += times;
        }
        return at + xBytes + yBytes > glyph.Length ? "cut short in its points" : null;
    }

    static string? ComponentsProblem(ReadOnlySpan<byte> glyph, int g, int glyphs, List<(int, int)> components)
    {
        int at = 10;
        while (true)
        {
            if (at + 4 > glyph.Length) return "cut short in its components";
            int flags = U16(glyph, at), child = U16(glyph, at + 2);
            if (child >= glyphs) return $"made of glyph {child}, which the font does not have";
            components.Add((g, child));
            at += 4 + ((flags & 1) != 0 ? 4 : 2)
                + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
            if (at > glyph.Length) return "cut short in its components";
            if ((flags & 0x20) == 0) return null;
        }
    }

    /// <summary>A composite drawn through itself (or through a long chain) would never end.</summary>
    static string? CompositeProblem(List<(int Parent, int Child)> components, int glyphs)
    {
        if (components.Count == 0) return null;
        var children = components.ToLookup(c => c.Parent, c => c.Child);
        var depth = new int[glyphs]; // 0 not yet known, -1 being walked, else 1 + deepest component
        int Depth(int g, int level)
        {
            if (depth[g] == -1 || level > DeepestComposite) return int.MaxValue;
            if (depth[g] != 0) return depth[g];
            depth[g] = -1;
            int deepest = 0;
            foreach (int child in children[g])
            {
                int d = Depth(child, level + 1);
                if (d == int.MaxValue) return depth[g] = int.MaxValue;
                deepest = Math.Max(deepest, d);
            }
            return depth[g] = deepest + 1;
        }
        foreach (var (parent, _) in components)
            if (Depth(parent, 1) > DeepestComposite) return $"has glyph {parent} drawn through itself or too many components deep";
        return null;
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    static int U16(ReadOnlySpan<byte> d, int at) => d[at] << 8 | d[at + 1];

    static int S16(ReadOnlySpan<byte> d, int at) => (short)(d[at] << 8 | d[at + 1]);
}

using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

/// <summary>
/// Packs rasterised glyphs into one premultiplied grey-and-alpha atlas, tightly: the tallest glyphs
/// first, in rows, the atlas no taller than its last row. raylib's own packer makes a power-of-two
/// square with a row per line height, which for the large sizes is mostly empty (and the software
/// rasteriser keeps every texture in the program's memory).
/// </summary>
static unsafe class GlyphAtlas
{
    /// <summary>
    /// The atlas of <paramref name="count"/> glyphs with <paramref name="padding"/> blank pixels around
    /// each, and each glyph's rectangle in it (without the padding). Both are allocated with raylib's
    /// allocator, so the font that takes them frees them. Null recs when a glyph is not greyscale.
    /// </summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        recs = null;
        long area = 0;
        int widest = 1;
        var order = new int[count];
        for (int i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i].Image;
            if (g.Data != null && g.Format != PixelFormat.UncompressedGrayscale) return default;
            order[i] = i;
            area += (long)(g.Width + 2 * padding) * (g.Height + 2 * padding);
            widest = Math.Max(widest, g.Width + 2 * padding);
        }
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area * 1.1)));
        width = (width + 3) & ~3;

        var at = new (int X, int Y)[count];
        int x = 0, y = 0, rowHeight = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width + 2 * padding, h = glyphs[i].Image.Height + 2 * padding;
            if (x + w > width)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            at[i] = (x, y);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int height = Math.Max(1, y + rowHeight);

        byte* pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2)); // zeroed: blank padding
        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            ref var g = ref glyphs[i].Image;
            int gx = at[i].X + padding, gy = at[i].Y + padding;
            recs[i] = new Rectangle(gx, gy, g.Width, g.Height);
            if (g.Data == null) continue;
            byte* src = (byte*)g.Data;
            for (int row = 0; row < g.Height; row++)
            {
                byte* dst = pixels + ((gy + row) * width + gx) * 2;
                for (int col = 0; col < g.Width; col++)
                {
                    byte coverage = src[row * g.Width + col];
                    dst[2 * col] = coverage; // premultiplied white: the grey is the coverage too
                    dst[2 * col + 1] = coverage;
                }
            }
        }
        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The text fonts, one per weight, each rasterised at a ladder of pixel sizes. A text is drawn from
/// the smallest atlas at least as large as it appears on screen, so nothing is magnified (blurred)
/// and nothing is shrunk by more than the ladder's step. An atlas is made the first time its size is
/// needed: a window made larger simply starts using the larger ones.
/// </summary>
/// <remarks>Atlases are premultiplied (the host draws everything with premultiplied alpha).</remarks>
public sealed unsafe class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels (line height). Each step is about 1.4 times the last. The top one
    /// holds ASCII only (with every character it would pass 2048x2048): it serves the big numbers and
    /// titles; a larger text is magnified a little from it.</summary>
    public static readonly int[] Sizes = [14, 20, 28, 40, 56, 80, 112, 160, 224];

    /// <summary>The largest size with every character.</summary>
    const int FullSetTop = 7;

    /// <summary>Latin-1 (which holds ä ö ü ß Ä Ö Ü ×) and the typographic marks the texts use.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    const int AsciiCount = 126 - 32 + 1; // the first codepoints, 32 to 126

    const int WeightCount = 4;

    readonly FontFile?[] files;
    readonly GCHandle[] pins = new GCHandle[WeightCount];
    readonly Font[,] atlases = new Font[WeightCount, Sizes.Length];
    readonly bool[,] loaded = new bool[WeightCount, Sizes.Length];
    readonly bool[] failed = new bool[WeightCount];
    readonly GameLog log;
    readonly Font defaultFont;
    readonly int* codepoints;

    public FontSet(FontFile?[] files, GameLog log)
    {
        this.files = files;
        this.log = log;
        defaultFont = Raylib.GetFontDefault();
        codepoints = (int*)NativeMemory.Alloc((nuint)(Codepoints.Length * sizeof(int)));
        Codepoints.CopyTo(new Span<int>(codepoints, Codepoints.Length));
        for (int w = 0; w < WeightCount; w++)
            if (files[w] != null) pins[w] = GCHandle.Alloc(files[w]!.Data, GCHandleType.Pinned);
    }

    /// <summary>True once some weight fell back to raylib's own font.</summary>
    public bool UsesDefaultFont { get; private set; }

    /// <summary>How many atlases have been made so far.</summary>
    public int AtlasCount { get; private set; }

    /// <summary>The font to draw a text of this weight at this on-screen line height in pixels;
    /// <paramref name="ascii"/> says the text has no character beyond ASCII.</summary>
    public Font For(FontWeight weight, float pixels, bool ascii)
    {
        int w = Math.Clamp((int)weight, 0, WeightCount - 1);
        if (failed[w] || files[w] == null)
        {
            UsesDefaultFont = true;
            return defaultFont;
        }
        int b = Bucket(pixels);
        if (b > FullSetTop && !ascii) b = FullSetTop;
        if (!loaded[w, b])
        {
            if (!Load(w, b))
            {
                UsesDefaultFont = true;
                return defaultFont;
            }
        }
        return atlases[w, b];
    }

    public bool IsDefault(Font font) => font.Texture.Id == defaultFont.Texture.Id;

    public static int Bucket(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixels * 0.98f) return i;
        return Sizes.Length - 1;
    }

    bool Load(int w, int b)
    {
        var file = files[w]!;
        int size = Sizes[b];
        byte* data = (byte*)pins[w].AddrOfPinnedObject();
        string ext = Path.GetExtension(file.Path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
        Font font;
        fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(ext + "\0"))
            font = Raylib.LoadFontFromMemory((sbyte*)type, data, file.Data.Length, size, codepoints, b > FullSetTop ? AsciiCount : Codepoints.Length);
        // raylib answers a file it cannot load with its default font, without a word
        if (font.Texture.Id == 0 || font.Texture.Id == defaultFont.Texture.Id || font.GlyphCount == 0)
        {
            failed[w] = true;
            log.Warn($"fonts: raylib could not load '{file.Path}'; using its built-in font for {(FontWeight)w} text");
            return false;
        }
        Premultiply(font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlases[w, b] = font;
        loaded[w, b] = true;
        AtlasCount++;
        return true;
    }

    /// <summary>raylib's atlas is white with coverage in alpha; premultiplied, the grey takes the coverage too.</summary>
    static void Premultiply(Texture2D texture)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null) return;
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            byte* p = (byte*)image.Data;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++) p[2 * i] = p[2 * i + 1];
            Raylib.UpdateTexture(texture, image.Data);
        }
        else if (image.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            byte* p = (byte*)image.Data;
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                int a = p[4 * i + 3];
                p[4 * i] = (byte)(p[4 * i] * a / 255);
                p[4 * i + 1] = (byte)(p[4 * i + 1] * a / 255);
                p[4 * i + 2] = (byte)(p[4 * i + 2] * a / 255);
            }
            Raylib.UpdateTexture(texture, image.Data);
        }
        Raylib.UnloadImage(image);
    }

    public static bool IsAscii(string text)
    {
        foreach (char c in text)
            if (c > '~') return false;
        return true;
    }

    /// <summary>Spacing between letters: TrueType advances already include it; raylib's bitmap font needs a little.</summary>
    public float Spacing(Font font, float size) => IsDefault(font) ? size / 10f : 0f;

    public static Vector2 Measure(Font font, sbyte* text, float size, float spacing) => Raylib.MeasureTextEx(font, text, size, spacing);

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2212]);
        return list.ToArray();
    }

    public void Dispose()
    {
        for (int w = 0; w < WeightCount; w++)
        {
            for (int b = 0; b < Sizes.Length; b++)
                if (loaded[w, b]) Raylib.UnloadFont(atlases[w, b]);
            if (pins[w].IsAllocated) pins[w].Free();
        }
        Array.Clear(loaded);
        NativeMemory.Free(codepoints);
    }
}

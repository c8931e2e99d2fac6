using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

/// <summary>
/// The text fonts, one per weight, each rasterised at a ladder of pixel sizes. A text is drawn from
/// the smallest atlas at least as large as it appears on screen (or the next one up, when that one is
/// made and this one is not), so nothing is magnified (blurred) and nothing is shrunk by more than two
/// of the ladder's steps. An atlas is made the first time its size is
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
    readonly int* codepoints;
    readonly Task<Raster>?[,] rasters = new Task<Raster>?[WeightCount, Sizes.Length];
    readonly object rasterGate = new();
    bool closed;
    Font defaultFont;

    /// <summary>Made before the window opens (atlases may be rasterised meanwhile); nothing here needs the window until an atlas is uploaded.</summary>
    public FontSet(FontFile?[] files, GameLog log)
    {
        this.files = files;
        this.log = log;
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
            return DefaultFont;
        }
        int b = Bucket(pixels);
        if (b > FullSetTop && !ascii) b = FullSetTop;
        // a text passing through sizes as it grows or shrinks is drawn from the next larger atlas when
        // that one is made already, instead of making one atlas per step it passes
        if (!loaded[w, b] && b + 1 < Sizes.Length && (b + 1 <= FullSetTop || ascii) && loaded[w, b + 1]) return atlases[w, b + 1];
        if (!loaded[w, b])
        {
            if (!Load(w, b))
            {
                UsesDefaultFont = true;
                return DefaultFont;
            }
        }
        return atlases[w, b];
    }

    Font DefaultFont
    {
        get
        {
            if (defaultFont.Texture.Id == 0) defaultFont = Raylib.GetFontDefault();
            return defaultFont;
        }
    }

    public bool IsDefault(Font font) => font.Texture.Id == DefaultFont.Texture.Id;

    /// <summary>Starts rasterising the atlas a text of this weight and line height will need, on a
    /// worker thread (callable from any thread); the frame that first draws it then only uploads it.</summary>
    public void Prepare(FontWeight weight, float pixels, bool ascii)
    {
        int w = Math.Clamp((int)weight, 0, WeightCount - 1);
        if (files[w] == null) return;
        int b = Bucket(pixels);
        if (b > FullSetTop && !ascii) b = FullSetTop;
        lock (rasterGate)
        {
            // once closing, nothing new starts: a raster reads the font files' memory, which then goes
            if (closed || failed[w] || loaded[w, b] || rasters[w, b] != null) return;
            rasters[w, b] = Task.Run(() => Rasterize(w, b));
        }
    }

    /// <summary>Atlases being rasterised on workers (or rasterised and not uploaded yet).</summary>
    public int RastersPending
    {
        get
        {
            int count = 0;
            lock (rasterGate)
                foreach (var raster in rasters)
                    if (raster != null) count++;
            return count;
        }
    }

    /// <summary>An atlas made on the CPU: raylib's glyphs and their rectangles, and the atlas image, premultiplied.</summary>
    readonly struct Raster(nint glyphs, nint recs, Image atlas, int count)
    {
        public GlyphInfo* Glyphs => (GlyphInfo*)glyphs;
        public Rectangle* Recs => (Rectangle*)recs;
        public Image Atlas => atlas;
        public int Count => count;
    }

    const int GlyphPadding = 4; // raylib's own padding for TrueType atlases

    Raster Rasterize(int w, int b)
    {
        var file = files[w]!;
        int size = Sizes[b];
        int count = b > FullSetTop ? AsciiCount : Codepoints.Length;
        byte* data = (byte*)pins[w].AddrOfPinnedObject();
        GlyphInfo* glyphs = Raylib.LoadFontData(data, file.Data.Length, size, codepoints, count, FontType.Default);
        if (glyphs == null) return default;
        Image atlas = GlyphAtlas.Pack(glyphs, count, GlyphPadding, out Rectangle* recs);
        if (recs == null)
        {
            // glyphs of a kind the packer does not know: raylib's own atlas, premultiplied here
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, size, GlyphPadding, 0);
            PremultiplyImage(atlas);
        }
        // each glyph's own bitmap is in the atlas now; drawing and measuring read only the rectangles and advances
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Raster((nint)glyphs, (nint)recs, atlas, count);
    }

    public static int Bucket(float pixels)
    {
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= pixels * 0.98f) return i;
        return Sizes.Length - 1;
    }

    /// <summary>False while the atlas of this weight and line height is still being rasterised on a worker.</summary>
    public bool IsReady(FontWeight weight, float pixels, bool ascii)
    {
        int w = Math.Clamp((int)weight, 0, WeightCount - 1);
        int b = Bucket(pixels);
        if (b > FullSetTop && !ascii) b = FullSetTop;
        lock (rasterGate) return rasters[w, b] is not { IsCompleted: false };
    }

    bool Load(int w, int b)
    {
        Task<Raster>? pending;
        lock (rasterGate) pending = rasters[w, b];
        var raster = pending != null ? pending.GetAwaiter().GetResult() : Rasterize(w, b);
        Font font = default;
        if (raster.Glyphs != null && raster.Atlas.Data != null)
        {
            font = new Font
            {
                BaseSize = Sizes[b],
                GlyphCount = raster.Count,
                GlyphPadding = GlyphPadding,
                Glyphs = raster.Glyphs,
                Recs = raster.Recs,
                Texture = Raylib.LoadTextureFromImage(raster.Atlas),
            };
            Raylib.UnloadImage(raster.Atlas);
        }
        // raylib answers a file it cannot load with nothing usable, without a word
        if (font.Texture.Id == 0 || font.Texture.Id == DefaultFont.Texture.Id || font.GlyphCount == 0)
        {
            if (font.Glyphs != null) Raylib.UnloadFont(font);
            lock (rasterGate)
            {
                failed[w] = true;
                rasters[w, b] = null;
            }
            log.Warn($"fonts: raylib could not load '{files[w]!.Path}'; using its built-in font for {(FontWeight)w} text");
            return false;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        atlases[w, b] = font;
        lock (rasterGate)
        {
            loaded[w, b] = true;
            rasters[w, b] = null; // its glyphs now belong to the font
        }
        AtlasCount++;
        return true;
    }

    /// <summary>raylib's atlas is white with coverage in alpha; premultiplied, the grey takes the coverage too.</summary>
    static void PremultiplyImage(Image image)
    {
        if (image.Data == null) return;
        byte* p = (byte*)image.Data;
        int n = image.Width * image.Height;
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            for (int i = 0; i < n; i++) p[2 * i] = p[2 * i + 1];
        }
        else if (image.Format == PixelFormat.UncompressedR8G8B8A8)
        {
            for (int i = 0; i < n; i++)
            {
                int a = p[4 * i + 3];
                p[4 * i] = (byte)(p[4 * i] * a / 255);
                p[4 * i + 1] = (byte)(p[4 * i + 1] * a / 255);
                p[4 * i + 2] = (byte)(p[4 * i + 2] * a / 255);
            }
        }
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

    /// <summary>
    /// Frees everything; callable while another thread still asks for atlases (the warm-up's
    /// prefetch): from the first moment no raster starts, and those running are waited for before the
    /// memory they read goes.
    /// </summary>
    public void Dispose()
    {
        lock (rasterGate)
        {
            if (closed) return;
            closed = true;
        }
        for (int w = 0; w < WeightCount; w++)
        {
            for (int b = 0; b < Sizes.Length; b++)
            {
                // an atlas rasterised and never uploaded
                Task<Raster>? pending;
                lock (rasterGate) pending = rasters[w, b];
                if (pending == null) continue;
                var r = pending.GetAwaiter().GetResult();
                if (r.Atlas.Data != null) Raylib.UnloadImage(r.Atlas);
                if (r.Glyphs != null) Raylib.UnloadFontData(r.Glyphs, r.Count);
                if (r.Recs != null) Raylib.MemFree(r.Recs);
                lock (rasterGate) rasters[w, b] = null;
            }
            for (int b = 0; b < Sizes.Length; b++)
                if (loaded[w, b]) Raylib.UnloadFont(atlases[w, b]);
            if (pins[w].IsAllocated) pins[w].Free();
        }
        Array.Clear(loaded);
        NativeMemory.Free(codepoints);
    }
}

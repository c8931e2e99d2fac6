using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

/// <summary>
/// GPU textures of the game's sprites, uploaded the first time each is drawn; the sprite's own pixels are dropped then. Pixels are
/// premultiplied on the way up so mipmaps and filtering never pull dark fringes in from transparent
/// pixels; mipmaps with trilinear filtering keep a large sprite sharp when it is drawn small. A sprite
/// without colour goes up as grey and alpha, in half the memory; sprites that differ only in colour
/// are drawn from one pair of shared grey layers.
/// </summary>
public sealed unsafe class SpriteCache : IDisposable
{
    readonly Dictionary<int, Texture2D> textures = new(256);
    readonly Dictionary<int, (Texture2D Shade, Texture2D Light)> layerTextures = new(4);

    /// <summary>Textures on the card: the sprites' own and the shared layers.</summary>
    public int Count => textures.Count + 2 * layerTextures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.Id, out var texture)) return texture;
        texture = sprite.Pixels.Length == sprite.Width * sprite.Height * 4 ? Upload(sprite) : default;
        textures.Add(sprite.Id, texture);
        sprite.ReleasePixels(); // the card has them now
        return texture;
    }

    /// <summary>The shade and light textures of shared layers (see <see cref="SpriteLayers"/>), uploaded the first time.</summary>
    public (Texture2D Shade, Texture2D Light) Get(SpriteLayers layers)
    {
        if (layerTextures.TryGetValue(layers.Id, out var pair)) return pair;
        var (shade, light) = layers.Pixels;
        int bytes = layers.Width * layers.Height * 2;
        pair = shade.Length == bytes && light.Length == bytes
            ? (Upload(shade, layers.Width, layers.Height, 2, premultiplied: true), Upload(light, layers.Width, layers.Height, 2, premultiplied: true))
            : default;
        layerTextures.Add(layers.Id, pair);
        layers.ReleasePixels();
        return pair;
    }

    /// <summary>Uploads what drawing this sprite needs (its layers, or its own pixels).</summary>
    public void Prepare(Sprite sprite)
    {
        if (sprite.Layers != null) Get(sprite.Layers);
        else Get(sprite);
    }

    // a sprite with no colour of its own (white shapes the game tints, soft glows) goes up as grey and
    // alpha: half the memory, and under software rendering the texture lives in the program's memory
    static Texture2D Upload(Sprite sprite) =>
        Upload(sprite.Pixels, sprite.Width, sprite.Height, IsGrey(sprite.Pixels) ? 2 : 4, premultiplied: false);

    /// <summary>Straight RGBA pixels (premultiplied on the way), or pixels already premultiplied in
    /// <paramref name="channels"/> channels, up with their mipmaps.</summary>
    static Texture2D Upload(byte[] pixels, int width, int height, int channels, bool premultiplied)
    {
        // the mipmaps are made here, on premultiplied pixels: the software rasteriser's own mipmap pass
        // takes a tenth of a second the first time it runs, which the first frame would wait for
        int levels = MipLevels(width, height);
        long bytes = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            bytes += (long)w * h * channels;
        byte* data = (byte*)Raylib.MemAlloc((uint)bytes); // the image's owner frees it with raylib's allocator
        if (data == null) return default;
        var first = new Span<byte>(data, width * height * channels);
        if (premultiplied) pixels.CopyTo(first);
        else Premultiply(pixels, first, channels);
        byte* level = data;
        for (int i = 1, w = width, h = height; i < levels; i++)
        {
            int w2 = Math.Max(1, w / 2), h2 = Math.Max(1, h / 2);
            byte* next = level + (long)w * h * channels;
            HalfSize(level, w, h, next, w2, h2, channels);
            level = next;
            w = w2;
            h = h2;
        }
        var image = new Image
        {
            Data = data,
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = channels == 2 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
        };
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return texture;
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>True when every pixel, premultiplied, has equal red, green and blue: grey and alpha hold it all.</summary>
    public static bool IsGrey(ReadOnlySpan<byte> straight)
    {
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            int r = (straight[i] * a + 127) / 255;
            if ((straight[i + 1] * a + 127) / 255 != r || (straight[i + 2] * a + 127) / 255 != r) return false;
        }
        return true;
    }

    /// <summary>Levels down to one pixel, halving each side (rounding down) until both are 1, as raylib counts them.</summary>
    public static int MipLevels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The next mipmap level: each pixel the mean of the two-by-two block above it (premultiplied, so a plain mean is right).</summary>
    static void HalfSize(byte* src, int w, int h, byte* dst, int w2, int h2, int channels)
    {
        for (int y = 0; y < h2; y++)
        {
            int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
            for (int x = 0; x < w2; x++)
            {
                int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                byte* a = src + (y0 * w + x0) * channels, b = src + (y0 * w + x1) * channels;
                byte* c = src + (y1 * w + x0) * channels, d = src + (y1 * w + x1) * channels;
                byte* o = dst + (y * w2 + x) * channels;
                for (int k = 0; k < channels; k++) o[k] = (byte)((a[k] + b[k] + c[k] + d[k] + 2) >> 2);
            }
        }
    }

    public static byte[] Premultiplied(byte[] straight)
    {
        var p = new byte[straight.Length];
        Premultiply(straight, p, 4);
        return p;
    }

    /// <summary>Premultiplied RGBA, or with <paramref name="channels"/> 2 the grey (red) and alpha of it.</summary>
    static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> p, int channels)
    {
        for (int i = 0, o = 0; i < straight.Length; i += 4, o += channels)
        {
            int a = straight[i + 3];
            p[o] = (byte)((straight[i] * a + 127) / 255);
            if (channels == 2)
            {
                p[o + 1] = (byte)a;
                continue;
            }
            p[o + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            p[o + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            p[o + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
        foreach (var (shade, light) in layerTextures.Values)
        {
            if (shade.Id != 0) Raylib.UnloadTexture(shade);
            if (light.Id != 0) Raylib.UnloadTexture(light);
        }
        layerTextures.Clear();
    }
}

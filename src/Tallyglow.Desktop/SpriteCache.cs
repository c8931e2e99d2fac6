using Raylib_cs;
using Image = Raylib_cs.Image;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// GPU textures of the game's sprites, uploaded the first time each is drawn; the sprite's own pixels are dropped then. Pixels are
/// premultiplied on the way up so mipmaps and filtering never pull dark fringes in from transparent
/// pixels; mipmaps with trilinear filtering keep a large sprite sharp when it is drawn small.
/// </summary>
public sealed unsafe class SpriteCache : IDisposable
{
    readonly Dictionary<int, Texture2D> textures = new(256);

    public int Count => textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite.Id, out var texture)) return texture;
        texture = sprite.Pixels.Length == sprite.Width * sprite.Height * 4 ? Upload(sprite) : default;
        textures.Add(sprite.Id, texture);
        sprite.ReleasePixels(); // the card has them now
        return texture;
    }

    static Texture2D Upload(Sprite sprite)
    {
        // the mipmaps are made on the CPU: the software rasteriser's own mipmap pass takes a tenth of a
        // second the first time it runs, which the first frame would wait for
        int bytes = sprite.Width * sprite.Height * 4;
        byte* data = (byte*)Raylib.MemAlloc((uint)bytes); // the image's owner frees it with raylib's allocator
        if (data == null) return default;
        Premultiply(sprite.Pixels, new Span<byte>(data, bytes));
        var image = new Image
        {
            Data = data,
            Width = sprite.Width,
            Height = sprite.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.ImageMipmaps(&image);
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return texture;
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public static byte[] Premultiplied(byte[] straight)
    {
        var p = new byte[straight.Length];
        Premultiply(straight, p);
        return p;
    }

    static void Premultiply(ReadOnlySpan<byte> straight, Span<byte> p)
    {
        for (int i = 0; i < straight.Length; i += 4)
        {
            int a = straight[i + 3];
            p[i] = (byte)((straight[i] * a + 127) / 255);
            p[i + 1] = (byte)((straight[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((straight[i + 2] * a + 127) / 255);
            p[i + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values)
            if (t.Id != 0) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}

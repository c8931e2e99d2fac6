namespace Tallyglow.Platform;

/// <summary>
/// A picture made in memory: straight-alpha RGBA8 pixels, top row first. Its size in the world is its
/// pixel size divided by <see cref="PixelsPerUnit"/>. Hosts upload it once, keyed by <see cref="Id"/>.
/// </summary>
public sealed class Sprite
{
    static int nextId;

    public Sprite(string name, int width, int height, byte[] pixels, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs pixels");
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixels must be width*height*4 bytes", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        PixelsPerUnit = pixelsPerUnit;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels; empty once a window's host has them on the graphics card (<see cref="ReleasePixels"/>).</summary>
    public byte[] Pixels { get; private set; }
    public float PixelsPerUnit { get; }
    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    /// <summary>Drops the pixels once they live on the graphics card: the window never reads them again.</summary>
    public void ReleasePixels() => Pixels = [];

    public override string ToString() => Name;
}

namespace Tallyglow.Platform;

/// <summary>
/// A picture made in memory: straight-alpha RGBA8 pixels, top row first. Its size in the world is its
/// pixel size divided by <see cref="PixelsPerUnit"/>. Hosts upload it once, keyed by <see cref="Id"/>.
/// A sprite may be painted only when its pixels are first asked for, so pictures a run never shows
/// never take memory.
/// </summary>
public sealed class Sprite
{
    static int nextId;

    readonly object gate = new();
    byte[]? pixels;
    Func<byte[]>? paint;

    public Sprite(string name, int width, int height, byte[] pixels, float pixelsPerUnit) : this(name, width, height, pixelsPerUnit)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixels must be width*height*4 bytes", nameof(pixels));
        this.pixels = pixels;
    }

    /// <summary>A sprite whose pixels <paramref name="paint"/> makes the first time they are needed (on that thread).</summary>
    public Sprite(string name, int width, int height, Func<byte[]> paint, float pixelsPerUnit) : this(name, width, height, pixelsPerUnit)
    {
        this.paint = paint;
    }

    Sprite(string name, int width, int height, float pixelsPerUnit)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a sprite needs pixels");
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, painted now if they were not yet; empty once a window's host has them on the
    /// graphics card (<see cref="ReleasePixels"/>).</summary>
    public byte[] Pixels => pixels ?? Paint();

    public float PixelsPerUnit { get; }
    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    /// <summary>Set when a host may draw this sprite from shared layers tinted with <see cref="LayerTint"/>
    /// instead of from its own pixels (which stay what the layers make, for whoever reads them).</summary>
    public SpriteLayers? Layers { get; init; }

    /// <summary>The colour the shade of <see cref="Layers"/> is tinted with for this sprite.</summary>
    public Rgba LayerTint { get; init; } = Rgba.White;

    /// <summary>Paints what a host will upload, now: it calls this off the frame thread for what is about to be drawn.</summary>
    public void Prepare()
    {
        if (Layers != null) _ = Layers.Pixels;
        else _ = Pixels;
    }

    byte[] Paint()
    {
        lock (gate)
        {
            if (pixels != null) return pixels;
            var painted = paint!();
            if (painted.Length != Width * Height * 4) throw new InvalidOperationException($"sprite '{Name}' was painted at the wrong size");
            pixels = painted;
            paint = null;
            return pixels;
        }
    }

    /// <summary>Drops the pixels once they live on the graphics card: the window never reads them again.</summary>
    public void ReleasePixels()
    {
        lock (gate)
        {
            pixels = [];
            paint = null;
        }
    }

    public override string ToString() => Name;
}

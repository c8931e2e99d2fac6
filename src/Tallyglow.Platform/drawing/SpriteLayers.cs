namespace Tallyglow.Platform;

/// <summary>
/// One picture shared by sprites that differ only in colour: a window's host draws such a sprite as a
/// grey shade tinted with the sprite's <see cref="Sprite.LayerTint"/>, and over it a grey light that
/// is added whatever the colour. Every pixel of the sprite is then <c>tint * shade + light</c>, so one
/// pair of small textures serves every colour. Both are grey-and-alpha pairs, premultiplied, the
/// light's alpha zero (it adds, it covers nothing); they are painted when first needed.
/// </summary>
public sealed class SpriteLayers
{
    static int nextId;

    readonly object gate = new();
    Func<(byte[] Shade, byte[] Light)>? paint;
    (byte[] Shade, byte[] Light)? pixels;

    public SpriteLayers(int width, int height, Func<(byte[] Shade, byte[] Light)> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "layers need pixels");
        Width = width;
        Height = height;
        this.paint = paint;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The two layers, painted now if they were not yet; empty once a host has them on the graphics card.</summary>
    public (byte[] Shade, byte[] Light) Pixels
    {
        get
        {
            lock (gate)
            {
                if (pixels is { } made) return made;
                var painted = paint!();
                int bytes = Width * Height * 2;
                if (painted.Shade.Length != bytes || painted.Light.Length != bytes)
                    throw new InvalidOperationException("sprite layers were painted at the wrong size");
                pixels = painted;
                paint = null;
                return painted;
            }
        }
    }

    public void ReleasePixels()
    {
        lock (gate)
        {
            pixels = ([], []);
            paint = null;
        }
    }
}

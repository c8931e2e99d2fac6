using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>Signed distance from a pixel centre to a shape, in pixels; negative inside.</summary>
internal delegate float PixelShape(float x, float y);

/// <summary>
/// A float RGBA picture in premultiplied alpha, composited with "over". Shapes are drawn from signed
/// distances: a pixel is covered by the fraction of a one-pixel-wide ramp across the edge, which gives
/// smooth edges without supersampling for any shape whose distance is exact near its outline.
/// </summary>
internal sealed class Canvas
{
    public readonly int Width;
    public readonly int Height;
    public readonly float[] Px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Px = new float[width * height * 4];
    }

    /// <summary>Coverage of a pixel whose centre lies <paramref name="d"/> pixels from the edge.</summary>
    public static float Coverage(float d)
    {
        float c = 0.5f - d;
        return c <= 0f ? 0f : c >= 1f ? 1f : c;
    }

    /// <summary>Puts a straight-alpha colour with coverage <paramref name="a"/> over pixel <paramref name="i"/> (index of R).</summary>
    public void Over(int i, float r, float g, float b, float a)
    {
        if (a <= 0f) return;
        if (a > 1f) a = 1f;
        float k = 1f - a;
        var p = Px;
        p[i] = r * a + p[i] * k;
        p[i + 1] = g * a + p[i + 1] * k;
        p[i + 2] = b * a + p[i + 2] * k;
        p[i + 3] = a + p[i + 3] * k;
    }

    /// <summary>Fills a shape in one colour; <paramref name="soft"/> widens the edge ramp to that many pixels.</summary>
    public void Fill(PixelShape shape, Rgba color, float soft = 1f, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        x1 = Math.Min(x1, Width); y1 = Math.Min(y1, Height);
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0);
        float inv = 1f / Math.Max(soft, 1e-3f);
        for (int y = y0; y < y1; y++)
        {
            float py = y + 0.5f;
            int row = y * Width;
            for (int x = x0; x < x1; x++)
            {
                float d = shape(x + 0.5f, py);
                float c = Coverage(d * inv);
                if (c > 0f) Over((row + x) * 4, color.R, color.G, color.B, c * color.A);
            }
        }
    }

    /// <summary>Straight-alpha RGBA bytes; fully transparent pixels take <paramref name="fringe"/> so filtering never pulls in black.</summary>
    public byte[] ToBytes(Rgba fringe)
    {
        var outp = new byte[Width * Height * 4];
        var p = Px;
        byte fr = To8(fringe.R), fg = To8(fringe.G), fb = To8(fringe.B);
        for (int i = 0; i < outp.Length; i += 4)
        {
            float a = p[i + 3];
            if (a < 0.5f / 255f)
            {
                outp[i] = fr; outp[i + 1] = fg; outp[i + 2] = fb; outp[i + 3] = 0;
                continue;
            }
            float inv = 1f / a;
            outp[i] = To8(p[i] * inv);
            outp[i + 1] = To8(p[i + 1] * inv);
            outp[i + 2] = To8(p[i + 2] * inv);
            outp[i + 3] = To8(a);
        }
        return outp;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit, Rgba fringe) =>
        new(name, Width, Height, ToBytes(fringe), pixelsPerUnit);

    public static byte To8(float v)
    {
        int i = (int)(v * 255f + 0.5f);
        return (byte)(i < 0 ? 0 : i > 255 ? 255 : i);
    }
}

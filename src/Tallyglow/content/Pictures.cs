using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>The few pictures drawn in colour rather than as tintable white shapes.</summary>
internal static class Pictures
{
    const float Deg = MathF.PI / 180f;

    delegate float Shape(float u, float v);
    delegate Rgba Paint(float u, float v);

    /// <summary>Draws a shape on a -1..1 square (y up) with a colour that may vary over it.</summary>
    static void Layer(Canvas cv, Shape shape, Paint paint, float soft = 1f)
    {
        int n = cv.Width;
        float half = n / 2f, inv = 1f / half;
        float k = half / Math.Max(soft, 1e-3f);
        for (int y = 0; y < n; y++)
        {
            float v = -((y + 0.5f) * inv - 1f);
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) * inv - 1f;
                float a = Canvas.Coverage(shape(u, v) * k);
                if (a <= 0f) continue;
                var c = paint(u, v);
                cv.Over((y * n + x) * 4, c.R, c.G, c.B, a * c.A);
            }
        }
    }

    static Rgba Hex(string h) => Rgba.FromHex(h);

    public static Canvas Bomb(int size)
    {
        var cv = new Canvas(size, size);
        float px = 2f / size; // one pixel in -1..1 units
        const float bx = -0.06f, by = -0.12f, br = 0.56f;
        var hi = Hex("#5E6680"); var lo = Hex("#12141C");

        // Faint shadow under the body so it sits on any block colour.
        Layer(cv, (u, v) => Sdf.Circle(u, v, bx + 0.02f, by - 0.04f, br + 0.03f), (u, v) => new Rgba(0f, 0f, 0f, 0.35f), 0.08f * size / 2f);
        Layer(cv, (u, v) => Sdf.Circle(u, v, bx, by, br), (u, v) =>
        {
            float t = MathF.Sqrt((u + 0.3f) * (u + 0.3f) + (v - 0.12f) * (v - 0.12f)) / 0.95f;
            return Rgba.Lerp(hi, lo, Sdf.SmoothStep(0f, 1f, t));
        });
        // Cool bounce light along the lower right edge.
        Layer(cv, (u, v) => Sdf.Intersect(MathF.Abs(Sdf.Circle(u, v, bx, by, br - 0.035f)) - 0.03f, -(u - bx) * 0.7f + (v - by) * 0.7f),
            (u, v) => new Rgba(0.55f, 0.62f, 0.85f, 0.35f), 2f);
        // Specular highlight.
        Layer(cv, (u, v) => Sdf.Ellipse(u, v, -0.3f, 0.14f, 0.14f, 0.08f, 40f * Deg), (u, v) => new Rgba(1f, 1f, 1f, 0.6f), 0.06f * size / 2f);
        // Metal cap.
        Layer(cv, (u, v) => Sdf.RotatedBox(u, v, 0.29f, 0.3f, 0.12f, 0.11f, 0.025f, 45f * Deg),
            (u, v) => Rgba.Lerp(Hex("#B4BCCC"), Hex("#4E5568"), Math.Clamp((0.42f - v) / 0.28f, 0f, 1f)));
        // Fuse, with a darker underside so the cord reads round.
        const float fx = 0.56f, fy = 0.38f, fr = 0.2f;
        Layer(cv, (u, v) => Sdf.Arc(u, v, fx, fy, fr, 0.04f, 95f * Deg, 205f * Deg), (u, v) =>
        {
            float r = MathF.Sqrt((u - fx) * (u - fx) + (v - fy) * (v - fy));
            return Rgba.Lerp(Hex("#F2D9A8"), Hex("#9A7A4C"), Math.Clamp((r - fr + 0.04f) / 0.08f, 0f, 1f));
        });
        // Spark: warm glow, star and a white-hot core.
        float sx = fx + fr * MathF.Cos(95f * Deg), sy = fy + fr * MathF.Sin(95f * Deg);
        Layer(cv, (u, v) => Sdf.Circle(u, v, sx, sy, 0.3f), (u, v) =>
        {
            float r = MathF.Sqrt((u - sx) * (u - sx) + (v - sy) * (v - sy)) / 0.3f;
            float f = MathF.Max(0f, 1f - r);
            return new Rgba(1f, 0.7f, 0.2f, 0.75f * f * f);
        }, 1f);
        Layer(cv, (u, v) => Sdf.Star5(u, v, sx, sy, 0.17f, 0.42f) - px, (u, v) => Hex("#FFD25A"));
        Layer(cv, (u, v) => Sdf.Circle(u, v, sx, sy + 0.01f, 0.06f), (u, v) => new Rgba(1f, 1f, 0.92f, 1f), 0.03f * size / 2f);
        return cv;
    }

    public static Canvas Coin(int size)
    {
        var cv = new Canvas(size, size);
        const float R = 0.84f;
        Layer(cv, (u, v) => Sdf.Circle(u, v, 0f, 0f, R), (u, v) => Hex("#A8660E"));
        Layer(cv, (u, v) => Sdf.Circle(u, v, 0f, 0f, R - 0.04f),
            (u, v) => Rgba.Lerp(Hex("#FFE27A"), Hex("#E08E18"), Math.Clamp((0.8f - v) / 1.6f, 0f, 1f)));
        // Sunken face: light from above, so its lower half catches more.
        Layer(cv, (u, v) => Sdf.Circle(u, v, 0f, 0f, 0.64f),
            (u, v) => Rgba.Lerp(Hex("#E6A22A"), Hex("#FFD65C"), Math.Clamp((0.64f - v) / 1.28f, 0f, 1f)));
        Layer(cv, (u, v) => Sdf.Star5(u, v, 0.02f, -0.07f, 0.4f, 0.46f) - 0.03f, (u, v) => new Rgba(0.62f, 0.36f, 0.04f, 0.55f), 3f);
        Layer(cv, (u, v) => Sdf.Star5(u, v, 0f, -0.04f, 0.4f, 0.46f) - 0.03f,
            (u, v) => Rgba.Lerp(Hex("#FFF6C8"), Hex("#FFD04A"), Math.Clamp((0.4f - v) / 0.8f, 0f, 1f)));
        Layer(cv, (u, v) => Sdf.Arc(u, v, 0f, 0f, R - 0.1f, 0.025f, 110f * Deg, 160f * Deg), (u, v) => new Rgba(1f, 1f, 1f, 0.7f));
        return cv;
    }
}

using Tallyglow.Platform;

namespace Tallyglow.Content;

// Simple shapes, icons and pictures, and the colour helpers.
public static partial class SpriteMaker
{
    /// <summary>Filled disc; <paramref name="softness"/> (0..1 of the radius) feathers the edge.</summary>
    public static Sprite Circle(string name, int diameterPx, Rgba color, float pixelsPerUnit, float softness = 0f)
    {
        var cv = new Canvas(diameterPx, diameterPx);
        float c = diameterPx / 2f;
        float feather = MathF.Max(1f, softness * c);
        float r = c - 0.5f - (softness > 0f ? feather * 0.5f : 0f);
        cv.Fill((x, y) => Sdf.Circle(x, y, c, c, r), color, feather);
        return cv.ToSprite(name, pixelsPerUnit, color);
    }

    /// <summary>
    /// Ring of the given thickness (fraction of the radius). Soft rings fade out on both sides and carry a
    /// faint fill inside, which reads as a shock wave when scaled up and faded.
    /// </summary>
    public static Sprite Ring(string name, int sizePx, float thickness, Rgba color, float pixelsPerUnit, bool soft = true)
    {
        var cv = new Canvas(sizePx, sizePx);
        float c = sizePx / 2f;
        float half = MathF.Max(1f, thickness * c * 0.5f);
        float r0 = c - 1f - (soft ? 2.2f * half : half);
        for (int y = 0; y < sizePx; y++)
            for (int x = 0; x < sizePx; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (soft)
                {
                    float u = (r - r0) / half;
                    a = MathF.Exp(-u * u);
                    if (r < r0) a = MathF.Max(a, 0.18f * (r / r0) * (r / r0));
                    if (r > c - 1f) a = 0f;
                }
                else a = Canvas.Coverage(MathF.Abs(r - r0) - half);
                cv.Over((y * sizePx + x) * 4, color.R, color.G, color.B, a * color.A);
            }
        return cv.ToSprite(name, pixelsPerUnit, color);
    }

    /// <summary>
    /// Rounded rectangle with an optional inner border. <paramref name="shade"/> (0..1) darkens towards the
    /// bottom, which gives tinted buttons a little depth.
    /// </summary>
    public static Sprite RoundedRect(string name, int widthPx, int heightPx, float radiusPx, Rgba color, float pixelsPerUnit,
        Rgba? border = null, float borderPx = 0f, float shade = 0f)
    {
        var px = new byte[widthPx * heightPx * 4];
        float cx = widthPx / 2f, cy = heightPx / 2f;
        float hx = cx - 0.5f, hy = cy - 0.5f;
        float rad = Math.Clamp(radiusPx, 0f, MathF.Min(hx, hy));
        var bc = border ?? Rgba.Clear;
        float bw = border is null ? 0f : MathF.Max(0f, borderPx);
        // Pixels this far inside every edge are plain fill: no distance needed.
        float margin = rad + bw + 1.5f;
        for (int y = 0; y < heightPx; y++)
        {
            float py = y + 0.5f;
            float k = 1f - shade * (py / heightPx);
            float fr = color.R * k, fg = color.G * k, fb = color.B * k;
            bool midRow = MathF.Abs(py - cy) < hy - margin;
            for (int x = 0; x < widthPx; x++)
            {
                float pxx = x + 0.5f;
                int i = (y * widthPx + x) * 4;
                if (midRow && MathF.Abs(pxx - cx) < hx - margin)
                {
                    Store(px, i, fr * color.A, fg * color.A, fb * color.A, color.A, color);
                    continue;
                }
                float d = Sdf.Box(pxx, py, cx, cy, hx, hy, rad);
                float cov = Canvas.Coverage(d);
                float a = cov * color.A;
                float r = fr * a, g = fg * a, b = fb * a;
                if (bw > 0f)
                {
                    float ba = (cov - Canvas.Coverage(d + bw)) * bc.A;
                    float q = 1f - ba;
                    r = bc.R * ba + r * q; g = bc.G * ba + g * q; b = bc.B * ba + b * q;
                    a = ba + a * q;
                }
                Store(px, i, r, g, b, a, color);
            }
        }
        return new Sprite(name, widthPx, heightPx, px, pixelsPerUnit);
    }

    /// <summary>Dark translucent card with rounded corners and a faint light edge, sized in world units.</summary>
    public static Sprite PanelCard(string name, float widthWorld, float heightWorld, float pixelsPerUnit, Rgba? color = null)
    {
        int w = Math.Max(8, (int)MathF.Round(widthWorld * pixelsPerUnit));
        int h = Math.Max(8, (int)MathF.Round(heightWorld * pixelsPerUnit));
        return RoundedRect(name, w, h, 0.36f * pixelsPerUnit, color ?? PanelColor, pixelsPerUnit,
            new Rgba(1f, 1f, 1f, 0.13f), MathF.Max(1.5f, 0.025f * pixelsPerUnit), 0.06f);
    }

    /// <summary>Colour of panel cards: deep navy, mostly opaque.</summary>
    public static readonly Rgba PanelColor = new(0.075f, 0.085f, 0.19f, 0.9f);

    /// <summary>
    /// Vertical two-colour gradient for backgrounds, with an optional vignette (0..1) darkening the corners.
    /// A tiny ordered dither keeps dark gradients free of banding when stretched.
    /// </summary>
    public static Sprite Gradient(string name, int widthPx, int heightPx, Rgba top, Rgba bottom, float pixelsPerUnit, float vignette = 0f)
    {
        var px = new byte[widthPx * heightPx * 4];
        for (int y = 0; y < heightPx; y++)
        {
            float t = (y + 0.5f) / heightPx;
            t = t * t * (3f - 2f * t) * 0.6f + t * 0.4f;
            float v = (y + 0.5f) / heightPx * 2f - 1f;
            for (int x = 0; x < widthPx; x++)
            {
                float u = (x + 0.5f) / widthPx * 2f - 1f;
                float k = 1f;
                if (vignette > 0f)
                {
                    float r = MathF.Sqrt(u * u + v * v * 0.85f);
                    k = 1f - vignette * Sdf.SmoothStep(0.45f, 1.35f, r);
                }
                float dither = (Bayer4(x, y) - 7.5f) / 16f / 255f;
                int i = (y * widthPx + x) * 4;
                px[i] = Canvas.To8((top.R + (bottom.R - top.R) * t) * k + dither);
                px[i + 1] = Canvas.To8((top.G + (bottom.G - top.G) * t) * k + dither);
                px[i + 2] = Canvas.To8((top.B + (bottom.B - top.B) * t) * k + dither);
                px[i + 3] = Canvas.To8(top.A + (bottom.A - top.A) * t);
            }
        }
        return new Sprite(name, widthPx, heightPx, px, pixelsPerUnit);
    }

    static int Bayer4(int x, int y)
    {
        ReadOnlySpan<byte> m = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        return m[(y & 3) * 4 + (x & 3)];
    }

    /// <summary>Soft round light: full at the centre, fading smoothly to nothing at the edge.</summary>
    public static Sprite Glow(string name, int sizePx, Rgba color, float pixelsPerUnit)
    {
        var cv = new Canvas(sizePx, sizePx);
        float c = sizePx / 2f;
        for (int y = 0; y < sizePx; y++)
            for (int x = 0; x < sizePx; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy) / (c - 0.5f));
                float f = 1f - r * r;
                cv.Over((y * sizePx + x) * 4, color.R, color.G, color.B, f * f * f * color.A);
            }
        return cv.ToSprite(name, pixelsPerUnit, color);
    }

    /// <summary>A small opaque white square, for dimming overlays and plain bars the game tints and stretches.</summary>
    public static Sprite WhitePixel(string name, float pixelsPerUnit = 4f)
    {
        var px = new byte[4 * 4 * 4];
        Array.Fill(px, (byte)255);
        return new Sprite(name, 4, 4, px, pixelsPerUnit);
    }

    // ---------- icons and pictures ----------

    /// <summary>A white icon on transparent, <paramref name="sizePx"/> square, for the game to tint.</summary>
    public static Sprite Icon(IconKind kind, int sizePx, float pixelsPerUnit, string? name = null)
    {
        var px = new byte[sizePx * sizePx * 4];
        float half = sizePx / 2f;
        float inv = 1f / half;
        // Tiles of 8 x 8: one distance at the tile centre tells whether the whole tile is clear of the
        // outline (distances change by at most one pixel per pixel), which skips most of the square.
        const int T = 8;
        float reach = T * 0.7072f + 1f;
        for (int ty = 0; ty < sizePx; ty += T)
            for (int tx = 0; tx < sizePx; tx += T)
            {
                int x1 = Math.Min(sizePx, tx + T), y1 = Math.Min(sizePx, ty + T);
                float mu = (tx + x1) * 0.5f * inv - 1f, mv = -((ty + y1) * 0.5f * inv - 1f);
                float dc = Icons.Distance(kind, mu, mv) * half;
                if (dc > reach) { FillWhite(px, sizePx, tx, ty, x1, y1, 0); continue; }
                if (dc < -reach) { FillWhite(px, sizePx, tx, ty, x1, y1, 255); continue; }
                for (int y = ty; y < y1; y++)
                {
                    float v = -((y + 0.5f) * inv - 1f);
                    for (int x = tx; x < x1; x++)
                    {
                        float u = (x + 0.5f) * inv - 1f;
                        int i = (y * sizePx + x) * 4;
                        px[i] = px[i + 1] = px[i + 2] = 255;
                        px[i + 3] = Canvas.To8(Canvas.Coverage(Icons.Distance(kind, u, v) * half));
                    }
                }
            }
        return new Sprite(name ?? "Icon" + kind, sizePx, sizePx, px, pixelsPerUnit);
    }

    static void FillWhite(byte[] px, int stride, int x0, int y0, int x1, int y1, byte alpha)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * stride + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = alpha;
            }
    }

    /// <summary>The bomb picture in colour: dark round bomb with a metal cap, a fuse and a bright spark.</summary>
    public static Sprite Bomb(string name, int sizePx, float pixelsPerUnit) =>
        Pictures.Bomb(sizePx).ToSprite(name, pixelsPerUnit, new Rgba(0.1f, 0.1f, 0.14f, 1f));

    /// <summary>The coin picture in colour: a gold coin with a raised rim and a star.</summary>
    public static Sprite Coin(string name, int sizePx, float pixelsPerUnit) =>
        Pictures.Coin(sizePx).ToSprite(name, pixelsPerUnit, new Rgba(0.85f, 0.6f, 0.15f, 1f));

    // ---------- colour helpers ----------

    internal static Rgba Mix(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A);

    internal static Rgba Scale(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
}

using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// Pictures drawn by code at start-up: smooth-edged shapes rendered straight into RGBA sprites, so the
/// game ships no image files and every picture stays sharp at the resolution it is made for.
/// </summary>
public static class SpriteMaker
{
    /// <summary>Margin around a hexagon, as a fraction of its circumradius, that holds its outer glow.</summary>
    public const float DefaultGlow = 0.25f;

    // Shape of the block and slot hexagons, relative to the circumradius.
    const float CornerRound = 0.10f;
    const float RimWidth = 0.045f;
    const float SlotRimWidth = 0.055f;
    const float Sqrt3Half = 0.8660254f;

    // ---------- hexagons ----------

    /// <summary>Circumradius in world units of the hexagon inside a hexagon sprite of <paramref name="sizePx"/> pixels.</summary>
    public static float HexagonCircumradius(int sizePx, float pixelsPerUnit, float glow = DefaultGlow) =>
        sizePx / (2f * (1f + glow)) / pixelsPerUnit;

    /// <summary>Sprite side in pixels (even) whose hexagon has the given circumradius in world units.</summary>
    public static int HexagonSizePx(float circumradiusWorld, float pixelsPerUnit, float glow = DefaultGlow)
    {
        int s = (int)MathF.Ceiling(2f * circumradiusWorld * pixelsPerUnit * (1f + glow));
        return s + (s & 1);
    }

    /// <summary>
    /// A block: pointy-top hexagon (points up and down) with a gentle lighter-top gradient, a thin lighter
    /// rim and a soft outer glow in its own colour. The sprite is square, <paramref name="sizePx"/> on a
    /// side; the glow uses the outer <paramref name="glow"/> fraction (see <see cref="HexagonCircumradius"/>).
    /// </summary>
    public static Sprite Hexagon(string name, Rgba color, int sizePx, float pixelsPerUnit, float glow = DefaultGlow) =>
        Hexagons([name], [color], sizePx, pixelsPerUnit, glow)[0];

    /// <summary>
    /// Many block hexagons of one size; the geometry is worked out once and shared. Each is painted when
    /// it is first shown (in a millisecond or two): most games meet only the first ten or so numbers.
    /// </summary>
    public static Sprite[] Hexagons(IReadOnlyList<string> names, IReadOnlyList<Rgba> colors, int sizePx, float pixelsPerUnit, float glow = DefaultGlow)
    {
        if (names.Count != colors.Count) throw new ArgumentException("one name per colour", nameof(names));
        if (sizePx < 8) throw new ArgumentOutOfRangeException(nameof(sizePx), "hexagon sprite too small");
        var mask = new Lazy<HexMask>(() => HexMask.Make(sizePx, glow, RimWidth), LazyThreadSafetyMode.ExecutionAndPublication);
        // a block's every pixel is its colour times one grey picture plus another: a window draws all of
        // them from that one pair
        var layers = new SpriteLayers(sizePx, sizePx, () => mask.Value.PaintLayers());
        var result = new Sprite[colors.Count];
        for (int k = 0; k < colors.Count; k++)
        {
            var color = colors[k];
            result[k] = new Sprite(names[k], sizePx, sizePx, () => mask.Value.Paint(color), pixelsPerUnit) { Layers = layers, LayerTint = color.WithAlpha(1f) };
        }
        return result;
    }

    /// <summary>
    /// The empty slot: the same hexagon in white with a slightly brighter rim. The game tints it (white at
    /// alpha 120/255); the rim pixels are fully opaque and the inside a little less, so the rim reads brighter.
    /// </summary>
    public static Sprite HexagonSlot(string name, int sizePx, float pixelsPerUnit, float glow = DefaultGlow)
    {
        var mask = HexMask.Make(sizePx, glow, SlotRimWidth);
        return new Sprite(name, sizePx, sizePx, mask.PaintSlot(), pixelsPerUnit);
    }

    /// <summary>Per-pixel geometry of a hexagon sprite: body coverage, rim band, vertical position and glow.</summary>
    sealed class HexMask
    {
        public int Size;
        public float[] Body = [], Rim = [], T = [], Glow = [];

        public static HexMask Make(int size, float glow, float rimWidth)
        {
            if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "hexagon sprite too small");
            var m = new HexMask { Size = size };
            int n = size * size;
            m.Body = new float[n]; m.Rim = new float[n]; m.T = new float[n]; m.Glow = new float[n];
            float c = size / 2f;
            float R = size / (2f * (1f + glow));
            float inr = R * Sqrt3Half;
            float round = R * CornerRound;
            float rimW = MathF.Max(1.2f, R * rimWidth);
            // The points come closest to the sprite's edge; rounding pulls them in a little, which leaves the
            // outermost pixel clear.
            float glowW = MathF.Max(1f, c - R);
            for (int y = 0; y < size; y++)
            {
                float py = y + 0.5f;
                float t = Math.Clamp((py - (c - R)) / (2f * R), 0f, 1f);
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    float d = Sdf.PointyHexagon(x + 0.5f, py, c, c, inr, round);
                    float body = Canvas.Coverage(d);
                    m.Body[i] = body;
                    m.Rim[i] = body - Canvas.Coverage(d + rimW);
                    m.T[i] = t;
                    if (glow > 0f)
                    {
                        float u = Math.Clamp(MathF.Max(d, 0f) / glowW, 0f, 1f);
                        float f = 1f - u;
                        m.Glow[i] = f * f * f;
                    }
                }
            }
            return m;
        }

        public byte[] Paint(Rgba color)
        {
            var glowC = Mix(color, Rgba.White, 0.12f);
            int n = Size * Size;
            var px = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                Composite(i, color, out float r, out float g, out float b, out float a);
                Store(px, i * 4, r, g, b, a, glowC);
            }
            return px;
        }

        /// <summary>
        /// The block as two grey layers, premultiplied grey-and-alpha pairs: the shade, which the colour
        /// tints, and the light, which is added (alpha zero). Every colour's pixel is colour * shade + light,
        /// the block painted white less the block painted black and the block painted black.
        /// </summary>
        public (byte[] Shade, byte[] Light) PaintLayers()
        {
            int n = Size * Size;
            var shade = new byte[n * 2];
            var light = new byte[n * 2];
            for (int i = 0; i < n; i++)
            {
                Composite(i, Rgba.White, out float white, out _, out _, out float a);
                Composite(i, Rgba.Black, out float black, out _, out _, out _);
                shade[2 * i] = Canvas.To8(white - black);
                shade[2 * i + 1] = Canvas.To8(a);
                light[2 * i] = Canvas.To8(black);
            }
            return (shade, light);
        }

        /// <summary>One pixel of the block in <paramref name="color"/>, premultiplied.</summary>
        void Composite(int i, Rgba color, out float r, out float g, out float b, out float a)
        {
            var top = Mix(color, Rgba.White, 0.13f);
            var bottom = Scale(color, 0.86f);
            var rim = Mix(color, Rgba.White, 0.55f);
            var glowC = Mix(color, Rgba.White, 0.12f);
            // Premultiplied layers: glow, then the body, then the rim, each "over" the last.
            a = 0.5f * Glow[i];
            r = glowC.R * a; g = glowC.G * a; b = glowC.B * a;
            float body = Body[i];
            if (body > 0f)
            {
                float t = T[i];
                // Ease so the middle, where the number sits, stays close to the palette colour.
                float s = t * t * (3f - 2f * t);
                float k = 1f - body;
                r = (top.R + (bottom.R - top.R) * s) * body + r * k;
                g = (top.G + (bottom.G - top.G) * s) * body + g * k;
                b = (top.B + (bottom.B - top.B) * s) * body + b * k;
                a = body + a * k;
                float ra = Rim[i] * (0.75f - 0.45f * t);
                if (ra > 0f)
                {
                    k = 1f - ra;
                    r = rim.R * ra + r * k; g = rim.G * ra + g * k; b = rim.B * ra + b * k;
                    a = ra + a * k;
                }
            }
        }

        public byte[] PaintSlot()
        {
            int n = Size * Size;
            var px = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                float body = Body[i] * (0.86f - 0.08f * T[i]);
                float rim = Rim[i];
                float a = rim + body * (1f - rim);
                Store(px, i * 4, a, a, a, a, Rgba.White);
            }
            return px;
        }
    }

    /// <summary>Writes a premultiplied colour as straight-alpha bytes; transparent pixels keep <paramref name="fringe"/>'s colour.</summary>
    static void Store(byte[] px, int i, float r, float g, float b, float a, Rgba fringe)
    {
        if (a < 0.5f / 255f)
        {
            px[i] = Canvas.To8(fringe.R); px[i + 1] = Canvas.To8(fringe.G); px[i + 2] = Canvas.To8(fringe.B); px[i + 3] = 0;
            return;
        }
        float inv = 1f / a;
        px[i] = Canvas.To8(r * inv); px[i + 1] = Canvas.To8(g * inv); px[i + 2] = Canvas.To8(b * inv); px[i + 3] = Canvas.To8(a);
    }

    // ---------- simple shapes ----------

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

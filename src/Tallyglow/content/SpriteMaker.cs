using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// Pictures drawn by code at start-up: smooth-edged shapes rendered straight into RGBA sprites, so the
/// game ships no image files and every picture stays sharp at the resolution it is made for.
/// </summary>
public static partial class SpriteMaker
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
}

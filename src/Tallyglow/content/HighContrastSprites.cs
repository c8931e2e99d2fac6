using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// The high-contrast look's pictures, each standing in for one of the usual ones: flat blocks in their
/// palette colours with a bright rim and no glow, a bright rim for every slot, solid dark backgrounds,
/// opaque panel cards, and nothing where a glow was. Made once per run, painted when first shown.
/// </summary>
public sealed class HighContrastSprites
{
    /// <summary>Rim of a block or a slot, as a share of the hexagon's circumradius.</summary>
    const float RimShare = 0.09f;

    public static readonly Rgba Background = Rgba.FromHex("#05060F");
    public static readonly Rgba Background2Color = Rgba.FromHex("#040B0E");

    HighContrastSprites(GameSprites normal)
    {
        float ppu = normal.PixelsPerUnit;
        int size = normal.Blocks[0].Width;
        Blocks = new Sprite[normal.Blocks.Length];
        for (int i = 0; i < Blocks.Length; i++)
        {
            var fill = BlockPalette.Colors[i % BlockPalette.Count];
            Blocks[i] = new Sprite("Contrast" + normal.Blocks[i].Name, size, size, () => Paint(size, ppu, fill, Rim(fill), rimOnly: false), ppu);
        }
        SlotRim = new Sprite("ContrastSlotRim", size, size, () => Paint(size, ppu, Rgba.White, Rgba.White, rimOnly: true), ppu);
        Background1 = SpriteMaker.Gradient("ContrastBackground1", 4, 4, Background, Background, 1f);
        Background2 = SpriteMaker.Gradient("ContrastBackground2", 4, 4, Background2Color, Background2Color, 1f);
        Nothing = SpriteMaker.Gradient("ContrastNothing", 2, 2, new Rgba(0f, 0f, 0f, 0f), new Rgba(0f, 0f, 0f, 0f), 1f);
        var opaque = SpriteMaker.PanelColor.WithAlpha(1f);
        float detail = GameSprites.PanelDetail(ppu);
        PanelCard = Card("ContrastPanelCard", normal.PanelCard, 8f, 10f, detail, opaque);
        PanelCardSmall = Card("ContrastPanelCardSmall", normal.PanelCardSmall, 8f, 5.5f, detail, opaque);
    }

    /// <summary>An opaque copy of a panel card, painted when first shown.</summary>
    static Sprite Card(string name, Sprite usual, float width, float height, float detail, Rgba color) =>
        new(name, usual.Width, usual.Height, () => SpriteMaker.PanelCard(name, width, height, detail, color).Pixels, detail);

    public static HighContrastSprites Create(GameSprites normal) => new(normal);

    public Sprite[] Blocks { get; }
    public Sprite SlotRim { get; }
    public Sprite Background1 { get; }
    public Sprite Background2 { get; }
    public Sprite Nothing { get; }
    public Sprite PanelCard { get; }
    public Sprite PanelCardSmall { get; }

    /// <summary>Every usual picture and the one that stands in for it.</summary>
    public IEnumerable<(Sprite Usual, Sprite Contrast)> Pairs(GameSprites normal)
    {
        for (int i = 0; i < Blocks.Length; i++) yield return (normal.Blocks[i], Blocks[i]);
        yield return (normal.Background1, Background1);
        yield return (normal.Background2, Background2);
        yield return (normal.Glow, Nothing);
        yield return (normal.PanelCard, PanelCard);
        yield return (normal.PanelCardSmall, PanelCardSmall);
    }

    /// <summary>The rim: near white, with a hint of the block's own colour.</summary>
    public static Rgba Rim(Rgba fill) => new(0.85f + 0.15f * fill.R, 0.85f + 0.15f * fill.G, 0.85f + 0.15f * fill.B, 1f);

    /// <summary>A flat pointy-top hexagon the size of the usual one (its glow margin left empty), or only its rim.</summary>
    static byte[] Paint(int size, float ppu, Rgba fill, Rgba rim, bool rimOnly)
    {
        var px = new byte[size * size * 4];
        float c = size / 2f;
        float r = size / (2f * (1f + SpriteMaker.DefaultGlow));
        float inr = r * 0.8660254f;
        float rimWidth = MathF.Max(2f, r * RimShare);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = Sdf.PointyHexagon(x + 0.5f, y + 0.5f, c, c, inr, r * 0.10f);
                float body = Canvas.Coverage(d);
                if (body <= 0f) continue;
                float band = body - Canvas.Coverage(d + rimWidth);
                int i = (y * size + x) * 4;
                float a = rimOnly ? band : body;
                if (a <= 0f) continue;
                // straight colour: the rim over the flat fill, mixed by how much of the pixel each covers
                float k = rimOnly ? 1f : band / body;
                px[i] = Canvas.To8(fill.R * (1f - k) + rim.R * k);
                px[i + 1] = Canvas.To8(fill.G * (1f - k) + rim.G * k);
                px[i + 2] = Canvas.To8(fill.B * (1f - k) + rim.B * k);
                px[i + 3] = Canvas.To8(a);
            }
        }
        return px;
    }
}

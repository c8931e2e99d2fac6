using Tallyglow.Platform;

namespace Tallyglow.Content;

/// <summary>
/// Every sprite the game scenes use, made once at start-up. <c>pixelsPerUnit</c> is the detail
/// resolution: the camera shows 60 pixels per world unit at the design size, and 120 keeps blocks
/// sharp in windows up to twice that size. Backgrounds are smooth gradients and use a fixed small
/// texture (30 pixels per unit) whatever the detail resolution.
/// </summary>
public sealed class GameSprites
{
    /// <summary>Circumradius of block and slot hexagons in world units (centre to a point).</summary>
    public const float HexCircumradius = 0.80f;

    /// <summary>Side of the square icon sprites in world units.</summary>
    public const float IconWorldSize = 1.0f;

    /// <summary>Background texture resolution: 270 x 480 covering the 9 x 16 view.</summary>
    public const float BackgroundPixelsPerUnit = 30f;

    public float PixelsPerUnit { get; }

    /// <summary>Side in world units of the square block, slot and bomb sprites (hexagon plus glow margin).</summary>
    public float BlockWorldSize { get; }

    public Sprite Slot { get; }
    /// <summary>One block hexagon per <see cref="BlockPalette"/> colour, in the same order.</summary>
    public Sprite[] Blocks { get; }
    public Sprite Bomb { get; }
    public Sprite BlastRing { get; }
    public Sprite Coin { get; }
    public Sprite Glow { get; }
    public Sprite Background1 { get; }
    public Sprite Background2 { get; }
    /// <summary>Dark translucent card, 8 x 10 world units.</summary>
    public Sprite PanelCard { get; }
    /// <summary>Dark translucent card, 8 x 5.5 world units, for short dialogs.</summary>
    public Sprite PanelCardSmall { get; }
    /// <summary>White pill, 3.6 x 1.1 world units, shaded slightly darker at the bottom; tint it.</summary>
    public Sprite ButtonPill { get; }
    /// <summary>White disc button, 1.2 world units across, shaded like the pill.</summary>
    public Sprite ButtonCircle { get; }
    /// <summary>White rounded bar, 6 x 0.36 world units: tint dark for the track.</summary>
    public Sprite ProgressTrack { get; }
    /// <summary>White rounded bar of the same size as the track; scale it along x for the fill.</summary>
    public Sprite ProgressFill { get; }
    /// <summary>4 x 4 opaque white, one world unit: stretch and tint for dimmers.</summary>
    public Sprite WhitePixel { get; }

    public Sprite IconUndo { get; }
    public Sprite IconNewBlock { get; }
    public Sprite IconBomb { get; }
    public Sprite IconCoin { get; }
    public Sprite IconPause { get; }
    public Sprite IconSettings { get; }
    public Sprite IconPlay { get; }
    public Sprite IconShare { get; }
    public Sprite IconStar { get; }
    public Sprite IconClose { get; }
    public Sprite IconMusic { get; }
    public Sprite IconMusicOff { get; }
    public Sprite IconSpeaker { get; }
    public Sprite IconSpeakerOff { get; }
    public Sprite IconTrophy { get; }
    public Sprite IconCrown { get; }
    public Sprite IconHome { get; }
    public Sprite IconCheck { get; }
    public Sprite IconPlus { get; }
    public Sprite IconVideo { get; }
    public Sprite IconHint { get; }

    /// <summary>Every icon by kind.</summary>
    public IReadOnlyDictionary<IconKind, Sprite> Icons { get; }

    /// <summary>Background colours: navy to violet (mode 1), teal to indigo (mode 2).</summary>
    public static readonly Rgba Mode1Top = Rgba.FromHex("#111B45"), Mode1Bottom = Rgba.FromHex("#34185C");
    public static readonly Rgba Mode2Top = Rgba.FromHex("#0B3A46"), Mode2Bottom = Rgba.FromHex("#1F1A5A");

    GameSprites(float ppu, Sprite? background1, Sprite? glow)
    {
        if (!(ppu > 0f) || float.IsInfinity(ppu)) throw new ArgumentOutOfRangeException(nameof(ppu), "pixels per unit must be positive");
        PixelsPerUnit = ppu;
        int hex = SpriteMaker.HexagonSizePx(HexCircumradius, ppu);
        BlockWorldSize = hex / ppu;

        Slot = SpriteMaker.HexagonSlot("Slot", hex, ppu);
        var names = new string[BlockPalette.Count];
        for (int i = 0; i < names.Length; i++) names[i] = "Block" + (i + 1);
        Blocks = SpriteMaker.Hexagons(names, BlockPalette.Colors, hex, ppu);
        Bomb = SpriteMaker.Bomb("Bomb", hex, ppu);

        int ring = Even(3.2f * ppu);
        BlastRing = SpriteMaker.Ring("BlastRing", ring, 0.12f, Rgba.White, ppu);
        Coin = SpriteMaker.Coin("Coin", Even(0.8f * ppu), ppu);
        Glow = glow ?? MakeGlow(ppu);

        Background1 = background1 ?? MakeBackground1();
        Background2 = Background("Background2", Mode2Top, Mode2Bottom);

        PanelCard = SpriteMaker.PanelCard("PanelCard", 8f, 10f, PanelDetail(ppu));
        PanelCardSmall = SpriteMaker.PanelCard("PanelCardSmall", 8f, 5.5f, PanelDetail(ppu));
        ButtonPill = SpriteMaker.RoundedRect("ButtonPill", Even(3.6f * ppu), Even(1.1f * ppu), 0.55f * ppu, Rgba.White, ppu, shade: 0.14f);
        ButtonCircle = SpriteMaker.RoundedRect("ButtonCircle", Even(1.2f * ppu), Even(1.2f * ppu), 0.6f * ppu, Rgba.White, ppu, shade: 0.14f);
        ProgressTrack = SpriteMaker.RoundedRect("ProgressTrack", Even(6f * ppu), Even(0.36f * ppu), 0.18f * ppu, Rgba.White, ppu);
        ProgressFill = SpriteMaker.RoundedRect("ProgressFill", Even(6f * ppu), Even(0.36f * ppu), 0.18f * ppu, Rgba.White, ppu);
        WhitePixel = SpriteMaker.WhitePixel("WhitePixel");

        // icons are painted when first shown (a couple of milliseconds each): a run meets only some of them
        int icon = Even(IconWorldSize * ppu);
        var icons = new Dictionary<IconKind, Sprite>();
        foreach (var kind in Enum.GetValues<IconKind>())
            icons[kind] = new Sprite("Icon" + kind, icon, icon, () => SpriteMaker.Icon(kind, icon, ppu).Pixels, ppu);
        Icons = icons;
        IconUndo = icons[IconKind.Undo];
        IconNewBlock = icons[IconKind.NewBlock];
        IconBomb = icons[IconKind.Bomb];
        IconCoin = icons[IconKind.Coin];
        IconPause = icons[IconKind.Pause];
        IconSettings = icons[IconKind.Settings];
        IconPlay = icons[IconKind.Play];
        IconShare = icons[IconKind.Share];
        IconStar = icons[IconKind.Star];
        IconClose = icons[IconKind.Close];
        IconMusic = icons[IconKind.Music];
        IconMusicOff = icons[IconKind.MusicOff];
        IconSpeaker = icons[IconKind.Speaker];
        IconSpeakerOff = icons[IconKind.SpeakerOff];
        IconTrophy = icons[IconKind.Trophy];
        IconCrown = icons[IconKind.Crown];
        IconHome = icons[IconKind.Home];
        IconCheck = icons[IconKind.Check];
        IconPlus = icons[IconKind.Plus];
        IconVideo = icons[IconKind.Video];
        IconHint = icons[IconKind.Hint];
    }

    /// <summary>Makes every game sprite at the given detail resolution (120 is a good default). The
    /// background and glow the loading screen made already may be passed in and are used as they are.</summary>
    public static GameSprites Create(float pixelsPerUnit = 120f, Sprite? background1 = null, Sprite? glow = null) =>
        new(pixelsPerUnit, background1, glow);

    /// <summary>The mode 1 background, which the loading screen shows too.</summary>
    public static Sprite MakeBackground1() => Background("Background1", Mode1Top, Mode1Bottom);

    /// <summary>The soft round glow (tint it), which the loading screen's title uses too.</summary>
    public static Sprite MakeGlow(float ppu) => SpriteMaker.Glow("Glow", Even(1.6f * ppu), Rgba.White, ppu);

    static Sprite Background(string name, Rgba top, Rgba bottom) =>
        SpriteMaker.Gradient(name, (int)(9 * BackgroundPixelsPerUnit), (int)(16 * BackgroundPixelsPerUnit), top, bottom, BackgroundPixelsPerUnit, 0.45f);

    /// <summary>The block sprite for a number (colours repeat past the end of the palette).</summary>
    public Sprite BlockFor(int number) => Blocks[BlockPalette.IndexFor(number)];

    /// <summary>A panel card of any size, for dialogs the two ready sizes do not fit.</summary>
    public Sprite MakePanelCard(string name, float widthWorld, float heightWorld) =>
        SpriteMaker.PanelCard(name, widthWorld, heightWorld, PanelDetail(PixelsPerUnit));

    /// <summary>Panel cards are flat colour with soft corners: half the detail looks the same and
    /// takes a quarter of the memory (the large card was 960 x 1200 pixels).</summary>
    public static float PanelDetail(float ppu) => ppu / 2f;

    static int Even(float px)
    {
        int s = Math.Max(2, (int)MathF.Round(px));
        return s + (s & 1);
    }
}

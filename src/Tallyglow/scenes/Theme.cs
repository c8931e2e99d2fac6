using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>The game's colours and sizes in one place.</summary>
public static class Theme
{
    public static readonly Rgba SlotTint = new(1f, 1f, 1f, 120f / 255f);
    public static readonly Rgba Clear = Rgba.FromHex("#0B1030");
    public static readonly Rgba Text = Rgba.FromHex("#F4F1FF");
    public static readonly Rgba TextDim = Rgba.FromHex("#A9A6C9");
    public static readonly Rgba Accent = Rgba.FromHex("#09BD8E");
    public static readonly Rgba Coin = Rgba.FromHex("#FFC93C");
    public static readonly Rgba Panel = new(0.07f, 0.07f, 0.16f, 0.92f);
    public static readonly Rgba Dim = new(0f, 0f, 0.03f, 0.6f);

    /// <summary>Slot sensors are a little smaller than the cell, so a block counts as over the cell it mostly covers.</summary>
    public const float SlotSensorRadius = 0.55f;
    public const float BlockSensorRadius = 0.2f;

    /// <summary>Sprites are rendered at twice the design resolution so they stay sharp in larger windows.</summary>
    public const float SpritePixelsPerUnit = 120f;
}

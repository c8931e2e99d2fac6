using System.Globalization;
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The best block as a small block of its own colour with its number on it, so it cannot be read as
/// a score. Before any block is recorded the number stands alone, without a block behind it.
/// </summary>
public sealed class BestBlockChip : Component
{
    public Image? chip;
    public TextLabel? number;
    /// <summary>The block pictures by palette place, as the board's blocks use them.</summary>
    public Sprite[] blockSprites = Array.Empty<Sprite>();
    /// <summary>What the number shows while no block is recorded.</summary>
    public string emptyText = "0";
    /// <summary>Reads the stored best block each time it comes on screen (the main menu's chip).</summary>
    public bool showStored;

    protected override void OnEnable()
    {
        if (showStored) Show(PrefsManager.GetMaxBlockAllGames());
    }

    public void Show(int block)
    {
        bool any = block >= 1 && blockSprites.Length > 0;
        if (chip != null)
        {
            chip.Enabled = any;
            if (any) chip.Sprite = blockSprites[BlockPalette.IndexFor(block)];
        }
        if (number != null) number.Text = any ? block.ToString(CultureInfo.InvariantCulture) : emptyText;
    }
}

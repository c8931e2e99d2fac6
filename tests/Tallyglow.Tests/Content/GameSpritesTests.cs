/*
 * Draws the game's whole sprite set with GameSprites.Create and checks it against the palette, the
 * icon kinds and the sizes the layout relies on. A second test passes resolutions that must be
 * refused with an exception.
 */
using Tallyglow.Content;

namespace Tallyglow.Tests.Content;

public class GameSpritesTests
{
    [Fact]
    public void Makes_every_sprite_at_the_requested_resolution()
    {
        var g = GameSprites.Create(120f);
        Assert.Equal(BlockPalette.Count, g.Blocks.Length);
        Assert.Equal(Enum.GetValues<IconKind>().Length, g.Icons.Count);
        Assert.Same(g.Blocks[0], g.BlockFor(1));
        // Block numbers wrap after the last palette colour, so Count + 1 shares the very sprite of
        // number 1.
        Assert.Same(g.Blocks[0], g.BlockFor(BlockPalette.Count + 1));

        // Blocks, slot and bomb share one square size so they swap in place.
        foreach (var s in g.Blocks.Append(g.Slot).Append(g.Bomb))
        {
            Assert.Equal(g.Blocks[0].Width, s.Width);
            Assert.Equal(s.Width, s.Height);
            Assert.Equal(120f, s.PixelsPerUnit);
        }
        // The drawn hexagon may exceed the nominal radius by up to 0.01 units, about 1.2 pixels
        // here, but may not fall short.
        Assert.InRange(SpriteMaker.HexagonCircumradius(g.Slot.Width, 120f), GameSprites.HexCircumradius, GameSprites.HexCircumradius + 0.01f);
        Assert.Equal(g.Slot.WorldWidth, g.BlockWorldSize, 4);

        // The backgrounds cover the 9 x 16 view.
        Assert.Equal(9f, g.Background1.WorldWidth, 3);
        Assert.Equal(16f, g.Background2.WorldHeight, 3);
        Assert.Equal(8f, g.PanelCard.WorldWidth, 1);
        Assert.Equal(GameSprites.IconWorldSize, g.IconPause.WorldWidth, 1);
        Assert.Equal(g.Icons[IconKind.Settings], g.IconSettings);
        Assert.Equal(g.ProgressTrack.Width, g.ProgressFill.Width);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-60f)]
    [InlineData(float.NaN)]
    public void Refuses_a_resolution_that_cannot_be_drawn(float ppu)
    {
        // NaN needs its own case: a plain "ppu <= 0" comparison is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameSprites.Create(ppu));
    }
}

/*
 * Covers the life of a sprite's pixels: a painter function runs on first need, its result is kept,
 * and ReleasePixels lets it go for good. The first tests use small painters that count, throw or
 * return the wrong size. The later ones take the real blocks from GameSprites and check that
 * sharing work between them does not alter any block's picture.
 */
using Tallyglow.Content;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Platform;

/// <summary>Sprites painted on first use: painted once, when asked, and never again once the window has them.</summary>
public class SpriteTests
{
    [Fact]
    public void A_sprite_is_painted_once_on_first_use_even_when_two_threads_ask_at_once()
    {
        int painted = 0;
        var sprite = new Sprite("late", 2, 1, () =>
        {
            Interlocked.Increment(ref painted);
            // Holds the painter long enough for the other callers to arrive while it is still at
            // work.
            Thread.Sleep(20);
            return [1, 2, 3, 4, 5, 6, 7, 8];
        }, 60f);
        Assert.Equal(0, painted);
        // The width comes from the pixel size and the pixels per unit alone: 2 / 60.
        Assert.Equal(2f / 60f, sprite.WorldWidth);

        Parallel.For(0, 4, _ => sprite.Prepare());
        Assert.Equal(1, painted);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], sprite.Pixels);

        sprite.ReleasePixels();
        Assert.Empty(sprite.Pixels);
        Assert.Equal(1, painted);
    }

    [Fact]
    public void A_sprite_released_before_it_was_painted_is_never_painted()
    {
        // The painter throws, so any attempt to paint fails the test.
        var sprite = new Sprite("never", 1, 1, () => throw new InvalidOperationException("painted"), 60f);
        sprite.ReleasePixels();
        Assert.Empty(sprite.Pixels);
    }

    [Fact]
    public void A_painter_that_gets_the_size_wrong_is_caught()
    {
        // A 2 by 2 sprite needs 4 * 4 = 16 bytes and gets 4. The error comes when the pixels are
        // first asked for, not on construction.
        var sprite = new Sprite("wrong", 2, 2, () => new byte[4], 60f);
        Assert.Throws<InvalidOperationException>(() => sprite.Pixels);
    }

    [Fact]
    public void A_block_painted_late_is_the_block_painted_at_once()
    {
        // the late blocks share one worked-out hexagon; each must still be its own colour's picture
        var late = GameSprites.Create().Blocks;
        // Every seventh block is compared with one made alone from the same name, colour and size.
        for (int k = 0; k < late.Length; k += 7)
        {
            var single = SpriteMaker.Hexagons([late[k].Name], [BlockPalette.Colors[k]], late[k].Width, late[k].PixelsPerUnit)[0];
            Assert.Equal(single.Pixels, late[k].Pixels);
        }
        Assert.NotEqual(late[0].Pixels, late[1].Pixels);
    }

    [Fact]
    public void Every_block_drawn_from_the_shared_layers_is_its_own_picture_to_within_two_steps()
    {
        // a window draws a block as colour * shade + light; that must be the block's own (premultiplied) pixel
        var blocks = GameSprites.Create().Blocks;
        // Both layers hold two numbers a pixel, the value at 2i and the coverage at 2i + 1, while
        // a block's own pixels hold four.
        var (shade, light) = blocks[0].Layers!.Pixels;
        Assert.All(blocks, b => Assert.Same(blocks[0].Layers, b.Layers));
        int worst = 0;
        foreach (var block in blocks)
        {
            var own = block.Pixels;
            var tint = block.LayerTint;
            for (int i = 0; i < own.Length / 4; i++)
            {
                int a = own[4 * i + 3];
                Assert.InRange(Math.Abs(a - shade[2 * i + 1]), 0, 1);
                ReadOnlySpan<float> channel = [tint.R, tint.G, tint.B];
                for (int c = 0; c < 3; c++)
                {
                    float drawn = channel[c] * shade[2 * i] + light[2 * i];
                    // The block's pixels are not premultiplied, so they are scaled by alpha before
                    // comparing: 200 at alpha 128 becomes about 100.4.
                    float premultiplied = own[4 * i + c] * a / 255f;
                    worst = Math.Max(worst, (int)MathF.Round(MathF.Abs(drawn - premultiplied)));
                }
            }
        }
        Assert.InRange(worst, 0, 2);
        Assert.All(Enumerable.Range(0, light.Length / 2), i => Assert.Equal(0, light[2 * i + 1])); // the light covers nothing
    }
}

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
            Thread.Sleep(20);
            return [1, 2, 3, 4, 5, 6, 7, 8];
        }, 60f);
        Assert.Equal(0, painted);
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
        var sprite = new Sprite("never", 1, 1, () => throw new InvalidOperationException("painted"), 60f);
        sprite.ReleasePixels();
        Assert.Empty(sprite.Pixels);
    }

    [Fact]
    public void A_painter_that_gets_the_size_wrong_is_caught()
    {
        var sprite = new Sprite("wrong", 2, 2, () => new byte[4], 60f);
        Assert.Throws<InvalidOperationException>(() => sprite.Pixels);
    }

    [Fact]
    public void A_block_painted_late_is_the_block_painted_at_once()
    {
        // the late blocks share one worked-out hexagon; each must still be its own colour's picture
        var late = GameSprites.Create().Blocks;
        for (int k = 0; k < late.Length; k += 7)
        {
            var single = SpriteMaker.Hexagons([late[k].Name], [BlockPalette.Colors[k]], late[k].Width, late[k].PixelsPerUnit)[0];
            Assert.Equal(single.Pixels, late[k].Pixels);
        }
        Assert.NotEqual(late[0].Pixels, late[1].Pixels);
    }
}

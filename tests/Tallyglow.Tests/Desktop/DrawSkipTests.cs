using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Desktop;

/// <summary>The host's choice to present a frame or not, on the real menu's draw list.</summary>
public class DrawSkipTests
{
    static readonly Rgba Clear = Rgba.FromHex("#0B1030");

    static (DrawSkip Skip, TestGame Game) Presented()
    {
        var game = TestGame.StartAtMenu();
        game.Advance(3);
        var skip = new DrawSkip();
        // nothing is on screen yet: the first frames are drawn until the window has surely shown one
        for (int i = 0; i < DrawSkip.SettleFrames; i++)
        {
            Assert.True(skip.MustDraw(game.Engine.Draw, Clear, 540, 960));
            skip.Remember(game.Engine.Draw, Clear, 540, 960);
        }
        return (skip, game);
    }

    [Fact]
    public void The_same_picture_in_the_same_window_is_not_drawn_again()
    {
        var (skip, game) = Presented();
        game.Step();
        Assert.False(skip.MustDraw(game.Engine.Draw, Clear, 540, 960));
    }

    [Theory]
    [InlineData("resized")]
    [InlineData("clear colour")]
    [InlineData("asked")]
    [InlineData("a label's text")]
    public void A_change_outside_or_inside_the_picture_draws(string change)
    {
        var (skip, game) = Presented();
        int width = 540;
        var clear = Clear;
        switch (change)
        {
            case "resized": width = 600; break;
            case "clear colour": clear = Rgba.Black; break;
            case "asked": skip.Invalidate(); break;
            case "a label's text": game.Get("PlayMode1Button").GetComponentInChildren<TextLabel>()!.Text += "!"; break;
        }
        game.Step();
        // asked for, the redraw lasts a few frames: a window manager may drop the first after a restore
        int frames = change == "asked" ? DrawSkip.SettleFrames : 1;
        for (int i = 0; i < frames; i++)
        {
            Assert.True(skip.MustDraw(game.Engine.Draw, clear, width, 960));
            skip.Remember(game.Engine.Draw, clear, width, 960);
            game.Step();
        }
        Assert.False(skip.MustDraw(game.Engine.Draw, clear, width, 960)); // once drawn, it rests again
    }

    [Fact]
    public void A_still_screen_is_drawn_again_now_and_then()
    {
        var (skip, game) = Presented();
        for (int i = 0; i < DrawSkip.RefreshFrames; i++)
        {
            game.Step();
            Assert.False(skip.MustDraw(game.Engine.Draw, Clear, 540, 960));
            skip.StillFrames++;
        }
        game.Step();
        Assert.True(skip.MustDraw(game.Engine.Draw, Clear, 540, 960));
    }
}

/// <summary>The mipmap chain the host makes itself must have the levels raylib reads from the image.</summary>
public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 1, 3)]
    [InlineData(240, 240, 8)]
    [InlineData(270, 480, 9)] // 135x240 67x120 33x60 16x30 8x15 4x7 2x3 1x1
    public void Each_level_halves_both_sides_down_to_one_pixel(int width, int height, int levels) =>
        Assert.Equal(levels, SpriteCache.MipLevels(width, height));
}

using Tallyglow.Desktop;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Desktop;

/// <summary>The host's choice to present a frame or not, on the real menu's draw list.</summary>
public class DrawSkipTests
{
    static readonly Rgba Clear = Rgba.FromHex("#0B1030");
    const float Ppu = 60f; // the view at 540x960

    static (DrawSkip Skip, TestGame Game) Presented()
    {
        var game = TestGame.StartAtMenu();
        game.Advance(3);
        var skip = new DrawSkip();
        // nothing is on screen yet: the first frames are drawn until the window has surely shown one
        for (int i = 0; i < DrawSkip.SettleFrames; i++)
        {
            Assert.True(skip.MustDraw(game.Engine.Draw, Clear, 540, 960, Ppu));
            skip.Remember(game.Engine.Draw, Clear, 540, 960);
        }
        return (skip, game);
    }

    [Fact]
    public void The_same_picture_in_the_same_window_is_not_drawn_again()
    {
        var (skip, game) = Presented();
        game.Step();
        Assert.False(skip.MustDraw(game.Engine.Draw, Clear, 540, 960, Ppu));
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
            Assert.True(skip.MustDraw(game.Engine.Draw, clear, width, 960, Ppu));
            skip.Remember(game.Engine.Draw, clear, width, 960);
            game.Step();
        }
        Assert.False(skip.MustDraw(game.Engine.Draw, clear, width, 960, Ppu)); // once drawn, it rests again
    }

    [Theory]
    [InlineData("a shift of a third of a pixel", 0.33f, 0, false)]
    [InlineData("a shift of a pixel", 1f, 0, true)]
    [InlineData("half a step of colour", 0f, 0.5f, false)]
    [InlineData("two steps of colour", 0f, 2f, true)]
    public void A_change_below_what_a_player_can_see_does_not_draw(string change, float pixels, float colourSteps, bool draws)
    {
        var (skip, game) = Presented();
        var button = game.Get("PlayMode1Button");
        var renderer = button.GetComponent<Image>()!;
        button.WorldPosition += new System.Numerics.Vector3(pixels / Ppu, 0, 0);
        var colour = renderer.Color;
        renderer.Color = colour with { R = Math.Clamp(colour.R + colourSteps / 255f * (colour.R < 0.5f ? 1 : -1), 0f, 1f) };
        game.Step();
        Assert.True(draws == skip.MustDraw(game.Engine.Draw, Clear, 540, 960, Ppu), change);
    }

    [Fact]
    public void A_still_screen_is_drawn_again_now_and_then()
    {
        var (skip, game) = Presented();
        for (int i = 0; i < DrawSkip.RefreshFrames; i++)
        {
            game.Step();
            Assert.False(skip.MustDraw(game.Engine.Draw, Clear, 540, 960, Ppu));
            skip.StillFrames++;
        }
        game.Step();
        Assert.True(skip.MustDraw(game.Engine.Draw, Clear, 540, 960, Ppu));
    }
}

/// <summary>
/// What a still screen presents, frame by frame as the window decides it, on the real scene: nothing
/// once it stands, a slow pulse only as often as it visibly moves, and nothing at all once the player
/// has left it alone; a drag draws every frame it moves.
/// </summary>
public class ScreenRestTests
{
    sealed class Screen(TestGame game)
    {
        public readonly DrawSkip Skip = new();

        /// <summary>Runs frames for this much game time as the window would; returns how many it presented.</summary>
        public int Present(double seconds, Action? hand = null)
        {
            int presented = 0;
            var e = game.Engine;
            for (int i = 0; i < (int)Math.Round(seconds / HeadlessHost.DefaultFrameTime); i++)
            {
                hand?.Invoke();
                Skip.Watch(e.Input, HeadlessHost.DefaultFrameTime);
                game.Step();
                if (!Skip.MustDraw(e.Draw, e.ClearColor, 540, 960, e.Camera.PixelsPerUnit)) continue;
                Skip.Remember(e.Draw, e.ClearColor, 540, 960);
                presented++;
            }
            return presented;
        }
    }

    [Theory]
    [InlineData("a waiting board")]
    [InlineData("a standing pause")]
    public void A_still_screen_presents_nothing_once_it_stands(string screen)
    {
        var game = TestGame.StartPlaying();
        game.WaitForOfferAtRest();
        if (screen == "a standing pause") game.TapPause();
        var view = new Screen(game);
        Assert.True(view.Present(0.5) >= 1); // the first frames show what stands
        Assert.Equal(0, view.Present(1.0));
    }

    [Fact]
    public void The_game_over_panels_pulse_draws_at_the_rate_it_moves_and_rests_when_left_alone()
    {
        var game = TestGame.StartPlaying();
        game.EndGameToPanel();
        game.WaitForCounters();
        var view = new Screen(game);
        view.Present(0.5);

        // the player is there: one whole pulse of 1.2 s, drawn only at its visible steps
        int pulse = view.Present(1.2, view.Skip.Wake);
        Assert.InRange(pulse, 6, 36);

        // left alone, the screen rests: the pulse goes on in the game, but nothing is presented
        view.Present(DrawSkip.RestAfterSeconds);
        Assert.Equal(0, view.Present(1.0));
        Assert.True(game.Get("RateButton").GetComponent<Animator>()!.Enabled, "the pulse itself goes on");

        // the pointer moving again wakes it at once
        var at = game.Engine.Camera.WorldToView(game.WorldOf(game.Get("ReplayButton")));
        int step = 0;
        Assert.True(view.Present(0.2, () => game.Host.PointerMove(at + new System.Numerics.Vector2(step++ % 2, 0))) >= 1);
    }

    [Fact]
    public void A_drag_draws_every_frame_the_block_moves()
    {
        var game = TestGame.StartPlaying();
        game.WaitForOfferAtRest();
        var view = new Screen(game);
        view.Present(0.5);
        var from = game.Engine.Camera.WorldToView(game.WorldOf(game.OfferedObject));
        var to = game.Engine.Camera.WorldToView(game.SlotCenter(2, 4));
        int frame = 0;
        game.Host.PointerDown(from);
        int presented = view.Present(0.5, () => game.Host.PointerMove(System.Numerics.Vector2.Lerp(from, to, ++frame / 30f)));
        Assert.True(presented >= 29, $"{presented} frames presented while the block moved for 30");
        game.Host.PointerUp(to);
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

using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>Leaving the window during a game pauses it and fades the sound out through the host's master volume.</summary>
public class WindowFocusTests
{
    public enum Away { FocusLost, Minimized }

    static void Leave(TestGame game, Away how)
    {
        if (how == Away.FocusLost) game.Host.WindowState(focused: false);
        else game.Host.WindowState(focused: true, minimized: true);
        game.Step();
    }

    [Theory]
    [InlineData(Away.FocusLost)]
    [InlineData(Away.Minimized)]
    public void Leaving_during_a_game_opens_the_pause_menu_and_fades_the_sound_out_and_back(Away how)
    {
        // a player long due a rating ask: pausing by the button would raise it, leaving the window must not
        var game = TestGame.StartPlaying(prepareStore: s => s.SetString("FirstLaunchDate", "1/1/2020 10:00:00"));
        game.Advance(0.5);
        var music = game.Sound.Playing(0);
        int rateAsks = game.Store.GetInt("RateAskCount");

        Leave(game, how);

        Assert.True(game.Menu.pauseMenu!.ActiveSelf);
        Assert.Equal(0, game.TapSounds());
        game.RunUntil(() => game.Sound.MasterVolume == 0f, WindowFocusPause.FadeSeconds + 0.1, "the sound faded out");
        Assert.Equal(music, game.Sound.Playing(0)); // the game's own volumes stay as they were

        game.Host.WindowState(focused: true);
        game.Step();
        Assert.InRange(game.Sound.MasterVolume, 0.01f, 0.99f);
        game.RunUntil(() => game.Sound.MasterVolume == 1f, WindowFocusPause.FadeSeconds + 0.1, "the sound back");
        Assert.True(game.Menu.pauseMenu!.ActiveSelf); // the pause menu stays until the player closes it
        Assert.Equal(rateAsks, game.Store.GetInt("RateAskCount"));
        Assert.False(game.IsVisible("RateConfirmationPanel"));
    }

    [Theory]
    [InlineData(Away.FocusLost)]
    [InlineData(Away.Minimized)]
    public void On_a_phone_leaving_while_the_pause_ad_shows_leaves_the_pause_menu_to_the_ads_close(Away how)
    {
        var game = TestGame.StartPlaying(platform: PlatformKind.Android);
        game.Advance(0.5);
        game.Tap(TestGame.PauseButton);
        Assert.Equal(AdShowing.Interstitial, game.Engine.Ads.Showing);

        Leave(game, how);
        game.Host.WindowState(focused: true);
        game.Step();
        game.Engine.Ads.CloseInterstitial();
        game.Advance(MenuManager.FadeSeconds);

        // the game waits on the pause menu, as a pause without the leaving does
        Assert.True(game.Menu.pauseMenu!.ActiveSelf);
        Assert.True(game.IsVisible("PauseMenu"));
    }

    [Fact]
    public void Leaving_with_the_pause_menu_open_leaves_it_open()
    {
        var game = TestGame.StartPlaying();
        game.TapPause();
        Leave(game, Away.FocusLost);
        game.Advance(1);
        Assert.True(game.Menu.pauseMenu!.ActiveSelf);
    }

    public static TheoryData<string> NotPausedOver => new() { "main menu", "exit confirmation", "game over", "tutorial" };

    [Theory]
    [MemberData(nameof(NotPausedOver))]
    public void Leaving_does_not_pause_over_the_menu_the_exit_confirmation_the_game_over_or_a_tutorial(string over)
    {
        TestGame game;
        switch (over)
        {
            case "main menu":
                game = TestGame.StartAtMenu();
                break;
            case "exit confirmation":
                game = TestGame.StartPlaying();
                game.Key(Key.Escape);
                break;
            case "game over":
                game = TestGame.StartPlaying();
                game.EndGameToPanel();
                break;
            default:
                game = TestGame.Start();
                game.Step();
                break;
        }

        Leave(game, Away.FocusLost);
        game.Advance(WindowFocusPause.FadeSeconds + 0.1);

        Assert.False(game.Menu.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, game.Sound.MasterVolume); // the sound fades all the same
    }
}

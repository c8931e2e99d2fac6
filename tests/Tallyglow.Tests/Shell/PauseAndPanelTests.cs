/*
 * Checks the pause menu and that open panels keep presses from what lies beneath them. The
 * interstitial tests choose a platform and an ad service, since an ad comes before the pause menu
 * just on a phone that has one ready. The panel tests work in two ways: by dragging a block
 * through the pause menu, and by asking the input state which object a point would hit. Fades are
 * waited out before a panel is tapped or expected to be gone.
 */
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>The pause menu, with and without an interstitial before it, and panels keeping presses off the board.</summary>
public class PauseAndPanelTests
{
    [Fact]
    public void Pause_opens_the_pause_menu_and_continue_fades_it_away()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);

        game.Tap("PauseButton");
        Assert.True(game.IsVisible("PauseMenu"));
        Assert.Equal(MenuManager.FadeIn, game.Get("PauseMenu").GetComponent<Animator>()!.CurrentState);
        // One sound from the mode button and one from the pause button; continuing makes the
        // third.
        Assert.Equal(2, game.TapSounds());

        game.Advance(MenuManager.FadeSeconds);
        game.Tap("ContinueButton");
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.False(game.IsVisible("PauseMenu"));
        Assert.Equal(3, game.TapSounds());
    }

    [Fact]
    public void On_a_phone_with_an_interstitial_ready_the_pause_menu_opens_when_the_ad_closes()
    {
        var game = TestGame.StartAtMenu(platform: PlatformKind.Android);
        game.TapMode(1);

        game.Tap("PauseButton");
        Assert.Equal(AdShowing.Interstitial, game.Engine.Ads.Showing);
        Assert.False(game.IsVisible("PauseMenu"));
        // The ad doesn't close by itself, so waiting must not open the pause menu; that takes the
        // close button.
        game.Advance(2.0);
        Assert.False(game.IsVisible("PauseMenu"));
        Assert.True(game.IsVisible("AdInterstitial"));

        game.Tap("AdInterstitialCloseButton");
        Assert.Equal(AdShowing.Nothing, game.Engine.Ads.Showing);
        Assert.True(game.IsVisible("PauseMenu"));
        Assert.False(game.IsVisible("AdInterstitial"));
    }

    /// <summary>
    /// Two rows are phones with no ad ready, and the third has one ready on the desktop, so each
    /// lacks one of the two conditions.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, false)]
    [InlineData(PlatformKind.IOS, false)]
    [InlineData(PlatformKind.Desktop, true)]
    public void Without_an_interstitial_or_off_the_phone_the_pause_menu_opens_at_once(PlatformKind platform, bool ready)
    {
        var ads = AdService.Simulated();
        // Set before the game starts, so the service is in the wanted state when the pause button
        // asks for it.
        ads.InterstitialReady = ready;
        var game = TestGame.StartAtMenu(platform: platform, ads: ads);
        game.TapMode(1);

        game.Tap("PauseButton");

        Assert.True(game.IsVisible("PauseMenu"));
        Assert.Equal(0, ads.InterstitialsShown);
    }

    [Fact]
    public void An_open_panel_keeps_a_press_off_the_board_beneath_it()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);
        // Kept so that the test can tell the same block still being offered from a new one that
        // looks alike.
        var offered = game.OfferedObject;
        game.TapPause();

        // the player tries to drag the offered block onto a slot through the pause menu
        game.Host.DragWorld(game.WorldOf(offered), game.SlotCenter(2, 4));
        game.Advance(1.0);
        // An empty slot reads 0. No turn may have ended either, so the drag left no trace in the
        // game.
        Assert.Equal(0, game.Cell(2, 4));
        Assert.Same(offered, game.OfferedObject);
        Assert.Equal(0, game.Gm.turnsEnded);

        // the same drag with the menu gone places the block
        game.Tap("ContinueButton");
        game.Advance(MenuManager.FadeSeconds + 0.05);
        game.DropOffered(2, 4);
        // Shows that the slot was free and the drag valid, so it was the menu that stopped the
        // first attempt.
        Assert.Equal(1, game.Cell(2, 4));
    }

    [Theory]
    [InlineData("MainMenuPanel")]
    [InlineData("PauseMenu")]
    [InlineData("SettingsMenu")]
    [InlineData("ExitConfirmationPanel")]
    [InlineData("InsufficientCoinsPanel")]
    [InlineData("RateConfirmationPanel")]
    public void Every_panel_takes_presses_on_the_whole_screen_and_on_the_pause_and_power_up_buttons(string panel)
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);
        // ShowPanel is static and works on the current engine, so this game's engine has to be
        // made current first.
        game.Engine.MakeCurrent();
        MenuManager.ShowPanel(game.Get(panel));
        game.Step();

        // The points are the centre, two opposite corners just inside the screen, two buttons and
        // a board slot, so a panel that covers too little is found out.
        foreach (var point in new[] { Vector2.Zero, new Vector2(-4.4f, 7.9f), new Vector2(4.4f, -7.9f),
                     game.WorldOf(game.Get("PauseButton")), game.WorldOf(game.Get("BombButton")), game.SlotCenter(2, 4) })
        {
            var target = game.Engine.InputState.FindTarget(point);
            Assert.NotNull(target);
            Assert.True(IsWithin(target!.Object, game.Get(panel)), $"a press at {point} reaches '{target.Object.Name}' under '{panel}'");
        }

        // Climbs from the object hit to the root, so a press on one of the panel's own buttons
        // counts as the panel's, and reaching the root without meeting it fails.
        static bool IsWithin(SceneObject obj, SceneObject panel)
        {
            for (var o = obj; o != null; o = o.Parent)
                if (o == panel) return true;
            return false;
        }
    }

    [Fact]
    public void A_power_up_without_the_coins_for_it_opens_the_coin_panel_with_the_alert()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);

        // No coins were put in the store, so the power-up can't be paid for and the alert sounds
        // once.
        game.Tap("BombButton");
        Assert.True(game.IsVisible("InsufficientCoinsPanel"));
        Assert.Equal(1, game.AlertSounds());

        game.Advance(MenuManager.FadeSeconds);
        game.Tap("InsufficientCoinsCloseButton");
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.False(game.IsVisible("InsufficientCoinsPanel"));
    }
}

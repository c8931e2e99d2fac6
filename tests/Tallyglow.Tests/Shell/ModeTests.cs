/*
 * Taps the mode buttons of the main menu and checks the game manager, the background sprite and
 * the offered block that result. TapMode is used where the game should be ready to play, and plain
 * Tap where the menu's fade itself is under test. Going back to the menu loads "Main" again, so
 * game.Gm must be read afresh after RunUntilReloaded. The last tests start directly on the board
 * or go into the tutorial, past the menu.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>Choosing a mode on the main menu: its settings, its background, and the menu going away.</summary>
public class ModeTests
{
    [Theory]
    [InlineData(1, 0.5f, false)]
    [InlineData(2, 0.75f, true)]
    public void A_mode_button_writes_its_settings_shows_its_background_and_starts_the_game(int mode, float freq, bool sevens)
    {
        var game = TestGame.StartAtMenu();
        // A value other than 0 shows which mode touches the counter: mode 2 resets it to 0, mode 1
        // leaves the 3 alone.
        game.Gm.merge7Count = 3;

        game.TapMode(mode);

        var gm = game.Gm;
        Assert.Equal(mode, gm.gameMode);
        Assert.Equal(freq, gm.blocksOfTwoFreq);
        Assert.Equal(sevens, gm.mergeThreeSevens);
        Assert.Equal(mode == 2 ? 0 : 3, gm.merge7Count);
        var background = game.Menu.background!;
        Assert.True(background.ActiveSelf);
        var sprites = GameContent.Shared.Sprites;
        // The sprite must be the very object from the shared content, not merely one that looks
        // alike.
        Assert.Same(mode == 1 ? sprites.Background1 : sprites.Background2, background.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.NotNull(game.Offered);
        Assert.Equal(1, game.TapSounds());
    }

    [Fact]
    public void The_main_menu_fades_out_and_is_hidden_0_6_seconds_after_the_choice()
    {
        var game = TestGame.StartAtMenu();

        game.Tap("PlayMode1Button");
        var menu = game.Get("MainMenuPanel");
        Assert.Equal(MenuManager.FadeOut, menu.GetComponent<Animator>()!.CurrentState);
        // The menu is still active at 0.55 s and gone at 0.62 s, which brackets the 0.6 s fade.
        game.Advance(0.55);
        Assert.True(menu.ActiveSelf);
        game.Advance(0.07);
        Assert.False(menu.ActiveSelf);
    }

    [Fact]
    public void A_second_tap_while_the_menu_fades_out_sets_up_no_second_game()
    {
        var game = TestGame.StartAtMenu();

        game.Tap("PlayMode1Button");
        // The menu's buttons are still on screen while it fades, so these taps do reach them in
        // time to do harm.
        game.Tap("PlayMode2Button");
        game.Tap("PlayMode1Button");
        game.Advance(1.0);

        Assert.Equal(1, game.Gm.gameMode);
        // Setting up a second game would leave another offered block under the spawner, so one
        // child proves a single setup.
        Assert.Equal(1, game.Spawner.Object.ChildCount);
        Assert.Equal(1, game.TapSounds());
    }

    [Fact]
    public void Mode_2_then_back_to_the_menu_and_mode_1_gives_mode_1_settings()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(2);
        // Confirms that mode 2 really was set, so that the later check for false shows a change.
        Assert.True(game.Gm.mergeThreeSevens);

        // the pause menu's exit goes back to the main menu by loading "Main" again
        var before = game.Gm;
        game.TapPause();
        game.Tap("PauseExitButton");
        game.RunUntilReloaded(before);
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("MainMenuPanel"));
        game.TapMode(1);

        Assert.Equal(1, game.Gm.gameMode);
        Assert.Equal(0.5f, game.Gm.blocksOfTwoFreq);
        Assert.False(game.Gm.mergeThreeSevens);
        Assert.Same(GameContent.Shared.Sprites.Background1, game.Menu.background!.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Started_with_a_mode_the_game_is_on_the_board_at_once_with_that_modes_settings(int mode)
    {
        // Takes the start option for a mode instead of a tap, so the menu is never waited for.
        var game = TestGame.StartPlaying(mode);

        Assert.False(game.IsVisible("MainMenuPanel"));
        Assert.Equal(mode, game.Gm.gameMode);
        Assert.Equal(mode == 2, game.Gm.mergeThreeSevens);
        Assert.True(game.Menu.background!.ActiveSelf);
        Assert.NotNull(game.Offered);
        Assert.Equal(1, game.Spawner.Object.ChildCount);
    }

    [Fact]
    public void The_tutorial_button_runs_the_first_time_tutorial_again_in_the_reloaded_scene()
    {
        var game = TestGame.StartAtMenu();
        var before = game.Gm;

        game.Tap("MenuTutorialButton");
        // The missing key is what makes the reloaded scene run the tutorial, so it must be gone
        // before the reload.
        Assert.False(game.Store.HasKey("ShowTutorial"));
        game.RunUntilReloaded(before);
        // One more frame lets the new scene's start take effect before the tutorial flag is read.
        game.Step();

        Assert.True(game.Gm.tutorialPlaying);
        Assert.False(game.IsVisible("MainMenuPanel"));
        // the introductions of the two modes stay done
        Assert.True(game.Store.HasKey("ShowTutorial1"));
        Assert.True(game.Store.HasKey("ShowTutorial2"));
    }
}

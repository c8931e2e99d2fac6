/*
 * Drives the ways out of a game through taps and keys, then checks the stored boards, the scene
 * loads and the quit request. Leaving by a reload replaces the scene, so those tests keep the old
 * Gm in a local and run until a different one is in place before they look at anything. Panels
 * fade, so time is advanced by FadeSeconds after opening one and slightly more after closing one.
 * The last tests cover the erase key, including what it does to the store's backup on disk.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>Leaving a game: the exit confirmation, the back key, quitting, and the developer's erase key.</summary>
public class LeavingTests
{
    /// <summary>A returning player's store with a saved board in each mode (a 3 in the middle of mode 1, a 5 in mode 2's).</summary>
    static void SavedGamesInBothModes(PrefStore store)
    {
        // The boards are written through the static PrefsManager and not through the parameter, so
        // PrefsManager must already work on this game's store when the callback runs. The
        // differing values 3 and 5 at the same cell show which mode's board was loaded.
        var one = BoardRules.NewGrid();
        one[2, 4].value = 3;
        PrefsManager.SaveGameState(one, 1);
        var two = BoardRules.NewGrid();
        two[2, 4].value = 5;
        PrefsManager.SaveGameState(two, 2);
    }

    [Fact]
    public void Confirming_the_restart_during_mode_2_drops_only_the_saved_game_of_mode_2()
    {
        var game = TestGame.StartAtMenu(prepareStore: SavedGamesInBothModes);
        game.TapMode(2);
        Assert.Equal(5, game.Cell(2, 4));
        // Taken before the restart, because the reload is recognised by comparing against this
        // instance.
        var before = game.Gm;

        game.TapPause();
        game.Tap("ResetButton");
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        game.Tap("ExitConfirmYesButton");
        game.RunUntilReloaded(before);

        // Mode 2 was the one being played, so its save goes; mode 1's save must survive the same
        // reload.
        Assert.False(PrefsManager.CanLoadGame(2));
        Assert.True(PrefsManager.CanLoadGame(1));
        // the fresh scene is on the main menu; mode 1 resumes its board, mode 2 starts empty
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("MainMenuPanel"));
        game.TapMode(1);
        Assert.Equal(3, game.Cell(2, 4));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, false)]   // a second Escape closes the question, as its No would
    [InlineData(PlatformKind.Android, true)]    // the phone's back key asks again
    public void The_back_key_during_a_game_opens_the_exit_confirmation_and_never_quits(PlatformKind platform, bool stillAsked)
    {
        var game = TestGame.StartAtMenu(platform);
        game.TapMode(1);
        // Entering the mode may have sounded already, so the sounds are counted from here.
        int taps = game.TapSounds();

        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        // Checked before the second Escape, so the one extra sound belongs to opening the
        // confirmation.
        Assert.Equal(taps + 1, game.TapSounds());
        game.Key(Key.Escape);
        game.Advance(1.0);

        Assert.False(game.Engine.App.QuitRequested);
        // No pending load means the second Escape did not act as a Yes, which would reload the
        // scene.
        Assert.Null(game.Engine.Scenes.PendingLoad);
        Assert.Equal(stillAsked, game.IsVisible("ExitConfirmationPanel"));
    }

    [Fact]
    public void Refusing_the_confirmation_closes_it_and_the_game_goes_on()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);

        game.Tap("ExitConfirmNoButton");
        // The extra 0.05 seconds carries the clock past the end of the fade, after which the panel
        // is hidden.
        game.Advance(MenuManager.FadeSeconds + 0.05);

        Assert.False(game.IsVisible("ExitConfirmationPanel"));
        // The count of 1 is the load that started the game; refusing must not add another.
        Assert.Equal(1, game.Engine.Scenes.LoadCount);
        // A drop that lands proves the board takes input again once the confirmation is gone.
        game.DropOffered(2, 4);
        Assert.Equal(1, game.Cell(2, 4));
    }

    [Fact]
    public void The_confirmation_shown_again_while_it_fades_out_stays_on_screen()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);

        game.Tap("ExitConfirmNoButton");
        // Stops partway through the fade-out, so the next Escape meets a panel that is still on
        // its way to being hidden.
        game.Advance(0.2);
        game.Key(Key.Escape);
        // Long enough for the earlier fade-out to have ended; if it were still running, its end
        // would hide the panel that was just reopened.
        game.Advance(1.0);

        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        // Full alpha shows that the new fade-in finished and was not left at the value where the
        // old fade stopped.
        Assert.Equal(1f, game.Get("ExitConfirmationPanel").GetComponent<GroupAlpha>()!.Alpha);
    }

    [Fact]
    public void Confirming_on_the_main_menu_keeps_the_saved_game_the_mode_button_would_resume()
    {
        // the phone's back key asks to leave on the main menu too
        var game = TestGame.StartAtMenu(PlatformKind.Android, prepareStore: SavedGamesInBothModes);
        var before = game.Gm;

        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        game.Tap("ExitConfirmYesButton");
        game.RunUntilReloaded(before);

        // The scene reloads here as well, but no mode was being played, so neither board may be
        // dropped.
        Assert.True(PrefsManager.CanLoadGame(1));
        Assert.True(PrefsManager.CanLoadGame(2));
    }

    [Fact]
    public void The_quit_button_ends_the_application_without_a_sound()
    {
        var game = TestGame.StartAtMenu();

        game.Tap("MenuQuitButton");

        Assert.True(game.Engine.App.QuitRequested);
        Assert.Equal(0, game.TapSounds());
    }

    [Fact]
    public void The_pause_menus_exit_goes_back_to_the_main_menu_and_the_mode_resumes_its_board()
    {
        var game = TestGame.StartAtMenu();
        game.TapMode(1);
        game.DropOffered(2, 4);
        // Gives the drop time to settle before the scene is left, since the board has to come back
        // from the save.
        game.Advance(1.0);
        var before = game.Gm;

        game.TapPause();
        game.Tap("PauseExitButton");
        game.RunUntilReloaded(before);
        game.Advance(MenuManager.FadeSeconds);
        game.TapMode(1);

        Assert.Equal(1, game.Cell(2, 4));
    }

    /// <summary>
    /// The second row has the right key without the developer option, the third the option with
    /// another key; both must leave the store alone.
    /// </summary>
    [Theory]
    [InlineData(true, Key.D, true)]
    [InlineData(false, Key.D, false)]
    [InlineData(true, Key.E, false)]
    public void The_D_key_erases_the_whole_store_only_in_a_developers_run(bool dev, Key key, bool erased)
    {
        var game = TestGame.StartAtMenu(
            options: new GameStartOptions { SkipLoading = true, Dev = dev },
            prepareStore: s => s.SetInt("Coins", 500));
        game.TapMode(1);

        game.Key(key);

        // No key at all may remain, which also covers those the start itself wrote and not just
        // the coins.
        Assert.Equal(erased, !game.Store.Keys.Any());
        // A missing key reads as 0, so an erased balance gives 0 instead of failing.
        Assert.Equal(erased ? 0 : 500, game.Store.GetInt("Coins"));
        // nothing on screen changes until the values are next read
        Assert.Equal("500", game.Menu.coinAmountText!.Text);
    }

    [Fact]
    public void The_D_key_erases_the_backup_with_the_store_so_the_next_start_begins_afresh()
    {
        using var folder = new Store.StoreFolder();
        folder.Seed(("Coins", 500));
        var game = TestGame.Start(store: folder.Open(), options: new GameStartOptions { SkipLoading = true, Dev = true },
            prepareStore: TestGame.MarkTutorialsDone);
        game.Advance(MenuManager.FadeSeconds);
        // The backup has to exist before the erase, or its absence afterwards would prove nothing.
        Assert.True(File.Exists(folder.StorePath + ".bak"));

        game.Key(Key.D);
        game.Advance(0.1);                                    // the end of the frame saves the erase

        Assert.False(File.Exists(folder.StorePath + ".bak"));
        // The first store is closed before its file is deleted and the folder opened again, so the
        // next one starts from what is on disk.
        game.Store.Dispose();
        File.Delete(folder.StorePath);                        // even a lost store file brings nothing back
        using var next = folder.Open();
        Assert.Equal(0, next.GetInt("Coins"));
    }

    [Fact]
    public void The_back_key_wins_over_D_in_the_same_frame()
    {
        var game = TestGame.StartAtMenu(
            options: new GameStartOptions { SkipLoading = true, Dev = true },
            prepareStore: s => s.SetInt("Coins", 500));

        // Pressed through the host without running a frame, so that D is still waiting when Escape
        // is pressed and both are handled in one frame.
        game.Host.Key(Key.D);
        game.Key(Key.Escape);

        // Escape alone takes effect: the coins are untouched and the confirmation is active.
        Assert.Equal(500, game.Store.GetInt("Coins"));
        Assert.True(game.Menu.quitConfirmationPanel!.ActiveSelf);
    }
}

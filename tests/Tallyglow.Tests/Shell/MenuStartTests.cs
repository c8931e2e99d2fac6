/*
 * Starts the game on differently prepared stores and checks what is stored and what is shown
 * before the player does anything. TestGame.Start leaves the game at its beginning, and the tests
 * then step frames or seconds themselves; StartAtMenu goes straight to a usable menu. The on and
 * off switches are followed from the store to the settings toggles, with a check that setting them
 * plays neither music nor a tap sound. The last test walks through the menus in German and back
 * out with the back key.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>What the start of "Main" leaves behind: the stored switches, the main menu and its numbers.</summary>
public class MenuStartTests
{
    [Fact]
    public void A_first_start_on_an_empty_store_stores_both_switches_on_without_a_sound()
    {
        var game = TestGame.Start();
        // A few frames let the start finish, so a sound or music set off late would also be
        // caught.
        game.Frames(10);

        Assert.Equal(1, game.Store.GetInt("Music"));
        Assert.Equal(1, game.Store.GetInt("SFx"));
        Assert.Equal(0, game.TapSounds());
        Assert.Null(game.MusicPlaying);
    }

    [Fact]
    public void A_fresh_installation_run_for_200_frames_holds_the_fresh_keys_and_both_switches()
    {
        // the way the program starts: the loading scene first, then "Main"
        var game = TestGame.Start(options: new GameStartOptions());
        // These 199 frames follow the start itself and make up the 200 of the test's name; by then
        // the loading scene must have given way to "Main".
        game.Frames(199);

        Assert.Equal("Main", game.Engine.Scenes.ActiveScene);
        var store = game.Store;
        // The whole key list is compared, so a newly stored key fails here until it is added.
        // Ordinal order puts capitals before small letters, which is why "isRewardedShown1" comes
        // last.
        Assert.Equal(
            new[] { "Coins", "DeletedOnce", "FirstLaunchDate", "HighScore1", "MaxBlockAllGames", "Music", "RateAskCount", "RateAskDate", "SFx", "isRewardedShown1" },
            store.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray());
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(0, store.GetInt("HighScore1"));
        Assert.Equal(0, store.GetInt("MaxBlockAllGames"));
        Assert.Equal(1, store.GetInt("DeletedOnce"));
        Assert.Equal(1, store.GetInt("RateAskCount"));
        // Both dates start out equal, so the first rating wait runs from the first launch.
        Assert.Equal(store.GetString("FirstLaunchDate"), store.GetString("RateAskDate"));
        Assert.Equal(0, store.GetInt("isRewardedShown1"));
        Assert.Equal(1, store.GetInt("Music"));
        Assert.Equal(1, store.GetInt("SFx"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_store_from_an_older_layout_still_ends_the_start_with_both_switches()
    {
        // the one-time reorganisation erases every key; the switches are written after it
        var game = TestGame.Start(prepareStore: s =>
        {
            // Without a "DeletedOnce" key this store counts as the older layout. The 420 coins are
            // carried across the erase, while the stored Music 0 is lost and comes back as 1.
            s.SetInt("Coins", 420);
            s.SetInt("Music", 0);
        });
        game.Frames(2);

        Assert.Equal(420, game.Store.GetInt("Coins"));
        Assert.Equal(1, game.Store.GetInt("Music"));
        Assert.Equal(1, game.Store.GetInt("SFx"));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void The_stored_switches_show_on_the_settings_and_start_nothing(int music, int sfx)
    {
        var game = TestGame.StartAtMenu(prepareStore: s =>
        {
            s.SetInt("Music", music);
            s.SetInt("SFx", sfx);
        });

        Assert.Equal(music == 1, game.Menu.musicToggle!.IsOn);
        Assert.Equal(sfx == 1, game.Menu.sFxToggle!.IsOn);
        // Both flags must be down once the toggles have been set from the store.
        Assert.False(game.Menu.startMusic);
        Assert.False(game.Menu.startSFx);
        // Setting the toggles must not write a changed value back: a stored 0 stays 0 and a 1
        // stays 1.
        Assert.Equal(music, game.Store.GetInt("Music"));
        Assert.Equal(sfx, game.Store.GetInt("SFx"));
        // Holds for a stored Music of 1 too; on the main menu the switch being on does not start
        // the music.
        Assert.Null(game.MusicPlaying);
        Assert.Equal(0, game.TapSounds());
    }

    [Fact]
    public void The_main_menu_shows_the_coin_balance_and_the_best_block_as_plain_numbers()
    {
        var game = TestGame.StartAtMenu(prepareStore: s =>
        {
            s.SetInt("Coins", 1234);
            s.SetInt("MaxBlockAllGames", 9);
        });

        Assert.True(game.IsVisible("MainMenuPanel"));
        // Plain digits without a group separator: 1234 is not shown as "1,234".
        Assert.Equal("1234", game.Menu.coinAmountText!.Text);
        Assert.Equal("9", game.Menu.bestAmountText!.Text);
        var texts = game.VisibleTexts();
        Assert.Contains("1234", texts);
        Assert.Contains("Classic", texts);
        Assert.Contains("Sevens", texts);
        // the board's background waits for a mode
        Assert.False(game.Menu.background!.ActiveSelf);
        Assert.False(game.IsVisible("PauseMenu"));
        Assert.False(game.IsVisible("SettingsMenu"));
        Assert.False(game.IsVisible("ExitConfirmationPanel"));
        Assert.False(game.IsVisible("RateConfirmationPanel"));
        Assert.False(game.IsVisible("InsufficientCoinsPanel"));
    }

    [Fact]
    public void The_main_menu_fades_in_over_its_first_0_6_seconds()
    {
        var game = TestGame.Start(prepareStore: TestGame.MarkTutorialsDone);
        var alpha = game.Get("MainMenuPanel").GetComponent<GroupAlpha>()!;
        // The upper bound leaves room for what the first frame has already added to the fade.
        Assert.InRange(alpha.Alpha, 0f, 0.2f);

        game.Advance(0.3);
        // Halfway through, at 0.3 of 0.6 seconds, the panel is at least half visible but not yet
        // full.
        Assert.InRange(alpha.Alpha, 0.5f, 0.99f);
        // Brings the total to 0.61 seconds, just past the end, where alpha must be exactly 1.
        game.Advance(0.31);
        Assert.Equal(1f, alpha.Alpha);
    }

    [Fact]
    public void In_German_the_menus_show_the_table_texts()
    {
        // SkipLoading is not set in these options, so the loading scene runs first and the test
        // has to wait for "Main".
        var game = TestGame.Start(options: new GameStartOptions { Language = "de" }, prepareStore: TestGame.MarkTutorialsDone);
        game.RunUntilMain();
        game.Advance(MenuManager.FadeSeconds);

        var menu = game.VisibleTexts();
        Assert.Contains("Klassisch", menu);
        Assert.Contains("Siebener", menu);
        Assert.Contains("Münzen", menu);
        Assert.Contains("Rekord", menu);

        game.TapMode(1);
        game.TapPause();
        Assert.Contains("Weiter", game.VisibleTexts());
        game.Tap("PauseSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        Assert.Contains("Musik", game.VisibleTexts());
        // the back key steps back: settings, then the pause menu, then it asks to leave the game
        game.Key(Key.Escape);
        // The slightly longer wait lets the settings finish fading out; until then their texts
        // could still be listed as visible.
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.DoesNotContain("Musik", game.VisibleTexts());
        Assert.Contains("Hauptmenü", game.VisibleTexts());
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds + 0.05);
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        Assert.Contains("Spiel verlassen?", game.VisibleTexts());
    }
}

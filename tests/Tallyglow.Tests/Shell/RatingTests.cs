/*
 * Tests when the rating prompt appears and what its buttons, the main menu and the game over panel
 * do about rating. The wall clock is set by hand, and PauseAt opens and closes the pause menu at a
 * given moment and reports whether the prompt came up. The schedule lives in the store as
 * FirstLaunchDate, RateAskDate and RateAskCount, with DidRate set to 1 once the player has rated,
 * so most checks read those keys. Opened pages are recorded as URLs on the engine's App and
 * compared as text.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>The rating prompt's schedule, the store page, and the prompt's two buttons.</summary>
public class RatingTests
{
    static readonly DateTime FirstLaunch = new(2026, 3, 14, 10, 0, 0);

    const string StorePage = "https://play.google.com/store/apps/details?id=com.quillfern.glowtile";

    /// <summary>
    /// Looks at the active flag and not at visibility, so a prompt that has just begun to fade in
    /// already counts.
    /// </summary>
    static bool PromptShown(TestGame game) => game.Menu.rateConfirmationPanel!.ActiveSelf;

    /// <summary>Opens the pause menu at a moment of the wall clock, and closes it again.</summary>
    static bool PauseAt(TestGame game, DateTime now)
    {
        game.SetNow(now);
        game.Tap("PauseButton");
        // Read before time advances; the answer decides below whether there is a prompt to
        // dismiss.
        bool shown = PromptShown(game);
        game.Advance(MenuManager.FadeSeconds);
        // A raised prompt is declined first, so that the pause menu under it can be closed and the
        // next call starts from the running game.
        if (shown)
        {
            game.Tap("RateNoButton");
            game.Advance(MenuManager.FadeSeconds + 0.05);
        }
        game.Tap("ContinueButton");
        game.Advance(MenuManager.FadeSeconds + 0.05);
        return shown;
    }

    static DateTime StoredDate(TestGame game, string key) =>
        DateTime.Parse(game.Store.GetString(key), CultureInfo.InvariantCulture);

    [Fact]
    public void The_prompt_comes_13_hours_after_the_first_launch_then_each_ask_12_hours_later_than_the_last()
    {
        var game = TestGame.StartAtMenu(now: FirstLaunch);
        game.TapMode(1);
        Assert.Equal(1, game.Store.GetInt("RateAskCount"));

        // 22:30 the same day: 12 whole hours, no prompt
        Assert.False(PauseAt(game, FirstLaunch.AddHours(12.5)));
        Assert.Equal(1, game.Store.GetInt("RateAskCount"));

        // 23:00: 13 hours; the prompt, and the second ask recorded
        Assert.True(PauseAt(game, FirstLaunch.AddHours(13)));
        Assert.Equal(2, game.Store.GetInt("RateAskCount"));
        var asked = StoredDate(game, "RateAskDate");
        // The clock runs on after being set, so the stored moment may lie a little after 23:00.
        Assert.InRange(asked, FirstLaunch.AddHours(13), FirstLaunch.AddHours(13).AddSeconds(1));

        // the next needs 24 whole hours after 23:00
        Assert.False(PauseAt(game, asked.AddHours(23).AddMinutes(59)));
        Assert.True(PauseAt(game, asked.AddHours(24)));
        Assert.Equal(3, game.Store.GetInt("RateAskCount"));
        // and the one after that 36
        var third = StoredDate(game, "RateAskDate");
        // 35.9 hours are 35 whole hours, one short of the 36 that three recorded asks require.
        Assert.False(PauseAt(game, third.AddHours(35.9)));
        Assert.True(PauseAt(game, third.AddHours(36)));
    }

    [Fact]
    public void Closing_the_pause_menu_by_its_button_asks_too()
    {
        var game = TestGame.StartAtMenu(now: FirstLaunch);
        game.TapMode(1);
        game.TapPause();
        Assert.False(PromptShown(game));

        // the pause button flips the pause menu; the second flip asks as well
        game.SetNow(FirstLaunch.AddHours(20));
        // CallBackPause is called directly instead of through a tap, so this game's engine has to
        // be made current first.
        game.Engine.MakeCurrent();
        game.Menu.CallBackPause();

        Assert.False(game.Menu.pauseMenu!.ActiveSelf);
        Assert.True(PromptShown(game));
    }

    /// <summary>
    /// 13 hours is the first moment a prompt could be due; 24 * 400 is 9600 hours, or 400 days.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(24 * 400)]
    public void After_rating_the_prompt_never_comes_again(double hours)
    {
        var game = TestGame.StartAtMenu(now: FirstLaunch, prepareStore: s => s.SetInt("DidRate", 1));
        game.TapMode(1);

        Assert.False(PauseAt(game, FirstLaunch.AddHours(hours)));
        // The count stays at 1 as well, so the ask is not merely hidden but never recorded.
        Assert.Equal(1, game.Store.GetInt("RateAskCount"));
    }

    [Fact]
    public void Rating_from_the_main_menu_twice_keeps_the_flag_at_1_and_opens_the_store_page_twice()
    {
        var game = TestGame.StartAtMenu();

        game.Tap("MenuRateButton");
        game.Tap("MenuRateButton");

        Assert.Equal(1, game.Store.GetInt("DidRate"));
        // A flag already at 1 does not stop the page from opening; each tap adds one URL.
        Assert.Equal(new[] { StorePage, StorePage }, game.Engine.App.OpenedUrls);
        Assert.Equal(2, game.TapSounds());
    }

    [Fact]
    public void The_prompts_buttons_rate_or_decline_and_close_it()
    {
        var game = TestGame.StartAtMenu(now: FirstLaunch);
        game.TapMode(1);
        game.SetNow(FirstLaunch.AddDays(1));
        game.TapPause();
        Assert.True(PromptShown(game));

        game.Tap("RateNoButton");
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.False(PromptShown(game));
        // Declining leaves the key absent instead of storing a 0, so the prompt can come again
        // later.
        Assert.False(game.Store.HasKey("DidRate"));
        Assert.Empty(game.Engine.App.OpenedUrls);

        game.Engine.MakeCurrent();
        // The schedule would not raise the prompt again so soon, so it is shown directly to reach
        // its Yes button.
        MenuManager.ShowPanel(game.Menu.rateConfirmationPanel);
        game.Advance(MenuManager.FadeSeconds);
        game.Tap("RateYesButton");
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.False(PromptShown(game));
        Assert.Equal(1, game.Store.GetInt("DidRate"));
        Assert.Equal(new[] { StorePage }, game.Engine.App.OpenedUrls);
    }

    [Fact]
    public void The_store_page_names_the_running_application_and_takes_its_host_from_the_setting()
    {
        var game = TestGame.StartAtMenu();
        // The space in the identifier must arrive as %20, which shows that the value is escaped
        // before it goes into the query.
        game.Engine.App.ApplicationIdentifier = "com.example.other build";
        game.Menu.storeLinks = new StoreLinks { StoreHost = "store.example.org" };

        game.Tap("MenuRateButton");

        Assert.Equal("https://store.example.org/store/apps/details?id=com.example.other%20build", game.Engine.App.OpenedUrls.Single());
    }

    /// <summary>
    /// The rows add a path and query, a user part and a port to a valid name; each is refused as a
    /// whole, not trimmed to its host.
    /// </summary>
    [Theory]
    [InlineData("store.example.org/evil?x=")]
    [InlineData("user@store.example.org")]
    [InlineData("store.example.org:8443")]
    [InlineData("")]
    public void A_store_host_setting_that_is_no_host_name_falls_back_to_the_default_host(string host)
    {
        var game = TestGame.StartAtMenu();
        game.Menu.storeLinks = new StoreLinks { StoreHost = host };

        game.Tap("MenuRateButton");

        Assert.Equal(StorePage, game.Engine.App.OpenedUrls.Single());
        Assert.True(game.Log.Contains("is not a host name"));
    }

    [Fact]
    public void A_prompt_due_while_the_scene_reloads_is_recorded_as_an_ask_but_not_raised()
    {
        var game = TestGame.StartAtMenu(now: FirstLaunch);
        game.TapMode(1);
        var before = game.Gm;
        game.SetNow(FirstLaunch.AddDays(1));

        // the exit confirmation's restart reloads "Main" and then asks for the prompt
        game.Key(Key.Escape);
        // Tapped without waiting for the fade, so the question can already be answered while it
        // appears.
        game.Tap("ExitConfirmYesButton");
        game.RunUntilReloaded(before);
        game.Advance(1.0);

        // the ask is recorded, and its prompt left with the old scene unseen
        Assert.Equal(2, game.Store.GetInt("RateAskCount"));
        // A minute of slack covers the time the clock runs on before the ask is stored.
        Assert.InRange(StoredDate(game, "RateAskDate"), FirstLaunch.AddDays(1), FirstLaunch.AddDays(1).AddMinutes(1));
        Assert.False(PromptShown(game));
        // so the next chance is not due yet: the second ask waits 24 hours from this one
        game.TapMode(1);
        game.TapPause();
        Assert.False(PromptShown(game));
        Assert.Equal(2, game.Store.GetInt("RateAskCount"));
    }

    [Theory]
    [InlineData("FirstLaunchDate")]
    [InlineData("RateAskDate")]
    public void An_unreadable_stored_date_holds_the_prompt_back_and_is_repaired(string key)
    {
        var game = TestGame.StartAtMenu(now: FirstLaunch, prepareStore: s =>
        {
            s.SetString("FirstLaunchDate", "1/1/2020 10:00:00");
            s.SetString("RateAskDate", "1/1/2020 10:00:00");
            s.SetInt("RateAskCount", 1);
            // Overwrites one of the two dates set above, so each row has one broken and one
            // readable date.
            s.SetString(key, "the 13th of never");
        });
        game.TapMode(1);

        // The readable date lies years back and would be long overdue, so it is the broken one
        // that holds the prompt back.
        Assert.False(PauseAt(game, FirstLaunch.AddHours(1)));

        Assert.Equal(1, game.Store.GetInt("RateAskCount"));
        Assert.True(game.Log.Contains("cannot be read"));
        var repaired = StoredDate(game, key);
        // The repair writes the current time, so the wait starts over instead of the prompt coming
        // at the next pause.
        Assert.InRange(repaired, FirstLaunch.AddHours(1), FirstLaunch.AddHours(1).AddSeconds(5));
        Assert.Empty(game.Errors());
        // the schedule goes on from the repaired date
        Assert.True(PauseAt(game, repaired.AddHours(13)));
    }

    [Fact]
    public void Rating_from_the_game_over_panel_pays_the_bonus_once_the_button_is_pressed()
    {
        var game = TestGame.StartAtMenu(prepareStore: s => s.SetInt("Coins", 40));
        game.TapMode(1);
        game.EndGameToPanel();
        game.WaitForCounters();
        // Read after the counters have finished, so coins still being added for the game itself
        // are not mistaken for the bonus.
        int before = game.Store.GetInt("Coins");

        game.Tap("RateButton");
        Assert.Equal(1, game.Store.GetInt("DidRate"));
        Assert.Equal(new[] { StorePage }, game.Engine.App.OpenedUrls);
        Assert.False(game.IsVisible("RateUsBonusText"));
        // The button is disabled with the first press, so the bonus cannot be claimed again from
        // this panel.
        Assert.False(game.GameOver.bottomButtons[2].Interactable);
        // The bonus is checked after the counters have run once more, when the balance has
        // settled.
        game.WaitForCounters();

        Assert.Equal(before + GameManager.rateUsBonus, game.Store.GetInt("Coins"));
    }
}

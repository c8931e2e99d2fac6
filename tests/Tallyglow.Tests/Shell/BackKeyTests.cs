/*
 * Drives a whole game through its keys and buttons to check what Escape does on each panel. Small
 * openers bring a fresh game to the point where a panel stands, and a table pairs each opener with
 * the panel that must go, the one that must remain and an action proving that what remains still
 * takes input. One theory runs that table with the same steps for each entry. The tests after it
 * cover what does not fit this form: panels where Escape leads onward, a question raised over
 * another, keyboard focus, and phones. Waits are tied to the menu's fade time, because panels take
 * that long to come and go.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>
/// The desktop's back key, as a player meets it: Escape closes whatever is on top, as that panel's
/// own No, Close or back button would, and what lies below goes on working; only one dialog ever
/// stands at a time.
/// </summary>
public class BackKeyTests
{
    /// <summary>One panel over another: how a player opens it, and what must still stand and work once Escape has closed it.</summary>
    sealed record Case(Func<TestGame> Open, string Closed, string? Below, Action<TestGame> BelowWorks);

    /// <summary>
    /// Proves that the board has input again: a drop that some leftover panel swallowed would leave
    /// the cell at 0. The cell must be empty beforehand, and the second of play lets the piece
    /// land.
    /// </summary>
    static void BoardTakesADrop(TestGame game)
    {
        game.Offer(1);
        game.DropOffered(2, 4);
        game.Advance(1.0);
        Assert.NotEqual(0, game.Cell(2, 4));
    }

    /// <summary>
    /// Tapping the panel's own button shows that it still reacts, which being visible does not
    /// prove. The extra 0.05 seconds put the check safely past the end of the fade.
    /// </summary>
    static void TapCloses(TestGame game, string button, string panel)
    {
        game.Tap(button);
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.False(game.IsVisible(panel));
    }

    static TestGame Paused()
    {
        var game = TestGame.StartPlaying();
        game.TapPause();
        return game;
    }

    static TestGame WithSettingsOverPause()
    {
        var game = Paused();
        game.Tap("PauseSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    /// <summary>
    /// Five coins do not pay for the bomb, so the tap raises the not-enough-coins panel.
    /// </summary>
    static TestGame ShortOfCoins()
    {
        var game = TestGame.StartAfterOneTurn(coins: 5);
        game.Tap(TestGame.BombButton);
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    /// <summary>
    /// Escape is itself the way to open this question, so its case presses the key twice: once to
    /// ask, and once to answer No.
    /// </summary>
    static TestGame AskedToLeave()
    {
        var game = TestGame.StartPlaying();
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    /// <summary>
    /// The doubling offer comes from a button on the game-over panel, so the game has to end first
    /// and the coin counters run out before the tap.
    /// </summary>
    static TestGame WithDoubleCoinOffer()
    {
        var game = TestGame.StartPlaying();
        game.EndGameToPanel(coins: 12);
        game.WaitForCounters();
        game.Tap("DoubleCoinsButton");
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    static TestGame WithStatistics()
    {
        var game = TestGame.StartAtMenu();
        game.Tap("MenuStatisticsButton");
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    /// <summary>
    /// On the main menu the same key asks about quitting. The check here makes a failed opening
    /// show up in the opener and not as a wrong result of the second Escape.
    /// </summary>
    static TestGame AskedToQuit()
    {
        var game = TestGame.StartAtMenu();
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("QuitConfirmationPanel"));
        return game;
    }

    /// <summary>
    /// A plain start leads into the tutorial, and there Escape asks whether to skip it.
    /// </summary>
    static TestGame AskedToSkipTheTutorial()
    {
        var game = TestGame.Start();
        game.Step();
        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("SkipTutorialConfirm"));
        return game;
    }

    /// <summary>A player long due a rating ask pauses: the prompt stands over the pause menu.</summary>
    static TestGame WithRatingPrompt()
    {
        // The old first-launch date goes into the store before the game starts, so it is already
        // there when the pause decides about the prompt.
        var game = TestGame.StartPlaying(prepareStore: s => s.SetString("FirstLaunchDate", "1/1/2020 10:00:00"));
        game.TapPause();
        Assert.True(game.IsVisible("RateConfirmationPanel"));
        return game;
    }

    /// <summary>
    /// In each entry the name below is null where the bare board lies under the panel; a drop then
    /// takes the place of the visibility check.
    /// </summary>
    static readonly Dictionary<string, Case> CaseByName = new()
    {
        ["rating prompt over the pause menu"] = new(WithRatingPrompt, "RateConfirmationPanel", "PauseMenu", g => TapCloses(g, "ContinueButton", "PauseMenu")),
        ["pause menu"] = new(Paused, "PauseMenu", null, BoardTakesADrop),
        ["settings over the pause menu"] = new(WithSettingsOverPause, "SettingsMenu", "PauseMenu", g => TapCloses(g, "ContinueButton", "PauseMenu")),
        ["not enough coins"] = new(ShortOfCoins, "InsufficientCoinsPanel", null, BoardTakesADrop),
        ["leave this game?"] = new(AskedToLeave, "ExitConfirmationPanel", null, BoardTakesADrop),
        ["double the coins"] = new(WithDoubleCoinOffer, "GameOverPanelDoubleCoin", "GameOverPanel", g => Assert.True(g.ButtonOf("RateButton").Interactable)),
        ["statistics"] = new(WithStatistics, "StatisticsPanel", "MainMenuPanel", g => g.TapMode(1)),
        ["quit Tallyglow?"] = new(AskedToQuit, "QuitConfirmationPanel", "MainMenuPanel", g => g.TapMode(1)),
        ["skip the tutorial?"] = new(AskedToSkipTheTutorial, "SkipTutorialConfirm", "TutorialPanel", g =>
        {
            g.DropOffered(4, 4);                      // the step's one open slot
            // The count moves to 1 only if the drop was accepted and merged, so the tutorial has
            // truly gone on.
            g.RunUntil(() => g.Gm.tutorialPart == 1, 3, "the tutorial's first merge");
        }),
    };

    /// <summary>
    /// Only the names go to the test runner: the cases hold delegates, which it cannot serialize,
    /// and with names each case is listed as a test of its own.
    /// </summary>
    public static TheoryData<string> Cases => new(CaseByName.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escape_closes_the_panel_on_top_and_the_one_below_goes_on_working(string panel)
    {
        var c = CaseByName[panel];
        var game = c.Open();
        Assert.True(game.IsVisible(c.Closed));
        // Counted after the opener, whose own scene loads must not be taken for one caused by
        // Escape.
        int loads = game.Engine.Scenes.LoadCount;

        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds + 0.05);

        Assert.False(game.IsVisible(c.Closed));
        if (c.Below != null) Assert.True(game.IsVisible(c.Below));
        // nothing else opened in its place, and nobody left
        Assert.False(game.IsVisible("ExitConfirmationPanel"));
        Assert.False(game.IsVisible("QuitConfirmationPanel"));
        Assert.False(game.Engine.App.QuitRequested);
        Assert.Equal(loads, game.Engine.Scenes.LoadCount);
        // The load count misses a load that has been asked for but not yet carried out, so that is
        // checked separately.
        Assert.Null(game.Engine.Scenes.PendingLoad);
        // Comes last because it changes the game: for the pause menu it closes the very panel that
        // the checks above expect to see.
        c.BelowWorks(game);
    }

    [Fact]
    public void Escape_on_the_second_chance_refuses_it_and_the_game_over_panel_follows()
    {
        var game = TestGame.StartPlaying();
        game.EndGame();
        game.RunUntil(() => game.IsVisible("GameOverPanelOneMoreChance"), 3, "the offer");
        // The offer counts as visible while it is still fading in, so the key waits until it
        // stands fully.
        game.Advance(MenuManager.FadeSeconds);

        game.Key(Key.Escape);
        game.RunUntil(() => game.IsVisible("GameOverPanel"), 3, "the game-over panel");

        Assert.False(game.IsVisible("GameOverPanelOneMoreChance"));
        // Escape must count as a refusal: no bomb may be on offer afterwards.
        Assert.NotEqual("Bomb", game.Offered?.Name);
    }

    [Fact]
    public void Escape_on_the_game_over_panel_goes_back_to_the_main_menu()
    {
        var game = TestGame.StartPlaying();
        game.EndGameToPanel();
        // Kept from before the key, because the reload replaces the game manager and the wait
        // needs the old one to notice.
        var before = game.Gm;

        game.Key(Key.Escape);
        game.RunUntilReloaded(before);
        game.Advance(MenuManager.FadeSeconds);

        Assert.True(game.IsVisible("MainMenuPanel"));
    }

    [Fact]
    public void Escape_over_not_enough_coins_never_lays_a_second_dialog_over_it()
    {
        var game = ShortOfCoins();

        game.Key(Key.Escape);
        // A single frame is enough: a key that both closed this panel and asked to leave would
        // show the question at once.
        game.Step();

        Assert.False(game.IsVisible("ExitConfirmationPanel"));
        // a question raised while another stands puts the other away: never two cards at once
        game.Tap(TestGame.BombButton);
        game.Advance(MenuManager.FadeSeconds);
        // Called directly, because Escape would only close the panel that is up and never raise
        // the question over it.
        game.Menu.ShowExitConfirmation();
        game.Step();
        Assert.True(game.IsVisible("ExitConfirmationPanel"));
        Assert.False(game.IsVisible("InsufficientCoinsPanel"));
    }

    [Fact]
    public void Escape_then_Enter_after_a_mouse_game_goes_back_to_the_game()
    {
        var game = TestGame.StartPlaying();
        game.Offer(1);
        game.DropOffered(2, 4);                       // the mouse plays: no focus ring shows
        game.Advance(1.0);
        Assert.False(game.Navigator.keysInUse);

        game.Key(Key.Escape);
        game.Step();
        // The focus goes to No although the keyboard was not in use, so an Enter pressed by reflex
        // keeps the game instead of leaving it.
        Assert.Equal("ExitConfirmNoButton", game.Focus);
        game.Key(Key.Enter);
        game.Advance(MenuManager.FadeSeconds + 0.05);

        Assert.False(game.IsVisible("ExitConfirmationPanel"));
        // Still the one load from the start: Enter did not take the player out to the menu.
        Assert.Equal(1, game.Engine.Scenes.LoadCount);
        Assert.Equal("Board", game.Focus);
        game.Offer(1);
        game.DropOffered(2, 6);
        game.Advance(1.0);
        Assert.NotEqual(0, game.Cell(2, 6));
    }

    /// <summary>
    /// One flag serves both checks. On the desktop Escape closes the pause menu and asks nothing,
    /// so neither panel is left; on a phone the question comes up and the pause menu stays beneath
    /// it, so both are visible.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, false)]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.IOS, true)]
    public void On_a_phone_the_back_key_asks_to_leave_over_any_panel(PlatformKind platform, bool asks)
    {
        var game = TestGame.StartPlaying(platform: platform, ads: AdService.None());
        game.TapPause();

        game.Key(Key.Escape);
        game.Advance(MenuManager.FadeSeconds);

        Assert.Equal(asks, game.IsVisible("ExitConfirmationPanel"));
        Assert.Equal(asks, game.IsVisible("PauseMenu"));
    }
}

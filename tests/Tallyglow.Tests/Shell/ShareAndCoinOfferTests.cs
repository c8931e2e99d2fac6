/*
 * Checks the text a player shares, the route it takes on each platform, and the coins offered for
 * a video. The platform is chosen when the game starts: the desktop copies the message to the
 * clipboard and pays coins at once, while Android sends an intent, and phones pay only through a
 * rewarded ad. The share tests tap the main menu's button and read the clipboard or the recorded
 * Android calls. The coin tests start from AtCoinPanel, which opens the offer by tapping a
 * power-up the player can't afford.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>The share message and where it goes, and coins for a video on each platform.</summary>
public class ShareAndCoinOfferTests
{
    static readonly DateTime FirstLaunch = new(2026, 3, 14, 10, 0, 0);

    /// <summary>
    /// Holds for a best block of 9 and a clock 50 hours after FirstLaunch, so tests that expect it
    /// use AtMenuWithBest9 and set the clock first.
    /// </summary>
    const string Message =
        "Hey, can you beat me in Tallyglow!? I reached 9 in 50 hours. Check it out:https://play.google.com/store/apps/details?id=com.quillfern.glowtile";

    static TestGame AtMenuWithBest9(PlatformKind platform = PlatformKind.Desktop) =>
        TestGame.StartAtMenu(platform: platform, now: FirstLaunch, prepareStore: s => s.SetInt("MaxBlockAllGames", 9));

    [Theory]
    [InlineData(50.0, 9, 50)]
    [InlineData(50.9, 9, 50)]
    [InlineData(0.5, 0, 0)]
    [InlineData(24 * 1000 + 3, 27, 24003)]
    public void The_share_message_names_the_best_block_and_the_whole_hours_since_the_first_launch(double hours, int best, long wholeHours)
    {
        // Hours are cut, not rounded: 50.9 gives 50 and 0.5 gives 0. Days aren't split off either,
        // so 1000 days and 3 hours read as 24003. A player with no best block is told 0.
        var game = TestGame.StartAtMenu(now: FirstLaunch, prepareStore: s => s.SetInt("MaxBlockAllGames", best));
        game.SetNow(FirstLaunch.AddHours(hours));

        game.Tap("MenuShareButton");

        Assert.Equal(
            $"Hey, can you beat me in Tallyglow!? I reached {best} in {wholeHours} hours. Check it out:https://play.google.com/store/apps/details?id=com.quillfern.glowtile",
            game.Engine.App.Clipboard);
    }

    [Fact]
    public void On_the_desktop_the_message_goes_on_the_clipboard_and_a_note_says_so_briefly()
    {
        var game = AtMenuWithBest9();
        game.SetNow(FirstLaunch.AddHours(50));

        game.Tap("MenuShareButton");
        Assert.Equal(Message, game.Engine.App.Clipboard);
        Assert.Equal(1, game.TapSounds());
        // The note is up half a second after the tap and gone by 3 seconds, when both advances are
        // added.
        game.Advance(0.5);
        Assert.Contains("Copied to the clipboard", game.VisibleTexts());
        // the note takes no presses: the menu's buttons under it still work
        Assert.Same(game.Get("PlayMode1Button").GetComponent<Button>(),
            game.Engine.InputState.FindTarget(game.WorldOf(game.Get("PlayMode1Button"))));

        game.Advance(2.5);
        Assert.DoesNotContain("Copied to the clipboard", game.VisibleTexts());
        Assert.Empty(game.Engine.App.Android.Calls);
    }

    [Fact]
    public void The_shared_page_is_the_games_own_whatever_identifier_the_running_build_has()
    {
        var game = AtMenuWithBest9();
        // The rate button follows the running application's identifier; the shared message
        // doesn't, so a build under another identifier still sends people to the same page.
        game.Engine.App.ApplicationIdentifier = "com.quillfern.glowtile.beta";
        game.SetNow(FirstLaunch.AddHours(50));

        game.Tap("MenuShareButton");

        Assert.Equal(Message, game.Engine.App.Clipboard);
    }

    [Fact]
    public void On_Android_the_message_goes_out_as_a_send_intent_and_every_handle_is_released()
    {
        var game = AtMenuWithBest9(PlatformKind.Android);
        game.SetNow(FirstLaunch.AddHours(50));

        game.Tap("MenuShareButton");

        const string intent = "android.content.Intent";
        // The whole list is compared in order, so a missing, extra or misplaced call fails the
        // test. The two releases must come after startActivity, which still uses both objects.
        Assert.Equal(new[]
        {
            $"new {intent}",
            $"static {intent}.ACTION_SEND",
            $"{intent}.setAction({intent}.ACTION_SEND)",
            $"static {intent}.EXTRA_TEXT",
            $"{intent}.putExtra({intent}.EXTRA_TEXT, {Message})",
            $"{intent}.setType(text/plain)",
            $"currentActivity.startActivity({intent})",
            "release currentActivity",
            $"release {intent}",
        }, game.Engine.App.Android.Calls);
        // The platforms exclude each other: a message sent as an intent isn't copied as well.
        Assert.Null(game.Engine.App.Clipboard);
    }

    [Fact]
    public void A_failing_share_step_ends_the_share_quietly_with_one_log_line()
    {
        var game = AtMenuWithBest9(PlatformKind.Android);
        // The failure strikes the very first call, creating the intent. Nothing may follow it in
        // the list: no later step is tried, and there is no handle yet to release.
        game.Engine.App.Android.FailNextCall = true;

        game.Tap("MenuShareButton");
        game.Step();

        Assert.Equal(new[] { "failed: new android.content.Intent" }, game.Engine.App.Android.Calls);
        Assert.Single(game.Log.Lines, l => l.Contains("sharing failed", StringComparison.Ordinal));
        Assert.Empty(game.Errors());
        // the menu goes on
        game.TapMode(1);
        Assert.NotNull(game.Offered);
    }

    // ---- coins for a video ----

    /// <summary>A game of mode 1 with no coins, the coin panel opened by a power-up the player cannot pay.</summary>
    static TestGame AtCoinPanel(PlatformKind platform, AdService? ads = null)
    {
        // The store starts without coins, so the bomb can't be paid for and its button opens the
        // offer instead.
        var game = TestGame.StartAtMenu(platform: platform, ads: ads);
        game.TapMode(1);
        game.Tap("BombButton");
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("InsufficientCoinsPanel"));
        return game;
    }

    [Fact]
    public void On_the_desktop_the_video_button_pays_50_coins_at_once()
    {
        var game = AtCoinPanel(PlatformKind.Desktop);

        game.Tap("WatchAdForCoinsButton");

        Assert.Equal(50, game.Store.GetInt("Coins"));
        // The label already reads 50 in the same moment as the store, with no time advanced for a
        // counter to run.
        Assert.Equal("50", game.Get("CoinsText").GetComponent<TextLabel>()!.Text);
        game.Advance(MenuManager.FadeSeconds + 0.05);
        Assert.False(game.IsVisible("InsufficientCoinsPanel"));
        // and again: there is no limit
        game.Engine.MakeCurrent();
        // The panel has closed by now, so the handler is called directly. A second payment takes
        // the store from 50 to 100.
        game.Menu.B_WatchAdForCoins();
        Assert.Equal(100, game.Store.GetInt("Coins"));
    }

    [Theory]
    [InlineData("AdRewardedWatchButton", 50)]
    [InlineData("AdRewardedSkipButton", 0)]
    public void On_a_phone_the_coins_come_only_for_a_video_watched_to_the_end(string button, int coins)
    {
        var game = AtCoinPanel(PlatformKind.Android);

        game.Tap("WatchAdForCoinsButton");
        Assert.Equal(AdShowing.Rewarded, game.Engine.Ads.Showing);
        Assert.True(game.IsVisible("AdRewarded"));
        // Opening the video pays nothing yet. The coins depend on which button ends it: watching
        // gives 50, skipping gives 0, and both close the ad.
        Assert.Equal(0, game.Store.GetInt("Coins"));

        game.Tap(button);

        Assert.Equal(AdShowing.Nothing, game.Engine.Ads.Showing);
        Assert.False(game.IsVisible("AdRewarded"));
        Assert.Equal(coins, game.Store.GetInt("Coins"));
    }

    [Fact]
    public void On_a_phone_with_no_video_ready_the_button_only_taps()
    {
        var ads = AdService.Simulated();
        // Set before the service is handed to the game, so no video is ready at any point of the
        // test.
        ads.RewardedReady = false;
        var game = AtCoinPanel(PlatformKind.IOS, ads);
        int taps = game.TapSounds();

        game.Tap("WatchAdForCoinsButton");
        // A second is allowed to pass so that a late ad or payment would show up in the checks.
        game.Advance(1.0);

        Assert.Equal(0, ads.RewardedShown);
        Assert.Equal(AdShowing.Nothing, ads.Showing);
        Assert.Equal(0, game.Store.GetInt("Coins"));
        Assert.Equal(taps + 1, game.TapSounds());
    }
}

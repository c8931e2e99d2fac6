/*
 * Drives a full board along the branches that lead to the game-over panel, checking what appears,
 * what is given and when. Depending on the platform, the ads that are ready and whether the second
 * chance has been used, a game over leads to the offer, to an interstitial, or after one second
 * straight to the panel. Accepting the offer can give a bomb, with which play goes on; declining
 * it or missing the video ends on the panel. Times are counted from the last drop, the tap or the
 * closing of an ad, so the waits are part of what is tested. The last tests cover the records
 * written as the panel opens, and the replay.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.GameOver;

/// <summary>From the full board to the game-over panel: the second chance, the interstitial, their timings.</summary>
public class GameOverFlowTests
{
    /// <summary>
    /// These have to be constants, since InlineData below takes them as attribute arguments.
    /// </summary>
    const string Offer = "GameOverPanelOneMoreChance";
    const string Panel = "GameOverPanel";

    /// <summary>
    /// Both flags are set explicitly, so that a test states all the ad conditions that it depends
    /// on.
    /// </summary>
    static AdService Ads(bool video, bool interstitial)
    {
        var ads = AdService.Simulated();
        ads.RewardedReady = video;
        ads.InterstitialReady = interstitial;
        return ads;
    }

    static TestGame Android(bool video, bool interstitial, int mode = 1) =>
        TestGame.StartPlaying(mode, platform: PlatformKind.Android, ads: Ads(video, interstitial));

    /// <summary>Asserts that the object is hidden a little before a moment and shown a little after it.</summary>
    static void ShowsAfter(TestGame game, string name, double seconds)
    {
        // The moment is bracketed by 0.05 s, or three frames, on each side: for 1.0 s the object
        // must be hidden at 0.95 s and shown at 1.05 s. The game is left 0.05 s past the moment,
        // which counts towards any wait that follows.
        game.Advance(seconds - 0.05);
        Assert.False(game.IsVisible(name), $"{name} is shown before {seconds} s");
        game.Advance(0.1);
        Assert.True(game.IsVisible(name), $"{name} is not shown {seconds} s later");
    }

    [Fact]
    public void The_last_drop_drops_the_saved_game_and_starts_the_game_over_music()
    {
        var game = TestGame.StartPlaying();
        // A turn is played first so that a saved game exists; without it the check after EndGame
        // would pass even if nothing were removed.
        game.PlayTurn(0, 2);
        Assert.True(game.Store.HasKey("SavedGame1"));
        game.EndGame();
        Assert.False(game.Store.HasKey("SavedGame1"));
        Assert.Contains(game.OneShots(), s => s.clip == "gameOverTransition");
    }

    [Fact]
    public void On_the_desktop_the_offer_comes_one_second_after_the_last_drop()
    {
        var game = TestGame.StartPlaying();
        game.EndGame();
        ShowsAfter(game, Offer, 1.0);
        Assert.False(game.IsVisible(Panel));
        // The offer does not count as a game over. The count reaches 1 only in the tests that get
        // to the panel.
        Assert.Equal(0, game.GameOver.GetGameOverCount());
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void On_the_desktop_accepting_gives_the_bomb_at_once_and_the_next_full_board_goes_straight_to_the_panel()
    {
        var game = TestGame.StartPlaying();
        game.EndGame();
        game.Advance(1.1);
        game.Tap("SecondChanceYesButton");
        // The answer takes effect when the offer has faded out, about 0.6 s after the tap, so 0.65
        // s is just enough to see the bomb.
        game.Advance(0.65);

        Assert.Equal("Bomb", game.Offered?.Name);
        Assert.False(game.IsVisible(Offer));
        Assert.False(game.IsVisible(Panel));
        // The flag is set here although no video was played, and the next full board then brings
        // no second offer.
        Assert.True(game.Gm.rewardedWatched);

        // play goes on: the bomb clears room, a block is offered again
        game.DropOffered(2, 4);
        // Both conditions are needed before the board is filled again: the blast must have emptied
        // the cell and an ordinary block must be on offer. The pattern is false for null too, so
        // it also waits while nothing is offered.
        game.RunUntil(() => game.Cell(2, 4) == 0 && game.Offered is { Name: not "Bomb" }, 5, "the blast and a block after it");

        game.EndGame();
        ShowsAfter(game, Panel, 1.0);
        Assert.False(game.IsVisible(Offer));
        Assert.Equal(1, game.GameOver.GetGameOverCount());
    }

    [Fact]
    public void Declining_the_offer_fades_it_out_and_opens_the_panel_0_6_s_later()
    {
        var game = TestGame.StartPlaying();
        game.EndGame();
        game.Advance(1.1);
        game.Tap("SecondChanceNoButton");
        var fade = game.Get(Offer).GetComponent<GroupAlpha>()!;
        // Halfway through the fade the alpha must lie strictly between its ends, which tells a
        // fade from a sudden switch.
        game.Advance(0.3);
        Assert.InRange(fade.Alpha, 0.05f, 0.95f);
        // Together with the 0.3 s already waited, the panel must be hidden about 0.53 s after the
        // tap and shown at about 0.63 s, on either side of 0.6.
        ShowsAfter(game, Panel, 0.6 - 0.3 - 1.0 / 60);
        Assert.False(game.IsVisible(Offer));
        Assert.NotEqual("Bomb", game.Offered?.Name);
    }

    [Fact]
    public void On_Android_a_watched_video_gives_the_bomb_and_the_next_game_over_shows_the_interstitial()
    {
        var game = Android(video: true, interstitial: true);
        game.EndGame();
        ShowsAfter(game, Offer, 1.0);
        Assert.Equal(AdShowing.Nothing, game.Engine.Ads.Showing);

        game.Tap("SecondChanceYesButton");
        // The video may not start over the offer while that is still fading: nothing shows at 0.55
        // s, the video does at 0.65 s.
        game.Advance(0.55);
        Assert.Equal(AdShowing.Nothing, game.Engine.Ads.Showing);
        game.Advance(0.1);
        Assert.Equal(AdShowing.Rewarded, game.Engine.Ads.Showing);

        // The video stays up until the test reports its outcome; the frame after that is enough
        // for the bomb to be given.
        game.Engine.Ads.FinishRewarded(watched: true);
        game.Step();
        Assert.Equal("Bomb", game.Offered?.Name);
        Assert.False(game.IsVisible(Offer));
        Assert.Equal(1, game.Store.GetInt("isRewardedShown1"));

        game.DropOffered(2, 4);
        game.RunUntil(() => game.Cell(2, 4) == 0 && game.Offered is { Name: not "Bomb" }, 5, "the blast and a block after it");
        game.EndGame();
        // The interstitial was ready at the first game over too, but the offer came instead. With
        // the chance used up it shows at once and holds back the panel until it is closed.
        Assert.Equal(AdShowing.Interstitial, game.Engine.Ads.Showing);
        game.Advance(3);
        Assert.False(game.IsVisible(Offer));
        Assert.False(game.IsVisible(Panel));

        game.Engine.Ads.CloseInterstitial();
        // The second before the panel is counted from the closing of the interstitial, not from
        // the last drop.
        ShowsAfter(game, Panel, 1.0);
    }

    [Theory]
    [InlineData(false, false, false)]   // nothing to show: the panel after a second
    [InlineData(false, true, true)]     // the interstitial, then the panel a second after it closes
    public void On_Android_without_a_video_the_game_ends_without_an_offer(bool video, bool interstitial, bool interstitialShown)
    {
        var game = Android(video, interstitial);
        game.EndGame();
        Assert.Equal(interstitialShown ? AdShowing.Interstitial : AdShowing.Nothing, game.Engine.Ads.Showing);
        if (interstitialShown)
        {
            // Two seconds are longer than the panel's usual delay of one, so this shows that the
            // delay does not run while the interstitial is open.
            game.Advance(2);
            Assert.False(game.IsVisible(Panel));
            game.Engine.Ads.CloseInterstitial();
        }
        ShowsAfter(game, Panel, 1.0);
        Assert.False(game.IsVisible(Offer));
    }

    /// <summary>
    /// An accepted offer that yields no bomb (the video skipped, gone since the offer, or a phone with
    /// no video path) ends the game on the panel instead of a faded-out offer.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, "skipped")]
    [InlineData(PlatformKind.Android, "gone")]
    [InlineData(PlatformKind.IOS, "none")]
    public void An_accepted_offer_without_a_watched_video_opens_the_panel(PlatformKind platform, string video)
    {
        var game = TestGame.StartPlaying(platform: platform, ads: Ads(video: true, interstitial: true));
        game.EndGame();
        game.Advance(1.1);
        Assert.True(game.IsVisible(Offer));
        // The flag is cleared only after the offer has appeared, so the offer was made in good
        // faith and the video is missing just when it is wanted.
        if (video == "gone") game.Engine.Ads.RewardedReady = false;
        game.Tap("SecondChanceYesButton");
        game.Advance(0.65);
        if (video == "skipped")
        {
            Assert.Equal(AdShowing.Rewarded, game.Engine.Ads.Showing);
            game.Engine.Ads.FinishRewarded(watched: false);
        }
        // One frame later the panel must be open in all three cases, without the usual second of
        // waiting. For "gone" and "none" the fade alone leads there, for "skipped" the end of the
        // video does.
        game.Step();

        Assert.True(game.IsVisible(Panel));
        Assert.False(game.IsVisible(Offer));
        Assert.NotEqual("Bomb", game.Offered?.Name);
        Assert.False(game.Gm.rewardedWatched);
        Assert.Equal(1, game.GameOver.GetGameOverCount());
    }

    [Fact]
    public void A_second_press_while_the_offer_fades_out_does_not_start_the_other_answer()
    {
        var game = TestGame.StartPlaying();
        game.EndGame();
        game.Advance(1.1);
        game.Tap("SecondChanceYesButton");
        // The other button is pressed right after the first, while the offer is still fading. The
        // 2 s that follow would be enough for a declined offer to open the panel.
        game.Tap("SecondChanceNoButton");
        game.Advance(2);
        Assert.Equal("Bomb", game.Offered?.Name);
        Assert.False(game.IsVisible(Panel));
    }

    [Theory]
    [InlineData(Offer)]
    [InlineData(Panel)]
    public void An_open_panel_takes_the_clicks_meant_for_the_board_beneath(string panel)
    {
        var game = TestGame.StartPlaying();
        if (panel == Panel) game.EndGameToPanel();
        else
        {
            // The offer needs its one second to appear, while EndGameToPanel already ends with the
            // panel open.
            game.EndGame();
            game.Advance(1.1);
        }
        Assert.True(game.ClickWouldLandIn(panel));
    }

    [Theory]
    [InlineData(1, "9", "highest block so far")]
    [InlineData(2, "3", "sevens blasts so far")]
    public void The_offer_shows_what_the_game_has_reached(int mode, string shown, string caption)
    {
        var game = TestGame.StartPlaying(mode);
        // Both figures are set up in both rows: 3 blasts here, and a board filled from 7 whose
        // highest block is 9. Showing the other mode's figure would therefore fail.
        game.Gm.merge7Count = 3;
        game.EndGame(lowest: 7);
        game.Advance(1.1);
        Assert.Equal(shown, game.TextOf("OneMoreChanceScoreText"));
        Assert.Equal(caption, game.TextOf("OneMoreChanceScoreCaption"));
    }

    [Fact]
    public void Opening_the_panel_banks_the_coins_and_writes_the_block_records()
    {
        var game = TestGame.StartPlaying(prepareStore: s =>
        {
            s.SetInt("Coins", 100);
            s.SetInt("MaxBlockAllGames", 12);
        });
        // The board's highest block is 9: it is written as the last game's, but leaves the record
        // of 12 alone. previousCoins keeps the 100 from before the game, although the store
        // already has 117.
        game.EndGameToPanel(coins: 17, lowest: 7);

        Assert.Equal(117, game.Store.GetInt("Coins"));
        Assert.Equal(100, game.GameOver.previousCoins);
        Assert.Equal(9, game.Store.GetInt("MaxBlockLastGame"));
        Assert.Equal(12, game.Store.GetInt("MaxBlockAllGames"));
        Assert.Contains("Analytics Logged", game.Log.Lines);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Duration: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_best_block_is_recorded_for_all_games()
    {
        // The old record is one below the 9 that this board reaches, so the smallest improvement
        // must be enough to replace it.
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("MaxBlockAllGames", 8));
        game.EndGameToPanel(lowest: 7);
        Assert.Equal(9, game.Store.GetInt("MaxBlockAllGames"));
    }

    [Fact]
    public void Replay_starts_the_scene_afresh_on_the_main_menu()
    {
        // started straight into a mode (--mode): that is for the first game only
        var game = TestGame.StartPlaying();
        game.EndGameToPanel();
        game.Advance(3);
        // The manager and the load count are noted before the tap; a different instance and
        // exactly one more load show that the scene was rebuilt and not just hidden behind the
        // menu.
        var before = game.GameOver;
        int loads = game.Engine.Scenes.LoadCount;
        game.Tap("ReplayButton");
        game.Step();

        Assert.Equal(loads + 1, game.Engine.Scenes.LoadCount);
        Assert.NotSame(before, game.GameOver);
        Assert.False(game.IsVisible(Panel));
        Assert.False(game.Gm.rewardedWatched);
        Assert.False(game.Store.HasKey("SavedGame1"));
        game.Advance(2);
        Assert.True(game.IsVisible("MainMenuPanel"), "the main menu is not shown after the replay");
        // No block on offer means that no game has begun behind the menu.
        Assert.Null(game.Offered);
        Assert.Empty(game.Errors());
    }
}

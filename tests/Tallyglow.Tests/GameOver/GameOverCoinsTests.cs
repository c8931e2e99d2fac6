/*
 * Plays whole games in the headless host and follows the coin balance through the store,
 * CoinKeeper and the texts on screen. Each test seeds "Coins" before the game is installed, ends a
 * game with a known number of coins and compares these places at chosen moments. Between the end
 * of a game and the panel they are meant to differ: the store already holds the sum, while the
 * counter and the spendable amount stay at the old balance. Once the panel has counted, they agree
 * again. Fades, videos and counters run on game time, so the waits between the taps belong to the
 * scenario.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;
using Tallyglow.Tests.Store;

namespace Tallyglow.Tests.GameOver;

/// <summary>
/// The game's coins at a game over: in the store at once, so no moment before the panel loses them,
/// yet seen and spent only once the panel has counted them in; never banked twice, never past the limit.
/// </summary>
public class GameOverCoinsTests
{
    const string Offer = "GameOverPanelOneMoreChance";
    const string Panel = "GameOverPanel";

    /// <summary>
    /// Each string steers the test twice: its "phone" prefix picks the platform and the ads, and
    /// the whole text picks the steps in the switch. The switch has no default, so a new row
    /// without its own case would go on without waiting for any moment.
    /// </summary>
    public static TheoryData<string> MomentsBeforeThePanel => new()
    {
        "desktop offer",      // the second chance offered, no ad service
        "phone offer",        // the same with a rewarded video ready
        "phone video",        // the offer taken, the video playing
        "phone interstitial", // no video: the interstitial before the panel
    };

    /// <summary>
    /// The video flag picks between the two phone paths: the offer comes when a rewarded video is
    /// ready, the interstitial when none is. The interstitial therefore stays ready in both.
    /// </summary>
    static AdService Ads(bool video)
    {
        var ads = AdService.Simulated();
        ads.RewardedReady = video;
        ads.InterstitialReady = true;
        return ads;
    }

    [Theory]
    [MemberData(nameof(MomentsBeforeThePanel))]
    public void Closing_the_program_before_the_panel_opens_loses_none_of_the_games_coins(string moment)
    {
        // Declared first so that it is disposed last, after the store that is reopened from it
        // below.
        using var folder = new StoreFolder();
        var store = folder.Open();
        var game = TestGame.StartPlaying(store: store,
            platform: moment.StartsWith("phone", StringComparison.Ordinal) ? PlatformKind.Android : PlatformKind.Desktop,
            ads: moment.StartsWith("phone", StringComparison.Ordinal) ? Ads(video: moment != "phone interstitial") : null,
            prepareStore: s => s.SetInt("Coins", 100));
        game.EndGame(coins: 17);
        switch (moment)
        {
            case "desktop offer" or "phone offer":
                game.RunUntil(() => game.IsVisible(Offer), 2, "the second-chance offer");
                break;
            case "phone video":
                game.RunUntil(() => game.IsVisible(Offer), 2, "the second-chance offer");
                // IsVisible only says that the object is active, which it is from the start of its
                // fade, so the fade is waited out before the button is tapped.
                game.Frames(TestGame.FadeFrames);
                game.Tap("SecondChanceYesButton");
                game.RunUntil(() => game.Engine.Ads.Showing == AdShowing.Rewarded, 2, "the rewarded video");
                break;
            case "phone interstitial":
                // No frame is run in between: the interstitial must be showing by the time EndGame
                // returns.
                Assert.Equal(AdShowing.Interstitial, game.Engine.Ads.Showing);
                break;
        }
        game.Step();

        // what the file holds now is what a kill of the program would leave
        Assert.Contains(("Coins", (object?)117L, (object?)null), RawStore.Rows(folder.StorePath));
        // the player still sees, and may spend, the balance without the game's coins
        Assert.Equal("100", game.TextOf("CoinsText"));
        Assert.Equal(100, game.CoinKeeper.savedCoins);
        Assert.False(game.IsVisible(Panel));

        // The first engine is shut down before the same folder is opened again. The next game gets
        // no prepareStore, so its 117 can only come from what was saved.
        game.Engine.Shutdown();
        using var reopened = folder.Open();
        var next = TestGame.Start(store: reopened);
        next.Advance(MenuManager.FadeSeconds);
        Assert.Equal("117", next.TextOf("CoinAmountText"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void After_a_second_chance_only_the_coins_earned_since_are_banked_and_the_panel_counts_as_ever()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 100));
        game.EndGame(coins: 17);
        game.RunUntil(() => game.IsVisible(Offer), 2, "the second-chance offer");
        Assert.Equal(117, game.StoredCoins);
        // The second chance is used up here: the bomb makes room on the full board and a block
        // dropped in the same cell gets normal play going, so that a block can be bought.
        game.TakeSecondChance();
        game.DropBomb(2, 4);
        game.Offer(1);
        game.DropTurn(2, 4);

        // the balance the player spends is the one without the game's coins
        Assert.Equal(100, game.CoinKeeper.GetSavedCoins());
        // The new block costs 30. The spendable balance falls from 100 to 70 and the store from
        // 117 to 87, which still includes the game's 17.
        game.Tap(TestGame.NewBlockButton);
        Assert.Equal("70", game.TextOf("CoinsText"));
        Assert.Equal(70 + 17, game.StoredCoins);

        // The argument is the game's total, not an addition: 17 were banked at the first game
        // over, so 22 now must lift the store from 87 to 92 and not to 109.
        game.EndGame(coins: 22);
        Assert.Equal(70 + 22, game.StoredCoins);                    // the 5 earned since, and only they
        game.RunUntil(() => game.IsVisible(Panel), 2, "the game-over panel");
        Assert.Equal(70, game.GameOver.previousCoins);
        Assert.Equal(70 + 22, game.StoredCoins);
        Assert.Equal("70", game.TextOf("GameOverCoinsText"));
        game.WaitForCounters();
        Assert.Equal("92", game.TextOf("GameOverCoinsText"));
        Assert.Equal("92", game.TextOf("CoinsText"));

        // Doubling pays the whole game's 22 again, not just the 5 earned since the second chance:
        // 92 + 22 = 114.
        game.Tap("DoubleCoinsButton");
        game.Frames(TestGame.FadeFrames);
        game.Tap("DoubleCoinWatchButton");
        game.Advance(4);
        Assert.Equal(92 + 22, game.StoredCoins);
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// Both rows start from 34 + 12 = 46, the balance after the panel's count. Rating adds a fixed
    /// 500, doubling adds the game's 12 once more.
    /// </summary>
    [Theory]
    [InlineData("RateButton", 46 + 500)]
    [InlineData("DoubleCoinsButton", 46 + 12)]
    public void After_a_reward_the_coin_counter_at_the_top_agrees_with_the_panel(string button, int total)
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 34));
        game.EndGameToPanel(coins: 12);
        game.WaitForCounters();
        Assert.Equal("46", game.TextOf("CoinsText"));

        game.Tap(button);
        // Doubling opens a further panel with its own button to confirm, while the rating button
        // acts on the first tap.
        if (button == "DoubleCoinsButton")
        {
            game.Frames(TestGame.FadeFrames);
            game.Tap("DoubleCoinWatchButton");
        }
        game.Advance(4);

        Assert.Equal(total, game.StoredCoins);
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), game.TextOf("GameOverCoinsText"));
        Assert.Equal(total.ToString(CultureInfo.InvariantCulture), game.TextOf("CoinsText"));
    }

    [Fact]
    public void The_games_coins_cannot_be_spent_during_the_second_chance()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 20));
        game.EndGame(coins: 17);
        game.RunUntil(() => game.IsVisible(Offer), 2, "the second-chance offer");
        game.TakeSecondChance();
        game.DropBomb(2, 4);
        game.Offer(1);
        game.DropTurn(2, 4);

        // The 37 in the store would cover the price, so a refusal shows that the purchase is
        // judged by the player's 20. Nothing may be deducted either.
        game.Tap(TestGame.NewBlockButton);                          // 30 coins: 20 are the player's, 17 the game's
        Assert.True(game.InsufficientCoinsPanelShown);
        Assert.Equal(37, game.StoredCoins);
        Assert.Equal("20", game.TextOf("CoinsText"));
    }

    [Fact]
    public void A_balance_near_the_32_bit_limit_stays_at_the_limit_through_banking_and_doubling()
    {
        // Starting 5 below the limit makes banking 17 cross it by 12, where plain int addition
        // would wrap to a negative balance. Doubling then adds to a balance already at the limit.
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", int.MaxValue - 5));
        game.EndGameToPanel(coins: 17);
        Assert.Equal(int.MaxValue, game.StoredCoins);
        game.WaitForCounters();
        Assert.Equal(int.MaxValue, game.CoinKeeper.savedCoins);

        game.Tap("DoubleCoinsButton");
        game.Frames(TestGame.FadeFrames);
        game.Tap("DoubleCoinWatchButton");
        game.Advance(4);
        Assert.Equal(int.MaxValue, game.StoredCoins);
        Assert.Equal(int.MaxValue, game.CoinKeeper.savedCoins);
        Assert.Empty(game.Errors());
    }
}

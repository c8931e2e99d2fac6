/*
 * Opens the game-over panel after a game with a chosen score, coins, balance and best, then reads
 * its texts, buttons and stored values as game time passes. PanelAfter seeds the store, ends the
 * game and returns as the panel opens, with the counters still to run; WatchText records a label
 * during the count and WaitForCounters skips to its end. First comes the message, graded by score
 * against best, then the counting of score and coins, then the two rewards, doubling and rating.
 * The store is ahead of the labels throughout: coins are saved at once and only afterwards counted
 * up on screen.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.GameOver;

/// <summary>The game-over panel: its message, its counters, and the two coin rewards.</summary>
public class GameOverPanelTests
{
    /// <summary>
    /// The texts for four of the five grades; grade 1 has the single text "Game Over!", written
    /// directly in the rows below. The tests compare them as sets, so their order here does not
    /// matter.
    /// </summary>
    static readonly string[] Grade0 = ["Try Harder!", "Try Again!"];
    static readonly string[] Grade2 = ["Good Job", "Well Done!"];
    static readonly string[] Grade3 = ["Almost There!", "Incredible!", "Amazing!"];
    static readonly string[] Grade4 = ["Best Score", "Congratulations!", "You are the best!"];

    /// <summary>
    /// The values are put into the store before the game is installed, so the game finds them as if
    /// saved earlier. DidRate is written only for a rated game, which leaves the key absent
    /// otherwise. The caller gets the panel just opened and must wait itself for any counted value.
    /// </summary>
    static TestGame PanelAfter(int score = 0, int coins = 0, int balance = 0, int best = 0, bool rated = false,
        PlatformKind platform = PlatformKind.Desktop, AdService? ads = null, int seed = 7)
    {
        var game = TestGame.StartPlaying(seed: seed, platform: platform, ads: ads, prepareStore: s =>
        {
            s.SetInt("Coins", balance);
            s.SetInt("HighScore1", best);
            if (rated) s.SetInt("DidRate", 1);
        });
        game.EndGameToPanel(score, coins);
        return game;
    }

    /// <summary>
    /// With the interstitial off, no ad can come between the end of a game on a phone and the
    /// panel.
    /// </summary>
    static AdService VideoOnly()
    {
        var ads = AdService.Simulated();
        ads.InterstitialReady = false;
        return ads;
    }

    // ---- the message ----

    public static TheoryData<int, int, string[]> Grades => new()
    {
        { 0, 0, Grade4 },         // with no best stored every score is a best
        { 1000, 1000, Grade4 },   // equal to the best
        { 1200, 1000, Grade4 },
        { 999, 1000, Grade3 },
        { 800, 1000, Grade3 },
        { 799, 1000, Grade2 },
        { 500, 1000, Grade2 },
        { 499, 1000, ["Game Over!"] },
        { 100, 1000, ["Game Over!"] },
        { 99, 1000, Grade0 },
        { 0, 1000, Grade0 },
    };

    /// <summary>
    /// With a best of 1000 the rows sit on both sides of each boundary: grade 0 below 100, grade 1
    /// from 100, grade 2 from 500, grade 3 from 800 and grade 4 from 1000. So 799 gives "Good Job"
    /// or "Well Done!", and 800 one of the three texts of grade 3. The text is drawn at random
    /// within the grade, hence a test for membership.
    /// </summary>
    [Theory]
    [MemberData(nameof(Grades))]
    public void The_message_is_one_of_the_texts_of_the_final_scores_grade(int score, int best, string[] texts)
    {
        var game = PanelAfter(score: score, best: best);
        Assert.Contains(game.TextOf("MessageText"), texts);
    }

    [Fact]
    public void Grade_0_draws_both_of_its_texts_and_never_the_empty_third()
    {
        // A score of 5 against 1000 is grade 0. Each seed gives a repeatable draw, and the 12
        // together must produce both texts and nothing else; an empty string in the set would fail
        // the comparison.
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
            seen.Add(PanelAfter(score: 5, best: 1000, seed: seed).TextOf("MessageText"));
        Assert.Equal(Grade0.ToHashSet(), seen);
    }

    [Fact]
    public void The_message_table_keeps_empty_text_past_each_rows_count()
    {
        var table = GameOverManager.gameOverMessages;
        var counts = GameOverManager.gameOverMessageCounts;
        // The table is rectangular, three columns for every grade, so shorter rows are padded with
        // empty strings. Grade 1, with one text, is empty in columns 1 and 2. A draw therefore has
        // to stay below the row's count, and a new text needs its count raised with it.
        Assert.Equal([2, 1, 2, 3, 3], counts);
        for (int g = 0; g < 5; g++)
            for (int i = 0; i < 3; i++)
                Assert.Equal(i >= counts[g], table[g, i].Length == 0);
    }

    // ---- the counters ----

    [Fact]
    public void A_score_of_1500_counts_up_to_1_5K_with_the_K_shown_throughout()
    {
        var game = PanelAfter(score: 1500, best: 3000);
        // 200 frames are 3.3 s, longer than the 0.6 s pause and the 1.85 s count together, so the
        // last entry is the final text. The first entry is the label before counting starts and is
        // skipped in the checks below.
        var texts = game.WatchText("GameOverScoreText", 200);
        Assert.Equal("1.5K", texts[^1]);
        Assert.True(texts.Count > 10, "the score counts up through many values");
        Assert.All(texts.Skip(1), t => Assert.EndsWith("K", t));
        var values = texts.Skip(1).Select(t => float.Parse(t[..^1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Being equal to its own sorted copy means that the sequence never steps back.
        Assert.Equal(values.OrderBy(v => v), values);
        // The point, two digits and the K make four characters: for "1.25K" the length 5 less the
        // index 1 is 4, while a third decimal would give 5.
        Assert.All(texts.Skip(1), t => Assert.True(t.Length - t.IndexOf('.') <= 4 || !t.Contains('.'), $"at most two decimals: {t}"));
    }

    [Theory]
    [InlineData(PlatformKind.Desktop, 573, true)]   // a number read while it counts is a whole number
    [InlineData(PlatformKind.Desktop, 1500, true)]  // and "1.5K" counts in tenths, as it ends
    [InlineData(PlatformKind.Android, 573, false)]  // the phones count through two decimals, as they always have
    public void On_the_desktop_the_score_counts_up_in_the_steps_it_ends_on(PlatformKind platform, int score, bool steady)
    {
        var game = PanelAfter(score: score, best: 5000, platform: platform, ads: AdService.None());
        // A plain number ends in a space and a shortened one in K; both are stripped so that the
        // decimals can be counted and the rest parsed.
        var texts = game.WatchText("GameOverScoreText", 200).Skip(1).Select(t => t.TrimEnd(' ', 'K')).ToList();

        // The final text sets the standard: no decimals for 573, one for 1.5. When steady is
        // false, at least one value on the way must differ from it, so the phones' way of counting
        // is held fixed as well.
        int finalDecimals = Decimals(texts[^1]);
        Assert.True(texts.Count > 10, "the score counts up through many values");
        Assert.Equal(steady, texts.All(t => Decimals(t) == finalDecimals));
        // and it never reads past the score it ends on
        var values = texts.Select(t => float.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        if (steady) Assert.Equal(values.OrderBy(v => v), values);
    }

    /// <summary>
    /// For "1.5" this is 3 - 1 - 1 = 1; a number without a point has none.
    /// </summary>
    static int Decimals(string number) => number.Contains('.') ? number.Length - number.IndexOf('.') - 1 : 0;

    [Theory]
    [InlineData(PlatformKind.Desktop, 900, 1234, "900", "1.23K")]    // beside "New best!" the best row has the new best
    [InlineData(PlatformKind.Desktop, 0, 40, "–", "40")]             // a first game shows no best of 0
    [InlineData(PlatformKind.Desktop, 900, 300, "900", "900")]
    [InlineData(PlatformKind.Android, 900, 1234, "900", "900")]      // the phones show the best as it stood before the game
    [InlineData(PlatformKind.Android, 0, 40, "0", "0")]
    public void The_best_row_never_reads_an_old_best_beside_new_best(PlatformKind platform, int best, int score, string first, string last)
    {
        // The row is read twice, as the panel opens and after the counters have run, because on
        // the desktop a new best replaces the old one in between.
        var game = PanelAfter(score: score, best: best, platform: platform, ads: AdService.None());
        Assert.Equal(first, game.TextOf("GameOverBestScoreText"));
        game.WaitForCounters();
        Assert.Equal(last, game.TextOf("GameOverBestScoreText"));
    }

    [Theory]
    [InlineData(573, "573 ")]   // plain numbers end in a space
    [InlineData(0, "0")]        // a score of 0 leaves the label's own text
    public void The_score_counter_ends_on_the_final_score(int score, string final)
    {
        // The best of 5000 keeps both scores from being a new best. With 573 the counter writes
        // its own text and adds the space; with 0 there is nothing to count and the label stays
        // untouched.
        var game = PanelAfter(score: score, best: 5000);
        game.WaitForCounters();
        Assert.Equal(final, game.TextOf("GameOverScoreText"));
    }

    [Fact]
    public void The_score_counts_up_in_1_85_s_after_a_0_6_s_pause_with_its_sound()
    {
        var game = PanelAfter(score: 600, best: 5000);
        // Counted before the wait, so that only a sound played after the pause makes the
        // difference.
        int sounds = game.OneShots().Count(s => s.clip == "scoreCountUp");
        // The steps add up to 0.55, 0.65, 2.25 and 2.45 s. The count may not have begun at the
        // first, must have sounded by the second, is still short of 600 at the third and is done
        // at the fourth, which is 0.6 + 1.85.
        game.Advance(0.55);
        Assert.Equal("0", game.TextOf("GameOverScoreText"));
        game.Advance(0.1);
        Assert.Equal(sounds + 1, game.OneShots().Count(s => s.clip == "scoreCountUp"));
        game.Advance(1.6);
        Assert.NotEqual("600 ", game.TextOf("GameOverScoreText"));
        game.Advance(0.2);
        Assert.Equal("600 ", game.TextOf("GameOverScoreText"));
    }

    [Fact]
    public void A_score_at_the_32_bit_limit_holds_there_is_saved_so_and_becomes_the_best()
    {
        // The old best lies just under the limit, so the capped score still beats it and earns a
        // grade 4 message.
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("HighScore1", int.MaxValue - 100));
        game.SetBoard("""
              . . .
             . . . .
            . 2 2 . .
             . . . .
              . . .
            """);
        game.Scores.score = int.MaxValue - 3;
        game.Offer(2);
        // The block lands in the first cell of the middle row, next to the two 2s, and the three
        // merge into a 3. The 9 points would carry the score 6 past the limit, where an int wraps
        // to a negative number.
        game.DropTurn(2, 0);                                        // 9 points on a score 3 short of the limit

        Assert.Equal(3, game.Cell(2, 0));
        Assert.Equal(int.MaxValue, game.Scores.score);
        Assert.Equal(int.MaxValue, game.Store.GetInt("GameStateScore1"));
        game.EndGameToPanel();
        Assert.Equal(int.MaxValue, game.Store.GetInt("HighScore1"));
        Assert.Contains(game.TextOf("MessageText"), Grade4);
    }

    [Fact]
    public void The_best_score_shows_the_best_before_this_game_while_the_new_best_is_stored()
    {
        var game = PanelAfter(score: 1234, best: 900);
        // Read as the panel opens: the label still has the old best, while the store has had the
        // new one since the game ended.
        Assert.Equal("900", game.TextOf("GameOverBestScoreText"));
        Assert.Equal(1234, game.Store.GetInt("HighScore1"));
    }

    [Fact]
    public void The_games_coins_count_up_as_a_tag_then_flow_into_the_balance()
    {
        var game = PanelAfter(score: 300, coins: 17, balance: 100);
        Assert.Equal("100", game.TextOf("GameOverCoinsText"));
        Assert.Equal(117, game.Store.GetInt("Coins"));

        // The tag counts up through whole numbers, so +9 turns up on the way to +17. The balance
        // waits for the score to finish and stays at 100 although the store already has 117.
        var tag = game.WatchText("NewCoinsText", 100);            // the count up, over by 1.6 s
        Assert.Equal("+17", tag[^1]);
        Assert.Contains("+9", tag);
        Assert.Equal("100", game.TextOf("GameOverCoinsText"));    // until the score has counted

        // The tag then counts back down to +0 and hides while its coins move to the balance, which
        // needs a little longer to reach 117.
        game.RunUntil(() => !game.IsVisible("NewCoinsText"), 3, "the tag to count down and hide");
        Assert.Equal("+0", game.TextOf("NewCoinsText"));
        game.Advance(1.5);
        Assert.Equal("117", game.TextOf("GameOverCoinsText"));
        Assert.Equal("117", game.TextOf("CoinsText"));            // the balance of the game screen too
        Assert.Contains(game.OneShots(), s => s.clip == "coinCountUp");
    }

    [Fact]
    public void A_game_without_coins_leaves_the_tag_and_the_balance_as_they_were()
    {
        var game = PanelAfter(score: 300, coins: 0, balance: 100);
        // 150 frames are 2.5 s, just past the end of the score's count, when coins would start to
        // move. The tag may show nothing but +0 in that time.
        var tag = game.WatchText("NewCoinsText", 150);
        Assert.Equal(["+0"], tag.Distinct());
        game.WaitForCounters();
        Assert.False(game.IsVisible("NewCoinsText"));
        Assert.Equal("100", game.TextOf("GameOverCoinsText"));
        Assert.Equal(100, game.Store.GetInt("Coins"));
    }

    // ---- doubling ----

    [Theory]
    [InlineData(PlatformKind.Desktop, true, true)]    // no ad service: the reward comes at once
    [InlineData(PlatformKind.Android, true, true)]
    [InlineData(PlatformKind.Android, false, false)]  // a phone with no video to show
    public void The_double_coins_button_works_off_the_phones_and_on_them_while_a_video_is_available(PlatformKind platform, bool video, bool clickable)
    {
        // The desktop row passes no ad service. On the phone only the rewarded flag varies, so it
        // alone decides whether the button can be clicked.
        var ads = platform == PlatformKind.Android ? VideoOnly() : null;
        if (ads != null) ads.RewardedReady = video;
        var game = PanelAfter(coins: 5, platform: platform, ads: ads);
        Assert.Equal(clickable, game.ButtonOf("DoubleCoinsButton").Interactable);
    }

    [Fact]
    public void On_the_desktop_doubling_needs_no_video_17_coins_on_100_make_134()
    {
        var game = PanelAfter(score: 300, coins: 17, balance: 100);
        // The game's own coins must have been counted first: 100 + 17 = 117, and doubling adds the
        // same 17 for 134.
        game.WaitForCounters();
        game.Tap("DoubleCoinsButton");
        game.Frames(TestGame.FadeFrames);
        game.Tap("DoubleCoinWatchButton");
        game.Advance(4);
        Assert.Equal(134, game.Store.GetInt("Coins"));
    }

    [Fact]
    public void A_watched_video_doubles_the_games_coins_100_plus_17_makes_117_then_134()
    {
        var game = PanelAfter(score: 300, coins: 17, balance: 100, platform: PlatformKind.Android, ads: VideoOnly());
        game.WaitForCounters();
        Assert.Equal("117", game.TextOf("GameOverCoinsText"));

        game.Tap("DoubleCoinsButton");
        // The button is switched off by the tap itself and not by the reward, so one panel offers
        // doubling only once.
        Assert.False(game.ButtonOf("DoubleCoinsButton").Interactable);
        Assert.True(game.IsVisible("GameOverPanelDoubleCoin"));
        Assert.Equal("+17", game.TextOf("DoubleCoinsText"));

        game.Frames(TestGame.FadeFrames);
        game.Tap("DoubleCoinWatchButton");
        // As with the second chance, the video waits for the panel to fade out, which is over by
        // 0.65 s.
        game.Advance(0.65);
        Assert.False(game.IsVisible("GameOverPanelDoubleCoin"));
        Assert.Equal(AdShowing.Rewarded, game.Engine.Ads.Showing);
        game.Engine.Ads.FinishRewarded(watched: true);

        // The store has the full 134 by the time the tag has counted, while the balance on screen
        // has yet to move. It is watched from here on.
        game.Advance(1.7);                                          // the tag counts the bonus up
        Assert.Equal(134, game.Store.GetInt("Coins"));
        var balance = game.WatchText("GameOverCoinsText", 90);
        Assert.Equal("134", balance[^1]);
        // The final value is taken out to leave the steps on the way. There must be some, or the
        // balance has jumped; they must lie from 117 to 133 and never fall, so the count starts
        // from the balance with the game's coins and not from 100.
        var counted = balance.Select(int.Parse).Where(v => v != 134).ToList();
        Assert.NotEmpty(counted);
        Assert.All(counted, v => Assert.InRange(v, 117, 133));
        Assert.Equal(counted.OrderBy(v => v), counted);
        Assert.Equal(134, game.CoinKeeper.savedCoins);
    }

    [Theory]
    [InlineData("skipped")]
    [InlineData("closed")]
    public void Doubling_refused_or_skipped_gives_nothing_and_the_offer_is_gone(string how)
    {
        var game = PanelAfter(score: 300, coins: 17, balance: 100, platform: PlatformKind.Android, ads: VideoOnly());
        game.WaitForCounters();
        game.Tap("DoubleCoinsButton");
        game.Frames(TestGame.FadeFrames);
        // Both ways out use up the offer: closing the panel before any video, or breaking off the
        // video once it runs.
        if (how == "closed")
        {
            game.Tap("DoubleCoinCloseButton");
            Assert.False(game.IsVisible("GameOverPanelDoubleCoin"));
        }
        else
        {
            game.Tap("DoubleCoinWatchButton");
            game.Advance(0.65);
            game.Engine.Ads.FinishRewarded(watched: false);
        }
        // Three seconds would be enough for a bonus to be counted, so 117 here means that none was
        // given. Replay must still work, or the player would be stuck on the panel.
        game.Advance(3);
        Assert.Equal(117, game.Store.GetInt("Coins"));
        Assert.Equal("117", game.TextOf("GameOverCoinsText"));
        Assert.False(game.ButtonOf("DoubleCoinsButton").Interactable);
        Assert.True(game.ButtonOf("ReplayButton").Interactable);
        Assert.False(game.IsVisible("GameOverPanelDoubleCoin"));
        Assert.Equal(AdShowing.Nothing, game.Engine.Ads.Showing);
    }

    // ---- rating ----

    [Fact]
    public void Before_rating_the_rating_button_carries_the_500_tag_and_calls_for_attention()
    {
        var game = PanelAfter();
        Assert.True(game.IsVisible("RateUsBonusText"));
        Assert.Equal("+500", game.TextOf("RateUsBonusText"));
        Assert.True(game.ButtonOf("RateButton").Interactable);
        // The enabled Animator is what draws the eye to a button. Only one of the two has it on:
        // rating while its bonus is open, doubling afterwards.
        Assert.True(game.Get("RateButton").GetComponent<Animator>()!.Enabled);
        Assert.False(game.Get("DoubleCoinsButton").GetComponent<Animator>()!.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public void The_rating_button_adds_exactly_500_to_the_balance(int coins)
    {
        var game = PanelAfter(score: 300, coins: coins, balance: 100);
        // The game's coins are counted in first, so the 500 starts from a settled balance: 100 or
        // 117 becomes 600 or 617.
        game.WaitForCounters();
        game.Tap("RateButton");
        Assert.False(game.IsVisible("RateUsBonusText"));
        Assert.False(game.ButtonOf("RateButton").Interactable);
        Assert.Single(game.Engine.App.OpenedUrls);

        game.WaitForCounters();
        Assert.Equal(100 + coins + 500, game.Store.GetInt("Coins"));
        Assert.Equal((100 + coins + 500).ToString(CultureInfo.InvariantCulture), game.TextOf("GameOverCoinsText"));
        // The key that PanelAfter sets for a rated game, so the bonus stays closed in later games.
        Assert.Equal(1, game.Store.GetInt("DidRate"));
    }

    [Fact]
    public void After_rating_once_later_panels_offer_no_bonus_and_call_attention_to_doubling()
    {
        var game = PanelAfter(rated: true);
        Assert.False(game.IsVisible("RateUsBonusText"));
        Assert.False(game.ButtonOf("RateButton").Interactable);
        Assert.True(game.Get("DoubleCoinsButton").GetComponent<Animator>()!.Enabled);
        Assert.False(game.Get("RateButton").GetComponent<Animator>()!.Enabled);
        // A tap on the disabled button must do nothing, so no address may have been opened.
        game.Tap("RateButton");
        game.WaitForCounters();
        Assert.Empty(game.Engine.App.OpenedUrls);
    }

    [Fact]
    public void The_panel_fades_in_over_0_6_s()
    {
        var game = PanelAfter();
        var alpha = game.Get("GameOverPanel").GetComponent<GroupAlpha>()!;
        // The alpha is read as the panel opens, when a frame or so of the fade may already have
        // run, hence a range and not exactly 0.
        Assert.InRange(alpha.Alpha, 0f, 0.2f);
        game.Advance(0.3);
        Assert.InRange(alpha.Alpha, 0.5f, 0.99f);   // eased out: past half way at half time
        game.Advance(0.35);
        // After 0.65 s the fade must have ended on exactly 1; stopping just short would leave the
        // panel slightly transparent.
        Assert.Equal(1f, alpha.Alpha);
    }
}

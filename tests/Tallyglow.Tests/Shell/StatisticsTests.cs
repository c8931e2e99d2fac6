/*
 * Follows the statistics from play to panel: games are played or a store is prepared, the stored
 * keys are checked, and Panel then opens the statistics from the main menu and collects what it
 * shows. Tests that need an earlier run start another TestGame on the same store, which stands for
 * closing and reopening the program. Keys and controls that end in 1 or 2 belong to that game
 * mode. The last two tests need no game and check the score history and the time format directly.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>The statistics: counted as a player plays, kept in the store, shown on the main menu's panel.</summary>
public class StatisticsTests
{
    /// <summary>A 1 dropped at (2,4) makes a chain of two merges.</summary>
    const string ChainOfTwo = """
          . . .
         . . . .
        1 1 . 2 2
         . . . .
          . . .
        """;

    /// <summary>
    /// Needs the main menu on screen, since it starts by tapping a button there. The result maps
    /// each label's name to its text and adds keys of its own: BestBlock, BestBlockChip, and Bars
    /// and Empty followed by the mode.
    /// </summary>
    static Dictionary<string, string> Panel(TestGame game)
    {
        game.Tap("MenuStatisticsButton");
        game.Advance(MenuManager.FadeSeconds);
        Assert.True(game.IsVisible("StatisticsPanel"));
        var names = new[]
        {
            "StatsGamesText1", "StatsGamesText2", "StatsBestScoreText1", "StatsBestScoreText2", "StatsAverageText1", "StatsAverageText2",
            "StatsLongestChainText", "StatsMergesText", "StatsTimePlayedText", "StatsHintGamesText1", "StatsHintGamesText2",
        };
        var texts = names.ToDictionary(n => n, game.TextOf);
        var chip = game.Get("StatsBestBlock").FindChild("BestBlockChip")!;
        texts["BestBlock"] = chip.FindChild("Number")!.GetComponent<TextLabel>()!.Text;
        // The chip's number and its picture are read apart, because with no best block the label
        // still carries the no-value text while the picture is disabled.
        texts["BestBlockChip"] = chip.FindChild("Block")!.GetComponent<Image>()!.Enabled ? "shown" : "none";
        for (int m = 1; m <= 2; m++)
        {
            var chart = game.Get("StatsChart" + m);
            // Tries every bar the chart can have and counts the visible ones, so the figure is the
            // number of scores drawn, from 0 to ScoreHistory.Kept.
            texts["Bars" + m] = Enumerable.Range(0, ScoreHistory.Kept).Count(i => game.IsVisible($"StatsChart{m}Bar{i}")).ToString(CultureInfo.InvariantCulture);
            texts["Empty" + m] = game.IsVisible($"StatsChart{m}Empty") ? "empty" : "";
        }
        return texts;
    }

    /// <summary>
    /// Picks out the stored keys that a first start must not create, sorted so that a failure lists
    /// them in a steady order.
    /// </summary>
    static List<string> OurKeys(PrefStore store) =>
        store.Keys.Where(k => k.StartsWith("Stats", StringComparison.Ordinal) || k.StartsWith("Window", StringComparison.Ordinal) || k == Settings.ReduceMotionKey).Order().ToList();

    [Fact]
    public void A_fresh_store_shows_nothing_played_and_the_first_start_writes_none_of_our_keys()
    {
        var game = TestGame.Start();
        game.Advance(2.0);
        Assert.Empty(OurKeys(game.Store));
        game.Engine.Scenes.Load(MainScene.Name); // a returning player's main menu, no tutorial
        // Marked after the first checks, so that the keys of a truly fresh store are seen first,
        // and before the step, so that the menu opens without a tutorial.
        TestGame.MarkTutorialsDone(game.Store);
        game.Step();
        game.Advance(MenuManager.FadeSeconds);

        var texts = Panel(game);

        Assert.Equal("0", texts["StatsGamesText1"]);
        Assert.Equal("0", texts["StatsGamesText2"]);
        Assert.Equal("0", texts["StatsBestScoreText1"]);
        Assert.Equal(Statistics.NoValue, texts["StatsAverageText1"]);
        Assert.Equal(Statistics.NoValue, texts["StatsAverageText2"]);
        Assert.Equal((Statistics.NoValue, "none"), (texts["BestBlock"], texts["BestBlockChip"]));
        Assert.Equal(("0", "0", "0 min"), (texts["StatsMergesText"], texts["StatsLongestChainText"], texts["StatsTimePlayedText"]));
        Assert.Equal(("0", "empty", "0", "empty"), (texts["Bars1"], texts["Empty1"], texts["Bars2"], texts["Empty2"]));
        // looking writes nothing
        Assert.Empty(OurKeys(game.Store));
    }

    [Fact]
    public void A_store_from_before_the_statistics_shows_its_best_scores_and_best_block()
    {
        var game = TestGame.StartAtMenu(prepareStore: s =>
        {
            // Only the best scores and the best block are prepared, with no key that starts with
            // Stats. The panel must show 3400 shortened to 3.4K and 80 in full, while games played
            // stays 0 and the average has no value.
            s.SetInt("HighScore1", 3400);
            s.SetInt("HighScore2", 80);
            s.SetInt("MaxBlockAllGames", 9);
        });

        var texts = Panel(game);

        Assert.Equal(("3.4K", "80"), (texts["StatsBestScoreText1"], texts["StatsBestScoreText2"]));
        Assert.Equal(("9", "shown"), (texts["BestBlock"], texts["BestBlockChip"]));
        Assert.Same(GameContent.Shared.Sprites.BlockFor(9), game.Get("StatsBestBlock").FindChild("BestBlockChip")!.FindChild("Block")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(("0", Statistics.NoValue, "empty"), (texts["StatsGamesText1"], texts["StatsAverageText1"], texts["Empty1"]));
    }

    [Fact]
    public void Time_played_counts_the_minutes_played_over_three_sessions_a_day_apart()
    {
        var monday = new DateTime(2026, 3, 16, 10, 0, 0);
        PrefStore? store = null;
        // Each session continues on the store the one before left in the captured variable, so the
        // calls must run in day order. Only the clock handed to Start jumps ahead by whole days.
        TestGame Session(int day, double minutes, bool last = false)
        {
            var game = TestGame.Start(store: store, now: monday.AddDays(day),
                options: new GameStartOptions { SkipLoading = true, StartMode = 1 }, prepareStore: TestGame.MarkTutorialsDone);
            game.Step();
            store = game.Store;
            game.Advance(minutes * 60);
            if (!last)
            {
                int turns = game.Gm.turnsEnded;
                game.Offer(1);
                // The column moves with the day, 2 on day 0 and 4 on day 1, so the second drop
                // does not land on the block the first one left in the resumed game.
                game.DropTurn(2, 2 + 2 * day);             // a turn saves the game with its times
                Assert.Equal(turns + 1, game.Gm.turnsEnded);
            }
            return game;
        }

        Session(0, 5);                                   // five minutes on Monday
        Session(1, 1);                                   // one on Tuesday
        // 5 + 1 + 1 minutes make 420 seconds, and the check allows 30 more for the turns. Counting
        // the two days between sessions would add 172,800.
        var end = Session(2, 1, last: true);             // one on Wednesday, then the game ends
        end.EndGameToPanel();

        // seven minutes and the few seconds of the turns, not the two days between
        Assert.InRange(end.Store.GetInt("StatsSeconds"), 7 * 60, 7 * 60 + 30);
    }

    [Fact]
    public void Merges_chains_and_finished_games_are_counted_and_shown()
    {
        var game = TestGame.StartPlaying(1, prepareStore: s =>
        {
            // An earlier history of two games and one hour, so the test shows that new results are
            // added to what is stored and do not replace it.
            s.SetString("StatsScores1", "100,300");
            s.SetInt("StatsGames1", 2);
            s.SetInt("StatsSeconds", 3600);
        });
        game.SetBoard(ChainOfTwo);
        game.Offer(1);
        // The dropped 1 joins the two 1s on its left into a 2, and that 2 joins the two 2s on its
        // right: two merges in one chain, so both counters read 2.
        game.DropTurn(2, 4);
        Assert.Equal(2, game.Store.GetInt("StatsMerges"));
        Assert.Equal(2, game.Store.GetInt("StatsLongestChain"));

        game.Advance(120); // two minutes at the board
        game.EndGameToPanel(score: 500);
        Assert.Equal(3, game.Store.GetInt("StatsGames1"));
        Assert.Equal("100,300,500", game.Store.GetString("StatsScores1"));
        Assert.InRange(game.Store.GetInt("StatsSeconds"), 3600 + 120, 3600 + 140);
        Assert.False(game.Store.HasKey("StatsGames2"));

        // the next run, on the same store
        game = TestGame.Start(store: game.Store);
        game.Advance(MenuManager.FadeSeconds);
        var texts = Panel(game);
        // The average is (100 + 300 + 500) / 3 = 300, and the best score is the 500 just played.
        Assert.Equal(("3", "300", "500"), (texts["StatsGamesText1"], texts["StatsAverageText1"], texts["StatsBestScoreText1"]));
        // The stored time lies between 3720 and 3740 seconds, which is 62 whole minutes and reads
        // as 1 h 02 min.
        Assert.Equal(("2", "2", "1 h 02 min"), (texts["StatsMergesText"], texts["StatsLongestChainText"], texts["StatsTimePlayedText"]));
        Assert.Equal(("3", ""), (texts["Bars1"], texts["Empty1"]));
        // the highest bar is the best of them, the latest one is drawn brighter
        var bars = Enumerable.Range(0, 3).Select(i => game.Get("StatsChart1Bar" + i).GetComponent<Image>()!).ToList();
        // Bars run from the oldest score to the latest, so 100, 300 and 500 must give rising
        // heights.
        Assert.True(bars[2].Size.Y > bars[1].Size.Y && bars[1].Size.Y > bars[0].Size.Y);
        Assert.NotEqual(bars[0].Color, bars[2].Color);
        Assert.Equal("500", game.TextOf("StatsChart1Highest"));
    }

    [Fact]
    public void A_game_played_with_hints_counts_once_as_a_game_with_a_hint_whatever_follows_its_second_chance()
    {
        var game = TestGame.StartPlaying(1, prepareStore: s => s.SetInt("Coins", 100));
        game.Offer(1);
        game.DropTurn(2, 4);
        game.Tap(TestGame.HintButton);
        game.Step();
        game.Offer(2); // a new block on offer: a second hint
        game.Advance(0.5);
        game.Tap(TestGame.HintButton);
        game.Step();
        // StatsHints counts each hint, so it reaches 2 here, while StatsHintGames1 below counts
        // the game only once.
        Assert.Equal(2, game.Store.GetInt("StatsHints"));

        game.EndGame();
        game.RunUntil(() => game.IsVisible("GameOverPanelOneMoreChance"), 5, "the second chance");
        game.TakeSecondChance();
        // Taken before the drop, because WaitForTurnEnd needs the earlier count to tell when this
        // turn has ended.
        int turns = game.Gm.turnsEnded;
        game.Drop(2, 4);
        game.WaitForTurnEnd(turns);
        game.EndGameToPanel();

        Assert.Equal(1, game.Store.GetInt("StatsHintGames1"));
        game = TestGame.Start(store: game.Store);
        game.Advance(MenuManager.FadeSeconds);
        var texts = Panel(game);
        Assert.Equal(("1", "0"), (texts["StatsHintGamesText1"], texts["StatsHintGamesText2"]));
    }

    [Fact]
    public void A_game_closed_after_a_hint_and_resumed_still_counts_as_a_game_with_a_hint_and_the_next_game_does_not()
    {
        var first = TestGame.StartPlaying(1, prepareStore: s => s.SetInt("Coins", 100));
        first.Offer(1);
        first.DropTurn(2, 4);
        first.Tap(TestGame.HintButton);
        first.Step();
        first.Offer(2);
        // It also leaves a 2 at (2,2), the mark by which the resumed game is recognised below.
        first.DropTurn(2, 2); // the turn's end saves the game: then the window is closed

        var resumed = TestGame.StartPlaying(1, store: first.Store);
        Assert.Equal(2, resumed.Gm.gameMatrix[2, 2].value); // the same game, not a new one
        resumed.EndGameToPanel();
        Assert.Equal(1, resumed.Store.GetInt("StatsHintGames1"));

        var next = TestGame.StartPlaying(1, store: resumed.Store); // a new game, played without a hint
        next.EndGameToPanel();
        // Still 1 although two games are now finished: the hint mark survives closing and resuming
        // but must not pass to the next game.
        Assert.Equal(1, next.Store.GetInt("StatsHintGames1"));
        Assert.Equal(2, next.Store.GetInt("StatsGames1"));
    }

    [Fact]
    public void Damaged_statistics_read_as_what_can_be_read_with_a_line_each()
    {
        var game = TestGame.StartAtMenu(prepareStore: s =>
        {
            s.SetInt("StatsGames1", -4);
            // Of the five entries 40 and 20 are kept, giving two bars and an average of 30. The x,
            // the empty entry and -5 are the three reported as unreadable.
            s.SetString("StatsScores1", "40,x,,-5,20");
            s.SetInt("StatsMerges", -1);
        });

        var texts = Panel(game);

        Assert.Equal(("0", "30", "2"), (texts["StatsGamesText1"], texts["StatsAverageText1"], texts["Bars1"]));
        Assert.Equal("0", texts["StatsMergesText"]);
        Assert.Single(game.Log.Lines, l => l.Contains("'StatsGames1' holds -4", StringComparison.Ordinal));
        Assert.Single(game.Log.Lines, l => l.Contains("3 unreadable scores under 'StatsScores1'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_close_button_fades_the_panel_out_onto_the_main_menu()
    {
        var game = TestGame.StartAtMenu();
        Panel(game);
        game.Tap("StatisticsCloseButton");
        game.RunUntil(() => !game.IsVisible("StatisticsPanel"), 2, "the panel closing");
        Assert.True(game.IsVisible("MainMenuPanel"));
    }

    /// <summary>
    /// Each row holds the stored text, the number of scores kept and the rounded average, null when
    /// there are none. In the last row 5 to 34 are kept, and the last twenty, 15 to 34, average
    /// 24.5, which rounds up to 25.
    /// </summary>
    public static TheoryData<string, int, int?> Histories => new()
    {
        { "", 0, null },
        { "7", 1, 7 },
        { "1,2", 2, 2 }, // 1.5 rounds up
        // 30 kept; the average takes the last 20 (11 ... 30)
        { string.Join(',', Enumerable.Range(1, 30)), 30, 21 },
        { string.Join(',', Enumerable.Range(1, 34)), 30, 25 },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void The_history_keeps_30_scores_and_averages_the_last_20(string stored, int kept, int? average)
    {
        var scores = ScoreHistory.Parse(stored, out int skipped);
        Assert.Equal(0, skipped);
        Assert.Equal(kept, scores.Count);
        Assert.Equal(average, ScoreHistory.AverageOfLast(scores));

        // Append gives back the text to store, so it is parsed again to check the history as the
        // next run would read it.
        var next = ScoreHistory.Parse(ScoreHistory.Append(scores, 99), out _);
        Assert.Equal(Math.Min(kept + 1, ScoreHistory.Kept), next.Count);
        Assert.Equal(99, next[^1]);
        // With 30 kept, 30 + 1 - 30 = 1 old score is skipped, so the oldest makes room for the 99.
        // With fewer, nothing is skipped and all the old scores stay in order.
        Assert.Equal(scores.Skip(Math.Max(0, kept + 1 - ScoreHistory.Kept)), next.SkipLast(1));
    }

    /// <summary>
    /// Seconds short of a full minute are dropped, so 59 reads as 0 min. The largest int is 596523
    /// hours and 847 seconds, which leaves 14 whole minutes.
    /// </summary>
    [Theory]
    [InlineData(0, "0 min")]
    [InlineData(59, "0 min")]
    [InlineData(61 * 60, "1 h 01 min")]
    [InlineData(int.MaxValue, "596523 h 14 min")]
    public void Time_played_reads_in_hours_and_minutes(int seconds, string text) =>
        Assert.Equal(text, Statistics.TimePlayed(seconds));
}

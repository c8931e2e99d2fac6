/*
 * Checks the daily board, its streak and shared board codes against the store's keys, the scene's
 * live managers and the log. A test starts a TestGame at the menu or in play, reaches a shared
 * board by a button or through SharedBoards, and steps frames with RunUntil until the awaited
 * state holds. MakeCurrent precedes the direct calls to RecordDaily, StartDaily and
 * SceneObject.Create, which act on whichever engine is current. A repeated daily and a coded board
 * run on a scratch store, so what the player keeps is read from PlayerStore.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Replay;

/// <summary>The daily board and board codes from the main menu, as a player reaches them.</summary>
public class SharedBoardTests
{
    /// <summary>
    /// The 73rd day of 2026 (31 + 28 + 14), which is why the daily test below expects board 73.
    /// </summary>
    static readonly DateTime March14 = new(2026, 3, 14, 10, 0, 0);

    /// <summary>
    /// The number changes at local midnight and ignores the time of day. The year 2026 has 365
    /// days, so the first day of 2027 is 366, and a date before the first day gives 1 rather than
    /// zero or a negative number.
    /// </summary>
    [Theory]
    [InlineData("2026-01-01 00:00", 1)]
    [InlineData("2026-01-01 23:59", 1)]
    [InlineData("2026-01-02 00:00", 2)]
    [InlineData("2026-03-14 10:00", 73)]
    [InlineData("2027-01-01 08:00", 366)]
    [InlineData("2025-06-30 12:00", 1)]
    public void The_daily_board_is_numbered_by_the_local_date_from_its_first_day(string local, int number)
    {
        Assert.Equal(number, SharedBoards.DayNumber(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture)));
        // The seed depends on the number alone: asking twice must agree, or one day could deal two
        // different boards.
        Assert.Equal(SharedBoards.DailySeed(number), SharedBoards.DailySeed(number));
        Assert.NotEqual(SharedBoards.DailySeed(number), SharedBoards.DailySeed(number + 1));
    }

    [Fact]
    public void The_streak_grows_by_one_a_day_and_starts_again_after_a_day_without_a_try()
    {
        var game = TestGame.StartAtMenu();
        game.Engine.MakeCurrent();
        // (day played, score) -> (streak, longest)
        var steps = new (int day, int score, int streak, int longest)[]
        {
            (10, 500, 1, 1), (11, 700, 2, 2), (11, 9999, 2, 2), (12, 300, 3, 3), (14, 800, 1, 3), (15, 100, 2, 3),
        };
        // Day 13 is missing, so day 14 restarts the streak at 1 while the longest stays 3. The
        // second entry for day 11 repeats the figures of the first, even with a higher score.
        foreach (var (day, score, streak, longest) in steps)
        {
            SharedBoards.RecordDaily(day, score);
            Assert.Equal((streak, longest), (PrefsManager.GetDailyStreak(), PrefsManager.GetDailyLongestStreak()));
        }
        // one scored try a day: the second score of day 11 did not count
        Assert.Equal(100, PrefsManager.GetDailyScore());
        // Day 1 is FirstDay itself, so adding 14 days gives day 15. The streak still stands on day
        // 16, which can yet be played, and reads 0 on day 17, when day 16 has gone by without a
        // try.
        var day15 = SharedBoards.FirstDay.AddDays(14).AddHours(9);
        Assert.Equal(2, SharedBoards.CurrentStreak(day15));
        Assert.Equal(2, SharedBoards.CurrentStreak(day15.AddDays(1)));
        Assert.Equal(0, SharedBoards.CurrentStreak(day15.AddDays(2)));
    }

    [Fact]
    public void The_first_daily_try_counts_the_next_is_unranked_and_the_share_line_goes_to_the_clipboard()
    {
        var game = TestGame.StartAtMenu(now: March14, prepareStore: s => s.SetInt("Coins", 5000));
        game.Tap("DailyBoardButton");
        game.RunUntil(() => GameManager.instance is { record.DailyNumber: 73 } && BlockSpawner.instance is { OfferSettled: true }, 10, "today's board");
        // the built-in player's hand plays the try out
        game.Engine.MakeCurrent();
        var hand = SceneObject.Create("AutoPlayer").AddComponent<AutoPlayer>();
        hand.pauseFrames = 1;
        hand.dragSteps = 4;
        Assert.False(GameManager.instance!.record.Unranked);
        Assert.Contains(game.Log.Lines, l => l == "info: daily board #73" || l.EndsWith("daily board #73", StringComparison.Ordinal));
        string code = GameManager.instance!.record.BoardCode;
        // Rebuilding the code from mode 1, the day's seed and the rules version shows that a daily
        // is a game of the first mode.
        Assert.Equal(BoardCode.Encode(1, SharedBoards.DailySeed(73), GameRecord.RulesVersion), code);
        game.RunUntil(() => GameOverManager.instance is { gameOvers: > 0 }, 3600, "the daily's end");
        Component.Destroy(hand.Object); // the panel is the player's now
        game.RunUntil(() => game.IsVisible("ShareDailyButton"), 10, "the share button");
        game.Advance(2);
        // Read while the finished game is still loaded; the store and the share line are both
        // compared with these values.
        int score = ScoreManager.instance!.score, best = GameManager.instance!.maximumBlockNumber;
        Assert.Equal(73, game.Store.GetInt("DailyDay"));
        Assert.Equal(score, game.Store.GetInt("DailyScore"));
        Assert.Equal(1, game.Store.GetInt("DailyStreak"));
        Assert.Contains($"Board code {code}", game.VisibleTexts());

        game.Tap("ShareDailyButton");
        // N0 groups thousands by the current culture, which may use a no-break space. Turning it
        // into a comma on both sides lets the lines match whichever of the two separators was
        // used.
        Assert.Equal($"Tallyglow daily #73 \u00b7 {score:N0} points \u00b7 best block {best}".Replace("\u00a0", ","), game.Engine.App.Clipboard!.Replace("\u00a0", ","));

        // the second try of the day: the same board, unranked, on a copy of the store
        game.Engine.MakeCurrent();
        // Day 73 already has its score in the store, and that makes this start unranked.
        SharedBoards.StartDaily(game.Engine);
        game.RunUntil(() => GameManager.instance is { record.DailyNumber: 73, record.Unranked: true }, 10, "the retry");
        Assert.True(game.Engine.OnScratchStore);
        // An equal code means the same mode, seed and rules, hence the same board as the scored
        // try.
        Assert.Equal(code, GameManager.instance!.record.BoardCode);
    }

    [Fact]
    public void The_dailys_scored_try_between_two_sittings_of_a_saved_game_leaves_that_game_to_be_counted_as_a_game_of_its_own()
    {
        // Two turns leave a recognisable board behind; the block of value 2 dropped at (2,2) later
        // proves that this game was resumed.
        var game = TestGame.StartPlaying(1, prepareStore: s => s.SetInt("Coins", 5000));
        game.Offer(1);
        game.DropTurn(2, 4);
        game.Offer(2);
        game.DropTurn(2, 2); // a game of the first mode, saved
        game.Engine.Scenes.Load(MainScene.Name);
        game.Advance(1);

        game.Engine.MakeCurrent();
        SharedBoards.StartDaily(game.Engine);
        game.RunUntil(() => GameManager.instance is { record.DailyNumber: > 0 } && BlockSpawner.instance is { OfferSettled: true }, 10, "today's board");
        game.Engine.MakeCurrent();
        var hand = SceneObject.Create("AutoPlayer").AddComponent<AutoPlayer>();
        hand.pauseFrames = 1;
        hand.dragSteps = 4;
        game.RunUntil(() => GameOverManager.instance is { gameOvers: > 0 }, 3600, "the daily's end");
        Component.Destroy(hand.Object);
        int daily = game.Store.GetInt("DailyScore");
        // The daily is counted under mode 1 as well, while the unfinished saved game has not been
        // counted yet.
        Assert.Equal(1, game.Store.GetInt("StatsGames1"));

        // A second game on the same store has just the stored state to resume from.
        var resumed = TestGame.StartPlaying(1, store: game.Store);
        Assert.Equal(2, resumed.Gm.gameMatrix[2, 2].value); // the saved game, not a new one
        resumed.EndGameToPanel(score: 77);
        // The resumed game must add its own entry after the daily's: two games, scores in the
        // order they ended.
        Assert.Equal(2, resumed.Store.GetInt("StatsGames1"));
        Assert.Equal($"{daily},77", resumed.Store.GetString("StatsScores1"));
    }

    [Fact]
    public void A_board_code_is_typed_or_pasted_and_a_mistyped_one_is_refused_with_a_line()
    {
        var game = TestGame.StartAtMenu(prepareStore: s => s.SetInt("SavedGame1", 1));
        string code = BoardCode.Encode(2, 31_337, GameRecord.RulesVersion);
        // Alters the fourth character, choosing R where it is already Q, so the result differs
        // from the real code whatever that character is.
        string typo = code[..3] + (code[3] == 'Q' ? 'R' : 'Q') + code[4..];
        game.Tap("BoardCodeButton");
        game.RunUntil(() => game.IsVisible("BoardCodePanel"), 5, "the board code panel");
        // Typed in lower case, yet the panel must show the code in the case Encode gives it.
        foreach (char c in typo.ToLowerInvariant()) game.Engine.Input.AddChar(c);
        game.Step();
        Assert.Contains(typo, game.VisibleTexts());
        game.Tap("BoardCodePlayButton");
        game.Step();
        Assert.Contains(game.VisibleTexts(), t => t.Contains("typing mistake", StringComparison.Ordinal));
        Assert.Single(game.Log.Lines, l => l.StartsWith("warning: board code", StringComparison.Ordinal));
        Assert.Null(PlaySession.Of(game.Engine).Next);

        // Pasted text may carry spaces, a line break and lower case. The next check matches a
        // whole text, so the paste must also have replaced the typo.
        game.Engine.App.SetClipboard("  " + code.ToLowerInvariant() + "\n");
        game.Tap("BoardCodePasteButton");
        game.Step();
        Assert.Contains(code.ToLowerInvariant(), game.VisibleTexts().Select(t => t.ToLowerInvariant()));
        game.Key(Key.Enter);
        game.RunUntil(() => GameManager.instance is { record.Unranked: true } gm && gm.gameMode == 2 && BlockSpawner.instance is { OfferSettled: true },
            10, "the code's board");
        Assert.Equal(code, GameManager.instance!.record.BoardCode);
        Assert.True(game.Engine.OnScratchStore);
        // The coded game runs in mode 2 on the scratch store, so the marker is read from the
        // player's own store.
        Assert.Equal(1, game.Engine.PlayerStore.GetInt("SavedGame1"));
    }
}

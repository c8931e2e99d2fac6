/*
 * Plays whole games with the built-in player and compares what came of them. Games started from
 * one board code must agree in offers, final board and score, whatever the store holds or the
 * cosmetics draw; games closed and reopened on one store file must leave a replay that the
 * verifier matches. The helpers read the running game through static instances such as
 * GameManager.instance, so each test brings one game to its stopping point before it starts the
 * next.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Desktop;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Replay;

/// <summary>
/// A game is given by its board code, its history inputs and its moves: not by the player's store,
/// not by what the cosmetics draw, not by a close and a restart.
/// </summary>
public class SameGameTests
{
    /// <summary>
    /// Encoded with the current rules version, so that the code stays acceptable when that version
    /// is raised.
    /// </summary>
    static readonly string Code = BoardCode.Encode(1, 424_242, GameRecord.RulesVersion);

    /// <summary>What one autoplayed game was: every offer in order, the final board and the score.</summary>
    sealed record Played(List<string> Offers, string Board, int Score);

    /// <summary>
    /// The mode and the board come from the code, not from the options or the engine's seed of 99.
    /// The test's own preparation runs last and can override the values set here, and a refused
    /// code fails the test before the game starts.
    /// </summary>
    static TestGame StartCode(Action<PrefStore> prepare) => TestGame.Start(seed: 99,
        options: new GameStartOptions { SkipLoading = true, Autoplay = true },
        prepareStore: s =>
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt("Coins", 2000);
            prepare(s);
        },
        beforeStart: e => Assert.True(SharedBoards.StartCode(e, Code)));

    /// <summary>Plays the first game to its panel; <paramref name="eachFrame"/> runs after every frame.</summary>
    /// <summary>The built-in player without its pauses: a frame between moves, drags of four steps.</summary>
    static void Hurry(TestGame game)
    {
        // Called on every frame, as the player may not exist at first. The test for more than one
        // pause frame makes it act once on a player and then leave it alone.
        if (game.Find("AutoPlayer")?.GetComponent<AutoPlayer>() is { pauseFrames: > 1 } p)
        {
            p.pauseFrames = 1;
            p.dragSteps = 4;
        }
    }

    /// <summary>
    /// Steps the game until its game-over count rises and gathers each new offer on the way. The
    /// frame limit turns a game that hangs into a failed test.
    /// </summary>
    static Played PlayToGameOver(TestGame game, Action? eachFrame = null)
    {
        var offers = new List<string>();
        SceneObject? last = null;
        for (long frame = 0; ; frame++)
        {
            game.Step();
            eachFrame?.Invoke();
            if (frame > 2_000_000) Assert.Fail("the game never ended");
            Hurry(game);
            var spawner = BlockSpawner.instance;
            if (spawner != null && spawner.Object.ChildCount > 0)
            {
                var offered = spawner.Object.GetChild(spawner.Object.ChildCount - 1);
                // Compared as objects and not by name: an offer that stays for many frames is
                // noted once, while two like blocks in a row are noted twice.
                if (offered != last)
                {
                    last = offered;
                    // A first child with BlockCollisions marks a double block, which is noted by
                    // both of its children's names in order; anything else goes by its own name.
                    offers.Add(offered.ChildCount > 0 && offered.GetChild(0).GetComponent<BlockCollisions>() != null
                        ? offered.GetChild(0).Name + "/" + offered.GetChild(1).Name
                        : offered.Name);
                }
            }
            if (GameOverManager.instance is { gameOvers: > 0 }) break;
        }
        var gm = GameManager.instance!;
        // The values of all slots in SlotIndex order, so that two boards can be compared as one
        // text.
        var board = string.Join(",", Enumerable.Range(0, SlotIndex.Count).Select(i => gm.gameMatrix[SlotIndex.CellOf(i).x, SlotIndex.CellOf(i).y].value));
        return new Played(offers, board, ScoreManager.instance!.score);
    }

    [Fact]
    public void Two_stores_with_different_histories_play_the_same_board_code_alike()
    {
        var fresh = PlayToGameOver(StartCode(_ => { }));
        var seasoned = PlayToGameOver(StartCode(s =>
        {
            s.SetInt("MaxBlockLastGame", 14);
            s.SetInt("MaxBlockAllGames", 23);
            s.SetInt("HighScore1", 48_000);
            s.SetInt("StatsGames1", 120);
        }));

        // Guards against a game so short that agreement would mean little. Checking one game is
        // enough, since the next line holds the two lists equal.
        Assert.True(fresh.Offers.Count > 20, $"only {fresh.Offers.Count} offers");
        Assert.Equal(fresh.Offers, seasoned.Offers);
        Assert.Equal(fresh.Board, seasoned.Board);
        Assert.Equal(fresh.Score, seasoned.Score);
    }

    [Fact]
    public void Drawing_more_for_the_cosmetics_leaves_every_block_of_the_game_as_it_was()
    {
        var plain = PlayToGameOver(StartCode(_ => { }));
        // the banner's side and the game-over line, drawn three times as often: nothing else may move
        var more = PlayToGameOver(StartCode(_ => { }), () =>
        {
            // The drawn number is thrown away; what matters is that the cosmetic stream moves on
            // by one more draw each frame.
            if (GameManager.instance is { } gm) gm.record.Cosmetics.Range(0, 2);
        });

        Assert.Equal(plain.Offers, more.Offers);
        Assert.Equal(plain.Board, more.Board);
        Assert.Equal(plain.Score, more.Score);
    }

    [Fact]
    public void A_board_code_game_leaves_the_players_store_as_it_was()
    {
        var game = StartCode(s =>
        {
            s.SetInt("MaxBlockLastGame", 14);
            s.SetInt("SavedGame1", 1);
        });
        // Taken once the game has started, so the comparison at the end covers the play up to the
        // game-over panel.
        var before = Snapshot(game.Engine.PlayerStore);
        PlayToGameOver(game);
        // Shows that the game really was the code's game; otherwise an untouched store would prove
        // nothing about it.
        Assert.Contains(game.Log.Lines, l => l.Contains($"board code {Code}", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(game.Engine.PlayerStore));
    }

    /// <summary>
    /// One line of key and value for each entry. The keys are sorted by ordinal, so two stores with
    /// the same contents give the same text in whatever order they list their keys.
    /// </summary>
    internal static string Snapshot(PrefStore store) =>
        string.Join("\n", store.Keys.Order(StringComparer.Ordinal).Select(k => k + "=" + store.GetString(k)));

    [Fact]
    public void A_game_closed_and_resumed_five_times_replays_exactly_and_a_restart_offers_the_same_block_again()
    {
        using var folder = new TempFolder();
        string path = folder.File("player.db");
        // The store is disposed at the end of this block, before a game opens the same file.
        using (var s = PrefStore.Open(path, new GameLog()))
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt("Coins", 1_000_000);
            s.SetInt("MaxBlockLastGame", 6);
            s.SetInt("MaxBlockAllGames", 8);
        }

        // Each call opens the file anew, so a sitting knows of the earlier ones only what they
        // saved.
        TestGame Open() => TestGame.Start(seed: 5, store: PrefStore.Open(path, new GameLog()),
            options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true });

        // The first sitting starts the game. The four after it and the last opening below each go
        // on with it, which makes the five resumes counted at the end.
        for (int sitting = 0; sitting < 5; sitting++)
        {
            var game = Open();
            if (sitting == 2)
            {
                // a restart without a move, twice: the same block on offer both times
                string first = OfferAfterStart(game);
                game.Engine.Shutdown();
                game = Open();
                Assert.Equal(first, OfferAfterStart(game));
            }
            PlayTurns(game, 6);
            game.Engine.Shutdown();
        }
        var last = Open();
        PlayToGameOver(last);
        last.Engine.Shutdown();

        // Names beginning with 2 leave out the "best-" copies. Single throws unless there is
        // exactly one file, so all the sittings together must give one replay.
        var file = Directory.GetFiles(Path.Combine(folder.Root, "replays"), "2*.tgr").Single();
        var replay = ReplayFile.Load(file, out string problem, out var moves);
        Assert.True(replay != null, problem);
        // the restart without a move saved nothing, so it left no trace: five resumes
        Assert.Equal(5, moves.Count(m => m.Kind == MoveKind.Resume));
        // The two history values put into the store before the first sitting: the replay must
        // carry them, because the game depends on them and the verifier has no access to this
        // store.
        Assert.Equal((6, 8), (replay!.HistoryLast, replay.HistoryAll));
        var outcome = ReplayVerifier.Verify(file, new GameLog());
        Assert.True(outcome.ExitCode == ReplayVerifier.ExitMatch, outcome.Line);
        Assert.Equal(replay.Turns, outcome.Turns);
    }

    [Fact]
    public void A_game_closed_right_after_taking_its_second_chance_resumes_with_the_free_bomb_and_replays_exactly()
    {
        using var folder = new TempFolder();
        string path = folder.File("player.db");
        using (var s = PrefStore.Open(path, new GameLog()))
        {
            TestGame.MarkTutorialsDone(s);
            s.SetInt("Coins", 1_000_000);
        }
        TestGame Open() => TestGame.Start(seed: 9, store: PrefStore.Open(path, new GameLog()),
            options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true });

        var game = Open();
        // the built-in player takes the second chance: the game is closed as its free bomb comes on offer
        for (long frame = 0; !(GameManager.instance is { rewardedWatched: true } && game.Offered?.Name == "Bomb"); frame++)
        {
            if (frame > 2_000_000) Assert.Fail("no second chance was taken");
            Hurry(game);
            game.Step();
        }
        // Noted before the shutdown, to be held against the board that the next opening restores.
        string board = game.Board();
        game.Engine.Shutdown();

        var resumed = Open();
        resumed.RunUntil(() => resumed.Offered != null, 10, "the resumed offer");
        Assert.Equal(board, resumed.Board());
        Assert.Equal("Bomb", resumed.Offered!.Name);
        PlayToGameOver(resumed);
        resumed.Engine.Shutdown();

        var file = Directory.GetFiles(Path.Combine(folder.Root, "replays"), "2*.tgr").Single();
        var replay = ReplayFile.Load(file, out string problem, out var moves);
        Assert.True(replay != null, problem);
        // The game must really have gone through a second chance and a resume, or the match below
        // would not cover them.
        Assert.Contains(moves, m => m.Kind == MoveKind.SecondChance && m.Taken);
        Assert.Contains(moves, m => m.Kind == MoveKind.Resume);
        var outcome = ReplayVerifier.Verify(file, new GameLog());
        Assert.True(outcome.ExitCode == ReplayVerifier.ExitMatch, outcome.Line);
        Assert.Equal(replay!.Turns, outcome.Turns);
    }

    /// <summary>
    /// Waits until the offer has settled, then gives its name, a colon and its children's names, so
    /// that two double blocks with different halves are told apart.
    /// </summary>
    static string OfferAfterStart(TestGame game)
    {
        game.RunUntil(() => BlockSpawner.instance is { OfferSettled: true }, 10, "the first offer");
        var offered = BlockSpawner.instance!.Object.GetChild(0);
        return offered.Name + ":" + string.Join("/", Enumerable.Range(0, offered.ChildCount).Select(i => offered.GetChild(i).Name));
    }

    static void PlayTurns(TestGame game, int turns)
    {
        game.RunUntil(() => GameManager.instance is { } gm && gm.turnsEnded >= turns, 600, $"{turns} turns");
    }
}

/// <summary>
/// A power-up bought within the offer's first half second is kept as such: the free swap of a double
/// block without room comes at that half second, and a replay must buy on the same side of it.
/// </summary>
public class EarlyPurchaseTests
{
    [Fact]
    public void A_new_block_bought_before_the_offer_settled_is_recorded_early_and_one_bought_after_is_not()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 1000));
        var moves = GameManager.instance!.record.Moves;
        // The early case depends on this: the tap must come before the offer has settled, with no
        // frame stepped in between.
        Assert.False(BlockSpawner.instance!.OfferSettled);
        game.Tap("NewBlockButton");
        // The move's second value tells the two cases apart: 1 for a purchase before the offer
        // settled, 0 for one after.
        Assert.Equal(new Move(MoveKind.NewBlock, 1), Last(moves));

        game.RunUntil(() => BlockSpawner.instance is { OfferSettled: true }, 5, "a settled offer");
        game.Tap("NewBlockButton");
        Assert.Equal(new Move(MoveKind.NewBlock, 0), Last(moves));

        // the built-in player plays the game out; its replay buys the first swap early too, and matches
        game.Engine.MakeCurrent();
        // Create is given no engine, so this game's engine has to be the current one when the
        // player is added.
        var hand = SceneObject.Create("AutoPlayer").AddComponent<AutoPlayer>();
        hand.pauseFrames = 1;
        hand.dragSteps = 4;
        game.RunUntil(() => GameOverManager.instance is { gameOvers: > 0 }, 3600, "the game's end");
        var replay = ReplayLibrary.Make(GameManager.instance!.record, ScoreManager.instance!.score, game.Engine.Clock.Now);
        var read = ReplayFile.Read(replay.ToBytes(), out _, out var list)!;
        var outcome = ReplayVerifier.Verify(read, list, new GameLog());
        Assert.True(outcome.ExitCode == ReplayVerifier.ExitMatch, outcome.Line);
    }

    /// <summary>
    /// Reads the whole log back through MoveLog.Read, so the test sees what a replay's reader would
    /// see, and the log must be readable in mid-game. It needs at least one move.
    /// </summary>
    static Move Last(MoveLog log)
    {
        Assert.NotNull(MoveLog.Read(log.ToArray(), out string? problem, out var moves));
        Assert.Null(problem);
        return moves[^1];
    }
}

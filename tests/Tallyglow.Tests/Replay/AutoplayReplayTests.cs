/*
 * Lets the built-in player finish a set number of games on a store file in a temporary folder,
 * then checks the replays those games left in the "replays" folder beside it. AutoplayUntilGames
 * drives the engine frame by frame; the theory then shuts the engine down and only afterwards
 * lists, loads and verifies the files. Each replay must stay within its size limit and match the
 * real game turn for turn.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Desktop;
using Tallyglow.Tests.Game;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Replay;

/// <summary>
/// The built-in player plays games on a store file, buying power-ups and taking second chances; every
/// finished game leaves a replay beside the store, and each replay plays back through the real game to
/// the same board after every turn.
/// </summary>
public class AutoplayReplayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1, 11, 12)]
    [InlineData(2, 12, 8)]
    public void Autoplayed_games_each_verify_from_their_replay_files(int mode, int seed, int gameCount)
    {
        using var folder = new TempFolder();
        string storePath = folder.File("player.db");
        var store = PrefStore.Open(storePath, new GameLog());
        TestGame.MarkTutorialsDone(store);
        store.SetInt("Coins", 1_000_000);
        var game = TestGame.Start(seed: seed, store: store,
            options: new GameStartOptions { SkipLoading = true, StartMode = mode, Autoplay = true });
        game.Sound.Limit = 200;
        game.Log.MemoryLimit = 4000;
        AutoplayUntilGames(game, gameCount);
        game.Engine.Shutdown();

        // Names starting with "best-" are left out, so that the count below is one file for each
        // finished game.
        var files = Directory.GetFiles(Path.Combine(folder.Root, "replays"), "*.tgr")
            .Where(f => !Path.GetFileName(f).StartsWith("best-", StringComparison.Ordinal)).ToList();
        Assert.Equal(gameCount, files.Count);
        int turns = 0, secondChances = 0, powerUps = 0;
        foreach (var file in files)
        {
            var replay = ReplayFile.Load(file, out string problem, out var moves);
            Assert.True(replay != null, problem);
            Assert.True(new FileInfo(file).Length <= ReplayFormat.MaxBytesFor(replay!.Turns), $"{file}: {new FileInfo(file).Length} bytes for {replay.Turns} turns");
            secondChances += moves.Count(m => m.Kind == MoveKind.SecondChance && m.Taken);
            powerUps += moves.Count(m => m.Kind is MoveKind.Undo or MoveKind.NewBlock or MoveKind.Bomb);
            var outcome = ReplayVerifier.Verify(file, new GameLog());
            Assert.True(outcome.ExitCode == ReplayVerifier.ExitMatch, $"{Path.GetFileName(file)}: {outcome.Line}");
            Assert.Equal(replay.Turns, outcome.Turns);
            turns += outcome.Turns;
        }
        output.WriteLine($"{files.Count} games, {turns} turns, {powerUps} power-ups, {secondChances} second chances taken");
        // Without this the test could pass on games that never put a second chance or a power-up
        // into a replay.
        Assert.True(secondChances > 0 && powerUps > 0, "the games took no second chance or bought no power-up");
    }

    /// <summary>
    /// A game counts as finished when another GameManager takes the place of the one last seen. The
    /// first manager only sets the mark, so for 12 games the loop ends as the thirteenth manager
    /// appears, and that unfinished game must leave no replay.
    /// </summary>
    internal static void AutoplayUntilGames(TestGame game, int gameCount)
    {
        int games = 0;
        GameManager? seen = null;
        long frames = 0;
        while (games < gameCount)
        {
            game.Step();
            if (++frames >= 3_000_000) Assert.Fail($"stuck after {games} games");
            var gm = GameManager.instance;
            if (gm != null && gm != seen)
            {
                if (seen != null) games++;
                seen = gm;
                // Done anew for each manager, since a new game may bring an AutoPlayer with its
                // own slower settings.
                if (game.Find("AutoPlayer")?.GetComponent<AutoPlayer>() is { } player)
                {
                    player.pauseFrames = 1;
                    player.dragSteps = 4;
                }
            }
        }
    }
}

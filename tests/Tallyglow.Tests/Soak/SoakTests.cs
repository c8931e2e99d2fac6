using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Soak;

/// <summary>
/// The built-in player, at the planner's strength, plays many games in the headless host on fixed
/// seeds: nothing may throw, the board's invariants hold after every turn, and nothing grows from game
/// to game. The first mode's
/// two hundred games are four runs of fifty on seeds of their own, the second mode's sixty two runs of
/// thirty: each run is a class of its own, so they run side by side.
/// </summary>
public class SoakTests
{
    [Fact]
    public void Fifty_games_of_the_first_mode_keep_the_board_sound_and_leak_nothing() => Soak(mode: 1, seed: 2024, gameCount: 50, coins: 0);

    /// <summary>
    /// The planner looks at the offer and the preview only: it plays as long games as a deeper search
    /// (the turns are what the soak is after) at a tenth of the thinking.
    /// </summary>
    internal const int SoakBudget = 0;

    /// <summary>A balance that never runs short: every power-up pressed is bought.</summary>
    internal const int Rich = 1_000_000;

    /// <summary>
    /// Plays <paramref name="gameCount"/> games from a stored balance of <paramref name="coins"/>: a rich
    /// player buys every power-up many times over, a poor one meets the coin panel and buys with what
    /// the games have earned.
    /// </summary>
    internal static void Soak(int mode, int seed, int gameCount, int coins)
    {
        var game = TestGame.Start(seed: seed, options: new GameStartOptions { SkipLoading = true, StartMode = mode, Autoplay = true },
            prepareStore: s =>
            {
                TestGame.MarkTutorialsDone(s);
                s.SetInt("Coins", coins);
            });
        game.Sound.Limit = 200;
        game.Log.MemoryLimit = 2000;
        var player = game.Get("AutoPlayer").GetComponent<AutoPlayer>()!;
        player.pauseFrames = 1;
        player.dragSteps = 4;
        player.budget = SoakBudget;

        int games = 0, turns = 0, undos = 0, newBlocks = 0, bombs = 0, coinPanels = 0;
        bool coinPanelShown = false;
        int checkpoint = gameCount / 4; // the scene then is compared with the scene of the last game
        GameManager? seen = null;
        int lastTurns = 0;
        var live = new List<(int components, int objects)>();
        WeakReference? checkpointScene = null;
        long frames = 0;
        int storedCoins = game.Store.GetInt("Coins");
        while (games < gameCount)
        {
            game.Step();
            frames++;
            if (frames >= 6_000_000) Assert.Fail($"stuck after {games} games");
            var gm = GameManager.instance;
            if (gm == null) continue;
            if (gm != seen)
            {
                // a new scene: the previous game is over and a new one began
                if (seen != null) games++;
                seen = gm;
                lastTurns = 0;
                if (games == 1 || games == checkpoint || games == gameCount - 1)
                    live.Add((game.Engine.LiveComponentCount, CountObjects(game.Engine)));
                if (games == checkpoint) checkpointScene = new WeakReference(gm);
                // a fresh scene has a fresh player
                player = game.Get("AutoPlayer").GetComponent<AutoPlayer>()!;
                player.pauseFrames = 1;
                player.dragSteps = 4;
                player.budget = SoakBudget;
            }
            // a purchase is the only thing that takes coins from the store
            int coinsNow = game.Store.GetInt("Coins");
            switch (storedCoins - coinsNow)
            {
                case GameManager.undoCost: undos++; break;
                case GameManager.newBlockCost: newBlocks++; break;
                case GameManager.bombCost: bombs++; break;
            }
            storedCoins = coinsNow;
            bool panel = MenuManager.instance?.insufficientCoinsPanel?.ActiveInHierarchy == true;
            if (panel && !coinPanelShown) coinPanels++;
            coinPanelShown = panel;
            if (gm.turnsEnded != lastTurns)
            {
                lastTurns = gm.turnsEnded;
                turns++;
                try
                {
                    CheckInvariants(gm, game.Store);
                }
                catch (Exception e) when (e is Xunit.Sdk.XunitException)
                {
                    // what led there: the player's power-ups and the game's own lines
                    throw new Xunit.Sdk.XunitException($"game {games + 1}, turn {gm.turnsEnded}: {e.Message}\n{game.Board()}\n"
                        + string.Join("\n", game.Log.Lines.TakeLast(30)));
                }
            }
            // a turn, or a game that is over: nothing on offer, and no power-up takes a press
            if (gm.turnsEnded > 0 && BlockSpawner.instance is { Object.ChildCount: 0 } && Array.Exists(gm.powerupButton, b => b.Interactable))
                Assert.Fail($"game {games + 1}, turn {gm.turnsEnded}: a power-up takes presses while nothing is on offer\n{game.Board()}");
            if (frames % 5000 == 0) Assert.Empty(game.Errors());
        }
        Assert.Empty(game.Errors());
        Assert.True(turns > gameCount * 10, $"only {turns} turns in {gameCount} games");
        string bought = $"bought in {gameCount} games: {undos} undos, {newBlocks} new blocks, {bombs} bombs; the coin panel {coinPanels} times";
        if (coins >= Rich)
            Assert.True(undos > gameCount && newBlocks > gameCount && bombs > gameCount / 5, bought);
        else
            Assert.True(coinPanels > gameCount / 2 && undos + newBlocks + bombs > gameCount / 2, bought);
        // the scene at the checkpoint and at the start of the last game: the same objects
        var (cMid, oMid) = live[1];
        var (cLast, oLast) = live[^1];
        Assert.InRange(cLast, cMid - 5, cMid + 5);
        Assert.InRange(oLast, oMid - 5, oMid + 5);
        // and nothing holds on to a scene that has gone: the checkpoint's whole scene can be collected.
        // (The process's heap says nothing here: the other tests run beside this one.)
        seen = null;
        Assert.True(Collected(checkpointScene!), $"the scene of game {checkpoint} is still held after {gameCount - checkpoint} more games");
    }

    static bool Collected(WeakReference gone)
    {
        for (int attempt = 0; attempt < 3 && gone.IsAlive; attempt++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !gone.IsAlive;
    }

    static int CountObjects(Engine engine)
    {
        int n = 0;
        foreach (var r in engine.Scenes.Roots) Count(r);
        return n;

        void Count(SceneObject o)
        {
            n++;
            foreach (var c in o.Children) Count(c);
        }
    }

    /// <summary>The board's rules between turns: only slots hold numbers, no search marks linger, every
    /// slot shows exactly what its cell holds and takes drops exactly while empty, no number runs ahead
    /// of the game's highest, the saved game is the board, and every merge has earned its coin.</summary>
    static void CheckInvariants(GameManager gm, PrefStore store)
    {
        bool bombOnOffer = BlockSpawner.instance?.Object.FindChild("Bomb") != null;
        int mode = gm.gameMode;
        // a drawn number never passes the larger of 3 and the highest made, and the sevens never make an 8
        int highest = Math.Max(3, gm.maximumBlockNumber);
        if (mode == 2) highest = Math.Min(7, highest);
        bool saved = PrefsManager.CanLoadGame(mode);
        bool full = true;
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                var b = gm.gameMatrix[r, c];
                Assert.NotNull(b);
                Assert.False(b.collapse, $"({r},{c}) still marked");
                Assert.Equal(default, b.parentNode);
                Assert.Equal(b, gm.gameMatrix[r, c]);
                Assert.InRange(b.value, 0, highest);
                if (saved)
                {
                    string savedCell = store.GetString($"GameMode{mode}Row{r}Column{c}");
                    if (savedCell != b.value.ToString(CultureInfo.InvariantCulture)) Assert.Fail($"({r},{c}) holds {b.value} but is saved as '{savedCell}'");
                }
                var slot = gm.SlotAt(r, c);
                if (slot == null)
                {
                    Assert.Equal(0, b.value);
                    continue;
                }
                if (b.value == 0) full = false;
                // blocks a blast cleared may still be shrinking away as the turn ends
                var shown = slot.Children.Where(ch => ch.LocalScale.X >= 1f).ToList();
                if (b.value > 0)
                {
                    Assert.True(shown.Count >= 1, $"({r},{c}) holds {b.value} but shows nothing");
                    Assert.Equal(b.value.ToString(CultureInfo.InvariantCulture), shown[0].Name);
                }
                else Assert.True(shown.Count == 0, $"({r},{c}) is empty but shows {(shown.Count > 0 ? shown[0].Name : "")}");
                Assert.True(slot.FindChild("0") == null, $"({r},{c}) shows a block of 0");
                if (!bombOnOffer)
                    Assert.Equal(b.value == 0, slot.GetComponent<CircleCollider2D>()!.Enabled);
            }
        }
        // the saved game goes only when the game is over
        Assert.True(saved || full, "a game in progress is not saved");
        Assert.True(BlockSpawner.instance?.Object.FindDescendant("0") == null, "a block of 0 is on offer");
        Assert.Equal(gm.totalMergesInGame, CoinManager.instance!.coins);
    }
}

public class FirstModeSoakTests2
{
    [Fact]
    public void Fifty_more_games_of_the_first_mode() => SoakTests.Soak(mode: 1, seed: 2025, gameCount: 50, coins: SoakTests.Rich);
}

public class FirstModeSoakTests3
{
    [Fact]
    public void Fifty_more_games_of_the_first_mode() => SoakTests.Soak(mode: 1, seed: 2026, gameCount: 50, coins: SoakTests.Rich);
}

public class FirstModeSoakTests4
{
    [Fact]
    public void Fifty_more_games_of_the_first_mode() => SoakTests.Soak(mode: 1, seed: 2027, gameCount: 50, coins: SoakTests.Rich);
}

/// <summary>The second mode, with its sevens blasts.</summary>
public class SevensSoakTests
{
    [Fact]
    public void Thirty_games_of_the_second_mode_keep_the_board_sound_and_leak_nothing() => SoakTests.Soak(mode: 2, seed: 2024, gameCount: 30, coins: SoakTests.Rich);
}

public class SevensSoakTests2
{
    [Fact]
    public void Thirty_more_games_of_the_second_mode() => SoakTests.Soak(mode: 2, seed: 2025, gameCount: 30, coins: 0);
}

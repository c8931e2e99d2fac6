using Tallyglow.Platform;
using Tallyglow.Tests.Game;
using Tallyglow.Tests.Store;

namespace Tallyglow.Tests.Soak;

/// <summary>
/// The built-in player plays on a store file and the game is closed and opened again, over and over:
/// right after a purchase, while the second-chance offer stands, and at random moments. After every
/// reopen the coins are what was paid and played, a bought bomb or block is on offer again, and a game
/// closed at its offer has its records.
/// </summary>
public class ReopenSoakTests
{
    enum Moment { AfterPurchase, AtTheOffer, Random }

    [Fact]
    public void Closing_and_reopening_at_any_moment_loses_nothing_paid_for_or_played()
    {
        using var folder = new StoreFolder();
        var random = new Random(41);
        var store = folder.Open();
        var game = Session(store, seed: 1, fresh: true);
        int purchases = 0, offers = 0;
        for (int reopen = 0; reopen < 36; reopen++)
        {
            var moment = (Moment)(reopen % 3);
            int storedBefore = game.Store.GetInt("Coins");
            int gamesBefore = game.Store.GetInt("StatsGames1");
            string? bought = null;
            int paid = 0;
            bool reached = false;
            int limit = moment == Moment.Random ? random.Next(30, 900) : 40_000;
            for (int frame = 0; frame < limit && !reached; frame++)
            {
                game.Step();
                int coins = game.Store.GetInt("Coins");
                switch (moment)
                {
                    case Moment.AfterPurchase when coins < storedBefore:
                        reached = true;
                        paid = storedBefore - coins;
                        bought = Described(game.Offered);
                        break;
                    case Moment.AtTheOffer when game.IsVisible("GameOverPanelOneMoreChance"):
                        reached = true;
                        break;
                }
                storedBefore = coins;
            }
            int coinsAtClose = game.Store.GetInt("Coins");
            int bestAtClose = game.Store.GetInt("HighScore1");
            string boardAtClose = game.Board();
            game.Engine.Shutdown();

            store = folder.Open();
            game = Session(store, seed: 100 + reopen, fresh: false);
            string what = $"reopen {reopen} after {moment}";
            Assert.True(store.IsPersistent, $"{what}: {store.Problem}");
            Assert.Equal(coinsAtClose, game.Store.GetInt("Coins"));
            if (moment == Moment.AfterPurchase && reached)
            {
                purchases++;
                Assert.True(boardAtClose == game.Board(), $"{what}: the board\n{boardAtClose}\ncame back as\n{game.Board()}");
                // the bomb and the swapped block come back on offer; after an undo a block is drawn as ever
                if (paid is GameManager.bombCost or GameManager.newBlockCost) Assert.Equal(bought, Described(game.Offered));
            }
            if (moment == Moment.AtTheOffer && reached)
            {
                offers++;
                Assert.Equal(gamesBefore + 1, game.Store.GetInt("StatsGames1"));
                Assert.Equal(bestAtClose, game.Store.GetInt("HighScore1"));
            }
            Assert.Empty(game.Errors());
        }
        game.Engine.Shutdown();
        Assert.True(purchases >= 6 && offers >= 3, $"{purchases} closes after a purchase, {offers} at the offer");
    }

    static TestGame Session(PrefStore store, int seed, bool fresh)
    {
        var game = TestGame.Start(seed: seed, store: store,
            options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true },
            prepareStore: s =>
            {
                TestGame.MarkTutorialsDone(s);
                if (fresh) s.SetInt("Coins", 5_000);
            });
        game.Log.MemoryLimit = 2000;
        game.Sound.Limit = 200;
        var player = game.Get("AutoPlayer").GetComponent<AutoPlayer>()!;
        player.pauseFrames = 1;
        player.dragSteps = 4;
        player.buyChance = 0.3f;
        return game;
    }

    static string? Described(SceneObject? offered)
    {
        if (offered == null) return null;
        var halves = offered.GetComponentsInChildren<CircleCollider2D>().Where(h => h.Object != offered).Select(h => h.Object.Name).ToList();
        return halves.Count == 2 ? string.Join(' ', halves) : offered.Name;
    }
}

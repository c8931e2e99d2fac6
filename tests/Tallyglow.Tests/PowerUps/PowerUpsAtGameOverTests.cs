using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.PowerUps;

/// <summary>Once the board is full the power-ups stay off: through the offer, the free bomb and its blast.</summary>
public class PowerUpsAtGameOverTests
{
    static readonly (string button, Key key)[] PowerUps =
    [
        (TestGame.UndoButton, Key.Z),
        (TestGame.NewBlockButton, Key.N),
        (TestGame.BombButton, Key.B),
    ];

    /// <summary>Fills the board, takes the second chance and waits until its free bomb can be dragged.</summary>
    static void EndWithSecondChance(TestGame game)
    {
        game.EndGame();
        game.RunUntil(() => game.IsVisible("GameOverPanelOneMoreChance"), 2, "the second-chance offer");
        game.TakeSecondChance();
        game.Advance(0.5);
    }

    static void AssertPowerUpsOff(TestGame game, string when) =>
        Assert.All(game.Gm.powerupButton, b => Assert.False(b.Interactable, $"a power-up is on {when}"));

    /// <summary>Presses every power-up by click and by key, and checks that none of them did anything.</summary>
    static void PressAllAndSeeNothing(TestGame game, int coins)
    {
        var offered = game.Offered;
        foreach (var (button, key) in PowerUps)
        {
            game.Tap(button);
            game.Key(key);
        }
        Assert.Equal(coins, game.StoredCoins);
        Assert.Same(offered, game.Offered);
        Assert.Equal(0, game.Gm.totalUndoUsed + game.Gm.totalTrashUsed + game.Gm.totalBombUsed);
        Assert.False(game.InsufficientCoinsPanelShown);
    }

    [Fact]
    public void The_power_ups_take_nothing_in_the_second_between_the_last_drop_and_the_offer()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 500));
        game.EndGame();
        AssertPowerUpsOff(game, "after the last drop");
        Assert.Null(game.Offered);

        PressAllAndSeeNothing(game, 500);

        game.RunUntil(() => game.IsVisible("GameOverPanelOneMoreChance"), 2, "the second-chance offer");
        Assert.Null(game.Offered);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void After_the_second_chance_they_stay_off_through_the_blast_and_come_back_when_the_next_chain_ends()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 500));
        EndWithSecondChance(game);
        AssertPowerUpsOff(game, "while the free bomb is on offer");

        game.DropBomb(2, 4);
        AssertPowerUpsOff(game, "after the free bomb's blast");
        PressAllAndSeeNothing(game, 500);

        game.DropTurn(2, 4);
        Assert.All(game.Gm.powerupButton, b => Assert.True(b.Interactable, "a power-up stayed off after the next turn"));

        // the next full board ends the game for good: off again
        game.EndGame();
        AssertPowerUpsOff(game, "after the second game over");
        game.RunUntil(() => game.IsVisible("GameOverPanel"), 2, "the game-over panel");
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_free_bomb_on_a_full_board_cannot_be_swapped_for_a_block_that_fits_nowhere()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 30));
        EndWithSecondChance(game);

        game.Tap(TestGame.NewBlockButton);
        game.Key(Key.N);

        Assert.Equal("Bomb", game.Offered?.Name);
        Assert.Equal(30, game.StoredCoins);
        // the bomb still goes anywhere, and play goes on after it
        game.DropBomb(0, 2);
        Assert.Equal(0, game.Cell(0, 2));
        Assert.NotNull(game.Offered);
        Assert.Empty(game.Errors());
    }
}

/*
 * Lets the built-in player run whole turns by itself and checks that its drops are legal and its
 * games free of errors. Start options switch it on and choose its strength; the tests then only
 * advance the game and read the player, the game manager and the log.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Soak;

public class AutoPlayerTests
{
    [Fact]
    public void The_built_in_player_drops_blocks_through_the_pointer_and_merges()
    {
        var game = TestGame.Start(seed: 5, options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true },
            prepareStore: TestGame.MarkTutorialsDone);
        var player = game.Get("AutoPlayer").GetComponent<AutoPlayer>()!;
        game.RunUntil(() => player.Drops >= 12, 240, "twelve drops");
        Assert.True(game.Gm.totalMergesInGame > 0, "merged nothing in twelve drops:\n" + game.Board());
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(PlayerStrength.Random)]
    [InlineData(PlayerStrength.Greedy)]
    [InlineData(PlayerStrength.Planner)]
    public void Each_strength_plays_legal_drops_and_only_the_planner_buys(PlayerStrength strength)
    {
        var game = TestGame.Start(seed: 9,
            options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true, AutoplayStrength = strength },
            prepareStore: s =>
            {
                TestGame.MarkTutorialsDone(s);
                // Enough coins that a Random or Greedy player who buys nothing cannot be explained
                // by an empty purse.
                s.SetInt("Coins", 1000);
            });
        var player = game.Get("AutoPlayer").GetComponent<AutoPlayer>()!;
        Assert.Equal(strength, player.strength);
        // Kept so that the next game can be told by its different GameManager instance.
        var first = game.Gm;
        // a whole game to its end, and the next one begun: every drop one the board takes
        game.RunUntil(() => GameManager.instance is { } gm && gm != first, 3600, "a game played to its end");
        Assert.Empty(game.Errors());
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("a drop the board cannot take", StringComparison.Ordinal));
        bool bought = game.Log.Lines.Any(l => l.Contains("autoplay: presses", StringComparison.Ordinal));
        // Only the other two strengths are held to this; a planner that buys nothing passes as
        // well.
        if (strength != PlayerStrength.Planner) Assert.False(bought, $"the {strength} player bought a power-up");
    }
}

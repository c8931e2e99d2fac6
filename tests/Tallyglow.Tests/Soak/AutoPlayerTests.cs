/*
 * Runs the built-in player on a fixed seed until it has dropped twelve blocks, then requires at
 * least one merge and an empty error list.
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
        // Checked last, so it covers the whole run.
        Assert.Empty(game.Errors());
    }
}

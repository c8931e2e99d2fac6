/*
 * Runs the game with autoplay on and checks that tutorials do not hold the built-in player up: one
 * test lets it finish the first-time tutorial, the other lets it pass a mode panel and drop three
 * blocks. Both wait on game state with a limit of 60 and then require an empty error list.
 */
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Tutorial;

/// <summary>The built-in player meets the tutorials as a new player does, and gets through them.</summary>
public class AutoPlayerTutorialTests
{
    [Fact]
    public void The_built_in_player_plays_the_first_time_tutorial_to_its_end()
    {
        var game = TestGame.StartTutorial(seed: 3, autoplay: true);
        var gm = game.Gm;

        game.RunUntil(() => game.Store.HasKey("ShowTutorial"), 60, "the end of the first-time tutorial");

        Assert.Equal(2, gm.tutorialPart);
        Assert.Equal(150, game.Store.GetInt("Coins"));
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void The_built_in_player_confirms_a_mode_tutorial_and_plays_on()
    {
        var game = TestGame.Start(seed: 3,
            options: new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true },
            prepareStore: s =>
            {
                // The key is deleted after the marking, so mode 1's panel is the one left to meet.
                TestGame.MarkTutorialsDone(s);
                s.DeleteKey("ShowTutorial1");
            });
        var player = game.Get("AutoPlayer").GetComponent<AutoPlayer>()!;

        game.RunUntil(() => player.Drops >= 3, 60, "three drops");

        Assert.True(game.Store.HasKey("ShowTutorial1"));
        Assert.False(game.Gm.tutorialPlaying);
        Assert.Empty(game.Errors());
    }
}

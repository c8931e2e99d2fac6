/*
 * Starts the real game scene through TestGame and checks the score, best and coin counters: their
 * texts, their places on screen and what a new best changes. Objects are looked up by name, so
 * renaming one in the scene breaks these tests. Saved values go in through prepareStore before
 * play begins, and the key for a best ends in the number of its mode. Each test has a game of its
 * own.
 */
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Scoring;

/// <summary>The counters as a player sees them in "Main".</summary>
public class HudSceneTests
{
    static TextLabel Label(TestGame game, string name) => game.Get(name).GetComponent<TextLabel>()!;

    [Fact]
    public void A_game_shows_its_score_the_best_of_its_mode_and_the_coin_balance()
    {
        // Both modes get a best, and the two differ, so showing the wrong one would give 100
        // instead of 3.4K.
        var game = TestGame.StartPlaying(2, prepareStore: s =>
        {
            s.SetInt("Coins", 120);
            s.SetInt("HighScore1", 100);
            s.SetInt("HighScore2", 3400);
        });
        game.Step();
        var texts = game.VisibleTexts();
        Assert.Equal(("0", "3.4K", "120"), (Label(game, "ScoreText").Text, Label(game, "HighScoreText").Text, Label(game, "CoinsText").Text));
        Assert.Contains("3.4K", texts);
        Assert.Contains("120", texts);
        Assert.True(game.IsVisible("CoinIcon"));
    }

    [Fact]
    public void The_score_and_best_stand_above_the_board_and_the_coins_at_the_top_right()
    {
        var game = TestGame.StartPlaying(1);
        // Slot_0_4 lies in the top row, so its centre plus the cell radius is the upper edge of
        // the board.
        float boardTop = game.Get("Slot_0_4").WorldPosition.Y + BoardLayout.CellRadius;
        // Comes to 0.36, so the coin's right edge may reach 4.14 and its top edge 7.64.
        float margin = 0.04f * 9f;
        foreach (var name in new[] { "ScoreText", "HighScoreText" })
        {
            var label = Label(game, name);
            // Y grows upwards and a label is centred on its position, so half the font size below
            // it is taken as the label's lower edge.
            Assert.True(label.Object.WorldPosition.Y - label.FontSize / 2 > boardTop, $"{name} overlaps the board");
        }
        Assert.True(Label(game, "ScoreText").Object.WorldPosition.Y > Label(game, "HighScoreText").Object.WorldPosition.Y);
        var coin = game.Get("CoinIcon");
        var coinImage = coin.GetComponent<Image>()!;
        Assert.InRange(coin.WorldPosition.X + coinImage.Size.X / 2, 2.5f, 4.5f - margin);
        Assert.InRange(coin.WorldPosition.Y + coinImage.Size.Y / 2, 6.5f, 8f - margin);
        Assert.True(Label(game, "CoinsText").Object.WorldPosition.X < coin.WorldPosition.X);
    }

    [Fact]
    public void A_new_best_at_game_over_belongs_to_the_mode_being_played()
    {
        var game = TestGame.StartPlaying(2, prepareStore: s => s.SetInt("HighScore2", 300));
        game.Engine.MakeCurrent();
        var scores = ScoreManager.instance!;
        scores.score = 450;
        // 450 passes the stored 300, which gives grade 4. GetHighestScore still returns the old
        // best, while the store and the label hold 450 once both calls are done.
        Assert.Equal(4, scores.GetGameOverMsgsIndex());
        Assert.Equal("300", scores.GetHighestScore());
        Assert.Equal(450, game.Store.GetInt("HighScore2"));
        Assert.Equal(0, game.Store.GetInt("HighScore1"));
        Assert.Equal("450", Label(game, "HighScoreText").Text);
    }
}

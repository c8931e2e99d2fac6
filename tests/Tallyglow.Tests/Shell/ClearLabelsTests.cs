/*
 * Checks that labels agree with the state behind them: the best block on the main menu, the new
 * best tag on the game over panel, and the wording of three offers. Each test starts a simulated
 * game from a prepared store or a chosen platform and language, lets it run to the screen in
 * question, and reads texts, images and positions back from the scene objects. Expected values
 * come from the inline rows, so a changed label or translation must be changed here too.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Shell;

/// <summary>Labels that say what they mean: the best block as a block, "New best!", and no video promised where none plays.</summary>
public class ClearLabelsTests
{
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(12, true)]
    public void The_main_menus_best_block_stands_on_a_block_of_its_colour_beside_the_trophy(int best, bool chip)
    {
        var game = TestGame.StartAtMenu(prepareStore: s => s.SetInt("MaxBlockAllGames", best));

        // The null-forgiving lookups make a renamed or moved object fail the test at this point.
        var chipObj = game.Get("MainMenuPanel").FindChild("Card")!.FindChild("BestBlockChip")!;
        var block = chipObj.FindChild("Block")!.GetComponent<Image>()!;
        Assert.Equal(best.ToString(CultureInfo.InvariantCulture), game.Menu.bestAmountText!.Text);
        // The number has to be a direct child of the chip, so it moves together with the block
        // image.
        Assert.Same(chipObj, game.Menu.bestAmountText.Object.Parent);
        Assert.Contains(best.ToString(CultureInfo.InvariantCulture), game.VisibleTexts());
        // With a best of 0 the number "0" is still shown, but the block image behind it is
        // switched off; from 1 on it carries that value's sprite.
        Assert.Equal(chip, block.Enabled);
        if (chip) Assert.Same(GameContent.Shared.Sprites.BlockFor(best), block.Sprite);
        var trophy = game.Get("BestIcon");
        Assert.True(chipObj.WorldPosition.X > trophy.WorldPosition.X);
        Assert.Equal(trophy.WorldPosition.Y, chipObj.WorldPosition.Y, 3);
    }

    [Theory]
    [InlineData(100, 150, true)]
    [InlineData(0, 40, true)]
    [InlineData(150, 150, false)]
    [InlineData(150, 90, false)]
    [InlineData(0, 0, false)]
    public void The_game_over_panel_says_new_best_once_the_score_has_counted_past_the_best(int best, int score, bool shown)
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("HighScore1", best));
        game.EndGameToPanel(score: score);
        // The tag stays hidden while the score counts up, even in the rows where the score beats
        // the best.
        Assert.False(game.IsVisible("NewBestTag"));

        game.WaitForCounters();

        // Only a strictly higher score counts: 150 against 150 shows nothing, nor does 0 against
        // 0.
        Assert.Equal(shown, game.IsVisible("NewBestTag"));
        Assert.Equal(shown, game.VisibleTexts().Contains("New best!"));
        // The stored best never drops: 100 and 150 leave 150, and 150 and 90 also leave 150.
        Assert.Equal(Math.Max(best, score), game.Store.GetInt("HighScore1"));
    }

    /// <summary>
    /// The last three strings of a row are the bomb, doubling and coin offers, in the order of the
    /// test's parameters.
    /// </summary>
    public static TheoryData<PlatformKind, string, string, string, string> OfferTexts => new()
    {
        { PlatformKind.Desktop, "en", "Take a free bomb and clear some room.", "Double the coins from this game, free of charge.", "Take 50 coins, free of charge." },
        { PlatformKind.Desktop, "de", "Nimm eine Gratis-Bombe und schaffe Platz.", "Verdopple die Münzen dieser Runde, kostenlos.", "Nimm dir 50 Münzen, kostenlos." },
        { PlatformKind.Android, "en", "Watch a video to get a free bomb and clear some room.", "Watch a short video to double the coins from this game.",
            "Watch a short video to earn 50 coins." },
        { PlatformKind.Android, "de", "Sieh dir ein Video an: Eine Gratis-Bombe schafft Platz.", "Sieh dir ein kurzes Video an und verdopple die Münzen dieser Runde.",
            "Sieh dir ein kurzes Video an und verdiene 50 Münzen." },
    };

    [Theory]
    [MemberData(nameof(OfferTexts))]
    public void Where_no_video_plays_the_offers_say_what_happens_instead(PlatformKind platform, string language, string bomb, string doubling, string coins)
    {
        var game = TestGame.StartAtLoading(new GameStartOptions { Language = language }, platform);
        game.RunUntilMain();

        // The sub texts are read by object name without opening their panels, so they must be set
        // by the time "Main" has started.
        Assert.Equal(bomb, game.TextOf("One_More_Chance_Sub_Text"));
        Assert.Equal(doubling, game.TextOf("Double_Coin_Sub_Text"));
        Assert.Equal(coins, game.TextOf("InsufficientCoinsSubText"));
        bool phone = platform != PlatformKind.Desktop;
        // the pictures agree: a video mark only where a video plays
        Assert.Equal(phone, game.Find("WatchAdForCoinsButtonIcon")!.GetComponent<Image>()!.Sprite == GameContent.Shared.Sprites.IconVideo);
        Assert.Equal(phone, game.Find("SecondChanceYesButtonIcon")!.GetComponent<Image>()!.Sprite == GameContent.Shared.Sprites.IconVideo);
    }
}

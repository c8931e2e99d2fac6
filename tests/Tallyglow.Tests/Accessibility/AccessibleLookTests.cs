/*
 * Plays a test game with its settings panel open and judges the look by the list of drawn items,
 * not by the settings alone. Each test taps or feeds in a change, steps the game so that it is
 * drawn, and then reads sprites and labels back through Drawn and BlockSprites. High contrast is
 * recognised by sprite names that begin with "Contrast", the text size by the font size of drawn
 * labels. The stored values are checked too, since both choices have to outlive the scene.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Accessibility;

/// <summary>High contrast and the text size, switched in the settings panel of a running game and seen in what is drawn.</summary>
public class AccessibleLookTests
{
    /// <summary>
    /// Puts 1, 2, 3 and 5 on the board so that there are blocks to look at, then opens settings by
    /// way of the pause panel. The last wait lets the fade run out before a test taps anything.
    /// </summary>
    static TestGame InSettings(Action<PrefStore>? prepare = null)
    {
        var game = TestGame.StartPlaying(prepareStore: prepare);
        game.SetBoard("""
              1 . .
             . 2 . .
            . . 3 . .
             . . . .
              . . 5
            """);
        game.TapPause();
        game.Tap("PauseSettingsButton");
        game.Advance(MenuManager.FadeSeconds);
        return game;
    }

    /// <summary>
    /// Reads the engine's current draw items, so a test has to step the game after a change before
    /// it calls this.
    /// </summary>
    static List<DrawItem> Drawn(TestGame game, DrawKind kind)
    {
        var list = new List<DrawItem>();
        foreach (var item in game.Engine.Draw.Items)
            if (item.Kind == kind) list.Add(item);
        return list;
    }

    /// <summary>
    /// "Contains" lets both "Block..." and "ContrastBlock..." through, so the callers' StartsWith
    /// checks can tell one look from the other.
    /// </summary>
    static List<string> BlockSprites(TestGame game) =>
        Drawn(game, DrawKind.Sprite).Where(i => i.Layer == DrawLayers.Blocks && i.Sprite?.Name.Contains("Block", StringComparison.Ordinal) == true)
            .Select(i => i.Sprite!.Name).ToList();

    [Fact]
    public void High_contrast_turns_the_board_flat_rimmed_and_outlined_and_back()
    {
        var game = InSettings();
        Assert.All(BlockSprites(game), n => Assert.StartsWith("Block", n));
        Assert.DoesNotContain(Drawn(game, DrawKind.Sprite), i => i.Sprite?.Name == "ContrastSlotRim");

        game.Tap("HighContrastToggle");
        game.Step();
        Assert.True(Settings.HighContrast);
        var blocks = BlockSprites(game);
        // Assert.All passes on an empty list, so this count proves that the four blocks of the
        // prepared board were really drawn.
        Assert.True(blocks.Count >= 4, string.Join(", ", blocks));
        Assert.All(blocks, n => Assert.StartsWith("ContrastBlock", n));
        // One rim for each slot: the rows hold 3 + 4 + 5 + 4 + 3 = 19.
        Assert.Equal(19, Drawn(game, DrawKind.Sprite).Count(i => i.Sprite?.Name == "ContrastSlotRim"));
        Assert.DoesNotContain(Drawn(game, DrawKind.Sprite), i => i.Sprite?.Name is "Glow" or "Background1" or "Background2");
        var numbers = Drawn(game, DrawKind.Text).Where(i => i.Layer == DrawLayers.Blocks).ToList();
        Assert.NotEmpty(numbers);
        Assert.All(numbers, n => Assert.True(n.Outline));

        // a block made from now on is flat too: the next offer
        game.Tap("SettingsContinueButton");
        game.Advance(MenuManager.FadeSeconds);
        // Settings was opened from the pause panel, so that panel has to be closed as well before
        // a turn can be played.
        game.Tap("ContinueButton");
        game.Advance(MenuManager.FadeSeconds);
        game.PlayTurn(4, 2);
        game.Step();
        Assert.All(BlockSprites(game), n => Assert.StartsWith("ContrastBlock", n));

        // kept for the next game, and off again at a flip
        game.Engine.Scenes.Load("Main");
        // Loading the scene again builds the board anew, so the flat look seen here has to come
        // from the kept setting.
        game.Frames(2);
        Assert.All(BlockSprites(game), n => Assert.StartsWith("ContrastBlock", n));
        Assert.Equal(1, game.Store.GetInt(Settings.HighContrastKey));
        game.Engine.MakeCurrent();
        HighContrastLook.instance!.Apply(false);
        game.Step();
        // The prefix covers blocks and slot rims alike, so nothing of the contrast look may be
        // left.
        Assert.DoesNotContain(Drawn(game, DrawKind.Sprite), i => i.Sprite?.Name.StartsWith("Contrast", StringComparison.Ordinal) == true);
    }

    [Fact]
    public void The_text_size_goes_round_100_125_150_and_grows_every_label_but_the_block_numbers()
    {
        var game = InSettings();
        var label = game.Get("SettingsTitle").GetComponent<TextLabel>()!;
        // Finds a label by its text and returns the size it was drawn at, whatever the current
        // percentage is.
        float Drawn100(string text) => Drawn(game, DrawKind.Text).First(i => i.Text == text).FontSize;
        float title = Drawn100(label.Text);
        // A text on the Blocks layer is a block's number, which has to keep this size through the
        // whole round.
        float number = Drawn(game, DrawKind.Text).First(i => i.Layer == DrawLayers.Blocks).FontSize;
        Assert.Equal("100 %", game.TextOf("TextSizeValue"));

        // The order is that of the taps, starting from 100, and the third tap wraps round. A title
        // drawn at 40 would have to come out at 50, 60 and 40 again.
        foreach (var (percent, shown) in new[] { (125, "125 %"), (150, "150 %"), (100, "100 %") })
        {
            game.Tap("TextSizeButton");
            game.Step();
            Assert.Equal(percent, Settings.TextSizePercent);
            Assert.Equal(shown, game.TextOf("TextSizeValue"));
            // Measured against the size taken before the first tap, so a scale applied on top of
            // the previous one would fail at 150.
            Assert.Equal(title * percent / 100f, Drawn100(label.Text), 3);
            Assert.Equal(number, Drawn(game, DrawKind.Text).First(i => i.Layer == DrawLayers.Blocks).FontSize, 3);
        }
        Assert.Equal(100, game.Store.GetInt(Settings.TextSizeKey));
    }

    [Fact]
    public void The_look_follows_the_systems_contrast_until_the_player_flips_it()
    {
        var game = InSettings();
        game.Engine.App.Accessibility.Update(highContrast: true);
        game.Step();
        game.Step();
        Assert.All(BlockSprites(game), n => Assert.StartsWith("ContrastBlock", n));
        // The toggle has to show the look taken from the system, since the next tap flips it from
        // on to off.
        Assert.True(game.Get("HighContrastToggle").GetComponent<Toggle>()!.IsOn);

        game.Tap("HighContrastToggle");
        game.Step();
        Assert.All(BlockSprites(game), n => Assert.StartsWith("Block", n));
        // the player's choice stands against the system's next change
        game.Engine.App.Accessibility.Update(highContrast: false, reduceMotion: true);
        // The system went to false just before, so this is a real change to high contrast and not
        // a repeat of the first one.
        game.Engine.App.Accessibility.Update(highContrast: true);
        game.Step();
        game.Step();
        Assert.All(BlockSprites(game), n => Assert.StartsWith("Block", n));
        Assert.False(Settings.HighContrast);
    }

    /// <summary>
    /// Below the range, zero, a value between two steps and the largest int: none of them is 100,
    /// 125 or 150.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(130)]
    [InlineData(int.MaxValue)]
    public void A_stored_text_size_out_of_the_three_reads_as_100(int stored)
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt(Settings.TextSizeKey, stored));
        Assert.Equal(100, Settings.TextSizePercent);
        Assert.Equal(1f, game.Engine.TextScale);
    }
}

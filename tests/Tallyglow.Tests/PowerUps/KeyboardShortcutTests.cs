/*
 * Sends key presses to a running game and checks that they act through the on-screen buttons, by
 * reading click counts, coins and use counters. A key therefore obeys what holds for a click: a
 * button that is off, a block held in the hand or a panel over the row stops it.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.PowerUps;

/// <summary>The keys for the on-screen buttons: they click the button, so only what a click could do happens.</summary>
public class KeyboardShortcutTests
{
    /// <summary>
    /// The order matters: Clicks returns its counts in it, so [0, 0, 0, 1] means one click on pause
    /// and none elsewhere.
    /// </summary>
    static readonly string[] AllButtons = [TestGame.UndoButton, TestGame.NewBlockButton, TestGame.BombButton, TestGame.PauseButton];

    static int[] Clicks(TestGame game) => AllButtons.Select(b => game.ButtonNamed(b).Clicks).ToArray();

    [Theory]
    [InlineData(Key.Z, false, TestGame.UndoButton, 90)]
    [InlineData(Key.Z, true, TestGame.UndoButton, 90)]
    [InlineData(Key.N, false, TestGame.NewBlockButton, 70)]
    [InlineData(Key.B, false, TestGame.BombButton, 0)]
    public void A_key_buys_its_power_up_as_the_button_would(Key key, bool ctrl, string button, int coinsLeft)
    {
        var game = TestGame.StartAfterOneTurn(coins: 100);
        // Drops the sounds of the first turn, so that the single one-shot expected below belongs
        // to the purchase.
        game.Sound.Clear();

        game.Key(key, ctrl);

        Assert.Equal(1, game.UsedCount(button));
        Assert.Equal(1, game.ButtonNamed(button).Clicks);
        Assert.Equal(coinsLeft, game.StoredCoins);
        Assert.Single(game.OneShots());
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.P)]
    public void Space_and_P_press_the_pause_button_which_opens_the_pause_menu(Key key)
    {
        var game = TestGame.StartPlaying();

        game.Key(key);

        Assert.Equal([0, 0, 0, 1], Clicks(game));
        Assert.True(MenuManager.instance!.pauseMenu!.ActiveSelf);
    }

    /// <summary>
    /// The left arrow buys nothing; it merely puts the keyboard in use, which brings the key labels
    /// up. The drop by mouse then hides them.
    /// </summary>
    [Fact]
    public void The_buttons_show_their_keys_while_the_keyboard_is_in_use_and_not_after_the_mouse()
    {
        var game = TestGame.StartAfterOneTurn(coins: 100);
        string[] hints = ["UndoKeyHint", "NewBlockKeyHint", "BombKeyHint"];
        game.Key(Key.Left);
        game.Step();
        Assert.All(hints, h => Assert.True(game.IsVisible(h), h));
        Assert.Equal(["Z", "N", "B"], hints.Select(h => game.TextOf(h + "Text")));

        game.Offer(1);
        game.DropOffered(2, 6);                     // the mouse plays
        game.Step();
        Assert.All(hints, h => Assert.False(game.IsVisible(h), h));
    }

    [Fact]
    public void Escape_is_left_to_the_menus()
    {
        var game = TestGame.StartAfterOneTurn(coins: 100);

        game.Key(Key.Escape);

        Assert.Equal([0, 0, 0, 0], Clicks(game));
    }

    /// <summary>
    /// The store holds 500 coins at each key press, so a lack of money can never be the reason that
    /// nothing happens.
    /// </summary>
    [Fact]
    public void A_key_does_nothing_while_its_button_is_off_a_block_is_in_the_hand_or_a_panel_covers_the_row()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 500));
        game.Key(Key.Z); // no undo before the first turn
        Assert.Equal(0, game.Gm.totalUndoUsed);

        game.PressAt(game.WorldOf(game.OfferedObject));
        game.Key(Key.B);
        Assert.Equal(0, game.Gm.totalBombUsed);
        // The block has to be let go before the bomb button can be tapped in the next part.
        game.Release();

        // An empty balance is used just to bring the coin panel up. The coins are put back before
        // N is pressed, which leaves the panel as the obstacle under test.
        game.Store.SetInt("Coins", 0);
        game.Tap(TestGame.BombButton);
        Assert.True(game.InsufficientCoinsPanelShown);
        game.Store.SetInt("Coins", 500);
        game.Key(Key.N);
        Assert.Equal(0, game.Gm.totalTrashUsed);
        Assert.Equal(500, game.StoredCoins);
    }
}

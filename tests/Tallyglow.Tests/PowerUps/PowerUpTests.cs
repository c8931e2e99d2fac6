/*
 * Buys undo, new block and bomb in a running game and checks the price, the sounds, the offer, the
 * board, the score and the saved state that follow. A test puts coins in the store before the game
 * starts, lays out a board, plays whole turns with chosen blocks and then presses a button. Undo
 * tests need a finished turn to take back, and bomb tests take the bomb first and drop it
 * afterwards. Slots are named by row and column in a hexagon, where neighbours lie two columns
 * apart in one row or one column apart in the next.
 */
using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.PowerUps;

/// <summary>The three power-ups bought with stored coins, pressed on their buttons as a player would.</summary>
public class PowerUpTests
{
    /// <summary>
    /// Written out here instead of read from the game, so that a changed price makes these tests
    /// fail.
    /// </summary>
    static readonly Dictionary<string, int> Price = new()
    {
        [TestGame.UndoButton] = 10,
        [TestGame.NewBlockButton] = 30,
        [TestGame.BombButton] = 100,
    };

    /// <summary>
    /// Each button is tried with a balance on and one below every price. For a new block, 29 coins
    /// are refused and stay 29, while 30 are accepted and leave 0.
    /// </summary>
    [Theory]
    [InlineData(TestGame.UndoButton, 9, false)]
    [InlineData(TestGame.UndoButton, 10, true)]
    [InlineData(TestGame.UndoButton, 29, true)]
    [InlineData(TestGame.UndoButton, 30, true)]
    [InlineData(TestGame.UndoButton, 99, true)]
    [InlineData(TestGame.UndoButton, 100, true)]
    [InlineData(TestGame.NewBlockButton, 9, false)]
    [InlineData(TestGame.NewBlockButton, 10, false)]
    [InlineData(TestGame.NewBlockButton, 29, false)]
    [InlineData(TestGame.NewBlockButton, 30, true)]
    [InlineData(TestGame.NewBlockButton, 99, true)]
    [InlineData(TestGame.NewBlockButton, 100, true)]
    [InlineData(TestGame.BombButton, 9, false)]
    [InlineData(TestGame.BombButton, 10, false)]
    [InlineData(TestGame.BombButton, 29, false)]
    [InlineData(TestGame.BombButton, 30, false)]
    [InlineData(TestGame.BombButton, 99, false)]
    [InlineData(TestGame.BombButton, 100, true)]
    public void A_power_up_is_granted_only_for_its_price_and_its_press_is_counted_either_way(string button, int coins, bool granted)
    {
        var game = TestGame.StartAfterOneTurn(coins);
        var offered = game.Offered;
        int used = game.UsedCount(button);
        // Without this the sounds of the first turn would be among those read below.
        game.Sound.Clear();

        game.Tap(button);

        Assert.Equal(used + 1, game.UsedCount(button));
        int balance = granted ? coins - Price[button] : coins;
        Assert.Equal(balance, game.StoredCoins);
        Assert.Equal(balance.ToString(CultureInfo.InvariantCulture), game.Get("CoinsText").GetComponent<TextLabel>()!.Text);
        Assert.Equal(!granted, game.InsufficientCoinsPanelShown);
        var sounds = game.OneShots().Select(s => s.clip).ToList();
        var effect = button switch
        {
            TestGame.UndoButton => game.Sounds.undoPowerUp,
            TestGame.NewBlockButton => game.Sounds.trashPowerUp,
            _ => game.Sounds.bombPowerUp,
        };
        // Exactly one of two sounds is due: the power-up's own when it is granted, or the refusal
        // sound when it is not.
        Assert.Equal(granted, sounds.Contains(effect!.Name));
        Assert.Equal(!granted, sounds.Contains(game.Sounds.insufficientCoins!.Name));
        // granted, every power-up replaces what is on offer (undo gives the 1 back, taking it off the board)
        Assert.Equal(granted, !ReferenceEquals(offered, game.Offered));
        // The first turn left its 1 at (2,4). A granted undo takes it away; a bomb that has been
        // bought but not yet dropped leaves it there.
        Assert.Equal(granted && button == TestGame.UndoButton ? 0 : 1, game.Cell(2, 4));
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(450, 350)]   // the first press buys the bomb, the other three take nothing
    [InlineData(100, 0)]     // and with nothing left to pay, no coin panel either
    public void Pressing_the_bomb_again_while_a_bomb_is_on_offer_costs_nothing_but_is_counted(int coins, int left)
    {
        var game = TestGame.StartAfterOneTurn(coins);
        int used = game.UsedCount(TestGame.BombButton);

        for (int i = 0; i < 4; i++)
        {
            game.Key(Key.B);
            game.Step();
        }

        Assert.Equal(left, game.StoredCoins);
        // All four presses count, although the last three neither cost anything nor make the
        // bomb's sound again.
        Assert.Equal(used + 4, game.UsedCount(TestGame.BombButton));
        Assert.Equal("Bomb", game.Offered?.Name);
        Assert.Single(game.OneShots(), s => s.clip == game.Sounds.bombPowerUp!.Name);
        Assert.False(game.InsufficientCoinsPanelShown);
    }

    [Fact]
    public void The_row_shows_each_price_under_the_offered_block_clear_of_the_screen_edges()
    {
        var game = TestGame.StartPlaying();
        var texts = game.VisibleTexts();
        foreach (var price in new[] { "10", "30", "100", "20" }) Assert.Contains(price, texts);

        float offerY = game.WorldOf(game.OfferedObject).Y;
        // Both start from the middle of the screen and widen to the outermost button edges, half a
        // button's width from its centre. With the margin of 0.36, the row must stay between -4.14
        // and 4.14.
        float left = 0, right = 0;
        foreach (var name in new[] { TestGame.UndoButton, TestGame.NewBlockButton, TestGame.BombButton, TestGame.HintButton })
        {
            var at = game.WorldOf(game.Get(name));
            var size = game.Get(name).GetComponent<Image>()!.Size;
            Assert.True(at.Y + size.Y / 2 < offerY - 0.8f, $"{name} reaches up into the offered block");
            Assert.True(at.Y - size.Y / 2 > -8f + 0.36f, $"{name} is too close to the bottom edge");
            left = Math.Min(left, at.X - size.X / 2);
            right = Math.Max(right, at.X + size.X / 2);
            // a tap on the button's centre reaches that button
            Assert.Same(game.ButtonNamed(name), game.Engine.InputState.FindTarget(at));
        }
        Assert.InRange(left, -4.5f + 0.36f, 0f);
        Assert.InRange(right, 0f, 4.5f - 0.36f);
        // The filtered list equals this one element only if undo is in the array once and is the
        // very object held in undoButton, so code that switches either one reaches the same
        // button.
        Assert.Equal(new[] { game.Gm.undoButton }, game.Gm.powerupButton.Where(b => b.Object.Name == TestGame.UndoButton));
        Assert.Equal(4, game.Gm.powerupButton.Length);
        Assert.Same(game.ButtonNamed(TestGame.PauseButton), game.Gm.pauseButton);
    }

    /// <summary>
    /// Undo goes back exactly one turn. The 2 made at (4,4) in the first turn stays, the two 2s
    /// used up in the second return, and the score falls from 15 to 6. Each merge of three here
    /// earns three times the number it makes: 3 x 2 = 6, then 3 x 3 = 9.
    /// </summary>
    [Fact]
    public void Undo_right_after_a_merge_brings_the_group_back_offers_the_block_again_and_restores_the_score()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 25));
        game.SetBoard("""
              . . .
             . 2 2 .
            . . . . .
             . 1 1 .
              . . .
            """);
        game.Offer(1);
        game.DropTurn(4, 4); // three 1s make a 2: 6 points
        Assert.Equal(6, ScoreManager.instance!.score);
        game.Offer(2);
        game.DropTurn(0, 4); // three 2s make a 3 where it was played: 9 more
        Assert.Equal(15, ScoreManager.instance!.score);
        Assert.Equal(3, game.Cell(0, 4));

        game.Tap(TestGame.UndoButton);

        Assert.Equal(BoardPicture.Normalize("""
              . . .
             . 2 2 .
            . . . . .
             . . . .
              . 2 .
            """), BoardPicture.Normalize(game.Board()));
        // The numbers alone are not enough: the block objects must be back in their slots, and
        // each slot must take or refuse drops to match.
        Assert.Equal("2", game.BlockIn(1, 3)?.Name);
        Assert.Equal("2", game.BlockIn(1, 5)?.Name);
        Assert.Null(game.BlockIn(0, 4));
        Assert.True(game.AcceptsDrops(0, 4));
        Assert.False(game.AcceptsDrops(1, 3));
        Assert.Equal("2", game.Offered?.Name);
        Assert.Equal(6, ScoreManager.instance!.score);
        Assert.Equal("6", game.Get("ScoreText").GetComponent<TextLabel>()!.Text);
        // The largest number goes back as well, since the 3 is no longer on the board.
        Assert.Equal(2, game.Gm.maximumBlockNumber);
        // 25 stored coins less 10 for the undo. Coins earned by merges are held apart from this
        // balance.
        Assert.Equal(15, game.StoredCoins);
        // the coins the undone merge earned stay earned
        Assert.Equal(2, CoinManager.instance!.coins);
    }

    /// <summary>
    /// The score to restore is the one before the last turn, not the one before the last merge.
    /// Going back to the last merge would give 6 here instead of 15.
    /// </summary>
    [Fact]
    public void Undo_of_a_turn_that_scored_nothing_keeps_the_score_of_the_turns_before_it()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 10));
        game.SetBoard("""
              . . .
             . 2 2 .
            . . . . .
             . 1 1 .
              . . .
            """);
        game.Offer(1);
        game.DropTurn(4, 4);
        game.Offer(2);
        game.DropTurn(0, 4);
        Assert.Equal(15, ScoreManager.instance!.score);
        game.Offer(1);
        game.DropTurn(2, 0); // nothing merges

        game.Tap(TestGame.UndoButton);

        // the merges of the turns before stay on the board, and so do their points
        Assert.Equal(0, game.Cell(2, 0));
        Assert.Equal(3, game.Cell(0, 4));
        Assert.Equal(15, ScoreManager.instance!.score);
        Assert.Equal("15", game.Get("ScoreText").GetComponent<TextLabel>()!.Text);
        Assert.Equal("1", game.Offered?.Name);
    }

    /// <summary>
    /// A pair is one turn even when it causes two merges. The 1 at (2,4) joins (1,3) and (3,3), and
    /// the 3 at (2,6) joins (1,7) and (3,7). Taking back just the second merge would leave 6 points
    /// and a 2 on the board.
    /// </summary>
    [Fact]
    public void Undo_of_a_double_block_whose_two_halves_both_merged_takes_back_both_halves_points()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 10));
        game.Gm.blocksOfTwo = false;
        game.SetBoard("""
              . . .
             . 1 . 3
            . . . . .
             . 1 . 3
              . . .
            """);
        game.OfferDouble(1, 3);
        game.DropDoubleTurn(2, 4, 2, 6); // three 1s make a 2: 6 points; then three 3s make a 4: 12 more
        Assert.Equal(18, ScoreManager.instance!.score);

        game.Tap(TestGame.UndoButton);

        Assert.Equal(0, ScoreManager.instance!.score);
        Assert.Equal("0", game.Get("ScoreText").GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, game.Cell(2, 4));
        Assert.Equal(1, game.Cell(1, 3));
        Assert.Equal(3, game.Cell(1, 7));
        Assert.Equal("DoubleBlock", game.Offered?.Name);
    }

    /// <summary>
    /// No turn of this session comes before the undone one, so the score to return to has to come
    /// from the loaded game. A history that began at zero would lose the 240 points.
    /// </summary>
    [Fact]
    public void Undo_right_after_a_resume_keeps_the_resumed_score()
    {
        var game = TestGame.StartPlaying(prepareStore: s =>
        {
            s.SetInt("Coins", 10);
            // The game for mode 1 is stored as a flag, a score and one text entry per slot; here a
            // single 5 lies at (2,4), away from the drop at (0,2).
            s.SetInt("SavedGame1", 1);
            s.SetInt("GameStateScore1", 240);
            s.SetString("GameMode1Row2Column4", "5");
        });
        game.Gm.blocksOfTwo = false;
        game.Advance(0.5);
        Assert.Equal(240, ScoreManager.instance!.score);
        game.Offer(1);
        game.DropTurn(0, 2); // nothing merges

        game.Tap(TestGame.UndoButton);

        Assert.Equal(0, game.Cell(0, 2));
        Assert.Equal(240, ScoreManager.instance!.score);
        Assert.Equal("240", game.Get("ScoreText").GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(false)] // the block after the swapped-in pair is single
    [InlineData(true)]  // it is a pair as well
    public void Undo_after_a_swap_for_the_first_double_block_gives_back_no_block_of_nothing(bool nextIsDouble)
    {
        // Just enough for both purchases: 30 for the new block and 10 for the undo.
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 40));
        game.Gm.blocksOfTwo = false;
        game.Offer(1);
        game.Spawner.isNextBlockOfTwo = true;
        game.Spawner.currentBlocks = [2, 3];
        game.Tap(TestGame.NewBlockButton); // the preview's pair comes on offer: no pair in the history yet
        game.Advance(0.5);
        Assert.Equal("DoubleBlock", game.Offered?.Name);
        if (nextIsDouble)
        {
            game.Spawner.isNextBlockOfTwo = true;
            game.Spawner.currentBlocks = [4, 5];
        }
        game.DropDoubleTurn(2, 4, 2, 6);

        game.Tap(TestGame.UndoButton);
        game.Advance(0.5);

        Assert.Empty(game.Numbers());
        var offered = game.OfferedObject;
        // A block's object is named after its number, so a single gives one name to check and a
        // pair gives one for each half. A number below 1 would be a block that does not exist.
        var numbers = offered.Name == "DoubleBlock" ? game.OfferedHalves().Select(h => h.Name).ToList() : [offered.Name];
        Assert.All(numbers, n => Assert.True(int.Parse(n, CultureInfo.InvariantCulture) >= 1, $"a block of {n} is on offer"));
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// A tap on a button that is off is not counted, unlike a press refused for lack of coins. So
    /// the second tap leaves the count at 1 and the balance at 40, and the undo after the next turn
    /// brings them to 2 and 30.
    /// </summary>
    [Fact]
    public void After_an_undo_the_undo_button_stays_off_until_the_next_turn_has_ended()
    {
        var game = TestGame.StartAfterOneTurn(coins: 50);
        var undo = game.ButtonNamed(TestGame.UndoButton);
        Assert.True(undo.Interactable);

        game.Tap(TestGame.UndoButton);
        Assert.False(undo.Interactable);
        game.Tap(TestGame.UndoButton);
        Assert.Equal(1, game.Gm.totalUndoUsed);
        Assert.Equal(40, game.StoredCoins);
        Assert.True(game.ButtonNamed(TestGame.NewBlockButton).Interactable);

        game.Offer(1);
        game.DropTurn(0, 2);
        Assert.True(undo.Interactable);
        game.Tap(TestGame.UndoButton);
        Assert.Equal(2, game.Gm.totalUndoUsed);
        Assert.Equal(30, game.StoredCoins);
        Assert.Equal(0, game.Cell(0, 2));
    }

    /// <summary>
    /// While a bomb is on offer, filled slots such as (2,4) and (0,2) take drops too. Swapping the
    /// bomb away must close them again, or an ordinary block could be dropped onto another. The 130
    /// coins pay for the bomb and the swap.
    /// </summary>
    [Fact]
    public void A_bomb_swapped_for_a_new_block_leaves_only_the_empty_slots_open()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 130));
        game.SetBoard("""
              3 . .
             . 5 . .
            . . 2 . .
             . . . .
              . . 4
            """);
        game.TakeBomb();
        Assert.True(game.AcceptsDrops(2, 4));
        Assert.True(game.AcceptsDrops(0, 2));
        // Read before the swap, which puts the previewed block on offer and so moves the preview
        // on.
        string preview = game.Spawner.nextBlockNo.ToString(CultureInfo.InvariantCulture);
        bool doubleNext = game.Spawner.isNextBlockOfTwo;

        game.Tap(TestGame.NewBlockButton);

        Assert.Equal(0, game.StoredCoins);
        Assert.Equal(doubleNext ? "DoubleBlock" : preview, game.Offered?.Name);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c))
                    Assert.True(game.AcceptsDrops(r, c) == (game.Cell(r, c) == 0), $"slot {r},{c}");
    }

    /// <summary>
    /// The slots around (0,2) are (0,4), (1,1) and (1,3), so the 3, 4 and 5 go while the 2 at (0,6)
    /// and the 6 at (1,7) stay.
    /// </summary>
    [Fact]
    public void A_bomb_on_an_empty_corner_clears_it_and_its_neighbouring_slots_only()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 100));
        game.SetBoard("""
              . 3 2
             4 5 . 6
            . 1 . . 1
             . . . .
              . . .
            """);
        // the corner's neighbour (0,0) lies outside the hexagon: a mark there must survive the blast
        game.Gm.gameMatrix[0, 0].value = 9;
        game.TakeBomb();

        game.DropBomb(0, 2);

        Assert.Equal(BoardPicture.Normalize("""
              . . 2
             . . . 6
            . 1 . . 1
             . . . .
              . . .
            """), BoardPicture.Normalize(game.Board()));
        // [0, 0] is a valid index of the matrix, so a blast that checked only the array's bounds
        // would wipe this mark.
        Assert.Equal(9, game.Gm.gameMatrix[0, 0].value);
        // A cleared slot must have lost its block object as well as its number, and must take
        // drops again.
        foreach (var (r, c) in new[] { (0, 2), (1, 1), (1, 3), (0, 4) })
        {
            Assert.Equal(0, game.Slot(r, c).ChildCount);
            Assert.True(game.AcceptsDrops(r, c), $"slot {r},{c} stays closed");
        }
        Assert.False(game.AcceptsDrops(0, 6));
        Assert.False(game.AcceptsDrops(1, 7));
        Assert.NotNull(game.Offered);
        Assert.Equal(0, game.StoredCoins);
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// The 3 in the middle and its six neighbours go. The 8 at (4,6) is two steps away and stays.
    /// </summary>
    [Fact]
    public void A_bomb_on_a_filled_slot_clears_that_block_too()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 100));
        game.SetBoard("""
              . . .
             . 4 5 .
            . 6 3 7 .
             . 2 1 .
              . . 8
            """);
        game.TakeBomb();
        Assert.True(game.AcceptsDrops(2, 4)); // a filled slot takes the bomb

        game.DropBomb(2, 4);

        Assert.Equal(BoardPicture.Normalize("""
              . . .
             . . . .
            . . . . .
             . . . .
              . . 8
            """), BoardPicture.Normalize(game.Board()));
        Assert.Equal(0, game.Slot(2, 4).ChildCount);
        Assert.True(game.AcceptsDrops(2, 4));
        // With the bomb used up, filled slots refuse drops again.
        Assert.False(game.AcceptsDrops(4, 6));
    }

    [Fact]
    public void The_turn_of_a_bomb_is_saved_once_its_blast_has_offered_the_next_block()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 100));
        game.SetBoard("""
              . . .
             . 4 5 .
            . . 3 . .
             . . . .
              . . .
            """);
        game.Offer(1);
        game.DropTurn(4, 4);
        // Shows that the save made by the ordinary turn still holds the 3, so the "0" read from
        // the same entry later must come from a save made after the blast.
        Assert.Equal("3", game.Store.GetString("GameMode1Row2Column4"));

        game.TakeBomb();
        game.DropBomb(2, 4);

        // a player who closes the game now keeps the board the 100 coins paid for
        Assert.Equal(1, game.Store.GetInt("SavedGame1"));
        foreach (var (r, c) in new[] { (2, 4), (1, 3), (1, 5) })
            Assert.Equal("0", game.Store.GetString($"GameMode1Row{r}Column{c}"));
        // The 1 lies two rows below the bomb, outside its blast, and must be saved as it was.
        Assert.Equal("1", game.Store.GetString("GameMode1Row4Column4"));
        Assert.Equal(0, game.StoredCoins);
    }
}

/*
 * Plays a test game by keys and checks where the target slot goes and what Enter does there. The
 * tests take a step before they read the target or write its row and column, then press keys and
 * compare the target, the board, the rings and the turn count. Slots in a row lie two columns
 * apart and the rows are staggered: row 2 has columns 0 to 8, row 1 has 1 to 7 and row 0 has 2 to
 * 6. A drop takes time to play out, so a test that presses Enter to drop waits for the turn or the
 * board to change before it looks.
 */
using System.Numerics;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Input;

/// <summary>The board by keys: the target slot, its moves, and Enter's drop through the drag path.</summary>
public class KeyboardPlayTests
{
    [Fact]
    public void The_target_starts_on_an_empty_slot_and_Enter_drops_the_offer_there_as_a_drag_would()
    {
        var game = TestGame.StartPlaying();
        game.Step();
        Assert.Equal("Board", game.Focus);
        // The game picks the starting slot, so the test reads it and asks only that it is empty.
        var (r, c) = game.TargetCell;
        Assert.Equal(0, game.Cell(r, c));
        Assert.True(game.IsVisible("TargetSlotRing"));
        // The offered block is named by its number; it is read before the drop, because afterwards
        // another block may be on offer.
        int value = int.Parse(game.OfferedObject.Name, System.Globalization.CultureInfo.InvariantCulture);
        // With the earlier sounds cleared, a placingBlock heard below can only come from this
        // drop.
        game.Sound.Clear();

        int before = game.Gm.turnsEnded;
        game.Key(Key.Enter);
        game.WaitForTurnEnd(before);

        Assert.Equal(value, game.Cell(r, c));
        Assert.Contains(game.OneShots(), s => s.clip == "placingBlock");
        Assert.Empty(game.Errors());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void After_a_drop_the_target_moves_to_the_nearest_slot_the_next_offer_can_take(int mode)
    {
        var game = TestGame.StartPlaying(mode: mode, seed: 3);
        game.Step();
        var first = game.TargetCell;
        int before = game.Gm.turnsEnded;
        game.Key(Key.Enter);
        game.WaitForTurnEnd(before);
        game.Step();

        var (r, c) = game.TargetCell;
        Assert.NotEqual(first, (r, c));
        Assert.True(TargetSlot.Accepts(game.Gm, game.OfferedObject, r, c));
        // Measured between slot centres: the lower bound rules out staying put, the upper one a
        // jump across the board.
        Assert.InRange(System.Numerics.Vector2.Distance(game.SlotCenter(r, c), game.SlotCenter(first.row, first.col)), 1f, 2f);
    }

    /// <summary>
    /// From (2,4), Up finds columns 3 and 5 equally near: with no sideways step yet it takes 3, but
    /// after Left then Right it takes 5. From (4,2), Up twice goes by (3,1) to (2,0); with Right
    /// first it goes by (4,4) and (3,5) to (2,6). At an edge the target stays where it is.
    /// </summary>
    [Theory]
    // Left and Right stay within the row; Up and Down go to the nearest slot across, a tie to the last side
    [InlineData(2, 4, new[] { Key.Left }, 2, 2)]
    [InlineData(2, 0, new[] { Key.Left }, 2, 0)]
    [InlineData(2, 4, new[] { Key.Up }, 1, 3)]
    [InlineData(2, 4, new[] { Key.Right, Key.Left, Key.Up }, 1, 3)]
    [InlineData(2, 4, new[] { Key.Left, Key.Right, Key.Up }, 1, 5)]
    [InlineData(2, 0, new[] { Key.Up }, 1, 1)]
    [InlineData(1, 7, new[] { Key.Up }, 0, 6)]
    [InlineData(0, 6, new[] { Key.Up }, 0, 6)]
    [InlineData(4, 2, new[] { Key.Up, Key.Up }, 2, 0)]
    [InlineData(4, 2, new[] { Key.Right, Key.Up, Key.Up }, 2, 6)]
    [InlineData(4, 6, new[] { Key.Down }, 4, 6)]
    public void The_arrows_move_the_target_over_the_board(int row, int col, Key[] keys, int endRow, int endCol)
    {
        var game = TestGame.StartPlaying();
        game.Step();
        // Written directly, so no sideways step comes before the listed keys to settle a tie.
        game.Target.row = row;
        game.Target.col = col;
        foreach (var k in keys) game.Key(k);
        Assert.Equal((endRow, endCol), game.TargetCell);
    }

    [Fact]
    public void Enter_on_a_filled_slot_does_nothing_and_the_ring_says_so()
    {
        var game = TestGame.StartPlaying();
        game.SetBoard("""
              . . .
             . . . .
            . . 3 . .
             . . . .
              . . .
            """);
        game.Offer(1);
        game.Step();
        game.Target.row = 2;
        game.Target.col = 4;
        // The ring follows the new target only once a frame has run, so its colour is read after
        // this step.
        game.Step();
        var ring = game.Get("TargetSlotRing").GetComponent<SpriteRenderer>()!;
        // the block would not be taken there: a ring of its own colour, at full strength, and a cross
        Assert.NotEqual(Rgba.White, ring.Color);
        Assert.Equal(1f, ring.Color.A);
        Assert.True(game.IsVisible("TargetRefusedMark"));
        int alerts = game.AlertSounds();

        game.Key(Key.Enter);
        // Half a second gives a drop taken by mistake time to show as a lost offer or an ended
        // turn.
        game.Advance(0.5);

        Assert.NotNull(game.Offered);
        Assert.Equal(0, game.Gm.turnsEnded);
        Assert.Equal(alerts + 1, game.AlertSounds());

        // one step to an empty slot: the white ring, no cross, and Enter drops there
        game.Key(Key.Right);
        game.Step();
        Assert.Equal(Rgba.White, ring.Color);
        Assert.False(game.IsVisible("TargetRefusedMark"));
        game.Key(Key.Enter);
        game.WaitForTurnEnd(0);
        Assert.Equal(1, game.Cell(2, 6));
    }

    [Fact]
    public void A_pair_goes_first_half_on_the_target_second_where_the_turn_points_and_R_turns_it()
    {
        var game = TestGame.StartPlaying();
        game.Step();
        game.OfferDouble(2, 3);
        game.Target.row = 2;
        game.Target.col = 4;
        game.Step();
        // The slot the second half would take with the first on (2,4): x is its row, y its column.
        // A null here, for no such slot, would fail the test.
        var partner = TargetSlot.Partner(game.Gm, game.OfferedDoubleDrag, 2, 4)!.Value;
        Assert.True(game.IsVisible("TargetPartnerRing"));

        game.Key(Key.R);
        // The turn is animated, so the partner is asked for again only once the pair rests.
        game.WaitForOfferAtRest();
        var turned = TargetSlot.Partner(game.Gm, game.OfferedDoubleDrag, 2, 4)!.Value;
        Assert.NotEqual(partner, turned);

        int before = game.Gm.turnsEnded;
        game.Key(Key.Enter);
        game.RunUntil(() => game.Gm.turnsEnded > before, 5, "the pair's turn");

        Assert.Equal(2, game.Cell(2, 4));
        Assert.Equal(3, game.Cell(turned.x, turned.y));
    }

    [Fact]
    public void Enter_drops_the_bomb_on_a_filled_slot()
    {
        var game = TestGame.StartPlaying(prepareStore: s => s.SetInt("Coins", 500));
        game.SetBoard("""
              . . .
             . . . .
            . . 3 . .
             . . . .
              . . .
            """);
        game.Offer(1);
        game.Step();
        game.Key(Key.B);
        game.WaitForOfferAtRest();
        game.Target.row = 2;
        game.Target.col = 4;

        game.Key(Key.Enter);
        // Waiting for the next offer as well as the empty slot lets the bomb's whole turn finish
        // before its use is counted.
        game.RunUntil(() => game.Cell(2, 4) == 0 && game.Offered != null, 5, "the blast");

        Assert.Equal(1, game.Gm.totalBombUsed);
    }

    [Fact]
    public void A_mouse_press_hides_the_rings_and_the_next_key_only_shows_them()
    {
        var game = TestGame.StartPlaying();
        game.Step();
        var start = game.TargetCell;
        game.ClickAt(new Vector2(3.5f, -6.5f));
        Assert.False(game.IsVisible("TargetSlotRing"));

        game.Key(Key.Left);
        Assert.True(game.IsVisible("TargetSlotRing"));
        Assert.Equal(start, game.TargetCell);
        // This needs a starting slot that is not the leftmost of its row, or Left would have
        // nowhere to go.
        game.Key(Key.Left);
        Assert.NotEqual(start, game.TargetCell);
    }
}

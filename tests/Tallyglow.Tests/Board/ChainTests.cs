/*
 * Plays single placements on the real scene and checks the board, score, coins, saved game and
 * timing that follow from them. A test draws a board as text, sets the block on offer, places it
 * and compares the outcome, either after the whole turn or frame by frame. The board is a hexagon
 * with rows of 3, 4, 5, 4 and 3 cells. Columns count half cells, so neighbours in a row are two
 * columns apart and neighbours in adjoining rows one: (2, 4) touches (2, 2), (2, 6), (1, 3), (1,
 * 5), (3, 3) and (3, 5).
 */
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Board;

/// <summary>What the player sees of a placement's merge chain, on the real scene.</summary>
public class ChainTests
{
    /// <summary>
    /// The board is set before the offer, and nothing has been placed yet when the game is
    /// returned.
    /// </summary>
    static TestGame Play(string board, int offer, int mode = 1)
    {
        var game = TestGame.StartPlaying(mode);
        game.SetBoard(board);
        game.Offer(offer);
        return game;
    }

    [Fact]
    public void A_fresh_game_offers_a_one_and_a_lone_block_just_lands()
    {
        var game = TestGame.StartPlaying();
        Assert.Equal("1", game.Offered?.Name);
        game.PlayTurn(2, 4);
        Assert.Equal(1, game.Cell(2, 4));
        // A filled slot has its collider off, so it cannot take another drop.
        Assert.False(game.Gm.SlotAt(2, 4)!.GetComponent<Tallyglow.Platform.CircleCollider2D>()!.Enabled);
        Assert.NotNull(game.Offered);
        Assert.Empty(game.Errors());
    }

    /// <summary>
    /// Each case gives the board, the offered number, the row and column played, the board
    /// afterwards and the score. A merge scores its blocks times the number made: three 2s give 3 x
    /// 3 = 9, five 4s give 5 x 5 = 25. The result lands in the cell that was played, and a chain
    /// goes on from there.
    /// </summary>
    [Theory]
    // played at one end of a line of three: the far block travels through the middle
    [InlineData("""
          . . .
         . . . .
        . 2 2 . .
         . . . .
          . . .
        """, 2, 2, 0, """
          . . .
         . . . .
        3 . . . .
         . . . .
          . . .
        """, 9)]
    // five connected 4s make one 5, not a 6
    [InlineData("""
          . . .
         . 4 4 .
        . . . . .
         . 4 4 .
          . . .
        """, 4, 2, 4, """
          . . .
         . . . .
        . . 5 . .
         . . . .
          . . .
        """, 25)]
    // a 2 makes a 3 that makes a 4: (3 x 3 + 3 x 4) x 2
    [InlineData("""
          . . .
         . 2 2 .
        . . . . .
         . 3 3 .
          . . .
        """, 2, 2, 4, """
          . . .
         . . . .
        . . 4 . .
         . . . .
          . . .
        """, 42)]
    // a pair of two does not merge
    [InlineData("""
          . . .
         . 2 . .
        . . . . .
         . . . .
          . . .
        """, 2, 2, 4, """
          . . .
         . 2 . .
        . . 2 . .
         . . . .
          . . .
        """, 0)]
    public void A_placement_merges_its_group_and_chains_from_the_same_cell(string board, int offer, int row, int col, string after, int score)
    {
        var game = Play(board, offer);
        game.PlayTurn(row, col);
        Assert.Equal(BoardPicture.Normalize(after), BoardPicture.Normalize(game.Board()));
        Assert.Equal(score, ScoreManager.instance!.score);
        int merges = game.Gm.totalMergesInGame;
        Assert.Equal(merges, CoinManager.instance!.coins); // a coin a merge, banked only at the end
        Assert.Equal(0, ScoreManager.instance.previousScore); // the chain is scored once, at its end
        // emptied cells take drops again
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 9; c++)
                if (game.Gm.SlotAt(r, c) is { } slot)
                    Assert.Equal(game.Cell(r, c) == 0, slot.GetComponent<Tallyglow.Platform.CircleCollider2D>()!.Enabled);
        Assert.NotNull(game.Offered);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_chained_merge_waits_seven_tenths_of_a_second_after_the_first()
    {
        var game = Play("""
              . . .
             . 2 2 .
            . . . . .
             . 3 3 .
              . . .
            """, 2);
        game.PlaceOffered(2, 4);
        game.RunUntil(() => game.Cell(2, 4) == 3, 5, "the first merge");
        long firstMergeDone = game.Engine.Clock.Frame;
        // Taken while the cell still holds its 3: this block is one of the two that the new 3 at
        // (2, 4) will pull in.
        var chainedLabel = game.LabelIn(3, 3);
        // the second search starts 0.7 s after the first merge's scoring: its numbers begin to fade
        game.RunUntil(() => chainedLabel.Color.A < 1f, 5, "the chained merge's numbers fade");
        Assert.Equal(42, game.Engine.Clock.Frame - firstMergeDone); // 0.7 s at 60 frames a second
        // The numbers fade before the cells are emptied, so the 3 is still on the board at this
        // frame.
        Assert.Equal(3, game.Cell(3, 3));
        game.RunUntil(() => game.Cell(3, 3) == 0, 5, "the chained merge empties its cells");
    }

    [Fact]
    public void Filling_the_last_slot_without_a_merge_ends_the_game_with_no_block_offered_and_nothing_saved()
    {
        var game = TestGame.StartPlaying();
        // All numbers differ and the 20 matches none of them, so the last free slot fills without
        // a merge.
        game.SetBoard("""
              1 2 3
             4 5 6 7
            8 9 . 10 11
             12 13 14 15
              16 17 18
            """);
        game.Offer(20);
        game.PlayTurn(2, 4);
        Assert.True(game.Gm.IsGameOver());
        Assert.Null(game.Offered);
        Assert.False(game.Store.HasKey("SavedGame1"));
    }

    [Fact]
    public void A_double_block_whose_second_cell_was_swallowed_offers_the_next_block_at_once_and_saves()
    {
        var game = TestGame.StartPlaying();
        // The 3 at (2, 4) joins the 3s at (1, 3) and (3, 3) into a 4. That 4 touches the pair's
        // other half at (2, 6), which touches the 4 at (2, 8), and the three become a 5 at (2, 4).
        // Nothing is left at (2, 6) to start a chain of its own.
        game.SetBoard("""
              . . .
             . 3 . .
            . . . . 4
             . 3 . .
              . . .
            """);
        int before = game.Gm.turnsEnded;
        game.PlaceDouble(3, (2, 4), 4, (2, 6));
        // Both conditions are needed: the count shows that the turn has ended, and the offer that
        // play can go on.
        game.RunUntil(() => game.Offered != null && game.Gm.turnsEnded > before, 20, "the next block");
        Assert.Equal(BoardPicture.Normalize("""
              . . .
             . . . .
            . . 5 . .
             . . . .
              . . .
            """), BoardPicture.Normalize(game.Board()));
        game.Frames(2);
        Assert.True(game.Store.HasKey("SavedGame1"));
        Assert.Equal("5", game.Store.GetString("GameMode1Row2Column4"));
        // An empty cell is saved as "0", so the swallowed half must not come back when the game is
        // loaded.
        Assert.Equal("0", game.Store.GetString("GameMode1Row2Column6"));
    }

    [Fact]
    public void Three_sevens_in_the_second_mode_blast_instead_of_making_an_eight_and_one_block_follows()
    {
        // The cells around (2, 4) hold two 7s and the unequal 1, 2, 3 and 5. The 7s merge with the
        // one played, and the other four can only go through the blast.
        var game = Play("""
              . . .
             . 1 2 .
            . 7 . 7 .
             . 3 5 .
              . . .
            """, 7, mode: 2);
        game.PlayTurn(2, 4);
        game.Advance(1.0); // the blast's shrinking is over
        Assert.Equal(1, game.Gm.merge7Count);
        Assert.True(game.Board().All(ch => ch is '.' or ' ' or '\n' or '\r'), "the cell and its six neighbours are cleared:\n" + game.Board());
        // Exactly one block waits at the spawner; a second would mean that the blast and the
        // turn's end had each offered one.
        Assert.Equal(1, game.Spawner.Object.ChildCount);
        Assert.NotEqual("Bomb", game.Offered!.Name);
        // Walks 5 rows of 9 columns, 45 positions for the board's 19 cells, and passes over those
        // without a slot. The slots' children are checked as well, since a cell could count as
        // empty while its block was still in the scene.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 9; c++)
                if (game.Gm.SlotAt(r, c) is { } slot) Assert.Equal(0, slot.ChildCount);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void Three_sevens_that_blast_score_in_their_own_turn_and_the_score_is_saved()
    {
        var game = Play("""
              . . .
             . . . .
            . 7 . 7 .
             . . . .
              . . .
            """, 7, mode: 2);
        game.DropTurn(2, 4);

        Assert.Equal(21, game.Scores.score); // three 7s, once
        // Read before any more time passes, so the blast's points have to be in the save by the
        // end of their own turn. The label on screen gets another half second to catch up.
        Assert.Equal(21, game.Store.GetInt("GameStateScore2"));
        game.Advance(0.5);
        Assert.Equal("21", game.TextOf("ScoreText"));
        // the next chain starts from nothing: its points are not multiplied into the blast's
        Assert.Equal(0, game.Scores.newScore);
        Assert.Equal(1, game.Scores.biggestComboInSingleMerge);
    }

    [Fact]
    public void The_power_ups_stay_off_until_both_halves_of_a_double_block_have_merged()
    {
        var game = TestGame.StartPlaying();
        // Two groups that do not touch: the 2 at (1, 3) joins those at (1, 1) and (2, 0), and the
        // 5 at (1, 7) joins those at (2, 8) and (3, 7). Each half therefore runs a chain of its
        // own within one turn.
        game.SetBoard("""
              . . .
             2 . . .
            2 . . . 5
             . . . 5
              . . .
            """);
        int before = game.Gm.turnsEnded;
        game.PlaceDouble(2, (1, 3), 5, (1, 7));
        int framesOff = 0;
        // Checked on every frame until the turn ends, because a button that came on just briefly
        // between the chains would be missed by a look at the end. The limit of 1200 frames, 20
        // seconds of play, stops a turn that hangs.
        while (game.Gm.turnsEnded == before)
        {
            Assert.All(game.Gm.powerupButton, b => Assert.False(b.Interactable, "a power-up came back on between the two chains"));
            game.Step();
            Assert.True(++framesOff < 1200, "the turn never ended");
        }
        Assert.Equal(3, game.Cell(1, 3));
        Assert.Equal(6, game.Cell(1, 7));
        Assert.All(game.Gm.powerupButton, b => Assert.True(b.Interactable));
    }
}

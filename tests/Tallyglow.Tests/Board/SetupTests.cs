/*
 * Starts games through TestGame on a prepared or untouched store and checks the state the player
 * first meets. Saved turns a drawn board into the keys of a saved game, and StartPlaying takes
 * that action as prepareStore, so the resumed board, number range, first block and power-ups all
 * follow from those keys. The last test goes the other way: it plays one turn and reads the keys
 * back from the store.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Board;

/// <summary>Starting a game, and picking up the saved game of a mode.</summary>
public class SetupTests
{
    /// <summary>A saved game of mode 1 as the store holds it: 45 cell keys, the score and the flag.</summary>
    static Action<PrefStore> Saved(string picture, int score = 57, int mode = 1) => s =>
    {
        // The picture is parsed once, when the action runs, and its cells are then copied out one
        // key at a time.
        var grid = BoardPicture.Parse(picture);
        s.SetInt("SavedGame" + mode, 1);
        s.SetInt("GameStateScore" + mode, score);
        // Loops over the full 5 x 9 grid, not only the 19 slots, so positions between slots get a
        // key too. The number is stored as invariant text, so a 5 at row 2, column 4 becomes "5"
        // under GameMode1Row2Column4.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 9; c++)
                s.SetString($"GameMode{mode}Row{r}Column{c}", grid[r, c].value.ToString(CultureInfo.InvariantCulture));
    };

    [Fact]
    public void A_fresh_game_has_an_empty_board_a_one_on_offer_and_no_undo()
    {
        var game = TestGame.StartPlaying();
        // One index covers the grid row by row: 22 gives row 2, column 4.
        Assert.All(Enumerable.Range(0, 45), i => Assert.Equal(0, game.Cell(i / 9, i % 9)));
        Assert.Equal("1", game.Offered!.Name);
        // A missing undo button counts as one that cannot be pressed.
        Assert.False(game.Gm.undoButton?.Interactable ?? false);
        Assert.Equal(0, game.Gm.totalMergesInGame);
    }

    [Theory]
    [InlineData("""
          . 2 .
         . . . .
        . . 5 . .
         . . . .
          . 9 .
        """, 2, 9, 2, 8)]
    [InlineData("""
          . . .
         . 4 . .
        . . . . 4
         . . . .
          . . .
        """, 4, 4, 4, 4)]
    [InlineData("""
          . . .
         . . . .
        . . . . .
         . . . .
          . . .
        """, 1, 1, 1, 1)]
    public void A_resumed_board_sets_the_smallest_and_largest_numbers_and_the_first_block(string board, int min, int max, int firstLo, int firstHi)
    {
        // Several seeds are tried because the first block may differ between runs. With 2, 5 and 9
        // on the board it must fall in 2 to 8, so the largest number itself is not offered; with
        // only 4s it must be 4, and an empty board gives 1.
        for (int seed = 1; seed <= 6; seed++)
        {
            var game = TestGame.StartPlaying(seed: seed, prepareStore: Saved(board));
            Assert.Equal(BoardPicture.Normalize(board), BoardPicture.Normalize(game.Board()));
            Assert.Equal(min, game.Gm.minimumBlockNumber);
            Assert.Equal(max, game.Gm.maximumBlockNumber);
            Assert.InRange(int.Parse(game.Offered!.Name, CultureInfo.InvariantCulture), firstLo, firstHi);
            // The score is read only after 0.3 seconds of game time, unlike the board and the
            // number range, which must be right at once.
            game.Advance(0.3);
            Assert.Equal(57, ScoreManager.instance!.score);
        }
    }

    [Fact]
    public void Stored_values_on_non_slots_and_of_zero_or_less_create_nothing()
    {
        var game = TestGame.StartPlaying(prepareStore: s =>
        {
            // The valid save goes in first. It writes all 45 keys, so running it after the bad
            // values would overwrite them and the test would prove nothing.
            Saved("""
                  . . .
                 . . . .
                . . 3 . .
                 . . . .
                  . . .
                """)(s);
            s.SetString("GameMode1Row0Column0", "6");  // not a slot
            s.SetString("GameMode1Row0Column2", "-4");
            s.SetString("GameMode1Row0Column4", "0");
            s.SetString("GameMode1Row0Column6", "x7"); // not a number
        });
        Assert.Equal(BoardPicture.Normalize("""
              . . .
             . . . .
            . . 3 . .
             . . . .
              . . .
            """), BoardPicture.Normalize(game.Board()));
        // The matrix is read directly here because the drawn picture has no place for a position
        // that is not a slot.
        Assert.Equal(0, game.Gm.gameMatrix[0, 0].value);
        Assert.Equal(0, game.Gm.SlotAt(0, 2)!.ChildCount);
        // The rejected 6 must not count towards the largest number either, so it stays at 3.
        Assert.Equal(3, game.Gm.maximumBlockNumber);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void After_a_resume_the_power_ups_stay_off_until_the_first_turn_ends()
    {
        var game = TestGame.StartPlaying(prepareStore: Saved("""
              . . .
             . . . .
            . . 3 . .
             . . . .
              . . .
            """));
        Assert.All(game.Gm.powerupButton, b => Assert.False(b.Interactable));
        game.Offer(1);
        game.PlayTurn(0, 2);
        Assert.All(game.Gm.powerupButton, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_turn_saves_the_board_and_score_of_its_mode_only()
    {
        var game = TestGame.StartPlaying(mode: 2);
        game.Offer(3);
        game.PlayTurn(2, 4);
        Assert.True(game.Store.HasKey("SavedGame2"));
        Assert.False(game.Store.HasKey("SavedGame1"));
        Assert.Equal("3", game.Store.GetString("GameMode2Row2Column4"));
        // All 45 positions are saved, the same full set of keys that Saved writes for a resume.
        Assert.Equal(45, game.Store.Keys.Count(k => k.StartsWith("GameMode2Row", StringComparison.Ordinal)));
    }
}

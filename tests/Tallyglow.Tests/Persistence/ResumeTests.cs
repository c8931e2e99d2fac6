/*
 * Checks saving and resuming by starting the game on a prepared store, or on the store of an
 * earlier game. StoreSave writes a whole save under keys that carry the mode's number, and the
 * tests then compare cells, block objects, score, times and log lines. Damaged, too large and
 * completely full boards are covered, and so is the path from a finished turn to a second game
 * that resumes it. The last test follows the second-chance flag from the preferences to the board.
 */
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Tests.Game;

namespace Tallyglow.Tests.Persistence;

/// <summary>Saved games through the real scene: a turn saves, the next scene of the mode resumes it.</summary>
public class ResumeTests
{
    /// <summary>A saved game of a mode with every cell empty but the ones given.</summary>
    static void StoreSave(PrefStore s, int mode, int score, params (int r, int c, string text)[] cells)
    {
        s.SetInt($"SavedGame{mode}", 1);
        s.SetInt($"GameStateScore{mode}", score);
        s.SetString("GameStartTime", "03/14/2026 09:00:00");
        s.SetString("LastLogTime", "03/14/2026 09:40:00");
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                s.SetString($"GameMode{mode}Row{r}Column{c}", "0");
        // Written after the loop has put "0" everywhere; in the other order the given cells would
        // be wiped.
        foreach (var (r, c, text) in cells) s.SetString($"GameMode{mode}Row{r}Column{c}", text);
    }

    /// <summary>
    /// Returns the block object lying in a slot, or null when the slot has no child. The
    /// coordinates must name a real slot, since SlotAt's result is used unchecked.
    /// </summary>
    static SceneObject? BlockIn(TestGame game, int r, int c)
    {
        var slot = game.Gm.SlotAt(r, c)!;
        return slot.ChildCount > 0 ? slot.GetChild(0) : null;
    }

    [Fact]
    public void A_saved_board_comes_back_with_its_score_and_times()
    {
        var game = TestGame.StartPlaying(1, prepareStore: s => StoreSave(s, 1, 57, (2, 4, "3")));
        game.Advance(0.2);
        Assert.Equal(3, game.Cell(2, 4));
        Assert.Equal("3", BlockIn(game, 2, 4)?.Name);
        Assert.Equal(57, ScoreManager.instance!.score);
        Assert.Equal("57", game.Get("ScoreText").GetComponent<TextLabel>()!.Text);
        Assert.Equal(new DateTime(2026, 3, 14, 9, 0, 0), game.Gm.gameStartTime);
        Assert.Equal(new DateTime(2026, 3, 14, 9, 40, 0), game.Gm.lastLogTime);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_damaged_save_resumes_without_its_bad_cells()
    {
        var game = TestGame.StartPlaying(1, prepareStore: s => StoreSave(s, 1, 57,
            (2, 4, "3"), (0, 4, "x"), (1, 3, "-2"), (0, 0, "6"), (3, 5, "")));
        // Parsing the picture and rendering it again puts both sides in the same form, so the
        // drawing's layout cannot make the comparison fail.
        Assert.Equal(BoardPicture.Render(BoardPicture.Parse("""
              . . .
             . . . .
            . . 3 . .
             . . . .
              . . .
            """)), game.Board());
        Assert.Null(BlockIn(game, 0, 4));
        Assert.Null(BlockIn(game, 1, 3));
        // Only the 3 counts towards the range: neither the -2 nor the 6 stored at (0,0) may move
        // the minimum or maximum.
        Assert.Equal((3, 3), (game.Gm.minimumBlockNumber, game.Gm.maximumBlockNumber));
        Assert.Contains(game.Log.Lines, l => l.Contains("saved game of mode 1: cells left empty", StringComparison.Ordinal));
        Assert.Empty(game.Errors());
        Assert.NotNull(game.Offered);                            // the game goes on
    }

    /// <summary>
    /// Mode 1 keeps cells up to 1000 and mode 2 up to 7, each tried at the limit and one above.
    /// 2147483647 still fits an int, so it must be turned down by the limit and not by a failed
    /// parse.
    /// </summary>
    [Theory]
    [InlineData(1, "1000", true)]
    [InlineData(1, "1001", false)]
    [InlineData(1, "2147483647", false)]
    [InlineData(2, "7", true)]
    [InlineData(2, "8", false)]
    [InlineData(2, "1000", false)]
    public void A_saved_cell_above_what_its_mode_can_reach_is_left_empty(int mode, string text, bool kept)
    {
        var game = TestGame.StartPlaying(mode, prepareStore: s => StoreSave(s, mode, 10, (2, 4, "2"), (0, 2, text)));
        game.Advance(0.2);

        Assert.Equal(kept ? int.Parse(text, CultureInfo.InvariantCulture) : 0, game.Cell(0, 2));
        Assert.Equal(kept ? text : null, BlockIn(game, 0, 2)?.Name);
        // A slot's sensor is on while the slot is empty, so it must be off exactly when the cell
        // was kept.
        Assert.Equal(kept, !game.SensorOn(0, 2));
        Assert.Equal(!kept, game.Log.Lines.Any(l => l.Contains($"(0,2) '{text}' above", StringComparison.Ordinal)));
        // The lower bound is 2 because the good cell at (2,4) holds "2" in each case.
        Assert.InRange(game.Gm.maximumBlockNumber, 2, mode == 2 ? 7 : 1000);
        // what comes on offer is drawn from the board's range, as in any game of the mode
        Assert.InRange(int.Parse(game.OfferedObject.Name, CultureInfo.InvariantCulture), 1, mode == 2 ? 7 : 1000);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_saved_board_with_no_empty_slot_goes_to_the_end_of_the_game()
    {
        var cells = new List<(int, int, string)>();
        // Fills each slot with 1, 2 or 3 so that neighbours differ. In row 0, columns 2, 4 and 6
        // give (c + 3r) / 2 = 1, 2 and 3, hence the numbers 2, 3 and 1.
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c)) cells.Add((r, c, (1 + (c + 3 * r) / 2 % 3).ToString(CultureInfo.InvariantCulture)));
        var game = TestGame.StartPlaying(1, prepareStore: s => StoreSave(s, 1, 80, cells.ToArray()));

        Assert.Null(game.Offered);
        // The save is gone once the full board has been found, so a later start does not resume
        // it.
        Assert.False(game.Store.HasKey("SavedGame1"));
        Assert.Contains(game.Log.Lines, l => l.Contains("saved game of mode 1 has no empty slot", StringComparison.Ordinal));
        game.RunUntil(() => game.IsVisible("GameOverPanelOneMoreChance"), 2, "the second-chance offer");
        Assert.All(game.Gm.powerupButton, b => Assert.False(b.Interactable));

        // the second chance clears room and the game goes on from the saved board
        game.TakeSecondChance();
        game.Advance(0.5);
        game.DropBomb(2, 4);
        // Cell (2,4) held a 3 from the saved board; the bomb empties it and leaves the score at
        // 80.
        Assert.Equal(0, game.Cell(2, 4));
        Assert.Equal(80, game.Scores.score);
        Assert.Empty(game.Errors());
    }

    [Fact]
    public void A_finished_turn_saves_the_board_and_a_new_scene_of_the_mode_resumes_it()
    {
        var first = TestGame.StartPlaying(1);
        first.Offer(2);
        first.PlaceOffered(2, 4);
        // The save may come some time after the block is placed, so the test waits for its key
        // before reading the cell.
        first.RunUntil(() => first.Store.HasKey("SavedGame1"), 2, "the turn's save");
        Assert.Equal("2", first.Store.GetString("GameMode1Row2Column4"));

        // Handing over the first game's store is what lets the second find the save.
        var second = TestGame.StartPlaying(1, store: first.Store);
        Assert.Equal(2, second.Cell(2, 4));
        Assert.Equal("2", BlockIn(second, 2, 4)?.Name);
        Assert.True(PrefsManager.CanLoadGame(1));
        Assert.False(PrefsManager.CanLoadGame(2));
    }

    [Fact]
    public void The_second_chance_flag_follows_the_mode_being_played_and_tells_the_board()
    {
        var game = TestGame.StartPlaying(2);
        game.Engine.MakeCurrent();
        Assert.False(game.Gm.rewardedWatched);
        // The setter is given no mode: the one being played decides the key, here
        // isRewardedShown2, and the board's own flag changes with it.
        PrefsManager.SetIsRewardedShown(true);
        Assert.True(game.Gm.rewardedWatched);
        Assert.Equal(1, game.Store.GetInt("isRewardedShown2"));
        Assert.True(PrefsManager.GetIsRewardedShown());
    }
}

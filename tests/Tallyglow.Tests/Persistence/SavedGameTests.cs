/*
 * Exercises PrefsManager's save, load and remove calls against a bare store, without a playing
 * scene. SaveGameState takes the grid and the mode but no score, so a test puts a live
 * ScoreManager in place through PrefsWorld.Scores before it saves, and a load writes the score
 * back to that object. Loading reports each cell through a callback, which the tests collect in a
 * list and compare. Damage is made by overwriting single keys after a good save.
 */
using Tallyglow.Platform;
using Tallyglow.Tests.Store;

namespace Tallyglow.Tests.Persistence;

/// <summary>The saved board of each mode: its keys, its per-mode separation, its removal, and loads of damaged saves.</summary>
public class SavedGameTests
{
    static Block[,] BoardWithThreeInTheMiddle()
    {
        var grid = BoardRules.NewGrid();
        grid[2, 4].value = 3;
        return grid;
    }

    /// <summary>
    /// The "Row" after the number keeps mode 1 from also matching the keys of a mode such as 10,
    /// and leaves out the flag, the score and the times.
    /// </summary>
    static bool IsCellKey(string key, int mode) => key.StartsWith($"GameMode{mode}Row", StringComparison.Ordinal);

    [Fact]
    public void A_save_writes_the_flag_the_score_the_times_and_all_45_cells_as_text()
    {
        var w = new PrefsWorld();
        w.Scores(57);
        PrefsManager.SaveGameState(BoardWithThreeInTheMiddle(), 1);

        Assert.Equal(1, w.Store.GetInt("SavedGame1"));
        Assert.Equal(57, w.Store.GetInt("GameStateScore1"));
        Assert.True(w.Store.HasKey("GameStartTime"));
        Assert.True(w.Store.HasKey("LastLogTime"));
        var cells = w.Store.Keys.Where(k => IsCellKey(k, 1)).ToList();
        Assert.Equal(45, cells.Count);
        // The fallback text makes a cell that is missing or stored as an integer fail with a
        // readable message.
        for (int r = 0; r < 5; r++)
            for (int c = 0; c < 9; c++)
                Assert.Equal(r == 2 && c == 4 ? "3" : "0", w.Store.GetString($"GameMode1Row{r}Column{c}", "(missing or not text)"));
        // 45 cells, the flag, the score and the two times make 49, so a save may write no further
        // key.
        Assert.Equal(49, w.Store.Keys.Count());
    }

    [Fact]
    public void A_save_reaches_the_file_before_the_frame_ends()
    {
        using var folder = new StoreFolder();
        // Declared after the folder, so it is disposed first and the file is closed before the
        // folder goes.
        using var store = folder.Open();
        var w = new PrefsWorld(store: store, log: folder.Log);
        w.Scores(57);
        PrefsManager.SaveGameState(BoardWithThreeInTheMiddle(), 1);
        // The rows are read from the file while the store is still open and no frame has been run,
        // so the save itself must have written them out. A row is key, integer, text, with null in
        // the column that is not used.
        var rows = RawStore.Rows(folder.StorePath);
        Assert.Contains(("GameMode1Row2Column4", (object?)null, (object?)"3"), rows);
        Assert.Contains(("GameStateScore1", (object?)57L, (object?)null), rows);
    }

    [Fact]
    public void Saving_one_mode_leaves_the_other_modes_keys_alone_but_the_shared_times()
    {
        var w = new PrefsWorld();
        var scores = w.Scores(57);
        PrefsManager.SaveGameState(BoardWithThreeInTheMiddle(), 1);
        // Keys ending in "Time" are left out because a save of another mode is allowed to change
        // them.
        string mode1Before = w.Dump(k => !k.EndsWith("Time", StringComparison.Ordinal));
        string lastLogBefore = w.Store.GetString("LastLogTime");

        // Without this step both saves would carry the same moment, and the LastLogTime comparison
        // below could not tell them apart.
        w.MoveClock(TimeSpan.FromMinutes(3));
        scores.score = 12;
        var other = BoardWithThreeInTheMiddle();
        other[0, 2].value = 5;
        PrefsManager.SaveGameState(other, 2);

        // Everything that belongs to mode 2 is filtered out, so what remains must equal the
        // earlier dump key for key and value for value.
        Assert.Equal(mode1Before, w.Dump(k => !k.EndsWith("Time", StringComparison.Ordinal) && k is not ("SavedGame2" or "GameStateScore2") && !IsCellKey(k, 2)));
        Assert.NotEqual(lastLogBefore, w.Store.GetString("LastLogTime"));
        Assert.Equal(12, PrefsManager.GetGameStateScore(2));
        Assert.Equal(57, PrefsManager.GetGameStateScore(1));
    }

    [Fact]
    public void Removing_a_save_keeps_its_cells_but_it_can_no_longer_be_loaded()
    {
        var w = new PrefsWorld();
        w.Scores(57);
        PrefsManager.SaveGameState(BoardWithThreeInTheMiddle(), 1);
        Assert.True(PrefsManager.CanLoadGame(1));
        PrefsManager.RemoveGameState(1);
        Assert.False(PrefsManager.CanLoadGame(1));
        Assert.False(w.Store.HasKey("SavedGame1"));
        Assert.Equal(0, w.Store.GetInt("GameStateScore1"));
        // Only the flag and the score decide whether a save is loadable, so the cells may stay
        // behind.
        Assert.Equal(45, w.Store.Keys.Count(k => IsCellKey(k, 1)));
        Assert.Equal((3, 1), (PrefsManager.GetGameStateMaxBlock(), PrefsManager.GetGameStateMinBlock()));
    }

    /// <summary>
    /// It is the presence of the score key that counts, not its value: a stored 0 loads, a missing
    /// score does not. The last row shows that another mode's complete save is no help.
    /// </summary>
    [Theory]
    [InlineData("SavedGame1=1 GameStateScore1=0", true)]
    [InlineData("SavedGame1=1", false)]
    [InlineData("GameStateScore1=57", false)]
    [InlineData("SavedGame2=1 GameStateScore2=5", false)]
    public void A_save_can_be_loaded_only_with_both_its_flag_and_its_score(string stored, bool canLoad)
    {
        var w = new PrefsWorld(stored: stored);
        Assert.Equal(canLoad, PrefsManager.CanLoadGame(1));
    }

    [Fact]
    public void Loading_hands_every_cell_to_the_board_row_by_row_and_restores_the_score()
    {
        var w = new PrefsWorld();
        var scores = w.Scores(57);
        PrefsManager.SaveGameState(BoardWithThreeInTheMiddle(), 1);
        // Clearing the live score makes sure that the 57 checked below comes from the store.
        scores.score = 0;

        var placed = new List<(int r, int c, int v)>();
        PrefsManager.LoadGameState(BoardRules.NewGrid(), 1, (r, c, v) => placed.Add((r, c, v)));

        Assert.Equal(45, placed.Count);
        // Index i stands for row i / 9 and column i % 9, so 22 is (2, 4). Comparing the whole
        // sequence fixes the order as well as the set of cells.
        Assert.Equal(Enumerable.Range(0, 45).Select(i => (i / 9, i % 9)), placed.Select(p => (p.r, p.c)));
        Assert.Equal([(2, 4, 3)], placed.Where(p => p.v != 0));
        Assert.Equal(57, scores.score);
        Assert.Empty(w.Warnings());
    }

    [Fact]
    public void A_damaged_save_loses_only_its_bad_cells_and_says_which()
    {
        var w = new PrefsWorld();
        w.Scores(0);
        var board = BoardPicture.Parse("""
              . 2 .
             . . . .
            . . 4 . .
             . . . .
              . . 1
            """);
        PrefsManager.SaveGameState(board, 1);
        w.Store.SetString("GameMode1Row0Column2", "x7");         // letters
        w.Store.SetString("GameMode1Row1Column3", "-3");         // below zero
        w.Store.SetString("GameMode1Row0Column0", "5");          // no slot there
        w.Store.DeleteKey("GameMode1Row4Column6");               // gone
        w.Store.SetInt("GameMode1Row3Column5", 6);               // a number, not stored as text: still the cell's number

        var placed = new List<(int r, int c, int v)>();
        PrefsManager.LoadGameState(BoardRules.NewGrid(), 1, (r, c, v) => placed.Add((r, c, v)));

        // Bad cells are still handed over, with the value 0, so the board hears about all 45
        // positions.
        Assert.Equal(45, placed.Count);
        Assert.Equal([(0, 4, 2), (2, 4, 4), (3, 5, 6)], placed.Where(p => p.v != 0));
        // All the damage is gathered into one warning, in which the deleted cell appears as an
        // empty text.
        var line = Assert.Single(w.Warnings());
        Assert.Contains("saved game of mode 1", line);
        foreach (var cell in new[] { "(0,2) 'x7'", "(1,3) '-3'", "(0,0) '5'", "(4,6) ''" })
            Assert.Contains(cell, line);
        Assert.DoesNotContain("(3,5)", line);
    }
}

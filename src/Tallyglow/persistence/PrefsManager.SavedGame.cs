using System.Globalization;
using System.Text;
using Tallyglow.Platform;

namespace Tallyglow;

// The saved game of each mode: a presence flag, the score and one text key per grid cell, all 45 of
// them (the entries without a slot hold 0), rewritten at the end of every completed turn.
public static partial class PrefsManager
{
    const string SavedGameKey = "SavedGame";
    const string GameStateScoreKey = "GameStateScore";

    /// <summary>
    /// The highest number a saved cell of mode 1 may hold: numbers have no limit in play, but a real game
    /// never comes near this, and it keeps the number draw and the score sums in range.
    /// </summary>
    public const int HighestSavedNumber = 1000;

    /// <summary>In mode 2 three 7s blast: no higher number is ever made or drawn.</summary>
    public const int HighestSevensNumber = 7;

    static int HighestLoadable(int gameMode) => gameMode == 2 ? HighestSevensNumber : HighestSavedNumber;

    /// <summary>Cell keys of the two playable modes, made once: a save runs every turn.</summary>
    static readonly string[][,] cellKeysOfMode = [MakeCellKeys(1), MakeCellKeys(2)];

    /// <summary>Cell texts of the numbers a board usually holds.</summary>
    static readonly string[] smallNumbers = Enumerable.Range(0, 64).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The key of one cell: "GameMode" + mode + "Row" + r + "Column" + c.</summary>
    static string CellKey(int gameMode, int r, int c)
    {
        if (gameMode >= 1 && gameMode <= cellKeysOfMode.Length)
        {
            var keys = cellKeysOfMode[gameMode - 1];
            if (r >= 0 && r < keys.GetLength(0) && c >= 0 && c < keys.GetLength(1)) return keys[r, c];
        }
        return string.Create(CultureInfo.InvariantCulture, $"GameMode{gameMode}Row{r}Column{c}");
    }

    static string[,] MakeCellKeys(int gameMode)
    {
        var keys = new string[BoardRules.Rows, BoardRules.Columns];
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                keys[r, c] = string.Create(CultureInfo.InvariantCulture, $"GameMode{gameMode}Row{r}Column{c}");
        return keys;
    }

    static string CellText(int value) =>
        value >= 0 && value < smallNumbers.Length ? smallNumbers[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Saves the board and score of a mode, with the game's times, and flushes the store. Nothing
    /// bought stands on offer after an ordinary turn's end.</summary>
    public static void SaveGameState(Block[,] gameMatrix, int gameMode)
    {
        var gm = GameManager.instance;
        SaveGameState(gameMatrix, gameMode, ScoreManager.instance?.GetScoreGameState() ?? 0, gm != null ? gm.PlayedStart : Now);
    }

    /// <summary>The same, with the score and the game's start handed in by the turn that ended.</summary>
    public static void SaveGameState(Block[,] gameMatrix, int gameMode, int score, DateTime gameStartTime)
    {
        RemoveSavedOffer(gameMode);
        SaveBoard(gameMatrix, gameMode, score, gameStartTime);
    }

    static void SaveBoard(Block[,] gameMatrix, int gameMode, int score, DateTime gameStartTime)
    {
        var store = Store;
        store.SetInt(OfMode(SavedGameKey, gameMode), 1);
        store.SetInt(OfMode(GameStateScoreKey, gameMode), score);
        SaveGameStartTime(gameStartTime);
        int rows = gameMatrix.GetLength(0), columns = gameMatrix.GetLength(1);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
                store.DeleteKey(CellKey(gameMode, r, c));
            for (int c = 0; c < columns; c++)
                store.SetString(CellKey(gameMode, r, c), CellText(gameMatrix[r, c].value));
        }
        store.Save();
    }

    /// <summary>True when a mode has a saved board: both its flag and its score are stored.</summary>
    public static bool CanLoadGame(int gameMode)
    {
        var store = Store;
        return store.HasKey(OfMode(GameStateScoreKey, gameMode)) && store.HasKey(OfMode(SavedGameKey, gameMode));
    }

    public static int GetGameStateScore(int gameMode)
    {
        var store = Store;
        string key = OfMode(GameStateScoreKey, gameMode);
        return store.HasKey(key) ? store.GetInt(key) : 0;
    }

    /// <summary>Brings a saved board and its score back through the board's <c>PlaceSaveState</c>.</summary>
    public static void LoadGameState(Block[,] gameMatrix, int gameMode)
    {
        var gm = GameManager.instance;
        LoadGameState(gameMatrix, gameMode, gm != null ? gm.PlaceSaveState : static (_, _, _) => { });
    }

    /// <summary>
    /// The load, with the placing of a cell given. Every entry is handed on, row by row, as the board
    /// expects; an entry that cannot be a block (its text is no number, its number is below zero or
    /// above what the mode can reach, or it stands where the board has no slot) is handed on as empty,
    /// and one line lists them, so a damaged save loses those cells and nothing else.
    /// </summary>
    internal static void LoadGameState(Block[,] gameMatrix, int gameMode, Action<int, int, int> place)
    {
        ScoreManager.instance?.SetScoreTo(GetGameStateScore(gameMode));
        var store = Store;
        StringBuilder? skipped = null;
        int highest = HighestLoadable(gameMode);
        int rows = gameMatrix.GetLength(0), columns = gameMatrix.GetLength(1);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                string text = store.GetString(CellKey(gameMode, r, c));
                bool number = int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value);
                string? why = !number ? "not a number"
                    : value < 0 ? "below zero"
                    : value > highest ? $"above {highest}"
                    : value > 0 && !BoardRules.IsSlot(r, c) ? "no slot there"
                    : null;
                if (why != null)
                {
                    skipped ??= new StringBuilder();
                    if (skipped.Length > 0) skipped.Append(", ");
                    skipped.Append(CultureInfo.InvariantCulture, $"({r},{c}) '{Shorten(text)}' {why}");
                    value = 0;
                }
                place(r, c, value);
            }
        }
        if (skipped != null)
            Log.Warn($"saved game of mode {gameMode}: cells left empty: {skipped}");
    }

    /// <summary>Forgets the saved board of a mode. The cell keys stay; the next save rewrites them.</summary>
    public static void RemoveGameState(int gameMode)
    {
        var store = Store;
        store.DeleteKey(OfMode(SavedGameKey, gameMode));
        store.SetInt(OfMode(GameStateScoreKey, gameMode), 0);
        RemoveSavedOffer(gameMode);
        SetGameStateMaxBlock(3);
        SetGameStateMinBlock(1);
    }
}

using System.Collections;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>One row of the board's slot objects by column; null where the grid has no slot.</summary>
public sealed class Row
{
    public SceneObject?[] rowdata = new SceneObject?[BoardRules.Columns];
}

/// <summary>
/// The game controller: owns the board grid and its slot objects, places blocks and runs the merge
/// chain, sets a game up or resumes it, and runs the power-ups and the tutorial. Its operations are
/// spread over the files of the subsystems that own them.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The live controller of the scene.</summary>
    public static GameManager? instance { get => Live<GameManager>(); set => Register(value); }

    public bool mergeThreeSevens;
    public bool blocksOfTwo = true;
    public bool rewardedWatched;

    public const int newBlockCost = 30;
    public const int undoCost = 10;
    public const int bombCost = 100;
    // between undo and new block: it changes nothing on the board, but it sees further than one drop
    public const int hintCost = 20;
    public const int rewardedEarn = 50;
    public const int rateUsBonus = 500;
    public const int coinGift = 150;

    public int gameMode = 1;

    /// <summary>A shared board: never resumed, its statistics' counts are kept apart from the mode's own game.</summary>
    public bool statsShared;

    /// <summary>Under which name the game's statistics keep what they have counted of it (see <see cref="PrefsManager.RemoveStatsCounted"/>).</summary>
    public string statsGame => statsShared ? PrefsManager.StatsSharedGame : PrefsManager.StatsGameOfMode(gameMode);
    public DateTime gameStartTime, gameEndTime, sessionStartTime, lastLogTime;
    public float blocksOfTwoFreq = 0.5f;
    public int totalMergesInGame, totalTrashUsed, totalBombUsed, totalUndoUsed, totalHintUsed;

    public Row[] slots = CreateRows();
    public Button? undoButton;
    public SceneObject? tutorialPanel, tutorialPanel2, tutorialPanelF, skipTutorial, tutorialPanelGM1, tutorialPanelGM2;
    public SceneObject? comboAnimationText;
    public SceneObject? coinTextMainMenu, mainMenu;
    public Button[] powerupButton = Array.Empty<Button>();
    public Button? pauseButton;
    public Template? blastTemplate;
    public SceneObject? blockSpawnPos;

    public int minimumBlockNumber = 1;
    public int maximumBlockNumber = 1;
    public int merge7Count;
    public int prevMaximumBlockNumber;

    public Block[,] gameMatrix = BoardRules.NewGrid();
    public Block[,] prevMoveGameMatrix = BoardRules.NewGrid();

    public bool tutorialPlaying;
    public bool alternateModeBombUsed;
    public int tutorialPart;
    public int combo;

    // the hops of a merge: every block's, from slot to slot along its path (made with room for them)
    public List<Sequence> animSequences = new(4 * SlotBoard.SlotCount);
    public List<Sequence> animSequencesMoveTowards = new();

    static Row[] CreateRows()
    {
        var rows = new Row[BoardRules.Rows];
        for (int i = 0; i < rows.Length; i++) rows[i] = new Row();
        return rows;
    }

    // ---- queries (the rules themselves live in BoardRules) ----

    public List<Cell> GetNeighbors(int x, int y) => BoardRules.GetNeighbors(x, y);

    public bool IsGameOver()
    {
        bool over = BoardRules.IsGameOver(gameMatrix, maximumBlockNumber, out int min);
        minimumBlockNumber = min;
        return over;
    }

    public bool AreOneAdjacentBlocksEmpty() => BoardRules.AreOneAdjacentBlocksEmpty(gameMatrix);

    public bool AreTwoAdjacentBlocksEmpty() => BoardRules.AreTwoAdjacentBlocksEmpty(gameMatrix);

    public int GetMaximumBlockNumber() => maximumBlockNumber;
    public int GetMinimumBlockNumber() => minimumBlockNumber;
    public int GetMerge7Count() => merge7Count;
    public void resetMerge7Count() => merge7Count = 0;

    /// <summary>The slot object at a cell, or null.</summary>
    public SceneObject? SlotAt(int r, int c) =>
        r >= 0 && r < slots.Length && c >= 0 && c < BoardRules.Columns ? slots[r].rowdata[c] : null;

    BoardView? board;

    /// <summary>The one writer of the board's cells: number, block object and drop sensor together.</summary>
    public BoardView Board => board ??= new BoardView(this);

    public void TogglePowerupButtons(bool state)
    {
        foreach (var b in powerupButton)
            if (b != null) b.Interactable = state;
    }
}

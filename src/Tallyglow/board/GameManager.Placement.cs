using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// Placing a block and the merge chain.
public sealed partial class GameManager
{
    readonly List<Cell> mergeList = new(19);
    readonly List<Cell> emptied = new(19);

    /// <summary>Turns that have ended: a placement's whole chain, both halves of a double block (the built-in player and the tests wait on it).</summary>
    public int turnsEnded;

    /// <summary>A single block or the bomb was dropped on a slot (the drag code has already fixed it there).</summary>
    public void Move(string slotName, string blockNo)
    {
        SoundManager.instance?.PlaceBlock();
        TogglePowerupButtons(false);
        StorePreviousGameState();
        alternateModeBombUsed = false;
        if (!TrySplitSlotName(slotName, out int row, out int col)) return;
        if (blockNo == "Bomb")
        {
            BombEffect(row, col);
            return;
        }
        if (!int.TryParse(blockNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Log.Error($"dropped block '{blockNo}' is not a number");
            return;
        }
        gameMatrix[row, col] = new Block(value, false);
        combo = 0;
        StartSequence(FindSequences(row, col, true, false));
    }

    /// <summary>Both halves of a double block were dropped; the caller puts the smaller number first.</summary>
    public IEnumerator MoveMultipleBlocks(string[] slotName, string[] blockNo)
    {
        SoundManager.instance?.PlaceBlock();
        TogglePowerupButtons(false);
        StorePreviousGameState();
        int n = Math.Min(slotName.Length, blockNo.Length);
        var cells = new Cell[n];
        for (int i = 0; i < n; i++)
        {
            if (!TrySplitSlotName(slotName[i], out int r, out int c) ||
                !int.TryParse(blockNo[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                Log.Error($"double block half '{blockNo[i]}' on '{slotName[i]}' cannot be placed");
                yield break;
            }
            cells[i] = new Cell(r, c);
            gameMatrix[r, c] = new Block(v, false);
        }
        for (int i = 0; i < n; i++)
        {
            combo = 0;
            alternateModeBombUsed = false;
            var (r, c) = (cells[i].x, cells[i].y);
            bool last = i == n - 1;
            if (gameMatrix[r, c].value != 0)
            {
                // the chain runs on this controller, so it outlives the holder the drop left behind
                yield return StartSequence(FindSequences(r, c, true, !last));
            }
            else if (last)
            {
                // the first half's chain swallowed this cell: the turn ends here. It is saved as well, so
                // that closing the game right now loses nothing.
                BlockSpawner.instance?.SpawnBlock(maximumBlockNumber, minimumBlockNumber);
                if (!tutorialPlaying) PrefsManager.SaveGameState(gameMatrix, gameMode);
                TogglePowerupButtons(true);
                turnsEnded++;
            }
        }
    }

    /// <summary>The merge chain from a cell: merge a group of three or more, wait, and look again.</summary>
    public IEnumerator FindSequences(int row, int col, bool firstCall, bool multipleBlock)
    {
        combo++;
        mergeList.Clear();
        int groupSize = BoardRules.GroupSearch(gameMatrix, row, col, mergeList);
        int myCombo = combo;
        if (groupSize >= 3)
        {
            PlayComboAnimation(myCombo);
            var merging = mergeList.ToList(); // the next search reuses the list
            yield return StartSequence(MergeAnimation(new Cell(row, col), merging));
        }

        // clean-up: the merged cells empty and open; every mark goes
        BoardRules.ClearSearchMarks(gameMatrix, row, col, groupSize, emptied);
        foreach (var cell in emptied) SetSensor(cell.x, cell.y, true);

        if (groupSize >= 3)
        {
            totalMergesInGame++;
            Statistics.instance?.RecordMerge(myCombo);
            ScoreManager.instance?.UpdateScore(groupSize, gameMatrix[row, col].value, myCombo);
            CoinManager.instance?.AddCoins();
            yield return Wait.Seconds(0.7f);
            if (!alternateModeBombUsed) yield return StartSequence(FindSequences(row, col, false, false));
        }

        if (!firstCall) yield break;
        if (combo > 1) ScoreManager.instance?.SetScore();
        if (!multipleBlock)
        {
            if (IsGameOver()) GameOverManager.instance?.GameIsOver();
            else if (tutorialPlaying) SetupTutorial2();
            else
            {
                BlockSpawner.instance?.SpawnBlock(maximumBlockNumber, minimumBlockNumber);
                PrefsManager.SaveGameState(gameMatrix, gameMode);
            }
        }
        Invoke(nameof(DisableComboAnimation), 0.5f);
        // the power-ups wait for the whole turn: an undo or a bomb between a double block's two chains
        // would rebuild the board under the second chain
        if (!multipleBlock)
        {
            TogglePowerupButtons(true);
            turnsEnded++;
        }
    }

    /// <summary>The merged cell takes the next number, or, with the sevens rule, three sevens blast.</summary>
    public IEnumerator AnimateNIncreaseBlockNumberAndSpawnNew(int row, int col)
    {
        var cell = gameMatrix[row, col];
        if (mergeThreeSevens && cell.value == 7)
        {
            alternateModeBombUsed = true;
            merge7Count++;
            BombEffect(row, col);
            yield return null;
            yield break;
        }
        cell.value++;
        if (cell.value > maximumBlockNumber) maximumBlockNumber = cell.value;
        var slot = SlotAt(row, col);
        if (slot == null) yield break;
        if (slot.ChildCount > 0) Destroy(slot.GetChild(0));
        BlockSpawner.instance?.SpawnSpecificBlockAnimateText(cell.value, slot);
    }

    /// <summary>"Slot_2_4" gives row 2, column 4; anything else is refused with a log line.</summary>
    bool TrySplitSlotName(string slotName, out int row, out int col)
    {
        row = col = -1;
        var parts = slotName.Split('_');
        if (parts.Length >= 3 &&
            int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out row) &&
            int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out col) &&
            BoardRules.IsSlot(row, col))
            return true;
        Log.Error($"'{slotName}' is not a slot of the board");
        return false;
    }
}

using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// Placing a block and the merge chain.
public sealed partial class GameManager
{
    readonly List<Cell> mergeList = new(19);
    readonly List<Cell> emptied = new(19);
    // the group a merge animates: a copy, since the next search reuses the search's list; one merge
    // animates at a time (a chain's next merge starts after this one's animation has ended)
    readonly List<Cell> merging = new(19);
    PairPlacement pairPlacement = new();

    /// <summary>Turns that have ended: a placement's whole chain, both halves of a double block, a bomb's blast (the built-in player and the tests wait on it).</summary>
    public int turnsEnded;

    /// <summary>What ended a turn: a placement's merge chain (single or double block), or a bomb's blast.</summary>
    public enum TurnEnd { Chain, Blast }

    /// <summary>
    /// Every turn ends here. After a chain: the game is over, or the tutorial moves on, or the next block
    /// is offered and the board saved; the power-ups come back unless the game is over. After a bomb's
    /// blast: the next block is offered and the board saved; the power-ups stay off until the next
    /// block's chain has ended.
    /// </summary>
    void EndTurn(TurnEnd how)
    {
        // the board as the turn left it, before the save takes the moves along
        RecordTurnEnd();
        bool over = false;
        if (how == TurnEnd.Blast)
        {
            OfferNextAndSave();
        }
        else
        {
            over = IsGameOver();
            if (over) GameOverManager.instance?.GameIsOver();
            else if (tutorialPlaying) SetupTutorial2();
            else OfferNextAndSave();
            // once the board is full they stay off: the second chance's bomb comes without them
            if (!over) TogglePowerupButtons(true);
        }
        turnsEnded++;
        // nothing of this turn holds the blocks its merges took off the board any more
        BlockSpawner.instance?.Pool.TurnEnded();
        Narrator.instance?.TurnEnded(over);
    }

    void OfferNextAndSave()
    {
        BlockSpawner.instance?.SpawnBlock(maximumBlockNumber, minimumBlockNumber);
        if (tutorialPlaying || !record.Saves) return;
        // the record first: the board's save flushes the store, and both must land together
        PrefsManager.SaveGameRecord(gameMode, record);
        PrefsManager.SaveGameState(gameMatrix, gameMode, ScoreManager.instance?.GetScoreGameState() ?? 0, PlayedStart);
    }

    /// <summary>
    /// The start a saved game keeps: as long before its last save as it has been played, so a game
    /// resumed a day later counts its minutes of play, not the days between its sessions.
    /// </summary>
    public DateTime PlayedStart => sessionStartTime - (lastLogTime - gameStartTime);

    /// <summary>
    /// A drop the board cannot read (a name that is no slot or no number). The drag code has already
    /// fixed the block into a slot; it goes again, the slot opens, and the turn ends as if nothing had
    /// merged, so the game goes on with the next block and the power-ups on.
    /// </summary>
    void RefuseDrop(string why)
    {
        Log.Error($"a drop the board cannot take: {why}; the turn ends without it");
        Board.Resync();
        Board.EndBombOffer();
        EndTurn(TurnEnd.Chain);
    }

    /// <summary>A single block or the bomb was dropped on a slot (the drag code has already fixed it there).</summary>
    public void Move(string slotName, string blockNo)
    {
        SoundManager.instance?.PlaceBlock();
        TogglePowerupButtons(false);
        StorePreviousGameState();
        alternateModeBombUsed = false;
        if (!BoardRules.TryParseSlotName(slotName, out int row, out int col))
        {
            RefuseDrop($"'{slotName}' is not a slot of the board");
            return;
        }
        if (blockNo == "Bomb")
        {
            RecordDrop(row, col);
            BombEffect(row, col);
            return;
        }
        if (!TryBlockNumber(blockNo, out int value))
        {
            RefuseDrop($"dropped block '{blockNo}' is not a number");
            return;
        }
        RecordDrop(row, col);
        Board.Dropped(row, col, value);
        combo = 0;
        Run(FindSequences(row, col, true, false));
    }

    /// <summary>Both halves of a double block were dropped; the caller puts the smaller number first.</summary>
    /// <remarks>The names are copied: the caller may fill its arrays again at once.</remarks>
    public IEnumerator MoveMultipleBlocks(string[] slotName, string[] blockNo, int turns = 0)
    {
        // one placement runs at a time; one left unfinished (its sequence stopped) is not used again
        if (!pairPlacement.Idle) pairPlacement = new PairPlacement();
        pairPlacement.Begin(this, slotName, blockNo, turns);
        return pairPlacement;
    }

    /// <summary>
    /// The first step of a double block's placement: every half is read before any is recorded (a pair
    /// lands whole or not at all), then both are placed. False when the board refused the drop.
    /// </summary>
    bool PlacePair(string[] slotName, string[] blockNo, Cell[] cells, int[] values, int n, int turns)
    {
        SoundManager.instance?.PlaceBlock();
        TogglePowerupButtons(false);
        StorePreviousGameState();
        for (int i = 0; i < n; i++)
        {
            if (!BoardRules.TryParseSlotName(slotName[i], out int r, out int c) || !TryBlockNumber(blockNo[i], out values[i]))
            {
                RefuseDrop($"double block half '{blockNo[i]}' on '{slotName[i]}'");
                return false;
            }
            cells[i] = new Cell(r, c);
            if (Array.IndexOf(cells, cells[i], 0, i) >= 0)
            {
                RefuseDrop($"both halves on '{slotName[i]}'");
                return false;
            }
        }
        if (n == 0)
        {
            RefuseDrop("a double block without halves");
            return false;
        }
        if (n == 2) RecordPair(cells[0], cells[1], turns);
        for (int i = 0; i < n; i++) Board.Dropped(cells[i].x, cells[i].y, values[i]);
        return true;
    }

    /// <summary>A placed half's merge chain, or null when it has none (the turn ends here after the last half).</summary>
    IEnumerator? ChainOfHalf(Cell cell, bool last)
    {
        combo = 0;
        alternateModeBombUsed = false;
        // the chain runs on this controller, so it outlives the holder the drop left behind
        if (gameMatrix[cell.x, cell.y].value != 0) return FindSequences(cell.x, cell.y, true, !last);
        // the first half's chain swallowed this cell: the turn ends here
        if (last) EndTurn(TurnEnd.Chain);
        return null;
    }

    // each step of a chain, and the raise after each merge, runs as a routine used again (see RoutinePool)
    RoutinePool<(int row, int col, bool firstCall, bool multipleBlock)>? chainSteps;
    RoutinePool<(int row, int col)>? raises;
    RoutinePool<(int row, int col, bool firstCall, bool multipleBlock)> ChainSteps => chainSteps ??= new(ChainStepLaps);
    RoutinePool<(int row, int col)> Raises => raises ??= new(RaiseLaps);

    /// <summary>The merge chain from a cell: merge a group of three or more, wait, and look again.</summary>
    public IEnumerator FindSequences(int row, int col, bool firstCall, bool multipleBlock) =>
        ChainSteps.Take((row, col, firstCall, multipleBlock));

    IEnumerator ChainStepLaps(PooledRoutine<(int row, int col, bool firstCall, bool multipleBlock)> run)
    {
        while (true)
        {
            yield return Lap.Next;
            var (row, col, firstCall, multipleBlock) = run.Args;
            combo++;
            mergeList.Clear();
            int groupSize = BoardRules.GroupSearch(gameMatrix, row, col, mergeList);
            int myCombo = combo;
            if (groupSize >= 3)
            {
                ComboAt(row, col);
                PlayComboAnimation(myCombo);
                merging.Clear();
                merging.AddRange(mergeList);
                yield return MergeAnimation(new Cell(row, col), merging);
            }

            // clean-up: the merged cells empty and open; every mark goes
            BoardRules.ClearSearchMarks(gameMatrix, row, col, groupSize, emptied);
            Board.Merged(emptied);

            if (groupSize >= 3)
            {
                totalMergesInGame++;
                Statistics.instance?.RecordMerge(myCombo);
                ScoreManager.instance?.UpdateScore(groupSize, gameMatrix[row, col].value, myCombo);
                CoinManager.instance?.AddCoins();
                Narrator.instance?.Merged(gameMatrix[row, col].value, myCombo);
                yield return Wait.Seconds(0.7f);
                // the next step is a sequence of its own, not a turn of this loop: its wait keeps its
                // place among the frame's sequences
                if (!alternateModeBombUsed) yield return FindSequences(row, col, false, false);
            }

            if (!firstCall) continue;
            Statistics.instance?.SaveChain();
            // every chain that merged merged here first, three sevens that blast and stop the chain too
            if (groupSize >= 3) ScoreManager.instance?.SetScore();
            Invoke(nameof(DisableComboAnimation), 0.5f);
            // the power-ups wait for the whole turn: an undo or a bomb between a double block's two chains
            // would rebuild the board under the second chain
            if (!multipleBlock) EndTurn(TurnEnd.Chain);
        }
    }

    /// <summary>The merged cell takes the next number, or, with the sevens rule, three sevens blast.</summary>
    public IEnumerator AnimateNIncreaseBlockNumberAndSpawnNew(int row, int col) => Raises.Take((row, col));

    IEnumerator RaiseLaps(PooledRoutine<(int row, int col)> run)
    {
        while (true)
        {
            yield return Lap.Next;
            var (row, col) = run.Args;
            if (mergeThreeSevens && gameMatrix[row, col].value == 7)
            {
                alternateModeBombUsed = true;
                merge7Count++;
                BombEffect(row, col);
                yield return null;
                continue;
            }
            int value = Board.Raise(row, col);
            if (value > maximumBlockNumber) maximumBlockNumber = value;
        }
    }

    static bool TryBlockNumber(string blockNo, out int value) =>
        int.TryParse(blockNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value > 0;
}

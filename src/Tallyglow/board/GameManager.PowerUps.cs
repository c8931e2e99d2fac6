using Tallyglow.Platform;

namespace Tallyglow;

// Power-ups and undo.
public sealed partial class GameManager
{
    /// <summary>
    /// Keeps the board's values and the score for undo, before a placement changes them: undo goes back
    /// to exactly what was shown before the undone placement, whatever that placement scored.
    /// </summary>
    public void StorePreviousGameState()
    {
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                prevMoveGameMatrix[r, c].value = gameMatrix[r, c].value;
        prevMaximumBlockNumber = maximumBlockNumber;
        ScoreManager.instance?.KeepScoreForUndo();
    }

    /// <summary>
    /// The price test of every power-up, in its order: the stored balance is read (and shown), the
    /// attempt is counted whether or not it is paid for, then the price is paid, or the coin panel
    /// opens when the balance is short. A press that would buy nothing (a second bomb over the one on
    /// offer) is counted too, but refused with the alert and takes no coins.
    /// </summary>
    bool Pay(int cost, ref int uses, bool nothingToBuy = false)
    {
        var coins = CoinManager.instance;
        int saved = coins?.GetSavedCoins() ?? 0;
        uses++;
        if (coins == null) return false;
        if (nothingToBuy)
        {
            SoundManager.instance?.Alert();
            return false;
        }
        if (saved < cost)
        {
            MenuManager.instance?.ShowInsufficientCoinsPanel();
            return false;
        }
        coins.DeductCoins(cost);
        return true;
    }

    public void B_UndoMove()
    {
        if (!Pay(undoCost, ref totalUndoUsed)) return;
        if (Recording) record.Moves.Undo(OfferUnsettled());
        SoundManager.instance?.UndoPowerUp();
        // the rebuild ends a bomb's offer: the block offered before the undone placement comes back
        Board.EndBombOffer();
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                Board.Put(r, c, prevMoveGameMatrix[r, c].value);
        BlockSpawner.instance?.DestroyCurrSpawnPrevBlock();
        ScoreManager.instance?.RestorePreviousScore();
        maximumBlockNumber = prevMaximumBlockNumber;
        if (undoButton != null) undoButton.Interactable = false;
        // the board the coins bought back is saved as a turn's end saves one, in the coins' commit
        if (!tutorialPlaying && record.Saves)
        {
            PrefsManager.SaveGameRecord(gameMode, record);
            PrefsManager.SaveGameState(gameMatrix, gameMode);
        }
    }

    public void B_NewBlock()
    {
        // with nothing on offer there is nothing to swap: no coins are taken for it
        if (!Pay(newBlockCost, ref totalTrashUsed, nothingToBuy: OfferOnScreen() == null)) return;
        if (Recording) record.Moves.NewBlock(OfferUnsettled());
        SoundManager.instance?.TrashPowerUp();
        BlockSpawner.instance?.DestroyCurrSpawnNewBlock(maximumBlockNumber, minimumBlockNumber);
        // a bomb swapped away takes its anywhere-drop with it
        Board.EndBombOffer();
        SaveBoughtOffer();
    }

    public void B_Bomb()
    {
        // a bomb already on offer stays the one bomb: a second press takes no coins for nothing
        if (!Pay(bombCost, ref totalBombUsed, nothingToBuy: OfferOnScreen()?.Name == BombName)) return;
        if (Recording) record.Moves.Bomb(OfferUnsettled());
        OfferBomb();
        SaveBoughtOffer();
    }

    /// <summary>
    /// A bought (or given) offer is saved with the board, in the same commit as the coins that paid for it: a
    /// close before the next turn's end brings back what was bought, never the coins alone.
    /// </summary>
    void SaveBoughtOffer()
    {
        if (tutorialPlaying || !record.Saves) return;
        // the moves and the supply stream as the purchase left them, in the same commit
        PrefsManager.SaveGameRecord(gameMode, record);
        if (BlockSpawner.instance?.CurrentOffer() is SavedOffer offer) PrefsManager.SaveGameState(gameMatrix, gameMode, offer);
        else PrefsManager.SaveGameState(gameMatrix, gameMode);
    }

    const string BombName = "Bomb";

    /// <summary>The offer has not stood its first half second: a replay must buy before its free swap too.</summary>
    static bool OfferUnsettled() => BlockSpawner.instance is { } s && s.Object.ChildCount > 0 && !s.OfferSettled;

    /// <summary>The block, pair or bomb on offer, or null (during a turn).</summary>
    static SceneObject? OfferOnScreen()
    {
        var spawner = BlockSpawner.instance;
        if (spawner == null || spawner.Object.ChildCount == 0) return null;
        return spawner.Object.GetChild(spawner.Object.ChildCount - 1);
    }

    /// <summary>
    /// The hint: the planner's drop for the offered block lights up until the block leaves the offer.
    /// Asked again for the same block it stays lit and costs nothing more.
    /// </summary>
    public void B_Hint()
    {
        var light = HintLight.instance;
        var spawner = BlockSpawner.instance;
        var offered = OfferOnScreen();
        if (light == null || spawner == null || light.IsLitFor(offered)) return;
        // with nothing on offer there is nothing to hint at: no coins are taken for it
        if (!Pay(hintCost, ref totalHintUsed, nothingToBuy: offered == null) || offered == null) return;
        if (Recording) record.Moves.Hint();
        SoundManager.instance?.ButtonTap();
        if (light.Show(this, spawner, offered)) Statistics.instance?.RecordHint();
    }

    /// <summary>The free bomb of the second chance.</summary>
    /// <summary>
    /// The second chance taken: its free bomb goes on offer, and the game, whose save went at its game
    /// over, is saved again with the bomb, so a close before the bomb is dropped brings both back.
    /// </summary>
    public void ContinueBomb()
    {
        RecordSecondChance(true);
        OfferBomb();
        SaveBoughtOffer();
    }

    void OfferBomb()
    {
        SoundManager.instance?.BombPowerUp();
        BlockSpawner.instance?.SpawnBomb();
        Board.OpenAllForBomb();
    }
}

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

    /// <summary>The price test of every power-up: false (and the coin panel) when the stored balance is short.</summary>
    bool Pay(int cost)
    {
        var coins = CoinManager.instance;
        if (coins == null) return false;
        if (coins.GetSavedCoins() < cost)
        {
            MenuManager.instance?.ShowInsufficientCoinsPanel();
            return false;
        }
        coins.DeductCoins(cost);
        return true;
    }

    public void B_UndoMove()
    {
        totalUndoUsed++;
        if (!Pay(undoCost)) return;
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
    }

    public void B_NewBlock()
    {
        totalTrashUsed++;
        if (!Pay(newBlockCost)) return;
        SoundManager.instance?.TrashPowerUp();
        BlockSpawner.instance?.DestroyCurrSpawnNewBlock(maximumBlockNumber, minimumBlockNumber);
        // a bomb swapped away takes its anywhere-drop with it
        Board.EndBombOffer();
    }

    public void B_Bomb()
    {
        var coins = CoinManager.instance;
        coins?.GetSavedCoins();
        totalBombUsed++;
        if (coins == null) return;
        if (coins.savedCoins < bombCost)
        {
            MenuManager.instance?.ShowInsufficientCoinsPanel();
            return;
        }
        coins.DeductCoins(bombCost);
        OfferBomb();
    }

    /// <summary>
    /// The hint: the planner's drop for the offered block lights up until the block leaves the offer.
    /// Asked again for the same block it stays lit and costs nothing more.
    /// </summary>
    public void B_Hint()
    {
        var light = HintLight.instance;
        var spawner = BlockSpawner.instance;
        var offered = spawner != null && spawner.Object.ChildCount > 0 ? spawner.Object.GetChild(spawner.Object.ChildCount - 1) : null;
        if (light == null || spawner == null || offered == null || light.IsLitFor(offered)) return;
        totalHintUsed++;
        if (!Pay(hintCost)) return;
        SoundManager.instance?.ButtonTap();
        if (light.Show(this, spawner, offered)) Statistics.instance?.RecordHint();
    }

    /// <summary>The free bomb of the second chance.</summary>
    public void ContinueBomb() => OfferBomb();

    void OfferBomb()
    {
        SoundManager.instance?.BombPowerUp();
        BlockSpawner.instance?.SpawnBomb();
        Board.OpenAllForBomb();
    }
}

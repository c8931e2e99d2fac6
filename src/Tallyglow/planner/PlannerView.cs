using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>The running game as the planner sees it: the board's numbers, what is on offer, what the preview shows.</summary>
public static class PlannerView
{
    /// <summary>A number no drop merges with: an empty slot that takes no drop (the tutorial closes slots) counts as filled.</summary>
    public const int Closed = 255;

    public static SlotBoard Board(GameManager gm, bool closedAsFilled = false)
    {
        var board = SlotBoard.From(gm.gameMatrix, gm.maximumBlockNumber, gm.merge7Count);
        if (!closedAsFilled) return board;
        for (int s = 0; s < SlotBoard.SlotCount; s++)
        {
            if (board[s] != 0) continue;
            var cell = SlotBoard.CellOf(s);
            if (gm.SlotAt(cell.x, cell.y)?.GetComponent<CircleCollider2D>() is { Enabled: false }) board.values[s] = Closed;
        }
        return board;
    }

    /// <summary>The offer an offered object stands for: a bomb, a double block (its halves in order) or a single block.</summary>
    public static Offer Offered(SceneObject offered)
    {
        if (BlockNumber.IsBomb(offered)) return Offer.Bomb;
        if (offered.GetComponent<TouchDragMultipleBlock>() is { blockchildren.Length: >= 2 } pair)
            return Offer.Pair(Number(pair.blockchildren[0].Object), Number(pair.blockchildren[1].Object));
        return Offer.Single(Number(offered));
    }

    /// <summary>What the preview shows.</summary>
    public static Offer Preview(BlockSpawner spawner) =>
        spawner.isNextBlockOfTwo && spawner.currentBlocks is { Length: >= 2 } pair
            ? Offer.Pair(pair[0], pair[1])
            : Offer.Single(Math.Max(1, spawner.nextBlockNo));

    static int Number(SceneObject block) => Math.Max(1, BlockNumber.Of(block));
}

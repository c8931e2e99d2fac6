using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The built-in player's choice: try every drop on a copy of the board's numbers, run the merge chain
/// on it, and take the drop that merges most (then the one that leaves most equal neighbours).
/// </summary>
public static class MovePlanner
{
    public static Cell? BestSingle(GameManager gm, int value, bool bomb, GameRandom random)
    {
        Cell? best = null;
        float bestScore = float.MinValue;
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c)) continue;
                bool empty = gm.gameMatrix[r, c].value == 0;
                if (!bomb && !empty) continue;
                if (!Accepts(gm, r, c)) continue;
                float score = bomb ? BombScore(gm, r, c) : Evaluate(gm, new[] { (r, c, value) });
                score += random.Value() * 0.01f;
                if (score > bestScore)
                {
                    bestScore = score;
                    best = new Cell(r, c);
                }
            }
        }
        return best;
    }

    public static (Cell first, Cell second)? BestDouble(GameManager gm, int a, int b, GameRandom random)
    {
        (Cell, Cell)? best = null;
        float bestScore = float.MinValue;
        Span<Cell> around = stackalloc Cell[BoardRules.MaxNeighbors];
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                if (!BoardRules.IsSlot(r, c) || gm.gameMatrix[r, c].value != 0 || !Accepts(gm, r, c)) continue;
                int n = BoardRules.GetNeighbors(r, c, around);
                for (int i = 0; i < n; i++)
                {
                    var q = around[i];
                    if (!BoardRules.IsSlot(q.x, q.y) || gm.gameMatrix[q.x, q.y].value != 0 || !Accepts(gm, q.x, q.y)) continue;
                    // the board resolves the smaller number first
                    var cells = a <= b
                        ? new[] { (r, c, a), (q.x, q.y, b) }
                        : new[] { (q.x, q.y, b), (r, c, a) };
                    float score = Evaluate(gm, cells) + random.Value() * 0.01f;
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = (new Cell(r, c), q);
                    }
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Whether a drop there would be taken: an empty cell can still be closed (the tutorial closes all
    /// but the slots it wants played), and a closed slot sends the block back.
    /// </summary>
    static bool Accepts(GameManager gm, int r, int c) =>
        gm.SlotAt(r, c)?.GetComponent<CircleCollider2D>() is not { Enabled: false };

    /// <summary>Merges the drop sets off (weighted by the numbers made), plus a little for equal neighbours left.</summary>
    static float Evaluate(GameManager gm, (int r, int c, int v)[] drops)
    {
        var grid = Copy(gm.gameMatrix);
        foreach (var (r, c, v) in drops) grid[r, c].value = v;
        float score = 0;
        var list = new List<Cell>(19);
        foreach (var (r, c, _) in drops)
        {
            if (grid[r, c].value == 0) continue;
            for (int guard = 0; guard < 20; guard++)
            {
                int v = grid[r, c].value;
                int size = BoardRules.GroupSearch(grid, r, c, list);
                BoardRules.ClearSearchMarks(grid, r, c, size, null);
                if (size < 3) break;
                score += 10 + v;
                if (gm.mergeThreeSevens && v == 7)
                {
                    grid[r, c].value = 0;
                    break;
                }
                grid[r, c].value = v + 1;
            }
        }
        // keep room: empty cells count, and a lone number next to its equal is a merge to come
        Span<Cell> around = stackalloc Cell[BoardRules.MaxNeighbors];
        foreach (var (r, c, _) in drops)
        {
            int v = grid[r, c].value;
            if (v == 0) continue;
            int n = BoardRules.GetNeighbors(r, c, around);
            for (int i = 0; i < n; i++)
                if (grid[around[i].x, around[i].y].value == v) score += 1;
        }
        return score;
    }

    static float BombScore(GameManager gm, int r, int c)
    {
        float score = gm.gameMatrix[r, c].value;
        foreach (var q in BoardRules.GetNeighbors(r, c))
            if (BoardRules.IsSlot(q.x, q.y)) score += gm.gameMatrix[q.x, q.y].value > 0 ? 1 : 0;
        return score;
    }

    static Block[,] Copy(Block[,] grid)
    {
        var copy = BoardRules.NewGrid();
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                copy[r, c].value = grid[r, c].value;
        return copy;
    }
}

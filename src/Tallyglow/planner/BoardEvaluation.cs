namespace Tallyglow;

/// <summary>
/// How good a board is to play on, in points: room, merges within reach, few different numbers, and in
/// the sevens mode sevens gathering for a blast. The weights were tuned by playing whole games on the
/// bench (see bench/README.md); a term's worth grows with the highest number made, as merges do.
/// </summary>
public readonly record struct BoardEvaluation(
    float empty, float readySpot, float equalNeighbors, float deadCell, float distinct, float spread, float seven)
{
    public static BoardEvaluation Tuned => new(empty: 3f, readySpot: 2f, equalNeighbors: 1f, deadCell: 1.5f, distinct: 1f, spread: 1f, seven: 2f);

    /// <summary>What losing is worth: far below any board, so a search that sees the end avoids it.</summary>
    public const float Lost = -1_000_000f;

    public float Of(in SlotBoard board, bool sevensRule)
    {
        int empties = 0, ready = 0, equal = 0, dead = 0, sevens = 0;
        int seen = 0; // numbers on the board, as bits (those above 31 share the top bit)
        for (int s = 0; s < SlotBoard.SlotCount; s++)
        {
            int v = board[s];
            var around = SlotBoard.Neighbors(s);
            if (v == 0)
            {
                empties++;
                ready += ReadyNumbers(board, s, around);
                continue;
            }
            seen |= 1 << Math.Min(v, 31);
            bool room = false, twin = false;
            foreach (var q in around)
            {
                int w = board[q];
                if (w == 0) room = true;
                else if (w == v)
                {
                    twin = true;
                    if (q > s) equal++;
                }
            }
            if (!room && !twin) dead++;
            if (sevensRule && v == 7 && (room || twin)) sevens++;
        }
        int spread = Math.Max(0, board.maximum - board.Minimum() - 6);
        float scale = 1f + 0.5f * board.maximum;
        return scale * (empty * empties + readySpot * ready + equalNeighbors * equal - deadCell * dead
            - distinct * System.Numerics.BitOperations.PopCount((uint)seen) - spread * this.spread + seven * sevens);
    }

    /// <summary>How many numbers would merge if dropped on the empty slot: neighbouring groups of one number adding up to two or more.</summary>
    static int ReadyNumbers(in SlotBoard board, int slot, ReadOnlySpan<byte> around)
    {
        int ready = 0, counted = 0;
        foreach (var q in around)
        {
            int v = board[q];
            if (v == 0 || (counted & (1 << q)) != 0) continue;
            // the groups of v around the slot, each counted once
            int size = 0;
            foreach (var r in around)
            {
                if (board[r] != v || (counted & (1 << r)) != 0) continue;
                size += board.Group(r, out int members);
                counted |= members;
            }
            if (size >= 2) ready++;
        }
        return ready;
    }
}

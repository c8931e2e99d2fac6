namespace Tallyglow;

/// <summary>
/// How good a board is to play on, in points: room, merges within reach, few different numbers, and in
/// the sevens mode sevens gathering for a blast. The weights were tuned by playing whole games on the
/// bench (see bench/README.md); a term's worth grows with the highest number made, as merges do.
/// </summary>
public readonly record struct BoardEvaluation(
    float empty, float readySpot, float equalNeighbors, float deadCell, float distinct, float spread, float seven)
{
    public static BoardEvaluation Tuned => new(empty: 5f, readySpot: 2f, equalNeighbors: 1f, deadCell: 1.5f, distinct: 1f, spread: 1f, seven: 1f);

    /// <summary>What losing is worth: far below any board, so a search that sees the end avoids it.</summary>
    public const float Lost = -1_000_000f;

    public float Of(in SlotBoard board, bool sevensRule)
    {
        // the groups of equal numbers, found once: a group's id and size by slot
        Span<byte> group = stackalloc byte[SlotBoard.SlotCount];
        Span<byte> size = stackalloc byte[SlotBoard.SlotCount];
        Groups(board, group, size);

        int empties = 0, ready = 0, equal = 0, dead = 0, sevens = 0;
        int seen = 0; // numbers on the board, as bits (those above 31 share the top bit)
        for (int s = 0; s < SlotBoard.SlotCount; s++)
        {
            int v = board[s];
            var around = SlotBoard.Neighbors(s);
            if (v == 0)
            {
                empties++;
                ready += ReadyNumbers(board, around, group, size);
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
        return Scale(board.maximum) * (empty * empties + readySpot * ready + equalNeighbors * equal - deadCell * dead
            - distinct * System.Numerics.BitOperations.PopCount((uint)seen) - spread * this.spread + seven * sevens);
    }

    /// <summary>Numbers each filled slot's group by id (empty slots get none) and counts each group.</summary>
    static void Groups(in SlotBoard board, Span<byte> group, Span<byte> size)
    {
        const byte none = byte.MaxValue;
        group.Fill(none);
        Span<byte> queue = stackalloc byte[SlotBoard.SlotCount];
        byte id = 0;
        for (int s = 0; s < SlotBoard.SlotCount; s++)
        {
            int v = board[s];
            if (v == 0 || group[s] != none) continue;
            group[s] = id;
            queue[0] = (byte)s;
            int tail = 1;
            for (int head = 0; head < tail; head++)
                foreach (var q in SlotBoard.Neighbors(queue[head]))
                    if (group[q] == none && board[q] == v)
                    {
                        group[q] = id;
                        queue[tail++] = q;
                    }
            size[id++] = (byte)tail;
        }
    }

    /// <summary>How many numbers would merge if dropped on the empty slot: neighbouring groups of one number adding up to two or more.</summary>
    static int ReadyNumbers(in SlotBoard board, ReadOnlySpan<byte> around, ReadOnlySpan<byte> group, ReadOnlySpan<byte> size)
    {
        int ready = 0;
        for (int i = 0; i < around.Length; i++)
        {
            int v = board[around[i]];
            if (v == 0 || SeenBefore(board, around, i, v)) continue;
            // the groups of v around the slot, each counted once
            int cells = 0;
            for (int j = i; j < around.Length; j++)
            {
                if (board[around[j]] != v) continue;
                int g = group[around[j]];
                bool counted = false;
                for (int k = i; k < j; k++)
                    if (board[around[k]] == v && group[around[k]] == g) { counted = true; break; }
                if (!counted) cells += size[g];
            }
            if (cells >= 2) ready++;
        }
        return ready;
    }

    static bool SeenBefore(in SlotBoard board, ReadOnlySpan<byte> around, int i, int v)
    {
        for (int k = 0; k < i; k++)
            if (board[around[k]] == v) return true;
        return false;
    }

    /// <summary>What the terms are multiplied by: merges of higher numbers score more, so room is worth more too.</summary>
    public static float Scale(int maximum) => 1f + 0.5f * maximum;
}

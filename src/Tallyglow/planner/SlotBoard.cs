using System.Runtime.CompilerServices;

namespace Tallyglow;

/// <summary>The 19 slots' numbers, inline: a board the planner copies by value, never on the heap.</summary>
[InlineArray(SlotBoard.SlotCount)]
public struct SlotValues
{
    byte first;
}

/// <summary>
/// The board's rules on the 19 slots alone, small enough to copy at every node of a search: a drop and
/// its merge chain (with the sevens rule), a pair's two chains, a bomb's blast, the pair scan of the
/// supply and the end-of-turn smallest number. Slots are numbered 0 to 18 in the grid's row-by-row
/// order, so every scan here meets them in the order the game's own scans do.
/// </summary>
/// <remarks>
/// Numbers are held as bytes (up to 255, far beyond any game); the grid's own code stays the rule the
/// game plays by, and the tests hold the two together.
/// </remarks>
public struct SlotBoard
{
    public const int SlotCount = 19;

    /// <summary>Neighbouring slots of each slot, in the board's neighbour order, non-slots left out.</summary>
    static readonly byte[] neighbors = new byte[SlotCount * BoardRules.MaxNeighbors];
    static readonly byte[] neighborCount = new byte[SlotCount];
    static readonly Cell[] cells = new Cell[SlotCount];
    static readonly sbyte[] indexOf = new sbyte[BoardRules.Rows * BoardRules.Columns];

    static SlotBoard()
    {
        int n = 0;
        Array.Fill(indexOf, (sbyte)-1);
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c))
                {
                    indexOf[r * BoardRules.Columns + c] = (sbyte)n;
                    cells[n++] = new Cell(r, c);
                }
        Span<Cell> around = stackalloc Cell[BoardRules.MaxNeighbors];
        for (int s = 0; s < SlotCount; s++)
        {
            int k = BoardRules.GetNeighbors(cells[s].x, cells[s].y, around);
            for (int i = 0; i < k; i++)
                if (BoardRules.IsSlot(around[i].x, around[i].y))
                    neighbors[s * BoardRules.MaxNeighbors + neighborCount[s]++] = (byte)IndexOf(around[i]);
        }
    }

    public SlotValues values;

    /// <summary>The game's highest number made so far (the supply's M); merges raise it.</summary>
    public int maximum;

    /// <summary>Sevens merges so far (the supply thins sevens by it); the sevens rule raises it.</summary>
    public int merge7Count;

    /// <summary>The slot's cell on the grid.</summary>
    public static Cell CellOf(int slot) => cells[slot];

    /// <summary>The slot at a cell, or -1 where the grid has none.</summary>
    public static int IndexOf(Cell cell) => IndexOf(cell.x, cell.y);

    public static int IndexOf(int row, int col) =>
        row >= 0 && row < BoardRules.Rows && col >= 0 && col < BoardRules.Columns ? indexOf[row * BoardRules.Columns + col] : -1;

    /// <summary>The neighbouring slots of a slot.</summary>
    public static ReadOnlySpan<byte> Neighbors(int slot) =>
        new(neighbors, slot * BoardRules.MaxNeighbors, neighborCount[slot]);

    public static bool AreNeighbors(int a, int b) => Neighbors(a).Contains((byte)b);

    /// <summary>The board's numbers read from the game's grid (numbers past 255 held at 255).</summary>
    public static SlotBoard From(Block[,] grid, int maximum, int merge7Count)
    {
        var board = new SlotBoard { maximum = maximum, merge7Count = merge7Count };
        for (int s = 0; s < SlotCount; s++)
            board.values[s] = (byte)Math.Clamp(grid[cells[s].x, cells[s].y].value, 0, 255);
        return board;
    }

    public readonly int this[int slot] => values[slot];

    public readonly int EmptyCount
    {
        get
        {
            int n = 0;
            for (int s = 0; s < SlotCount; s++)
                if (values[s] == 0) n++;
            return n;
        }
    }

    public readonly bool IsFull => EmptyCount == 0;

    /// <summary>The end-of-turn smallest number: the least on the board, never above the maximum.</summary>
    public readonly int Minimum()
    {
        int min = maximum;
        for (int s = 0; s < SlotCount; s++)
            if (values[s] != 0 && values[s] < min) min = values[s];
        return min;
    }

    /// <summary>
    /// Drops a block showing <paramref name="number"/> on an empty slot and runs its merge chain to the
    /// end; returns the chain's points with its multiplier (0 when nothing merged).
    /// </summary>
    public int Drop(int slot, int number, bool sevensRule)
    {
        values[slot] = (byte)Math.Min(number, 255);
        return Chain(slot, sevensRule);
    }

    /// <summary>
    /// Drops a double block, <paramref name="a"/> on one slot and <paramref name="b"/> on its neighbour:
    /// both land, then the smaller number's chain runs, then the other's unless the first one's chain
    /// took its cell. Returns both chains' points.
    /// </summary>
    public int DropPair(int slotA, int a, int slotB, int b, bool sevensRule)
    {
        values[slotA] = (byte)Math.Min(a, 255);
        values[slotB] = (byte)Math.Min(b, 255);
        if (b < a) (slotA, slotB) = (slotB, slotA);
        int points = Chain(slotA, sevensRule);
        if (values[slotB] != 0) points += Chain(slotB, sevensRule);
        return points;
    }

    /// <summary>A bomb on any slot: that slot and its neighbours are emptied. No points.</summary>
    public void Blast(int slot)
    {
        values[slot] = 0;
        foreach (var q in Neighbors(slot)) values[q] = 0;
    }

    /// <summary>The merge chain from a slot just filled: group, merge into it, look again.</summary>
    int Chain(int slot, bool sevensRule)
    {
        int points = 0, merges = 0;
        while (true)
        {
            int v = values[slot];
            int size = Group(slot, out int members);
            if (size < 3) break;
            merges++;
            // the group's other cells empty; the played cell takes the next number, or three sevens blast
            for (int s = 0; s < SlotCount; s++)
                if ((members & (1 << s)) != 0 && s != slot) values[s] = 0;
            if (sevensRule && v == 7)
            {
                points += size * 7;
                merge7Count++;
                Blast(slot);
                break;
            }
            int raised = Math.Min(v + 1, 255);
            values[slot] = (byte)raised;
            if (raised > maximum) maximum = raised;
            points += size * raised;
        }
        return merges == 0 ? 0 : points * (1 << Math.Min(merges - 1, 30));
    }

    /// <summary>The connected slots holding the start slot's number: how many, and which (as bits).</summary>
    public readonly int Group(int slot, out int members)
    {
        int v = values[slot];
        members = 0;
        if (v == 0) return 0;
        Span<byte> queue = stackalloc byte[SlotCount];
        queue[0] = (byte)slot;
        members = 1 << slot;
        int tail = 1;
        for (int head = 0; head < tail; head++)
        {
            int p = queue[head];
            int start = p * BoardRules.MaxNeighbors, end = start + neighborCount[p];
            for (int i = start; i < end; i++)
            {
                int q = neighbors[i];
                if ((members & (1 << q)) != 0 || values[q] != v) continue;
                members |= 1 << q;
                queue[tail++] = (byte)q;
            }
        }
        return tail;
    }

    /// <summary>Some empty slot has an empty neighbour: a double block has room.</summary>
    public readonly bool HasRoomForPair
    {
        get
        {
            for (int s = 0; s < SlotCount; s++)
            {
                if (values[s] != 0) continue;
                foreach (var q in Neighbors(s))
                    if (values[q] == 0) return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The supply's pair scan: empty neighbours paired greedily in grid order, true once an empty pair
    /// touching a listed slot is met with at least <paramref name="k"/> slots listed (4: the next block
    /// may be a double block).
    /// </summary>
    public readonly bool PairScan(int k)
    {
        int listed = 0, count = 0;
        for (int s = 0; s < SlotCount; s++)
        {
            if (values[s] != 0) continue;
            foreach (var q in Neighbors(s))
            {
                if (values[q] != 0) continue;
                if ((listed & (1 << s)) == 0 && (listed & (1 << q)) == 0)
                {
                    listed |= (1 << s) | (1 << q);
                    count += 2;
                    break;
                }
                if (count >= k) return true;
            }
        }
        return false;
    }
}

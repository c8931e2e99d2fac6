using System.Globalization;

namespace Tallyglow;

/// <summary>
/// The board's rules as plain code: geometry, neighbours, the end-of-turn queries and the group search of
/// the merge chain. The game controller owns the grid and calls these; nothing here keeps
/// state, and nothing but <see cref="GetNeighbors(int, int)"/> allocates.
/// </summary>
/// <remarks>
/// The grid is 5 x 9 in doubled coordinates: neighbours within a row are two columns apart, so only every
/// other entry is a slot. Loops run row by row, column by column, over the sizes of the grid given.
/// </remarks>
public static class BoardRules
{
    public const int Rows = 5;
    public const int Columns = 9;

    /// <summary>Most neighbours any cell has.</summary>
    public const int MaxNeighbors = 6;

    // Neighbour order matters: the group search's merge list and the pair scan both follow it.
    static ReadOnlySpan<sbyte> NeighborRow => [-1, -1, 1, 1, 0, 0];
    static ReadOnlySpan<sbyte> NeighborColumn => [-1, 1, -1, 1, 2, -2];

    /// <summary>True for the 19 entries of the grid that are slots of the hexagon.</summary>
    public static bool IsSlot(int r, int c) =>
        r >= 0 && r < Rows && c >= 0 && c < Columns && ((r + c) & 1) == 0 && Math.Abs(r - 2) + Math.Abs(c - 4) <= 4;

    const string SlotPrefix = "Slot";

    static readonly string[,] slotNames = MakeSlotNames();

    static string[,] MakeSlotNames()
    {
        var names = new string[Rows, Columns];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                names[r, c] = string.Create(CultureInfo.InvariantCulture, $"{SlotPrefix}_{r}_{c}");
        return names;
    }

    /// <summary>The name of the slot object at a cell: row 2, column 4 is "Slot_2_4" (what <see cref="TryParseSlotName"/> reads back).</summary>
    public static string SlotName(int row, int col) =>
        row >= 0 && row < Rows && col >= 0 && col < Columns
            ? slotNames[row, col]
            : string.Create(CultureInfo.InvariantCulture, $"{SlotPrefix}_{row}_{col}");

    /// <summary>"Slot_2_4" is row 2, column 4; false for any name that is not one of the board's slots.</summary>
    public static bool TryParseSlotName(string slotName, out int row, out int col)
    {
        row = col = -1;
        // exactly three parts between underscores, read where they stand (a drop reads its slot's name)
        var name = slotName.AsSpan();
        int first = name.IndexOf('_');
        if (first < 0) return false;
        var rest = name[(first + 1)..];
        int second = rest.IndexOf('_');
        if (second < 0) return false;
        var rowText = rest[..second];
        var colText = rest[(second + 1)..];
        return colText.IndexOf('_') < 0 && name[..first].SequenceEqual(SlotPrefix) &&
            int.TryParse(rowText, NumberStyles.None, CultureInfo.InvariantCulture, out row) &&
            int.TryParse(colText, NumberStyles.None, CultureInfo.InvariantCulture, out col) &&
            IsSlot(row, col);
    }

    /// <summary>True when two cells are neighbours on the board.</summary>
    public static bool AreNeighbors(int r1, int c1, int r2, int c2)
    {
        int dr = Math.Abs(r1 - r2), dc = Math.Abs(c1 - c2);
        return (dr == 1 && dc == 1) || (dr == 0 && dc == 2);
    }

    /// <summary>
    /// The neighbours of (x, y) inside the grid, in the fixed order (x-1, y-1), (x-1, y+1), (x+1, y-1),
    /// (x+1, y+1), (x, y+2), (x, y-2). Non-slot cells are not filtered out. A new list every call.
    /// </summary>
    public static List<Cell> GetNeighbors(int x, int y)
    {
        Span<Cell> found = stackalloc Cell[MaxNeighbors];
        int n = GetNeighbors(x, y, found);
        var list = new List<Cell>(n);
        for (int i = 0; i < n; i++)
            list.Add(found[i]);
        return list;
    }

    /// <summary>
    /// The same neighbours as <see cref="GetNeighbors(int, int)"/>, written into <paramref name="into"/>
    /// (at least <see cref="MaxNeighbors"/> long); returns how many were written.
    /// </summary>
    public static int GetNeighbors(int x, int y, Span<Cell> into) => Neighbors(x, y, Rows, Columns, into);

    /// <summary>A fresh board: every entry a new empty <see cref="Block"/>.</summary>
    public static Block[,] NewGrid()
    {
        var grid = new Block[Rows, Columns];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
                grid[r, c] = new Block();
        return grid;
    }

    /// <summary>
    /// True when no slot is empty. Also yields the smallest number on the board, starting from
    /// <paramref name="maximumBlockNumber"/>, so an empty board gives the maximum itself.
    /// </summary>
    public static bool IsGameOver(Block[,] grid, int maximumBlockNumber, out int minimumBlockNumber)
    {
        int empty = 0;
        int min = maximumBlockNumber;
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                int v = grid[r, c].value;
                if (v == 0)
                    empty++;
                else if (v < min)
                    min = v;
            }
        }
        minimumBlockNumber = min;
        // The 26 non-slot entries always count as empty: fewer than 27 means all 19 slots are filled.
        return empty < 27;
    }

    /// <summary>Room for a double block: some empty slot has an empty neighbouring slot.</summary>
    public static bool AreOneAdjacentBlocksEmpty(Block[,] grid) => PairScan(grid, 2);

    /// <summary>Room for two double blocks, as the greedy pairing of <see cref="PairScan"/> sees it.</summary>
    public static bool AreTwoAdjacentBlocksEmpty(Block[,] grid) => PairScan(grid, 4);

    /// <summary>
    /// Pairs empty neighbouring slots greedily in grid order; true as soon as an empty pair touching an
    /// already listed cell is met while at least <paramref name="k"/> cells are listed.
    /// </summary>
    public static bool PairScan(Block[,] grid, int k)
    {
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        // Membership of the pair list, by grid entry; the list's order is never needed, only its size.
        Span<bool> listed = stackalloc bool[Rows * Columns];
        Span<Cell> around = stackalloc Cell[MaxNeighbors];
        int count = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (!IsSlot(r, c) || grid[r, c].value != 0)
                    continue;
                int n = Neighbors(r, c, rows, cols, around);
                for (int i = 0; i < n; i++)
                {
                    var b = around[i];
                    if (!IsSlot(b.x, b.y) || grid[b.x, b.y].value != 0)
                        continue;
                    int ia = r * Columns + c, ib = b.x * Columns + b.y;
                    if (!listed[ia] && !listed[ib])
                    {
                        listed[ia] = true;
                        listed[ib] = true;
                        count += 2;
                        break;
                    }
                    if (count >= k)
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The group search of one merge-chain run: breadth first from (row, col) over connected cells with
    /// the start cell's number. Marks every cell it takes with <c>collapse</c>, links each found cell to
    /// the cell it was reached from through <c>parentNode</c>, and fills <paramref name="mergeList"/>
    /// (cleared first) with the found cells besides the start, in the order found. Returns the group size,
    /// the start cell included. The marks stay set for the merge animation; <see cref="ClearSearchMarks"/>
    /// takes them off. An empty start cell (or one off the grid) is no group: 0, nothing marked.
    /// </summary>
    public static int GroupSearch(Block[,] grid, int row, int col, List<Cell> mergeList)
    {
        mergeList.Clear();
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        if (row < 0 || row >= rows || col < 0 || col >= cols)
            return 0;
        var start = grid[row, col];
        int v = start.value;
        // Searching from an empty cell would flood every empty entry; the chain never asks for it.
        if (v == 0)
            return 0;

        start.collapse = true;
        Span<Cell> around = stackalloc Cell[MaxNeighbors];
        // The queue is the start cell followed by the merge list: cells join both in the same order,
        // so the list doubles as the queue and the search needs no buffer of its own.
        int size = 0;
        for (int head = 0; head <= mergeList.Count; head++)
        {
            var p = head == 0 ? new Cell(row, col) : mergeList[head - 1];
            size++;
            int n = Neighbors(p.x, p.y, rows, cols, around);
            for (int i = 0; i < n; i++)
            {
                var q = around[i];
                var b = grid[q.x, q.y];
                if (b.collapse || b.value != v)
                    continue;
                b.collapse = true;
                b.parentNode = p;
                mergeList.Add(q);
            }
        }
        return size;
    }

    /// <summary>
    /// The clean-up after a group search from (row, col). With a group of 3 or more, every marked cell but
    /// the start becomes empty and is appended to <paramref name="emptied"/> (cleared first, may be null),
    /// row by row, so the caller can switch those slots' drop sensors on. Then every entry has its mark
    /// cleared and its <c>parentNode</c> set to (0, 0). Returns how many cells were emptied.
    /// </summary>
    public static int ClearSearchMarks(Block[,] grid, int row, int col, int groupSize, List<Cell>? emptied)
    {
        emptied?.Clear();
        bool merged = groupSize >= 3;
        int count = 0;
        int rows = grid.GetLength(0), cols = grid.GetLength(1);
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < cols; c++)
            {
                var b = grid[r, c];
                if (merged && b.collapse && (r != row || c != col))
                {
                    b.value = 0;
                    emptied?.Add(new Cell(r, c));
                    count++;
                }
                b.collapse = false;
                b.parentNode = default;
            }
        }
        return count;
    }

    static int Neighbors(int x, int y, int rows, int cols, Span<Cell> into)
    {
        int n = 0;
        for (int i = 0; i < MaxNeighbors; i++)
        {
            int r = x + NeighborRow[i], c = y + NeighborColumn[i];
            if (r >= 0 && r < rows && c >= 0 && c < cols)
                into[n++] = new Cell(r, c);
        }
        return n;
    }
}

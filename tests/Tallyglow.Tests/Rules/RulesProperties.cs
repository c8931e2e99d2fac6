/*
 * Checks the board and draw rules on random input: CsCheck's Sample runs a test body for many
 * generated cases and fails when an assertion throws. Boards yields slot numbers, a played cell
 * and a placed number, which Board turns into a grid for the search and chain tests. Draws yields
 * settings and a seed for the number draw. Samples may run in parallel, so each body builds its
 * own grid, list and random source, and Slots is only read.
 */
using CsCheck;

namespace Tallyglow.Tests.Rules;

public class RulesProperties
{
    /// <summary>
    /// Must stay above Boards: static fields are initialised in the order they are written, and
    /// Boards reads Slots.Length while it is being built.
    /// </summary>
    static readonly Cell[] Slots = AllSlots();

    static Cell[] AllSlots()
    {
        var slots = new List<Cell>();
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c))
                    slots.Add(new Cell(r, c));
        return [.. slots];
    }

    /// <summary>Numbers 0 to 6 on the 19 slots, a played cell, and the number placed there.</summary>
    static readonly Gen<(int[] values, int played, int placed)> Boards =
        Gen.Select(Gen.Int[0, 6].Array[Slots.Length], Gen.Int[0, Slots.Length - 1], Gen.Int[1, 6]);

    /// <summary>
    /// Entry i of the values belongs to Slots[i], row by row, so the array needs one value for each
    /// slot. Non-slots keep the 0 they get from NewGrid.
    /// </summary>
    static Block[,] Board(int[] values)
    {
        var grid = BoardRules.NewGrid();
        for (int i = 0; i < Slots.Length; i++)
            grid[Slots[i].x, Slots[i].y].value = values[i];
        return grid;
    }

    /// <summary>
    /// The state a board must be in between moves: no marks, no parents and nothing on a non-slot.
    /// </summary>
    static void AssertRestingBoard(Block[,] grid)
    {
        for (int r = 0; r < BoardRules.Rows; r++)
        {
            for (int c = 0; c < BoardRules.Columns; c++)
            {
                var b = grid[r, c];
                Assert.False(b.collapse, $"{r},{c} still marked");
                Assert.Equal(default, b.parentNode);
                if (!BoardRules.IsSlot(r, c))
                    Assert.Equal(0, b.value);
            }
        }
    }

    [Fact]
    public void Search_and_clean_up_leave_no_marks_and_keep_non_slots_empty()
    {
        Boards.Sample((values, played, placed) =>
        {
            var grid = Board(values);
            var p = Slots[played];
            // Overwrites whatever was drawn for this slot with 1 to 6. The start is therefore
            // never empty and the size is at least 1, which the check of 1 + Count relies on.
            grid[p.x, p.y].value = placed;
            var mergeList = new List<Cell>();

            int size = BoardRules.GroupSearch(grid, p.x, p.y, mergeList);
            Assert.Equal(1 + mergeList.Count, size);
            Assert.All(mergeList, c => Assert.True(BoardRules.IsSlot(c.x, c.y)));
            int emptied = BoardRules.ClearSearchMarks(grid, p.x, p.y, size, null);

            // A group of 5 empties 4 slots, a group of 2 empties none.
            Assert.Equal(size >= 3 ? size - 1 : 0, emptied);
            AssertRestingBoard(grid);
        });
    }

    [Fact]
    public void A_chain_always_ends()
    {
        Boards.Sample((values, played, placed) =>
        {
            var grid = Board(values);
            var p = Slots[played];
            grid[p.x, p.y].value = placed;
            var mergeList = new List<Cell>();

            // Every merge empties at least two slots, so 19 slots allow at most 9 merges.
            int merges = 0;
            while (true)
            {
                int size = BoardRules.GroupSearch(grid, p.x, p.y, mergeList);
                // Runs before the size check because a group too small to merge has been marked as
                // well.
                BoardRules.ClearSearchMarks(grid, p.x, p.y, size, null);
                if (size < 3)
                    break;
                grid[p.x, p.y].value++;
                merges++;
                Assert.True(merges <= 9, "chain does not end");
            }
            AssertRestingBoard(grid);
        });
    }

    /// <summary>
    /// m is drawn from 1 to M, so the minimum never exceeds the maximum. The seed is part of the
    /// case, so a reported failure can be replayed with the same random numbers.
    /// </summary>
    static readonly Gen<(int M, int m, int L, int A, int mode, int k, int seed)> Draws =
        from M in Gen.Int[1, 40]
        from m in Gen.Int[1, M]
        from L in Gen.Int[0, 80]
        from A in Gen.Int[0, 80]
        from mode in Gen.Int[1, 2]
        from k in Gen.Int[0, 6]
        from seed in Gen.Int
        select (M, m, L, A, mode, k, seed);

    [Fact]
    public void A_drawn_number_never_exceeds_the_larger_of_three_and_the_boards_maximum()
    {
        Draws.Sample(d =>
        {
            var random = new Random(d.seed);
            Func<int, int, int> range = (lo, hi) => random.Next(lo, hi);
            var (lo, hi) = NumberDraw.Range(d.M, d.m, d.L, d.A, d.mode);
            int top = Math.Max(3, d.M);

            int n = NumberDraw.Next(d.M, d.m, d.L, d.A, d.mode, d.k, range);
            Assert.InRange(n, 1, top);
            // hi is exclusive. When the range is closed, as with 13 up to 8, the upper bound
            // becomes max(13, 7) = 13 and the draw has to be lo itself.
            Assert.InRange(n, lo, Math.Max(lo, hi - 1));

            // Only the general limit is checked for the pair: a range with one number sets the
            // second entry apart from the first, which can put it below lo, as in 13 and 12.
            var (first, second) = NumberDraw.DrawPair(d.M, d.m, d.L, d.A, d.mode, d.k, range);
            Assert.NotEqual(first, second);
            Assert.InRange(first, 1, top);
            Assert.InRange(second, 1, top);
        });
    }
}

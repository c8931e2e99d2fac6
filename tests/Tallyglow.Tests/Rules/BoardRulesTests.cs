/*
 * Pins the board rules without a scene: neighbours, slots, fresh grids, game over, room for double
 * blocks and slot names. Most boards come from BoardPicture.Parse, which puts the cells of row r
 * at columns |r - 2|, |r - 2| + 2 and so on. Of the 5 by 9 = 45 grid entries 19 are slots, and the
 * other 26 stay empty. The rules have to allow for those 26, as they look just like free slots.
 */
namespace Tallyglow.Tests.Rules;

public class BoardRulesTests
{
    /// <summary>
    /// Keeps the order of the cells, so comparing the strings checks the order as well as the set;
    /// x is the row and y the column.
    /// </summary>
    static string Cells(IEnumerable<Cell> cells) => string.Join(" ", cells.Select(c => $"{c.x},{c.y}"));

    /// <summary>
    /// The order is upper left, upper right, lower left, lower right, right, left, as the centre
    /// (2,4) shows in full. Cells outside the grid are left out without disturbing the rest: (0,0)
    /// keeps just its lower right and right. The order matters because the pair scan takes the
    /// first empty neighbour it meets.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "1,1 0,2")]
    [InlineData(2, 4, "1,3 1,5 3,3 3,5 2,6 2,2")]
    [InlineData(0, 2, "1,1 1,3 0,4 0,0")] // the last one is a non-slot cell, kept
    [InlineData(4, 8, "3,7 4,6")]
    [InlineData(2, 0, "1,1 3,1 2,2")]
    public void Neighbors_come_in_the_fixed_order_and_stay_inside_the_grid(int x, int y, string expected)
    {
        Assert.Equal(expected, Cells(BoardRules.GetNeighbors(x, y)));

        // This overload fills the caller's buffer and returns how many cells it wrote. Entries
        // from n onwards are not part of the answer.
        Span<Cell> into = stackalloc Cell[BoardRules.MaxNeighbors];
        int n = BoardRules.GetNeighbors(x, y, into);
        Assert.Equal(expected, Cells(into[..n].ToArray()));
    }

    [Fact]
    public void Each_call_returns_a_list_of_its_own()
    {
        // Clearing the first result would empty the second too if both calls handed out one shared
        // list.
        var first = BoardRules.GetNeighbors(2, 4);
        first.Clear();
        Assert.Equal(6, BoardRules.GetNeighbors(2, 4).Count);
    }

    [Fact]
    public void The_hexagon_has_nineteen_slots_in_rows_of_three_four_five_four_three()
    {
        // The loops run one step past each edge, so IsSlot must answer false for -1 and for the
        // row and column counts instead of failing.
        var slots = new List<string>();
        for (int r = -1; r <= BoardRules.Rows; r++)
            for (int c = -1; c <= BoardRules.Columns; c++)
                if (BoardRules.IsSlot(r, c))
                    slots.Add($"{r},{c}");
        Assert.Equal(
            "0,2 0,4 0,6 1,1 1,3 1,5 1,7 2,0 2,2 2,4 2,6 2,8 3,1 3,3 3,5 3,7 4,2 4,4 4,6",
            string.Join(" ", slots));
    }

    [Fact]
    public void A_new_grid_holds_a_separate_empty_block_in_every_entry()
    {
        var grid = BoardRules.NewGrid();
        Assert.Equal(BoardRules.Rows, grid.GetLength(0));
        Assert.Equal(BoardRules.Columns, grid.GetLength(1));
        var all = grid.Cast<Block>().ToList();
        Assert.All(all, b => Assert.True(b.value == 0 && !b.collapse && b.parentNode == default));
        // The blocks all look alike, so Distinct can tell them apart by reference alone. One block
        // shared by two entries would let a write to one cell change another.
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Theory]
    // every slot filled: only the 26 non-slots are empty
    [InlineData("""
          3 4 3
         5 6 5 6
        4 7 8 7 4
         5 6 5 6
          3 4 3
        """, 9, true, 3)]
    // one empty slot: 27 empty entries, the game goes on
    [InlineData("""
          3 4 3
         5 6 5 6
        4 7 . 7 4
         5 6 5 6
          3 4 3
        """, 9, false, 3)]
    // empty board: the minimum falls back to the maximum
    [InlineData("""
          . . .
         . . . .
        . . . . .
         . . . .
          . . .
        """, 5, false, 5)]
    // numbers at or above the maximum do not lower the minimum
    [InlineData("""
          . 6 .
         . . . .
        . 2 . 9 .
         . . . .
          . . .
        """, 6, false, 2)]
    [InlineData("""
          . 6 .
         . . . .
        . 7 . 9 .
         . . . .
          . . .
        """, 6, false, 6)]
    public void Game_over_is_a_full_board_and_the_minimum_starts_at_the_maximum(
        string picture, int max, bool over, int min)
    {
        // The minimum is reported whether or not the game is over, as the four cases that go on
        // show.
        Assert.Equal(over, BoardRules.IsGameOver(BoardPicture.Parse(picture), max, out int found));
        Assert.Equal(min, found);
    }

    /// <summary>
    /// The two flags stand for room for one and for two double blocks. A double block needs two
    /// touching empty slots, and a slot used by one pair is not free for another, so three in a row
    /// give true and false: one pair and a slot left over.
    /// </summary>
    public static TheoryData<string, string, bool, bool> PairScans => new()
    {
        {
            "two neighbours in row 2", """
              1 1 1
             1 1 1 1
            1 1 . . 1
             1 1 1 1
              1 1 1
            """, true, false
        },
        {
            "three in a row", """
              1 1 1
             1 1 1 1
            1 . . . 1
             1 1 1 1
              1 1 1
            """, true, false
        },
        {
            "three on a diagonal", """
              1 1 1
             1 . 1 1
            1 1 . 1 1
             1 1 . 1
              1 1 1
            """, true, false
        },
        {
            "four in a row", """
              1 1 1
             1 1 1 1
            . . . . 1
             1 1 1 1
              1 1 1
            """, true, true
        },
        {
            "four round the centre", """
              1 1 1
             1 . . 1
            1 1 1 1 1
             1 . . 1
              1 1 1
            """, true, true
        },
        {
            "two pairs far apart", """
              . . 1
             1 1 1 1
            1 1 1 1 1
             1 1 1 1
              1 . .
            """, true, true
        },
        {
            // (1,3) grabs (2,4) first; the pairs (1,3)-(1,5) and (2,4)-(3,3) exist, the greedy scan
            // never forms them
            "two pairs the greedy pairing misses", """
              1 1 1
             1 . . 1
            1 1 . 1 1
             1 . 1 1
              1 1 1
            """, true, false
        },
        {
            "lone empty slot", """
              1 1 1
             1 1 1 1
            1 1 . 1 1
             1 1 1 1
              1 1 1
            """, false, false
        },
        {
            "empty slots that do not touch", """
              . 1 .
             1 1 1 1
            . 1 . 1 .
             1 1 1 1
              . 1 .
            """, false, false
        },
        {
            "full board", """
              1 1 1
             1 1 1 1
            1 1 1 1 1
             1 1 1 1
              1 1 1
            """, false, false
        },
        {
            "empty board", """
              . . .
             . . . .
            . . . . .
             . . . .
              . . .
            """, true, true
        },
    };

    [Theory]
    [MemberData(nameof(PairScans))]
    public void Pair_scan_finds_room_for_one_and_for_two_double_blocks(string name, string picture, bool one, bool two)
    {
        // The name labels the case in the test results; the discard counts as its use.
        _ = name;
        var grid = BoardPicture.Parse(picture);
        Assert.Equal(one, BoardRules.AreOneAdjacentBlocksEmpty(grid));
        Assert.Equal(two, BoardRules.AreTwoAdjacentBlocksEmpty(grid));
    }

    [Fact]
    public void Pair_scan_never_pairs_with_a_non_slot_entry()
    {
        // Non-slot entries are empty by rule. (1,1) meets (0,0) first: pairing the two would list a
        // second pair at (2,0)-(3,1) and find room for two double blocks in a line of three.
        var grid = BoardPicture.Parse("""
              1 1 1
             . 1 1 1
            . 1 1 1 1
             . 1 1 1
              1 1 1
            """);
        // The second argument counts slots, not pairs. Here (1,1) skips (0,0) and pairs with
        // (2,0), which leaves (3,1) alone: two slots are found, four are not.
        Assert.True(BoardRules.PairScan(grid, 2));
        Assert.False(BoardRules.PairScan(grid, 4));
    }

    [Fact]
    public void A_slot_name_reads_back_as_its_cell_and_a_name_of_no_slot_reads_as_nothing()
    {
        Assert.Equal("Slot_2_4", BoardRules.SlotName(2, 4));
        // Goes past the edges again, so names with -1 or too large a number are built and must be
        // refused, as must those of non-slot entries inside the grid.
        for (int r = -1; r <= BoardRules.Rows; r++)
            for (int c = -1; c <= BoardRules.Columns; c++)
            {
                bool read = BoardRules.TryParseSlotName(BoardRules.SlotName(r, c), out int row, out int col);
                Assert.Equal(BoardRules.IsSlot(r, c), read);
                // The row and column are compared just after a successful read, since a refused
                // name promises nothing about them.
                if (read) Assert.Equal((r, c), (row, col));
            }
        // Same compares references: asking again for a slot's name must return the same string
        // object, not an equal new one.
        Assert.Same(BoardRules.SlotName(4, 6), BoardRules.SlotName(4, 6));
    }
}

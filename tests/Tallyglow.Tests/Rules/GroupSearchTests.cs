/*
 * Checks how a played block merges with its group. GroupSearch collects the connected blocks that
 * carry the start cell's number, marks them in the grid and lists them; ClearSearchMarks then
 * takes the size it returned, empties a group of three or more except for its start, and removes
 * the marks. The marks are the collapse and parentNode members of the blocks themselves, so each
 * search is followed by a clean-up before the grid is used again. Raising the number that stays is
 * left to the caller, and that is what lets a chain go on.
 */
namespace Tallyglow.Tests.Rules;

public class GroupSearchTests
{
    static string Cells(IEnumerable<Cell> cells) => string.Join(" ", cells.Select(c => $"{c.x},{c.y}"));

    /// <summary>
    /// The columns are name, picture, start row and column, group size, cells found, their parents,
    /// the board after clean-up and the cells emptied. Size counts the start cell but the found
    /// list does not, so a size of 3 goes with two cells. The search goes breadth first: in "five
    /// 4s" the cell 2,6 also touches 1,5, yet its parent is 2,4 because the start's own neighbours
    /// are all taken before any of theirs. Only 3,7, out of the start's reach, has 2,6 as its
    /// parent.
    /// </summary>
    public static TheoryData<string, string, int, int, int, string, string, string, string> Searches => new()
    {
        {
            "line of three played at its end", """
              . . .
             . . . .
            . 2 2 2 .
             . . . .
              . . .
            """, 2, 2,
            3, "2,4 2,6", "2,2 2,4", """
              . . .
             . . . .
            . 2 . . .
             . . . .
              . . .
            """, "2,4 2,6"
        },
        {
            "two 2s beside the played one", """
              . . .
             . 2 . .
            . . 2 . .
             . . 2 .
              . . .
            """, 2, 4,
            3, "1,3 3,5", "2,4 2,4", """
              . . .
             . . . .
            . . 2 . .
             . . . .
              . . .
            """, "1,3 3,5"
        },
        {
            // found in search order, emptied in row order
            "line of three running upwards", """
              . . .
             . . 5 .
            . . 5 . .
             . 5 . .
              . . .
            """, 3, 3,
            3, "2,4 1,5", "3,3 2,4", """
              . . .
             . . . .
            . . . . .
             . 5 . .
              . . .
            """, "1,5 2,4"
        },
        {
            // a 3 beside the group and a 4 out of reach stay
            "five 4s", """
              . . .
             . 4 4 .
            . . 4 4 .
             . 3 . 4
              4 . .
            """, 2, 4,
            5, "1,3 1,5 2,6 3,7", "2,4 2,4 2,4 2,6", """
              . . .
             . . . .
            . . 4 . .
             . 3 . .
              4 . .
            """, "1,3 1,5 2,6 3,7"
        },
        {
            "a pair does not merge", """
              . . .
             . . . .
            . . 2 2 .
             . 3 . .
              . . .
            """, 2, 4,
            2, "2,6", "2,4", """
              . . .
             . . . .
            . . 2 2 .
             . 3 . .
              . . .
            """, ""
        },
        {
            "a lone block", """
              . . .
             . . . .
            . 1 2 1 .
             . . . .
              . . .
            """, 2, 4,
            1, "", "", """
              . . .
             . . . .
            . 1 2 1 .
             . . . .
              . . .
            """, ""
        },
        {
            "an empty start cell is no group", """
              . . .
             . . . .
            . . . . .
             . . . .
              . . .
            """, 2, 4,
            0, "", "", """
              . . .
             . . . .
            . . . . .
             . . . .
              . . .
            """, ""
        },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void Search_marks_the_group_and_clean_up_empties_all_but_the_start(
        string name, string picture, int row, int col,
        int size, string found, string parents, string after, string emptied)
    {
        _ = name;
        var grid = BoardPicture.Parse(picture);
        var mergeList = new List<Cell> { new(4, 4) }; // left over from an earlier run: must go

        Assert.Equal(size, BoardRules.GroupSearch(grid, row, col, mergeList));
        Assert.Equal(found, Cells(mergeList));
        // The parents must be read before the clean-up, which resets them. They follow the order
        // of the found list, one parent for each cell.
        Assert.Equal(parents, Cells(mergeList.Select(c => grid[c.x, c.y].parentNode)));

        var marked = new HashSet<Cell>(mergeList);
        // The start is marked although the list leaves it out. An empty start has size 0 and gets
        // no mark at all.
        if (size > 0)
            marked.Add(new Cell(row, col));
        for (int r = 0; r < BoardRules.Rows; r++)
            for (int c = 0; c < BoardRules.Columns; c++)
                Assert.Equal(marked.Contains(new Cell(r, c)), grid[r, c].collapse);
        // The start was reached from nowhere, so its parent stays at the default. That equals 0,0,
        // which is not a slot and so cannot be confused with a real parent.
        Assert.Equal(default, grid[row, col].parentNode);

        // The old entry has to disappear, as with mergeList above: the report list is cleared
        // before it is filled.
        var cleared = new List<Cell> { new(0, 0) };
        // The size decides what happens: below 3 nothing is emptied and the count is 0, from 3 on
        // it is size - 1 because the start keeps its block.
        int count = BoardRules.ClearSearchMarks(grid, row, col, size, cleared);

        Assert.Equal(emptied, Cells(cleared));
        Assert.Equal(cleared.Count, count);
        Assert.Equal(BoardPicture.Normalize(after), BoardPicture.Render(grid));
        // The search marks pairs and lone blocks too, so the clean-up has to remove marks even
        // when nothing merges. A mark left here would still be on the grid at the next search.
        Assert.All(grid.Cast<Block>(), b => Assert.True(!b.collapse && b.parentNode == default));
    }

    [Fact]
    public void Clean_up_without_a_report_list_still_empties_and_clears()
    {
        var grid = BoardPicture.Parse("""
              . . .
             . . . .
            . 2 2 2 .
             . . . .
              . . .
            """);
        var mergeList = new List<Cell>();
        int size = BoardRules.GroupSearch(grid, 2, 2, mergeList);

        // The null list only drops the report. The count still comes back: three blocks less the
        // start make 2.
        Assert.Equal(2, BoardRules.ClearSearchMarks(grid, 2, 2, size, null));
        Assert.Equal(2, grid[2, 2].value);
        Assert.Equal(0, grid[2, 4].value + grid[2, 6].value);
        Assert.All(grid.Cast<Block>(), b => Assert.True(!b.collapse && b.parentNode == default));
    }

    [Fact]
    public void A_raised_block_chains_into_the_next_group()
    {
        // Three 2s make a 3 at the played cell, which then meets two 3s.
        var grid = BoardPicture.Parse("""
              . . .
             . 3 . .
            . 3 2 2 .
             . . 2 .
              . . .
            """);
        var mergeList = new List<Cell>();

        // The first search takes the 2s at 2,4, 2,6 and 3,5. Once 2,4 has become a 3 it touches
        // the 3s at 1,3 and 2,2, so the second search finds three again and the block ends as a 4.
        int first = BoardRules.GroupSearch(grid, 2, 4, mergeList);
        // Clean-up leaves the start's number alone but removes its mark, so the next search begins
        // on an unmarked grid.
        BoardRules.ClearSearchMarks(grid, 2, 4, first, null);
        grid[2, 4].value++;
        int second = BoardRules.GroupSearch(grid, 2, 4, mergeList);
        BoardRules.ClearSearchMarks(grid, 2, 4, second, null);
        grid[2, 4].value++;

        Assert.Equal((3, 3), (first, second));
        Assert.Equal(BoardPicture.Normalize("""
              . . .
             . . . .
            . . 4 . .
             . . . .
              . . .
            """), BoardPicture.Render(grid));
    }
}

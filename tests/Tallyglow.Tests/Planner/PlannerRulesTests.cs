/*
 * Plays random boards through both SlotBoard and the grid rules and demands the same board, score,
 * scans and minimum from each. Slots builds the planner's board and Grid copies it into a grid, so
 * both sides start equal; GridChain then plays the grid side as the reference. SupplyOdds is held
 * to a sum of 1 and to frequencies counted from NumberDraw. The last two tests give
 * Tallyglow.Planner random offers, checking that its drop fits the board and that equal seeds and
 * budgets repeat it.
 */
using CsCheck;

namespace Tallyglow.Tests.Planner;

/// <summary>
/// The planner's own copy of the rules must play exactly as the game's grid does, its odds must be the
/// draw's, and whatever the board and offer, it picks a drop the board takes.
/// </summary>
public class PlannerRulesTests
{
    /// <summary>
    /// Both ends of each range are included: a slot holds 0 (empty) to 7, the placed number is 1 to
    /// 7, and the bool turns the blast of merging sevens on.
    /// </summary>
    static readonly Gen<(byte[] values, int played, int placed, bool sevens)> Boards =
        Gen.Select(Gen.Byte[0, 7].Array[SlotBoard.SlotCount], Gen.Int[0, SlotBoard.SlotCount - 1], Gen.Int[1, 7], Gen.Bool);

    static SlotBoard Slots(byte[] values)
    {
        // The maximum is 7 even when no slot holds a 7, as that is the top of the Boards range;
        // tests with smaller numbers lower it afterwards.
        var b = new SlotBoard { maximum = 7 };
        for (int s = 0; s < values.Length; s++) b.values[s] = values[s];
        return b;
    }

    static Block[,] Grid(in SlotBoard board)
    {
        var grid = BoardRules.NewGrid();
        for (int s = 0; s < SlotBoard.SlotCount; s++)
        {
            var c = SlotBoard.CellOf(s);
            grid[c.x, c.y].value = board[s];
        }
        return grid;
    }

    /// <summary>The game's chain on its grid, as the controller runs it: search, clean up, raise or blast, again.</summary>
    static int GridChain(Block[,] grid, Cell p, bool sevens)
    {
        var list = new List<Cell>();
        int points = 0, merges = 0;
        while (true)
        {
            int size = BoardRules.GroupSearch(grid, p.x, p.y, list);
            // Runs before the size test, so the last search, whose group is too small, has its
            // marks cleared as well.
            BoardRules.ClearSearchMarks(grid, p.x, p.y, size, null);
            if (size < 3) break;
            merges++;
            if (sevens && grid[p.x, p.y].value == 7)
            {
                // Sevens score as 7 before the cell is emptied, and the blast ends the chain: the
                // played cell is 0 by then, with no number left to search from.
                points = ScoreRules.MergePoints(points, size, 7);
                grid[p.x, p.y].value = 0;
                foreach (var q in BoardRules.GetNeighbors(p.x, p.y)) grid[q.x, q.y].value = 0;
                break;
            }
            // Raised before scoring, so three 2s are scored with the value 3. The next round
            // searches from the same cell with the new number.
            grid[p.x, p.y].value++;
            points = ScoreRules.MergePoints(points, size, grid[p.x, p.y].value);
        }
        return merges == 0 ? 0 : ScoreRules.ChainTotal(0, points, merges);
    }

    [Fact]
    public void A_drop_and_its_chain_leave_the_board_and_score_the_game_s_rules_leave()
    {
        Boards.Sample((values, played, placed, sevens) =>
        {
            var board = Slots(values);
            var grid = Grid(board);
            var p = SlotBoard.CellOf(played);
            grid[p.x, p.y].value = placed;
            int expected = GridChain(grid, p, sevens);

            // The generated board may hold a number in the played slot. On the grid the placed
            // number has overwritten it; here it is emptied, because Drop puts the number in
            // itself.
            board.values[played] = 0;
            int points = board.Drop(played, placed, sevens);

            Assert.Equal(BoardPicture.Render(grid), BoardPicture.Render(Grid(board)));
            Assert.Equal(expected, points);
        });
    }

    [Fact]
    public void The_pair_scans_and_the_smallest_number_are_the_grid_s()
    {
        Boards.Sample((values, _, _, _) =>
        {
            var board = Slots(values);
            var grid = Grid(board);
            Assert.Equal(BoardRules.PairScan(grid, 2), board.PairScan(2));
            Assert.Equal(BoardRules.PairScan(grid, 4), board.PairScan(4));
            Assert.Equal(BoardRules.AreOneAdjacentBlocksEmpty(grid), board.HasRoomForPair);
            Assert.Equal(BoardRules.IsGameOver(grid, board.maximum, out int min), board.IsFull);
            Assert.Equal(min, board.Minimum());
        });
    }

    [Theory]
    // (M, m, L, A, mode, sevens merges): a first game, a returning player, mode 2 with sevens thinned
    [InlineData(1, 1, 0, 0, 1, 0)]
    [InlineData(9, 3, 9, 9, 1, 0)]
    [InlineData(20, 15, 20, 25, 1, 0)]
    [InlineData(7, 3, 7, 7, 2, 0)]
    [InlineData(7, 2, 0, 0, 2, 3)]
    [InlineData(7, 7, 0, 0, 2, 5)]
    public void The_odds_are_what_the_draw_gives(int M, int m, int L, int A, int mode, int sevensMerges)
    {
        var rules = new SupplyRules(L, A, mode, mode == 2, true, 0.5f);
        var odds = new float[SupplyOdds.MaxNumbers];
        // odds[i] is the chance of the number lo + i, and just the first count entries are read.
        int count = SupplyOdds.Single(M, m, rules, sevensMerges, odds, out int lo);
        Assert.Equal(1.0, odds.Take(count).Sum(), 4);

        var random = new Random(11);
        Func<int, int, int> range = (a, b) => random.Next(a, b);
        // With 200,000 draws the standard error of a frequency is at most sqrt(0.25 / 200000),
        // about 0.0011, so the 0.01 allowed below is nearly nine of them; the fixed seed makes
        // each run draw the same numbers.
        const int draws = 200_000;
        var seen = new int[SupplyOdds.MaxNumbers];
        for (int i = 0; i < draws; i++)
        {
            int n = NumberDraw.Next(M, m, L, A, mode, sevensMerges, range);
            Assert.InRange(n, lo, lo + count - 1);
            seen[n - lo]++;
        }
        for (int i = 0; i < count; i++)
            Assert.True(Math.Abs(seen[i] / (double)draws - odds[i]) < 0.01, $"{lo + i}: drawn {seen[i] / (double)draws:0.000}, odds {odds[i]:0.000}");
    }

    static readonly Gen<(byte[] values, int kind, int a, int b, int seed)> Offers =
        Gen.Select(Gen.Byte[0, 6].Array[SlotBoard.SlotCount], Gen.Int[0, 2], Gen.Int[1, 6], Gen.Int[1, 6], Gen.Int);

    [Fact]
    public void The_planner_never_chooses_a_drop_the_board_would_not_take()
    {
        Offers.Sample((values, kind, a, b, seed) =>
        {
            var board = Slots(values);
            board.maximum = 6;
            // The two numbers of a pair are kept different and within 1 to 6: 3,3 becomes 3,4 and
            // 6,6 becomes 6,5.
            if (b == a) b = a == 6 ? 5 : a + 1;
            var offer = kind switch { 0 => Offer.Single(a), 1 => Offer.Pair(a, b), _ => Offer.Bomb };
            var drop = new Tallyglow.Planner(300, seed).Choose(board, offer, Offer.Single(2), SupplyRules.ForMode(1), out _);

            int empties = board.EmptyCount;
            switch (offer.kind)
            {
                case OfferKind.Single:
                    Assert.Equal(empties > 0, drop.HasValue);
                    if (drop is { } d) Assert.True(board[d.slot] == 0 && d.second < 0);
                    break;
                case OfferKind.Pair:
                    Assert.Equal(board.HasRoomForPair, drop.HasValue);
                    if (drop is { } p)
                        Assert.True(board[p.slot] == 0 && board[p.second] == 0 && SlotBoard.AreNeighbors(p.slot, p.second));
                    break;
                default:
                    // The pattern fails on null too, so a bomb must get a drop on any board, full
                    // or not, and without a second slot.
                    Assert.True(drop is { second: < 0 });
                    break;
            }
        }, iter: 300);
    }

    [Fact]
    public void The_same_board_seed_and_budget_give_the_same_drop()
    {
        Offers.Sample((values, _, a, _, seed) =>
        {
            var board = Slots(values);
            board.maximum = 6;
            var rules = SupplyRules.ForMode(1);
            var first = new Tallyglow.Planner(2000, seed).Choose(board, Offer.Single(a), Offer.Pair(1, 2), rules, out float v1);
            // another search in between must not change what a fresh planner of that seed does
            new Tallyglow.Planner(2000, seed + 1).Choose(board, Offer.Single(a), Offer.Single(3), rules, out _);
            var again = new Tallyglow.Planner(2000, seed).Choose(board, Offer.Single(a), Offer.Pair(1, 2), rules, out float v2);
            // A full board gives null both times, which counts as equal; the values must match
            // exactly, with no tolerance.
            Assert.Equal(first, again);
            Assert.Equal(v1, v2);
        }, iter: 100);
    }
}

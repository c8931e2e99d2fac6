namespace Tallyglow.Tests.Rules;

public class NumberDrawTests
{
    /// <summary>A random source that answers from a script and records what it was asked.</summary>
    sealed class ScriptedRange(params int[] answers)
    {
        int next;
        public readonly List<(int lo, int hi)> Calls = [];

        public int Range(int lo, int hi)
        {
            Calls.Add((lo, hi));
            return answers[next++ % answers.Length];
        }
    }

    [Theory]
    //          M   m   L   A  mode  first last
    [InlineData(1, 1, 0, 0, 1, 1, 3)]
    [InlineData(3, 1, 0, 0, 1, 1, 3)]
    [InlineData(6, 2, 0, 0, 1, 1, 6)]
    [InlineData(5, 2, 10, 12, 1, 2, 5)]
    [InlineData(12, 4, 10, 12, 1, 4, 12)]
    [InlineData(9, 3, 9, 9, 1, 3, 9)]
    [InlineData(8, 6, 30, 30, 1, 5, 8)]
    [InlineData(20, 15, 20, 25, 1, 14, 20)]
    [InlineData(30, 25, 65, 70, 1, 25, 30)]
    [InlineData(7, 3, 7, 7, 2, 1, 7)]
    // L at the edges of the factor table: 40 to 59 gives 0.35, so T = 14 and the spread stays 3
    [InlineData(14, 12, 40, 40, 1, 11, 14)]
    // mode 2 caps the top at 7 once M + 1 reaches 9
    [InlineData(8, 6, 30, 30, 2, 5, 7)]
    // 0.3f x 90 lands just above 27 in single precision (exactly 27 in double): spread 3, not 7
    [InlineData(27, 27, 90, 10, 1, 24, 27)]
    // M = T = A + 2: the spread's formula divides by zero and means 3
    [InlineData(5, 4, 10, 3, 1, 2, 5)]
    public void Range_matches_the_worked_values(int M, int m, int L, int A, int mode, int first, int last)
    {
        Assert.Equal((first, last + 1), NumberDraw.Range(M, m, L, A, mode));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_drawn_seven_stays_while_the_sevens_rule_has_been_used_at_most_once(int merge7Count)
    {
        var source = new ScriptedRange(7, 1, 3);

        Assert.Equal(7, NumberDraw.Next(7, 3, 7, 7, 2, merge7Count, source.Range));
        Assert.Equal([(1, 8), (1, 2)], source.Calls);
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(2, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 4)]
    public void With_three_sevens_merges_a_seven_stays_one_time_in_five(int r, int expected)
    {
        // r runs over 1 to 5, the whole range of the check draw: only r = 1 keeps the 7.
        var source = new ScriptedRange(7, r, 4);

        Assert.Equal(expected, NumberDraw.Next(7, 3, 7, 7, 2, 3, source.Range));
        var asked = r == 1 ? new[] { (1, 8), (1, 6) } : [(1, 8), (1, 6), (1, 7)];
        Assert.Equal(asked, source.Calls);
    }

    [Fact]
    public void Sevens_are_not_thinned_in_mode_one()
    {
        var source = new ScriptedRange(7);

        Assert.Equal(7, NumberDraw.Next(9, 3, 9, 9, 1, 5, source.Range));
        Assert.Single(source.Calls);
    }

    [Fact]
    public void A_source_that_answers_zero_still_gives_a_one()
    {
        Assert.Equal(1, NumberDraw.Next(1, 1, 0, 0, 1, 0, new ScriptedRange(0).Range));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_closed_range_in_mode_two_gives_its_low_end_without_asking_the_source(int merge7Count)
    {
        // Every number at 8 or more with the sevens rule off: the range shuts, 13 from up to 8.
        Assert.Equal((13, 8), NumberDraw.Range(20, 19, 20, 20, 2));
        var random = new Random(5);
        // System.Random throws on an inverted range, so asking it would fail the test.
        Func<int, int, int> range = (lo, hi) => random.Next(lo, hi);

        for (int i = 0; i < 20; i++)
            Assert.Equal(13, NumberDraw.Next(20, 19, 20, 20, 2, merge7Count, range));
    }

    [Theory]
    [InlineData(20, 19, 20, 20, 13, 12)] // lo 13 past the cap of 8
    [InlineData(10, 9, 30, 30, 7, 6)] // only 7 left between lo and the cap
    public void A_pair_from_a_range_with_one_number_still_ends_with_two_numbers(
        int M, int m, int L, int A, int first, int second)
    {
        var random = new Random(11);
        Func<int, int, int> range = (lo, hi) => random.Next(lo, hi);

        Assert.Equal((first, second), NumberDraw.DrawPair(M, m, L, A, 2, 0, range));
    }

    [Fact]
    public void A_pair_is_drawn_first_entry_first_until_the_two_differ()
    {
        var source = new ScriptedRange(2, 2, 3, 3, 1, 3);

        Assert.Equal((1, 3), NumberDraw.DrawPair(1, 1, 0, 0, 1, 0, source.Range));
        Assert.Equal(6, source.Calls.Count);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 2)]
    public void A_source_stuck_on_one_number_gives_up_and_sets_the_pair_apart(int stuck, int second)
    {
        var source = new ScriptedRange(stuck);

        Assert.Equal((stuck, second), NumberDraw.DrawPair(1, 1, 0, 0, 1, 0, source.Range));
        Assert.Equal(2 * NumberDraw.PairTries, source.Calls.Count);
    }
}

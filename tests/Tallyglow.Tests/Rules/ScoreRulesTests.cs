/*
 * Pins the score arithmetic that needs no scene: compact number text and its parsing, the chain
 * multiplier and total, and the game-over grade. Cultures are passed in explicitly, so the results
 * do not depend on the machine that runs the tests. The grade table is public because the score
 * keeper's tests feed on it too, which holds the rule and its use in the game to the same limits.
 */
using System.Globalization;

namespace Tallyglow.Tests.Rules;

public class ScoreRulesTests
{
    static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");

    /// <summary>
    /// The unit is chosen before rounding: 999999 is still counted in thousands, 999.999 rounds to
    /// one decimal, and the text is "1000K", not "1M". In the same way 9999 is 9.999 thousands,
    /// which two decimals round up to "10K".
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-5, "-5")]
    [InlineData(1000, "1K")]
    [InlineData(1234, "1.23K")]
    [InlineData(1500, "1.5K")]
    [InlineData(9999, "10K")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.235M")]
    [InlineData(2500000, "2.5M")]
    [InlineData(1500000000, "1.5B")]
    [InlineData(int.MaxValue, "2.15B")]
    public void Compact_text_in_the_invariant_culture(int s, string expected)
    {
        Assert.Equal(expected, ScoreRules.FormatTextDisplay(s, CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(999, "999")]
    [InlineData(1234, "1,23K")]
    [InlineData(12345, "12,3K")]
    [InlineData(1234567, "1,235M")]
    [InlineData(1500000000, "1,5B")]
    public void Compact_text_uses_the_cultures_decimal_separator(int s, string expected)
    {
        Assert.Equal(expected, ScoreRules.FormatTextDisplay(s, German));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(573)]
    [InlineData(1234)]
    [InlineData(9999)]
    [InlineData(12345)]
    [InlineData(999999)]
    [InlineData(1234567)]
    [InlineData(1500000000)]
    public void Compact_text_reads_back_in_the_culture_that_wrote_it(int s)
    {
        foreach (var culture in new[] { CultureInfo.InvariantCulture, German })
        {
            string text = ScoreRules.FormatTextDisplay(s, culture);

            Assert.True(ScoreRules.ParseCompact(text, culture, out float target, out char suffix), text);
            // A space stands for "no letter". An unknown letter gives NaN, which lies in no range
            // and so fails the check below.
            float scale = suffix switch { ' ' => 1f, 'K' => 1e3f, 'M' => 1e6f, 'B' => 1e9f, _ => float.NaN };
            // the text keeps at most four significant digits
            Assert.InRange(target * scale, s - Math.Abs(s) * 0.005f, s + Math.Abs(s) * 0.005f);
        }
    }

    /// <summary>
    /// The letter is reported even when the parse fails, and the number is then 0: "abc" gives up
    /// its 'c', and the "ab" left over is no number.
    /// </summary>
    [Theory]
    [InlineData("1,23K", "de-DE", true, 1.23f, 'K')]
    [InlineData("573", "de-DE", true, 573f, ' ')]
    [InlineData("2.5M", "", true, 2.5f, 'M')]
    [InlineData("1,23K", "", false, 0f, 'K')] // a German text is no number in the invariant culture
    [InlineData("", "", false, 0f, ' ')]
    [InlineData("K", "", false, 0f, 'K')]
    [InlineData("abc", "", false, 0f, 'c')]
    public void Parsing_splits_off_a_trailing_letter(string text, string culture, bool ok, float target, char suffix)
    {
        // An empty culture name means the invariant culture.
        Assert.Equal(ok, ScoreRules.ParseCompact(text, CultureInfo.GetCultureInfo(culture), out float t, out char c));
        Assert.Equal(target, t);
        Assert.Equal(suffix, c);
    }

    /// <summary>
    /// The multiplier is 2 to the power of the merges less one, so four merges give 8.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 8)]
    public void The_chain_multiplier_doubles_per_merge_after_the_first(int biggestCombo, int multiplier)
    {
        Assert.Equal(multiplier, ScoreRules.Multiplier(biggestCombo));
    }

    /// <summary>
    /// With 10 left below the limit, 4 x 2 = 8 still fits and leaves 2, while 6 x 2 = 12 does not.
    /// In the last row the points are 1073741824, and doubling them gives exactly one more than an
    /// int can hold.
    /// </summary>
    [Theory]
    // three 2s into a 3 (3 x 3), then three 3s into a 4 (3 x 4): (9 + 12) x 2
    [InlineData(0, 3 * 3 + 3 * 4, 2, 42)]
    [InlineData(100, 3 * 2, 1, 106)]
    [InlineData(int.MaxValue, 1, 1, int.MaxValue)]            // the score holds at the 32-bit limit, never wraps
    [InlineData(int.MaxValue - 10, 4, 2, int.MaxValue - 2)]
    [InlineData(int.MaxValue - 10, 6, 2, int.MaxValue)]
    [InlineData(5, int.MaxValue / 2 + 1, 2, int.MaxValue)]     // the multiplied points alone pass the limit
    public void A_chain_adds_its_points_times_the_multiplier(int score, int newScore, int biggestCombo, int total)
    {
        Assert.Equal(total, ScoreRules.ChainTotal(score, newScore, biggestCombo));
    }

    /// <summary>Scores and their game-over grades against a best of 1000: the rule here, and the panel's use of it.</summary>
    public static readonly TheoryData<int, int> GradesAgainstABestOf1000 = new()
    {
        { 0, 0 }, { 99, 0 }, { 100, 1 }, { 499, 1 }, { 500, 2 }, { 799, 2 }, { 800, 3 }, { 999, 3 }, { 1000, 4 }, { 5000, 4 },
    };

    /// <summary>
    /// The steps lie at 10, 50, 80 and 100 percent of the best, and a score exactly on a step
    /// already has the higher grade.
    /// </summary>
    [Theory]
    [MemberData(nameof(GradesAgainstABestOf1000))]
    public void Grades_against_a_best_of_1000(int score, int grade)
    {
        Assert.Equal(grade, ScoreRules.GameOverGrade(score, 1000));
    }

    /// <summary>
    /// With a best of 0 there is nothing to take a share of, so even a score of 0 must get the top
    /// grade.
    /// </summary>
    [Fact]
    public void Without_a_best_every_score_is_a_best()
    {
        Assert.Equal(4, ScoreRules.GameOverGrade(0, 0));
    }
}

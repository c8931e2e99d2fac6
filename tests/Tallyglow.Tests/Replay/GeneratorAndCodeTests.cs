/*
 * Pins the numbers the random generators draw and checks the codes that stand for a board's mode,
 * seed and rules version. The generator tests compare draws with fixed values, then check range
 * ends and the restoring of a saved state. The code tests send boards through BoardCode.Encode and
 * TryDecode, then hand TryDecode spoiled or unsupported codes and expect a refusal, in several
 * cases with its reason. The tests share no state.
 */
using Tallyglow.Platform;

namespace Tallyglow.Tests.Replay;

/// <summary>The game's own generator against its published definition, and board codes read as a person types them.</summary>
public class GeneratorAndCodeTests
{
    [Fact]
    public void Pcg32_gives_the_published_output_of_the_reference_seeding()
    {
        // pcg32_srandom_r(&rng, 42, 54), the reference demo's first six outputs
        var g = new Pcg32(42, 54);
        uint[] expected = { 0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e };
        foreach (uint e in expected) Assert.Equal(e, g.NextUInt());
    }

    [Fact]
    public void A_game_seed_draws_the_same_numbers_on_every_run_and_every_stream_its_own()
    {
        // pinned (and worked out apart from this code): the streams of seed 7, seeded with
        // pcg32_srandom(SplitMix64(7 ^ SplitMix64(stream)), stream); a change here changes every game
        Assert.Equal(new[] { 4201756205u, 917038488u, 1998589986u }, First(new GameRandom(7, GameRecord.SupplyStream)));
        Assert.Equal(new[] { 708741382u, 3093901282u, 2549818644u }, First(new GameRandom(7, GameRecord.CosmeticStream)));
        Assert.Equal(new[] { 1391531120u, 423543260u, 1876679725u }, First(new GameRandom(7, GameRecord.PlayerStream)));

        // The array's elements are evaluated from left to right, so they stand in the order they
        // were drawn.
        static uint[] First(GameRandom r) => new[] { r.NextUInt(), r.NextUInt(), r.NextUInt() };
    }

    [Fact]
    public void Whole_numbers_stay_in_their_range_and_a_saved_state_draws_the_same_again()
    {
        // The seed is fixed, so the 2000 rounds draw the same values on every run and the check
        // that all five numbers turn up cannot fail by chance.
        var r = new GameRandom(123, 1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The lower end is included and the upper is not: Range(3, 8) gives 3, 4, 5, 6 or 7.
            int n = r.Range(3, 8);
            Assert.InRange(n, 3, 7);
            seen.Add(n);
            float f = r.Value();
            Assert.True(f >= 0f && f < 1f);
        }
        Assert.Equal(5, seen.Count);
        // An empty or reversed range gives its lower argument back and does not throw.
        Assert.Equal(4, r.Range(4, 4));
        Assert.Equal(9, r.Range(9, 2));

        ulong state = r.State;
        // ToArray makes the draws happen here. Left lazy, they would run only after the state was
        // put back, and the comparison would prove nothing.
        var first = Enumerable.Range(0, 20).Select(_ => r.Range(1, 100)).ToArray();
        r.State = state;
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => r.Range(1, 100)).ToArray());
    }

    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(1, GameRecord.SeedMask, 1)]
    [InlineData(2, 123_456_789, 1)]
    public void A_board_code_reads_back_as_its_board(int mode, int seed, int rules)
    {
        string code = BoardCode.Encode(mode, seed, rules);
        // Two groups of four from 32 symbols: the digits and the capitals without I, L, O and U.
        Assert.Matches("^[0-9A-HJKMNP-TV-Z]{4}-[0-9A-HJKMNP-TV-Z]{4}$", code);
        Assert.True(BoardCode.TryDecode(code, out int m, out int s, out int r, out string why), why);
        Assert.Equal((mode, seed, rules), (m, s, r));
        // as a person types it: small letters, no hyphen, O for zero and I or L for one
        string typed = code.Replace("-", " ").ToLowerInvariant().Replace('0', 'o').Replace('1', 'l');
        Assert.True(BoardCode.TryDecode(typed, out m, out s, out r, out why), why);
        Assert.Equal((mode, seed, rules), (m, s, r));
    }

    [Fact]
    public void Every_single_mistyped_letter_and_every_swap_of_two_letters_is_refused()
    {
        const string symbols = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
        // The hyphen is taken out so that every index names a letter of the code: eight places
        // with 31 wrong letters each make 248 typos.
        string code = BoardCode.Encode(2, 987_654_321, 1).Replace("-", "");
        for (int i = 0; i < code.Length; i++)
        {
            foreach (char c in symbols)
            {
                // The same letter again would give the valid code, which is rightly taken.
                if (c == code[i]) continue;
                string typo = code[..i] + c + code[(i + 1)..];
                Assert.False(BoardCode.TryDecode(typo, out _, out _, out _, out _), $"{typo} was taken");
            }
            for (int j = i + 1; j < code.Length; j++)
            {
                // Swapping two equal letters changes nothing, so such a pair is no mistake to
                // refuse.
                if (code[i] == code[j]) continue;
                var swapped = code.ToCharArray();
                (swapped[i], swapped[j]) = (swapped[j], swapped[i]);
                Assert.False(BoardCode.TryDecode(new string(swapped), out _, out _, out _, out _), $"{new string(swapped)} was taken");
            }
        }
    }

    /// <summary>
    /// The hyphen does not count as a letter, so "ABCD-EFG" has 7. The last two rows have the right
    /// length, so the bad letter must be what is named.
    /// </summary>
    [Theory]
    [InlineData("", "has 8 letters, this one 0")]
    [InlineData("ABCD-EFG", "has 8 letters, this one 7")]
    [InlineData("ABCD-EFGHJ", "a board code has 8 letters")]
    [InlineData("ABCD-EFG!", "'!' is not a letter of a board code")]
    [InlineData("ABCD-EFGU", "'U' is not a letter")]
    public void A_code_that_is_no_code_is_refused_with_a_line_that_says_why(string typed, string reason)
    {
        Assert.False(BoardCode.TryDecode(typed, out _, out _, out _, out string why));
        Assert.Contains(reason, why);
    }

    [Fact]
    public void A_code_of_newer_rules_or_an_unknown_mode_is_refused()
    {
        // Encode accepts a newer rules version, and below an unknown mode, without complaint; it
        // is TryDecode that turns them down.
        Assert.False(BoardCode.TryDecode(BoardCode.Encode(1, 5, GameRecord.RulesVersion + 1), out _, out _, out _, out string why));
        Assert.Contains("newer game", why);
        Assert.False(BoardCode.TryDecode(BoardCode.Encode(3, 5, 1), out _, out _, out _, out why));
        Assert.Contains("mode 3", why);
    }
}

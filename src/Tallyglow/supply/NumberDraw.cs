namespace Tallyglow;

/// <summary>
/// The number of each new block, as plain code. The spawner passes the board's largest and smallest
/// numbers, the largest numbers of the last and of all finished games, the mode and the sevens merges.
/// </summary>
/// <remarks>
/// <c>range</c> is the game's random source: a whole number from lo up to hi, hi excluded, lo itself
/// when the two are equal. Keep the delegate in a field: a method group converted at every call would
/// allocate.
/// </remarks>
public static class NumberDraw
{
    /// <summary>Tries before a pair that keeps coming out equal is told apart by hand.</summary>
    public const int PairTries = 100;

    /// <summary>
    /// The bounds of the draw: n comes from lo up to hi, hi excluded. Single-precision arithmetic in the
    /// game's order, so borderline spreads round the same way every time.
    /// </summary>
    public static (int lo, int hi) Range(int M, int m, int L, int A, int mode)
    {
        float f = L switch
        {
            <= 9 => 0.6f,
            <= 19 => 0.5f,
            <= 29 => 0.45f,
            <= 39 => 0.4f,
            <= 59 => 0.35f,
            _ => 0.3f,
        };
        float t = f * L;

        int d;
        if (t > M)
        {
            d = 3;
        }
        else if (A + 2 >= M)
        {
            float quotient = 4f / (A + 2 - t);
            float spread = MathF.Ceiling((M - t) * quotient + 3f);
            // M = T = A + 2 makes 0 x infinity: that is the low end of the spread, 3.
            d = float.IsNaN(spread) ? 3 : (int)spread;
        }
        else
        {
            d = 7;
        }

        int e = Math.Max(Math.Max(d, 3), M - m);
        int lo = M - e > 1 ? M - e : 1;
        int hi = M + 1 > 4 ? M + 1 : 4;
        if (mode == 2 && hi >= 9)
            hi = 8;
        return (lo, hi);
    }

    /// <summary>
    /// One block's number: at least 1, never above the larger of 3 and M, in mode 2 at most 7 (sevens
    /// thinned out once the sevens rule has been used twice) unless the board has outgrown that cap.
    /// </summary>
    public static int Next(int M, int m, int L, int A, int mode, int merge7Count, Func<int, int, int> range)
    {
        var (lo, hi) = Range(M, m, L, A, mode);
        int n = Draw(range, lo, hi);
        if (mode == 2 && n >= 7)
        {
            int u = 2 * merge7Count > 2 ? 2 * merge7Count : 2;
            if (range(1, u) != 1)
                n = Draw(range, lo, 7);
        }
        return n > 1 ? n : 1;
    }

    /// <summary>
    /// The two numbers of a double block: both drawn again, first then second, until they differ. A draw
    /// that cannot give two numbers (a one-number range, or a source that keeps repeating) stops after
    /// <see cref="PairTries"/> tries and takes the number below the first (above it when the first is 1).
    /// </summary>
    public static (int first, int second) DrawPair(
        int M, int m, int L, int A, int mode, int merge7Count, Func<int, int, int> range)
    {
        int first = 0, second = 0;
        for (int i = 0; i < PairTries && first == second; i++)
        {
            first = Next(M, m, L, A, mode, merge7Count, range);
            second = Next(M, m, L, A, mode, merge7Count, range);
        }
        if (first == second)
            second = first > 1 ? first - 1 : first + 1;
        return (first, second);
    }

    // Mode 2 caps hi at 8; once every number on the board is 8 or more (sevens rule off), lo passes hi.
    // Such a closed range gives lo, the low end of the board's own spread, as the platform's random does
    // for hi <= lo; the source is not asked, since not every generator takes an inverted range.
    static int Draw(Func<int, int, int> range, int lo, int hi) => lo < hi ? range(lo, hi) : lo;
}

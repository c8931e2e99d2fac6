namespace Tallyglow;

/// <summary>
/// What a game's supply depends on besides the board: the player's history (the highest numbers of the
/// last and of all finished games), the mode with its sevens rule, and whether and how often double
/// blocks come.
/// </summary>
public readonly record struct SupplyRules(int lastGame, int allGames, int mode, bool sevensRule, bool blocksOfTwo, float pairChance)
{
    /// <summary>A game's rules as the mode choice sets them, for a player of that history.</summary>
    public static SupplyRules ForMode(int mode, int lastGame = 0, int allGames = 0) =>
        new(lastGame, allGames, mode, mode == 2, true, mode == 2 ? 0.75f : 0.5f);

    /// <summary>The rules of the game the controller runs: its history inputs are the game record's, as the draw's are.</summary>
    public static SupplyRules Of(GameManager gm) =>
        new(gm.record.HistoryLast, gm.record.HistoryAll, gm.gameMode, gm.mergeThreeSevens, gm.blocksOfTwo, gm.blocksOfTwoFreq);
}

/// <summary>
/// The chances of each number the supply's draw gives, worked out from the draw's own bounds: the
/// planner weighs what may come instead of guessing it.
/// </summary>
public static class SupplyOdds
{
    /// <summary>Most different numbers one draw can give (a board with a small number left behind a high one).</summary>
    public const int MaxNumbers = 256;

    /// <summary>
    /// Writes the chance of number lo + i into <paramref name="odds"/>[i] and returns how many numbers the
    /// draw can give from the board's highest <paramref name="maximum"/> and smallest
    /// <paramref name="minimum"/>; <paramref name="lo"/> is the smallest of them.
    /// </summary>
    public static int Single(int maximum, int minimum, in SupplyRules rules, int merge7Count, Span<float> odds, out int lo)
    {
        var (low, hi) = NumberDraw.Range(maximum, minimum, rules.lastGame, rules.allGames, rules.mode);
        lo = low;
        if (hi <= low)
        {
            // a closed range gives its low end
            odds[0] = 1f;
            return 1;
        }
        int count = Math.Min(hi - low, Math.Min(MaxNumbers, odds.Length));
        float each = 1f / count;
        for (int i = 0; i < count; i++) odds[i] = each;
        if (rules.mode == 2 && low + count - 1 >= 7)
        {
            // a drawn 7 or more stays one time in (u - 1), else the number comes again from lo up to 7
            int u = 2 * merge7Count > 2 ? 2 * merge7Count : 2;
            float stays = 1f / (u - 1);
            float moved = 0;
            for (int i = Math.Max(0, 7 - low); i < count; i++)
            {
                moved += odds[i] * (1f - stays);
                odds[i] *= stays;
            }
            int below = 7 - low;
            if (below <= 0) odds[0] += moved;
            else for (int i = 0; i < below; i++) odds[i] += moved / below;
        }
        return count;
    }
}

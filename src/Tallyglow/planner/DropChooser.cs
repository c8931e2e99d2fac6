namespace Tallyglow;

/// <summary>How well the built-in player plays: any legal drop, the drop that scores most now, or the planner's.</summary>
public enum PlayerStrength { Random, Greedy, Planner }

/// <summary>
/// The built-in player's choice of drop at a strength, on the pure rules. Its randomness is its own
/// stream, seeded once, so a game given by its seed is played the same way every time.
/// </summary>
public sealed class DropChooser
{
    /// <summary>The planner's budget for the built-in player: a few milliseconds a move here (see bench/README.md).</summary>
    public const int DefaultBudget = 3000;

    public readonly PlayerStrength strength;
    public readonly Planner planner;
    uint random;
    readonly Drop[] drops = new Drop[Drop.MaxCount];

    public DropChooser(PlayerStrength strength, int seed, int budget = DefaultBudget)
    {
        this.strength = strength;
        planner = new Planner(budget, seed);
        random = (uint)seed * 2246822519u ^ 0x9E3779B9u;
        if (random == 0) random = 1;
    }

    /// <summary>Reads a strength's name as the command line gives it; false for any other text.</summary>
    public static bool TryParse(string name, out PlayerStrength strength)
    {
        switch (name.ToLowerInvariant())
        {
            case "random": strength = PlayerStrength.Random; return true;
            case "greedy": strength = PlayerStrength.Greedy; return true;
            case "planner": strength = PlayerStrength.Planner; return true;
            default: strength = PlayerStrength.Planner; return false;
        }
    }

    public static string NameOf(PlayerStrength strength) => strength.ToString().ToLowerInvariant();

    /// <summary>The drop to play, or null when the offer has none.</summary>
    public Drop? Choose(in SlotBoard board, Offer offer, Offer preview, in SupplyRules rules)
    {
        switch (strength)
        {
            case PlayerStrength.Planner:
                return planner.Choose(board, offer, preview, rules, out _);
            case PlayerStrength.Random:
            {
                int n = Drop.All(board, offer, drops);
                return n == 0 ? null : drops[Range(n)];
            }
            default:
                return Greedy(board, offer, rules.sevensRule);
        }
    }

    /// <summary>The most points now; then the most room left; then any of the equals.</summary>
    Drop? Greedy(in SlotBoard board, Offer offer, bool sevens)
    {
        int n = Drop.All(board, offer, drops);
        if (n == 0) return null;
        int best = 0;
        long bestKey = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            var b = board;
            int points = drops[i].Apply(ref b, offer, sevens);
            long key = ((long)points << 24) + (b.EmptyCount << 16) + Range(1 << 16);
            if (key > bestKey) { bestKey = key; best = i; }
        }
        return drops[best];
    }

    int Range(int n)
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (int)(((ulong)x * (uint)n) >> 32);
    }
}

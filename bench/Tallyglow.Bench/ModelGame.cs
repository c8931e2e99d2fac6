using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// A whole game on the pure rules, turn by turn as the game plays it: the first block a single 1, the
/// preview drawn when a block goes on offer (its kind from the board then, its numbers from the game's
/// highest and smallest numbers), a double block with no room swapped for the preview free of charge,
/// the end when a turn leaves no slot empty. The supply draws from the seed's own stream; no power-ups.
/// </summary>
public sealed class ModelGame
{
    public SlotBoard board;
    public Offer offer, preview;
    public readonly SupplyRules rules;
    public int score, turns;
    public bool over;

    readonly GameRandom random;
    readonly Func<int, int, int> range;
    int minimum = 1;

    public ModelGame(int seed, SupplyRules rules)
    {
        this.rules = rules;
        random = new GameRandom(seed);
        range = random.Range;
        board.maximum = 1;
        offer = Offer.Single(1);
        preview = DrawNext();
    }

    /// <summary>Plays a drop of the offer; the next block comes on offer unless the game is over.</summary>
    public void Play(Drop drop)
    {
        score += drop.Apply(ref board, offer, rules.sevensRule);
        turns++;
        if (board.IsFull)
        {
            over = true;
            return;
        }
        minimum = board.Minimum();
        Advance();
        // a double block with no room goes, and the preview takes its place
        for (int guard = 0; guard < 4 && offer.kind == OfferKind.Pair && !board.HasRoomForPair; guard++) Advance();
    }

    void Advance()
    {
        offer = preview;
        preview = DrawNext();
    }

    Offer DrawNext()
    {
        bool pair = rules.blocksOfTwo && board.PairScan(4) && random.Value() <= rules.pairChance;
        int M = board.maximum;
        if (!pair) return Offer.Single(NumberDraw.Next(M, minimum, rules.lastGame, rules.allGames, rules.mode, board.merge7Count, range));
        var (a, b) = NumberDraw.DrawPair(M, minimum, rules.lastGame, rules.allGames, rules.mode, board.merge7Count, range);
        return Offer.Pair(a, b);
    }
}

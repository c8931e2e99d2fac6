namespace Tallyglow;

public enum PowerUp { None, Undo, NewBlock, Bomb }

/// <summary>
/// Whether a power-up pays off, by the planner's own estimate: the offer and preview searched as they
/// stand against the same search after the power-up (a bomb's blast and then the preview; the preview
/// on offer with a preview still to be drawn; the last turn played again with another block drawn
/// after it). A power-up pays off when it gains more than its price, an empty slot's worth per 10 coins,
/// or when it turns a lost game into one that goes on.
/// </summary>
public sealed class PowerUpJudge
{
    /// <summary>Empty slots a power-up must gain for its price, per 10 coins.</summary>
    public const float SlotsPerTenCoins = 1f;

    /// <summary>Most empty slots before a bomb is worth weighing at all.</summary>
    public const int CrowdedBoard = 4;

    /// <summary>Most empty slots before a new block or an undo is weighed: on an open board a block finds its place.</summary>
    public const int TightBoard = 8;

    readonly Planner planner;

    /// <param name="seed">The judging search's own random stream.</param>
    public PowerUpJudge(int seed) => planner = new Planner(0, seed) { firstBeam = JudgingBeam };

    /// <summary>First drops the judging search takes on to the preview: the judgement weighs many searches, each kept narrow.</summary>
    public const int JudgingBeam = 4;

    /// <summary>Before a drop: a bomb or a new block when either pays off, else none.</summary>
    public PowerUp BeforeDrop(in SlotBoard board, Offer offer, Offer preview, in SupplyRules rules)
    {
        if (offer.kind is not (OfferKind.Single or OfferKind.Pair) || preview.kind == OfferKind.None) return PowerUp.None;
        if (board.EmptyCount > TightBoard) return PowerUp.None;
        planner.Choose(board, offer, preview, rules, out float keep);
        var best = PowerUp.None;
        float bestGain = 0f;

        float swap = planner.ValueOfUnknownPreview(board, preview, board, rules);
        Consider(PowerUp.NewBlock, keep, swap, GameManager.newBlockCost, board, ref best, ref bestGain);

        if (board.EmptyCount <= CrowdedBoard)
        {
            planner.Choose(board, Offer.Bomb, preview, rules, out float bomb);
            Consider(PowerUp.Bomb, keep, bomb, GameManager.bombCost, board, ref best, ref bestGain);
        }
        return best;
    }

    /// <summary>
    /// After a turn: an undo pays off when the block just drawn into the preview is worse for the board
    /// the turn left than what may be drawn instead (the turn would be played again).
    /// </summary>
    public bool UndoPaysOff(in SlotBoard board, Offer offer, Offer preview, in SupplyRules rules)
    {
        if (offer.kind is not (OfferKind.Single or OfferKind.Pair) || preview.kind == OfferKind.None) return false;
        if (board.EmptyCount > TightBoard) return false;
        planner.Choose(board, offer, preview, rules, out float now);
        float redrawn = planner.ValueOfUnknownPreview(board, offer, board, rules);
        var best = PowerUp.None;
        float gain = 0f;
        Consider(PowerUp.Undo, now, redrawn, GameManager.undoCost, board, ref best, ref gain);
        return best == PowerUp.Undo;
    }

    static void Consider(PowerUp what, float keep, float after, int price, in SlotBoard board, ref PowerUp best, ref float bestGain)
    {
        bool saves = keep <= BoardEvaluation.Lost / 2 && after > BoardEvaluation.Lost / 2;
        float worth = price / 10f * SlotsPerTenCoins * BoardEvaluation.Tuned.empty * BoardEvaluation.Scale(board.maximum);
        float gain = saves ? float.MaxValue / 4 : after - keep - worth;
        if (gain > bestGain)
        {
            bestGain = gain;
            best = what;
        }
    }
}

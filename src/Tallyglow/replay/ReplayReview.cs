namespace Tallyglow;

/// <summary>A turn of a watched game where a clearly better drop was there: the turn (1 is the first), that drop and its offer.</summary>
public readonly record struct ReviewMark(int turn, Drop better, Offer offer, float gap);

/// <summary>
/// The review of a watched game: each recorded drop weighed against the planner's best drop for the
/// same board, offer and preview, by the same search and budget as the built-in player (a few
/// milliseconds a turn). A turn is marked when the best drop was worth more
/// than <see cref="GapInEmptySlots"/> empty slots above the one made. Each turn is judged once and its
/// search seeded from the turn, so a turn watched again keeps its mark and the marks are the same on
/// every machine. Nothing here touches the game: it plays on copies of the board.
/// </summary>
public sealed class ReplayReview
{
    /// <summary>How much better the best drop must be to mark a turn, in empty slots' worth.</summary>
    public const float GapInEmptySlots = 2f;

    readonly Planner planner = new(DropChooser.DefaultBudget, seed: 1);
    readonly List<ReviewMark> marks = new();
    readonly HashSet<int> judged = new();

    /// <summary>The marked turns, in the order of the game.</summary>
    public IReadOnlyList<ReviewMark> Marks => marks;

    public int Count => marks.Count;

    /// <summary>The turns judged so far.</summary>
    public int Judged => judged.Count;

    /// <summary>
    /// Weighs the drop made at <paramref name="turn"/>; returns the turn's mark when a clearly better
    /// drop was there (also when the turn was judged before), otherwise null. A bomb is not weighed: it
    /// was bought to clear the board, not to build on it.
    /// </summary>
    public ReviewMark? Judge(int turn, in SlotBoard board, Offer offer, Offer preview, in SupplyRules rules, Drop made)
    {
        if (!judged.Add(turn)) return At(turn);
        if (offer.kind is not (OfferKind.Single or OfferKind.Pair)) return null;
        int seed = turn * 7919 + board.EmptyCount;
        planner.Reseed(seed);
        if (planner.Choose(board, offer, preview, rules, out _) is not { } better || better == made) return null;
        // both drops weighed on the same draws of the planner's stream, so the gap is theirs and not the draws'
        planner.Reseed(seed);
        float best = planner.ValueOf(board, better, offer, preview, rules);
        planner.Reseed(seed);
        float gap = best - planner.ValueOf(board, made, offer, preview, rules);
        if (gap <= Threshold(board)) return null;
        var mark = new ReviewMark(turn, better, offer, gap);
        int at = marks.Count;
        while (at > 0 && marks[at - 1].turn > turn) at--;
        marks.Insert(at, mark);
        return mark;
    }

    /// <summary>The gap that marks a turn on this board: the worth of two empty slots, as the evaluation weighs them.</summary>
    public static float Threshold(in SlotBoard board) =>
        GapInEmptySlots * BoardEvaluation.Tuned.empty * BoardEvaluation.Scale(board.maximum);

    public ReviewMark? At(int turn)
    {
        foreach (var m in marks) if (m.turn == turn) return m;
        return null;
    }

    /// <summary>The first marked turn after <paramref name="turn"/>, or 0.</summary>
    public int NextAfter(int turn)
    {
        foreach (var m in marks) if (m.turn > turn) return m.turn;
        return 0;
    }
}

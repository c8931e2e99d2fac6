namespace Tallyglow;

public enum OfferKind : byte { None, Single, Pair, Bomb }

/// <summary>What stands on offer (or in the preview): a single block, a double block of two numbers, a bomb.</summary>
public readonly record struct Offer(OfferKind kind, int a, int b)
{
    public static Offer None => default;
    public static Offer Single(int number) => new(OfferKind.Single, number, 0);
    public static Offer Pair(int a, int b) => new(OfferKind.Pair, a, b);
    public static Offer Bomb => new(OfferKind.Bomb, 0, 0);
}

/// <summary>
/// One drop of an offer: the slot the block (the bomb, or a pair's first number) lands on, and for a
/// pair the neighbouring slot its second number lands on (-1 otherwise).
/// </summary>
public readonly record struct Drop(int slot, int second)
{
    public Cell Cell => SlotBoard.CellOf(slot);
    public Cell? SecondCell => second < 0 ? null : SlotBoard.CellOf(second);

    /// <summary>Every legal drop of the offer on the board, written into <paramref name="into"/>; returns how many.</summary>
    public static int All(in SlotBoard board, Offer offer, Span<Drop> into)
    {
        int n = 0;
        switch (offer.kind)
        {
            case OfferKind.Single:
                for (int s = 0; s < SlotBoard.SlotCount; s++)
                    if (board[s] == 0) into[n++] = new Drop(s, -1);
                break;
            case OfferKind.Bomb:
                for (int s = 0; s < SlotBoard.SlotCount; s++) into[n++] = new Drop(s, -1);
                break;
            case OfferKind.Pair:
                // both turns of the pair: each ordered pair of empty neighbours
                for (int s = 0; s < SlotBoard.SlotCount; s++)
                {
                    if (board[s] != 0) continue;
                    foreach (var q in SlotBoard.Neighbors(s))
                        if (board[q] == 0) into[n++] = new Drop(s, q);
                }
                break;
        }
        return n;
    }

    /// <summary>Most drops any offer has: a pair on an empty board, both ways round each of the 42 neighbourings.</summary>
    public const int MaxCount = 84;

    /// <summary>Plays the drop on the board; returns its points.</summary>
    public int Apply(ref SlotBoard board, Offer offer, bool sevensRule)
    {
        switch (offer.kind)
        {
            case OfferKind.Single: return board.Drop(slot, offer.a, sevensRule);
            case OfferKind.Pair: return board.DropPair(slot, offer.a, second, offer.b, sevensRule);
            case OfferKind.Bomb: board.Blast(slot); return 0;
            default: return 0;
        }
    }
}

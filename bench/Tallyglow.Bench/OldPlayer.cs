namespace Tallyglow.Bench;

/// <summary>
/// The built-in player as it was before the planner, kept as the baseline: one drop ahead, the drop
/// whose chain merges most (each merge worth 10 plus the number merged), then a little for equal
/// neighbours left beside the dropped cells, a random tie-break of a hundredth. Its power-ups are left
/// out, as everyone's are on the bench.
/// </summary>
public sealed class OldPlayer
{
    readonly Random random;

    public OldPlayer(int seed) => random = new Random(seed);

    public Drop? Choose(in SlotBoard board, Offer offer, bool sevensRule)
    {
        Drop? best = null;
        float bestScore = float.MinValue;
        for (int s = 0; s < SlotBoard.SlotCount; s++)
        {
            if (board[s] != 0) continue;
            if (offer.kind == OfferKind.Single)
            {
                Consider(new Drop(s, -1), Evaluate(board, s, offer.a, -1, 0, sevensRule));
                continue;
            }
            foreach (var q in SlotBoard.Neighbors(s))
            {
                if (board[q] != 0) continue;
                // the board resolves the smaller number first
                float score = offer.a <= offer.b
                    ? Evaluate(board, s, offer.a, q, offer.b, sevensRule)
                    : Evaluate(board, q, offer.b, s, offer.a, sevensRule);
                Consider(new Drop(s, q), score);
            }
        }
        return best;

        void Consider(Drop drop, float score)
        {
            score += (float)random.NextDouble() * 0.01f;
            if (score > bestScore)
            {
                bestScore = score;
                best = drop;
            }
        }
    }

    static float Evaluate(SlotBoard board, int s1, int v1, int s2, int v2, bool sevensRule)
    {
        board.values[s1] = (byte)v1;
        if (s2 >= 0) board.values[s2] = (byte)v2;
        float score = 0;
        score += Chain(ref board, s1, sevensRule);
        if (s2 >= 0) score += Chain(ref board, s2, sevensRule);
        // a lone number next to its equal is a merge to come
        score += EqualNeighbours(board, s1);
        if (s2 >= 0) score += EqualNeighbours(board, s2);
        return score;
    }

    static float Chain(ref SlotBoard board, int s, bool sevensRule)
    {
        float score = 0;
        if (board[s] == 0) return 0;
        for (int guard = 0; guard < 20; guard++)
        {
            int v = board[s];
            int size = board.Group(s, out int members);
            if (size < 3) break;
            for (int q = 0; q < SlotBoard.SlotCount; q++)
                if ((members & (1 << q)) != 0 && q != s) board.values[q] = 0;
            score += 10 + v;
            if (sevensRule && v == 7)
            {
                board.values[s] = 0;
                break;
            }
            board.values[s] = (byte)(v + 1);
        }
        return score;
    }

    static int EqualNeighbours(in SlotBoard board, int s)
    {
        int v = board[s], n = 0;
        if (v == 0) return 0;
        foreach (var q in SlotBoard.Neighbors(s))
            if (board[q] == v) n++;
        return n;
    }
}

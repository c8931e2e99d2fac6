namespace Tallyglow;

/// <summary>
/// Chooses a drop for the block on offer by looking ahead: every legal drop of the offer, then every
/// drop of the preview after it (both are known), then, as the budget allows, the block after the
/// preview over the supply's odds (expectimax: the best drop for each number or pair that may come,
/// weighed by its chance). Boards are values on the stack and in buffers made once, so a search
/// allocates nothing.
/// </summary>
/// <remarks>
/// The budget counts drops played on copies of the board, not time: the same board, offer, budget
/// and seed give the same choice on any machine and under any load. The deeper layer goes to the most
/// promising first drops first, as many as the budget pays for. Where the odds give many possible
/// pairs a few are drawn from the planner's own random stream instead of weighing them all.
/// </remarks>
public sealed class Planner
{
    /// <summary>Second drops per first drop that the deeper layer looks past.</summary>
    public const int LinesPerDrop = 2;

    /// <summary>Possible pairs weighed one by one before they are sampled instead.</summary>
    public const int PairSamples = 6;

    public int nodeBudget;

    /// <summary>First drops that meet the preview: the best on their own; all of them unless set lower.</summary>
    public int firstBeam = int.MaxValue;
    public BoardEvaluation evaluation = BoardEvaluation.Tuned;

    /// <summary>Drops played by the last search.</summary>
    public int NodesUsed { get; private set; }

    uint random;

    readonly Drop[] firstDrops = new Drop[Drop.MaxCount];
    readonly SlotBoard[] firstBoards = new SlotBoard[Drop.MaxCount];
    readonly int[] firstPoints = new int[Drop.MaxCount];
    readonly float[] firstValue = new float[Drop.MaxCount];
    readonly float[] deepValue = new float[Drop.MaxCount];
    readonly int[] order = new int[Drop.MaxCount];
    // the best few second drops of every first drop, for the deeper layer
    readonly SlotBoard[] lineBoards = new SlotBoard[Drop.MaxCount * LinesPerDrop];
    readonly float[] lineValue = new float[Drop.MaxCount * LinesPerDrop];
    readonly int[] linePoints = new int[Drop.MaxCount * LinesPerDrop];
    readonly int[] lineCount = new int[Drop.MaxCount];
    readonly Drop[] scratch = new Drop[Drop.MaxCount * 3];
    readonly float[] odds = new float[SupplyOdds.MaxNumbers];

    /// <param name="nodeBudget">Drops the deeper layer may play per choice (0: offer and preview only).</param>
    /// <param name="seed">The planner's own random stream: pair samples and ties.</param>
    public Planner(int nodeBudget, int seed)
    {
        this.nodeBudget = nodeBudget;
        random = (uint)seed * 2654435761u | 1u;
    }

    /// <summary>Starts the planner's own stream again from a seed: the same seed, the same choices.</summary>
    public void Reseed(int seed) => random = (uint)seed * 2654435761u | 1u;

    /// <summary>
    /// The best drop of <paramref name="offer"/> with <paramref name="preview"/> coming next, or null when
    /// the offer has no legal drop. <paramref name="value"/> is the search's estimate of the points to
    /// come plus the board's worth (comparable between offers on the same board).
    /// </summary>
    public Drop? Choose(in SlotBoard board, Offer offer, Offer preview, in SupplyRules rules, out float value)
    {
        NodesUsed = 0;
        value = BoardEvaluation.Lost;
        int n = Drop.All(board, offer, firstDrops);
        if (n == 0) return null;
        bool sevens = rules.sevensRule;

        // offer and preview: both known
        for (int i = 0; i < n; i++)
        {
            var b = board;
            firstPoints[i] = firstDrops[i].Apply(ref b, offer, sevens);
            firstBoards[i] = b;
            NodesUsed++;
            lineCount[i] = 0;
            order[i] = i;
        }
        int looked = n;
        if (n > firstBeam)
        {
            // a narrow search: only the first drops that look best on their own meet the preview
            for (int i = 0; i < n; i++)
                firstValue[i] = firstPoints[i] + (firstBoards[i].IsFull ? BoardEvaluation.Lost : evaluation.Of(firstBoards[i], sevens));
            SortOrder(n);
            looked = firstBeam;
            for (int k = looked; k < n; k++) firstValue[order[k]] = 2 * BoardEvaluation.Lost;
        }
        for (int k = 0; k < looked; k++)
        {
            int i = order[k];
            var b = firstBoards[i];
            firstValue[i] = firstPoints[i] + (b.IsFull ? BoardEvaluation.Lost : SecondLayer(i, b, preview, sevens));
        }
        SortOrder(n);

        int best = order[0];
        float bestValue = float.NegativeInfinity;
        if (nodeBudget <= 0 || preview.kind == OfferKind.None)
        {
            for (int k = 0; k < n; k++)
            {
                float v = firstValue[order[k]] + Jitter();
                if (v > bestValue) { bestValue = v; best = order[k]; }
            }
            value = firstValue[best];
            return firstDrops[best];
        }

        // the block after the preview, over the supply's odds, for as many first drops as the budget pays for
        int deepened = 0, shallowNodes = NodesUsed;
        for (int k = 0; k < n && NodesUsed - shallowNodes < nodeBudget; k++)
        {
            int i = order[k];
            if (lineCount[i] == 0) continue; // lost, or no room for the preview: nothing deeper to see
            float v = float.NegativeInfinity;
            for (int l = 0; l < lineCount[i]; l++)
            {
                int at = i * LinesPerDrop + l;
                float e = firstPoints[i] + linePoints[at] + ExpectNext(firstBoards[i], lineBoards[at], rules);
                if (e > v) v = e;
            }
            deepValue[i] = v;
            v += Jitter();
            deepened++;
            if (v > bestValue) { bestValue = v; best = i; }
        }
        value = deepened > 0 ? deepValue[best] : firstValue[best];
        return firstDrops[best];
    }

    /// <summary>
    /// The worth of one given drop of <paramref name="offer"/>, searched as <see cref="Choose"/> searches
    /// its first drops (the known preview, then with a budget the block after it over the odds):
    /// comparable with the value <see cref="Choose"/> gives its best drop, which is how a drop made is
    /// weighed against the best one there was.
    /// </summary>
    public float ValueOf(in SlotBoard board, Drop drop, Offer offer, Offer preview, in SupplyRules rules)
    {
        NodesUsed = 1;
        var b = board;
        int points = drop.Apply(ref b, offer, rules.sevensRule);
        lineCount[0] = 0;
        if (b.IsFull) return points + BoardEvaluation.Lost;
        float shallow = points + SecondLayer(0, b, preview, rules.sevensRule);
        if (nodeBudget <= 0 || preview.kind == OfferKind.None || lineCount[0] == 0) return shallow;
        float v = float.NegativeInfinity;
        for (int l = 0; l < lineCount[0]; l++)
            v = Math.Max(v, points + linePoints[l] + ExpectNext(b, lineBoards[l], rules));
        return v;
    }

    /// <summary>
    /// The worth of playing <paramref name="offer"/> with a preview not yet drawn: the preview's chances
    /// on <paramref name="drawnOn"/> (the board it is drawn from), each weighed by the offer and preview
    /// searched as <see cref="Choose"/> does without its deeper layer. Comparable with the value of
    /// such a search of a known preview, which is how a power-up's worth is judged.
    /// </summary>
    public float ValueOfUnknownPreview(in SlotBoard board, Offer offer, in SlotBoard drawnOn, in SupplyRules rules)
    {
        Span<float> chances = stackalloc float[SupplyOdds.MaxNumbers];
        int count = SupplyOdds.Single(drawnOn.maximum, drawnOn.Minimum(), rules, drawnOn.merge7Count, chances, out int lo);
        float pairChance = rules.blocksOfTwo && drawnOn.PairScan(4) ? rules.pairChance : 0f;
        int budget = nodeBudget;
        nodeBudget = 0;
        float sum = 0f;
        int nodes = 0;
        for (int i = 0; i < count; i++)
        {
            if (chances[i] <= 0f || pairChance >= 1f) continue;
            Choose(board, offer, Offer.Single(lo + i), rules, out float v);
            nodes += NodesUsed;
            sum += (1f - pairChance) * chances[i] * v;
        }
        if (pairChance > 0f)
        {
            // a few pairs drawn by their odds, each counting alike
            for (int k = 0; k < PairSamples; k++)
            {
                int a = Sample(chances, count), b = Sample(chances, count);
                for (int t = 0; t < 8 && b == a; t++) b = Sample(chances, count);
                if (b == a) b = a > 0 ? a - 1 : a + 1;
                Choose(board, offer, Offer.Pair(lo + a, lo + b), rules, out float v);
                nodes += NodesUsed;
                sum += pairChance * v / PairSamples;
            }
        }
        nodeBudget = budget;
        NodesUsed = nodes;
        return sum;
    }

    /// <summary>The first drops, most promising first: by value, ties kept in their order (a stable insertion sort, n &lt;= 84).</summary>
    void SortOrder(int n)
    {
        for (int k = 1; k < n; k++)
        {
            int i = order[k], at = k;
            while (at > 0 && firstValue[order[at - 1]] < firstValue[i]) { order[at] = order[at - 1]; at--; }
            order[at] = i;
        }
    }

    /// <summary>The preview's best drop after first drop <paramref name="i"/>; keeps the best lines for the deeper layer.</summary>
    float SecondLayer(int i, in SlotBoard board, Offer preview, bool sevens)
    {
        if (preview.kind == OfferKind.None) return evaluation.Of(board, sevens);
        var drops = scratch.AsSpan(0, Drop.MaxCount);
        int n = Drop.All(board, preview, drops);
        // a pair with no room is swapped for the block after it: the board stays as it is
        if (n == 0) return evaluation.Of(board, sevens);
        float best = float.NegativeInfinity;
        for (int d = 0; d < n; d++)
        {
            var b = board;
            int points = drops[d].Apply(ref b, preview, sevens);
            NodesUsed++;
            bool lost = b.IsFull;
            float v = points + (lost ? BoardEvaluation.Lost : evaluation.Of(b, sevens));
            if (v > best) best = v;
            if (!lost) KeepLine(i, b, points, v);
        }
        return best;
    }

    void KeepLine(int i, in SlotBoard board, int points, float v)
    {
        int start = i * LinesPerDrop, count = lineCount[i];
        int at = count;
        while (at > 0 && lineValue[start + at - 1] < v) at--;
        if (at >= LinesPerDrop) return;
        int last = Math.Min(count, LinesPerDrop - 1);
        for (int k = last; k > at; k--)
        {
            lineBoards[start + k] = lineBoards[start + k - 1];
            lineValue[start + k] = lineValue[start + k - 1];
            linePoints[start + k] = linePoints[start + k - 1];
        }
        lineBoards[start + at] = board;
        lineValue[start + at] = v;
        linePoints[start + at] = points;
        if (count < LinesPerDrop) lineCount[i] = count + 1;
    }

    /// <summary>
    /// The expected worth of the block drawn when the preview went on offer (decided on
    /// <paramref name="drawnOn"/>, the board then) played at its best on <paramref name="board"/>.
    /// </summary>
    float ExpectNext(in SlotBoard drawnOn, in SlotBoard board, in SupplyRules rules)
    {
        int count = SupplyOdds.Single(drawnOn.maximum, drawnOn.Minimum(), rules, drawnOn.merge7Count, odds, out int lo);
        float pairChance = rules.blocksOfTwo && drawnOn.PairScan(4) ? rules.pairChance : 0f;
        float single = 0f;
        if (pairChance < 1f)
            for (int i = 0; i < count; i++)
                if (odds[i] > 0f) single += odds[i] * BestOf(board, Offer.Single(lo + i), rules.sevensRule);
        if (pairChance <= 0f) return single;
        return (1f - pairChance) * single + pairChance * ExpectPair(board, count, lo, rules.sevensRule);
    }

    float ExpectPair(in SlotBoard board, int count, int lo, bool sevens)
    {
        if (count == 1) return BestOf(board, Offer.Pair(lo, lo > 1 ? lo - 1 : lo + 1), sevens);
        float same = 0f;
        for (int i = 0; i < count; i++) same += odds[i] * odds[i];
        int pairs = count * (count - 1) / 2;
        float sum = 0f;
        if (pairs <= PairSamples)
        {
            for (int i = 0; i < count; i++)
                for (int j = i + 1; j < count; j++)
                {
                    float p = 2f * odds[i] * odds[j] / (1f - same);
                    if (p > 0f) sum += p * BestOf(board, Offer.Pair(lo + i, lo + j), sevens);
                }
            return sum;
        }
        // many possible pairs: a few drawn by their odds, each counting alike
        for (int k = 0; k < PairSamples; k++)
        {
            int a = Sample(odds, count), b = Sample(odds, count);
            for (int t = 0; t < 8 && b == a; t++) b = Sample(odds, count);
            if (b == a) b = a > 0 ? a - 1 : a + 1;
            sum += BestOf(board, Offer.Pair(lo + a, lo + b), sevens);
        }
        return sum / PairSamples;
    }

    /// <summary>The best a single drop of the offer makes: its points and the board's worth after it.</summary>
    float BestOf(in SlotBoard board, Offer offer, bool sevens)
    {
        var drops = scratch.AsSpan(Drop.MaxCount, Drop.MaxCount);
        int n = Drop.All(board, offer, drops);
        if (n == 0) return evaluation.Of(board, sevens);
        float best = float.NegativeInfinity;
        for (int d = 0; d < n; d++)
        {
            var b = board;
            int points = drops[d].Apply(ref b, offer, sevens);
            NodesUsed++;
            float v = points + (b.IsFull ? BoardEvaluation.Lost : evaluation.Of(b, sevens));
            if (v > best) best = v;
        }
        return best;
    }

    int Sample(ReadOnlySpan<float> odds, int count)
    {
        float x = Next01(), acc = 0f;
        for (int i = 0; i < count; i++)
        {
            acc += odds[i];
            if (x < acc) return i;
        }
        return count - 1;
    }

    /// <summary>A hair of noise, far below any real difference, so equal drops are not always the first slot's.</summary>
    float Jitter() => Next01() * 1e-3f;

    // xorshift32: the planner's own stream, seeded once
    float Next01()
    {
        uint x = random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        random = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}

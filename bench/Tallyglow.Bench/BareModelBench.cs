using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tallyglow.Bench;

/// <summary>
/// The floor for turn cost: the board's rules with nothing else, in flat arrays. Each turn draws a number,
/// drops it on a random empty slot, runs the merge chain to its end with no animation, and starts a new
/// board when the last slot is filled. The real components' turns per second divided by this one's says
/// how much the scene costs on top of the rules.
/// </summary>
public static class BareModelBench
{
    /// <summary>Both models' figures; returns the bare model's turns per second.</summary>
    public static double Run(TextWriter o)
    {
        const long turns = 50_000_000;
        var bare = new BareModel(seed: 0x2545F491u);
        double bareRate = Report(o, "bare model", turns, bare.Play, () => bare.Counts);

        // The same turn through the game's own rule code (Block grid, group search, clean-up, draw):
        // what the components start from before any scene work.
        var rules = new RulesModel(seed: 0x2545F491u);
        Report(o, "rule code", turns / 5, rules.Play, () => rules.Counts);
        return bareRate;
    }

    /// <summary>Turns per second of the bare model on this thread, after a warm-up.</summary>
    public static double TurnsPerSecond(long turns = 20_000_000, uint seed = 0x2545F491u)
    {
        var model = new BareModel(seed);
        model.Play(Math.Min(turns / 10, 2_000_000));
        return Measure(turns, model.Play, () => model.Counts).TurnsPerSecond;
    }

    static Stats Measure(long turns, Action<long> play, Func<(long Games, long Merges)> counts)
    {
        var (g, m) = counts();
        long t0 = Stopwatch.GetTimestamp();
        play(turns);
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        var (g1, m1) = counts();
        return new Stats(turns / seconds, g1 - g, m1 - m);
    }

    static double Report(TextWriter o, string name, long turns, Action<long> play, Func<(long Games, long Merges)> counts)
    {
        play(Math.Min(turns / 10, 2_000_000)); // warm-up, and lets tiered compilation settle
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var stats = Measure(turns, play, counts);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        o.WriteLine($"{name}: {stats.TurnsPerSecond / 1e6:0.0} million turns/s " +
            $"({turns:N0} turns, {stats.Games:N0} games, {stats.Merges:N0} merges, {allocated} bytes allocated)");
        return stats.TurnsPerSecond;
    }

    readonly record struct Stats(double TurnsPerSecond, long Games, long Merges);

    sealed class BareModel
    {
        const int SlotCount = 19;

        // Slots numbered 0 to 18 in grid order; neighbour lists in the board's neighbour order, with the
        // non-slot cells left out (they are empty for good and never join a group).
        readonly int[] neighbors = new int[SlotCount * 6];
        readonly int[] neighborCount = new int[SlotCount];

        // One spare entry, always 0, rounds the numbers up to five vectors of four for the minimum.
        const int ValueLength = 20;
        readonly int[] value = new int[ValueLength];
        readonly int[] queue = new int[SlotCount];
        readonly int[] empty = new int[SlotCount]; // the empty slots, in no order
        readonly int[] emptyAt = new int[SlotCount]; // where each empty slot stands in `empty`
        int emptyCount;

        int maximum = 1, minimum = 1, lastGame, allGames;
        uint rng;
        long games, merges;

        public BareModel(uint seed)
        {
            rng = seed == 0 ? 1u : seed;
            var index = new int[5, 9];
            int n = 0;
            for (int r = 0; r < 5; r++)
                for (int c = 0; c < 9; c++)
                    index[r, c] = IsSlot(r, c) ? n++ : -1;
            ReadOnlySpan<int> dr = [-1, -1, 1, 1, 0, 0];
            ReadOnlySpan<int> dc = [-1, 1, -1, 1, 2, -2];
            for (int r = 0; r < 5; r++)
            {
                for (int c = 0; c < 9; c++)
                {
                    int s = index[r, c];
                    if (s < 0)
                        continue;
                    for (int i = 0; i < 6; i++)
                    {
                        int nr = r + dr[i], nc = c + dc[i];
                        if (IsSlot(nr, nc))
                            neighbors[s * 6 + neighborCount[s]++] = index[nr, nc];
                    }
                }
            }
            ClearBoard();
        }

        static bool IsSlot(int r, int c) =>
            r >= 0 && r < 5 && c >= 0 && c < 9 && ((r + c) & 1) == 0 && Math.Abs(r - 2) + Math.Abs(c - 4) <= 4;

        public (long Games, long Merges) Counts => (games, merges);

        public void Play(long turns)
        {
            for (long t = 0; t < turns; t++)
                Turn();
        }

        void Turn()
        {
            int n = Draw();
            int start = empty[Range(0, emptyCount)];
            Fill(start, n);

            while (true)
            {
                int size = Search(start);
                if (size < 3)
                    break;
                for (int i = 1; i < size; i++)
                    Empty(queue[i]);
                int raised = ++value[start];
                if (raised > maximum)
                    maximum = raised;
                merges++;
            }

            if (emptyCount == 0)
            {
                games++;
                lastGame = maximum;
                if (maximum > allGames)
                    allGames = maximum;
                ClearBoard();
                return;
            }
            // The game-over test's minimum, empty slots skipped by 0 - 1 wrapping to the largest uint:
            // no branch for the random board to mispredict, which costs more than the rest of the turn.
            ref uint at = ref Unsafe.As<int, uint>(ref MemoryMarshal.GetArrayDataReference(value));
            var one = Vector128.Create(1u);
            var lanes = Vector128.LoadUnsafe(ref at) - one;
            for (nuint i = 4; i < ValueLength; i += 4)
                lanes = Vector128.Min(lanes, Vector128.LoadUnsafe(ref at, i) - one);
            lanes = Vector128.Min(lanes, Vector128.Shuffle(lanes, Vector128.Create(2u, 3u, 0u, 1u)));
            lanes = Vector128.Min(lanes, Vector128.Shuffle(lanes, Vector128.Create(1u, 0u, 3u, 2u)));
            minimum = (int)Math.Min((uint)(maximum - 1), lanes.ToScalar()) + 1;
        }

        // Breadth first over equal numbers; the queue in found order is the merge list after the start.
        // Visited cells carry their number negated while the search runs: one test per neighbour instead
        // of a mark and a number, and the queue puts the numbers back.
        int Search(int start)
        {
            int v = value[start];
            value[start] = -v;
            queue[0] = start;
            int tail = 1;
            for (int head = 0; head < tail; head++)
            {
                int p = queue[head];
                int baseIndex = p * 6, count = neighborCount[p];
                for (int i = 0; i < count; i++)
                {
                    int q = neighbors[baseIndex + i];
                    if (value[q] != v)
                        continue;
                    value[q] = -v;
                    queue[tail++] = q;
                }
            }
            for (int i = 0; i < tail; i++)
                value[queue[i]] = v;
            return tail;
        }

        // The number draw, single precision in the game's order, mode 1 (no sevens thinning).
        int Draw()
        {
            int M = maximum, m = minimum, L = lastGame, A = allGames;
            float f = L <= 9 ? 0.6f : L <= 19 ? 0.5f : L <= 29 ? 0.45f : L <= 39 ? 0.4f : L <= 59 ? 0.35f : 0.3f;
            float t = f * L;
            int d;
            if (t > M)
                d = 3;
            else if (A + 2 >= M)
            {
                float spread = MathF.Ceiling((M - t) * (4f / (A + 2 - t)) + 3f);
                d = float.IsNaN(spread) ? 3 : (int)spread;
            }
            else
                d = 7;
            int e = Math.Max(Math.Max(d, 3), M - m);
            int lo = M - e > 1 ? M - e : 1;
            int hi = M + 1 > 4 ? M + 1 : 4;
            int n = Range(lo, hi);
            return n > 1 ? n : 1;
        }

        void Fill(int s, int n)
        {
            value[s] = n;
            int at = emptyAt[s], last = empty[--emptyCount];
            empty[at] = last;
            emptyAt[last] = at;
        }

        void Empty(int s)
        {
            value[s] = 0;
            emptyAt[s] = emptyCount;
            empty[emptyCount++] = s;
        }

        void ClearBoard()
        {
            emptyCount = 0;
            for (int s = 0; s < SlotCount; s++)
                Empty(s);
            maximum = 1;
            minimum = 1;
        }

        // xorshift32, scaled into [lo, hi) by a multiply: fast and plenty uniform for a benchmark.
        int Range(int lo, int hi)
        {
            uint x = rng;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            rng = x;
            return lo + (int)(((ulong)x * (uint)(hi - lo)) >> 32);
        }
    }

    sealed class RulesModel
    {
        readonly Block[,] grid = BoardRules.NewGrid();
        readonly List<Cell> mergeList = new(BoardRules.Rows * BoardRules.Columns);
        readonly List<Cell> emptied = new(BoardRules.Rows * BoardRules.Columns);
        readonly Func<int, int, int> range;

        // The harness's stand-in for the player: a random empty slot, kept as the board keeps its drop
        // sensors, from the cells the clean-up reports emptied.
        readonly Cell[] slots = new Cell[19];
        readonly int[,] slotIndex = new int[BoardRules.Rows, BoardRules.Columns];
        readonly int[] empty = new int[19];
        readonly int[] emptyAt = new int[19];
        int emptyCount;

        int maximum = 1, minimum = 1, lastGame, allGames;
        uint rng;
        long games, merges;

        public RulesModel(uint seed)
        {
            rng = seed == 0 ? 1u : seed;
            range = Range;
            int n = 0;
            for (int r = 0; r < BoardRules.Rows; r++)
            {
                for (int c = 0; c < BoardRules.Columns; c++)
                {
                    slotIndex[r, c] = -1;
                    if (BoardRules.IsSlot(r, c))
                    {
                        slotIndex[r, c] = n;
                        slots[n++] = new Cell(r, c);
                    }
                }
            }
            ClearBoard();
        }

        public (long Games, long Merges) Counts => (games, merges);

        public void Play(long turns)
        {
            for (long t = 0; t < turns; t++)
                Turn();
        }

        void Turn()
        {
            int n = NumberDraw.Next(maximum, minimum, lastGame, allGames, 1, 0, range);
            int s = empty[Range(0, emptyCount)];
            Fill(s);
            var p = slots[s];
            grid[p.x, p.y].value = n;

            while (true)
            {
                int size = BoardRules.GroupSearch(grid, p.x, p.y, mergeList);
                BoardRules.ClearSearchMarks(grid, p.x, p.y, size, emptied);
                foreach (var q in emptied)
                    Empty(slotIndex[q.x, q.y]);
                if (size < 3)
                    break;
                int raised = ++grid[p.x, p.y].value;
                if (raised > maximum)
                    maximum = raised;
                merges++;
            }

            if (BoardRules.IsGameOver(grid, maximum, out minimum))
            {
                games++;
                lastGame = maximum;
                if (maximum > allGames)
                    allGames = maximum;
                ClearBoard();
            }
        }

        void Fill(int s)
        {
            int at = emptyAt[s], last = empty[--emptyCount];
            empty[at] = last;
            emptyAt[last] = at;
        }

        void Empty(int s)
        {
            emptyAt[s] = emptyCount;
            empty[emptyCount++] = s;
        }

        void ClearBoard()
        {
            foreach (var b in grid)
                b.value = 0;
            emptyCount = 0;
            for (int s = 0; s < slots.Length; s++)
                Empty(s);
            maximum = 1;
            minimum = 1;
        }

        int Range(int lo, int hi)
        {
            uint x = rng;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            rng = x;
            return lo + (int)(((ulong)x * (uint)(hi - lo)) >> 32);
        }
    }
}

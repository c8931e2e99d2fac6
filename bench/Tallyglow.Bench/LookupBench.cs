/*
 * Times two ways of reading the current GameManager and prints ns per read, the ratio of the
 * medians and the bytes allocated. Run starts a headless game, keeps its manager in a
 * thread-static field, then passes one delegate for each way to Time in alternating rounds. Setup,
 * reads and the allocation count stay on the calling thread, since both the field and the counter
 * are per thread.
 */
using System.Diagnostics;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// What a class-wide reference costs to read (GameManager.instance and the like, read many times a
/// frame): the engine's registry beside a per-thread copy with a liveness check, the form the
/// references had before, rebuilt here. Rounds alternate the two; ns per read, min/median/max.
/// </summary>
public static class LookupBench
{
    const int Reads = 20_000_000;
    const int Rounds = 9;

    [ThreadStatic] static GameManager? perThread;

    /// <summary>
    /// Gives null once the manager is destroyed or its object belongs to an engine other than the
    /// current one; Time would then throw.
    /// </summary>
    static GameManager? PerThreadLive() =>
        perThread is { IsDestroyed: false } c && c.Object?.Engine == Engine.Current ? c : null;

    public static void Run(TextWriter o)
    {
        var engine = new Engine(new EngineSetup { Log = new GameLog(), Seed = 1 });
        TallyglowGame.Install(engine, new GameStartOptions { SkipLoading = true });
        var host = new HeadlessHost(engine);
        host.Step();
        var gm = GameManager.instance ?? throw new InvalidOperationException("no GameManager in the scene");
        perThread = gm;

        // Sized up front, so Add doesn't grow a list while allocations are being counted.
        var registry = new List<double>(Rounds);
        var threadStatic = new List<double>(Rounds);
        // Both reads go through a delegate, so each figure carries that call's cost.
        Func<GameManager?> now = static () => GameManager.instance, was = PerThreadLive;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < Rounds; round++)
        {
            registry.Add(Time(now));
            threadStatic.Add(Time(was));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        o.WriteLine($"lookups: {Rounds} rounds of {Reads / 1e6:0} million reads each, alternating");
        o.WriteLine($"  registry (now):        {Figures(registry)} ns per read");
        o.WriteLine($"  per-thread copy (was): {Figures(threadStatic)} ns per read");
        o.WriteLine($"  ratio of the medians:  {Median(registry) / Median(threadStatic):0.00}; bytes allocated by the reads: {allocated}");
    }

    static double Time(Func<GameManager?> read)
    {
        int found = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < Reads; i++)
            if (read() != null) found++;
        long t1 = Stopwatch.GetTimestamp();
        // Checked after the clock stops; counting also keeps the reads' results in use.
        if (found != Reads) throw new InvalidOperationException("a read found nothing");
        // Ticks to ns per read: 0.04 s over 20 million reads gives 2 ns.
        return (t1 - t0) * 1e9 / Stopwatch.Frequency / Reads;
    }

    static double Median(List<double> xs)
    {
        // Sorts a copy; nine rounds give index 4, the middle one.
        var s = xs.Order().ToList();
        return s[s.Count / 2];
    }

    static string Figures(List<double> xs) => $"min {xs.Min():0.00}, median {Median(xs):0.00}, max {xs.Max():0.00}";
}

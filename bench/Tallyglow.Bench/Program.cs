/*
 * Chooses benchmarks by the first argument, or "all" when there is none, and runs them one after
 * another, writing to the console. "all" covers frame, store, bare, turns and content; the others
 * run only when named, and those with options get the arguments after the name. The exit code is 2
 * for an unknown name, LookBench's own result for look, and 0 otherwise.
 */
namespace Tallyglow.Bench;

/// <summary>
/// dotnet run --project bench/Tallyglow.Bench -c Release -- [frame|store|bare|turns|content|all|window [rounds] [--native] [--cases a,b]|window-soak [minutes]|exits [runs] [--native]|players [N] [threads]|tune [N] [budget] [threads]|look [folder]|lookups|replays [rounds] [games]|review [rounds]]
/// </summary>
public static class Program
{
    /// <summary>
    /// A new benchmark needs its name here and a branch in Main: without the name it is refused,
    /// without the branch it does nothing and returns 0.
    /// </summary>
    static readonly string[] Names = ["frame", "store", "bare", "turns", "content", "all", "window", "window-soak", "exits", "players", "tune", "look", "lookups", "replays", "review"];

    public static int Main(string[] args)
    {
        var what = args.Length > 0 ? args[0] : "all";
        if (!Names.Contains(what))
        {
            Console.Error.WriteLine($"bench: unknown benchmark '{what}' (one of: {string.Join(", ", Names)})");
            return 2;
        }
        var o = Console.Out;
        bool all = what == "all";
        if (all || what == "frame")
        {
            FrameBench.Run(o);
            FrameBench.Overdraw(o);
        }
        if (all || what == "store") StoreBench.Run(o);
        // Stays null when only turns was asked for, which the turns branch checks.
        double? bare = all || what == "bare" ? BareModelBench.Run(o) : null;
        if (all || what == "turns")
        {
            // Under "all" the figure from the bare benchmark is reused instead of being measured
            // again.
            if (bare == null)
            {
                bare = BareModelBench.TurnsPerSecond();
                o.WriteLine($"bare model: {bare / 1e6:0.0} million turns/s");
            }
            double real = TurnBench.Run(o);
            o.WriteLine($"ratio bare model / real components: {bare / real:F0}");
            // This second run, with inFile set, doesn't enter the ratio above.
            TurnBench.Run(o, inFile: true);
        }
        if (all || what == "content") ContentBench.Run(o);
        if (what == "window") WindowBench.Run(o, args.Skip(1).ToArray());
        if (what == "window-soak") WindowBench.Soak(o, args.Skip(1).ToArray());
        if (what == "exits") ExitBench.Run(o, args.Skip(1).ToArray());
        if (what == "players") PlayersBench.Run(o, args.Skip(1).ToArray());
        if (what == "tune") TuneBench.Run(o, args.Skip(1).ToArray());
        if (what == "look") return LookBench.Run(o, args.Skip(1).ToArray());
        if (what == "lookups") LookupBench.Run(o);
        if (what == "replays") ReplayBench.Run(o, args.Skip(1).ToArray());
        if (what == "review") ReviewBench.Run(o, args.Skip(1).ToArray());
        return 0;
    }
}

/*
 * Plays whole games with the planner under 22 sets of weights and prints mean and median score for
 * each set and mode. Run builds the sets with Scale, plays the seeds in parallel into one score
 * table, then sorts each variant's row for the figures.
 */
using System.Globalization;

namespace Tallyglow.Bench;

/// <summary>
/// tune N [budget] [threads]: the planner's board evaluation with each weight in turn set to none, half
/// and double its tuned value, every variant on the same N seeds per mode; the mean and median score
/// per variant say which way a weight wants to go.
/// </summary>
public static class TuneBench
{
    public static void Run(TextWriter o, string[] args)
    {
        int n = Arg(args, 0, 200), budget = Arg(args, 1, 0), threads = Arg(args, 2, 4);
        var tuned = BoardEvaluation.Tuned;
        var variants = new List<(string name, BoardEvaluation e)> { ("tuned", tuned) };
        // The order must match the indexes in Scale, where 6 is the default case; otherwise a row
        // would be printed under the wrong name.
        string[] names = ["empty", "readySpot", "equalNeighbors", "deadCell", "distinct", "spread", "seven"];
        for (int w = 0; w < names.Length; w++)
            foreach (float f in new[] { 0f, 0.5f, 2f })
                variants.Add(($"{names[w]} x{f}", Scale(tuned, w, f)));
        o.WriteLine($"tune: {n} seeds per mode, budget {budget} drops");
        foreach (int mode in new[] { 1, 2 })
        {
            // Each parallel iteration writes only its own column i, so no lock is needed.
            var scores = new int[variants.Count, n];
            Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
            {
                for (int v = 0; v < variants.Count; v++)
                {
                    var chooser = new DropChooser(PlayerStrength.Planner, i, budget);
                    chooser.planner.evaluation = variants[v].e;
                    // The seed depends on mode and i but not on the variant, so all variants meet
                    // the same game seeds: mode 2 with i = 5 gives 2005.
                    var game = new ModelGame(1000 * mode + i, SupplyRules.ForMode(mode));
                    // Stops at game over, at 20,000 turns or when no drop is chosen; the score
                    // reached counts in each case.
                    while (!game.over && game.turns < 20_000 && chooser.Choose(game.board, game.offer, game.preview, game.rules) is { } d)
                        game.Play(d);
                    scores[v, i] = game.score;
                }
            });
            for (int v = 0; v < variants.Count; v++)
            {
                // For an even n the median is the upper middle value, s[100] of 200.
                var s = Enumerable.Range(0, n).Select(i => scores[v, i]).Order().ToArray();
                o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"tune: mode {mode} {variants[v].name,-20} mean {s.Average(),8:0} median {s[n / 2],7}"));
            }
        }
    }

    /// <summary>
    /// Returns a copy with one weight multiplied, leaving the tuned evaluation untouched for the
    /// next variant.
    /// </summary>
    static BoardEvaluation Scale(BoardEvaluation e, int which, float f) => which switch
    {
        0 => e with { empty = e.empty * f },
        1 => e with { readySpot = e.readySpot * f },
        2 => e with { equalNeighbors = e.equalNeighbors * f },
        3 => e with { deadCell = e.deadCell * f },
        4 => e with { distinct = e.distinct * f },
        5 => e with { spread = e.spread * f },
        _ => e with { seven = e.seven * f },
    };

    /// <summary>
    /// A missing, unreadable or negative argument gives the fallback; 0 is accepted.
    /// </summary>
    static int Arg(string[] args, int i, int fallback) =>
        args.Length > i && int.TryParse(args[i], CultureInfo.InvariantCulture, out int v) && v >= 0 ? v : fallback;
}

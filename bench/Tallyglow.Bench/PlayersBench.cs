using System.Diagnostics;
using System.Globalization;

namespace Tallyglow.Bench;

/// <summary>
/// players N [threads]: every player plays the same N seeds in each mode on the pure rules (a first
/// game: no history, so the supply's spread is the widest; no power-ups), the players taking turns
/// seed by seed, so all of them meet the same load on a shared machine. One line per player and mode:
/// median and 90th percentile score, the share of games reaching each block number (in mode 2 the sevens
/// blasts a game too), turns a game, moves per second of thinking, and the time a choice takes (median
/// of the games' own means, and the slowest single choice).
/// </summary>
public static class PlayersBench
{
    sealed record Entry(string Name, int Budget, Func<int, Func<ModelGame, Drop?>> Make);

    /// <summary>The planner's two budgets on the bench: the built-in player's, and four times as deep.</summary>
    public static readonly int[] Budgets = [DropChooser.DefaultBudget, 4 * DropChooser.DefaultBudget];

    public static void Run(TextWriter o, string[] args)
    {
        int n = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int a) && a > 0 ? a : 1000;
        int threads = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out int t) && t > 0 ? t : 4;
        var entries = new List<Entry>
        {
            new("random", 0, seed => Chooser(PlayerStrength.Random, seed, 0)),
            new("greedy", 0, seed => Chooser(PlayerStrength.Greedy, seed, 0)),
            new("old", 0, seed => { var p = new OldPlayer(seed); return g => p.Choose(g.board, g.offer, g.rules.sevensRule); }),
        };
        foreach (int budget in Budgets) entries.Add(new("planner", budget, seed => Chooser(PlayerStrength.Planner, seed, budget)));

        o.WriteLine($"players: {n} seeds per mode, {threads} threads, {Environment.ProcessorCount} cores (shared: times are under whatever else runs)");
        foreach (int mode in new[] { 1, 2 })
        {
            var results = new GameResult[entries.Count][];
            for (int e = 0; e < entries.Count; e++) results[e] = new GameResult[n];
            Parallel.For(0, n, new ParallelOptions { MaxDegreeOfParallelism = threads }, i =>
            {
                int seed = 1000 * mode + i;
                for (int e = 0; e < entries.Count; e++) results[e][i] = Play(seed, mode, entries[e].Make(seed ^ 0x5bd1e995));
            });
            for (int e = 0; e < entries.Count; e++) o.WriteLine(Line(entries[e], mode, results[e]));
        }
    }

    static Func<ModelGame, Drop?> Chooser(PlayerStrength strength, int seed, int budget)
    {
        var chooser = new DropChooser(strength, seed, budget);
        return g => chooser.Choose(g.board, g.offer, g.preview, g.rules);
    }

    readonly record struct GameResult(int Score, int Highest, int Sevens, int Turns, double Seconds, double SlowestMs);

    static GameResult Play(int seed, int mode, Func<ModelGame, Drop?> choose)
    {
        var game = new ModelGame(seed, SupplyRules.ForMode(mode));
        long thinking = 0, slowest = 0;
        while (!game.over && game.turns < 100_000)
        {
            long t0 = Stopwatch.GetTimestamp();
            var drop = choose(game);
            long took = Stopwatch.GetTimestamp() - t0;
            thinking += took;
            slowest = Math.Max(slowest, took);
            if (drop is not { } d) break; // cannot happen: a single block always has room, a pair without is swapped
            game.Play(d);
        }
        return new GameResult(game.score, game.board.maximum, game.board.merge7Count, game.turns,
            thinking / (double)Stopwatch.Frequency, slowest * 1000.0 / Stopwatch.Frequency);
    }

    static string Line(Entry entry, int mode, GameResult[] games)
    {
        var scores = games.Select(g => g.Score).Order().ToArray();
        int median = scores[scores.Length / 2], p90 = scores[Math.Min(scores.Length - 1, scores.Length * 9 / 10)];
        long turns = games.Sum(g => (long)g.Turns);
        double seconds = games.Sum(g => g.Seconds);
        var perMove = games.Select(g => g.Seconds * 1000 / Math.Max(1, g.Turns)).Order().ToArray();
        // from the highest block every game reached to the highest one game in a hundred reached
        int all = 1, most = 1;
        for (int k = 1; k <= games.Max(g => g.Highest); k++)
        {
            int reached = games.Count(g => g.Highest >= k);
            if (reached == games.Length) all = k;
            if (reached * 100 >= games.Length) most = k;
        }
        var reach = new List<string>();
        for (int k = Math.Max(all, most - 9); k <= most; k++)
            reach.Add($"{k} {Percent(games.Count(g => g.Highest >= k), games.Length)}");
        string budget = entry.Budget > 0 ? $", budget {entry.Budget} drops" : "";
        // in the sevens mode nothing passes 7: the blasts of three sevens say more
        string sevens = mode == 2 ? string.Create(CultureInfo.InvariantCulture, $"{games.Average(g => g.Sevens):0.0} sevens blasts a game, ") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"players: {entry.Name} mode {mode}: median {median}, p90 {p90}, reached {string.Join(" ", reach)}, " +
            $"{sevens}{turns / (double)games.Length:0} turns a game, {turns / Math.Max(seconds, 1e-9):0} moves/s, " +
            $"{perMove[perMove.Length / 2]:0.000} ms a move (slowest {games.Max(g => g.SlowestMs):0.0} ms){budget}");
    }

    static string Percent(int k, int n) => string.Create(CultureInfo.InvariantCulture, $"{100.0 * k / n:0}%");
}

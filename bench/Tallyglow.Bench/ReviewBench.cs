using System.Diagnostics;

namespace Tallyglow.Bench;

/// <summary>
/// What the review of a watched game costs: games of up to 200 turns played on the pure rules (the
/// built-in player in the sevens mode, whose games are long, and the greedy player in classic, whose
/// drops get marked), every turn weighed as a watched replay weighs it. Rounds interleave the games;
/// min / median / max of the whole review of each.
/// </summary>
public static class ReviewBench
{
    readonly record struct Turn(SlotBoard Board, Offer Offer, Offer Preview, Drop Drop);

    public static void Run(TextWriter o, string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 7;
        var games = new[] { (name: "planner, mode 2", game: Play(PlayerStrength.Planner, 2, seed: 4)), (name: "greedy, mode 1", game: Play(PlayerStrength.Greedy, 1, seed: 4)) };
        var times = games.Select(_ => new List<double>()).ToArray();
        var marks = new int[games.Length];
        for (int r = 0; r < rounds; r++)
            for (int g = 0; g < games.Length; g++)
            {
                var rules = SupplyRules.ForMode(g == 0 ? 2 : 1);
                var review = new ReplayReview();
                var watch = Stopwatch.StartNew();
                var turns = games[g].game;
                for (int t = 0; t < turns.Count; t++)
                    review.Judge(t + 1, turns[t].Board, turns[t].Offer, turns[t].Preview, rules, turns[t].Drop);
                watch.Stop();
                if (r > 0) times[g].Add(watch.Elapsed.TotalMilliseconds); // the first round warms up
                marks[g] = review.Count;
            }
        o.WriteLine($"review of a watched game ({rounds - 1} rounds after one warm-up, interleaved):");
        for (int g = 0; g < games.Length; g++)
        {
            var t = times[g].Order().ToArray();
            o.WriteLine($"  {games[g].name}: {games[g].game.Count} turns, {marks[g]} marked; " +
                $"whole review min {t[0]:0} ms, median {t[t.Length / 2]:0} ms, max {t[^1]:0} ms ({t[t.Length / 2] / games[g].game.Count:0.00} ms a turn)");
        }
    }

    static List<Turn> Play(PlayerStrength strength, int mode, int seed)
    {
        var game = new ModelGame(seed, SupplyRules.ForMode(mode));
        var chooser = new DropChooser(strength, seed);
        var turns = new List<Turn>();
        while (!game.over && turns.Count < 200 && chooser.Choose(game.board, game.offer, game.preview, game.rules) is { } drop)
        {
            turns.Add(new Turn(game.board, game.offer, game.preview, drop));
            game.Play(drop);
        }
        return turns;
    }
}

using System.Diagnostics;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Bench;

/// <summary>
/// Replays: how fast a replay is checked (turns per second, the real game stepped as fast as the
/// headless host goes) beside how fast the built-in player plays the same games headless, and how
/// many bytes a replay takes per turn. Each round autoplays its games, then checks their replays, so
/// the two run side by side on the same machine load; the figures are per round, min/median/max.
/// </summary>
public static class ReplayBench
{
    public static void Run(TextWriter o, string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        int games = args.Length > 1 && int.TryParse(args[1], out int g) ? g : 6;
        var play = new List<double>();
        var verify = new List<double>();
        var ratio = new List<double>();
        var perTurn = new List<double>();
        int longest = 0, longestBytes = 0;
        // one game each way first, so no round pays for compiling the code
        foreach (var warm in Autoplay(seed: 499, games: 1).replays)
            ReplayVerifier.Verify(ReplayFile.Read(warm.ToBytes(), out _, out var warmMoves)!, warmMoves, new GameLog { MemoryLimit = 100 });
        for (int round = 0; round < rounds; round++)
        {
            var (replays, playSeconds) = Autoplay(seed: 500 + round, games);
            int turns = replays.Sum(x => x.Turns);
            long t0 = Stopwatch.GetTimestamp();
            foreach (var replay in replays)
            {
                var read = ReplayFile.Read(replay.ToBytes(), out string problem, out var moves)
                    ?? throw new InvalidOperationException(problem);
                var outcome = ReplayVerifier.Verify(read, moves, new GameLog { MemoryLimit = 100 });
                if (outcome.ExitCode != ReplayVerifier.ExitMatch) throw new InvalidOperationException(outcome.Line);
            }
            double verifySeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            play.Add(turns / playSeconds);
            verify.Add(turns / verifySeconds);
            ratio.Add(playSeconds / verifySeconds);
            foreach (var replay in replays)
            {
                int bytes = replay.ToBytes().Length;
                perTurn.Add(bytes / (double)Math.Max(1, replay.Turns));
                if (replay.Turns > longest) (longest, longestBytes) = (replay.Turns, bytes);
            }
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {round + 1}: {replays.Count} games, {turns} turns; autoplay {turns / playSeconds:F0} turns/s, verify {turns / verifySeconds:F0} turns/s"));
        }
        o.WriteLine($"replays ({rounds} rounds of {games} autoplayed games, each then verified from its replay):");
        o.WriteLine($"  headless autoplay: {Stats(play, "F0")} turns/s");
        o.WriteLine($"  replay verification: {Stats(verify, "F0")} turns/s");
        o.WriteLine($"  verification / autoplay speed, same round: {Stats(ratio, "F2")}");
        o.WriteLine($"  file size: {Stats(perTurn, "F2")} bytes per turn; the longest game {longest} turns in {longestBytes} bytes");
    }

    /// <summary>The built-in player's games on a store in memory, each kept as its replay when its panel opens.</summary>
    static (List<ReplayFile> replays, double seconds) Autoplay(int seed, int games)
    {
        var log = new GameLog { MemoryLimit = 200 };
        var engine = new Engine(new EngineSetup { Log = log, Seed = seed, Culture = CultureInfo.InvariantCulture, StartTime = new DateTime(2026, 6, 1) });
        foreach (var key in new[] { "DeletedOnce", "ShowTutorial", "ShowTutorial1", "ShowTutorial2", "DidRate" }) engine.Store.SetInt(key, 1);
        engine.Store.SetString("Coin_Gift", "given");
        engine.Store.SetInt("Coins", 1_000_000);
        TallyglowGame.Install(engine, new GameStartOptions { SkipLoading = true, StartMode = 1, Autoplay = true });
        var host = new HeadlessHost(engine);
        var replays = new List<ReplayFile>();
        GameOverManager? counted = null;
        long t0 = Stopwatch.GetTimestamp();
        for (long frame = 0; replays.Count < games; frame++)
        {
            host.Step();
            if (frame > 5_000_000) throw new InvalidOperationException("autoplay stuck");
            if (engine.Scenes.Find("AutoPlayer")?.GetComponent<AutoPlayer>() is { pauseFrames: > 1 } p)
            {
                p.pauseFrames = 1;
                p.dragSteps = 4;
            }
            var over = GameOverManager.instance;
            if (over is { gameOvers: > 0 } && over != counted && GameManager.instance is { } gm)
            {
                counted = over;
                replays.Add(ReplayLibrary.Make(gm.record, ScoreManager.instance?.score ?? 0, engine.Clock.Now));
            }
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        engine.Shutdown();
        return (replays, seconds);
    }

    static string Stats(List<double> values, string format)
    {
        var sorted = values.Order().ToList();
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"min {F(sorted[0])} / median {F(sorted[sorted.Count / 2])} / max {F(sorted[^1])}";
    }
}

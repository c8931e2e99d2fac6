using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Checks a replay by playing it through the real game without a window, as fast as frames can be
/// stepped: every turn's board must hash as recorded.
/// </summary>
public static class ReplayVerifier
{
    public const int ExitMatch = 0;
    public const int ExitDiverged = 1;
    public const int ExitUnreadable = 2;

    /// <summary>The outcome: the exit code, one line for the player, and what the check took.</summary>
    public sealed record Outcome(int ExitCode, string Line, int Turns, long Frames);

    /// <summary>Game time a turn may take at most before the check gives up on it (a chain of merges takes seconds).</summary>
    const double SecondsPerTurn = 90;

    public static Outcome Verify(string path, GameLog log)
    {
        var replay = ReplayFile.Load(path, out string problem, out var moves);
        if (replay == null) return new Outcome(ExitUnreadable, problem, 0, 0);
        return Verify(replay, moves, log);
    }

    public static Outcome Verify(ReplayFile replay, List<Move> moves, GameLog log)
    {
        var engine = new Engine(new EngineSetup
        {
            Log = log,
            Store = PrefStore.InMemory(log),
            Seed = 1,
            Culture = CultureInfo.InvariantCulture,
            StartTime = replay.StartUtc == default ? new DateTime(2026, 1, 1) : replay.StartUtc.ToLocalTime(),
        });
        try
        {
            TallyglowGame.Install(engine, new GameStartOptions { SkipLoading = true });
            var host = new HeadlessHost(engine);
            var player = ReplayPlayer.Begin(engine, replay, moves, watching: false);
            int turns = moves.Count(m => m.Kind == MoveKind.TurnEnd);
            host.RunUntil(() => player.Finished, 60 + SecondsPerTurn * (turns + 1));
            long frames = engine.Clock.Frame;
            if (!player.Finished)
                return new Outcome(ExitDiverged, $"replay diverges at turn {player.TurnsMatched + 1}: the game stopped moving", player.TurnsMatched, frames);
            if (player.Problem != null)
                return new Outcome(ExitDiverged, $"replay diverges at {player.Problem}", player.TurnsMatched, frames);
            return new Outcome(ExitMatch, $"replay matches: {player.TurnsMatched} turns, board code {replay.BoardCode}, final score {replay.FinalScore}", player.TurnsMatched, frames);
        }
        finally
        {
            engine.Shutdown();
        }
    }
}

using System.Globalization;
using System.Reflection;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The replays of finished games, in the folder "replays" beside the store: the last
/// <see cref="RecentCount"/> games, and a copy of each mode's best ("best-1.tgr", "best-2.tgr").
/// A store in memory keeps none.
/// </summary>
public static class ReplayLibrary
{
    public const int RecentCount = 50;
    public const string FolderName = "replays";

    public static string GameVersion { get; } =
        typeof(ReplayLibrary).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>The replay folder of a store, or null for a store in memory.</summary>
    public static string? FolderOf(PrefStore store)
    {
        string? path = store.FilePath;
        if (path == null) return null;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        return dir == null ? null : Path.Combine(dir, FolderName);
    }

    public static string BestPath(string folder, int mode) =>
        Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"best-{mode}{ReplayFile.Extension}"));

    /// <summary>The replay of a finished game, from its record.</summary>
    public static ReplayFile Make(GameRecord record, int finalScore, DateTime end) => new()
    {
        Rules = GameRecord.RulesVersion,
        Mode = record.Mode,
        Seed = record.Seed,
        HistoryLast = record.FirstLast,
        HistoryAll = record.FirstAll,
        Unranked = record.Unranked,
        DailyNumber = record.DailyNumber,
        StartUtc = ToUtc(record.StartTime),
        EndUtc = ToUtc(end),
        FinalScore = finalScore,
        Turns = record.Moves.Turns,
        GameVersion = GameVersion,
        MoveBytes = record.Moves.ToArray(),
    };

    /// <summary>
    /// Keeps a finished game: a new file among the recent ones (the oldest beyond the count go), and the
    /// mode's best when it scored more than the kept one. A folder that cannot be written costs the
    /// replay and one line, nothing else.
    /// </summary>
    public static string? Keep(PrefStore store, ReplayFile replay, GameLog log)
    {
        string? folder = FolderOf(store);
        if (folder == null) return null;
        try
        {
            Directory.CreateDirectory(folder);
            var end = replay.EndUtc == default ? DateTime.UtcNow : replay.EndUtc;
            string name = string.Create(CultureInfo.InvariantCulture,
                $"{end:yyyyMMdd-HHmmss}-{replay.Mode}-{replay.BoardCode}{ReplayFile.Extension}");
            string path = Path.Combine(folder, name);
            byte[] bytes = replay.ToBytes();
            WriteWhole(path, bytes);
            if (!replay.Unranked && replay.DailyNumber == 0 && IsNewBest(folder, replay)) WriteWhole(BestPath(folder, replay.Mode), bytes);
            Prune(folder);
            log.Info($"replay kept: {name} ({bytes.Length} bytes, {replay.Turns} turns)");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"replay: cannot keep this game's replay in '{folder}' ({e.Message})");
            return null;
        }
    }

    /// <summary>The recent replays, newest first.</summary>
    public static List<string> Recent(PrefStore store)
    {
        string? folder = FolderOf(store);
        if (folder == null || !Directory.Exists(folder)) return new List<string>();
        try
        {
            return RecentIn(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new List<string>();
        }
    }

    static List<string> RecentIn(string folder)
    {
        var files = Directory.GetFiles(folder, "*" + ReplayFile.Extension)
            .Where(f => !Path.GetFileName(f).StartsWith("best-", StringComparison.Ordinal))
            .ToList();
        files.Sort(StringComparer.Ordinal);
        files.Reverse();
        return files;
    }

    static bool IsNewBest(string folder, ReplayFile replay)
    {
        string best = BestPath(folder, replay.Mode);
        if (!File.Exists(best)) return true;
        var kept = ReplayFile.Load(best, out _, out _);
        return kept == null || replay.FinalScore > kept.FinalScore;
    }

    static void Prune(string folder)
    {
        var files = RecentIn(folder);
        for (int i = RecentCount; i < files.Count; i++) File.Delete(files[i]);
    }

    /// <summary>Written beside and moved into place, so a file is whole or absent.</summary>
    static void WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    static DateTime ToUtc(DateTime t) => t == default ? default : t.Kind == DateTimeKind.Utc ? t : DateTime.SpecifyKind(t, DateTimeKind.Local).ToUniversalTime();
}

using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// What the next game set-up should start instead of the mode's usual game: a shared board (a board
/// code, the daily), or a replay's game (its first sitting, or one of its resumes).
/// </summary>
public sealed record GameStart(int Mode)
{
    public int Seed { get; init; }

    /// <summary>The history inputs of the draw for the sitting; null takes the player's.</summary>
    public int? Last { get; init; }
    public int? All { get; init; }

    /// <summary>Pick up the mode's saved game (a replay's resume) rather than start afresh.</summary>
    public bool Resume { get; init; }

    public bool Saves { get; init; }
    public bool Unranked { get; init; }
    public int Daily { get; init; }

    /// <summary>A replay's game: watched or verified, never kept as a replay itself.</summary>
    public bool Watched { get; init; }

    /// <summary>A shared board: its fixed history inputs, unranked unless it is the day's scored try.</summary>
    public static GameStart Shared(int mode, int seed, bool unranked, int daily = 0) => new(mode)
    {
        Seed = seed,
        Last = GameRecord.SharedLast,
        All = GameRecord.SharedAll,
        Unranked = unranked,
        Daily = daily,
    };
}

/// <summary>
/// The run's state that outlives a load of the game scene: the start asked for the next game set-up,
/// the replay being played, a line to show. One per engine (its session state), so two engines share nothing.
/// </summary>
public sealed class PlaySession
{
    public static PlaySession Of(Engine engine) => engine.Registry.Session<PlaySession>();

    /// <summary>A line to show on screen (a replay that cannot be watched, a board code refused); the screen takes it.</summary>
    public string? Message { get; private set; }

    public void ShowMessage(string line) => Message = line;

    /// <summary>A text of the language file, or its English form before the file is read.</summary>
    public static string Text(string key, string fallback) =>
        LocalizationManager.instance is { } l && l.TryGetText(key, out string t) ? t : fallback;

    public string? TakeMessage()
    {
        var m = Message;
        Message = null;
        return m;
    }

    /// <summary>The replay being played, if any.</summary>
    public ReplayPlayer? Watching { get; set; }

    /// <summary>What the next set-up of <see cref="GameStart.Mode"/> starts; taken by it.</summary>
    public GameStart? Next { get; set; }

    /// <summary>The pending start for a mode, taken out, or null.</summary>
    public GameStart? Take(int mode)
    {
        var next = Next;
        if (next == null || next.Mode != mode) return null;
        Next = null;
        return next;
    }
}

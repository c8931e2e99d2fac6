namespace Tallyglow;

// The statistics' keys, our own beside the game's: games finished and the last scores per mode, the
// merges, the longest chain and the seconds played. Each is written only when it changes (a game ends,
// a merge is made); best scores and the best block come from the game's own keys.
public static partial class PrefsManager
{
    const string StatsGamesKey = "StatsGames";
    const string StatsScoresKey = "StatsScores";
    const string StatsMergesKey = "StatsMerges";
    const string StatsLongestChainKey = "StatsLongestChain";
    const string StatsSecondsKey = "StatsSeconds";
    const string StatsHintsKey = "StatsHints";
    const string StatsHintGamesKey = "StatsHintGames";
    const string StatsCountedKey = "StatsCounted";
    const string StatsHintedKey = "StatsHinted";

    public static int GetStatsGames(int gameMode) => Count(StatsGamesKey + gameMode);

    public static void SetStatsGames(int gameMode, int games) => Store.SetInt(StatsGamesKey + gameMode, games);

    /// <summary>The last final scores of a mode, oldest first; a damaged text keeps what can be read.</summary>
    public static List<int> GetStatsScores(int gameMode)
    {
        string key = StatsScoresKey + gameMode;
        var scores = ScoreHistory.Parse(Store.GetString(key), out int skipped);
        if (skipped > 0) Store.WarnOnce(key, $"statistics: {skipped} unreadable scores under '{key}' skipped");
        return scores;
    }

    public static void AddStatsScore(int gameMode, int score) =>
        Store.SetString(StatsScoresKey + gameMode, ScoreHistory.Append(GetStatsScores(gameMode), score));

    /// <summary>The last game's score, updated: the game went on after a second chance and ended again.</summary>
    public static void ReplaceLastStatsScore(int gameMode, int score)
    {
        var scores = GetStatsScores(gameMode);
        if (scores.Count > 0) scores.RemoveAt(scores.Count - 1);
        Store.SetString(StatsScoresKey + gameMode, ScoreHistory.Append(scores, score));
    }

    /// <summary>
    /// The seconds of the game of a mode that its statistics already hold, or null when that game has not
    /// been counted yet. Set at its game over and kept with a game that goes on after a second chance (it
    /// may be saved and resumed), so its next game over updates it instead of counting it again.
    /// </summary>
    public static int? GetStatsCountedSeconds(string game)
    {
        string key = StatsCountedKey + game;
        return Store.HasKey(key) ? Count(key) : null;
    }

    public static void SetStatsCountedSeconds(string game, int seconds) => Store.SetInt(StatsCountedKey + game, seconds);

    /// <summary>
    /// The name under which a game's counted seconds and hint are kept: a mode's game (which may be saved
    /// and resumed) under its mode, so the keys stay "StatsCounted1" and "StatsCounted2".
    /// </summary>
    public static string StatsGameOfMode(int gameMode) => gameMode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A shared board's (the daily's scored try): never resumed, and kept apart from the mode's own game.</summary>
    public const string StatsSharedGame = "Shared";

    /// <summary>A new game begins: nothing of it is counted yet, and it has had no hint.</summary>
    public static void RemoveStatsCounted(string game)
    {
        Store.DeleteKey(StatsCountedKey + game);
        Store.DeleteKey(StatsHintedKey + game);
    }

    /// <summary>
    /// Whether the game being played has had a hint, and whether it was counted as a game with a
    /// hint already (a game that goes on after a second chance is one game). Kept with the game, so a game
    /// closed and resumed remembers its hint. Anything else read from the store counts as no hint.
    /// </summary>
    public static GameHint GetStatsHinted(string game) =>
        Store.GetInt(StatsHintedKey + game) switch
        {
            1 => GameHint.Given,
            2 => GameHint.Counted,
            _ => GameHint.None,
        };

    public static void SetStatsHinted(string game, GameHint hint) => Store.SetInt(StatsHintedKey + game, (int)hint);

    public static int GetStatsMerges() => Count(StatsMergesKey);

    public static void SetStatsMerges(int merges) => Store.SetInt(StatsMergesKey, merges);

    public static int GetStatsLongestChain() => Count(StatsLongestChainKey);

    public static void SetStatsLongestChain(int merges) => Store.SetInt(StatsLongestChainKey, merges);

    public static int GetStatsSeconds() => Count(StatsSecondsKey);

    public static void SetStatsSeconds(int seconds) => Store.SetInt(StatsSecondsKey, seconds);

    /// <summary>Hints given in all games.</summary>
    public static int GetStatsHints() => Count(StatsHintsKey);

    public static void SetStatsHints(int hints) => Store.SetInt(StatsHintsKey, hints);

    /// <summary>Finished games of a mode in which a hint was given.</summary>
    public static int GetStatsHintGames(int gameMode) => Count(StatsHintGamesKey + gameMode);

    public static void SetStatsHintGames(int gameMode, int games) => Store.SetInt(StatsHintGamesKey + gameMode, games);

    /// <summary>A count below zero can only come from a damaged store: it reads as 0, with one line.</summary>
    static int Count(string key)
    {
        int value = Store.GetInt(key);
        if (value >= 0) return value;
        Store.WarnOnce(key, $"statistics: '{key}' holds {value}, below zero; reading it as 0");
        return 0;
    }
}

/// <summary>A game's hint, as its statistics see it.</summary>
public enum GameHint
{
    None = 0,
    Given = 1,
    Counted = 2,
}

using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow;

/// <summary>
/// Boards everyone can play alike: a board code's, and the daily board. Both take the fixed history
/// inputs of a shared board, not the player's, so the blocks are the same for every player.
/// </summary>
public static class SharedBoards
{
    /// <summary>Daily board number 1 is this local date's.</summary>
    public static readonly DateTime FirstDay = new(2026, 1, 1);

    /// <summary>The daily board is played in the first mode.</summary>
    public const int DailyMode = 1;

    /// <summary>The daily board's number on a local date: a new board at the player's own midnight.</summary>
    public static int DayNumber(DateTime localNow) => Math.Max(1, (localNow.Date - FirstDay).Days + 1);

    /// <summary>The seed of a day's board: the same for everyone, and no day's like the next one's.</summary>
    public static int DailySeed(int day) => (int)(Pcg32.Mix(0xDA11_0000UL + (ulong)day) & GameRecord.SeedMask);

    /// <summary>
    /// Plays a board code's board, unranked: on a copy of the player's store, so nothing of the game
    /// stays. A code that cannot be read is refused with a line in the log and on screen.
    /// </summary>
    public static bool StartCode(Engine engine, string typed)
    {
        if (!BoardCode.TryDecode(typed, out int mode, out int seed, out _, out string problem))
        {
            string line = $"board code '{typed.Trim()}' refused: {problem}";
            engine.Log.Warn(line);
            PlaySession.Of(engine).ShowMessage(line);
            return false;
        }
        engine.PlayOnScratch(engine.PlayerStore.CopyInMemory());
        Start(engine, GameStart.Shared(mode, seed, unranked: true));
        return true;
    }

    /// <summary>
    /// Today's board: the first try of the day counts (for the daily's statistics, not for the mode's
    /// saved game); the tries after it are unranked.
    /// </summary>
    public static void StartDaily(Engine engine)
    {
        int day = DayNumber(engine.Clock.Now);
        bool played = PrefsManager.GetDailyPlayedDay() == day;
        if (played) engine.PlayOnScratch(engine.PlayerStore.CopyInMemory());
        engine.Log.Info($"daily board #{day}{(played ? ", played today already: unranked" : "")}");
        Start(engine, GameStart.Shared(DailyMode, DailySeed(day), unranked: played, daily: day));
    }

    static void Start(Engine engine, GameStart start)
    {
        PlaySession.Of(engine).Next = start;
        // from the menu: a fresh game scene starts the board (at the run's start the loading screen leads there)
        if (engine.Scenes.ActiveScene is { } active && active != LoadingScene.Name) engine.Scenes.Load(MainScene.Name);
    }

    /// <summary>The daily's line to share: "Tallyglow daily #12 · 1,234 points · best block 9".</summary>
    public static string ShareLine(int day, int score, int bestBlock) => string.Format(CultureInfo.InvariantCulture,
        "Tallyglow daily #{0} \u00b7 {1:N0} points \u00b7 best block {2}", day, score, bestBlock);

    /// <summary>A day's scored try has ended: the day's best and the streaks move on.</summary>
    public static void RecordDaily(int day, int score)
    {
        int last = PrefsManager.GetDailyPlayedDay();
        if (last == day) return;
        int streak = last == day - 1 ? PrefsManager.GetDailyStreak() + 1 : 1;
        PrefsManager.SetDailyResult(day, score, streak, Math.Max(streak, PrefsManager.GetDailyLongestStreak()));
    }

    /// <summary>The current streak as it stands today: broken once a whole day has gone by without a try.</summary>
    public static int CurrentStreak(DateTime localNow)
    {
        int last = PrefsManager.GetDailyPlayedDay();
        int today = DayNumber(localNow);
        return last >= today - 1 && last > 0 ? PrefsManager.GetDailyStreak() : 0;
    }
}

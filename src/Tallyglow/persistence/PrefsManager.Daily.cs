namespace Tallyglow;

// The daily board's keys, our own: the day of the last scored try, that try's score, the streaks.
public static partial class PrefsManager
{
    const string DailyDayKey = "DailyDay";
    const string DailyScoreKey = "DailyScore";
    const string DailyStreakKey = "DailyStreak";
    const string DailyLongestKey = "DailyLongestStreak";

    /// <summary>The daily board number of the last scored try; 0 before the first.</summary>
    public static int GetDailyPlayedDay() => Count(DailyDayKey);

    /// <summary>The score of the last day's scored try.</summary>
    public static int GetDailyScore() => Count(DailyScoreKey);

    public static int GetDailyStreak() => Count(DailyStreakKey);

    public static int GetDailyLongestStreak() => Count(DailyLongestKey);

    public static void SetDailyResult(int day, int score, int streak, int longest)
    {
        var store = Store;
        store.SetInt(DailyDayKey, day);
        store.SetInt(DailyScoreKey, score);
        store.SetInt(DailyStreakKey, streak);
        store.SetInt(DailyLongestKey, longest);
    }
}

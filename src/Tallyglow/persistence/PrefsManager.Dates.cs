using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

// Date-and-time values: written as the device culture's general date and long time ("G"), read back
// with the same culture. A stored text can stop being readable (the player changed the device's
// language, or the store was erased), so no reader ever throws: each one says what it returns then.
public static partial class PrefsManager
{
    const string FirstLaunchDateKey = "FirstLaunchDate";
    const string RateAskDateKey = "RateAskDate";
    const string LastAdTimeKey = "LastAdTime";
    const string GameStartTimeKey = "GameStartTime";
    const string LastLogTimeKey = "LastLogTime";

    static DateTime Now => Engine.Running.Clock.Now;

    static CultureInfo Culture => Engine.Running.Culture;

    /// <summary>Records the first start of the game scene, which also counts as the first rating ask.</summary>
    public static void SaveLaunchDate()
    {
        if (Store.HasKey(FirstLaunchDateKey)) return;
        WriteDate(FirstLaunchDateKey, Now);
        SaveRateAskDate();
    }

    public static void SaveRateAskDate()
    {
        var store = Store;
        WriteDate(RateAskDateKey, Now);
        store.SetInt(RateAskCountKey, store.HasKey(RateAskCountKey) ? store.GetInt(RateAskCountKey) + 1 : 1);
    }

    /// <summary>
    /// The first launch. An unreadable date reads as now, which holds the rating prompt back rather than
    /// showing it at a random moment; a text that is there but unreadable is replaced by now, so the
    /// prompt's schedule starts again from here instead of never coming. An absent key is left for the
    /// next scene start to write.
    /// </summary>
    public static DateTime GetLaunchDate() => ReadDateOrRepair(FirstLaunchDateKey);

    /// <summary>The last rating ask; unreadable, it reads as now, the same way as <see cref="GetLaunchDate"/>.</summary>
    public static DateTime GetRateAskDate() => ReadDateOrRepair(RateAskDateKey);

    /// <summary>Stores when the game in progress started, and now as the time of this save.</summary>
    public static void SaveGameStartTime(DateTime startTime)
    {
        WriteDate(GameStartTimeKey, startTime);
        WriteDate(LastLogTimeKey, Now);
    }

    /// <summary>
    /// When the saved game started; the earliest date when no times are stored (and both keys are cleared).
    /// An unreadable text reads as now; the next save writes the key again.
    /// </summary>
    public static DateTime GetGameStartTime() => ReadGameTime(GameStartTimeKey);

    /// <summary>When the game in progress was last saved, read the same way as <see cref="GetGameStartTime"/>.</summary>
    public static DateTime GetLastLogTime() => ReadGameTime(LastLogTimeKey);

    public static void SetLastAdTime() => WriteDate(LastAdTimeKey, Now);

    /// <summary>
    /// Seconds since the last recorded advertisement. With no readable time stored, records now and
    /// returns 0.
    /// </summary>
    public static double GetLastAdTimespan()
    {
        var store = Store;
        if (!store.HasKey(LastAdTimeKey))
        {
            SetLastAdTime();
            return 0;
        }
        string text = store.GetString(LastAdTimeKey);
        if (TryParseDate(text, LastAdTimeKey, out var last)) return (Now - last).TotalSeconds;
        LogUnreadable(text, LastAdTimeKey, "0 seconds, and storing the current time");
        SetLastAdTime();
        return 0;
    }

    static DateTime ReadGameTime(string key)
    {
        var store = Store;
        if (!store.HasKey(LastLogTimeKey) && !store.HasKey(GameStartTimeKey))
        {
            store.DeleteKey(LastLogTimeKey);
            store.DeleteKey(GameStartTimeKey);
            return DateTime.MinValue;
        }
        string text = store.GetString(key);
        if (TryParseDate(text, key, out var time)) return time;
        LogUnreadable(text, key, "the current time");
        return Now;
    }

    static DateTime ReadDateOrRepair(string key)
    {
        var store = Store;
        bool present = store.HasKey(key);
        string text = store.GetString(key);
        if (TryParseDate(text, key, out var time)) return time;
        var now = Now;
        if (present)
        {
            LogUnreadable(text, key, "the current time, and storing it");
            WriteDate(key, now);
        }
        else
        {
            LogUnreadable(text, key, "the current time");
        }
        return now;
    }

    /// <summary>
    /// Reads a stored date: in the current culture first, as written; then in the invariant culture and
    /// the round-trip form, which also read what <see cref="WriteDate"/> falls back to.
    /// </summary>
    static bool TryParseDate(string text, string key, out DateTime time)
    {
        if (text.Length == 0)
        {
            time = default;
            return false;
        }
        if (DateTime.TryParse(text, Culture, DateTimeStyles.None, out time)) return true;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)
            || DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time))
        {
            Store.WarnOnce(key, $"stored date '{Shorten(text)}' under '{key}' is not in the form of culture '{Culture.Name}'; read it as {time.ToString("o", CultureInfo.InvariantCulture)}");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Writes a date in the culture's general form. Some calendars cannot show every date (the Umm
    /// al-Qura calendar starts in 1900, so the earliest date, which stands for "no game time", has no
    /// text there): such a date is written in the invariant culture, which the reader understands too.
    /// </summary>
    static void WriteDate(string key, DateTime time)
    {
        // the time of the save is written at every turn's end: formatted in place, it makes no string
        Span<char> text = stackalloc char[128];
        int written;
        try
        {
            if (!time.TryFormat(text, out written, "G", Culture))
            {
                Store.SetString(key, time.ToString("G", Culture));
                return;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            var invariant = time.ToString("G", CultureInfo.InvariantCulture);
            Log.Warn($"date {time.ToString("o", CultureInfo.InvariantCulture)} for '{key}' is outside the calendar of culture '{Culture.Name}'; stored as '{invariant}'");
            Store.SetString(key, invariant);
            return;
        }
        Store.SetText(key, text[..written]);
    }

    static void LogUnreadable(string text, string key, string usingWhat) =>
        Store.WarnOnce(key, $"stored date '{Shorten(text)}' under '{key}' cannot be read; using {usingWhat}");
}

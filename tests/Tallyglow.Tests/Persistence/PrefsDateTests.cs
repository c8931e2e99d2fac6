namespace Tallyglow.Tests.Persistence;

/// <summary>Dates stored as the culture's general text, and what each reader does when it cannot read one.</summary>
public class PrefsDateTests
{
    [Theory]
    [InlineData("de-DE", "14.03.2026 10:00:00")]
    [InlineData("fr-FR", "14/03/2026 10:00:00")]
    [InlineData("ja-JP", "2026/03/14 10:00:00")]
    public void The_first_launch_is_stored_in_the_cultures_general_form_and_counts_as_the_first_ask(string culture, string text)
    {
        var w = new PrefsWorld(culture);
        PrefsManager.SaveLaunchDate();
        Assert.Equal($"FirstLaunchDate='{text}' RateAskCount=1 RateAskDate='{text}'", w.Dump());
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetLaunchDate());
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetRateAskDate());

        w.MoveClock(TimeSpan.FromHours(30));
        PrefsManager.SaveLaunchDate();                           // only the first launch counts
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetLaunchDate());
        PrefsManager.SaveRateAskDate();
        Assert.Equal(2, PrefsManager.GetRateAskCount());
        Assert.Equal(PrefsWorld.StartTime.AddHours(30), PrefsManager.GetRateAskDate());
        Assert.Empty(w.Warnings());
    }

    [Fact]
    public void Game_times_with_neither_key_stored_read_as_the_earliest_date_and_stay_absent()
    {
        var w = new PrefsWorld();
        Assert.Equal(DateTime.MinValue, PrefsManager.GetGameStartTime());
        Assert.Equal(DateTime.MinValue, PrefsManager.GetLastLogTime());
        Assert.Equal("", w.Dump());
    }

    [Fact]
    public void Game_times_are_the_start_given_and_the_time_of_the_save()
    {
        var w = new PrefsWorld();
        var started = PrefsWorld.StartTime.AddMinutes(-25);
        PrefsManager.SaveGameStartTime(started);
        Assert.Equal(started, PrefsManager.GetGameStartTime());
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetLastLogTime());
    }

    [Fact]
    public void The_time_since_the_last_ad_starts_at_zero_and_counts_seconds()
    {
        var w = new PrefsWorld();
        Assert.Equal(0, PrefsManager.GetLastAdTimespan());
        Assert.True(w.Store.HasKey("LastAdTime"));
        w.MoveClock(TimeSpan.FromSeconds(90));
        Assert.Equal(90, PrefsManager.GetLastAdTimespan());
        PrefsManager.SetLastAdTime();
        Assert.Equal(0, PrefsManager.GetLastAdTimespan());
    }

    public enum Reader { LaunchDate, RateAskDate, GameStartTime, LastLogTime, LastAdTimespan }

    /// <summary>
    /// A stored date that cannot be read: written under another culture, overwritten with nonsense, or
    /// erased. No reader throws; each gives the documented value, says so in one line, and the keys
    /// that a later write would not mend are mended at once ("now": the current time's text).
    /// </summary>
    [Theory]
    // the device's language changed from German to US English since the first launch
    [InlineData(Reader.LaunchDate, "FirstLaunchDate", "14.03.2026 09:00:00", "now", "now")]
    [InlineData(Reader.RateAskDate, "RateAskDate", "not a date", "now", "now")]
    // erased: left for the next scene start's SaveLaunchDate to write
    [InlineData(Reader.LaunchDate, "FirstLaunchDate", null, "now", null)]
    [InlineData(Reader.RateAskDate, "RateAskDate", null, "now", null)]
    // the next save writes both game times again
    [InlineData(Reader.GameStartTime, "GameStartTime", "14.03.2026 09:00:00", "now", "14.03.2026 09:00:00")]
    [InlineData(Reader.LastLogTime, "LastLogTime", "", "now", "")]
    [InlineData(Reader.LastAdTimespan, "LastAdTime", "31.02.2026 25:61:00", "0", "now")]
    public void An_unreadable_date_never_stops_its_caller(Reader reader, string key, string? stored, string expected, string? keyAfter)
    {
        var w = new PrefsWorld("en-US");
        // a game time is only read while the other one of the pair is there
        if (reader is Reader.GameStartTime) w.Store.SetString("LastLogTime", "3/14/2026 9:30:00 AM");
        if (reader is Reader.LastLogTime) w.Store.SetString("GameStartTime", "3/14/2026 9:30:00 AM");
        if (stored != null) w.Store.SetString(key, stored);

        object result = reader switch
        {
            Reader.LaunchDate => PrefsManager.GetLaunchDate(),
            Reader.RateAskDate => PrefsManager.GetRateAskDate(),
            Reader.GameStartTime => PrefsManager.GetGameStartTime(),
            Reader.LastLogTime => PrefsManager.GetLastLogTime(),
            _ => PrefsManager.GetLastAdTimespan(),
        };

        Assert.Equal(expected == "now" ? (object)PrefsWorld.StartTime : 0.0, result);
        Assert.Single(w.Warnings(), l => l.Contains($"stored date '{stored}' under '{key}' cannot be read", StringComparison.Ordinal));
        Assert.Equal(keyAfter != null, w.Store.HasKey(key));
        if (keyAfter == "now") keyAfter = PrefsWorld.StartTime.ToString("G", w.Engine.Culture);
        if (keyAfter != null) Assert.Equal(keyAfter, w.Store.GetString(key));
    }

    [Fact]
    public void A_repaired_first_launch_reads_cleanly_from_then_on()
    {
        var w = new PrefsWorld("en-US");
        w.Store.SetString("FirstLaunchDate", "14.03.2026 09:00:00");
        PrefsManager.GetLaunchDate();
        w.MoveClock(TimeSpan.FromHours(2));
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetLaunchDate());
        Assert.Single(w.Warnings());
    }

    [Fact]
    public void A_date_written_in_US_English_is_still_read_after_a_change_to_German()
    {
        var w = new PrefsWorld("en-US");
        PrefsManager.SaveLaunchDate();
        w.UseCulture("de-DE");
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetLaunchDate());
        Assert.Single(w.Warnings(), l => l.Contains("is not in the form of culture 'de-DE'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_earliest_date_is_saved_and_read_back_under_a_calendar_that_cannot_show_it()
    {
        // The Umm al-Qura calendar starts in 1900; a game resumed without stored times saves the earliest date.
        var w = new PrefsWorld("ar-SA");
        PrefsManager.SaveGameStartTime(DateTime.MinValue);
        Assert.Equal(DateTime.MinValue, PrefsManager.GetGameStartTime());
        Assert.Equal(PrefsWorld.StartTime, PrefsManager.GetLastLogTime());
    }
}

using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>The replays panel: each mode's best game, the recent games, and the daily board's figures.</summary>
public sealed class ReplaysPanel : Component
{
    public Button?[] bestButtons = new Button?[2];
    public Button?[] recentButtons = new Button?[6];
    public TextLabel? noGamesText;
    public TextLabel? dailyText, streakText;

    readonly List<string> recent = new();

    public void Open()
    {
        SoundManager.instance?.ButtonTap();
        Fill();
        MenuManager.ShowPanel(Object);
    }

    public void B_Close()
    {
        SoundManager.instance?.ButtonTap();
        MenuManager.instance?.FadeOutPanel(Object);
    }

    public void B_WatchBest(int mode)
    {
        SoundManager.instance?.ButtonTap();
        if (ReplayLibrary.FolderOf(Engine.PlayerStore) is { } folder) Watching.Open(Engine, ReplayLibrary.BestPath(folder, mode));
    }

    public void B_WatchRecent(int index)
    {
        SoundManager.instance?.ButtonTap();
        if (index < recent.Count) Watching.Open(Engine, recent[index]);
    }

    /// <summary>What the folder and the store hold now.</summary>
    public void Fill()
    {
        var store = Engine.PlayerStore;
        string? folder = ReplayLibrary.FolderOf(store);
        for (int i = 0; i < bestButtons.Length; i++)
            if (bestButtons[i] is { } b) b.Interactable = folder != null && File.Exists(ReplayLibrary.BestPath(folder, i + 1));

        recent.Clear();
        recent.AddRange(ReplayLibrary.Recent(store).Take(recentButtons.Length));
        for (int i = 0; i < recentButtons.Length; i++)
        {
            var b = recentButtons[i];
            if (b == null) continue;
            b.Object.SetActive(i < recent.Count);
            if (i < recent.Count && b.Object.GetComponentInChildren<TextLabel>() is { } label) label.Text = Describe(recent[i]);
        }
        noGamesText?.Object.SetActive(recent.Count == 0);

        var culture = Engine.Culture;
        int today = SharedBoards.DayNumber(Engine.Clock.Now);
        int day = PrefsManager.GetDailyPlayedDay();
        if (dailyText != null)
            dailyText.Text = day == today
                ? string.Format(culture, Text("Daily_Today_Text", "Today, #{0}: {1:N0} points"), today, PrefsManager.GetDailyScore())
                : string.Format(culture, Text("Daily_Not_Yet_Text", "Today's board #{0} is waiting"), today);
        if (streakText != null)
            streakText.Text = string.Format(culture, Text("Daily_Streak_Text", "Streak: {0} days, longest {1}"),
                SharedBoards.CurrentStreak(Engine.Clock.Now), PrefsManager.GetDailyLongestStreak());
    }

    /// <summary>"Classic · 1,234 · 14 Mar 10:05" from the replay's header; the file name when it cannot be read.</summary>
    string Describe(string path)
    {
        var replay = ReplayFile.Load(path, out _, out _);
        if (replay == null) return Path.GetFileName(path);
        string mode = Text("Game_Mode_" + replay.Mode, replay.Mode == 2 ? "Sevens" : "Classic");
        var when = replay.EndUtc == default ? "" : replay.EndUtc.ToLocalTime().ToString("d MMM HH:mm", Engine.Culture);
        return string.Format(Engine.Culture, "{0} \u00b7 {1:N0} \u00b7 {2}", mode, replay.FinalScore, when);
    }

    static string Text(string key, string fallback) =>
        LocalizationManager.instance is { } l && l.TryGetText(key, out string t) ? t : fallback;
}

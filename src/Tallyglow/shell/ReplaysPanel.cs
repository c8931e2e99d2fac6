/*
 * Lists saved replays and opens the one the player picks, next to the daily board's result and
 * streak. Open goes to the first page and calls Fill, which takes a fresh list of replay paths,
 * decides which best-game buttons work and writes the daily texts; ShowPage then draws one page of
 * that list. The recent-game and page buttons work from the held list and page number, not from
 * the folder, so newly kept games appear only after another Fill.
 */
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The replays panel: each mode's best game, the recent games a page at a time (every kept game can be
/// reached), and the daily board's figures.
/// </summary>
public sealed class ReplaysPanel : Component
{
    /// <summary>
    /// Slot i belongs to mode i + 1, so slot 0 is mode 1.
    /// </summary>
    public Button?[] bestButtons = new Button?[2];
    /// <summary>
    /// The length of this array is also the page size, so adding a button changes the paging with
    /// it.
    /// </summary>
    public Button?[] recentButtons = new Button?[6];
    public Button? newerButton, olderButton;
    public TextLabel? recentCaption;
    public TextLabel? noGamesText;
    public TextLabel? dailyText, streakText;

    /// <summary>
    /// Replay paths as of the last Fill; a position here is page * PageSize plus the button's
    /// index.
    /// </summary>
    readonly List<string> recent = new();
    /// <summary>
    /// Zero-based, and kept within 0 to Pages - 1.
    /// </summary>
    int page;

    int PageSize => recentButtons.Length;
    /// <summary>
    /// Rounds up: 13 games at 6 a page give (13 + 5) / 6 = 3 pages. An empty list still counts as
    /// one page, which keeps the upper bound of the clamps at 0 rather than -1.
    /// </summary>
    int Pages => Math.Max(1, (recent.Count + PageSize - 1) / PageSize);

    public void Open()
    {
        SoundManager.instance?.ButtonTap();
        // Reset before Fill, which otherwise keeps the current page.
        page = 0;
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
        // On page 2 with 6 buttons, index 0 is game 12 of the list, counted from 0. The check
        // below covers a last page that is only partly filled.
        int at = page * PageSize + index;
        if (at < recent.Count) Watching.Open(Engine, recent[at]);
    }

    /// <summary>The next page of older games, or the previous one of newer games.</summary>
    public void B_Page(int step)
    {
        SoundManager.instance?.ButtonTap();
        int to = Math.Clamp(page + step, 0, Pages - 1);
        // At either end the clamp gives the same page back, so nothing is redrawn or announced.
        if (to == page) return;
        page = to;
        // Has to come before the announcement, which reads the caption written here.
        ShowPage();
        // a player who does not see the list hears which games the page holds now
        if (recentCaption != null) Narrator.instance?.Announce(recentCaption.Text);
    }

    /// <summary>What the folder and the store hold now.</summary>
    public void Fill()
    {
        var store = Engine.PlayerStore;
        string? folder = ReplayLibrary.FolderOf(store);
        for (int i = 0; i < bestButtons.Length; i++)
            if (bestButtons[i] is { } b) b.Interactable = folder != null && File.Exists(ReplayLibrary.BestPath(folder, i + 1));

        recent.Clear();
        recent.AddRange(ReplayLibrary.Recent(store));
        // The new list may be shorter than the old one, so the page could now lie past its end.
        page = Math.Clamp(page, 0, Pages - 1);
        ShowPage();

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

    void ShowPage()
    {
        int first = page * PageSize;
        for (int i = 0; i < recentButtons.Length; i++)
        {
            var b = recentButtons[i];
            if (b == null) continue;
            bool shown = first + i < recent.Count;
            b.Object.SetActive(shown);
            // Describe loads the replay file, so drawing a page reads one file for each labelled
            // button shown.
            if (shown && b.Object.GetComponentInChildren<TextLabel>() is { } label) label.Text = Describe(recent[first + i]);
        }
        noGamesText?.Object.SetActive(recent.Count == 0);

        bool paged = Pages > 1;
        newerButton?.Object.SetActive(paged);
        olderButton?.Object.SetActive(paged);
        Enable(newerButton, page > 0);
        Enable(olderButton, page < Pages - 1);
        if (recentCaption != null)
        {
            string caption = Text("Recent_Games_Text", "Recent games");
            // With 13 games, the third page has first = 12 and reads 13–13 of 13; Math.Min stops
            // the range at the last game.
            recentCaption.Text = paged
                ? string.Format(Engine.Culture, Text("Recent_Games_Page_Text", "{0} · {1}–{2} of {3}"),
                    caption, first + 1, Math.Min(first + PageSize, recent.Count), recent.Count)
                : caption;
        }
    }

    /// <summary>A page button that leads nowhere takes no press, and its arrow fades.</summary>
    static void Enable(Button? button, bool can)
    {
        if (button == null) return;
        button.Interactable = can;
        // The arrow is expected to be the button's first child; without an Image there, only the
        // press is switched.
        if (button.Object.Children.Count > 0 && button.Object.Children[0].GetComponent<Image>() is { } arrow)
            arrow.Color = can ? Rgba.White : new Rgba(1f, 1f, 1f, 0.25f);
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

    /// <summary>
    /// The fallback is used both when there is no localization manager and when it lacks the key.
    /// </summary>
    static string Text(string key, string fallback) =>
        LocalizationManager.instance is { } l && l.TryGetText(key, out string t) ? t : fallback;
}

/*
 * Builds the replays card, hidden, and returns its ReplaysPanel component. StatisticsScene.Build
 * calls Build and gives the component's Open to its Replays button. The widgets the component
 * needs later are stored in its fields, and the buttons call back into it, so no game state is
 * kept here.
 */
using System.Numerics;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// Opened from the statistics: each mode's best game to watch again, the recent games, and the daily
/// board's figures (today's score, the current and the longest streak).
/// </summary>
public static class ReplaysScene
{
    /// <summary>
    /// Works out to 300, above the statistics panel's 250 that it opens from; the card's contents
    /// use 302.
    /// </summary>
    public const int Order = StatisticsScene.StatisticsOrder + 50;
    static readonly Vector2 CardSize = new(8f, 13.2f);

    /// <summary>
    /// Painted on first use and kept for later builds; being lazy, it leaves GameContent.Shared
    /// untouched until then.
    /// </summary>
    static readonly Lazy<Sprite> CardSprite = new(() => GameContent.Shared.Sprites.MakePanelCard("ReplaysCard", CardSize.X, CardSize.Y),
        LazyThreadSafetyMode.ExecutionAndPublication);

    public static ReplaysPanel Build(GameContent content)
    {
        const int o = Order + 2;
        var root = MenuScene.Panel("ReplaysPanel", Order, CardSprite.Value, CardSize, Vector2.Zero, out var card, solid: true);
        var panel = root.AddComponent<ReplaysPanel>();

        Label("ReplaysTitle", card, new Vector2(0f, 5.75f), "Replays", 0.8f, FontWeight.Bold, Theme.Text, o, "Replays_Title");
        // The array counts from 0 but B_WatchBest takes the mode from 1, so slot 0 goes with mode
        // 1.
        panel.bestButtons[0] = MenuScene.PillButton("WatchBest1Button", card, new Vector2(-1.85f, 4.55f), 0.9f, MenuScene.Primary,
            "Classic", "Game_Mode_1", o, () => panel.B_WatchBest(1), 0.32f);
        panel.bestButtons[1] = MenuScene.PillButton("WatchBest2Button", card, new Vector2(1.85f, 4.55f), 0.9f, MenuScene.Secondary,
            "Sevens", "Game_Mode_2", o, () => panel.B_WatchBest(2), 0.32f);
        Label("WatchBestCaption", card, new Vector2(0f, 3.75f), "Watch your best game", 0.3f, FontWeight.SemiBold, Theme.TextDim, o, "Watch_Best_Text");

        // the caption says which games the page shows, so the language table does not fill it
        panel.recentCaption = Label("RecentCaption", card, new Vector2(0f, 3.05f), "Recent games", 0.34f, FontWeight.Bold, Theme.Text, o, maxWidth: 5.2f);
        var sprites = content.Sprites;
        panel.newerButton = MenuScene.CircleButton("NewerReplaysButton", card, new Vector2(-3.3f, 3.05f), 0.62f, sprites.IconPlay, o,
            () => panel.B_Page(-1));
        // Both arrows share one picture, so this one gets a half turn to point left. It relies on
        // the icon being the button's first child.
        panel.newerButton.Object.Children[0].LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        panel.olderButton = MenuScene.CircleButton("OlderReplaysButton", card, new Vector2(3.3f, 3.05f), 0.62f, sprites.IconPlay, o,
            () => panel.B_Page(1));
        // Rows are 0.92 apart and 0.78 high. Six fit: the sixth is centred at -2.35, while a
        // seventh at -3.27 would cover the daily caption.
        for (int i = 0; i < panel.recentButtons.Length; i++)
        {
            // The lambda needs its own copy, since a for loop's variable is shared and every row
            // would otherwise pass the final count.
            int index = i;
            var b = PillButton("RecentReplay" + i, card, new Vector2(0f, 2.25f - 0.92f * i), new Vector2(7f, 0.78f), MenuScene.Muted, o,
                "RecentReplayLabel" + i, "", 0.3f, Theme.Text, 6.6f);
            b.OnClick = () => panel.B_WatchRecent(index);
            panel.recentButtons[i] = b;
        }
        // Stands exactly where the first row does, so the two would overlap if shown together.
        panel.noGamesText = Label("NoReplaysText", card, new Vector2(0f, 2.25f), "No games yet", 0.3f, FontWeight.Regular, Theme.TextDim, o, "No_Games_Text");

        Label("DailyCaption", card, new Vector2(0f, -3.25f), "Daily board", 0.34f, FontWeight.Bold, Theme.Text, o, "Daily_Board_Button");
        // This line and the streak start empty without a language key; their text must come
        // through the panel's fields.
        panel.dailyText = Label("DailyStatsText", card, new Vector2(0f, -3.95f), "", 0.3f, FontWeight.SemiBold, Theme.TextDim, o, maxWidth: 7.4f);
        panel.streakText = Label("DailyStreakText", card, new Vector2(0f, -4.5f), "", 0.3f, FontWeight.SemiBold, Theme.TextDim, o, maxWidth: 7.4f);

        MenuScene.PillButton("ReplaysCloseButton", card, new Vector2(0f, -5.75f), 1.1f, MenuScene.Primary, "Continue", "Continue_Button", o,
            panel.B_Close);
        root.SetActive(false);
        return panel;
    }
}

using System.Numerics;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// The statistics panel of the main menu: per mode the games played, the best score, the average of
/// the last 20 and the games played with a hint; the best block, the longest chain, the merges and the time played; and a bar chart of
/// each mode's last 30 scores in the colour of its button.
/// </summary>
public static class StatisticsScene
{
    /// <summary>Above the main menu it opens from, below the dialogs.</summary>
    public const int StatisticsOrder = 250;

    static readonly Vector2 CardSize = new(8f, 13.2f);
    static readonly Rgba Well = new(1f, 1f, 1f, 0.06f);

    /// <summary>The card is taller than the menus' own: made once per run like the other sprites.</summary>
    static readonly Lazy<Sprite> CardSprite = new(() => GameContent.Shared.Sprites.MakePanelCard("StatisticsCard", CardSize.X, CardSize.Y),
        LazyThreadSafetyMode.ExecutionAndPublication);

    // the two value columns of the per-mode rows
    static readonly float[] ColumnX = [1.0f, 2.75f];

    public static void Build(GameContent content, Statistics stats)
    {
        var sprites = content.Sprites;
        const int o = StatisticsOrder + 2;
        var root = MenuScene.Panel("StatisticsPanel", StatisticsOrder, CardSprite.Value, CardSize, Vector2.Zero, out var card, solid: true);
        stats.statisticsPanel = root;

        Label("StatisticsTitle", card, new Vector2(0f, 5.75f), "Statistics", 0.8f, FontWeight.Bold, Theme.Text, o, "Statistics_Title");

        // per mode: a heading over each column, then three rows
        var modeColors = new[] { MenuScene.Primary, MenuScene.Secondary };
        var modeNames = new[] { ("Classic", "Game_Mode_1"), ("Sevens", "Game_Mode_2") };
        for (int i = 0; i < 2; i++)
            Label("StatsModeHeading" + (i + 1), card, new Vector2(ColumnX[i], 4.85f), modeNames[i].Item1, 0.36f, FontWeight.Bold, Tint(modeColors[i]), o,
                modeNames[i].Item2, maxWidth: 1.6f);
        var rows = new (string name, string caption, string key, TextLabel?[] values)[]
        {
            ("StatsGames", "Games played", "Games_Played_Text", stats.gamesText),
            ("StatsBestScore", "Best score", "Best_Score_Text", stats.bestScoreText),
            ("StatsAverage", "Average (last 20)", "Average_Score_Text", stats.averageText),
            ("StatsHintGames", "Games with a hint", "Hint_Games_Text", stats.hintGamesText),
        };
        for (int r = 0; r < rows.Length; r++)
        {
            var (name, caption, key, values) = rows[r];
            float y = 4.2f - 0.6f * r;
            WellBar(card, name + "Row", new Vector2(0f, y), new Vector2(7.1f, 0.52f), o - 1);
            Label(name + "Caption", card, new Vector2(-3.3f, y), caption, 0.32f, FontWeight.SemiBold, Theme.TextDim, o, key,
                align: TextAlign.Left, maxWidth: 3.2f);
            for (int i = 0; i < 2; i++)
                values[i] = Label(name + "Text" + (i + 1), card, new Vector2(ColumnX[i], y), "0", 0.38f, FontWeight.Bold, Theme.Text, o, maxWidth: 1.6f);
        }

        // the whole game: four tiles
        var block = Tile(card, "StatsBestBlock", new Vector2(-1.8f, 1.4f), "Best block", "Best_Block_Text", o);
        stats.bestBlock = Chip(block, sprites, new Vector2(0f, -0.2f), 0.7f, 0.4f, Statistics.NoValue, o);
        stats.longestChainText = TileValue(Tile(card, "StatsLongestChain", new Vector2(1.8f, 1.4f), "Longest chain", "Longest_Chain_Text", o), "StatsLongestChainText", o);
        stats.mergesText = TileValue(Tile(card, "StatsMerges", new Vector2(-1.8f, 0.1f), "Total merges", "Total_Merges_Text", o), "StatsMergesText", o);
        stats.timePlayedText = TileValue(Tile(card, "StatsTimePlayed", new Vector2(1.8f, 0.1f), "Time played", "Time_Played_Text", o), "StatsTimePlayedText", o);

        // the charts, one under the other
        Label("StatsChartsCaption", card, new Vector2(0f, -1.0f), "Last 30 games", 0.32f, FontWeight.SemiBold, Theme.TextDim, o, "Last_Games_Text");
        for (int i = 0; i < 2; i++)
            stats.charts[i] = Chart(card, sprites, "StatsChart" + (i + 1), -1.5f - 1.8f * i, modeNames[i], modeColors[i], o);

        var replays = ReplaysScene.Build(content);
        MenuScene.PillButton("StatisticsReplaysButton", card, new Vector2(-1.85f, -5.75f), 0.9f, MenuScene.Secondary, "Replays", "Replays_Title", o,
            replays.Open, 0.4f);
        MenuScene.PillButton("StatisticsCloseButton", card, new Vector2(1.85f, -5.75f), 0.9f, MenuScene.Primary, "Continue", "Continue_Button", o,
            stats.B_CloseStatistics, 0.4f);
        BackTarget.Attach(root, StatisticsOrder, stats.B_CloseStatistics);
        root.SetActive(false);
    }

    /// <summary>A small block of the best block's colour with its number on it; the main menu shows one too.</summary>
    public static BestBlockChip Chip(SceneObject parent, Content.GameSprites sprites, Vector2 at, float visibleSize, float fontSize, string emptyText,
        int order)
    {
        var obj = SceneObject.Create("BestBlockChip", parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var chip = obj.AddComponent<BestBlockChip>();
        // the block sprite carries a margin for its glow: the hexagon itself is the inner part
        float side = visibleSize * sprites.BlockWorldSize / (2f * Content.GameSprites.HexCircumradius);
        chip.chip = Icon("Block", obj, Vector2.Zero, sprites.Blocks[0], side, Rgba.White, order);
        chip.number = Label("Number", obj, Vector2.Zero, emptyText, fontSize, FontWeight.ExtraBold, Theme.Text, order + 1, maxWidth: visibleSize * 0.8f);
        chip.blockSprites = sprites.Blocks;
        chip.emptyText = emptyText;
        return chip;
    }

    static SceneObject Tile(SceneObject card, string name, Vector2 at, string caption, string key, int o)
    {
        var tile = WellBar(card, name, at, new Vector2(3.45f, 1.15f), o - 1);
        Label(name + "Caption", tile, new Vector2(0f, 0.3f), caption, 0.28f, FontWeight.SemiBold, Theme.TextDim, o, key, maxWidth: 3.2f);
        return tile;
    }

    static TextLabel TileValue(SceneObject tile, string name, int o) =>
        Label(name, tile, new Vector2(0f, -0.17f), "0", 0.46f, FontWeight.Bold, Theme.Text, o, maxWidth: 3.1f);

    static ScoreChart Chart(SceneObject card, Content.GameSprites sprites, string name, float top, (string text, string key) mode, Rgba color, int o)
    {
        const float width = 7.1f, chartHeight = 1.05f;
        var obj = SceneObject.Create(name, card);
        obj.LocalPosition = new Vector3(0f, top, 0f);
        Label(name + "Mode", obj, new Vector2(-width / 2f + 0.1f, 0f), mode.text, 0.3f, FontWeight.Bold, Tint(color), o, mode.key,
            align: TextAlign.Left, maxWidth: 2.4f);
        var chart = obj.AddComponent<ScoreChart>();
        chart.highestText = Label(name + "Highest", obj, new Vector2(width / 2f - 0.1f, 0f), "0", 0.28f, FontWeight.SemiBold, Theme.TextDim, o,
            align: TextAlign.Right, maxWidth: 2f);
        chart.baseline = -0.3f - chartHeight;
        chart.height = chartHeight;

        // the ground line and the bars standing on it
        var ground = Icon(name + "Ground", obj, new Vector2(0f, chart.baseline - 0.02f), sprites.WhitePixel, 1f, Theme.Text.WithAlpha(0.14f), o - 1);
        ground.Size = new Vector2(width, 0.03f);
        float pitch = width / ScoreHistory.Kept;
        chart.barWidth = pitch * 0.66f;
        chart.barColor = color.WithAlpha(0.72f);
        chart.latestColor = Tint(color);
        chart.bars = new Image[ScoreHistory.Kept];
        for (int i = 0; i < chart.bars.Length; i++)
        {
            var bar = Icon(name + "Bar" + i, obj, new Vector2(-width / 2f + pitch * (i + 0.5f), chart.baseline), sprites.WhitePixel, 1f, color, o);
            bar.Size = new Vector2(chart.barWidth, 0.05f);
            chart.bars[i] = bar;
        }
        chart.emptyText = Label(name + "Empty", obj, new Vector2(0f, chart.baseline + chartHeight / 2f), "No games yet", 0.3f, FontWeight.Regular,
            Theme.TextDim, o, "No_Games_Text");
        return chart;
    }

    /// <summary>A rounded well behind a row or a tile: the pill picture stretched to the size.</summary>
    static SceneObject WellBar(SceneObject parent, string name, Vector2 at, Vector2 size, int order)
    {
        var well = Icon(name, parent, at, GameContent.Shared.Sprites.ButtonPill, 1f, Well, order);
        well.Size = size;
        return well.Object;
    }

    /// <summary>A mode's colour lifted a little, so it reads as text on the dark card.</summary>
    static Rgba Tint(Rgba c) => new(c.R + (1f - c.R) * 0.3f, c.G + (1f - c.G) * 0.3f, c.B + (1f - c.B) * 0.3f, 1f);
}

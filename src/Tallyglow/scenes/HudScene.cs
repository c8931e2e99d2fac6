using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The counters of a game: the score and the best score of the mode above the board, the coin
/// balance at the top right, and the two components that keep them.
/// </summary>
public static class HudScene
{
    /// <summary>Centre of the score line, between the top of the screen and the board's top row.</summary>
    public static readonly Vector2 ScorePosition = new(0f, 6.1f);

    /// <summary>Centre of the best-score line, just above the board.</summary>
    public static readonly Vector2 BestScorePosition = new(0f, 5.15f);

    /// <summary>The coin counter: the coin's centre, at the top right, clear of the screen's edge.</summary>
    public static readonly Vector2 CoinPosition = new(3.7f, 7.2f);

    const float CoinSize = 0.62f;
    const float CrownSize = 0.44f;

    public static void Build(GameContent content)
    {
        var hud = SceneObject.Create("Hud");

        var scoreText = PanelKit.Label("ScoreText", hud, ScorePosition, "0", 1.0f, FontWeight.ExtraBold, Theme.Text, 0, maxWidth: 6f);

        // The best score reads as a crown and a number, so it needs no caption in any language.
        var best = SceneObject.Create("BestScore", hud);
        best.LocalPosition = new Vector3(BestScorePosition, 0);
        var crownObj = SceneObject.Create("BestScoreIcon", best);
        crownObj.LocalPosition = new Vector3(-0.5f, 0.02f, 0);
        var crown = crownObj.AddComponent<Image>();
        crown.Sprite = content.Sprites.IconCrown;
        crown.Size = new Vector2(CrownSize);
        crown.Color = Theme.Coin;
        var highScoreText = PanelKit.Label("HighScoreText", best, new Vector2(-0.2f, 0), "0", 0.45f, FontWeight.Bold, Theme.TextDim, 0,
            align: TextAlign.Left, maxWidth: 3f);

        var counter = SceneObject.Create("CoinCounter", hud);
        counter.LocalPosition = new Vector3(CoinPosition, 0);
        var coinObj = SceneObject.Create("CoinIcon", counter);
        var coin = coinObj.AddComponent<Image>();
        coin.Sprite = content.Sprites.Coin;
        coin.Size = new Vector2(CoinSize);
        var coinsText = PanelKit.Label("CoinsText", counter, new Vector2(-CoinSize * 0.5f - 0.15f, 0), "0", 0.5f, FontWeight.Bold, Theme.Text, 0,
            align: TextAlign.Right, maxWidth: 2.4f);

        var scores = hud.AddComponent<ScoreManager>();
        scores.scoreText = scoreText;
        scores.highScoreText = highScoreText;
        var coins = hud.AddComponent<CoinManager>();
        coins.coinsText = coinsText;

        BuildSavingNotice(content);
    }

    /// <summary>Centre of the saving notice: across the top, over everything, menus and panels too.</summary>
    public static readonly Vector2 SavingNoticePosition = new(0f, 7.7f);

    static void BuildSavingNotice(GameContent content)
    {
        var keeper = SceneObject.Create("SavingNoticeKeeper");
        var notice = SceneObject.Create("SavingNotice", keeper);
        notice.LocalPosition = new Vector3(SavingNoticePosition, 0);
        var back = notice.AddComponent<Image>();
        back.Sprite = content.Sprites.ButtonPill;
        back.Size = new Vector2(8.4f, 0.5f);
        back.Color = new Rgba(0.08f, 0.06f, 0.16f, 0.92f);
        back.Layer = DrawLayers.Overlay;
        var text = PanelKit.Label("SavingNoticeText", notice, Vector2.Zero, "", 0.27f, FontWeight.SemiBold, Theme.Coin, 1, maxWidth: 8.2f);
        text.Layer = DrawLayers.Overlay;
        notice.SetActive(false);
        var keeperPart = keeper.AddComponent<SavingNotice>();
        keeperPart.notice = notice;
        keeperPart.noticeText = text;
    }
}

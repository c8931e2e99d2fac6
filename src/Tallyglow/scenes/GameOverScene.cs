using System.Numerics;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// The end of a game on screen: the second-chance offer, the game-over panel with its counters and
/// bottom buttons, and the double-coins offer. Each is a dark card over a dimmed board whose backdrop
/// takes every click, fading in and out ("FadeIn", "FadeOut", 0.6 s).
/// </summary>
public static class GameOverScene
{
    /// <summary>Draw order of the panels in the UI layer: above the counters and the power-ups.</summary>
    public const int OfferOrder = 100;
    public const int PanelOrder = 100;
    /// <summary>The double-coins offer opens over the game-over panel.</summary>
    public const int DoubleCoinOrder = 120;

    public const float FadeSeconds = 0.6f;

    static readonly Rgba Secondary = Rgba.FromHex("#323A72");
    static readonly Rgba Well = new(1f, 1f, 1f, 0.06f);
    /// <summary>Darker than the menus' dim: the full board behind a translucent card must not compete with its text.</summary>
    static readonly Rgba Dim = new(0f, 0f, 0.03f, 0.74f);

    public static void Build(GameContent content, GameOverManager manager)
    {
        var root = SceneObject.Create("GameOver");
        manager.gameOverPanelOneMoreChance = BuildOffer(content, manager, root);
        BuildPanel(content, manager, root);
        manager.gameOverPanelDoubleCoin = BuildDoubleCoin(content, manager, root);
    }

    // ---- the second-chance offer ----

    static SceneObject BuildOffer(GameContent content, GameOverManager manager, SceneObject parent)
    {
        var s = content.Sprites;
        var dialog = Dialog("GameOverPanelOneMoreChance", parent, OfferOrder, "One More Chance?", "One_More_Chance_Text",
            VideosPlay ? "Watch a video to get a free bomb and clear some room." : "Take a free bomb and clear some room.",
            VideoKey("One_More_Chance_Sub_Text"),
            confirm: new DialogAnswer("SecondChanceYesButton", "Continue", "Continue_Button", manager.B_GameOverContinue,
                VideosPlay ? s.IconVideo : s.IconBomb),
            cancel: new DialogAnswer("SecondChanceNoButton", "No", "No_Button", manager.B_GameOverNo),
            room: DialogRoom.Middle, bodyName: "One_More_Chance_Sub_Text");
        var card = dialog.Card;
        int o = OfferOrder + 2;
        manager.oneMoreChanceScoreText = Label("OneMoreChanceScoreText", card, new Vector2(0, DialogMiddleY), "1", 1.15f,
            FontWeight.ExtraBold, Theme.Coin, o, maxWidth: 2.4f);
        manager.oneMoreChanceScoreCaption = Label("OneMoreChanceScoreCaption", card, new Vector2(0, DialogMiddleY - 0.85f), "highest block so far",
            0.34f, FontWeight.SemiBold, Theme.TextDim, o, maxWidth: 6f);
        LocalizedText.Attach(manager.oneMoreChanceScoreCaption.Object, "One_More_Chance_Caption");
        return dialog.Root;
    }

    // ---- the game-over panel ----

    static void BuildPanel(GameContent content, GameOverManager manager, SceneObject parent)
    {
        var s = content.Sprites;
        const int o = PanelOrder;
        var (panel, card) = Panel("GameOverPanel", parent, s, s.PanelCard, new Vector2(8f, 10f), 0.3f, o);
        manager.gameOverPanel = panel;

        var title = Label("Game_Over_Message", card, new Vector2(0, 4.3f), "Game Over", 0.46f, FontWeight.SemiBold, Theme.TextDim, o + 3, maxWidth: 6f);
        LocalizedText.Attach(title.Object, "Game_Over_Message");
        manager.messageText = Label("MessageText", card, new Vector2(0, 3.5f), "", 0.78f, FontWeight.ExtraBold, Theme.Coin, o + 3, maxWidth: 7f);
        manager.scoreText = Label("GameOverScoreText", card, new Vector2(0, 2.2f), "0", 1.7f, FontWeight.ExtraBold, Theme.Text, o + 3, maxWidth: 7f);

        // two rows: the best score before this game, and the balance that the game's coins flow into
        Row(card, s, "BestRow", 0.75f, s.IconCrown, Theme.Coin, "GameOver_BestScore_Text", "Best", "Max_Text", o);
        manager.bestScoreText = Label("GameOverBestScoreText", card, new Vector2(3.1f, 0.75f), "0", 0.58f, FontWeight.Bold, Theme.Text, o + 3, maxWidth: 2.2f);
        manager.bestScoreText.Align = TextAlign.Right;

        manager.newBestText = NewBestTag(card, new Vector2(0.2f, 0.75f), o + 4);

        Row(card, s, "CoinRow", -0.3f, s.Coin, Rgba.White, "GameOver_Coin_Text", "Coins", "Coin_Text", o);
        manager.coinsText = Label("GameOverCoinsText", card, new Vector2(3.1f, -0.3f), "0", 0.58f, FontWeight.Bold, Theme.Text, o + 3, maxWidth: 1.6f);
        manager.coinsText.Align = TextAlign.Right;
        manager.newCoinsText = Label("NewCoinsText", card, new Vector2(0.55f, -0.3f), "+0", 0.5f, FontWeight.ExtraBold, Theme.Coin, o + 4, maxWidth: 1.4f);
        manager.newCoinsText.Object.SetActive(false);

        var replay = PillButton("ReplayButton", card, new Vector2(0, -2.0f), new Vector2(3.6f, 1.1f), Theme.Accent,
            "Play Again", OnAccent, o + 2, s.IconPlay);
        replay.OnClick = manager.B_Replay;
        LocalizedText.Attach(replay.Object, "Reset_Button");

        // the rewards: each says in words what it does, beside its picture
        var doubleCoins = PillButton("DoubleCoinsButton", card, new Vector2(-1.65f, -3.65f), new Vector2(3f, 1f), Secondary,
            "Double", Theme.Coin, o + 2, VideosPlay ? s.IconVideo : s.IconCoin, snug: true);
        LocalizedText.Attach(doubleCoins.Object, "Double_Button");
        doubleCoins.OnClick = manager.B_ShowDoubleCoinPanel;
        AddAttention(doubleCoins.Object);

        var rate = PillButton("RateButton", card, new Vector2(1.65f, -3.65f), new Vector2(3f, 1f), Secondary,
            "Rate", Theme.Text, o + 2, s.IconStar, snug: true);
        LocalizedText.Attach(rate.Object, "Rate_Button");
        if (rate.Object.FindChild("RateButtonIcon")?.GetComponent<Image>() is { } star) star.Color = Theme.Coin;
        rate.OnClick = () => MenuManager.instance?.B_RateUs();
        AddAttention(rate.Object);

        // the bonus tag sits on the rating button's corner; hiding its label's object hides all of it
        manager.rateUsBonusText = CoinTag(rate.Object, "RateUsBonusText", new Vector2(1.05f, 0.55f), new Vector2(1.45f, 0.5f), "+500", 0.34f, 1.3f, o + 4);

        // the board the game was played on, for a friend to play it too; the daily's result to share
        manager.boardCodeText = Label("GameOverBoardCodeText", card, new Vector2(0, -1.0f), "", 0.28f, FontWeight.SemiBold, Theme.TextDim, o + 3,
            maxWidth: 7f);
        var shareDaily = MenuScene.CircleButton("ShareDailyButton", card, new Vector2(2.85f, -2.0f), 0.95f, s.IconShare, o + 2, manager.B_ShareDaily);
        manager.shareDailyButton = shareDaily.Object;
        shareDaily.Object.SetActive(false);

        manager.bottomButtons = [replay, doubleCoins, rate];
        // the back key leaves the finished game for the main menu, as the replay button does
        BackTarget.Attach(panel, o, manager.B_Replay);
        panel.SetActive(false);
    }

    /// <summary>
    /// A coin-coloured pill with its text on the same object, so hiding the text's object hides the
    /// whole tag.
    /// </summary>
    static TextLabel CoinTag(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, float textWidth, int order)
    {
        var tag = SceneObject.Create(name, parent);
        tag.LocalPosition = new Vector3(at, 0);
        var back = tag.AddComponent<Image>();
        back.Sprite = GameContent.Shared.Sprites.ButtonPill;
        back.Size = size;
        back.Color = Theme.Coin;
        back.Order = order;
        var label = tag.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Weight = FontWeight.ExtraBold;
        label.Color = OnAccent;
        label.Order = order + 1;
        label.MaxWidth = textWidth;
        return label;
    }

    /// <summary>A small tag on the best row; it pops in when it comes on.</summary>
    static TextLabel NewBestTag(SceneObject card, Vector2 at, int order)
    {
        var text = CoinTag(card, "NewBestTag", at, new Vector2(1.9f, 0.52f), "New best!", 0.32f, 1.7f, order);
        var tag = text.Object;
        var alpha = tag.AddComponent<GroupAlpha>();
        LocalizedText.Attach(tag, "New_Best_Text");
        const float length = 0.35f;
        var animator = tag.AddComponent<Animator>();
        animator.Add(new AnimationClip(MenuManager.FadeIn, length, (obj, t) =>
        {
            float k = Math.Clamp(t / length, 0f, 1f);
            alpha.Alpha = k;
            float scale = Settings.ReduceMotion ? 1f : 0.6f + 0.4f * Ease.OutBack(k);
            obj.LocalScale = new Vector3(scale, scale, 1f);
        }));
        tag.AddComponent<PanelFade>();
        tag.SetActive(false);
        return text;
    }

    static void Row(SceneObject card, Content.GameSprites s, string name, float y, Sprite icon, Rgba iconTint,
        string captionName, string caption, string key, int o)
    {
        var well = SceneObject.Create(name, card);
        well.LocalPosition = new Vector3(0, y, 0);
        var back = well.AddComponent<Image>();
        back.Sprite = s.ButtonPill;
        back.Size = new Vector2(6.9f, 0.86f);
        back.Color = Well;
        back.Order = o + 1;
        Icon(name + "Icon", well, new Vector2(-2.95f, 0), icon, 0.5f, iconTint, o + 2);
        var label = Label(captionName, well, new Vector2(-2.5f, 0), caption, 0.4f, FontWeight.SemiBold, Theme.TextDim, o + 3, maxWidth: 2.4f);
        label.Align = TextAlign.Left;
        LocalizedText.Attach(label.Object, key);
    }

    // ---- the double-coins offer ----

    static SceneObject BuildDoubleCoin(GameContent content, GameOverManager manager, SceneObject parent)
    {
        var s = content.Sprites;
        const int o = DoubleCoinOrder;
        var dialog = Dialog("GameOverPanelDoubleCoin", parent, o, "Double Your Coins?", "Double_Coin_Text",
            VideosPlay ? "Watch a short video to double the coins from this game." : "Double the coins from this game, free of charge.",
            VideoKey("Double_Coin_Sub_Text"),
            confirm: new DialogAnswer("DoubleCoinWatchButton", "Double", "Double_Button", () => manager.B_CloseDoubleCoinPanel(true),
                VideosPlay ? s.IconVideo : s.IconCoin),
            cancel: new DialogAnswer("DoubleCoinCloseButton", "Close", "Close_Button", () => manager.B_CloseDoubleCoinPanel(false)),
            room: DialogRoom.Middle, bodyName: "Double_Coin_Sub_Text");
        Icon("DoubleCoinsCoin", dialog.Card, new Vector2(-0.95f, DialogMiddleY - 0.3f), s.Coin, 0.9f, Rgba.White, o + 2);
        manager.doubleCoinsText = Label("DoubleCoinsText", dialog.Card, new Vector2(-0.35f, DialogMiddleY - 0.3f), "+0", 1f, FontWeight.ExtraBold,
            Theme.Coin, o + 3, maxWidth: 3.2f);
        manager.doubleCoinsText.Align = TextAlign.Left;
        return dialog.Root;
    }

    // ---- pieces ----

    /// <summary>A panel: a full-screen dim that takes every click, and a card that holds the content.</summary>
    static (SceneObject panel, SceneObject card) Panel(string name, SceneObject parent, Content.GameSprites s, Sprite cardSprite,
        Vector2 cardSize, float cardY, int order)
    {
        var panel = SceneObject.Create(name, parent);
        panel.AddComponent<GroupAlpha>();

        Backdrop(panel, name + "Dim", s.WhitePixel, new Vector2(12f, 20f), Dim, new Vector2(12f, 20f), order);
        // a dark copy under the card: still a glimpse of the board, but no text of a panel beneath shows through
        var card = Card(panel, name + "Card", cardSprite, new Vector2(0, cardY), cardSize, order + 1, underlay: new Rgba(0f, 0f, 0f, 0.6f));

        var animator = panel.AddComponent<Animator>();
        animator.Add(new AnimationClip("FadeIn", FadeSeconds, (obj, t) => Fade(obj, card, EaseOut(t / FadeSeconds), 0.94f)));
        animator.Add(new AnimationClip("FadeOut", FadeSeconds, (obj, t) => Fade(obj, card, 1f - EaseIn(t / FadeSeconds), 0.96f)));
        panel.AddComponent<PanelFade>();
        return (panel, card);
    }

    /// <summary>Alpha of the whole panel; the card settles from a little smaller as it arrives.</summary>
    static void Fade(SceneObject panel, SceneObject card, float level, float smallest)
    {
        var group = panel.GetComponent<GroupAlpha>();
        if (group != null) group.Alpha = level;
        float scale = smallest + (1f - smallest) * level;
        card.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>A button's own looping call for attention, off until the game-over flow switches it on.</summary>
    static void AddAttention(SceneObject button)
    {
        const float length = 1.2f;
        var animator = button.AddComponent<Animator>();
        animator.Add(new AnimationClip("Attention", length, (obj, t) =>
        {
            float k = 1f + 0.06f * (0.5f - 0.5f * MathF.Cos(t / length * 2f * MathF.PI));
            obj.LocalScale = new Vector3(k, k, 1f);
        }, loop: true));
        animator.PlayFromStart("Attention");
        animator.Enabled = false;
    }

    static Button PillButton(string name, SceneObject parent, Vector2 at, Vector2 size, Rgba color, string text, Rgba textColor, int order,
        Sprite? icon, bool snug = false) => IconPillButton(name, parent, at, size, color, text, textColor, order, icon, snug);
}

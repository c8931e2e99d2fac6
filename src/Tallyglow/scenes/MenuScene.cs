using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// The main menu, the pause menu, settings, the exit and quit confirmations, the coin panel, the
/// rating prompt and the clipboard note; the mode backgrounds; the ad stand-ins where ads are simulated.
/// Every panel is a card over the dimmed board, on a backdrop that takes every press beneath it.
/// </summary>
public static partial class MenuScene
{
    // Draw orders in the UI layer, back to front: a panel opened from another lies above it, and the
    // rating prompt above everything it can be raised over (pause, game over).
    public const int MainMenuOrder = 100;
    /// <summary>
    /// A panel spends only the first few numbers after its constant: the backdrop takes the order
    /// itself, the card +1, the contents +2 and up. The deepest stack here is a settings switch,
    /// whose knob reaches SettingsOrder + 5, so steps of 100 keep panels from interleaving.
    /// </summary>
    public const int PauseOrder = 200;
    /// <summary>
    /// Settings opens from both the main menu and the pause menu, so its order has to exceed both.
    /// </summary>
    public const int SettingsOrder = 300;
    /// <summary>
    /// Shared by the exit confirmation and the coin panel, so their orders do not rank one above
    /// the other.
    /// </summary>
    public const int DialogOrder = 400;
    public const int RateOrder = 500;
    /// <summary>
    /// Counts within the Overlay layer, where the clipboard note is drawn, not among the panels of
    /// the UI layer.
    /// </summary>
    public const int ToastOrder = 900;

    /// <summary>
    /// Tints the leading action of a panel, the "on" track of a switch and the light behind the
    /// title.
    /// </summary>
    internal static readonly Rgba Primary = Theme.Accent;
    internal static readonly Rgba Secondary = Rgba.FromHex("#6C4BD8");
    internal static readonly Rgba Muted = Rgba.FromHex("#3A3F7A");
    /// <summary>
    /// White at 13 percent, so whatever lies beneath shows through the round buttons and "How to
    /// play".
    /// </summary>
    static readonly Rgba Faint = new(1f, 1f, 1f, 0.13f);
    static readonly Rgba SwitchOff = Rgba.FromHex("#2A2E55");

    /// <summary>The button pill's own size; buttons scale it evenly so its ends stay round.</summary>
    static readonly Vector2 Pill = new(3.6f, 1.1f);

    public static void Build(GameContent content, MenuManager menu, GameManager gm, GameStartOptions options)
    {
        var engine = Engine.Current!;
        var sprites = content.Sprites;
        menu.devShortcuts = options.Dev;
        menu.startMode = options.StartModeNow;

        // The board's background is the scene's "Background"; it stays hidden until a mode is chosen.
        menu.bgSprite1 = sprites.Background1;
        menu.bgSprite2 = sprites.Background2;
        menu.background = engine.Scenes.Find("Background");
        menu.background?.SetActive(false);

        // the pause button stands with the power-ups; its click is the menu's
        if (gm.pauseButton != null) gm.pauseButton.OnClick = menu.B_PauseMenuPressed;
        menu.mainMenu = BuildMainMenu(content, menu);
        gm.mainMenu = menu.mainMenu;
        gm.coinTextMainMenu = menu.coinAmountText?.Object;
        menu.pauseMenu = BuildPauseMenu(content, menu);
        menu.settingsMenu = BuildSettings(content, menu);
        menu.exitConfirmationPanel = BuildExitConfirmation(content, menu);
        menu.quitConfirmationPanel = BuildQuitConfirmation(content, menu);
        menu.insufficientCoinsPanel = BuildInsufficientCoins(content, menu);
        menu.rateConfirmationPanel = BuildRatePrompt(content, menu);
        menu.clipboardToast = BuildClipboardToast(content);
        menu.boardCodePanel = BoardCodeScene.Build(content, menu);

        if (engine.Ads.Kind == AdKind.Simulated) AdStandIns.Build(content);
    }

    // ---- the screens ----

    static SceneObject BuildMainMenu(GameContent content, MenuManager menu)
    {
        var sprites = content.Sprites;
        var root = PanelRoot("MainMenuPanel");
        // the menu stands on the mode's gradient alone: nothing of the game's counters shows around its card
        Backdrop(root, "Backdrop", sprites.Background1, new Vector2(9f, 16f), Rgba.White, ScreenCover, MainMenuOrder);
        var card = Card(root, "Card", sprites.PanelCard, new Vector2(0f, -0.6f), new Vector2(8f, 10f), MainMenuOrder + 1);
        AddFades(root, card);
        int o = MainMenuOrder + 2;

        var glowObj = SceneObject.Create("TitleGlow", root);
        glowObj.LocalPosition = new Vector3(0f, 6.0f, 0f);
        var glow = glowObj.AddComponent<Image>();
        glow.Sprite = sprites.Glow;
        glow.Size = new Vector2(8.4f, 3.2f);
        glow.Color = Primary.WithAlpha(0.28f);
        glow.Order = MainMenuOrder + 1;
        Label("Title", root, new Vector2(0f, 6.0f), "Tallyglow", 1.3f, FontWeight.ExtraBold, Theme.Text, o);

        // coin balance and best block, each under its caption
        Label("Coin_Text", card, new Vector2(-1.8f, 3.85f), "Coins", 0.36f, FontWeight.SemiBold, Theme.TextDim, o, "Coin_Text");
        Icon("CoinIcon", card, new Vector2(-2.45f, 3.15f), sprites.Coin, 0.56f, Rgba.White, o);
        menu.coinAmountText = Label("CoinAmountText", card, new Vector2(-2.05f, 3.15f), "0", 0.62f, FontWeight.Bold, Theme.Text, o,
            align: TextAlign.Left, maxWidth: 2.4f);
        Label("Max_Text", card, new Vector2(1.8f, 3.85f), "Best", 0.36f, FontWeight.SemiBold, Theme.TextDim, o, "Max_Text");
        Icon("BestIcon", card, new Vector2(1.15f, 3.15f), sprites.IconTrophy, 0.56f, Theme.Coin, o);
        // the best block is a block, not a score: its number stands on a small block of its colour
        var bestChip = StatisticsScene.Chip(card, sprites, new Vector2(1.95f, 3.15f), 0.74f, 0.4f, "0", o);
        bestChip.showStored = true;
        menu.bestAmountText = bestChip.number;

        PillButton("PlayMode1Button", card, new Vector2(0f, 1.95f), 1.2f, Primary, "Classic", "Game_Mode_1", o, menu.B_PlayGameMode1, 0.52f);
        PillButton("PlayMode2Button", card, new Vector2(0f, 0.5f), 1.2f, Secondary, "Sevens", "Game_Mode_2", o, menu.B_PlayGameMode2, 0.52f);
        // the boards everyone plays alike: today's, and one a friend passed on
        PillButton("DailyBoardButton", card, new Vector2(-1.85f, -0.95f), 0.9f, Muted, "Daily board", "Daily_Board_Button", o,
            () => menu.B_DailyBoard(), 0.36f);
        PillButton("BoardCodeButton", card, new Vector2(1.85f, -0.95f), 0.9f, Muted, "Board code", "Board_Code_Button", o,
            () => OpenPanel(menu.boardCodePanel), 0.36f);
        PillButton("MenuTutorialButton", card, new Vector2(0f, -2.15f), 0.8f, Faint, "How to play", "How_To_Play_Button", o, menu.B_ShowTutorial, 0.34f);

        // statistics, share, rate, settings and quit as a row of round buttons with captions
        var row = new (string name, Sprite icon, string caption, string? key, Action click)[]
        {
            ("MenuStatisticsButton", sprites.Icons[IconKind.Chart], "Stats", "Stats_Button", () => Statistics.instance?.B_ShowStatistics()),
            ("MenuShareButton", sprites.IconShare, "Share", "Share_Button", menu.B_Share),
            ("MenuRateButton", sprites.IconStar, "Rate", "Rate_Button", menu.B_RateUs_Yes),
            ("MenuSettingsButton", sprites.IconSettings, "Settings", "Settings_Button", () => OpenPanel(menu.settingsMenu)),
            ("MenuQuitButton", sprites.IconClose, "Exit", "Exit_Button", menu.B_ExitGame),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var (name, icon, caption, key, click) = row[i];
            float x = -3.0f + 1.5f * i;
            CircleButton(name, card, new Vector2(x, -3.2f), 1f, icon, o, click);
            Label(name + "Caption", card, new Vector2(x, -4.15f), caption, 0.3f, FontWeight.SemiBold, Theme.TextDim, o, key, maxWidth: 1.4f);
        }

        root.AddComponent<MainMenu>();
        BackTarget.Attach(root, MainMenuOrder, menu.ShowQuitConfirmation);
        root.SetActive(false);
        return root;
    }

    static SceneObject BuildPauseMenu(GameContent content, MenuManager menu)
    {
        var root = Panel("PauseMenu", PauseOrder, content.Sprites.PanelCard, new Vector2(8f, 10f), Vector2.Zero, out var card);
        int o = PauseOrder + 2;
        Label("Paused", card, new Vector2(0f, 3.55f), "Paused", 0.85f, FontWeight.Bold, Theme.Text, o, "Paused_Text");
        PillButton("ContinueButton", card, new Vector2(0f, 1.7f), 1.3f, Primary, "Continue", "Continue_Button", o, menu.B_MainMenuContinue);
        PillButton("ResetButton", card, new Vector2(0f, 0.05f), 1.3f, Muted, "Play Again", "Reset_Button", o, menu.B_Replay);
        PillButton("PauseSettingsButton", card, new Vector2(0f, -1.6f), 1.3f, Muted, "Settings", "Settings_Button", o,
            () => OpenPanel(menu.settingsMenu));
        // it goes to the main menu, not out of the program, and says so
        PillButton("PauseExitButton", card, new Vector2(0f, -3.25f), 1.3f, Muted, "Main menu", "Main_Menu_Button", o, menu.B_MainMenu);
        BackTarget.Attach(root, PauseOrder, menu.B_MainMenuContinue);
        root.SetActive(false);
        return root;
    }

    static SceneObject BuildExitConfirmation(GameContent content, MenuManager menu) =>
        Dialog("ExitConfirmationPanel", null, DialogOrder, "Leave this game?", "Exit_Confirmation_Text",
            "Your progress in this game will be lost.", "Exit_Confirmation_Sub_Text",
            confirm: new DialogAnswer("ExitConfirmYesButton", "Yes", "Yes_Button", menu.B_ExitConfirm),
            cancel: new DialogAnswer("ExitConfirmNoButton", "No", "No_Button", () => ClosePanel(menu, menu.exitConfirmationPanel))).Root;

    /// <summary>The back key on the main menu asks before the program ends.</summary>
    static SceneObject BuildQuitConfirmation(GameContent content, MenuManager menu) =>
        Dialog("QuitConfirmationPanel", null, DialogOrder, "Quit Tallyglow?", "Quit_Confirmation_Text",
            "Your progress is saved.", "Quit_Confirmation_Sub_Text",
            confirm: new DialogAnswer("QuitConfirmYesButton", "Quit", "Quit_Button", menu.B_ExitGame),
            cancel: new DialogAnswer("QuitConfirmNoButton", "No", "No_Button", () => ClosePanel(menu, menu.quitConfirmationPanel))).Root;

    static SceneObject BuildInsufficientCoins(GameContent content, MenuManager menu)
    {
        var sprites = content.Sprites;
        var dialog = Dialog("InsufficientCoinsPanel", null, DialogOrder, "Not enough coins", "Not_Enough_Coins_Text",
            VideosPlay ? "Watch a short video to earn 50 coins." : "Take 50 coins, free of charge.", VideoKey("Coin_Offer_Sub_Text"),
            confirm: new DialogAnswer("WatchAdForCoinsButton", "+50", null, () =>
            {
                menu.B_WatchAdForCoins();
                ClosePanel(menu, menu.insufficientCoinsPanel, tap: false);
            }, VideosPlay ? sprites.IconVideo : sprites.Coin, IconInOwnColours: !VideosPlay),
            cancel: new DialogAnswer("InsufficientCoinsCloseButton", "Close", "Close_Button", () => ClosePanel(menu, menu.insufficientCoinsPanel)),
            room: DialogRoom.Picture, titleName: "InsufficientCoinsText", bodyName: "InsufficientCoinsSubText");
        Icon("InsufficientCoinsIcon", dialog.Card, new Vector2(0f, DialogPictureY), sprites.Coin, 0.7f, Rgba.White, DialogOrder + 2);
        return dialog.Root;
    }

    static SceneObject BuildRatePrompt(GameContent content, MenuManager menu)
    {
        var sprites = content.Sprites;
        var dialog = Dialog("RateConfirmationPanel", null, RateOrder, "Enjoying Tallyglow?", "Rate_Confirmation_Text",
            "Take a moment to rate it. Thank you!", "Rate_Confirmation_Sub_Text",
            confirm: new DialogAnswer("RateYesButton", "Rate", "Rate_Button", () =>
            {
                menu.B_RateUs_Yes();
                ClosePanel(menu, menu.rateConfirmationPanel, tap: false);
            }),
            cancel: new DialogAnswer("RateNoButton", "Not now", "Not_Now_Button", () =>
            {
                menu.B_RateUs_No();
                ClosePanel(menu, menu.rateConfirmationPanel, tap: false);
            }),
            room: DialogRoom.Picture);
        for (int i = 0; i < 5; i++)
            Icon("Star" + i, dialog.Card, new Vector2(-1.2f + 0.6f * i, DialogPictureY), sprites.IconStar, 0.5f, Theme.Coin, RateOrder + 2);
        return dialog.Root;
    }

    static readonly Vector2 ToastSize = new(5.4f, 0.9f);

    /// <summary>The note's flat pill, made once per run like the other sprites.</summary>
    static readonly Lazy<Sprite> ToastPill = new(() =>
    {
        // Runs at the first use of the pill, so the shared content must be available by then. If
        // the warm-up thread and the game's thread arrive together, one makes the sprite and the
        // other waits for it. The radius is half the height, which makes the ends full half
        // circles: at 100 pixels per unit, say, 540 by 90 pixels with a radius of 45.
        float ppu = GameContent.Shared.Sprites.PixelsPerUnit;
        return SpriteMaker.RoundedRect("ToastPill", (int)(ToastSize.X * ppu), (int)(ToastSize.Y * ppu), ToastSize.Y * 0.5f * ppu, Rgba.White, ppu);
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A short note at the bottom that fades away; it takes no presses.</summary>
    static SceneObject BuildClipboardToast(GameContent content)
    {
        var root = SceneObject.Create("ClipboardToast");
        root.LocalPosition = new Vector3(0f, -6.45f, 0f);
        var alpha = root.AddComponent<GroupAlpha>();
        var bg = root.AddComponent<Image>();
        bg.Sprite = ToastPill.Value;
        bg.Size = ToastSize;
        bg.Color = new Rgba(0.02f, 0.02f, 0.08f, 0.86f);
        bg.Layer = DrawLayers.Overlay;
        bg.Order = ToastOrder;
        var text = Label("ClipboardToastText", root, Vector2.Zero, "Copied to the clipboard", 0.38f, FontWeight.SemiBold, Theme.Text, ToastOrder + 1,
            "Copied_Text", maxWidth: 5f);
        // The text has to share the pill's layer for its order, one higher, to put it on top of
        // the pill.
        text.Layer = DrawLayers.Overlay;
        var animator = root.AddComponent<Animator>();
        // Opacity rises over the first 0.15 s, holds at 1 until 1.6 s, then eases to 0 in the
        // remaining 0.6 s: at 0.075 s it is 0.5, at 1.9 s it is 1 - EaseIn(0.5). The 0.6 is the
        // clip's 2.2 less 1.6, so these three numbers change together. The Max keeps the value
        // from dropping below zero.
        animator.Add(new AnimationClip("Show", 2.2f, (_, t) =>
            alpha.Alpha = t < 0.15f ? t / 0.15f : t < 1.6f ? 1f : MathF.Max(0f, 1f - EaseIn((t - 1.6f) / 0.6f))));
        root.SetActive(false);
        return root;
    }

    // ---- wiring without handlers of their own ----

    static void OpenPanel(SceneObject? panel)
    {
        // With no sound manager the tap is skipped and the panel still opens.
        SoundManager.instance?.ButtonTap();
        MenuManager.ShowPanel(panel);
    }

    /// <summary>
    /// Fades the panel out through the menu. Callers pass tap: false when the button has already
    /// run a menu method of its own, so that this helper adds no tap sound.
    /// </summary>
    static void ClosePanel(MenuManager menu, SceneObject? panel, bool tap = true)
    {
        if (tap) SoundManager.instance?.ButtonTap();
        menu.FadeOutPanel(panel);
    }

    // ---- pieces ----

    static SceneObject PanelRoot(string name)
    {
        var root = SceneObject.Create(name);
        // AddFades relies on this component being on the root and fails without it.
        root.AddComponent<GroupAlpha>();
        return root;
    }

    /// <summary>
    /// A screen over the board: the dim that takes every press, and the card, fading in and out. A
    /// panel that can open over another one gets a solid card, so the buttons beneath do not show
    /// through it as if they were its own.
    /// </summary>
    internal static SceneObject Panel(string name, int order, Sprite cardSprite, Vector2 cardSize, Vector2 cardCenter, out SceneObject card,
        bool solid = false) => FadingPanel(name, null, order, cardSprite, cardSize, cardCenter, out card, solid);

    // the ad stand-ins build with the menu's pieces
    internal static TextLabel Label(string name, SceneObject? parent, Vector2 position, string text, float size, FontWeight weight, Rgba color,
        int order, string? key = null, TextAlign align = TextAlign.Center, float maxWidth = 7f) =>
        PanelKit.Label(name, parent, position, text, size, weight, color, order, key, align, maxWidth);

    /// <summary>
    /// This method hides the one of the same name that the static using brings in, so the call must
    /// name PanelKit; without it the method would call itself.
    /// </summary>
    internal static Image Icon(string name, SceneObject? parent, Vector2 position, Sprite sprite, float size, Rgba tint, int order) =>
        PanelKit.Icon(name, parent, position, sprite, size, tint, order);

    /// <summary>A pill button with a centred label; <paramref name="scale"/> times the pill's own size.</summary>
    internal static Button PillButton(string name, SceneObject? parent, Vector2 position, float scale, Rgba tint, string text, string? key,
        int order, Action onClick, float fontSize = 0.46f)
    {
        // The text may fill the pill's width less 0.5, a margin of 0.25 at each end: 4.36 at scale
        // 1.35, 2.92 at scale 0.95.
        var button = PanelKit.PillButton(name, parent, position, Pill * scale, tint, order, "Label", text, fontSize, Theme.Text, Pill.X * scale - 0.5f);
        button.OnClick = onClick;
        // The translation goes on the button's object, not on its label. Without a key the text
        // stays as passed in.
        if (key != null) LocalizedText.Attach(button.Object, key);
        return button;
    }

    internal static Button CircleButton(string name, SceneObject? parent, Vector2 position, float size, Sprite icon, int order, Action onClick)
    {
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(position, 0f);
        var image = obj.AddComponent<Image>();
        image.Sprite = GameContent.Shared.Sprites.ButtonCircle;
        image.Size = new Vector2(size);
        image.Color = Faint;
        image.Order = order;
        var button = obj.AddComponent<Button>();
        button.OnClick = onClick;
        // The icon takes 56 percent of the circle's width and is drawn one order above it, so
        // callers should leave order + 1 free.
        Icon("Icon", obj, Vector2.Zero, icon, size * 0.56f, Rgba.White, order + 1);
        return button;
    }

    /// <summary>A settings row: its caption on the left, a switch on the right; a click anywhere on the row flips it.</summary>
    static Toggle Switch(string name, SceneObject parent, Vector2 position, string caption, string key, int order, Action<bool> changed)
    {
        var sprites = GameContent.Shared.Sprites;
        var obj = SceneObject.Create(name, parent);
        obj.LocalPosition = new Vector3(position, 0f);
        // The row has no image of its own, so the press area is given outright. It runs from x =
        // -3.3 to 3.3 and so takes in the caption, which starts at -3.0, and the track, whose
        // right end is at about 3.21.
        obj.AddComponent<Button>().Size = new Vector2(6.6f, 1.2f);
        // At most 4.2 wide, the caption ends by x = 1.2, clear of the track's left end at about
        // 1.69.
        Label("Label", obj, new Vector2(-3.0f, 0f), caption, 0.46f, FontWeight.SemiBold, Theme.Text, order, align: TextAlign.Left, maxWidth: 4.2f);

        var track = SceneObject.Create("Switch", obj);
        track.LocalPosition = new Vector3(2.45f, 0f, 0f);
        var trackImage = track.AddComponent<Image>();
        trackImage.Sprite = sprites.ButtonPill;
        trackImage.Size = Pill * 0.42f;
        trackImage.Color = SwitchOff;
        trackImage.Order = order;
        Icon("KnobOff", track, new Vector2(-0.38f, 0f), sprites.ButtonCircle, 0.36f, Theme.TextDim, order + 1);

        // Everything that shows the "on" state hangs under this one object. Its pill matches the
        // "off" track in size and place and is drawn above the "off" knob, so showing it covers
        // the "off" look completely and hiding it uncovers that again.
        var on = SceneObject.Create("On", track);
        var onImage = on.AddComponent<Image>();
        onImage.Sprite = sprites.ButtonPill;
        onImage.Size = Pill * 0.42f;
        onImage.Color = Primary;
        onImage.Order = order + 2;
        Icon("KnobOn", on, new Vector2(0.38f, 0f), sprites.ButtonCircle, 0.36f, Rgba.White, order + 3);

        var toggle = obj.AddComponent<Toggle>();
        toggle.Graphic = on;
        toggle.OnValueChanged = changed;
        // Attached to the row's object; the caption itself is made without a key above.
        LocalizedText.Attach(obj, key);
        return toggle;
    }
}

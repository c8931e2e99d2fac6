using System.Numerics;
using Tallyglow.Content;
using Tallyglow.Platform;
using static Tallyglow.Scenes.PanelKit;

namespace Tallyglow.Scenes;

/// <summary>
/// The tutorial's panels: the three steps of the first-time tutorial, its skip button, and each mode's
/// panel. Steps 1 and 2 sit compactly at the top of the screen, over the score, so the bottom rows
/// where the player plays stay in view; the closing panel and the mode panels lie over a dimmed
/// screen that takes every press until they are confirmed. Every panel starts hidden.
/// </summary>
public static class TutorialScene
{
    // button names the built-in player and the tests press
    public const string PlayButtonName = "TutorialPlayButton";
    public const string LetsBeginButtonName = "LetsBeginButton";
    public const string SkipButtonName = "SkipTutorialButton";
    public const string SkipYesButtonName = "SkipTutorialYesButton";
    public const string SkipNoButtonName = "SkipTutorialNoButton";
    public const string GM1OkButtonName = "GMTutorialOkButton";
    public const string GM2OkButtonName = "GM2TutorialOkButton";

    /// <summary>The compact cards of steps 1 and 2: centre and size.</summary>
    public static readonly Vector2 TopCardCenter = new(0f, 6.3f);
    public static readonly Vector2 TopCardSize = new(8.4f, 3.1f);

    /// <summary>The view: the dim over the whole screen takes every press on it.</summary>
    static readonly Vector2 ScreenSize = new(9f, 16f);

    /// <summary>The closing panel and the mode panels stand over the board's middle.</summary>
    public static readonly Vector2 DialogCenter = new(0f, 1.0f);
    public static readonly Vector2 DialogSize = new(7.6f, 5.6f);

    /// <summary>Where the skip button stands: under the power-up row, clear of the offered block.</summary>
    public static readonly Vector2 SkipPosition = new(0f, -7.05f);

    /// <summary>The progress bar of the first-time tutorial.</summary>
    public const float BarWidth = 5.6f;
    public const float BarHeight = 0.2f;

    /// <summary>How long one stage of the bar takes to fill.</summary>
    public const float BarFillSeconds = 0.5f;

    // draw orders in the UI layer: the step cards over the counters, the dialogs over them, the skip question on top
    const int StepOrder = 60;
    const int DialogOrder = 70;
    const int QuestionOrder = 80;

    static readonly Rgba Title = Theme.Text;
    static readonly Rgba Body = Theme.TextDim;
    static readonly Rgba Secondary = new(1f, 1f, 1f, 0.16f);
    static readonly Rgba Track = new(1f, 1f, 1f, 0.14f);

    /// <summary>The cards are opaque: the counters beneath the step cards must not show through the text.</summary>
    static readonly Rgba CardColor = SpriteMaker.PanelColor.WithAlpha(1f);

    // pictures made once for every load of the scene, at the size they are drawn (flat cards need no more)
    static readonly Lazy<Sprite> topCard = new(() => MakeCard("TutorialStepCard", TopCardSize), LazyThreadSafetyMode.ExecutionAndPublication);
    static readonly Lazy<Sprite> dialogCard = new(() => MakeCard("TutorialDialogCard", DialogSize), LazyThreadSafetyMode.ExecutionAndPublication);

    static Sprite MakeCard(string name, Vector2 size) =>
        SpriteMaker.PanelCard(name, size.X, size.Y, GameSprites.PanelDetail(Theme.SpritePixelsPerUnit), CardColor);

    public static void Build(GameContent content, GameManager gm)
    {
        var sprites = content.Sprites;
        var root = SceneObject.Create("Tutorial");

        var step1 = BuildStep1(root, sprites);
        var step2 = BuildStep2(root, sprites, gm);
        var skip = BuildSkip(root, sprites, gm);
        var closing = BuildClosing(root, sprites, gm);

        // the back key over a step asks to skip, as the skip button does; the closing panel has one way on
        var ask = skip.FindChild(SkipButtonName)!.GetComponent<Button>()!;
        BackTarget.Attach(step1, StepOrder, ask.Click);
        BackTarget.Attach(step2, StepOrder, ask.Click);
        BackTarget.Attach(closing, DialogOrder, null);

        // the code only ever shows the next panel: each one puts away those it replaces
        step2.AddComponent<HideOnShow>().others = [step1];
        closing.AddComponent<HideOnShow>().others = [step1, step2, skip];

        var gm1 = BuildModePanel(root, sprites, gm, "TutorialPanelGM1", "TutorialTitle_GM1", "Classic", "Game_Mode_1",
            "Tutorial_GM1_SubText", "Tutorial_GM1_Sub_Text",
            "Drop each block on an empty slot. Three or more equal numbers that touch merge into the next one, and chains score more. The game ends when the board is full.",
            GM1OkButtonName);
        var gm2 = BuildModePanel(root, sprites, gm, "TutorialPanelGM2", "TutorialTitle_GM2", "Sevens", "Game_Mode_2",
            "Tutorial_GM2_SubText", "Tutorial_GM2_Sub_Text",
            "More blocks come in pairs, and three 7s don't make an 8: they explode and clear every block around them. Drop the 7 between the two 7s!",
            GM2OkButtonName);

        var hints = SceneObject.Create("TutorialSlotHints", root);
        var hinter = hints.AddComponent<TutorialSlotHints>();
        hinter.Build(gm, sprites.Glow);

        foreach (var panel in new[] { step1, step2, skip, closing, gm1, gm2 }) panel.SetActive(false);
        gm.tutorialPanel = step1;
        gm.tutorialPanel2 = step2;
        gm.tutorialPanelF = closing;
        gm.skipTutorial = skip;
        gm.tutorialPanelGM1 = gm1;
        gm.tutorialPanelGM2 = gm2;
    }

    // ---- the first-time tutorial ----

    static SceneObject BuildStep1(SceneObject root, GameSprites sprites)
    {
        var panel = SceneObject.Create("TutorialPanel", root);
        TopCard(panel);
        TopBar(panel, sprites, new Vector2(TopCardCenter.X, TopCardCenter.Y + 1.05f), 0f, StepOrder + 1);
        var title = Label("TutorialTitle_1", panel, TopCardCenter + new Vector2(0f, 0.45f), "Join three equal numbers to merge them!",
            0.42f, FontWeight.Bold, Title, StepOrder + 1, maxWidth: 7.6f);
        LocalizedText.Attach(title.Object, "Tutorial_Text_1");
        var firstSub = Wrapped(panel, "Tutorial_1_SubText", TopCardCenter + new Vector2(0f, -0.12f), "Drag the 1 onto the glowing slot.",
            0.32f, Body, 7.6f, 1, StepOrder + 1);
        LocalizedText.Attach(firstSub, "Tutorial_1_Sub_Text");
        MergePicture(panel, sprites, TopCardCenter + new Vector2(0f, -0.9f), StepOrder + 1);
        ControlsCover(panel, sprites);
        return panel;
    }

    static SceneObject BuildStep2(SceneObject root, GameSprites sprites, GameManager gm)
    {
        var panel = SceneObject.Create("TutorialPanel2", root);
        TopCard(panel);
        TopBar(panel, sprites, new Vector2(TopCardCenter.X, TopCardCenter.Y + 1.05f), 1f / 3f, StepOrder + 1);
        var title = Label("TutorialTitle_2", panel, TopCardCenter + new Vector2(0f, 0.45f), "Some blocks come in pairs",
            0.42f, FontWeight.Bold, Title, StepOrder + 1, maxWidth: 7.6f);
        LocalizedText.Attach(title.Object, "Tutorial_Text_2");
        // on the desktop a pair turns by R or a right click, not by a tap
        bool touch = Engine.Current?.App.Platform is PlatformKind.Android or PlatformKind.IOS;
        var sub = Wrapped(panel, "Tutorial_2_SubText", TopCardCenter + new Vector2(0f, -0.17f),
            touch ? "Tap a pair to turn it, then drag it onto the board." : "Turn a pair with R or a right click, then drag it.",
            0.32f, Body, 7.6f, 2, StepOrder + 1);
        LocalizedText.Attach(sub, touch ? "Tutorial_2_1" : "Tutorial_2_1_Desktop");
        var play = PillButton(panel, PlayButtonName, TopCardCenter + new Vector2(0f, -0.98f), new Vector2(2.9f, 0.75f), "Continue", 0.36f,
            Theme.Accent, StepOrder + 1);
        LocalizedText.Attach(play.Object, "Continue_Button");
        // the pair it brings, drawn small where the button was
        var pair = SceneObject.Create("PairPicture", panel);
        pair.LocalPosition = play.Object.LocalPosition;
        SmallBlock(pair, sprites, 4, new Vector2(-0.31f, 0f), 0.78f, StepOrder + 1);
        SmallBlock(pair, sprites, 5, new Vector2(0.31f, 0f), 0.78f, StepOrder + 1);
        pair.SetActive(false);
        // one pair per tutorial: the button goes as it is pressed
        play.OnClick = () =>
        {
            Tap();
            play.Object.SetActive(false);
            pair.SetActive(true);
            gm.B_PlayTutorial2();
        };
        ControlsCover(panel, sprites);
        return panel;
    }

    static SceneObject BuildClosing(SceneObject root, GameSprites sprites, GameManager gm)
    {
        var panel = SceneObject.Create("TutorialPanelF", root);
        Backdrop(panel, "Backdrop", sprites.WhitePixel, ScreenSize, Theme.Dim, ScreenSize, DialogOrder);
        Card(panel, "Card", dialogCard.Value, DialogCenter, DialogSize, DialogOrder, takesPresses: true);
        TopBar(panel, sprites, DialogCenter + new Vector2(0f, 2.1f), 2f / 3f, DialogOrder + 1);
        var message = Label("Tutorial_Complete_Message", panel, DialogCenter + new Vector2(0f, 1.2f), "Well done!",
            0.8f, FontWeight.ExtraBold, Title, DialogOrder + 1, maxWidth: 6.8f);
        LocalizedText.Attach(message.Object, "Tutorial_Completion_Message");
        var sub = Wrapped(panel, "Tutorial_Complete_SubText", DialogCenter + new Vector2(0f, 0.05f), "You're ready. How high can you merge?",
            0.38f, Body, 6.6f, 2, DialogOrder + 1);
        LocalizedText.Attach(sub, "Tutorial_Completion_Text");
        var begin = PillButton(panel, LetsBeginButtonName, DialogCenter + new Vector2(0f, -1.65f), new Vector2(3.6f, 1.1f), "Let's go!", 0.46f,
            Theme.Accent, DialogOrder + 1);
        LocalizedText.Attach(begin.Object.FindChild("Letsbegin")!, "Tutorial_Completion_Button");
        // the handler reloads the scene with its tap
        begin.OnClick = gm.B_LetsBegin;
        return panel;
    }

    /// <summary>The skip button, and the question it asks before the tutorial is left.</summary>
    static SceneObject BuildSkip(SceneObject root, GameSprites sprites, GameManager gm)
    {
        var skip = SceneObject.Create("SkipTutorial", root);
        var button = PillButton(skip, SkipButtonName, SkipPosition, new Vector2(2.4f, 0.72f), "Skip", 0.34f, Secondary, StepOrder + 1);
        LocalizedText.Attach(button.Object.FindChild("Skip_Tutorial")!, "Skip_Tutorial_Text");

        SceneObject? question = null;
        question = Dialog("SkipTutorialConfirm", skip, QuestionOrder, "Skip the tutorial?", "Skip_Tutorial_Message",
            "You can replay it any time from the main menu.", "Skip_Tutorial_Tip",
            confirm: new DialogAnswer(SkipYesButtonName, "Yes", "Yes_Button", gm.B_TutorialSkipped),
            cancel: new DialogAnswer(SkipNoButtonName, "No", "No_Button", () =>
            {
                Tap();
                question?.SetActive(false);
            })).Root;

        button.OnClick = () =>
        {
            Tap();
            question.SetActive(true);
        };
        return skip;
    }

    // ---- the tutorial of a mode ----

    static SceneObject BuildModePanel(SceneObject root, GameSprites sprites, GameManager gm, string name, string titleName, string titleText,
        string titleKey, string subName, string subKey, string subText, string okName)
    {
        var panel = SceneObject.Create(name, root);
        Backdrop(panel, "Backdrop", sprites.WhitePixel, ScreenSize, Theme.Dim, ScreenSize, DialogOrder);
        Card(panel, "Card", dialogCard.Value, DialogCenter, DialogSize, DialogOrder, takesPresses: true);
        var title = Label(titleName, panel, DialogCenter + new Vector2(0f, 1.95f), titleText, 0.8f, FontWeight.ExtraBold, Title, DialogOrder + 1, maxWidth: 6.8f);
        LocalizedText.Attach(title.Object, titleKey);
        var sub = Wrapped(panel, subName, DialogCenter + new Vector2(0f, 0.35f), subText, 0.36f, Body, 6.6f, 4, DialogOrder + 1);
        LocalizedText.Attach(sub, subKey);
        var ok = PillButton(panel, okName, DialogCenter + new Vector2(0f, -1.85f), new Vector2(3.6f, 1.1f), "Continue", 0.46f,
            Theme.Accent, DialogOrder + 1);
        LocalizedText.Attach(ok.Object, "Continue_Button");
        ok.OnClick = () =>
        {
            Tap();
            gm.GMTutorialCompleted();
            panel.SetActive(false);
        };
        BackTarget.Attach(panel, DialogOrder, ok.Click);
        return panel;
    }

    // ---- pieces ----

    static void Tap() => SoundManager.instance?.ButtonTap();

    /// <summary>Three small 1s side by side, an arrow, and the 2 they make: the rule at a glance.</summary>
    static void MergePicture(SceneObject panel, GameSprites sprites, Vector2 at, int order)
    {
        var picture = SceneObject.Create("MergePicture", panel);
        picture.LocalPosition = new Vector3(at, 0f);
        const float size = 0.78f, step = 0.62f;
        for (int i = 0; i < 3; i++) SmallBlock(picture, sprites, 1, new Vector2(-1.45f + i * step, 0f), size, order);
        Icon("MergeArrow", picture, new Vector2(0.65f, 0f), sprites.IconPlay, 0.34f, Body, order);
        SmallBlock(picture, sprites, 2, new Vector2(1.45f, 0f), size, order);
    }

    static void SmallBlock(SceneObject parent, GameSprites sprites, int number, Vector2 at, float size, int order)
    {
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var obj = SceneObject.Create("Picture" + text, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprites.BlockFor(number);
        image.Size = new Vector2(size);
        image.Order = order;
        Label("PictureNumber", obj, Vector2.Zero, text, size * 0.36f, FontWeight.ExtraBold, Rgba.White, order + 1, maxWidth: 0f);
    }

    static void TopCard(SceneObject panel) => Card(panel, "Card", topCard.Value, TopCardCenter, TopCardSize, StepOrder, takesPresses: true);

    /// <summary>
    /// Keeps the power-up row out of reach during the first-time tutorial (the end of every turn
    /// switches its buttons on again): a dark band over it that takes presses, and with them the keys.
    /// </summary>
    static void ControlsCover(SceneObject panel, GameSprites sprites)
    {
        var obj = SceneObject.Create("ControlsCover", panel);
        obj.LocalPosition = new Vector3(0f, PowerUpBar.RowY, 0f);
        var size = new Vector2(9f, PowerUpBar.ButtonSize.Y + 0.4f);
        var image = obj.AddComponent<Image>();
        image.Sprite = sprites.WhitePixel;
        image.Size = size;
        image.Color = Theme.Clear.WithAlpha(0.78f);
        image.Order = StepOrder;
        var area = obj.AddComponent<PointerArea>();
        area.Size = size;
        area.Order = StepOrder;
    }

    /// <summary>The progress bar "TopBar": a track and a fill that grows from the left, with its three fill states.</summary>
    static void TopBar(SceneObject panel, GameSprites sprites, Vector2 at, float startFill, int order)
    {
        var bar = SceneObject.Create(GameManager.TutorialTopBar, panel);
        bar.LocalPosition = new Vector3(at, 0f);
        var trackObj = SceneObject.Create("Track", bar);
        var track = trackObj.AddComponent<Image>();
        track.Sprite = sprites.ProgressTrack;
        track.Size = new Vector2(BarWidth, BarHeight);
        track.Color = Track;
        track.Order = order;
        var fillObj = SceneObject.Create("Fill", bar);
        var fill = fillObj.AddComponent<Image>();
        fill.Sprite = sprites.ProgressFill;
        fill.Size = new Vector2(BarWidth, BarHeight);
        fill.Color = Theme.Accent;
        fill.Order = order + 1;
        SetFill(fillObj, startFill);

        var animator = bar.AddComponent<Animator>();
        animator.Add(FillClip(GameManager.TutorialBarFill1, fillObj, 0f, 1f / 3f));
        animator.Add(FillClip(GameManager.TutorialBarFill2, fillObj, 1f / 3f, 2f / 3f));
        animator.Add(FillClip(GameManager.TutorialBarFill3, fillObj, 2f / 3f, 1f));
    }

    static AnimationClip FillClip(string name, SceneObject fill, float from, float to) =>
        new(name, BarFillSeconds, (_, t) =>
        {
            float k = Math.Clamp(t / BarFillSeconds, 0f, 1f);
            k = 1f - (1f - k) * (1f - k); // ease out
            SetFill(fill, from + (to - from) * k);
        });

    /// <summary>Shows the fill's fraction, anchored at the track's left end.</summary>
    public static void SetFill(SceneObject fill, float fraction)
    {
        fill.LocalScale = new Vector3(fraction, 1f, 1f);
        fill.LocalPosition = new Vector3(-BarWidth / 2f * (1f - fraction), 0f, 0f);
    }

    /// <summary>A pill button with a centred label named after the button's screen element.</summary>
    static Button PillButton(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Rgba fill, int order)
    {
        string labelName = name switch
        {
            LetsBeginButtonName => "Letsbegin",
            SkipButtonName => "Skip_Tutorial",
            SkipYesButtonName => "Tutorial_Yes",
            SkipNoButtonName => "Tutorial_No",
            _ => name + "Text",
        };
        return PanelKit.PillButton(name, parent, at, size, fill, order, labelName, text, fontSize, Theme.Text, size.X - 0.4f);
    }
}

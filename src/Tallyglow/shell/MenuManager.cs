using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The menus of "Main": the main menu with the two modes, pause, settings and their switches, the exit
/// confirmation, the coin panel and the back key; and the services that reach outside the game: the
/// rating prompt, sharing, and coins for a video.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>The live menu controller of the scene.</summary>
    public static MenuManager? instance { get => Live<MenuManager>(); set => Register(value); }

    public SceneObject? exitConfirmationPanel;
    /// <summary>"Quit Tallyglow?": the desktop's back key on the main menu.</summary>
    public SceneObject? quitConfirmationPanel;
    public SceneObject? rateConfirmationPanel;
    public SceneObject? insufficientCoinsPanel;
    public SceneObject? pauseMenu;
    public SceneObject? mainMenu;
    public SceneObject? settingsMenu;
    public SceneObject? background;
    public Sprite? bgSprite1;
    public Sprite? bgSprite2;
    public TextLabel? coinAmountText;
    public TextLabel? bestAmountText;
    public Toggle? musicToggle;
    public Toggle? sFxToggle;
    public bool startMusic;
    public bool startSFx;

    /// <summary>Length of every panel's "FadeIn" and "FadeOut".</summary>
    public const float FadeSeconds = 0.6f;

    public const string FadeIn = "FadeIn";
    public const string FadeOut = "FadeOut";

    /// <summary>The store's host and the shared identifier.</summary>
    public StoreLinks storeLinks = new();

    /// <summary>Says briefly that the share message is on the clipboard (where there is no share sheet).</summary>
    public SceneObject? clipboardToast;

    /// <summary>"Play a board code": its field and buttons.</summary>
    public SceneObject? boardCodePanel;

    /// <summary>The D key erases the whole store; only a developer's run (--dev) may have that.</summary>
    public bool devShortcuts;

    /// <summary>A mode to start straight into once the scene has started (--mode, the first load only).</summary>
    public int? startMode;

    /// <summary>A mode was chosen in this scene: the menu is on its way out, and a game is on the board.</summary>
    bool modeChosen;

    const int RatePromptFirstHours = 13;
    const int RatePromptStepHours = 12;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        // The switches stored below must outlive the one-time reorganisation of an older store, which
        // erases every key; it runs once per installation, so running it first here changes nothing else.
        PrefsManager.SetUpNewPrefs();

        startMusic = true;
        startSFx = true;
        bool music = PrefsManager.GetMusicOnOff();
        bool sfx = PrefsManager.GetSFxOnOff();
        B_Music(music);
        B_Sound(sfx);
        musicToggle?.SetIsOnWithoutNotify(music);
        sFxToggle?.SetIsOnWithoutNotify(sfx);
        if (coinAmountText != null) coinAmountText.Text = PrefsManager.GetCoins().ToString(CultureInfo.InvariantCulture);
        if (bestAmountText != null) bestAmountText.Text = PrefsManager.GetMaxBlockAllGames().ToString(CultureInfo.InvariantCulture);
        mainMenu?.SetActive(true);

        // a board code, the daily or a replay asked for the game scene: its mode starts at once (over --mode)
        startMode = PlaySession.Of(Engine).Next?.Mode ?? startMode;
        if (startMode != null) StartSequence(StartChosenMode());
    }

    /// <summary>
    /// --mode: the game controller has started by the end of this first frame, so the mode is set up
    /// then, and the menu goes at once (nobody chose it on screen). A first-time tutorial comes first.
    /// </summary>
    IEnumerator StartChosenMode()
    {
        yield return Wait.EndOfFrame;
        var gm = GameManager.instance;
        if (gm == null || gm.tutorialPlaying || startMode is not int mode) yield break;
        SetGameMode(mode);
        mainMenu?.SetActive(false);
    }

    protected override void Update()
    {
        var input = Input;
        // while a replay is watched, Escape leaves it (the replay's controls take it)
        if (PlaySession.Of(Engine).Watching is { watching: true }) return;
        if (PlayerKeys.Back(input))
        {
            Back();
            return;
        }
        if (devShortcuts && input.GetKeyDown(Key.D))
        {
            // the backup goes too: the next start must not bring the erased progress back
            Engine.Store.DeleteAllWithBackup();
            Log.Warn("developer shortcut: every key of the store erased, and its backup");
        }
    }

    /// <summary>
    /// The back key. On a phone it asks to leave, whatever is on screen, as the phone's back button
    /// always has. On the desktop it closes what is on top, as that panel's No, Close or back button
    /// would; with nothing open over a game it asks to leave the game, and on the main menu to quit.
    /// </summary>
    void Back()
    {
        if (OnPhone)
        {
            ShowExitConfirmation();
            return;
        }
        var top = BackTarget.Top(Engine);
        if (top != null) top.back?.Invoke();
        else if (GameManager.instance is { tutorialPlaying: false }) ShowExitConfirmation();
    }

    // ---- sounds ----

    void Tap()
    {
        var sound = SoundManager.instance;
        sound?.PlaySingleAudioShot(sound.buttonTouch, 1f);
    }

    // ---- choosing a mode ----

    public void B_PlayGameMode1()
    {
        // a second tap while the menu fades out must not set up a second game
        if (modeChosen) return;
        Tap();
        SetGameMode(1);
    }

    /// <summary>Today's board: scored the first time today, unranked after.</summary>
    public void B_DailyBoard()
    {
        if (modeChosen) return;
        Tap();
        SharedBoards.StartDaily(Engine);
    }

    public void B_PlayGameMode2()
    {
        if (modeChosen) return;
        Tap();
        SetGameMode(2);
    }

    public void SetGameMode(int gameMode)
    {
        modeChosen = true;
        PlayState(mainMenu, FadeOut);
        if (mainMenu != null) StartSequence(DisableSceneObject(FadeSeconds, mainMenu));
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.gameMode = gameMode;
        switch (gameMode)
        {
            case 99: PrefsManager.ResetShowTutorial(); break;
            case 2: prepareGameMode2(); break;
            case 1: prepareGameMode1(); break;
        }
        gm.SetupGame();
    }

    public void prepareGameMode1()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.blocksOfTwoFreq = 0.5f;
        gm.mergeThreeSevens = false;
        ShowBackground(bgSprite1);
    }

    public void prepareGameMode2()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.blocksOfTwoFreq = 0.75f;
        gm.mergeThreeSevens = true;
        gm.resetMerge7Count();
        ShowBackground(bgSprite2);
    }

    void ShowBackground(Sprite? sprite)
    {
        if (background == null) return;
        background.SetActive(true);
        var renderer = background.GetComponent<SpriteRenderer>();
        if (renderer != null) renderer.Sprite = sprite;
    }

    /// <summary>Hides a panel once its fade-out has run; a panel shown again meanwhile stays.</summary>
    public IEnumerator DisableSceneObject(float delay, SceneObject g)
    {
        yield return Wait.Seconds(delay);
        if (g.IsDestroyed) yield break;
        if (g.GetComponent<Animator>() is { CurrentState: FadeIn }) yield break;
        g.SetActive(false);
    }

    /// <summary>Fades a panel out and hides it 0.6 s later.</summary>
    public void FadeOutPanel(SceneObject? panel)
    {
        if (panel == null || !panel.ActiveSelf) return;
        PlayState(panel, FadeOut);
        StartSequence(DisableSceneObject(FadeSeconds, panel));
    }

    /// <summary>Shows a panel; one that is fading out comes back.</summary>
    public static void ShowPanel(SceneObject? panel)
    {
        if (panel == null) return;
        if (panel.ActiveSelf)
        {
            if (panel.GetComponent<Animator>() is { CurrentState: FadeOut } fading) fading.PlayFromStart(FadeIn);
            return;
        }
        panel.SetActive(true);
    }

    static void PlayState(SceneObject? panel, string state)
    {
        var animator = panel?.GetComponent<Animator>();
        if (animator != null && animator.HasState(state)) animator.Play(state);
    }

    // ---- pause ----

    public void B_PauseMenuPressed()
    {
        Tap();
        var ads = Engine.Ads;
        if (OnPhone && ads.IsInterstitialAvailable()) ads.ShowInterstitial(CallBackPause);
        else CallBackPause();
    }

    public void CallBackPause()
    {
        if (pauseMenu != null) pauseMenu.SetActive(!pauseMenu.ActiveSelf);
        ShowRatePanel();
    }

    public void B_MainMenuContinue()
    {
        Tap();
        FadeOutPanel(pauseMenu);
    }

    public void B_SettingsContinue()
    {
        Tap();
        FadeOutPanel(settingsMenu);
    }

    // ---- settings ----

    public void B_Music(bool on)
    {
        PrefsManager.SetMusicOnOff(on);
        var sound = SoundManager.instance;
        if (on)
        {
            if (startMusic)
            {
                // scene start never starts the music by itself: a game does
                startMusic = false;
                return;
            }
            sound?.PlayGameMusic();
        }
        else
        {
            sound?.StopGameMusic();
        }
        if (!startMusic) Tap();
        startMusic = false;
    }

    public void B_Sound(bool on)
    {
        // the old switch decides whether this tap is heard: going off is confirmed, going on is silent
        if (!startSFx) Tap();
        PrefsManager.SetSFxOnOff(on);
        startSFx = false;
    }

    public void B_Notifications(bool on)
    {
        PrefsManager.SaveNotifPref(on ? 1 : 0);
        Tap();
    }

    /// <summary>"Reduce motion": the board's effects fade instead of moving; stored at once.</summary>
    public void B_ReduceMotion(bool on)
    {
        Settings.SetReduceMotion(on);
        Tap();
    }

    public void B_MergeThree7s(bool state)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.mergeThreeSevens = state;
    }

    public void B_BlocksOfTwo(bool state)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.blocksOfTwo = state;
    }

    // ---- leaving the game ----

    public void B_MainMenu()
    {
        Tap();
        Engine.Scenes.Load(MainSceneName);
    }

    public void B_Replay() => ShowExitConfirmation();

    public void ShowExitConfirmation()
    {
        Tap();
        ShowPanel(exitConfirmationPanel);
    }

    public void B_ExitConfirm()
    {
        Engine.Scenes.Load(MainSceneName);
        // On the main menu no game of the mode is on the board: confirming there must not throw away
        // the saved game that the mode's button would resume.
        var gm = GameManager.instance;
        if (gm != null && modeChosen && gm.record.Saves) PrefsManager.RemoveGameState(gm.gameMode);
        ShowRatePanel();
    }

    public void B_ExitGame() => Engine.App.Quit();

    public void ShowQuitConfirmation()
    {
        Tap();
        ShowPanel(quitConfirmationPanel);
    }

    public void B_ShowTutorial()
    {
        Tap();
        SoundManager.instance?.StopGameMusic();
        PrefsManager.ResetShowTutorial();
        SetGameMode(99);
        Engine.Scenes.Load(MainSceneName);
    }

    const string MainSceneName = "Main";

    // ---- coins ----

    public void ShowInsufficientCoinsPanel()
    {
        var sound = SoundManager.instance;
        sound?.PlaySingleAudioShot(sound.insufficientCoins, 1f);
        ShowPanel(insufficientCoinsPanel);
    }

    public void B_WatchAdForCoins()
    {
        Tap();
        if (OnPhone)
        {
            var ads = Engine.Ads;
            if (ads.IsRewardedVideoAvailable()) ads.ShowRewardedVideo(CallbackBonusCoin);
            return;
        }
        CallbackBonusCoin(true);
    }

    public void CallbackBonusCoin(bool complete)
    {
        if (!complete) return;
        CoinManager.instance?.BonusCoins(GameManager.rewardedEarn);
        if (coinAmountText != null) coinAmountText.Text = PrefsManager.GetCoins().ToString(CultureInfo.InvariantCulture);
    }

    public void B_Video() => Tap();

    bool OnPhone => Engine.App.Platform is PlatformKind.Android or PlatformKind.IOS;

    // ---- rating ----

    /// <summary>Raises the rating prompt when it is due: 13 hours after the first launch, then each ask 12 hours later than the last.</summary>
    public void ShowRatePanel()
    {
        if (PrefsManager.GetDidRate()) return;
        try
        {
            // the store's readers repair an unreadable date to now, which holds the prompt back
            var now = Engine.Clock.Now;
            if (WholeHours(PrefsManager.GetLaunchDate(), now) < RatePromptFirstHours) return;
            if (WholeHours(PrefsManager.GetRateAskDate(), now) < (long)RatePromptStepHours * PrefsManager.GetRateAskCount()) return;
        }
        catch (Exception e)
        {
            Log.Warn($"rating prompt: the stored dates could not be read ({e.Message}); not asking now");
            return;
        }
        PrefsManager.SaveRateAskDate();
        // a reload of "Main" is on its way (leaving, replaying): the ask counts, as the rules have it,
        // and its prompt leaves with this scene unseen
        if (Engine.Scenes.PendingLoad != null) return;
        ShowPanel(rateConfirmationPanel);
    }

    /// <summary>The whole hours from one moment to a later one, the fraction dropped.</summary>
    public static long WholeHours(DateTime from, DateTime to) => (to - from).Ticks / TimeSpan.TicksPerHour;

    public void B_RateUs_Yes()
    {
        Tap();
        PrefsManager.SaveDidRate();
        Engine.App.OpenUrl(GetRateURL());
    }

    public void B_RateUs_No() => Tap();

    /// <summary>The rating button of the game-over panel: the same record, and the one-time bonus.</summary>
    public void B_RateUs()
    {
        Tap();
        PrefsManager.SaveDidRate();
        Engine.App.OpenUrl(GetRateURL());
        var gameOver = GameOverManager.instance;
        if (gameOver == null) return;
        gameOver.rateUsBonusText?.Object.SetActive(false);
        if (gameOver.bottomButtons.Length > 2 && gameOver.bottomButtons[2] != null) gameOver.bottomButtons[2].Interactable = false;
        StartSequence(gameOver.GiveRateBonusAndAnimate());
    }

    public string GetRateURL() => storeLinks.PageFor(Engine.App.ApplicationIdentifier, Log.Warn);

    // ---- sharing ----

    public void B_Share()
    {
        Tap();
        string message = ShareMessage();
        if (Engine.App.Platform == PlatformKind.Android) SendShareIntent(message);
        else ShareByClipboard(message);
    }

    /// <summary>The best block and the hours since the first launch, with the store page.</summary>
    public string ShareMessage()
    {
        var culture = CultureInfo.InvariantCulture;
        long hours = WholeHours(PrefsManager.GetLaunchDate(), Engine.Clock.Now);
        return "Hey, can you beat me in Tallyglow!? I reached "
            + PrefsManager.GetMaxBlockAllGames().ToString(culture)
            + " in "
            + hours.ToString(culture)
            + " hours. Check it out:"
            + storeLinks.PageFor(storeLinks.ShareIdentifier, Log.Warn);
    }

    /// <summary>Android's share sheet: a send intent with the text, started by the current activity.</summary>
    void SendShareIntent(string message)
    {
        const string intentClass = "android.content.Intent";
        var bridge = Engine.App.Android;
        BridgeObject? intent = null;
        BridgeObject? activity = null;
        try
        {
            intent = bridge.NewObject(intentClass);
            intent.Call("setAction", bridge.GetStatic(intentClass, "ACTION_SEND"));
            intent.Call("putExtra", bridge.GetStatic(intentClass, "EXTRA_TEXT"), message);
            intent.Call("setType", "text/plain");
            activity = bridge.CurrentActivity;
            activity.Call("startActivity", intent);
        }
        catch (Exception e)
        {
            Log.Warn($"sharing failed: {e.Message}");
        }
        finally
        {
            Release(activity);
            Release(intent);
        }
    }

    void Release(BridgeObject? handle)
    {
        if (handle == null) return;
        try
        {
            handle.Dispose();
        }
        catch (Exception e)
        {
            Log.Warn($"sharing: could not release {handle.Name}: {e.Message}");
        }
    }

    /// <summary>Where there is no share sheet the message goes on the clipboard, and the screen says so.</summary>
    public void ShareByClipboard(string message)
    {
        Engine.App.SetClipboard(message);
        if (clipboardToast == null) return;
        clipboardToast.SetActive(true);
        var animator = clipboardToast.GetComponent<Animator>();
        animator?.PlayFromStart("Show");
    }
}

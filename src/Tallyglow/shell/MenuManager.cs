using System.Collections;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The menus of "Main": the main menu with the two modes, pause, settings and their switches, the exit
/// confirmation, the coin panel and the back key; and the services that reach outside the game: the
/// rating prompt, sharing, and coins for a video.
/// </summary>
public sealed partial class MenuManager : Component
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
}

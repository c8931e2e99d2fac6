using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// Puts the language table's texts on the screens of "Main" when the scene starts. Screens mark their
/// labels and buttons with <see cref="LocalizedText"/> (see <see cref="LocalizedText.Attach"/>); the
/// screen groups run in a fixed order, each taking the marked elements of its keys, and the last one
/// also takes any element whose key no group lists. A key the table lacks leaves the scene's text.
/// </summary>
public sealed class LocalizationUIManager : Component
{
    /// <summary>The live applier of the scene.</summary>
    public static LocalizationUIManager? instance { get => Live<LocalizationUIManager>(); set => Register(value); }

    // the keys of each screen, in the order their elements are localized
    public static readonly string[] MainMenuKeys = ["Game_Mode_1", "Game_Mode_2", "Coin_Text", "Max_Text"];
    public static readonly string[] GamePlayKeys = ["Next_Text"];
    public static readonly string[] PauseMenuKeys = ["Continue_Button", "Reset_Button", "Settings_Button", "Exit_Button", "Paused_Text"];
    public static readonly string[] SettingsMenuKeys = ["Continue_Button", "Sound_Text", "Music_Text", "Notifications_Text"];
    public static readonly string[] TutorialKeys =
    [
        "Tutorial_Text_1", "Tutorial_Text_2", "Tutorial_2_1", "Tutorial_Completion_Message", "Tutorial_Completion_Text",
        "Tutorial_Completion_Button", "Skip_Tutorial_Text", "Skip_Tutorial_Message", "Skip_Tutorial_Tip", "Yes_Button",
        "No_Button", "Game_Mode_1", "Game_Mode_2",
    ];
    public static readonly string[] GameOverPanelKeys =
    [
        "One_More_Chance_Text", "One_More_Chance_Sub_Text", "Continue_Button", "No_Button", "Game_Over_Message",
        "Reset_Button", "Coin_Text", "Max_Text", "Double_Coin_Text", "Double_Coin_Sub_Text",
    ];
    public static readonly string[] OtherKeys =
    [
        "Rate_Confirmation_Text", "Rate_Confirmation_Sub_Text", "Exit_Confirmation_Text", "Exit_Confirmation_Sub_Text",
    ];

    /// <summary>The scene-start pass has put the table on the screens.</summary>
    public bool applied;

    List<LocalizedText> pending = new();

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    protected override void Start()
    {
        var manager = LocalizationManager.instance;
        if (manager == null || !manager.isReady) return;

        pending = new List<LocalizedText>();
        foreach (var root in Engine.Scenes.Roots)
            pending.AddRange(root.GetComponentsInChildren<LocalizedText>());

        SetMainMenu();
        SetGamePlay();
        SetPauseMenu();
        SetSettingsMenu();
        SetTutorial();
        SetGameOverPanel();
        SetOther();
        pending.Clear();
        applied = true;
    }

    public void SetMainMenu() => LocalizeGroup(MainMenuKeys);
    public void SetGamePlay() => LocalizeGroup(GamePlayKeys);
    public void SetPauseMenu() => LocalizeGroup(PauseMenuKeys);
    public void SetSettingsMenu() => LocalizeGroup(SettingsMenuKeys);
    public void SetTutorial() => LocalizeGroup(TutorialKeys);
    public void SetGameOverPanel() => LocalizeGroup(GameOverPanelKeys);

    public void SetOther()
    {
        LocalizeGroup(OtherKeys);
        // keys that no screen group lists (texts added later) still get their table text
        foreach (var element in pending)
            if (!element.localized) Localize(element);
    }

    void LocalizeGroup(string[] keys)
    {
        foreach (var key in keys)
            foreach (var element in pending)
                if (!element.localized && element.key == key) Localize(element);
    }

    /// <summary>Puts the table's text of the element's key on it: a button's label, or the label itself.</summary>
    public void Localize(LocalizedText element)
    {
        if (element.IsDestroyed) return;
        element.localized = true;
        var obj = element.Object;
        if (obj.GetComponent<Button>() != null) LocalizeButton(obj, element.key);
        else LocalizeText(obj.GetComponentInChildren<TextLabel>(), element.key);
    }

    /// <summary>Sets the label's text to the key's text; a missing label, manager or key changes nothing.</summary>
    public void LocalizeText(TextLabel? label, string key)
    {
        if (label == null || label.IsDestroyed) return;
        var manager = LocalizationManager.instance;
        if (manager == null) return;
        if (manager.TryGetText(key, out var text)) label.Text = text;
    }

    /// <summary>Sets the text of the button's label (its own, or the first among its children).</summary>
    public void LocalizeButton(SceneObject? button, string key)
    {
        if (button == null || button.IsDestroyed) return;
        LocalizeText(button.GetComponentInChildren<TextLabel>(), key);
    }
}

using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// The settings panel's accessibility switches: speech, high contrast, the text size, and "Reduce
/// motion". Their handlers store the player's choice; while the player has not chosen, the switches
/// show the system's settings, which may arrive a few frames after start (one number compare a frame).
/// </summary>
public sealed class AccessibilityMenu : Component
{
    public static AccessibilityMenu? instance { get => Live<AccessibilityMenu>(); set => Register(value); }

    public Toggle? speechToggle, highContrastToggle, reduceMotionToggle;
    public TextLabel? textSizeLabel;

    int seenVersion = -1;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        Engine.TextScale = Settings.TextScale;
    }

    protected override void Update()
    {
        int version = Engine.App.Accessibility.Version;
        if (version == seenVersion) return;
        seenVersion = version;
        // the system changed its mind: a look the player has not chosen follows it
        if (HighContrastLook.instance is { } look && look.applied != Settings.HighContrast) look.Apply(Settings.HighContrast);
        Refresh();
    }

    /// <summary>The switches show the settings as they stand.</summary>
    public void Refresh()
    {
        speechToggle?.SetIsOnWithoutNotify(Settings.Speech);
        highContrastToggle?.SetIsOnWithoutNotify(Settings.HighContrast);
        reduceMotionToggle?.SetIsOnWithoutNotify(Settings.ReduceMotion);
        if (textSizeLabel != null) textSizeLabel.Text = Settings.TextSizePercent + " %";
    }

    public static string TextSizeCaption() => SpokenText.Format("Say_Text_Size", Settings.TextSizePercent);

    public void B_Speech(bool on)
    {
        SoundManager.instance?.PlaySingleAudioShot(SoundManager.instance.buttonTouch, 1f);
        if (on != Settings.Speech) Narrator.instance?.ToggleSpeech();
    }

    /// <summary>High contrast: the board and the panels take their high-contrast look at once.</summary>
    public void B_HighContrast(bool on)
    {
        SoundManager.instance?.PlaySingleAudioShot(SoundManager.instance.buttonTouch, 1f);
        Settings.SetHighContrast(on);
        HighContrastLook.instance?.Apply(on);
    }

    /// <summary>100, 125, 150 % and round again: every label grows, shrinking back where its room ends.</summary>
    public void B_TextSize()
    {
        SoundManager.instance?.PlaySingleAudioShot(SoundManager.instance.buttonTouch, 1f);
        Settings.NextTextSize();
        Engine.TextScale = Settings.TextScale;
        Refresh();
    }
}

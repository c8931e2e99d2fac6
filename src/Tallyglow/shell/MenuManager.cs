using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>The menus of "Main": main menu, pause, settings, confirmations, and the coin panel.</summary>
public sealed class MenuManager : Component
{
    [ThreadStatic] static MenuManager? current;

    public static MenuManager? instance
    {
        get => Live(current);
        set => current = value;
    }

    public SceneObject? insufficientCoinsPanel;

    protected override void Awake()
    {
        if (instance == null) instance = this;
    }

    public void ShowInsufficientCoinsPanel()
    {
        var sound = SoundManager.instance;
        sound?.PlaySingleAudioShot(sound.insufficientCoins, 1f);
        insufficientCoinsPanel?.SetActive(true);
    }
}

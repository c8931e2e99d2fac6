using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// States of the game a run can wait for by name: the program takes its screenshot once one holds
/// (--screenshot-when), so a picture never catches the moment between two states.
/// </summary>
public static class NamedStates
{
    /// <summary>A turn has ended and every power-up takes presses, drawn at full strength.</summary>
    public const string PowerUpsReady = "powerups-ready";

    /// <summary>The main menu stands fully faded in, its card at rest.</summary>
    public const string MenuReady = "menu-ready";

    /// <summary>The second-chance offer stands, faded in, waiting for its answer.</summary>
    public const string SecondChance = "second-chance";

    /// <summary>Speech has had its say: a sentence reached the voice, or no voice could be reached, or speech is off.</summary>
    public const string SpeechSettled = "speech-settled";

    public static readonly IReadOnlyList<string> Names = [PowerUpsReady, MenuReady, SecondChance, SpeechSettled];

    public static bool IsKnown(string name) => Names.Contains(name);

    public static bool Holds(string name) => name switch
    {
        PowerUpsReady => PowerUpsAreReady(),
        MenuReady => MenuIsReady(),
        SecondChance => SecondChanceStands(),
        SpeechSettled => SpeechIsSettled(),
        _ => false,
    };

    static bool SpeechIsSettled()
    {
        if (Engine.Current is not { } e || !MenuIsReady()) return false;
        return !Settings.Speech || e.Speech.Delivered > 0 || e.Speech.Silent;
    }

    static bool MenuIsReady()
    {
        var menu = MenuManager.instance?.mainMenu;
        if (menu == null || !menu.ActiveInHierarchy) return false;
        var alpha = menu.GetComponent<GroupAlpha>();
        var animator = menu.GetComponent<Animator>();
        return (alpha == null || alpha.Alpha >= 1f) && (animator == null || !animator.IsPlaying);
    }

    static bool SecondChanceStands()
    {
        var offer = GameOverManager.instance?.gameOverPanelOneMoreChance;
        if (offer == null || !offer.ActiveInHierarchy) return false;
        var alpha = offer.GetComponent<GroupAlpha>();
        var animator = offer.GetComponent<Animator>();
        return (alpha == null || alpha.Alpha >= 1f) && (animator == null || !animator.IsPlaying);
    }

    static bool PowerUpsAreReady()
    {
        var gm = GameManager.instance;
        if (gm == null || gm.turnsEnded == 0 || gm.powerupButton.Length == 0) return false;
        foreach (var button in gm.powerupButton)
        {
            if (button == null || !button.Interactable) return false;
            // the face follows the button in its own update, so it may still be dimmed in this frame
            var face = button.Object.ChildCount > 0 ? button.Object.GetChild(0).GetComponent<GroupAlpha>() : null;
            if (face != null && face.Alpha < 1f) return false;
        }
        return true;
    }
}

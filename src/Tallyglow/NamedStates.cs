using Tallyglow.Platform;

namespace Tallyglow;

/// <summary>
/// States of the game a run can wait for by name: the program takes its screenshot once one holds
/// (--screenshot-when), so a picture never catches the moment between two states. The one list below
/// names them all; the command line's checks and its help are made from it.
/// </summary>
public static class NamedStates
{
    /// <summary>A state: its name on the command line, what it means (for --help), and whether it holds now.</summary>
    public sealed record State(string Name, string Meaning, Func<bool> Holds);

    /// <summary>A turn has ended and every power-up takes presses, drawn at full strength.</summary>
    public const string PowerUpsReady = "powerups-ready";

    /// <summary>The main menu stands fully faded in, its card at rest.</summary>
    public const string MenuReady = "menu-ready";

    /// <summary>The second-chance offer stands, faded in, waiting for its answer.</summary>
    public const string SecondChance = "second-chance";

    /// <summary>Speech has had its say: a sentence reached the voice, or no voice could be reached, or speech is off.</summary>
    public const string SpeechSettled = "speech-settled";

    /// <summary>The statistics panel stands fully faded in.</summary>
    public const string StatisticsOpen = "statistics-open";

    /// <summary>A watched replay has played its last move, every turn as recorded.</summary>
    public const string ReplayEnded = "replay-ended";

    /// <summary>Every state a run can wait for, in the order --help lists them.</summary>
    public static readonly IReadOnlyList<State> All =
    [
        new(PowerUpsReady, "a turn has ended, the power-ups take presses", PowerUpsAreReady),
        new(MenuReady, "the main menu stands fully faded in", MenuIsReady),
        new(SecondChance, "the second-chance offer stands", SecondChanceStands),
        new(SpeechSettled, "the menu stands and speech has reached the voice, or found none, or is off", SpeechIsSettled),
        new(StatisticsOpen, "the statistics panel stands fully faded in", StatisticsStands),
        new(ReplayEnded, "a watched replay has played its last move, every turn as recorded", ReplayHasEnded),
    ];

    static bool ReplayHasEnded() => Engine.Current is { } e && PlaySession.Of(e).Watching is { Finished: true, Problem: null };

    public static IEnumerable<string> Names => All.Select(s => s.Name);

    public static bool IsKnown(string name) => Find(name) != null;

    public static bool Holds(string name) => Find(name)?.Holds() ?? false;

    /// <summary>"name (meaning), name (meaning)", for the command line's help.</summary>
    public static string Described() => string.Join(", ", All.Select(s => $"{s.Name} ({s.Meaning})"));

    static State? Find(string name)
    {
        foreach (var s in All)
            if (s.Name == name) return s;
        return null;
    }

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

    static bool SecondChanceStands() => Stands(GameOverManager.instance?.gameOverPanelOneMoreChance);

    static bool StatisticsStands() => Stands(Statistics.instance?.statisticsPanel);

    /// <summary>The panel is open, fully faded in, and no animation of its own is playing.</summary>
    static bool Stands(SceneObject? panel)
    {
        if (panel == null || !panel.ActiveInHierarchy) return false;
        var alpha = panel.GetComponent<GroupAlpha>();
        var animator = panel.GetComponent<Animator>();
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

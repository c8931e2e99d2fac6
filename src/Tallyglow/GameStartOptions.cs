namespace Tallyglow;

/// <summary>What the program's command line asks of the game.</summary>
public sealed record GameStartOptions
{
    /// <summary>Developer shortcuts (the D key that erases the store) are on only with this.</summary>
    public bool Dev { get; init; }

    /// <summary>The built-in player plays through the real pointer path.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How well the built-in player plays.</summary>
    public PlayerStrength AutoplayStrength { get; init; } = PlayerStrength.Planner;

    /// <summary>
    /// Start straight into a mode (1 or 2) instead of the main menu: on the first load of the game
    /// scene only, so a replay or the way back shows the main menu as usual.
    /// </summary>
    public int? StartMode { get; init; }

    /// <summary>The game scene has been loaded before in this run.</summary>
    public bool Reload { get; init; }

    /// <summary>The mode this load of the game scene starts straight into, if any.</summary>
    public int? StartModeNow => Reload ? null : StartMode;

    /// <summary>The language of the texts; null follows the system language.</summary>
    public string? Language { get; init; }

    /// <summary>Skip the loading screen (tests of the game scene).</summary>
    public bool SkipLoading { get; init; }
}

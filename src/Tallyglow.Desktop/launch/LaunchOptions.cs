using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>What the command line asks for. <see cref="Parse"/> turns the arguments into this, or into one line of error.</summary>
public sealed record LaunchOptions
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The store file; null means the per-user default (unless <see cref="MemoryStore"/>).</summary>
    public string? StorePath { get; init; }
    public bool MemoryStore { get; init; }
    public bool Headless { get; init; }
    /// <summary>Exit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>A named state of the game the screenshot waits for (from the frame count on).</summary>
    public string? ScreenshotWhen { get; init; }
    public int? Seed { get; init; }
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;
    /// <summary>The ad service asked for; null takes the platform's usual one (none on the desktop, simulated on a phone).</summary>
    public AdKind? Ads { get; init; }
    public string? Language { get; init; }
    public string? FontPath { get; init; }
    public int WindowWidth { get; init; } = DefaultWindowWidth;
    public int WindowHeight { get; init; } = DefaultWindowHeight;
    public bool Fullscreen { get; init; }
    /// <summary>--window was given: its size wins over the remembered window.</summary>
    public bool WindowSizeGiven { get; init; }
    public bool Dev { get; init; }
    public string? LogPath { get; init; }
    /// <summary>Info lines to the console too, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The built-in player's strength when --autoplay=NAME named one; null plays at the planner's.</summary>
    public PlayerStrength? AutoplayStrength { get; init; }
    public int? Mode { get; init; }
    /// <summary>Write the game's icon here as a PNG and exit (a publish step makes the icon so).</summary>
    public string? IconPath { get; init; }
    /// <summary>Start on the board of this code (unranked).</summary>
    public string? BoardCode { get; init; }
    /// <summary>Watch this replay file.</summary>
    public string? ReplayPath { get; init; }
    /// <summary>Check this replay file without a window, and exit.</summary>
    public string? VerifyReplayPath { get; init; }

    public AdKind EffectiveAds => Ads ?? (Platform == PlatformKind.Desktop ? AdKind.None : AdKind.Simulated);

    /// <summary>The help text, generated from the options.</summary>
    public static string Usage => new LaunchCommandLine().Help();

    /// <summary>Reads the arguments. Options take their value as the next argument or after '='.</summary>
    public static LaunchParse Parse(IReadOnlyList<string> args) => new LaunchCommandLine().Parse(args);

    /// <summary>Where the store lives when no --store is given: the per-user data folder, or null when there is none.</summary>
    public static string? DefaultStorePath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Tallyglow", "tallyglow.db");
    }
}

/// <summary>
/// The outcome of reading the command line: options, a request for help or the version, or an error line
/// (with, for a mistyped option, a <see cref="Hint"/> to print after it).
/// </summary>
public sealed record LaunchParse(LaunchOptions? Options, string? Error, bool Help, bool Version = false, string? Hint = null)
{
    public static LaunchParse Ok(LaunchOptions o) => new(o, null, false);
    public static LaunchParse Fail(string error, string? hint = null) => new(null, error, false, Hint: hint);
    public static LaunchParse ShowHelp() => new(null, null, true);
    public static LaunchParse ShowVersion() => new(null, null, false, Version: true);
}

/*
 * Holds the start settings as an immutable record and can read them from the arguments without a
 * parser library. Parse begins with the defaults, walks the arguments from left to right and
 * replaces the record with a changed copy for each option, stopping at the first mistake or at a
 * help request. Rules that involve two options are checked after the walk. The outcome is a
 * LaunchParse with the options, an error line or the wish for help. LaunchCommandLine fills the
 * same record by its own route, while EffectiveAds and DefaultStorePath supply choices for
 * settings left null.
 */
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>What the command line asks for. <see cref="Parse"/> turns the arguments into this, or into one line of error.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// LaunchCommandLine falls back to these two as well. The help texts spell out 540x960, so a
    /// change here needs a change there.
    /// </summary>
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>The store file; null means the per-user default (unless <see cref="MemoryStore"/>).</summary>
    public string? StorePath { get; init; }
    /// <summary>
    /// Parse refuses this together with a store path, but the record does not check it: code that
    /// builds one directly has to keep the rule itself.
    /// </summary>
    public bool MemoryStore { get; init; }
    /// <summary>
    /// Parse refuses this together with a screenshot path, since a screenshot needs the window.
    /// </summary>
    public bool Headless { get; init; }
    /// <summary>Exit after this many frames; null runs until the player quits.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>A named state of the game the screenshot waits for (from the frame count on).</summary>
    public string? ScreenshotWhen { get; init; }
    /// <summary>
    /// Null means that no seed was given; 0 and negative numbers are seeds like any other.
    /// </summary>
    public int? Seed { get; init; }
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;
    /// <summary>The ad service asked for; null takes the platform's usual one (none on the desktop, simulated on a phone).</summary>
    public AdKind? Ads { get; init; }
    /// <summary>
    /// From Parse this is two lower-case ASCII letters, or null when no language was asked for;
    /// that its texts exist is checked in LaunchChecks.
    /// </summary>
    public string? Language { get; init; }
    /// <summary>
    /// Parse accepts only a file that exists at that moment; it may be gone by the time it is
    /// opened.
    /// </summary>
    public string? FontPath { get; init; }
    /// <summary>
    /// The size alone does not show whether the player chose it, as "--window 540x960" equals the
    /// default; WindowSizeGiven tells the two apart.
    /// </summary>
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
    /// <summary>
    /// Parse lets only 1 and 2 through; null means that no mode was asked for.
    /// </summary>
    public int? Mode { get; init; }

    /// <summary>
    /// An explicit choice wins: "--platform android --ads none" gives None, while "--platform
    /// android" alone gives Simulated. It is worked out on each read, so a copy with another
    /// platform gets its own answer.
    /// </summary>
    public AdKind EffectiveAds => Ads ?? (Platform == PlatformKind.Desktop ? AdKind.None : AdKind.Simulated);

    /// <summary>
    /// Written by hand, not made from the code: a new option in Parse needs its line here too.
    /// </summary>
    public const string Usage = """
        Usage: Tallyglow [options]

          --store PATH          store file (default: the per-user data folder, Tallyglow/tallyglow.db)
          --memory-store        keep the store in memory only; nothing is saved
          --headless            no window and no sound; frames advance at a fixed 1/60 s
          --frames N            exit after N frames
          --screenshot PATH     save the last frame as a PNG (window only)
          --screenshot-when STATE
                                end, and take the screenshot, at the first frame from --frames on
                                in which STATE holds: powerups-ready (a turn has ended, the
                                power-ups take presses)
          --seed N              seed of the game's random numbers
          --platform NAME       desktop, android or ios (the phone paths run simulated)
          --ads NAME            none or simulated (default: none on the desktop, simulated on a phone)
          --language CODE       language of the texts, a two-letter code such as en or de
          --font PATH           TrueType font to draw all text with
          --window WxH          window size in pixels (default: the size it had last time, else 540x960)
          --fullscreen          start in fullscreen (F11 or Alt+Enter toggles; remembered either way)
          --dev                 developer shortcuts
          --log PATH            also write the log to this file
          --verbose             print every log line, not only warnings and errors
          --autoplay            the built-in player plays
          --mode 1|2            start the first game straight in a mode (later ones start at the menu)
          --help                show this text
        """;

    /// <summary>Reads the arguments. Options take their value as the next argument or after '='.</summary>
    public static LaunchParse Parse(IReadOnlyList<string> args)
    {
        // Each option replaces this record with a changed copy, so an option given twice keeps its
        // last value.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--store=a=b" gives the value "a=b". At least one
            // letter must stand between the dashes and the sign; "--=x" stays whole and ends as an
            // unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // An option with a value must be named here as well as in the switch. Left out here,
            // its case would run with an empty value, and the word after it would be read as the
            // next argument.
            bool takesValue = name is "--store" or "--frames" or "--screenshot" or "--screenshot-when" or "--seed" or "--platform" or "--ads"
                or "--language" or "--font" or "--window" or "--log" or "--mode";
            // Without this check the text after '=' would be dropped silently, and "--dev=0" would
            // switch dev on.
            if (!takesValue && inline != null) return LaunchParse.Fail($"{name} takes no value");

            string value = "";
            if (takesValue)
            {
                // The next argument is taken as it stands, even with a leading dash, so "--seed
                // -5" works. Moving i past it keeps the loop from reading it again as an option.
                if (inline != null) value = inline;
                else if (i + 1 < args.Count) value = args[++i];
                else return LaunchParse.Fail($"{name} needs a value");
                // Catches "--store=" as well as an empty argument after the name.
                if (value.Length == 0) return LaunchParse.Fail($"{name} needs a value");
            }

            switch (name)
            {
                // Ends the walk at once, so what comes first counts: "--help --nonsense" shows the
                // help, "--nonsense --help" reports the option.
                case "--help" or "-h":
                    return LaunchParse.ShowHelp();
                case "--store":
                    o = o with { StorePath = value };
                    break;
                case "--memory-store":
                    o = o with { MemoryStore = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    // Zero, negative numbers, fractions and numbers beyond the int range all end
                    // in this one message.
                    if (!TryInt(value, 1, int.MaxValue, out int frames))
                        return LaunchParse.Fail($"--frames: '{value}' is not a whole number of at least 1");
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    o = o with { ScreenshotPath = value };
                    break;
                case "--screenshot-when":
                    if (!NamedStates.IsKnown(value))
                        return LaunchParse.Fail($"--screenshot-when: '{value}' is not one of: {string.Join(", ", NamedStates.Names)}");
                    o = o with { ScreenshotWhen = value };
                    break;
                case "--seed":
                    if (!TryInt(value, int.MinValue, int.MaxValue, out int seed))
                        return LaunchParse.Fail($"--seed: '{value}' is not a whole number");
                    o = o with { Seed = seed };
                    break;
                case "--platform":
                    PlatformKind? platform = value.ToLowerInvariant() switch
                    {
                        "desktop" => PlatformKind.Desktop,
                        "android" => PlatformKind.Android,
                        "ios" => PlatformKind.IOS,
                        _ => null,
                    };
                    if (platform == null) return LaunchParse.Fail($"--platform: '{value}' is not desktop, android or ios");
                    o = o with { Platform = platform.Value };
                    break;
                case "--ads":
                    // Without --ads the setting stays null, which leaves the choice to
                    // EffectiveAds.
                    AdKind? ads = value.ToLowerInvariant() switch
                    {
                        "none" => AdKind.None,
                        "simulated" => AdKind.Simulated,
                        _ => null,
                    };
                    if (ads == null) return LaunchParse.Fail($"--ads: '{value}' is not none or simulated");
                    o = o with { Ads = ads.Value };
                    break;
                case "--language":
                    // The length is tested first, so both indexes exist when the letters are
                    // looked at.
                    if (value.Length != 2 || !char.IsAsciiLetter(value[0]) || !char.IsAsciiLetter(value[1]))
                        return LaunchParse.Fail($"--language: '{value}' is not a two-letter language code");
                    // LaunchChecks builds a file name from this code, and letter case matters on
                    // some file systems.
                    o = o with { Language = value.ToLowerInvariant() };
                    break;
                case "--font":
                    // False for a folder too, so only a path to a file gets through.
                    if (!File.Exists(value)) return LaunchParse.Fail($"--font: no such file '{value}'");
                    o = o with { FontPath = value };
                    break;
                case "--window":
                    if (!TryWindowSize(value, out int w, out int h))
                        return LaunchParse.Fail($"--window: '{value}' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960");
                    // The three are set together, because the flag is what marks the size as the
                    // player's choice.
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                case "--fullscreen":
                    o = o with { Fullscreen = true };
                    break;
                case "--dev":
                    o = o with { Dev = true };
                    break;
                case "--log":
                    o = o with { LogPath = value };
                    break;
                case "--verbose":
                    o = o with { Verbose = true };
                    break;
                case "--autoplay":
                    o = o with { Autoplay = true };
                    break;
                case "--mode":
                    if (value is not ("1" or "2")) return LaunchParse.Fail($"--mode: '{value}' is not 1 or 2");
                    // The value is exactly one digit here, so subtracting '0' gives the number:
                    // '2' becomes 2.
                    o = o with { Mode = value[0] - '0' };
                    break;
                default:
                    // Shows the argument as typed. A leading dash makes it an unknown option;
                    // other text, the empty one included, is an unexpected argument.
                    return LaunchParse.Fail(arg.StartsWith('-') ? $"unknown option '{arg}' (see --help)" : $"unexpected argument '{arg}' (see --help)");
            }
        }

        // Checked after the walk, so the order of the arguments does not matter. When several
        // rules are broken, the first in this order is reported.
        if (o.MemoryStore && o.StorePath != null) return LaunchParse.Fail("--store and --memory-store exclude each other");
        if (o.Headless && o.ScreenshotPath != null) return LaunchParse.Fail("--screenshot needs the window; it cannot be used with --headless");
        if (o.ScreenshotWhen != null && o.ScreenshotPath == null) return LaunchParse.Fail("--screenshot-when needs --screenshot");
        return LaunchParse.Ok(o);
    }

    /// <summary>
    /// Accepts "+5" and "-5" but not " 5", "1,000" or "5.0". The bounds are inclusive, and text
    /// beyond the int range gives false instead of an exception.
    /// </summary>
    static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// In "540x960" the separator is at index 3, so the width is read from "540" and the height
    /// from "960"; a capital X works too. Both ends of the range count: 100 and 16384 pass, 99 does
    /// not. The sizes mean something only when the result is true.
    /// </summary>
    static bool TryWindowSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w) && w is >= 100 and <= 16384
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h) && h is >= 100 and <= 16384;
    }

    /// <summary>Where the store lives when no --store is given: the per-user data folder, or null when there is none.</summary>
    public static string? DefaultStorePath()
    {
        // With DoNotVerify the path comes back even when the folder does not exist yet; nothing is
        // created here.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // Joining onto an empty root would give a relative path, and the store would land in the
        // current directory; null lets the caller see that there is no place for it.
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Tallyglow", "tallyglow.db");
    }
}

/// <summary>The outcome of reading the command line: options, a request for help, or an error line.</summary>
public sealed record LaunchParse(LaunchOptions? Options, string? Error, bool Help)
{
    /// <summary>
    /// Each of these three sets exactly one outcome. Options is therefore null after an error or a
    /// help request, and a caller must rule those out before using it.
    /// </summary>
    public static LaunchParse Ok(LaunchOptions o) => new(o, null, false);
    public static LaunchParse Fail(string error) => new(null, error, false);
    public static LaunchParse ShowHelp() => new(null, null, true);
}

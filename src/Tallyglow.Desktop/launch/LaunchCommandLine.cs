using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The program's command line: each option with its help text and how its value is read. Turns the
/// arguments into <see cref="LaunchOptions"/>, or into one line naming the first mistake.
/// </summary>
/// <remarks>
/// Value options may be given again (the last one counts) and take their value as the next argument or
/// after '='. There are no response files or directives: an argument means only what the help says.
/// How a value is found for its option is in LaunchCommandLine.Values.cs, the same rule for every option.
/// </remarks>
sealed partial class LaunchCommandLine
{
    /// <summary>The name the help shows: the command the installed game is started by.</summary>
    const string ProgramName = "tallyglow";

    /// <summary>The help is written for a terminal of this many columns.</summary>
    const int HelpWidth = 100;

    readonly RootCommand root = new("Tallyglow: numbers that glow. A calm puzzle game on a hexagonal board of 19 slots.");

    readonly Option<string?> store;
    readonly Option<bool> memoryStore;
    readonly Option<bool> headless;
    readonly Option<int?> frames;
    readonly Option<string?> screenshot;
    readonly Option<string?> screenshotWhen;
    readonly Option<int?> seed;
    readonly Option<PlatformKind?> platform;
    readonly Option<AdKind?> ads;
    readonly Option<string?> language;
    readonly Option<string?> font;
    readonly Option<(int W, int H)?> window;
    readonly Option<bool> fullscreen;
    readonly Option<bool> dev;
    readonly Option<string?> log;
    readonly Option<bool> verbose;
    readonly Option<bool> autoplay;
    readonly Option<int?> mode;
    readonly Option<string?> writeIcon;
    readonly Option<string?> board;
    readonly Option<string?> replay;
    readonly Option<string?> verifyReplay;
    readonly VersionOption version;

    static readonly ParserConfiguration Config = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    public LaunchCommandLine()
    {
        root.Directives.Clear();
        root.HelpName = ProgramName;
        store = Value("--store", "PATH", "store file (default: the per-user data folder, Tallyglow/tallyglow.db)");
        memoryStore = Flag("--memory-store", "keep the store in memory only; nothing is saved");
        headless = Flag("--headless", "no window and no sound; frames advance at a fixed 1/60 s");
        frames = Value<int?>("--frames", "N", "exit after N frames",
            v => TryInt(v, 1, int.MaxValue, out int n) ? n : null, v => $"'{v}' is not a whole number of at least 1");
        screenshot = Value("--screenshot", "PATH", "save the last frame as a PNG (window only)");
        screenshotWhen = Value("--screenshot-when", "STATE",
            "end, and take the screenshot, at the first frame from --frames on in which STATE holds: " + NamedStates.Described()
            + $"; with --headless the run ends there without a picture; a state that has not come within {RaylibHost.EndWhenPatienceFrames} frames ends the run with an error",
            v => NamedStates.IsKnown(v) ? v : null, v => $"'{v}' is not one of: {string.Join(", ", NamedStates.Names)}");
        seed = Value<int?>("--seed", "N", "seed of the game's random numbers",
            v => TryInt(v, int.MinValue, int.MaxValue, out int n) ? n : null, v => $"'{v}' is not a whole number");
        platform = Value<PlatformKind?>("--platform", "NAME", "desktop, android or ios (the phone paths run simulated)",
            v => v.ToLowerInvariant() switch
            {
                "desktop" => PlatformKind.Desktop,
                "android" => PlatformKind.Android,
                "ios" => PlatformKind.IOS,
                _ => null,
            },
            v => $"'{v}' is not desktop, android or ios");
        ads = Value<AdKind?>("--ads", "NAME", "none or simulated (default: none on the desktop, simulated on a phone)",
            v => v.ToLowerInvariant() switch
            {
                "none" => AdKind.None,
                "simulated" => AdKind.Simulated,
                _ => null,
            },
            v => $"'{v}' is not none or simulated");
        language = Value("--language", "CODE", "language of the texts, a two-letter code such as en or de",
            v => v.Length == 2 && char.IsAsciiLetter(v[0]) && char.IsAsciiLetter(v[1]) ? v.ToLowerInvariant() : null,
            v => $"'{v}' is not a two-letter language code");
        font = Value("--font", "PATH", "TrueType font to draw all text with");
        window = Value<(int W, int H)?>("--window", "WxH", "window size in pixels (default: the size it had last time, else 540x960)",
            v => TryWindowSize(v, out int w, out int h) ? (w, h) : null,
            v => $"'{v}' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960");
        fullscreen = Flag("--fullscreen", "start in fullscreen (F11 or Alt+Enter toggles; remembered either way)");
        dev = Flag("--dev", "developer shortcuts");
        log = Value("--log", "PATH", "also write the log to this file");
        verbose = Flag("--verbose", "print every log line, not only warnings and errors");
        autoplay = Flag("--autoplay", "the built-in player plays; --autoplay=NAME plays at a strength: random, greedy or planner (the default)");
        mode = Value<int?>("--mode", "1|2", "start the first game straight in a mode (later ones start at the menu)",
            v => v is "1" or "2" ? v[0] - '0' : null, v => $"'{v}' is not 1 or 2");
        writeIcon = Value("--write-icon", "PATH", "write the game's icon to PATH and exit: a PNG, or an .ico or .icns by the extension");
        board = Value("--board", "CODE", "play the board of a board code such as 7K3M-Q9TZ (unranked; the same blocks as for everyone)",
            v => BoardCode.TryDecode(v, out _, out _, out _, out _) ? v : null,
            v => BoardCode.TryDecode(v, out _, out _, out _, out string why) ? "" : $"'{v}': {why}");
        replay = Value("--replay", "FILE", "watch a replay file");
        verifyReplay = Value("--verify-replay", "FILE",
            "play a replay file through the game without a window and exit: 0 when every turn matches, 1 at the first turn that differs, 2 for a file that cannot be read");
        // the root command brings --help and --version of its own
        version = root.Options.OfType<VersionOption>().Single();
        if (root.Options.OfType<HelpOption>().Single().Action is HelpAction help) help.MaxWidth = HelpWidth;
    }

    /// <summary>The help text, made from the options above.</summary>
    public string Help()
    {
        var output = new StringWriter(CultureInfo.InvariantCulture);
        root.Parse(["--help"], Config).Invoke(new InvocationConfiguration { Output = output });
        var lines = output.ToString().TrimEnd().ReplaceLineEndings("\n").Split('\n');
        return string.Join(Environment.NewLine, lines.Select(line => line.TrimEnd()));
    }

    public LaunchParse Parse(IReadOnlyList<string> args)
    {
        // the one flag that may carry a value, and only after '=': the built-in player's strength
        string? strengthName = TakeAutoplayStrength(ref args);
        // each value is bound to its option before the parser sees it, so no value is ever read as an
        // option, nor an option as a value
        if (BindValues(args, out var bound) is { } mistake) return LaunchParse.Fail(mistake);
        PlayerStrength? strength = null;
        if (strengthName != null)
        {
            if (!DropChooser.TryParse(strengthName, out var named))
                return LaunchParse.Fail(strengthName.Length == 0
                    ? "--autoplay= needs a strength: random, greedy or planner"
                    : $"--autoplay: '{strengthName}' is not random, greedy or planner");
            strength = named;
        }

        var result = root.Parse(bound, Config);
        if (result.Action is HelpAction) return LaunchParse.ShowHelp();
        foreach (var token in result.Tokens)
            if (token.Type == TokenType.Directive) return LaunchParse.Fail($"unexpected argument '{token.Value}' (see --help)");
        if (result.Errors.Count > 0) return Mistake(result);
        if (result.GetResult(version) != null) return LaunchParse.ShowVersion();

        var w = result.GetValue(window);
        var o = new LaunchOptions
        {
            StorePath = result.GetValue(store),
            MemoryStore = result.GetValue(memoryStore),
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            ScreenshotPath = result.GetValue(screenshot),
            ScreenshotWhen = result.GetValue(screenshotWhen),
            Seed = result.GetValue(seed),
            Platform = result.GetValue(platform) ?? PlatformKind.Desktop,
            Ads = result.GetValue(ads),
            Language = result.GetValue(language),
            FontPath = result.GetValue(font),
            WindowWidth = w?.W ?? LaunchOptions.DefaultWindowWidth,
            WindowHeight = w?.H ?? LaunchOptions.DefaultWindowHeight,
            WindowSizeGiven = w != null,
            Fullscreen = result.GetValue(fullscreen),
            Dev = result.GetValue(dev),
            LogPath = result.GetValue(log),
            Verbose = result.GetValue(verbose),
            Autoplay = result.GetValue(autoplay) || strength != null,
            AutoplayStrength = strength,
            Mode = result.GetValue(mode),
            IconPath = result.GetValue(writeIcon),
            BoardCode = result.GetValue(board),
            ReplayPath = result.GetValue(replay),
            VerifyReplayPath = result.GetValue(verifyReplay),
        };

        if (o.MemoryStore && o.StorePath != null) return LaunchParse.Fail("--store and --memory-store exclude each other");
        if (o.Headless && o.ScreenshotPath != null) return LaunchParse.Fail("--screenshot needs the window; it cannot be used with --headless");
        if (o.ScreenshotWhen != null && o.ScreenshotPath == null && !o.Headless) return LaunchParse.Fail("--screenshot-when needs --screenshot");
        if (o.BoardCode != null && o.ReplayPath != null) return LaunchParse.Fail("--board and --replay exclude each other");
        return LaunchParse.Ok(o);
    }

    /// <summary>The first parse error in our own words.</summary>
    LaunchParse Mistake(ParseResult result)
    {
        var error = result.Errors[0];
        Option? option = error.SymbolResult switch
        {
            OptionResult r => r.Option,
            ArgumentResult { Parent: OptionResult r } => r.Option,
            _ => null,
        };
        if (option == version) return LaunchParse.Fail("--version cannot be combined with other options");
        if (option != null)
        {
            // our value readers word their own errors; the parser's own one for an option is a missing value
            bool ours = error.Message.StartsWith(option.Name + ":", StringComparison.Ordinal);
            return LaunchParse.Fail(ours ? error.Message : $"{option.Name} needs a value");
        }

        string token = result.UnmatchedTokens.Count > 0 ? result.UnmatchedTokens[0] : "";
        if (!token.StartsWith('-')) return LaunchParse.Fail($"unexpected argument '{token}' (see --help)");
        string? near = ClosestOption(token);
        return LaunchParse.Fail($"unknown option '{token}' (see --help)", near == null ? null : $"did you mean {near}?");
    }

    Option<bool> Flag(string name, string description)
    {
        var option = new Option<bool>(name) { Description = description, Arity = ArgumentArity.Zero };
        root.Add(option);
        return option;
    }

    /// <summary>An option whose value is any text that is not empty.</summary>
    Option<string?> Value(string name, string valueName, string description) =>
        Value<string?>(name, valueName, description, v => v, _ => "");

    /// <summary>
    /// An option with a value: <paramref name="read"/> turns the text into the value, or gives null when it
    /// cannot, and <paramref name="whyNot"/> then says why. An empty value, or none, "needs a value".
    /// </summary>
    Option<T> Value<T>(string name, string valueName, string description, Func<string, T> read, Func<string, string> whyNot)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            // each mention takes one value; said again, the last one counts
            Arity = new ArgumentArity(1, 100_000),
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                T value = default!;
                foreach (var token in r.Tokens)
                {
                    if (token.Value.Length == 0)
                    {
                        r.AddError($"{name} needs a value");
                        return default!;
                    }
                    value = read(token.Value);
                    if (value is null)
                    {
                        r.AddError($"{name}: {whyNot(token.Value)}");
                        return default!;
                    }
                }
                return value;
            },
        };
        root.Add(option);
        return option;
    }

    /// <summary>
    /// Takes "--autoplay=NAME" out of the arguments as the plain flag and gives NAME (the last one, as
    /// for other options), or null when none names a strength.
    /// </summary>
    static string? TakeAutoplayStrength(ref IReadOnlyList<string> args)
    {
        const string prefix = "--autoplay=";
        string? name = null;
        List<string>? rewritten = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--") break;
            if (!args[i].StartsWith(prefix, StringComparison.Ordinal)) continue;
            name = args[i][prefix.Length..];
            rewritten ??= [.. args];
            rewritten[i] = "--autoplay";
        }
        if (rewritten != null) args = rewritten;
        return name;
    }

    /// <summary>The option nearest to a mistyped one (one or two letters off), or null.</summary>
    string? ClosestOption(string typed)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (var option in root.Options)
        {
            if (option.Hidden) continue;
            int d = EditDistance(typed, option.Name);
            // an option spelled right was not the mistake: suggesting it again would only confuse
            if (d > 0 && d < bestDistance)
            {
                best = option.Name;
                bestDistance = d;
            }
        }
        return best;
    }

    static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    static bool TryWindowSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w) && w is >= 100 and <= 16384
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h) && h is >= 100 and <= 16384;
    }
}

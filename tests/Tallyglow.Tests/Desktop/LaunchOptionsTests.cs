/*
 * Pins down how LaunchOptions.Parse turns arguments into either options or one line of error,
 * sometimes with a hint. Most tests write the command line as one string, which Split cuts into
 * arguments; Parsed adds the demand that it parses, while tests of mistakes read the result
 * directly. Tables pair a line with the options or the message it must give. One table is
 * generated from the option names LaunchCommandLine declares, and the help text is checked against
 * the options and the named states.
 */
using Tallyglow.Desktop;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Desktop;

public class LaunchOptionsTests
{
    /// <summary>
    /// For lines that must parse: a refusal fails the test with the parser's own message instead of
    /// a null further on.
    /// </summary>
    static LaunchOptions Parsed(string line)
    {
        var result = LaunchOptions.Parse(Split(line));
        Assert.True(result.Options != null, $"'{line}' should parse, got: {result.Error}");
        return result.Options!;
    }

    /// <summary>
    /// Cuts at spaces with no notion of quotes, and drops empty pieces, so "" gives no arguments at
    /// all. A value with a space in it cannot be written this way.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void No_arguments_give_the_desktop_defaults()
    {
        var o = Parsed("");
        // This works because LaunchOptions compares by value: two objects made apart are equal
        // when their settings are. The tables below rely on the same.
        Assert.Equal(new LaunchOptions(), o);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(PlatformKind.Desktop, o.Platform);
        // EffectiveAds is what a run uses once the platform is taken into account; on the desktop,
        // with no --ads given, that is none.
        Assert.Equal(AdKind.None, o.EffectiveAds);
        Assert.False(o.Headless || o.MemoryStore || o.Fullscreen || o.Dev || o.Autoplay);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.Mode);
    }

    /// <summary>
    /// Each row sets only what differs from the defaults, so an option that also changed something
    /// else would fail its row. Names are read in any letter case: IOS, Random and 800X600 are
    /// accepted, and DE is stored as de. When an option is repeated the last one counts, so
    /// --frames 10 --frames 20 gives 20. WindowSizeGiven tells a size that was asked for from the
    /// default one.
    /// </summary>
    public static TheoryData<string, LaunchOptions> Good => new()
    {
        { "--store saves/a.db", new() { StorePath = "saves/a.db" } },
        { "--store=saves/a.db", new() { StorePath = "saves/a.db" } },
        { "--memory-store", new() { MemoryStore = true } },
        { "--headless --frames 120", new() { Headless = true, Frames = 120 } },
        { "--frames=1", new() { Frames = 1 } },
        { "--screenshot out/last.png --frames 30", new() { ScreenshotPath = "out/last.png", Frames = 30 } },
        { "--screenshot a.png --screenshot-when powerups-ready", new() { ScreenshotPath = "a.png", ScreenshotWhen = "powerups-ready" } },
        { "--headless --screenshot-when second-chance", new() { Headless = true, ScreenshotWhen = "second-chance" } },
        { "--seed -7", new() { Seed = -7 } },
        { "--seed 2147483647", new() { Seed = int.MaxValue } },
        { "--platform android", new() { Platform = PlatformKind.Android } },
        { "--platform IOS", new() { Platform = PlatformKind.IOS } },
        { "--platform desktop --ads simulated", new() { Ads = AdKind.Simulated } },
        { "--ads none --platform ios", new() { Ads = AdKind.None, Platform = PlatformKind.IOS } },
        { "--language DE", new() { Language = "de" } },
        { "--window 1080x1920", new() { WindowWidth = 1080, WindowHeight = 1920, WindowSizeGiven = true } },
        { "--window 800X600 --fullscreen", new() { WindowWidth = 800, WindowHeight = 600, WindowSizeGiven = true, Fullscreen = true } },
        { "--fullscreen", new() { Fullscreen = true } },
        { "--dev --autoplay --mode 2", new() { Dev = true, Autoplay = true, Mode = 2 } },
        { "--autoplay=greedy", new() { Autoplay = true, AutoplayStrength = PlayerStrength.Greedy } },
        { "--autoplay=Random --mode 1", new() { Autoplay = true, AutoplayStrength = PlayerStrength.Random, Mode = 1 } },
        { "--autoplay --autoplay=planner", new() { Autoplay = true, AutoplayStrength = PlayerStrength.Planner } },
        { "--log logs/run.txt", new() { LogPath = "logs/run.txt" } },
        { "--verbose --log run.txt", new() { Verbose = true, LogPath = "run.txt" } },
        { "--frames 10 --frames 20", new() { Frames = 20 } },
        { "--board " + Tallyglow.BoardCode.Encode(2, 77, 1), new() { BoardCode = Tallyglow.BoardCode.Encode(2, 77, 1) } },
        { "--replay games/a.tgr", new() { ReplayPath = "games/a.tgr" } },
        { "--verify-replay=a.tgr", new() { VerifyReplayPath = "a.tgr" } },
    };

    [Theory]
    [MemberData(nameof(Good))]
    public void Good_command_lines_give_these_options(string line, LaunchOptions expected) =>
        Assert.Equal(expected, Parsed(line));

    /// <summary>
    /// The messages are compared word for word, so a change of wording in the parser must be made
    /// here too. A number too large for an int, such as 99999999999 against a limit of 2147483647,
    /// gets the same message as a word or a zero. Some rows are about pairs: --screenshot-when
    /// alone needs --screenshot, although the table of good lines accepts it with --headless.
    /// </summary>
    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0' is not a whole number of at least 1")]
    [InlineData("--frames -3", "--frames: '-3' is not a whole number of at least 1")]
    [InlineData("--frames ten", "--frames: 'ten' is not a whole number of at least 1")]
    [InlineData("--frames 99999999999", "--frames: '99999999999' is not a whole number of at least 1")]
    [InlineData("--frames=", "--frames needs a value")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--platform windows", "--platform: 'windows' is not desktop, android or ios")]
    [InlineData("--ads real", "--ads: 'real' is not none or simulated")]
    [InlineData("--language english", "--language: 'english' is not a two-letter language code")]
    [InlineData("--language d3", "--language: 'd3' is not a two-letter language code")]
    [InlineData("--window 540", "--window: '540' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960")]
    [InlineData("--window 540x", "--window: '540x' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960")]
    [InlineData("--window 50x960", "--window: '50x960' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960")]
    [InlineData("--window -540x960", "--window: '-540x960' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960")]
    [InlineData("--window 540x+960", "--window: '540x+960' is not WIDTHxHEIGHT between 100 and 16384, such as 540x960")]
    [InlineData("--mode 3", "--mode: '3' is not 1 or 2")]
    [InlineData("--mode one", "--mode: 'one' is not 1 or 2")]
    [InlineData("--fullscreen=yes", "--fullscreen takes no value")]
    [InlineData("--autoplay=clever", "--autoplay: 'clever' is not random, greedy or planner")]
    [InlineData("--autoplay=", "--autoplay= needs a strength: random, greedy or planner")]
    // a strength is never the next word: the flag stays a flag
    [InlineData("--autoplay greedy", "unexpected argument 'greedy' (see --help)")]
    [InlineData("--speed 2", "unknown option '--speed' (see --help)")]
    [InlineData("play", "unexpected argument 'play' (see --help)")]
    [InlineData("--dev 1", "unexpected argument '1' (see --help)")]
    [InlineData("--autoplay fast --headless", "unexpected argument 'fast' (see --help)")]
    [InlineData("-headless 3", "unknown option '-headless' (see --help)")]
    [InlineData("--store a.db --memory-store", "--store and --memory-store exclude each other")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData("--screenshot a.png --screenshot-when later", "--screenshot-when: 'later' is not one of: powerups-ready, menu-ready, second-chance, speech-settled, statistics-open, replay-ended")]
    [InlineData("--screenshot-when powerups-ready", "--screenshot-when needs --screenshot")]
    [InlineData("--board ABCD-EFGH", "--board: 'ABCD-EFGH': this board code has a typing mistake (its check letter does not fit)")]
    [InlineData("--board ABC", "--board: 'ABC': a board code has 8 letters, this one 3")]
    [InlineData("--board", "--board needs a value")]
    [InlineData("--verify-replay", "--verify-replay needs a value")]
    public void Bad_command_lines_give_one_line_of_error(string line, string error)
    {
        var result = LaunchOptions.Parse(Split(line));
        Assert.Null(result.Options);
        // A mistake must not come out as a request for help, or the caller could show the usage in
        // place of the error.
        Assert.False(result.Help);
        Assert.Equal(error, result.Error);
        Assert.DoesNotContain('\n', result.Error!);
    }

    /// <summary>Every option that needs a value, and every other one, as the command line declares them:
    /// an option added later is covered without a change here.</summary>
    static (IReadOnlyList<string> Valued, IReadOnlyList<string> Others) Declared => new LaunchCommandLine().OptionNames();

    /// <summary>
    /// Builds the rows from the declared options. Each valued option gets six fixed rows and two
    /// for every declared name, itself included: with 2 valued options and 1 other, that is 6 + 2 ×
    /// 3 = 12 rows each, 24 in all.
    /// </summary>
    public static TheoryData<string, string> MissingValues
    {
        get
        {
            var (valued, others) = Declared;
            var data = new TheoryData<string, string>();
            foreach (string option in valued)
            {
                data.Add(option, $"{option} needs a value");
                // An equals sign with nothing behind it counts as no value, and in the next row
                // the word after it is not taken as a replacement.
                data.Add($"{option}=", $"{option} needs a value");
                data.Add($"{option}= --dev", $"{option} needs a value");
                data.Add($"--dev {option}", $"{option} needs a value");
                // Neither -h, which alone asks for help, nor -x, which is no known option, may
                // change the answer: the missing value is reported first.
                data.Add($"{option} -h", $"{option} needs a value");
                data.Add($"{option} -x", $"{option} needs a value");
                foreach (string next in valued.Concat(others))
                {
                    // A declared option name is never swallowed as a value, so --store --dev does
                    // not make a store called "--dev". The form with =1 shows that the name is
                    // recognised with a value attached as well.
                    data.Add($"{option} {next}", $"{option} needs a value");
                    data.Add($"{option} {next}=1", $"{option} needs a value");
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(MissingValues))]
    public void An_option_without_its_value_is_a_mistake_whatever_follows(string line, string error)
    {
        var result = LaunchOptions.Parse(Split(line));
        Assert.Null(result.Options);
        // Rows such as --store --help and --store --version would otherwise start something the
        // player did not ask for and hide the mistake.
        Assert.False(result.Help || result.Version, $"'{line}' should not ask for help or the version");
        Assert.Equal(error, result.Error);
        // The option itself is spelled correctly, so there is nothing to suggest.
        Assert.Null(result.Hint);
    }

    [Fact]
    public void The_options_that_need_a_value_are_known_to_the_rule()
    {
        // Guards the generated table: if the declaration lost its names or put them in the wrong
        // group, that table would shrink and still pass. The first set must lie within the second,
        // so new options need no change here.
        var (valued, others) = Declared;
        Assert.Superset(new HashSet<string> { "--store", "--log", "--write-icon", "--font", "--screenshot", "--frames", "--seed", "--mode" }, valued.ToHashSet());
        Assert.Superset(new HashSet<string> { "--headless", "--verbose", "--dev", "--help", "--version" }, others.ToHashSet());
    }

    /// <summary>
    /// The arguments come as arrays, just as a shell would hand them over, without going through
    /// Split. A leading dash is fine when the value is attached with = or a colon, and a negative
    /// number also when it stands apart. Only the first equals sign after an option separates, so
    /// a=b.db stays whole as a separate word. A lone -- at the end adds nothing.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> ValuesThatLookOdd => new()
    {
        { ["--seed", "-7"], new() { Seed = -7 } },
        { ["--seed=-7"], new() { Seed = -7 } },
        { ["--store=-odd.db"], new() { StorePath = "-odd.db" } },
        { ["--store", "./--odd.db"], new() { StorePath = "./--odd.db" } },
        { ["--log=--verbose"], new() { LogPath = "--verbose" } },
        { ["--log:run.txt"], new() { LogPath = "run.txt" } },
        { ["--log", "/h"], new() { LogPath = "/h" } },
        { ["--store", "a=b.db"], new() { StorePath = "a=b.db" } },
        { ["--dev", "--"], new() { Dev = true } },
    };

    [Theory]
    [MemberData(nameof(ValuesThatLookOdd))]
    public void A_value_is_taken_as_it_stands_after_its_option(string[] args, LaunchOptions expected)
    {
        var result = LaunchOptions.Parse(args);
        Assert.True(result.Options != null, $"'{string.Join(' ', args)}' should parse, got: {result.Error}");
        Assert.Equal(expected, result.Options);
    }

    /// <summary>
    /// After -- the words are plain arguments, and the program takes none, so the first one is
    /// refused, even a correctly spelled --seed. With nothing behind it, -- is no mistake and the
    /// error is null.
    /// </summary>
    [Theory]
    [InlineData("-- --seed 7", "unexpected argument '--seed' after '--' (see --help)")]
    [InlineData("--dev -- play", "unexpected argument 'play' after '--' (see --help)")]
    [InlineData("--seed 7 --", null)]
    public void Nothing_after_a_double_dash_is_read_as_an_option_nor_taken_for_a_typo(string line, string? error)
    {
        var result = LaunchOptions.Parse(Split(line));
        Assert.Equal(error, result.Error);
        // The hint stays null too: --seed after the dashes is a known name in the wrong place, not
        // a misspelling.
        Assert.Null(result.Hint);
    }

    [Fact]
    public void The_help_calls_the_program_by_its_command() =>
        Assert.Contains("  tallyglow [options]", LaunchOptions.Usage);

    /// <summary>
    /// Help may stand beside other options, unlike --version, which has to be alone.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 10 --help")]
    public void Help_is_asked_for(string line) => Assert.True(LaunchOptions.Parse(Split(line)).Help);

    [Fact]
    public void Help_names_every_option()
    {
        // The space added to each name keeps a longer one from standing in for it:
        // "--screenshot-when" does not contain "--screenshot ".
        foreach (string option in (string[])["--store", "--memory-store", "--headless", "--frames", "--screenshot", "--screenshot-when", "--seed",
            "--platform", "--ads", "--language", "--font", "--window", "--fullscreen", "--dev", "--log", "--verbose", "--autoplay", "--mode", "--help"])
            Assert.Contains(option + " ", LaunchOptions.Usage);
    }

    [Fact]
    public void Help_lists_every_state_a_run_can_wait_for_and_each_is_taken()
    {
        // The usage text may break a description across lines; joining its words with single
        // spaces lets each one be found whole.
        string help = string.Join(' ', LaunchOptions.Usage.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));
        // With no states the loop would check nothing and the test would pass.
        Assert.NotEmpty(NamedStates.All);
        foreach (var state in NamedStates.All)
        {
            Assert.Contains(state.Name + " (" + state.Meaning + ")", help);
            // The --screenshot is needed here, since --screenshot-when is refused without it
            // unless the run is headless.
            Assert.Equal(state.Name, Parsed($"--screenshot x.png --screenshot-when {state.Name}").ScreenshotWhen);
        }
    }

    [Fact]
    public void A_font_file_that_exists_is_taken()
    {
        string font = Path.Combine(AppContext.BaseDirectory, "fonts", "OpenSans-Bold.ttf");
        Assert.Equal(font, Parsed("--font " + font).FontPath);
    }

    /// <summary>
    /// An explicit --ads wins over the platform in both directions: android with none gets none,
    /// and the desktop with simulated gets simulated. The platform decides only when --ads is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("--platform android", AdKind.Simulated)]
    [InlineData("--platform ios", AdKind.Simulated)]
    [InlineData("--platform android --ads none", AdKind.None)]
    [InlineData("--platform desktop", AdKind.None)]
    [InlineData("--ads simulated", AdKind.Simulated)]
    public void Phones_get_the_simulated_ads_unless_told_otherwise(string line, AdKind ads) =>
        Assert.Equal(ads, Parsed(line).EffectiveAds);

    [Fact]
    public void The_default_store_is_in_the_per_user_data_folder()
    {
        // DoNotVerify returns the path even when the folder does not exist; without it, a machine
        // lacking that folder would give an empty string.
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(Path.Combine(root, "Tallyglow", "tallyglow.db"), LaunchOptions.DefaultStorePath());
    }

    /// <summary>
    /// The error names the word as typed and the suggestion is kept apart in Hint. --sped is one
    /// letter away from --seed, and a missing dash is also close enough, but --colour is near
    /// nothing and gets null. --dev:1 is no typo: the option is known, and its error is about the
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--sped 3", "unknown option '--sped' (see --help)", "did you mean --seed?")]
    [InlineData("--fulscreen", "unknown option '--fulscreen' (see --help)", "did you mean --fullscreen?")]
    [InlineData("--memorystore", "unknown option '--memorystore' (see --help)", "did you mean --memory-store?")]
    [InlineData("-headless", "unknown option '-headless' (see --help)", "did you mean --headless?")]
    [InlineData("--colour blue", "unknown option '--colour' (see --help)", null)]
    [InlineData("--dev:1", "--dev takes no value", null)]
    public void A_mistyped_option_is_named_and_the_nearest_one_suggested(string line, string error, string? hint)
    {
        var result = LaunchOptions.Parse(Split(line));
        Assert.Null(result.Options);
        Assert.Equal(error, result.Error);
        Assert.Equal(hint, result.Hint);
    }

    [Fact]
    public void Version_is_asked_for_alone()
    {
        Assert.True(LaunchOptions.Parse(["--version"]).Version);
        // Combined with another option, the request turns into an error, so Version must be false
        // as well.
        var mixed = LaunchOptions.Parse(["--version", "--dev"]);
        Assert.False(mixed.Version);
        Assert.Equal("--version cannot be combined with other options", mixed.Error);
    }

    /// <summary>
    /// As with --frames, the last mention counts, whichever way the value is attached.
    /// </summary>
    [Theory]
    [InlineData("--write-icon out/icon.png", "out/icon.png")]
    [InlineData("--write-icon=icon.png --write-icon big.png", "big.png")]
    public void The_icon_is_written_where_asked(string line, string path) =>
        Assert.Equal(path, Parsed(line).IconPath);

    [Theory]
    [InlineData("--frames 0 --frames 20", "--frames: '0' is not a whole number of at least 1")]
    [InlineData("--frames 20 --frames", "--frames needs a value")]
    [InlineData("@args.txt", "unexpected argument '@args.txt' (see --help)")]
    [InlineData("[diagram] --dev", "unexpected argument '[diagram]' (see --help)")]
    public void Every_mention_is_checked_and_no_argument_is_read_as_a_file_or_directive(string line, string error) =>
        Assert.Equal(error, LaunchOptions.Parse(Split(line)).Error);
}

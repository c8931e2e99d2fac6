using System.Diagnostics;
using System.Globalization;
using Tallyglow.Platform;
using Tallyglow.Scenes;

namespace Tallyglow.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Returned when the options cannot be parsed or LaunchChecks refuses them; failures after that
    /// return ExitFailure.
    /// </summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        long started = mainStarted = Stopwatch.GetTimestamp();
        WindowsConsole.AttachToParent();
        var parsed = LaunchOptions.Parse(args);
        commandLineMs = Ms(started, Stopwatch.GetTimestamp());
        if (parsed.Help)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }
        if (parsed.Version)
        {
            Console.WriteLine($"Tallyglow {GameVersion.Text}");
            return ExitOk;
        }
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"tallyglow: {parsed.Error}");
            if (parsed.Hint != null) Console.Error.WriteLine($"tallyglow: {parsed.Hint}");
            return ExitUsage;
        }
        if (LaunchChecks.Problem(options) is { } refused)
        {
            Console.Error.WriteLine($"tallyglow: {refused}");
            return ExitUsage;
        }
        if (options.IconPath != null) return AppIcon.Write(options.IconPath) ? ExitOk : ExitUsage;

        using var log = new GameLog(options.Verbose ? ConsoleLog.Everything : ConsoleLog.Problems, options.LogPath);
        if (options.VerifyReplayPath != null) return VerifyReplay(options.VerifyReplayPath, log);
        if (options.Headless) return RunHeadless(options, log);

        // the window opens as the player left it: its place is read from the store file while the
        // display is checked
        var remembered = Task.Run(() => WindowPlacementPeek.Read(StorePath(options), log));
        // raylib ends the process when no display answers: find out before it tries
        long checking = Stopwatch.GetTimestamp();
        string? problem = DisplayCheck.Problem(Environment.GetEnvironmentVariable, out nint x11);
        displayCheckMs = Ms(checking, Stopwatch.GetTimestamp());
        if (problem != null)
        {
            remembered.Wait();
            Console.Error.WriteLine(problem);
            return ExitFailure;
        }
        return RunWindow(options, log, remembered.GetAwaiter().GetResult(), x11);
    }

    static int RunHeadless(LaunchOptions options, GameLog log)
    {
        using var signals = new CloseSignals(log);
        bool failed = false;
        var engine = new Engine(Setup(options, log, OpenStore(options, log), audio: null, window: null));
        try
        {
            TallyglowGame.Install(engine, GameOptions(options));
            StartAsked(engine, options, log);
            var host = new HeadlessHost(engine);
            long frames = 0;
            var endWhen = options.ScreenshotWhen;
            while (!engine.QuitRequested && !signals.CloseAsked)
            {
                host.Step();
                frames++;
                if (endWhen == null)
                {
                    if (options.Frames is int n && frames >= n) break;
                    continue;
                }
                // as a window run: the first frame from --frames on in which the state holds
                if (frames < (options.Frames ?? 0)) continue;
                if (NamedStates.Holds(endWhen))
                {
                    log.Info($"headless: '{endWhen}' holds at frame {frames}");
                    break;
                }
                if (frames >= (options.Frames ?? 0) + RaylibHost.EndWhenPatienceFrames)
                {
                    log.Error($"headless: '{endWhen}' did not hold within {RaylibHost.EndWhenPatienceFrames} frames; the run ends without it");
                    failed = true;
                    break;
                }
            }
            log.Info($"headless: {frames} frames, {engine.Clock.Seconds:0.00} s of game time");
        }
        finally
        {
            engine.Shutdown();
        }
        return signals.ExitCode(failed ? ExitFailure : ExitOk);
    }

    /// <summary>--verify-replay: the file through the game without a window; its one line, and 0, 1 or 2.</summary>
    static int VerifyReplay(string path, GameLog log)
    {
        var outcome = ReplayVerifier.Verify(path, log);
        (outcome.ExitCode == ReplayVerifier.ExitMatch ? Console.Out : Console.Error).WriteLine($"tallyglow: {outcome.Line}");
        return outcome.ExitCode;
    }

    /// <summary>What the command line asks the first game to be: a board code's board, or a replay.</summary>
    static void StartAsked(Engine engine, LaunchOptions options, GameLog log)
    {
        if (options.BoardCode != null) SharedBoards.StartCode(engine, options.BoardCode);
        if (options.ReplayPath != null) Watching.Open(engine, options.ReplayPath);
    }


    /// <param name="x11">The display check's connection, which the keyboard layout takes over (0: none).</param>
    static int RunWindow(LaunchOptions options, GameLog log, WindowState? remembered, nint x11)
    {
        // while the window opens, workers make the loading screen's two pictures and open the store;
        // the rest of the content waits for the window, whose start it would only slow down
        _ = Task.Run(() => GameContent.Loading);
        var opening = Task.Run(() =>
        {
            var opened = OpenStore(options, log);
            return (Store: opened, StartKeys: MainWarmUp.ReadStartKeys(opened));
        });
        var wanted = WindowPlacement.Wanted(options, remembered);
        long t0 = Stopwatch.GetTimestamp();
        var settings = new HostSettings
        {
            Width = wanted.Width,
            Height = wanted.Height,
            X = wanted.X,
            Y = wanted.Y,
            Fullscreen = wanted.Fullscreen,
            FitToMonitor = !options.WindowSizeGiven,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            EndWhen = options.ScreenshotWhen is string state ? () => NamedStates.Holds(state) : null,
            EndWhenName = options.ScreenshotWhen,
            FontPath = options.FontPath,
            TraceInput = options.Dev,
            TraceDrawing = options.Dev,
            X11Connection = x11,
        };
        NativeLogs.Route(log);
        var host = new RaylibHost(settings, log);
        using var signals = new CloseSignals(log);
        signals.Asked += host.AskToClose;
        // the sound device opens on a worker while the window opens: they share nothing
        var sound = Task.Run(() => new RaylibAudioOutput(log));
        RaylibAudioOutput? audio = null;
        Engine? engine = null;
        try
        {
            bool opened = host.Open();
            long t1 = Stopwatch.GetTimestamp();
            var store = opening.GetAwaiter().GetResult().Store;
            audio = sound.GetAwaiter().GetResult();
            long t2 = Stopwatch.GetTimestamp();
            if (!opened)
            {
                store.Dispose();
                Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
                return ExitFailure;
            }
            // the rest of the content is made on workers from here, and a throwaway engine runs the
            // scenes' code once meanwhile, and says what they draw
            GameContent.StartMaking();
            var startKeys = opening.ContinueWith(t => t.Result.StartKeys, TaskContinuationOptions.OnlyOnRanToCompletion);
            MainWarmUp.Start(GameOptions(options), startKeys, host.Prefetch, log);
            engine = new Engine(Setup(options, log, store, audio, host));
            TallyglowGame.Install(engine, GameOptions(options));
            StartAsked(engine, options, log);
            long t3 = Stopwatch.GetTimestamp();
            host.StartupNote = $"command line {commandLineMs} ms, display check {displayCheckMs} ms, {Ms(mainStarted, t0)} ms in all before the window, " +
                $"window {Ms(t0, t1)} ms (raylib's own {host.RaylibWindowMs:0}), waited for the store and the sound device {Ms(t1, t2)} ms, game set-up {Ms(t2, t3)} ms";
            host.Attach(engine);
            host.Run();
            host.Placement?.Remember(engine.PlayerStore);
        }
        finally
        {
            // the window goes first, so nothing stays frozen on screen; then the store's last commit;
            // the sound device last, and never waited on for long
            try
            {
                host.Dispose();
            }
            finally
            {
                try
                {
                    engine?.Shutdown();
                }
                finally
                {
                    (audio ?? sound.GetAwaiter().GetResult()).Dispose();
                }
            }
        }
        return signals.ExitCode(host.ScreenshotFailed || host.EndWhenMissed ? ExitFailure : ExitOk);
    }

    /// <summary>How long reading the command line and checking the display took, for the first frame's log line.</summary>
    static string commandLineMs = "", displayCheckMs = "";

    /// <summary>When <see cref="Main"/> was entered, for the first frame's log line.</summary>
    static long mainStarted;

    /// <summary>
    /// Rounds to whole milliseconds, so 12.6 becomes "13"; the invariant culture keeps the log text
    /// the same on every system.
    /// </summary>
    static string Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    static EngineSetup Setup(LaunchOptions options, GameLog log, PrefStore store, IAudioOutput? audio, RaylibHost? window)
    {
        var app = new AppServices
        {
            Platform = options.Platform,
            SystemLanguage = SystemLanguage(),
        };
        window?.ConnectServices(app);
        if (window != null) SystemSettingsReader.Start(app.Accessibility, log);
        var setup = new EngineSetup
        {
            Log = log,
            Store = store,
            Audio = audio,
            Speech = window != null ? SystemSpeech.Create(log) : null,
            App = app,
            Ads = options.EffectiveAds == AdKind.Simulated ? AdService.Simulated() : AdService.None(),
            Culture = CultureInfo.CurrentCulture,
            StartTime = DateTime.Now,
            WallClock = window != null ? () => DateTime.Now : null,
        };
        if (options.Seed is int seed) setup.Seed = seed;
        return setup;
    }

    static GameStartOptions GameOptions(LaunchOptions options) => new()
    {
        Dev = options.Dev,
        Autoplay = options.Autoplay,
        AutoplayStrength = options.AutoplayStrength ?? PlayerStrength.Planner,
        StartMode = options.Mode,
        Language = options.Language,
    };

    /// <summary>The store file this run uses; null when it plays from memory.</summary>
    static string? StorePath(LaunchOptions options) =>
        options.MemoryStore ? null : options.StorePath ?? LaunchOptions.DefaultStorePath();

    static PrefStore OpenStore(LaunchOptions options, GameLog log)
    {
        if (options.MemoryStore) return PrefStore.InMemory(log);
        string? path = StorePath(options);
        if (path == null)
        {
            log.Warn("store: no per-user data folder; progress is kept in memory only");
            return PrefStore.InMemory(log);
        }
        // the store makes its folder, and says in one line what it makes of one it cannot use
        return PrefStore.Open(path, log);
    }

    /// <summary>The player's language as a two-letter code; English when the system says nothing.</summary>
    static string SystemLanguage()
    {
        // .NET reports "iv" for the invariant culture and three letters for languages without a
        // two-letter code, such as "fil"; both become "en".
        string code = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return code.Length == 2 && code != "iv" ? code : "en";
    }
}

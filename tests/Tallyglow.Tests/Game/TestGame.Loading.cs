using System.Globalization;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

internal sealed partial class TestGame
{
    /// <summary>
    /// Starts the game the way the program does, on the loading scene, with its first frame run.
    /// <paramref name="app"/> may set the application's services (system language, platform, the
    /// streaming-assets folder) and <paramref name="scenes"/> may wrap a scene's builder with fixture
    /// objects before the first frame.
    /// </summary>
    public static TestGame StartAtLoading(
        GameStartOptions? options = null,
        PlatformKind platform = PlatformKind.Desktop,
        AdService? ads = null,
        Action<AppServices>? app = null,
        Action<Engine, GameStartOptions>? scenes = null,
        float frameTime = HeadlessHost.DefaultFrameTime,
        Action<PrefStore>? prepareStore = null,
        ISpeechOutput? speech = null)
    {
        var log = new GameLog();
        var services = new AppServices { Platform = platform };
        app?.Invoke(services);
        var engine = new Engine(new EngineSetup
        {
            Log = log,
            Store = PrefStore.InMemory(log),
            Audio = new RecordingAudioOutput(),
            Speech = speech,
            App = services,
            Ads = ads ?? (platform == PlatformKind.Desktop ? AdService.None() : AdService.Simulated()),
            Seed = 7,
            Culture = CultureInfo.InvariantCulture,
            StartTime = new DateTime(2026, 3, 14, 10, 0, 0),
        });
        prepareStore?.Invoke(engine.Store);
        var opts = (options ?? new GameStartOptions()) with { SkipLoading = false };
        TallyglowGame.Install(engine, opts);
        scenes?.Invoke(engine, opts);
        var game = new TestGame(engine, opts);
        game.Host.FrameTime = frameTime;
        game.Host.Step();
        return game;
    }

    public string? ActiveScene => Engine.Scenes.ActiveScene;

    public TextLabel LoaderLabel =>
        Get("LoadManager").GetComponent<LoadManager>()?.loaderText ?? throw new Xunit.Sdk.XunitException("the loading scene has no loader label");

    /// <summary>Runs frames until "Main" has started; fails after the given game time.</summary>
    public void RunUntilMain(double maxGameSeconds = 10) =>
        RunUntil(() => Engine.Scenes.ActiveScene == "Main", maxGameSeconds, "the scene \"Main\"");
}

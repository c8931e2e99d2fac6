using System.Globalization;
using System.Numerics;
using Tallyglow.Platform;

namespace Tallyglow.Tests.Game;

/// <summary>
/// The real game in the headless host, driven the way a player drives it: taps, drags, waiting.
/// Game time only: every wait is in frames of 1/60 s.
/// </summary>
internal sealed partial class TestGame
{
    TestGame(Engine engine, GameStartOptions options)
    {
        Engine = engine;
        Host = new HeadlessHost(engine);
        Options = options;
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public GameStartOptions Options { get; }
    public RecordingAudioOutput Sound => (RecordingAudioOutput)Engine.AudioOut;
    public GameLog Log => Engine.Log;
    public PrefStore Store => Engine.Store;

    /// <summary>
    /// Starts the game on a fresh store in memory (or the one given), on the desktop platform, with the
    /// scene "Main" loaded and its first frame run.
    /// </summary>
    public static TestGame Start(
        int seed = 7,
        PrefStore? store = null,
        PlatformKind platform = PlatformKind.Desktop,
        AdService? ads = null,
        GameStartOptions? options = null,
        CultureInfo? culture = null,
        DateTime? now = null,
        Action<PrefStore>? prepareStore = null,
        Action<Engine>? beforeStart = null)
    {
        var log = new GameLog();
        var setup = new EngineSetup
        {
            Log = log,
            Store = store ?? PrefStore.InMemory(log),
            Audio = new RecordingAudioOutput(),
            App = new AppServices { Platform = platform },
            Ads = ads ?? (platform == PlatformKind.Desktop ? AdService.None() : AdService.Simulated()),
            Seed = seed,
            Culture = culture ?? CultureInfo.InvariantCulture,
            StartTime = now ?? new DateTime(2026, 3, 14, 10, 0, 0),
        };
        var engine = new Engine(setup);
        prepareStore?.Invoke(engine.Store);
        beforeStart?.Invoke(engine);
        var opts = options ?? new GameStartOptions { SkipLoading = true };
        TallyglowGame.Install(engine, opts);
        var game = new TestGame(engine, opts);
        game.Host.Step();
        return game;
    }

    public void Step() => Host.Step();

    public void Frames(int n) => Host.Frames(n);

    public void Advance(double seconds) => Host.Advance(seconds);

    /// <summary>Runs until the condition holds; fails the test when the game time runs out first.</summary>
    public void RunUntil(Func<bool> condition, double maxGameSeconds, string? what = null)
    {
        if (!Host.RunUntil(condition, maxGameSeconds))
            Assert.Fail($"not reached within {maxGameSeconds} s of game time: {what ?? "condition"}");
    }

    public SceneObject? Find(string name) => Engine.Scenes.Find(name);

    public SceneObject Get(string name) => Find(name) ?? throw new Xunit.Sdk.XunitException($"no object named '{name}' in the scene");

    public Vector2 WorldOf(SceneObject obj) => new(obj.WorldPosition.X, obj.WorldPosition.Y);

    /// <summary>Taps the centre of a named object (a button, a block) with a real press and release.</summary>
    public void Tap(string name) => Host.TapWorld(WorldOf(Get(name)));

    public void TapAt(Vector2 world) => Host.TapWorld(world);

    /// <summary>Presses a named object, drags it to a world point in small steps and lets go.</summary>
    public void Drag(string name, Vector2 toWorld, int steps = 12) => Host.DragWorld(WorldOf(Get(name)), toWorld, steps);

    public void Key(Key key, bool ctrl = false)
    {
        Host.Key(key, ctrl);
        Host.Step();
    }

    /// <summary>Texts drawn in the last frame, back to front.</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        foreach (var item in Engine.Draw.Items)
            if (item.Kind == DrawKind.Text && item.Text != null) list.Add(item.Text);
        return list;
    }

    public bool IsVisible(string objectName) => Find(objectName)?.ActiveInHierarchy == true;

    /// <summary>One-shot sounds played so far: clip name and volume, in order.</summary>
    public List<(string clip, float volume)> OneShots() =>
        Sound.OneShots.Select(e => (e.Clip, e.Volume)).ToList();

    public IEnumerable<string> Errors() => Log.Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal));
}

using Tallyglow.Platform;

namespace Tallyglow.Scenes;

/// <summary>
/// The first build of "Main" is slow only because its code runs for the first time. A throwaway
/// engine with no window plays the loading screen and the first seconds of "Main" on a worker thread
/// while the real loading screen shows, so the real "Main" starts on code that is already compiled.
/// What it drew is handed to the window's host, which uploads those textures and text atlases ahead.
/// </summary>
/// <remarks>The game's components find each other through their own engine's registry, so the
/// throwaway engine and the real one never meet; it has a store in memory and a log nobody reads.</remarks>
public static class MainWarmUp
{
    /// <summary>Seconds of "Main" played: its menu fades in over about two seconds.</summary>
    const double MainSeconds = 2.5;

    /// <summary>Frames at most before giving up (the loading screen needs about 130).</summary>
    const int MaxFrames = 2000;

    /// <summary>The store keys that decide whether "Main" opens on a tutorial: copied from the player's store.</summary>
    static readonly string[] StartKeys = ["DeletedOnce", "ShowTutorial", "ShowTutorial1", "ShowTutorial2"];

    /// <summary>
    /// Starts the warm-up (it may start before the window opens). <paramref name="drawn"/> gets, on the
    /// worker thread, what the loading screen's first frame drew and then what "Main" drew.
    /// <paramref name="startKeys"/> (<see cref="ReadStartKeys"/> of the player's store) says which way
    /// "Main" opens for this player (menu or tutorial).
    /// </summary>
    public static Thread Start(GameStartOptions options, Task<Dictionary<string, int>>? startKeys, Action<IReadOnlyList<DrawItem>>? drawn, GameLog log)
    {
        var thread = new Thread(() => Run(options, startKeys, drawn, log))
        {
            IsBackground = true,
            Name = "warm-up",
            Priority = ThreadPriority.BelowNormal, // the frame thread comes first
        };
        thread.Start();
        return thread;
    }

    static void Run(GameStartOptions options, Task<Dictionary<string, int>>? startKeys, Action<IReadOnlyList<DrawItem>>? drawn, GameLog log)
    {
        try
        {
            GameContent.StartMaking();
            var quiet = new GameLog();
            var engine = new Engine(new EngineSetup
            {
                Log = quiet,
                Store = PrefStore.InMemory(quiet),
                Seed = 1,
            });
            TallyglowGame.Install(engine, options with { Autoplay = false, Dev = false, SkipLoading = false });
            var host = new HeadlessHost(engine);
            var seen = new List<DrawItem>(256);
            var sprites = new HashSet<Sprite>();
            var texts = new HashSet<(string, FontWeight, float, float)>();
            double mainStarted = -1;
            host.Step();
            drawn?.Invoke(engine.Draw.Items.ToArray());
            for (int frame = 0; frame < MaxFrames; frame++)
            {
                if (engine.Scenes.PendingLoad == MainScene.Name && mainStarted < 0) CopyStartKeys(startKeys, engine.Store);
                host.Step();
                if (engine.Scenes.ActiveScene != MainScene.Name) continue;
                if (mainStarted < 0) mainStarted = engine.Clock.Seconds;
                foreach (var item in engine.Draw.Items)
                {
                    bool fresh = item.Kind == DrawKind.Sprite
                        ? item.Sprite != null && sprites.Add(item.Sprite)
                        : item.Text != null && texts.Add((item.Text, item.Weight, item.FontSize * item.Size.Y, item.MaxWidth));
                    if (fresh) seen.Add(item);
                }
                if (engine.Clock.Seconds - mainStarted >= MainSeconds) break;
            }
            drawn?.Invoke(seen);
        }
        catch (Exception e)
        {
            // only a head start is lost: the real scene runs its code all the same
            log.Warn($"warm-up: stopped early ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The keys that decide how "Main" opens; read on the thread that opened the store,
    /// before the game has it.</summary>
    public static Dictionary<string, int> ReadStartKeys(PrefStore store)
    {
        var keys = new Dictionary<string, int>();
        foreach (string key in StartKeys)
            if (store.HasKey(key)) keys[key] = store.GetInt(key);
        return keys;
    }

    static void CopyStartKeys(Task<Dictionary<string, int>>? startKeys, PrefStore store)
    {
        if (startKeys == null) return;
        try
        {
            foreach (var (key, value) in startKeys.GetAwaiter().GetResult()) store.SetInt(key, value);
        }
        catch (TaskCanceledException)
        {
            // the player's store did not open: "Main" opens as for a new player
        }
    }
}

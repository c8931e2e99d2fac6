using System.Diagnostics;
using System.Globalization;

namespace Tallyglow.Platform;

/// <summary>
/// The game's engine: one context that owns the clock, the scenes and their objects, input, triggers,
/// animation, sound, the store and the application services, and runs the frame.
/// </summary>
/// <remarks>
/// One frame, in order:
/// 1. a scene load asked for in the last frame takes effect (old objects destroyed, the new scene built,
///    Awake/OnEnable for every component, then Start for every component);
/// 2. input: pointer press, hold and release; keys down this frame;
/// 3. Update of every active component (Start first for components that have not started);
/// 4. delayed calls that are due, then sequences waiting on time, the next frame or a condition;
/// 5. triggers: overlap start and end;
/// 6. animation states step;
/// 7. the host draws what <see cref="Draw"/> holds;
/// 8. sequences waiting for the end of the frame resume, and the store commits what the frame wrote.
/// Steps 1 to 6 are <see cref="StepFrame"/>, step 8 is <see cref="FinishFrame"/>.
/// </remarks>
public sealed partial class Engine
{
    // the one per-thread value of the game: which engine this thread runs; everything else hangs off it
    [ThreadStatic] static Engine? current;

    int threadId = Environment.CurrentManagedThreadId;

    readonly List<Component> components = new(256);
    readonly List<Component> updaters = new(64);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> hasUpdate = new();
    readonly List<Component> awakeQueue = new(64);
    readonly List<Component> startQueue = new(64);
    readonly List<Animator> animators = new(32);
    readonly TriggerWorld triggers = new();
    int buildDepth;
    long objectSerial;
    int destroyedSinceCompact;
    Camera? fallbackCamera;

    public Engine(EngineSetup setup)
    {
        Log = setup.Log;
        PlayerStore = setup.Store ?? PrefStore.InMemory(setup.Log);
        AudioOut = setup.Audio ?? new RecordingAudioOutput();
        Speech = setup.Speech ?? new RecordingSpeech();
        App = setup.App;
        App.Log = Log;
        Ads = setup.Ads;
        Culture = setup.Culture;
        Random = new GameRandom(setup.Seed);
        Clock = new GameClock(setup.StartTime, setup.WallClock);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        InputState = new InputState(this);
        Audio = new AudioPlayer(this);
        Registry = new EngineRegistry(this);
        current = this;
    }

    /// <summary>The engine whose code is running on this thread.</summary>
    public static Engine? Current => current;

    /// <summary>The engine whose code is running on this thread, for code that cannot run without one.</summary>
    public static Engine Running => current ?? throw new InvalidOperationException("no engine is running on this thread");

    /// <summary>The live components that others reach by class, and the session's state.</summary>
    public EngineRegistry Registry { get; }

    public GameLog Log { get; }
    /// <summary>The store of the player's progress, whatever the game plays on meanwhile.</summary>
    public PrefStore PlayerStore { get; }

    /// <summary>The store the game reads and writes: the player's, or a scratch one while the game plays on one.</summary>
    public PrefStore Store => scratchStore ?? PlayerStore;

    PrefStore? scratchStore;

    /// <summary>
    /// Plays on a store of its own until called with null: what the game writes meanwhile (a watched
    /// replay, a board played for fun) never reaches the player's progress.
    /// </summary>
    public void PlayOnScratch(PrefStore? scratch) => scratchStore = scratch;

    public bool OnScratchStore => scratchStore != null;
    public IAudioOutput AudioOut { get; }

    /// <summary>Where spoken sentences go (the game decides whether to speak at all).</summary>
    public ISpeechOutput Speech { get; }
    public AudioPlayer Audio { get; }
    public AppServices App { get; }
    public AdService Ads { get; }
    public CultureInfo Culture { get; set; }
    public GameRandom Random { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public InputState InputState { get; }

    /// <summary>What the host saw since the last frame; the host fills it before <see cref="StepFrame"/>.</summary>
    public RawInput Input { get; } = new();

    public DrawList Draw { get; } = new();

    public Rgba ClearColor { get; set; } = Rgba.FromHex("#0B1030");

    /// <summary>
    /// The player's text size: every label but the numbers on the blocks is drawn this much larger (a
    /// label with a width limit still shrinks back into its room).
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The numbers on the blocks are drawn with a dark outline (the high-contrast look).</summary>
    public bool OutlineNumbers { get; set; }

    /// <summary>The camera of the scene (the "Main Camera" object's), or a default one.</summary>
    public Camera Camera => MainCamera?.Camera ?? (fallbackCamera ??= new Camera());

    internal MainCamera? MainCamera { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game time per real time: 2 plays everything twice as fast (a replay watched at 2x), 0 holds it.</summary>
    public float TimeScale { get; set; } = 1f;

    public bool QuitRequested => App.QuitRequested;

    public bool InEndOfFrame { get; private set; }

    /// <summary>Live components, for soak checks of leaks.</summary>
    public int LiveComponentCount
    {
        get
        {
            int n = 0;
            foreach (var c in components) if (!c.IsDestroyed) n++;
            return n;
        }
    }

    /// <summary>
    /// Makes this engine the current one of the thread, and the thread the one that runs it (tests and
    /// tools that call game code between frames, or hand an engine to another thread).
    /// </summary>
    public void MakeCurrent()
    {
        current = this;
        threadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// In a debug build, fails when engine code runs on a thread other than the engine's: a stray worker
    /// would otherwise find no components (or another engine's) and quietly do nothing.
    /// </summary>
    [Conditional("DEBUG")]
    public void CheckThread()
    {
        int id = Environment.CurrentManagedThreadId;
        if (id != threadId)
            throw new InvalidOperationException($"engine code ran on thread {id} ('{Thread.CurrentThread.Name}'); the engine runs on thread {threadId}");
    }

    // ---- the frame ----

    public void StepFrame(float deltaSeconds)
    {
        CheckThread();
        current = this;
        Clock.BeginFrame(deltaSeconds * TimeScale);
        Scenes.ApplyPendingLoad();                      // 1
        InputState.Process(Input);                      // 2
        Input.ClearEvents(); // what arrives from here on (the built-in player's hand) counts next frame
        RunUpdates();                                   // 3
        Scheduler.RunTimed();                           // 4
        triggers.Step();                                // 5
        StepAnimators(Clock.DeltaTime);                 // 6
        DrawBuilder.Build(Scenes, Draw, TextScale, OutlineNumbers); // 7 (the host draws it)
    }

    public void FinishFrame()
    {
        CheckThread();
        current = this;
        InEndOfFrame = true;
        Scheduler.RunEndOfFrame();                      // 8
        InEndOfFrame = false;
        PlayerStore.CommitIfDirty();
        if (destroyedSinceCompact > 64) CompactRegistry();
    }

    public void Shutdown()
    {
        try
        {
            PlayerStore.Save();
        }
        finally
        {
            PlayerStore.Dispose();
            (Speech as IDisposable)?.Dispose();
        }
    }

    void RunUpdates()
    {
        RunStarts();
        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c.IsDestroyed || !c.Started || !c.Enabled || !c.Object.ActiveInHierarchy) continue;
            try
            {
                c.InvokeUpdate();
            }
            catch (Exception e)
            {
                Log.Error($"exception in Update of {c.GetType().Name} on '{c.Object.Name}': {e}");
            }
        }
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        for (int i = 0; i < startQueue.Count; i++)
        {
            var c = startQueue[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.Enabled || !c.Object.ActiveInHierarchy) continue; // starts when it first becomes active
            c.Started = true;
            try
            {
                c.InvokeStart();
            }
            catch (Exception e)
            {
                Log.Error($"exception in Start of {c.GetType().Name} on '{c.Object.Name}': {e}");
            }
        }
        startQueue.RemoveAll(c => c.Started || c.IsDestroyed);
    }

    void StepAnimators(float dt)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed || !a.Enabled || !a.Object.ActiveInHierarchy) continue;
            try
            {
                a.Step(dt);
            }
            catch (Exception e)
            {
                Log.Error($"exception in animation '{a.CurrentState}' on '{a.Object.Name}': {e}");
            }
        }
    }
}

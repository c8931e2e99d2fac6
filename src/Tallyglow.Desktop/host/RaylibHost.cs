using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

/// <summary>
/// The desktop window: turns the mouse and keys into the engine's raw input, steps the engine with
/// the real frame time, and draws its draw list letterboxed into a window of any size.
/// </summary>
public sealed unsafe partial class RaylibHost : IDisposable
{
    /// <summary>The longest frame time the game is given, so a stall cannot jump a sequence by seconds.</summary>
    public const float MaxFrameTime = 0.1f;

    static readonly Color BarTop = new(6, 8, 24, 255);
    static readonly Color BarBottom = new(20, 10, 38, 255);

    readonly HostSettings settings;
    readonly GameLog log;
    readonly NativeTextCache texts = new();
    SpriteCache? sprites;
    KeyboardLayout? layout;
    GamepadReader? pads;
    bool everFocused;
    readonly Task<FontSet> fontsLoading;
    FontSet? fontSet;
    Texture2D dither;
    Engine? engine;
    readonly FramePacer pacer = new();
    readonly DrawSkip skip = new();
    readonly StartupTimes startup = new();
    readonly SceneGarbage garbage = new();
    long framesRun;
    bool buttonHeld;
    bool opened;
    bool disposed;

    public RaylibHost(HostSettings settings, GameLog log)
    {
        this.settings = settings;
        this.log = log;
        Fit = ViewFit.For(settings.Width, settings.Height); // until the window says otherwise
        // a copy between frame buffers cannot go into a multisampled window
        cacheStill = !settings.Msaa;
        // the font files are read and checked on a worker while the window opens; atlases can be
        // rasterised on workers as soon as they are there
        fontsLoading = Task.Run(() => new FontSet(FontLocator.Locate(settings.FontPath, AppContext.BaseDirectory, log), log));
    }

    FontSet fonts => fontSet ??= fontsLoading.GetAwaiter().GetResult();

    public Engine Engine => engine ?? throw new InvalidOperationException("no engine attached");

    public long FramesRun => framesRun;

    /// <summary>Frames that were drawn and shown; the others only ran the game and polled the window.</summary>
    public long FramesPresented => skip.Presented;

    public ViewFit Fit { get; private set; }

    /// <summary>The items at the back that stand still are drawn once into a texture and copied from it (see <see cref="StillLayers"/>).</summary>
    public bool CacheStill
    {
        get => cacheStill;
        set
        {
            cacheStill = value;
            still.Invalidate();
        }
    }

    bool cacheStill = true;

    /// <summary>
    /// Draws the frame as it stands, without stepping the game, and reads it back: RGBA, top row first.
    /// <paramref name="itemByItem"/> draws every item straight into the window and leaves the kept picture as it was.
    /// </summary>
    internal byte[] DrawAndRead(out int width, out int height, bool itemByItem = false)
    {
        if (CacheStill && !still.Warmed) WarmStillLayers();
        Raylib.BeginDrawing();
        DrawFrame(Engine, itemByItem);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        width = image.Width;
        height = image.Height;
        var pixels = new byte[width * height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        return pixels;
    }

    /// <summary>The window's size, place and fullscreen, for remembering them; set once the window is open.</summary>
    public WindowTracker? Placement { get; private set; }

    /// <summary>How long raylib took to open its window and context, for the first frame's log line.</summary>
    public double RaylibWindowMs { get; private set; }

    /// <summary>Where the start-up time went, added to the first frame's log line.</summary>
    public string? StartupNote { get; set; }

    /// <summary>True when the awaited state never came: the run ended without it, and fails.</summary>
    public bool EndWhenMissed { get; private set; }

    /// <summary>True once a screenshot that was asked for could not be written: the run then fails.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>True when clicks shorter than a frame are seen (see <see cref="MouseButtonHook"/>).</summary>
    public bool SeesShortClicks => MouseButtonHook.Installed;

    /// <summary>Opens the window; false when it could not be opened (the reason is logged).</summary>
    public bool Open()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        long started = Stopwatch.GetTimestamp();
        fixed (byte* title = "Tallyglow\0"u8) Raylib.InitWindow(settings.Width, settings.Height, (sbyte*)title);
        RaylibWindowMs = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (!Raylib.IsWindowReady())
        {
            log.Error("window: could not be opened");
            return false;
        }
        opened = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetTargetFPS(0); // the host paces every frame itself, drawn or not
        Raylib.SetWindowMinSize(180, 320);
        Placement = WindowTracker.Place(new WindowState(settings.Width, settings.Height, settings.X, settings.Y, settings.Fullscreen),
            settings.FitToMonitor, log);
        sprites = new SpriteCache();
        dither = MakeDither();
        Fit = ViewFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (settings.TraceDrawing)
        {
            var at = Raylib.GetWindowPosition();
            log.Info($"window: at {at.X:0},{at.Y:0}, {Fit.WindowWidth}x{Fit.WindowHeight}");
        }
        return true;
    }

    /// <summary>What the game may ask of the window: the clipboard and the browser.</summary>
    public void ConnectServices(AppServices app)
    {
        app.ClipboardWriter = text => Raylib.SetClipboardText(text);
        app.ClipboardReader = () => Raylib.GetClipboardText_();
        app.UrlOpener = UrlOpener.Open;
    }

    public void Attach(Engine engine) => this.engine = engine;

    /// <summary>Frames an <see cref="HostSettings.EndWhen"/> is waited for before the run ends without it.</summary>
    public const int EndWhenPatienceFrames = 3600;

    bool runEnded;
    volatile bool closeAsked;

    /// <summary>Asks the frame loop to close as the window's close button does; safe from any thread.</summary>
    public void AskToClose() => closeAsked = true;

    /// <summary>Runs frames until the window closes, the game quits, or the run's end is reached.</summary>
    public void Run()
    {
        while (true)
        {
            bool closing = closeAsked || Raylib.WindowShouldClose();
            if (closing && settings.ScreenshotPath == null) break;
            if (!Frame(closing) || closing || runEnded) break;
        }
        log.Info($"window: {framesRun} frames stepped, {skip.Presented} frames presented (peak memory {MemoryFigures.PeakResidentMiB():0} MiB; {sprites?.Count ?? 0} textures, {fonts.AtlasCount} text atlases)");
    }

    /// <summary>One frame: input, the engine's steps, drawing when something changed, the end of the frame. False once the game asked to quit.</summary>
    public bool Frame(bool last = false)
    {
        var e = Engine;
        long started = pacer.BeginFrame(settings.FrameCap ?? Math.Max(0, e.TargetFrameRate));
        if (framesRun == InputsFrame) OpenInputs();
        Fit = ViewFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        GatherInput(e);
        WatchWindow();

        // raylib only times frames it draws, so the host times every frame itself
        float dt = framesRun == 0 ? 1f / Math.Max(1, e.TargetFrameRate) : Math.Clamp(pacer.LastFrameSeconds, 0f, MaxFrameTime);
        skip.Watch(e.Input, dt);
        e.StepFrame(dt);
        e.AudioOut.Update();
        bool quitting = e.QuitRequested;
        last |= IsRunsEnd();
        runEnded = last;
        bool screenshot = settings.ScreenshotPath != null && (last || quitting);

        bool draw = MustDraw(e, last || quitting);
        if (CacheStill && !still.Warmed && (framesRun >= WarmStillAtTheLatest || (!draw && startup.Over)))
        {
            long warming = Stopwatch.GetTimestamp();
            WarmStillLayers();
            if (still.Warmed) log.Info($"window: still layers ready at frame {framesRun + 1} ({Stopwatch.GetElapsedTime(warming).TotalMilliseconds:0.0} ms, in a frame that {(draw ? "draws" : "presents nothing")})");
        }
        if (draw)
        {
            // the window's first picture is the scene's colour alone: it goes up at once, and the
            // scene's own picture (its first uploads and the rasteriser's first states) follows a frame later
            bool plain = framesRun == 0 && !last && !quitting;
            Raylib.BeginDrawing();
            if (plain) Raylib.ClearBackground(Premultiply(e.ClearColor));
            else DrawFrame(e);
            if (screenshot) SaveScreenshot(settings.ScreenshotPath!);
            Raylib.EndDrawing(); // presents, and polls the window's events
            skip.Presented++;
            if (settings.TraceDrawing && skip.StillFrames >= StillReportFrames) log.Info($"draw: moving again at frame {framesRun} ({skip.Presented} presented)");
            if (!plain) skip.Remember(e.Draw, e.ClearColor, Fit.WindowWidth, Fit.WindowHeight);
            UploadAhead();
        }
        else
        {
            Raylib.PollInputEvents();
            skip.StillFrames++;
            if (settings.TraceDrawing && skip.StillFrames == StillReportFrames)
                log.Info($"draw: still for {StillReportFrames} frames at frame {framesRun} ({skip.Presented} presented)");
            UploadAhead();
        }

        e.FinishFrame();
        framesRun++;
        startup.Frame(framesRun, e.Scenes.ActiveScene, pacer.SecondsSince(started), log, StartupNote, skip.Presented);
        garbage.Frame(e.Scenes.LoadCount);
        pacer.EndFrame(draw);
        return !quitting;
    }

    /// <summary>
    /// Makes the still layers' texture and runs their copy once, unseen (see <see cref="StillLayers.Warm"/>):
    /// the program does it in the first frame after the start that presents nothing, so neither the
    /// start nor a moving picture waits for it; until then frames are drawn item by item.
    /// </summary>
    public void WarmStillLayers() => still.Warm(Fit.WindowWidth, Fit.WindowHeight);

    /// <summary>The frame (counted from 0) that opens the keyboard layout, the pads and the click hook.</summary>
    const int InputsFrame = 2;

    /// <summary>Frames after which the still layers are warmed in any case, for a screen that never stands still.</summary>
    const int WarmStillAtTheLatest = 600;

    /// <summary>
    /// The keyboard's layout, the game pads and the hook for short clicks, in the third frame: nothing
    /// before it needs them (the loading screen takes no input), the keyboard map is a few round trips
    /// to the display and the hook reads raylib's symbol table (2 ms), and the second frame, the
    /// loading screen's first picture, is the longest of the start already.
    /// </summary>
    void OpenInputs()
    {
        if (!MouseButtonHook.Install())
        {
            // where the hook should work, its failing is worth a warning: a raylib update changed something
            string missed = $"input: clicks shorter than a frame may be missed ({MouseButtonHook.Problem})";
            if (MouseButtonHook.Problem == MouseButtonHook.OnlyOnLinux) log.Info(missed);
            else log.Warn(missed);
        }
        layout = KeyboardLayout.Open(log, settings.X11Connection);
        pads = new GamepadReader(log);
    }

    /// <summary>The frame count reached, and the awaited state holding after it (given up on, with a log line, after a while).</summary>
    bool IsRunsEnd()
    {
        long frame = framesRun + 1;
        int from = settings.Frames ?? 0;
        if (settings.EndWhen is not { } state) return settings.Frames != null && frame >= from;
        if (frame < from) return false;
        if (state()) return true;
        if (frame < from + EndWhenPatienceFrames) return false;
        log.Error($"window: '{settings.EndWhenName}' did not hold within {EndWhenPatienceFrames} frames; the run ends without it");
        EndWhenMissed = true;
        return true;
    }

    /// <summary>
    /// The one place a frame decides to draw: always for the last frame (and so for a screenshot), only
    /// now and then while the window is minimised, otherwise when the picture differs from the one on screen.
    /// </summary>
    bool MustDraw(Engine e, bool last)
    {
        if (last || !settings.SkipUnchanged) return true;
        // nobody sees a minimised window and the restore draws again; but a restore whose event the
        // window system never reported must not leave the window black, so it is still drawn now and then
        if (wasMinimized) return skip.StillFrames >= DrawSkip.RefreshFrames;
        return skip.MustDraw(e.Draw, e.ClearColor, Fit.WindowWidth, Fit.WindowHeight, e.Camera.PixelsPerUnit * Fit.Scale);
    }

    /// <summary>After this many frames without drawing the developer log says the screen is still.</summary>
    const int StillReportFrames = 60;

    /// <summary>A resize, a focus change or a restore draws again: raylib cannot tell when the window was uncovered.</summary>
    void WatchWindow()
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        if (Raylib.IsWindowResized() || focused != wasFocused || minimized != wasMinimized)
        {
            skip.Invalidate();
            still.Invalidate();
            skip.Wake();
            if (settings.TraceDrawing) log.Info($"window: {(focused ? "focused" : "not focused")}, {(minimized ? "minimised" : "shown")} at frame {framesRun}");
        }
        wasFocused = focused;
        wasMinimized = minimized;
    }

    bool wasFocused, wasMinimized;
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>How the window is opened and run.</summary>
public sealed record HostSettings
{
    public int Width { get; init; } = LaunchOptions.DefaultWindowWidth;
    public int Height { get; init; } = LaunchOptions.DefaultWindowHeight;
    public bool Fullscreen { get; init; }
    /// <summary>Where the window goes on the desktop; null lets the window system choose.</summary>
    public int? X { get; init; }
    public int? Y { get; init; }
    /// <summary>Shrinks a window too large for its monitor and moves one that is off every monitor.</summary>
    public bool FitToMonitor { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Off by default: the sprites carry their own smooth edges and text comes from atlases, so 4x
    /// multisampling changed no pixel worth seeing while it cost most of a core under software rendering.</summary>
    public bool Msaa { get; init; }
    /// <summary>Presents a frame only when its draw list or the window differs from the last one presented.</summary>
    public bool SkipUnchanged { get; init; } = true;
    /// <summary>Writes when drawing stops and starts again (developer mode).</summary>
    public bool TraceDrawing { get; init; }
    /// <summary>Frame cap: null follows the game's target frame rate, 0 runs uncapped.</summary>
    public int? FrameCap { get; init; }
    /// <summary>Stop after this many frames; null runs until the player or the game quits.</summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// The run ends (and the screenshot is taken) at the first frame, from the frame count on, after
    /// which this holds; null ends at the frame count.
    /// </summary>
    public Func<bool>? EndWhen { get; init; }
    /// <summary>What <see cref="EndWhen"/> waits for, for the log.</summary>
    public string? EndWhenName { get; init; }
    public string? FontPath { get; init; }
    /// <summary>Writes each pointer press and release to the log (developer mode).</summary>
    public bool TraceInput { get; init; }
    /// <summary>On X, a connection to the display already open, which the keyboard layout takes over (0: it opens its own).</summary>
    public nint X11Connection { get; init; }
}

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

    /// <summary>Makes the next frame draw even if nothing in it changed (for example after the window was uncovered).</summary>
    public void RequestRedraw()
    {
        skip.Invalidate();
        forgetStill = true;
    }

    // set from any thread; the frame thread forgets the still layers before it next draws
    volatile bool forgetStill;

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

    /// <summary>Draws the frame as it stands, without stepping the game, and reads it back: RGBA, top row first.</summary>
    internal byte[] DrawAndRead(out int width, out int height)
    {
        Raylib.BeginDrawing();
        DrawFrame(Engine);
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
        fixed (byte* title = "Tallyglow\0"u8) Raylib.InitWindow(settings.Width, settings.Height, (sbyte*)title);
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
        if (!MouseButtonHook.Install())
        {
            // where the hook should work, its failing is worth a warning: a raylib update changed something
            string missed = $"input: clicks shorter than a frame may be missed ({MouseButtonHook.Problem})";
            if (MouseButtonHook.Problem == MouseButtonHook.OnlyOnLinux) log.Info(missed);
            else log.Warn(missed);
        }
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
        if (framesRun == 1) OpenInputs();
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
        if (draw)
        {
            if (forgetStill)
            {
                forgetStill = false;
                still.Invalidate();
            }
            Raylib.BeginDrawing();
            DrawFrame(e);
            if (screenshot) SaveScreenshot(settings.ScreenshotPath!);
            Raylib.EndDrawing(); // presents, and polls the window's events
            skip.Presented++;
            if (settings.TraceDrawing && skip.StillFrames >= StillReportFrames) log.Info($"draw: moving again at frame {framesRun} ({skip.Presented} presented)");
            skip.Remember(e.Draw, e.ClearColor, Fit.WindowWidth, Fit.WindowHeight);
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
    /// The keyboard's layout and the game pads, in the second frame: nothing in the first frame needs
    /// them, and the keyboard map is a few round trips to the display.
    /// </summary>
    void OpenInputs()
    {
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

    // ---- input ----

    /// <summary>Files dropped on the window go to the game, which opens what it can (a replay).</summary>
    unsafe void TakeDroppedFiles(AppServices app)
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
            {
                string? path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]);
                if (!string.IsNullOrEmpty(path)) app.FileDropped(path);
            }
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    void GatherInput(Engine e)
    {
        var input = e.Input;
        var fit = Fit;

        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        input.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        input.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        layout?.Poll();
        pads?.Read(input);
        if (Raylib.IsFileDropped()) TakeDroppedFiles(e.App);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch is > 32 and < 127) input.AddChar((char)ch);
        // a window that was never focused (a bare X server has no window manager to give it) is not "left"
        everFocused |= Raylib.IsWindowFocused();
        input.Focused = !everFocused || Raylib.IsWindowFocused();
        input.Minimized = Raylib.IsWindowMinimized();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            if (key is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) alt = true; // Alt and Enter may come in one batch
            if (key == KeyboardKey.F11 || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter))
            {
                Placement?.ToggleFullscreen();
                if (key != KeyboardKey.F11) continue; // Alt+Enter belongs to the window only
            }
            var mapped = KeyMap.From(key, layout);
            if (mapped != Key.None) input.AddKey(mapped);
            if (settings.TraceInput) log.Info($"input: key {mapped} at the place of {key}");
        }

        // an arrow or Tab held down steps again at the system's key repeat, as in any list
        foreach (var held in RepeatingKeys)
            if (Raylib.IsKeyPressedRepeat(held)) input.AddKey(KeyMap.From(held));

        if (MouseButtonHook.Installed)
        {
            while (MouseButtonHook.TryDequeue(out var change))
                AddEdge(input, fit, change.Pressed, change.Position, change.Button);
        }
        else
        {
            var at = Raylib.GetMousePosition();
            for (int b = 0; b < 2; b++)
            {
                var button = b == 0 ? MouseButton.Left : MouseButton.Right;
                if (Raylib.IsMouseButtonPressed(button)) AddEdge(input, fit, true, at, b);
                if (Raylib.IsMouseButtonReleased(button)) AddEdge(input, fit, false, at, b);
            }
        }

        var mouse = Raylib.GetMousePosition();
        buttonHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (fit.Contains(mouse) && Raylib.IsCursorOnScreen()) input.Pointer = fit.WindowToView(mouse);
        else if (buttonHeld) input.Pointer = Clamp(fit.WindowToView(mouse)); // a drag goes on at the edge
        else input.Pointer = null;
    }

    static readonly KeyboardKey[] RepeatingKeys = [KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Tab];

    void AddEdge(RawInput input, ViewFit fit, bool pressed, Vector2 window, int button)
    {
        // a press on a bar is no press on the game; a release always counts, so nothing stays held
        if (pressed && !fit.Contains(window)) return;
        var view = Clamp(fit.WindowToView(window));
        input.AddEdge(pressed ? PointerEdge.Press : PointerEdge.Release, view, button);
        if (settings.TraceInput)
            log.Info($"input: {(pressed ? "press" : "release")} button {button} at {view.X:0},{view.Y:0}");
    }

    static Vector2 Clamp(Vector2 view) =>
        Vector2.Clamp(view, Vector2.Zero, new Vector2(Camera.ViewWidth - 0.001f, Camera.ViewHeight - 0.001f));

    // ---- drawing ----

    void DrawFrame(Engine e)
    {
        var fit = Fit;
        drawing = e;
        var clear = Premultiply(e.ClearColor);
        x0 = (int)MathF.Round(fit.OffsetX);
        y0 = (int)MathF.Round(fit.OffsetY);
        x1 = (int)MathF.Round(fit.OffsetX + fit.ViewWidthPixels);
        y1 = (int)MathF.Round(fit.OffsetY + fit.ViewHeightPixels);
        int held = CacheStill ? still.Update(e.Draw, clear, fit.WindowWidth, fit.WindowHeight, drawItems, beginView, endView) : 0;

        // a clear is far cheaper than a quad: it lays the scene's colour under the view; the copy of the
        // still layers covers the view, and the bars are opaque, so then it is not needed (unless the view
        // was rounded a pixel short of a window edge that no bar covers)
        bool covered = held > 0 && (x0 > 0 || x1 >= fit.WindowWidth) && (y0 > 0 || y1 >= fit.WindowHeight);
        if (!covered) Raylib.ClearBackground(clear);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // the bars: one dark gradient from the window's top to its bottom, drawn only where the view is not
        if (x0 > 0)
        {
            DrawBar(0, 0, x0, fit.WindowHeight, fit.WindowHeight);
            DrawBar(x1, 0, fit.WindowWidth - x1, fit.WindowHeight, fit.WindowHeight);
        }
        if (y0 > 0)
        {
            DrawBar(0, 0, fit.WindowWidth, y0, fit.WindowHeight);
            DrawBar(0, y1, fit.WindowWidth, fit.WindowHeight - y1, fit.WindowHeight);
        }

        BeginView();
        if (held > 0) still.Blit(x0, y0, x1 - x0, y1 - y0);
        DrawItems(held, e.Draw.Count);
        EndView();
        Raylib.EndBlendMode();
        drawing = null;
    }

    // the frame being drawn, for the drawing steps the still layers call back (made once: no garbage a frame)
    Engine? drawing;
    int x0, y0, x1, y1;
    readonly StillLayers still = new();
    Action<int, int>? drawItemsCall;
    Action? beginViewCall, endViewCall;
    Action<int, int> drawItems => drawItemsCall ??= DrawItems;
    Action beginView => beginViewCall ??= BeginView;
    Action endView => endViewCall ??= EndView;

    void BeginView() => Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);

    void EndView() => Raylib.EndScissorMode();

    /// <summary>Draws the items of this frame's list from one index up to another.</summary>
    void DrawItems(int from, int to)
    {
        var e = drawing!;
        var fit = Fit;
        var camera = e.Camera;
        float ppu = camera.PixelsPerUnit * fit.Scale;
        var items = e.Draw.Items;
        for (int i = from; i < to; i++)
        {
            ref readonly var item = ref items[i];
            var center = fit.ViewToWindow(camera.WorldToView(item.Center));
            if (item.Kind == DrawKind.Sprite) DrawSprite(in item, center, ppu);
            else DrawText(in item, center, ppu);
        }
    }

    void DrawBar(int x, int y, int w, int h, int windowHeight)
    {
        if (w <= 0 || h <= 0) return;
        Raylib.DrawRectangleGradientV(x, y, w, h, BarColor(y / (float)windowHeight), BarColor((y + h) / (float)windowHeight));
        // a dark gradient has few steps per channel; fine noise hides the bands between them
        if (dither.Id != 0)
            Raylib.DrawTexturePro(dither, new Rectangle(x, y, w, h), new Rectangle(x, y, w, h), Vector2.Zero, 0f, Color.White);
    }

    static Color BarColor(float t) => new(
        (byte)(BarTop.R + (BarBottom.R - BarTop.R) * t),
        (byte)(BarTop.G + (BarBottom.G - BarTop.G) * t),
        (byte)(BarTop.B + (BarBottom.B - BarTop.B) * t),
        (byte)255);

    void DrawSprite(in DrawItem item, Vector2 center, float ppu)
    {
        if (item.Sprite == null) return;
        float w = item.Size.X * ppu, h = item.Size.Y * ppu;
        if (w <= 0 || h <= 0) return;
        if (item.Sprite.Layers is { } layers)
        {
            // the shade in the sprite's colour, then the light added over it (its alpha is zero, so the
            // usual blending adds it): together the sprite's own picture
            var (shade, light) = sprites!.Get(layers);
            if (shade.Id == 0 || light.Id == 0) return;
            var tint = item.Sprite.LayerTint;
            DrawTexture(shade, center, w, h, item.Rotation, Premultiply(new Rgba(item.Color.R * tint.R, item.Color.G * tint.G, item.Color.B * tint.B, item.Color.A)));
            DrawTexture(light, center, w, h, item.Rotation, Premultiply(item.Color));
            return;
        }
        var texture = sprites!.Get(item.Sprite);
        if (texture.Id == 0) return;
        DrawTexture(texture, center, w, h, item.Rotation, Premultiply(item.Color));
    }

    static void DrawTexture(Texture2D texture, Vector2 center, float w, float h, float rotation, Color tint) =>
        Raylib.DrawTexturePro(texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(center.X, center.Y, w, h),
            new Vector2(w / 2f, h / 2f),
            -rotation, // the world turns counter-clockwise with y up; the window has y down
            tint);

    void DrawText(in DrawItem item, Vector2 center, float ppu)
    {
        if (!ChooseFont(in item, ppu, out sbyte* text, out var font, out float pixels, out float spacing, out var size)) return;
        float sx = item.Size.X, sy = item.Size.Y;

        float originX = item.Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => size.X,
            _ => size.X / 2f,
        };
        var tint = Premultiply(item.Color);
        float stretch = sx / sy;
        if (item.Rotation == 0f && MathF.Abs(stretch - 1f) < 0.001f)
        {
            // upright text lands on whole pixels, which keeps it crisp
            var at = new Vector2(MathF.Round(center.X - originX), MathF.Round(center.Y - size.Y / 2f));
            if (item.Outline) DrawOutline(font, text, at, pixels, spacing, item.Color.A);
            Raylib.DrawTextEx(font, text, at, pixels, spacing, tint);
            return;
        }
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0);
        Rlgl.Rotatef(-item.Rotation, 0, 0, 1);
        Rlgl.Scalef(stretch, 1, 1);
        if (item.Outline) DrawOutline(font, text, new Vector2(-originX, -size.Y / 2f), pixels, spacing, item.Color.A);
        Raylib.DrawTextEx(font, text, new Vector2(-originX, -size.Y / 2f), pixels, spacing, tint);
        Rlgl.PopMatrix();
    }

    static readonly Vector2[] OutlineSteps =
        [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    /// <summary>A dark ring around the letters: the text in near-black, eight times, a little off every way.</summary>
    static void DrawOutline(Font font, sbyte* text, Vector2 at, float pixels, float spacing, float alpha)
    {
        float width = MathF.Max(1.5f, pixels * 0.06f);
        var dark = Premultiply(new Rgba(0.02f, 0.02f, 0.06f, alpha));
        foreach (var step in OutlineSteps) Raylib.DrawTextEx(font, text, at + step * width, pixels, spacing, dark);
    }

    /// <summary>The atlas, line height and size of a text on screen; a text wider than its room shrinks to fit. Loads the atlas the first time it is needed.</summary>
    bool ChooseFont(in DrawItem item, float ppu, out sbyte* text, out Font font, out float pixels, out float spacing, out Vector2 size)
    {
        text = null;
        font = default;
        pixels = spacing = 0;
        size = default;
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return false;
        float sx = item.Size.X, sy = item.Size.Y;
        if (sx <= 0 || sy <= 0) return false;
        text = texts.Get(item.Text);

        pixels = item.FontSize * ppu * sy;
        bool ascii = FontSet.IsAscii(item.Text);
        font = fonts.For(item.Weight, pixels, ascii);
        spacing = fonts.Spacing(font, pixels);
        Raylib.SetTextLineSpacing((int)(pixels * 0.15f));
        size = FontSet.Measure(font, text, pixels, spacing);
        if (item.MaxWidth > 0)
        {
            float room = item.MaxWidth * ppu * sx;
            float width = size.X * sx / sy;
            if (width > room && width > 0)
            {
                float shrink = room / width;
                pixels *= shrink;
                font = fonts.For(item.Weight, pixels, ascii);
                spacing = fonts.Spacing(font, pixels);
                Raylib.SetTextLineSpacing((int)(pixels * 0.15f));
                size = FontSet.Measure(font, text, pixels, spacing);
            }
        }
        return true;
    }

    /// <summary>A tile of faint white noise (premultiplied, up to 2/255), repeated over the bars.</summary>
    static Texture2D MakeDither()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        uint state = 0x9E3779B9u;
        for (int i = 0; i < size * size; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            byte a = (byte)(state % 3);
            pixels[4 * i] = pixels[4 * i + 1] = pixels[4 * i + 2] = pixels[4 * i + 3] = a;
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Id != 0)
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        }
        return texture;
    }

    static Color Premultiply(Rgba c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(
            (byte)(Math.Clamp(c.R, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.G, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

    // ---- screenshot ----

    /// <summary>Saves what has been drawn this frame; raylib's own screenshot call drops the folder of the path.</summary>
    void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Image image = Raylib.LoadImageFromScreen();
            bool ok;
            fixed (byte* p = System.Text.Encoding.UTF8.GetBytes(full + "\0")) ok = Raylib.ExportImage(image, (sbyte*)p);
            Raylib.UnloadImage(image);
            if (ok) log.Info($"screenshot: {full} ({image.Width}x{image.Height})");
            else
            {
                ScreenshotFailed = true;
                log.Error($"screenshot: could not write '{full}'");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotFailed = true;
            log.Error($"screenshot: could not write '{path}' ({e.Message})");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        texts.Dispose();
        fonts.Dispose();
        if (layout != null) layout.Dispose();
        else DisplayCheck.Close(settings.X11Connection); // never handed over: the window closed before its first frame
        if (dither.Id != 0) Raylib.UnloadTexture(dither);
        sprites?.Dispose();
        still.Dispose();
        if (opened)
        {
            MouseButtonHook.Forget();
            Raylib.CloseWindow();
        }
    }
}

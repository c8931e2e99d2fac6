using Raylib_cs;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// The window's place on the desktop, kept by the host: puts a freshly opened window where it is
/// wanted (fitted to the monitors), follows fullscreen on and off, and says at the end how the window
/// stands, with the windowed size a fullscreen window returns to.
/// </summary>
public sealed class WindowTracker
{
    readonly GameLog log;
    WindowState windowed;

    WindowTracker(GameLog log, WindowState opened)
    {
        this.log = log;
        Opened = opened;
        windowed = opened;
    }

    /// <summary>The window as it stood once placed, the state the end compares with.</summary>
    public WindowState Opened { get; }

    /// <summary>Places the just-opened window; <paramref name="fit"/> is false when the command line gave its size.</summary>
    public static WindowTracker Place(WindowState wanted, bool fit, GameLog log)
    {
        var monitors = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placed = fit ? WindowPlacement.Fit(wanted, monitors, Raylib.GetCurrentMonitor()) : wanted;
        if (placed.Width != Raylib.GetScreenWidth() || placed.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(placed.Width, placed.Height);
        if (placed.HasPosition) Raylib.SetWindowPosition(placed.X!.Value, placed.Y!.Value);
        if (placed != wanted)
            log.Info($"window: {Describe(wanted)} does not fit the monitor; opened as {Describe(placed)}");
        else if (wanted.HasPosition)
            log.Info($"window: {Describe(placed)}");

        var tracker = new WindowTracker(log, ReadWindowed() with { Fullscreen = placed.Fullscreen });
        if (placed.Fullscreen) Raylib.ToggleBorderlessWindowed();
        return tracker;
    }

    /// <summary>Fullscreen on or off (F11, Alt+Enter); going in, the windowed size and place are noted first.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen && !Raylib.IsWindowMinimized()) windowed = ReadWindowed();
        Raylib.ToggleBorderlessWindowed();
    }

    static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window as it is now; a fullscreen or minimised window gives its last windowed size and place.</summary>
    public WindowState Closing()
    {
        bool fullscreen = IsFullscreen;
        if (!fullscreen && !Raylib.IsWindowMinimized()) windowed = ReadWindowed();
        return windowed with { Fullscreen = fullscreen };
    }

    /// <summary>Writes to the store what the player changed about the window during this run.</summary>
    public void Remember(PrefStore store)
    {
        var closing = Closing();
        if (closing == Opened) return;
        WindowPlacement.Remember(store, Opened, closing);
        log.Info($"window: remembered as {Describe(closing)}");
    }

    static WindowState ReadWindowed()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowState(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)at.X, (int)at.Y);
    }

    static string Describe(WindowState s) =>
        $"{s.Width}x{s.Height}" + (s.HasPosition ? $" at {s.X},{s.Y}" : "") + (s.Fullscreen ? ", fullscreen" : "");
}

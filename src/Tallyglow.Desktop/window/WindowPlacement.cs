using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>A window's size, its place on the desktop (when known) and whether it fills its monitor.</summary>
public readonly record struct WindowState(int Width, int Height, int? X = null, int? Y = null, bool Fullscreen = false)
{
    public bool HasPosition => X != null && Y != null;
}

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y, int w, int h) => x >= X && y >= Y && x + w <= X + Width && y + h <= Y + Height;

    public long Overlap(int x, int y, int w, int h)
    {
        long ow = Math.Min(x + w, X + Width) - Math.Max(x, X);
        long oh = Math.Min(y + h, Y + Height) - Math.Max(y, Y);
        return ow > 0 && oh > 0 ? ow * oh : 0;
    }
}

/// <summary>
/// The window remembered between runs: read from the store before the window opens, fitted to the
/// monitors there are now, and written back only where the player changed it.
/// </summary>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string FullscreenKey = "WindowFullscreen";

    public const int MinSide = 100;
    public const int MaxSide = 16384;
    const int FarAway = 1 << 20;

    /// <summary>
    /// What a monitor leaves a window: raylib cannot ask for the work area, so room is kept for a
    /// task bar or panel and the title bar, top and bottom, and a little at the sides.
    /// </summary>
    public const int MarginX = 32, MarginY = 96;

    /// <summary>The title bar stays on screen when a window is moved back onto a monitor.</summary>
    const int TitleRoom = 32;

    /// <summary>The remembered window, or null when nothing usable is stored; a stored value out of range is named in one line.</summary>
    public static WindowState? Read(PrefStore store, GameLog log)
    {
        if (!store.HasKey(WidthKey) && !store.HasKey(HeightKey) && !store.HasKey(XKey) && !store.HasKey(YKey) && !store.HasKey(FullscreenKey))
            return null;
        int w = store.GetInt(WidthKey), h = store.GetInt(HeightKey);
        bool sizeOk = w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide;
        if (!sizeOk && (store.HasKey(WidthKey) || store.HasKey(HeightKey)))
            log.Warn($"window: the remembered size {w}x{h} is out of range; using the default size");
        if (!sizeOk) (w, h) = (LaunchOptions.DefaultWindowWidth, LaunchOptions.DefaultWindowHeight);

        int? x = null, y = null;
        if (store.HasKey(XKey) && store.HasKey(YKey))
        {
            int sx = store.GetInt(XKey), sy = store.GetInt(YKey);
            if (Math.Abs(sx) < FarAway && Math.Abs(sy) < FarAway) (x, y) = (sx, sy);
            else log.Warn($"window: the remembered place {sx},{sy} is out of range; the window system places it");
        }
        return new WindowState(w, h, x, y, store.GetInt(FullscreenKey) == 1);
    }

    /// <summary>
    /// The window to open: the command line's size and fullscreen win over the remembered ones; with
    /// --window the remembered place is not used either, since it belonged to another size.
    /// </summary>
    public static WindowState Wanted(LaunchOptions options, WindowState? remembered)
    {
        if (options.WindowSizeGiven) return new WindowState(options.WindowWidth, options.WindowHeight, Fullscreen: options.Fullscreen);
        var state = remembered ?? new WindowState(options.WindowWidth, options.WindowHeight);
        return options.Fullscreen ? state with { Fullscreen = true } : state;
    }

    /// <summary>
    /// Fits a window to the monitors: one larger than its monitor (less <see cref="MarginX"/> and
    /// <see cref="MarginY"/>) shrinks, keeping its aspect, and is centred there; a place that no longer
    /// lies on a monitor moves onto the nearest one. <paramref name="current"/> is the monitor a window
    /// without a place opens on.
    /// </summary>
    public static WindowState Fit(WindowState wanted, IReadOnlyList<MonitorArea> monitors, int current = 0)
    {
        if (monitors.Count == 0) return wanted;
        var monitor = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        int w = wanted.Width, h = wanted.Height;
        if (wanted.HasPosition)
        {
            int x = wanted.X!.Value, y = wanted.Y!.Value;
            long best = -1;
            foreach (var m in monitors)
            {
                long overlap = m.Overlap(x, y, w, h);
                if (overlap > best)
                {
                    best = overlap;
                    monitor = m;
                }
            }
            if (best == 0) monitor = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        }

        int roomW = Math.Max(MinSide, monitor.Width - MarginX), roomH = Math.Max(MinSide, monitor.Height - MarginY);
        if (w > roomW || h > roomH)
        {
            double scale = Math.Min(roomW / (double)w, roomH / (double)h);
            w = Math.Clamp((int)Math.Round(w * scale, MidpointRounding.AwayFromZero), MinSide, roomW);
            h = Math.Clamp((int)Math.Round(h * scale, MidpointRounding.AwayFromZero), MinSide, roomH);
            return wanted with { Width = w, Height = h, X = monitor.X + (monitor.Width - w) / 2, Y = monitor.Y + (monitor.Height - h) / 2 };
        }
        if (!wanted.HasPosition) return wanted;
        int px = wanted.X!.Value, py = wanted.Y!.Value;
        if (monitor.Contains(px, py, w, h)) return wanted;
        px = Math.Clamp(px, monitor.X, monitor.X + monitor.Width - w);
        py = Math.Clamp(py, monitor.Y + Math.Min(TitleRoom, monitor.Height - h), monitor.Y + monitor.Height - h);
        return wanted with { X = px, Y = py };
    }

    /// <summary>Writes what changed between the window as it opened and as it closes; nothing when the player left it alone.</summary>
    public static void Remember(PrefStore store, WindowState opened, WindowState closing)
    {
        if (closing.Width != opened.Width || closing.Height != opened.Height)
        {
            store.SetInt(WidthKey, closing.Width);
            store.SetInt(HeightKey, closing.Height);
        }
        if (closing.HasPosition && (closing.X != opened.X || closing.Y != opened.Y))
        {
            store.SetInt(XKey, closing.X!.Value);
            store.SetInt(YKey, closing.Y!.Value);
        }
        if (closing.Fullscreen != opened.Fullscreen) store.SetInt(FullscreenKey, closing.Fullscreen ? 1 : 0);
    }
}

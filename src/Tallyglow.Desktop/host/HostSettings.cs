using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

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

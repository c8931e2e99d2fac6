using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Decides whether a frame is drawn: only when its draw list, the clear colour or the window's size
/// differs from the last frame presented, or when something asked for a redraw. A still screen then
/// costs almost no drawing; the game itself runs every frame as before.
/// </summary>
sealed class DrawSkip
{
    /// <summary>
    /// Frames drawn after a redraw was asked for (a restore, a focus change, a resize): a window manager
    /// that reparents or composites may drop the first frames a window shows after such a change, and a
    /// single frame lost there left the window black until the picture next changed.
    /// </summary>
    public const int SettleFrames = 20;

    /// <summary>
    /// A still screen is drawn again after this many frames all the same: the window is told of no
    /// uncovering, and a stale picture must not stand for long. One frame in a few seconds costs next to nothing.
    /// </summary>
    public const int RefreshFrames = 240;

    readonly DrawList last = new();
    Rgba lastClear;
    int width = -1, height = -1;
    volatile int settling = SettleFrames;

    public long Presented { get; set; }

    /// <summary>Frames in a row not drawn since the last one presented.</summary>
    public long StillFrames { get; set; }

    public bool MustDraw(DrawList now, Rgba clear, int windowWidth, int windowHeight) =>
        settling > 0 || StillFrames >= RefreshFrames || windowWidth != width || windowHeight != height || clear != lastClear || !now.SameAs(last);

    public void Remember(DrawList now, Rgba clear, int windowWidth, int windowHeight)
    {
        last.CopyFrom(now);
        lastClear = clear;
        width = windowWidth;
        height = windowHeight;
        if (settling > 0) settling--;
        StillFrames = 0;
    }

    /// <summary>The next few frames draw whatever they hold.</summary>
    public void Invalidate() => settling = SettleFrames;
}

using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Decides whether a frame is drawn: only when its draw list, the clear colour or the window's size
/// differs from the last frame presented, or when something asked for a redraw. A still screen then
/// costs no drawing at all; the game itself runs every frame as before.
/// </summary>
sealed class DrawSkip
{
    readonly DrawList last = new();
    Rgba lastClear;
    int width = -1, height = -1;
    volatile bool invalid = true;

    public long Presented { get; set; }

    /// <summary>Frames in a row not drawn since the last one presented.</summary>
    public long StillFrames { get; set; }

    public bool MustDraw(DrawList now, Rgba clear, int windowWidth, int windowHeight) =>
        invalid || windowWidth != width || windowHeight != height || clear != lastClear || !now.SameAs(last);

    public void Remember(DrawList now, Rgba clear, int windowWidth, int windowHeight)
    {
        last.CopyFrom(now);
        lastClear = clear;
        width = windowWidth;
        height = windowHeight;
        invalid = false;
        StillFrames = 0;
    }

    /// <summary>The next frame draws whatever it holds.</summary>
    public void Invalidate() => invalid = true;
}

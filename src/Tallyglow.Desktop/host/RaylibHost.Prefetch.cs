using System.Collections.Concurrent;
using System.Diagnostics;
using Tallyglow.Platform;

namespace Tallyglow.Desktop;

/// <summary>
/// Uploads ahead: what a coming scene will draw (its textures, its text atlases) is handed over from
/// any thread and made on the frame thread a little at a time, in frames with time to spare, so the
/// scene's first frame finds everything ready instead of making it all at once.
/// </summary>
public sealed unsafe partial class RaylibHost
{
    /// <summary>Upload work per frame: well inside a frame at 60 per second.</summary>
    const double UploadBudgetSeconds = 0.006;

    readonly ConcurrentQueue<DrawItem> ahead = new();

    /// <summary>Queues the sprites and texts of these items for upload (callable from any thread).</summary>
    public void Prefetch(IEnumerable<DrawItem> items)
    {
        // the warm-up may still be running when the window closes: what it hands over then is dropped
        if (closing) return;
        float ppu = new Camera().PixelsPerUnit * Fit.Scale;
        foreach (var item in items)
        {
            // the glyphs are rasterised and the sprites painted here, off the frame thread; only the upload waits for a frame
            if (item.Kind == DrawKind.Sprite) item.Sprite?.Prepare();
            else if (item.Kind == DrawKind.Text && !string.IsNullOrEmpty(item.Text))
                fonts.Prepare(item.Weight, item.FontSize * ppu * item.Size.Y, FontSet.IsAscii(item.Text));
            if (closing) return;
            ahead.Enqueue(item);
        }
    }

    /// <summary>Items queued and not uploaded yet.</summary>
    public int PrefetchPending => ahead.Count;

    void UploadAhead()
    {
        // the first frame goes on screen with nothing more than it draws; uploads start with the second
        if (framesRun == 0 || ahead.IsEmpty || sprites == null) return;
        long started = Stopwatch.GetTimestamp();
        float ppu = Engine.Camera.PixelsPerUnit * Fit.Scale;
        while (Stopwatch.GetElapsedTime(started).TotalSeconds < UploadBudgetSeconds && ahead.TryDequeue(out var item))
        {
            if (item.Kind == DrawKind.Sprite)
            {
                if (item.Sprite != null) sprites.Prepare(item.Sprite);
            }
            else if (!string.IsNullOrEmpty(item.Text) && !fonts.IsReady(item.Weight, item.FontSize * ppu * item.Size.Y, FontSet.IsAscii(item.Text)))
            {
                ahead.Enqueue(item); // its glyphs are still being rasterised: a later frame uploads it
                return;
            }
            else
            {
                ChooseFont(in item, ppu, out _, out _, out _, out _, out _);
            }
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tallyglow.Platform;
using Image = Raylib_cs.Image;

namespace Tallyglow.Desktop;

// The screenshot, and closing the window.
public sealed unsafe partial class RaylibHost
{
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

    /// <summary>Set as the window starts to close: from then on other threads hand over nothing.</summary>
    volatile bool closing;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        closing = true;
        texts.Dispose();
        fonts.Dispose();
        if (layout != null) layout.Dispose();
        else DisplayCheck.Close(settings.X11Connection); // never handed over: the window closed before the inputs were opened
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

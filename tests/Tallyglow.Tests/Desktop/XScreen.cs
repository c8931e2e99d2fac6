using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// What an X screen shows, read back from the server (not from the program's own buffer), and the
/// window manager's side of it: whether one runs, and minimising and restoring a window through it.
/// </summary>
static partial class XScreen
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetSelectionOwner(nint display, nint selection);

    [LibraryImport("libX11.so.6")]
    private static partial nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planeMask, int format);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XGetPixel(nint image, int x, int y);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    const int ZPixmap = 2;

    /// <summary>A window manager has taken the screen (it owns the selection WM_S0).</summary>
    public static bool ManagerRuns(string display) => On(display, d => XGetSelectionOwner(d, XInternAtom(d, "WM_S0", 0)) != 0);

    /// <summary>The share of sampled pixels of a screen rectangle that are not near black.</summary>
    public static double LitShare(string display, int x, int y, int width, int height) => On(display, d =>
    {
        nint image = XGetImage(d, XDefaultRootWindow(d), x, y, (uint)width, (uint)height, nuint.MaxValue, ZPixmap);
        if (image == 0) return 0.0;
        try
        {
            int lit = 0, seen = 0;
            for (int py = 0; py < height; py += 8)
                for (int px = 0; px < width; px += 8)
                {
                    ulong p = XGetPixel(image, px, py);
                    int r = (int)((p >> 16) & 0xFF), g = (int)((p >> 8) & 0xFF), b = (int)(p & 0xFF);
                    seen++;
                    if (r + g + b > 24) lit++;
                }
            return seen == 0 ? 0.0 : (double)lit / seen;
        }
        finally
        {
            // the image's pixels, then the image itself (what XDestroyImage does for an image of XGetImage)
            _ = XFree(Marshal.ReadIntPtr(image, 16));
            _ = XFree(image);
        }
    });

    static T On<T>(string display, Func<nint, T> ask)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            return ask(d);
        }
        finally
        {
            _ = XCloseDisplay(d);
        }
    }

    /// <summary>The window is mapped and viewable: shown on the screen, not minimised.</summary>
    public static bool Viewable(string display, string window) =>
        Try(display, out var found, "search", "--onlyvisible", "--name", "^Tallyglow$") && found.Split('\n').Contains(window);

    static bool Try(string display, out string output, params string[] args)
    {
        try
        {
            output = XDoTool(display, args);
            return true;
        }
        catch (InvalidOperationException)
        {
            output = "";
            return false;
        }
    }

    /// <summary>Runs xdotool on the display and returns what it printed; throws when it fails.</summary>
    public static string XDoTool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start xdotool");
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000)) p.Kill();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {error}");
        return output.Trim();
    }
}

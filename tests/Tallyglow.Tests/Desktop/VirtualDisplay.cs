using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// A display of our own for window tests: an Xvfb server on a free display number (Xvfb picks it and
/// tells us), so tests neither share a screen nor depend on the machine's. Without Xvfb, the
/// machine's own DISPLAY is used, if there is one.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    public const int ScreenWidth = 720;
    public const int ScreenHeight = 1280;

    readonly Process? server;

    public VirtualDisplay()
    {
        if (!OperatingSystem.IsLinux()) return; // the desktop's own window system
        if (!DesktopProgram.OnPath("Xvfb"))
        {
            Display = System.Environment.GetEnvironmentVariable("DISPLAY");
            Shared = true;
            return;
        }
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])["-displayfd", "1", "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-nolisten", "tcp"])
            info.ArgumentList.Add(a);
        server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not start");
        }
        Display = ":" + number.Result.Trim();
    }

    /// <summary>The DISPLAY value for the program; null on systems that need none.</summary>
    public string? Display { get; }

    /// <summary>True when the display is the machine's own, which other programs may be using.</summary>
    public bool Shared { get; }

    public IReadOnlyDictionary<string, string?> Environment() =>
        Display == null ? new Dictionary<string, string?>() : DesktopProgram.OnDisplay(Display);

    public static bool Available =>
        !OperatingSystem.IsLinux() || DesktopProgram.OnPath("Xvfb") || !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"));

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }
}

/// <summary>A test that opens the real window: skipped where there is neither Xvfb nor a display.</summary>
sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "no display for the window: install Xvfb or set DISPLAY";
    }
}

sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualDisplay.Available) Skip = "no display for the window: install Xvfb or set DISPLAY";
    }
}

/// <summary>A test that needs a command-line tool: skipped when it is not installed.</summary>
sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(string tool)
    {
        if (!DesktopProgram.OnPath(tool)) Skip = $"{tool} is not installed";
    }
}

/// <summary>A test that sends clicks through the X test extension to a display of its own.</summary>
sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs X11";
        else if (!DesktopProgram.OnPath("Xvfb")) Skip = "needs Xvfb, so the clicks go to a display of the test's own";
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out var h)) Skip = "libXtst is not installed";
        else NativeLibrary.Free(h);
    }
}

/// <summary>Clicks through the X test extension, as a real mouse would.</summary>
static class XTest
{
    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(nint display);

    [DllImport("libX11.so.6")]
    static extern int XSync(nint display, int discard);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    static extern int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    /// <summary>Moves to a screen point, presses and releases the left button, and sends it all at once:
    /// the window gets the press and the release in one batch, within one frame.</summary>
    public static void ClickAt(string display, int x, int y)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XTestFakeButtonEvent(d, 1, 1, 0);
            XTestFakeButtonEvent(d, 1, 0, 0);
            XSync(d, 0);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}

using System.Runtime.InteropServices;

namespace Tallyglow.Tests.Desktop;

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

/// <summary>Pointer and keys through the X test extension, as a real mouse and keyboard would send them.</summary>
static partial class XTest
{
    public const ulong F11 = 0xFFC8;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);

    /// <summary>Moves to a screen point, presses and releases the left button, and sends it all at once:
    /// the window gets the press and the release in one batch, within one frame.</summary>
    public static void ClickAt(string display, int x, int y) => On(display, d =>
    {
        Sent(XTestFakeMotionEvent(d, -1, x, y, 0));
        Sent(XTestFakeButtonEvent(d, 1, 1, 0));
        Sent(XTestFakeButtonEvent(d, 1, 0, 0));
        _ = XSync(d, 0); // always 1
    });

    public static void MoveTo(string display, int x, int y) => On(display, d =>
    {
        Sent(XTestFakeMotionEvent(d, -1, x, y, 0));
        _ = XSync(d, 0); // always 1
    });

    /// <summary>Presses the key at a keycode, whatever the layout makes of it.</summary>
    public static void PressKeycode(string display, byte keycode) => On(display, d => Press(d, keycode));

    /// <summary>Presses whichever key the layout gives the keysym.</summary>
    public static void PressKeysym(string display, ulong keysym) => On(display, d => Press(d, XKeysymToKeycode(d, keysym)));

    static void Press(nint d, uint code)
    {
        Sent(XTestFakeKeyEvent(d, code, 1, 0));
        _ = XSync(d, 0); // always 1
        Thread.Sleep(50); // held a moment, as a finger holds it: raylib sees the key go down in one frame
        Sent(XTestFakeKeyEvent(d, code, 0, 0));
        _ = XSync(d, 0); // always 1
    }

    /// <summary>The extension answers False when it could not send the event.</summary>
    static void Sent(int answer)
    {
        if (answer == 0) throw new InvalidOperationException("the X test extension did not send an event");
    }

    static void On(string display, Action<nint> send)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot open display {display}");
        try
        {
            send(d);
        }
        finally
        {
            _ = XCloseDisplay(d); // our connection only
        }
    }
}

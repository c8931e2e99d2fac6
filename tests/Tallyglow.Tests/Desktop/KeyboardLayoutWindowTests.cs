using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// Letter keys go by the layout's letter, not the US place: in the real window on a display of the
/// test's own, the key at the US place of Y is Y on a US layout and Z on a German one, also after a
/// switch while the game runs.
/// </summary>
public sealed class KeyboardLayoutWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>The X keycode of the key at the US place of Y (XKB's AD06 in the usual evdev codes).</summary>
    const byte PlaceOfY = 29;

    readonly VirtualDisplay display = new();

    public void Dispose() => display.Dispose();

    [LayoutFact]
    public void The_key_at_the_place_of_Y_is_Y_on_a_US_layout_and_Z_once_the_layout_is_German()
    {
        Assert.False(display.Shared);
        SetLayout("us");
        int step = 0;
        var lines = new List<string>();
        var run = DesktopProgram.Run(
            ["--frames", "480", "--dev", "--memory-store", "--verbose"],
            display.Environment(),
            line =>
            {
                // the first key once the menu is up (the display routes input to the window by then);
                // the window answers each key with a line, and the next key follows that line
                if (line.StartsWith("window: scene 'Main' first shown", StringComparison.Ordinal) && Interlocked.CompareExchange(ref step, 1, 0) == 0)
                    XTest.PressKeycode(display.Display!, PlaceOfY);
                else if (line.StartsWith("input: key ", StringComparison.Ordinal))
                {
                    lock (lines) lines.Add(line.Trim());
                    if (Interlocked.CompareExchange(ref step, 2, 1) == 1)
                    {
                        SetLayout("de");
                        XTest.PressKeycode(display.Display!, PlaceOfY);
                    }
                }
            });
        output.WriteLine(run.ToString());
        Assert.Equal(["input: key Y at the place of Y", "input: key Z at the place of Y"], lines.Take(2));
        Assert.Contains("keyboard: layout read", run.Stdout);
    }

    void SetLayout(string layout)
    {
        var info = new ProcessStartInfo("setxkbmap") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-display", display.Display!, layout]) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
        Assert.Equal(0, p.ExitCode);
    }
}

/// <summary>Needs Xvfb, the X test extension and setxkbmap (the x11-xkb-utils package).</summary>
sealed class LayoutFactAttribute : FactAttribute
{
    public LayoutFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs X11";
        else if (!DesktopProgram.OnPath("Xvfb")) Skip = "needs Xvfb, so the keys go to a display of the test's own";
        else if (!DesktopProgram.OnPath("setxkbmap")) Skip = "needs setxkbmap (x11-xkb-utils)";
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out var h)) Skip = "libXtst is not installed";
        else NativeLibrary.Free(h);
    }
}

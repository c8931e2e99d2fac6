using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// The Linux menu entry and the real window belong together: a desktop matches a window to its launcher
/// (the icon in the dock, the entry to pin) by the window's WM_CLASS, which must be the entry's
/// StartupWMClass.
/// </summary>
public partial class DesktopEntryWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    const string AppId = "io.github.tallyglow.Tallyglow";

    static string Entry => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, AppId + ".desktop"));

    static string Key(string entry, string key) =>
        entry.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..];

    [Fact]
    public void The_entry_is_named_and_drawn_by_the_application_id()
    {
        Assert.Equal(AppId, Key(Entry, "Icon"));
        Assert.Equal("tallyglow", Key(Entry, "Exec"));
        string metainfo = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, AppId + ".metainfo.xml"));
        Assert.Contains($"<id>{AppId}</id>", metainfo);
        Assert.Contains($"<launchable type=\"desktop-id\">{AppId}.desktop</launchable>", metainfo);
    }

    [XpropFact]
    public void The_window_class_is_the_entrys_StartupWMClass()
    {
        Assert.False(display.Shared);
        string? windowClass = null;
        var run = DesktopProgram.Run(
            ["--frames", "480", "--memory-store", "--verbose"],
            display.Environment(),
            line =>
            {
                // the window stands once the menu is shown; ask the display what it calls it then
                if (line.StartsWith("window: scene 'Main' first shown", StringComparison.Ordinal) && windowClass == null)
                    windowClass = WindowClass(display.Display!, "Tallyglow");
            });
        output.WriteLine(run.ToString());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(windowClass);
        // WM_CLASS is the instance name and then the class name; desktops match the entry against the class
        var names = ClassNames().Match(windowClass!);
        Assert.True(names.Success, $"xprop said: {windowClass}");
        Assert.Equal(Key(Entry, "StartupWMClass"), names.Groups[2].Value);
    }

    /// <summary>xprop's WM_CLASS line of the top-level window with this title.</summary>
    static string WindowClass(string display, string title)
    {
        string tree = Tool("xwininfo", display, "-root", "-tree");
        var window = tree.Split('\n').Select(l => WindowLine().Match(l)).First(m => m.Success && m.Groups[2].Value == title);
        return Tool("xprop", display, "-id", window.Groups[1].Value, "WM_CLASS").Trim();
    }

    static string Tool(string program, string display, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        string text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [GeneratedRegex("""^\s*(0x[0-9a-f]+) "([^"]*)":""")]
    private static partial Regex WindowLine();

    [GeneratedRegex("""^WM_CLASS\(STRING\) = "([^"]*)", "([^"]*)"$""")]
    private static partial Regex ClassNames();
}

/// <summary>A window test that asks the display about the window: needs xprop and xwininfo (x11-utils).</summary>
sealed class XpropFactAttribute : FactAttribute
{
    public XpropFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "WM_CLASS is X11's";
        else if (!DesktopProgram.OnPath("Xvfb")) Skip = "needs Xvfb, for a display of the test's own";
        else if (!DesktopProgram.OnPath("xprop") || !DesktopProgram.OnPath("xwininfo")) Skip = "needs xprop and xwininfo (x11-utils)";
    }
}

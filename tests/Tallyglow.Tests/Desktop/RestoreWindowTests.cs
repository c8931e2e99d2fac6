using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Xunit.Abstractions;

namespace Tallyglow.Tests.Desktop;

/// <summary>A test under a real window manager: skipped without Xvfb, openbox and xdotool.</summary>
sealed partial class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs X11";
        else if (!DesktopProgram.OnPath("Xvfb")) Skip = "needs Xvfb, for a display of the test's own";
        else if (!DesktopProgram.OnPath("openbox")) Skip = "needs openbox, a window manager that reparents the window";
        else if (!DesktopProgram.OnPath("xdotool")) Skip = "needs xdotool, to minimise and restore the window";
    }
}

/// <summary>
/// The window under a real window manager (openbox reparents it and draws its frame): a still screen
/// minimised and restored must come back drawn, not black.
/// </summary>
public partial class RestoreWindowTests(ITestOutputHelper output)
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [WindowManagerFact]
    public void A_paused_game_minimised_and_restored_is_drawn_again_not_left_black()
    {
        using var display = OwnDisplay.Start();
        using var manager = Started("openbox", display.Name, "--sm-disable");
        WaitFor(() => XScreen.ManagerRuns(display.Name), "openbox to manage the screen");

        using var folder = new TempFolder();
        string store = folder.ReturningPlayerStore();
        var lines = new StringBuilder();
        var info = DesktopProgram.StartInfo(["--mode", "1", "--store", store, "--window", "540x960", "--dev", "--verbose"],
            DesktopProgram.OnDisplay(display.Name));
        using var game = Process.Start(info)!;
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        int Count(string text)
        {
            lock (lines) return lines.ToString().Split('\n').Count(l => l.StartsWith(text, StringComparison.Ordinal));
        }
        try
        {
            WaitFor(() => Count("window: scene 'Main' first shown") > 0 && Count("draw: still for") > 0, "the game standing still on screen");
            string window = XScreen.XDoTool(display.Name, "search", "--sync", "--name", "^Tallyglow$").Split('\n')[0];

            // the pause menu fades in, and the screen stands still again
            int still = Count("draw: still for");
            XScreen.XDoTool(display.Name, "key", "--window", window, "space");
            WaitFor(() => Count("draw: still for") > still, "the paused game standing still");

            XScreen.XDoTool(display.Name, "windowminimize", "--sync", window);
            WaitFor(() => !XScreen.Viewable(display.Name, window), "the window minimised");
            // the window manager may take a moment (a busy machine): the restore is asked again until it is seen
            var asked = Stopwatch.StartNew();
            XScreen.XDoTool(display.Name, "windowactivate", window);
            WaitFor(() =>
            {
                if (XScreen.Viewable(display.Name, window)) return true;
                if (asked.Elapsed > TimeSpan.FromSeconds(3))
                {
                    XScreen.XDoTool(display.Name, "windowactivate", window);
                    asked.Restart();
                }
                return false;
            }, "the window restored");

            var (x, y, width, height) = Geometry(display.Name, window);
            output.WriteLine($"window {window} at {x},{y} {width}x{height}");
            double lit = 0;
            // a black window lights next to nothing; the paused game, dimmed under its menu, lights most of it
            WaitFor(() => (lit = XScreen.LitShare(display.Name, x, y, width, height)) > 0.6, "the paused game on screen again",
                () => $"{lit:P0} of the window lit");
            output.WriteLine($"{lit:P0} of the window lit after the restore");
        }
        finally
        {
            Signals.Terminate(game);
            lock (lines) output.WriteLine(lines.ToString());
        }
    }

    static (int x, int y, int width, int height) Geometry(string display, string window)
    {
        var values = XScreen.XDoTool(display, "getwindowgeometry", "--shell", window)
            .Split('\n').Select(l => l.Split('=')).Where(p => p.Length == 2)
            .ToDictionary(p => p[0].Trim(), p => int.Parse(p[1].Trim(), CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>Waits for a state; the bound only guards against a hung run.</summary>
    static void WaitFor(Func<bool> state, string what, Func<string>? seen = null)
    {
        var clock = Stopwatch.StartNew();
        while (!state())
        {
            if (clock.Elapsed > Patience) throw new Xunit.Sdk.XunitException($"not reached: {what}{(seen != null ? " (" + seen() + ")" : "")}");
            Thread.Sleep(50);
        }
    }

    static TerminatedProcess Started(string program, string display, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        var p = Process.Start(info) ?? throw new InvalidOperationException($"could not start {program}");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new TerminatedProcess(p);
    }
}

/// <summary>A helper process that is ended with SIGTERM when the test is done.</summary>
sealed partial class TerminatedProcess(Process process) : IDisposable
{
    public void Dispose()
    {
        Signals.Terminate(process);
        process.Dispose();
    }
}

/// <summary>An Xvfb of the test's own, on the first free display number from 600 up, stopped with SIGTERM.</summary>
sealed partial class OwnDisplay : IDisposable
{
    readonly VirtualDisplay display;

    OwnDisplay(VirtualDisplay display) => this.display = display;

    public string Name => display.Display!;

    /// <summary>A display of the test's own, without backing store: a window the manager uncovers must draw itself again.</summary>
    public static OwnDisplay Start() => new(new VirtualDisplay(VirtualDisplay.ScreenWidth, VirtualDisplay.ScreenHeight, null, "-bs"));

    public void Dispose() => display.Dispose();
}

using System.Diagnostics;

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
        (server, Display) = Start(ScreenWidth, ScreenHeight, null);
    }

    /// <summary>Always an Xvfb of its own, of the given size; with an authority file it lets in only
    /// clients that hold a cookie from that file.</summary>
    internal VirtualDisplay(int width, int height, string? authority) => (server, Display) = Start(width, height, authority);

    static (Process, string) Start(int width, int height, string? authority)
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] auth = authority == null ? [] : ["-auth", authority];
        foreach (string a in (string[])["-displayfd", "1", .. auth, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp"])
            info.ArgumentList.Add(a);
        var server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not start");
        }
        return (server, ":" + number.Result.Trim());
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
        if (server != null) Stop(server);
    }

    static void Stop(Process server)
    {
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

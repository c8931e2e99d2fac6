using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tallyglow.Tests.Desktop;

/// <summary>
/// A display of our own for window tests: an Xvfb server on the first free display number from 600 up,
/// so tests neither share a screen nor depend on the machine's, and stay clear of the numbers a
/// desktop uses. It is stopped with SIGTERM, so it removes its own socket and lock file. Without Xvfb,
/// the machine's own DISPLAY is used, if there is one.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    public const int ScreenWidth = 720;
    public const int ScreenHeight = 1280;

    /// <summary>The numbers our servers take: well above any desktop's own.</summary>
    internal const int FirstNumber = 600, LastNumber = 999;

    readonly Process? server;
    readonly int number = -1;

    public VirtualDisplay()
    {
        if (!OperatingSystem.IsLinux()) return; // the desktop's own window system
        if (!DesktopProgram.OnPath("Xvfb"))
        {
            Display = System.Environment.GetEnvironmentVariable("DISPLAY");
            Shared = true;
            return;
        }
        (server, number) = Start(ScreenWidth, ScreenHeight, null, []);
        Display = ":" + number;
    }

    /// <summary>Always an Xvfb of its own, of the given size; with an authority file it lets in only
    /// clients that hold a cookie from that file.</summary>
    internal VirtualDisplay(int width, int height, string? authority, params string[] serverOptions)
    {
        (server, number) = Start(width, height, authority, serverOptions);
        Display = ":" + number;
    }

    /// <summary>The server's process id, or -1 where the display is not one of ours.</summary>
    internal int ServerId => server?.Id ?? -1;

    /// <summary>The process id a display's lock file names, or null without a readable lock.</summary>
    internal static int? LockHolder(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out int pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Whether a display number is taken: a server's lock file or its socket is there.</summary>
    internal static bool Taken(int n) => File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}");

    static (Process, int) Start(int width, int height, string? authority, string[] serverOptions)
    {
        for (int n = FirstNumber; n <= LastNumber; n++)
        {
            if (Taken(n)) continue;
            var info = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            string[] auth = authority == null ? [] : ["-auth", authority];
            // -displayfd: the server writes its number once it takes connections
            foreach (string a in (string[])[$":{n}", "-displayfd", "1", .. auth, "-screen", "0", $"{width}x{height}x24", .. serverOptions, "-nolisten", "tcp"])
                info.ArgumentList.Add(a);
            var server = Process.Start(info) ?? throw new InvalidOperationException("could not start Xvfb");
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var ready = server.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return (server, n);
            // another test's server took the number first (this one ended), or it never came up
            Stop(server, n);
        }
        throw new InvalidOperationException($"Xvfb found no free display number from {FirstNumber} to {LastNumber}");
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
        if (server != null) Stop(server, number);
    }

    const int SigTerm = 15;


    /// <summary>
    /// SIGTERM, so the server closes its clients and removes its socket and lock file; only a server
    /// that does not end within seconds is killed, and then what it left behind is removed for it.
    /// </summary>
    static void Stop(Process server, int n)
    {
        try
        {
            if (!server.HasExited)
            {
                bool sent = Signals.Send(server.Id, SigTerm) == 0;
                if (!sent || !server.WaitForExit(10_000))
                {
                    server.Kill();
                    server.WaitForExit(5000);
                    if (server.HasExited) RemoveLeftovers(n);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    static void RemoveLeftovers(int n)
    {
        foreach (string path in (string[])[$"/tmp/.X11-unix/X{n}", $"/tmp/.X{n}-lock"])
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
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

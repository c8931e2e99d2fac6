using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tallyglow.Desktop;

/// <summary>
/// Looks for a display before the window opens: raylib takes the whole process down when no display
/// answers, so we must never reach InitWindow without one.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY, or run with --headless";

    /// <summary>Null when a window can open; otherwise the one line to print.</summary>
    public static string? Problem(Func<string, string?> env)
    {
        string? problem = Problem(env, out nint connection);
        Close(connection);
        return problem;
    }

    /// <summary>
    /// The same, keeping the connection the check opened (0 where it opened none) for the caller to use
    /// and close: the program hands it to the keyboard layout instead of opening another one.
    /// </summary>
    public static string? Problem(Func<string, string?> env, out nint connection)
    {
        connection = 0;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) ? NoDisplayMessage : NoDisplayMessage + " (the window needs X11 or XWayland)";
        string silent = $"no display: DISPLAY={display} does not answer; set DISPLAY, or run with --headless";
        string refused = $"no display: DISPLAY={display} cannot be opened (no such screen, or no authority to use it); set DISPLAY, or run with --headless";
        // a local server is simply opened, and its socket tried only to say why it would not open; a
        // remote one is tried first, with a time limit, since opening it could wait for long
        if (TryParse(display, out string host, out _) && (host.Length == 0 || host == "unix"))
            return Opens(display, out connection) || OpensOnRetry(display, out connection) ? null : Answers(display) ? refused : silent;
        if (!Answers(display)) return silent;
        return Opens(display, out connection) || OpensOnRetry(display, out connection) ? null : refused;
    }

    /// <summary>
    /// A server that answers can still turn one connection away while it is busy with others (seen with
    /// several programs starting at once on one display): it is asked twice more, a moment apart.
    /// </summary>
    static bool OpensOnRetry(string display, out nint connection)
    {
        connection = 0;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (!Answers(display)) return false;
            Thread.Sleep(50);
            if (Opens(display, out connection)) return true;
        }
        return false;
    }

    /// <summary>
    /// Opens the display through libX11, as the window will: a server that answers can still refuse us
    /// (no authority, a screen it does not have, a name it cannot read), and raylib does not survive
    /// that. Without libX11 there is nothing to ask, and the window finds out itself.
    /// </summary>
    public static bool Opens(string display)
    {
        bool opens = Opens(display, out nint connection);
        Close(connection);
        return opens;
    }

    static unsafe bool Opens(string display, out nint connection)
    {
        connection = 0;
        // the library stays loaded: the window loads it again a moment later
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
            return true;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            connection = ((delegate* unmanaged<nint, nint>)open)(name);
            return connection != 0;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    /// <summary>Closes a connection <see cref="Problem(Func{string, string?}, out nint)"/> kept.</summary>
    public static unsafe void Close(nint connection)
    {
        if (connection == 0 || !NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return;
        ((delegate* unmanaged<nint, int>)close)(connection);
    }

    /// <summary>
    /// Tries the X server's socket: the local socket for ":n", TCP port 6000+n for "host:n". A display
    /// string we cannot read is given the benefit of the doubt.
    /// </summary>
    public static bool Answers(string display)
    {
        if (!TryParse(display, out string host, out int number)) return true;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (TryUnix(path)) return true;
                // Linux servers also listen on an abstract socket of the same name
                return OperatingSystem.IsLinux() && TryUnix("\0" + path);
            }
            using var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp);
            var connect = tcp.ConnectAsync(host, 6000 + number);
            return connect.Wait(TimeSpan.FromSeconds(2)) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException)
        {
            return false;
        }
    }

    static bool TryUnix(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>"[host]:number[.screen]".</summary>
    public static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display[..colon];
        var rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        return int.TryParse(rest, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number);
    }
}

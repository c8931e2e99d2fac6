using System.Diagnostics;

namespace Tallyglow.Desktop;

/// <summary>
/// Opens a web address in the player's browser. No shell ever sees the address: the system's opener
/// is started directly with the address as its one argument, and only https addresses are opened.
/// </summary>
public static class UrlOpener
{
    /// <summary>The opener and its arguments for an address, or null when the address is refused.</summary>
    public static ProcessStartInfo? StartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return null;
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    public static void Open(string url)
    {
        var info = StartInfo(url) ?? throw new ArgumentException($"refused to open '{url}': only https addresses are opened", nameof(url));
        using var process = Process.Start(info);
    }
}

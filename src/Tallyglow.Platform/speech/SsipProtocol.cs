using System.Text;

namespace Tallyglow.Platform;

/// <summary>Where the speech service listens: a Unix socket path, or a TCP host and port.</summary>
public readonly record struct SsipAddress(string? SocketPath, string? Host, int Port)
{
    public override string ToString() => SocketPath ?? $"{Host}:{Port}";
}

/// <summary>
/// The few lines of Speech Dispatcher's protocol the game speaks: where its socket is, how a sentence
/// is framed, and how a reply is read. Lines end with CR LF; a reply's last line has a space after its
/// three-digit code, the lines before it a dash.
/// </summary>
public static class SsipProtocol
{
    /// <summary>
    /// The service's address: SPEECHD_ADDRESS ("unix_socket:PATH", "inet_socket:HOST:PORT", or "unix_socket"
    /// alone for the default path), else the socket under the user's runtime folder.
    /// </summary>
    public static SsipAddress? Locate(Func<string, string?> environment)
    {
        string? runtime = environment("XDG_RUNTIME_DIR");
        string? defaultPath = string.IsNullOrEmpty(runtime) ? null : Path.Combine(runtime, "speech-dispatcher", "speechd.sock");
        string? given = environment("SPEECHD_ADDRESS");
        if (string.IsNullOrWhiteSpace(given)) return defaultPath == null ? null : new SsipAddress(defaultPath, null, 0);
        given = given.Trim();
        int colon = given.IndexOf(':');
        string method = colon < 0 ? given : given[..colon];
        string rest = colon < 0 ? "" : given[(colon + 1)..];
        switch (method)
        {
            case "unix_socket":
                if (rest.Length > 0) return new SsipAddress(rest, null, 0);
                return defaultPath == null ? null : new SsipAddress(defaultPath, null, 0);
            case "inet_socket":
                int portAt = rest.LastIndexOf(':');
                string host = portAt < 0 ? rest : rest[..portAt];
                int port = 6560;
                if (portAt >= 0 && (!int.TryParse(rest[(portAt + 1)..], out port) || port is <= 0 or > 65535)) return null;
                return new SsipAddress(null, host.Length == 0 ? "127.0.0.1" : host, port);
            default:
                return null;
        }
    }

    /// <summary>
    /// A sentence as the lines between SPEAK and the closing dot: line breaks become protocol lines, and
    /// a line that starts with a dot gets a second one, so no line of text can end the message early.
    /// </summary>
    public static string Body(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        int start = 0;
        string normal = text.Replace("\r\n", "\n").Replace('\r', '\n');
        while (start <= normal.Length)
        {
            int end = normal.IndexOf('\n', start);
            if (end < 0) end = normal.Length;
            var line = normal.AsSpan(start, end - start);
            if (line.Length > 0 && line[0] == '.') sb.Append('.');
            sb.Append(line).Append("\r\n");
            start = end + 1;
        }
        return sb.Append(".\r\n").ToString();
    }

    /// <summary>A language code the service takes: letters, digits and dashes, at most 12; anything else is English.</summary>
    public static string LanguageCode(string? language)
    {
        if (string.IsNullOrEmpty(language) || language.Length > 12) return "en";
        foreach (char c in language)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return "en";
        return language;
    }

    /// <summary>The reply's code when <paramref name="line"/> ends a reply, else -1 (a line with a dash after its code, or no code).</summary>
    public static int FinalCode(string line)
    {
        if (line.Length < 4 || line[3] != ' ') return line.Length == 3 && int.TryParse(line, out int bare) ? bare : -1;
        return int.TryParse(line.AsSpan(0, 3), out int code) ? code : -1;
    }
}

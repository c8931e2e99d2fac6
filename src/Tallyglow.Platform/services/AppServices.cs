namespace Tallyglow.Platform;

public enum PlatformKind { Desktop, Android, IOS }

/// <summary>What the game may ask of the application around it.</summary>
public sealed class AppServices
{
    readonly List<string> openedUrls = new();
    readonly Dictionary<string, string> webResponses = new(StringComparer.Ordinal);

    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>Two-letter code of the system language ("en", "de", ...).</summary>
    public string SystemLanguage { get; set; } = "en";

    public string ApplicationIdentifier { get; set; } = "com.quillfern.glowtile";

    /// <summary>Folder of the files shipped beside the program; on a phone this is an address with a scheme.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>Opens an address in the player's browser or store app. Set by the host.</summary>
    public Action<string>? UrlOpener { get; set; }

    public Action<string>? ClipboardWriter { get; set; }

    /// <summary>Reads the system's clipboard; set by a host that has one.</summary>
    public Func<string?>? ClipboardReader { get; set; }

    /// <summary>The clipboard's text: the system's where the host reaches it, else what the game copied last.</summary>
    public string ReadClipboard()
    {
        try
        {
            return ClipboardReader?.Invoke() ?? Clipboard ?? "";
        }
        catch (Exception e)
        {
            Log?.Warn($"could not read the clipboard: {e.Message}");
            return Clipboard ?? "";
        }
    }

    public IReadOnlyList<string> OpenedUrls => openedUrls;

    public string? Clipboard { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The system's accessibility settings, as far as the host could read them.</summary>
    public SystemAccessibility Accessibility { get; } = new();

    /// <summary>The bridge to the phone's own classes; on the desktop a stand-in that writes down what it is asked.</summary>
    public AndroidBridge Android { get; } = new();

    internal GameLog? Log { get; set; }

    /// <summary>Opens only https addresses, handed over as one argument; anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log?.Warn($"refused to open '{url}': only https addresses are opened");
            return false;
        }
        openedUrls.Add(uri.AbsoluteUri);
        try
        {
            UrlOpener?.Invoke(uri.AbsoluteUri);
        }
        catch (Exception e)
        {
            Log?.Warn($"could not open '{uri.AbsoluteUri}': {e.Message}");
        }
        return true;
    }

    public void SetClipboard(string text)
    {
        Clipboard = text;
        try
        {
            ClipboardWriter?.Invoke(text);
        }
        catch (Exception e)
        {
            Log?.Warn($"could not reach the clipboard: {e.Message}");
        }
    }

    public void Quit() => QuitRequested = true;

    readonly Queue<string> droppedFiles = new();

    /// <summary>A file dropped on the window (the host reports it).</summary>
    public void FileDropped(string path) => droppedFiles.Enqueue(path);

    /// <summary>The next file dropped on the window and not yet taken.</summary>
    public bool TryTakeDroppedFile(out string path) => droppedFiles.TryDequeue(out path!);

    public bool FileExists(string path) => File.Exists(path);

    public string ReadAllText(string path) => File.ReadAllText(path);

    /// <summary>Answers for addresses that a test or the phone stand-in serves.</summary>
    public void ServeWeb(string url, string body) => webResponses[url] = body;

    /// <summary>
    /// A GET of a file address. file:// addresses are read from disk, addresses registered with
    /// <see cref="ServeWeb"/> are answered from memory, anything else fails. The answer is there at the next frame.
    /// </summary>
    public WebGet Get(string url)
    {
        if (webResponses.TryGetValue(url, out var body)) return WebGet.Done(body);
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile)
        {
            try
            {
                return WebGet.Done(File.ReadAllText(uri.LocalPath));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return WebGet.Failed(e.Message);
            }
        }
        return WebGet.Failed($"cannot fetch '{url}'");
    }
}

/// <summary>A finished or failed GET.</summary>
public sealed class WebGet
{
    WebGet(string? text, string? error)
    {
        Text = text;
        Error = error;
    }

    public static WebGet Done(string text) => new(text, null);
    public static WebGet Failed(string error) => new(null, error);

    public bool IsDone => true;
    public string? Text { get; }
    public string? Error { get; }
}

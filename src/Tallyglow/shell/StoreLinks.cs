namespace Tallyglow;

/// <summary>
/// Where the game's store page is: the store's web host, and the identifier the share message names
/// (the rating prompt names the running application's own identifier). Settings of the scene.
/// </summary>
public sealed record StoreLinks
{
    public const string DefaultStoreHost = "play.google.com";
    public const string DefaultShareIdentifier = "com.quillfern.glowtile";
    public const string PagePath = "/store/apps/details";

    public string StoreHost { get; init; } = DefaultStoreHost;

    public string ShareIdentifier { get; init; } = DefaultShareIdentifier;

    /// <summary>
    /// The https address of an application's store page. A host that is not a plain host name (a
    /// setting typed wrong, or with a path or a port smuggled in) falls back to the default host, so
    /// the address always points at the store.
    /// </summary>
    public string PageFor(string applicationIdentifier, Action<string>? warn = null)
    {
        string host = StoreHost;
        if (Uri.CheckHostName(host) is not (UriHostNameType.Dns or UriHostNameType.IPv4))
        {
            warn?.Invoke($"store host '{host}' is not a host name; using {DefaultStoreHost}");
            host = DefaultStoreHost;
        }
        var address = new UriBuilder(Uri.UriSchemeHttps, host)
        {
            Path = PagePath,
            Query = "id=" + Uri.EscapeDataString(applicationIdentifier),
        };
        return address.Uri.AbsoluteUri;
    }
}

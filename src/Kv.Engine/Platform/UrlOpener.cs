namespace Kv.Engine;

/// <summary>Hands http and https addresses, and nothing else, to the host's browser.</summary>
public sealed class UrlOpener
{
    /// <summary>Replaces the browser start (tests record the address instead). Returns success.</summary>
    public Func<Uri, bool>? Handler { get; set; }

    /// <summary>The host's browser; none opens until the host sets one.</summary>
    public IBrowser Browser { get; set; } = new NoBrowser();

    public Uri? LastOpened { get; private set; }

    /// <summary>Opens url when it is an absolute http or https address; returns false otherwise
    /// or when no browser could be started.</summary>
    public bool Open(string? url)
    {
        if (!TryParse(url, out var uri))
        {
            PlatformLog.Warning($"Refused to open \"{url}\": only absolute http and https addresses are opened.");
            return false;
        }
        LastOpened = uri;
        if (Handler is not null) return Handler(uri);
        return Browser.Open(uri);
    }

    public static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }
}

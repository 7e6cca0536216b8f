namespace Kv.Engine;

/// <summary>The address the app was launched with, and links opened while it runs (raised on the main thread).</summary>
public static class AppLinks
{
    /// <summary>The launch address; empty when the app was started without one.</summary>
    public static string LaunchUrl { get; set; } = string.Empty;

    public static event Action<string>? LinkOpened;

    /// <summary>The host hands a link opened while the app runs.</summary>
    public static void Open(string url)
    {
        if (!string.IsNullOrEmpty(url))
            LinkOpened?.Invoke(url);
    }

    public static void Reset()
    {
        LaunchUrl = string.Empty;
        LinkOpened = null;
    }
}

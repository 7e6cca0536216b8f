using System.Diagnostics;

namespace Kv.Engine;

/// <summary>Opens http and https addresses in the user's browser, never through a shell.</summary>
public sealed class UrlOpener
{
    /// <summary>Replaces the browser start (tests record the address instead). Returns success.</summary>
    public Func<Uri, bool>? Handler { get; set; }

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
        return StartBrowser(uri);
    }

    public static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }

    private static bool StartBrowser(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            PlatformLog.Warning($"No browser could be started for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}

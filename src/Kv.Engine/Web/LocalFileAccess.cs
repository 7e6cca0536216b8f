namespace Kv.Engine;

/// <summary>Which local files a web request may read: those inside the application's data root or
/// its streaming-assets folder (anything before the application layer is set up).</summary>
internal static class LocalFileAccess
{
    public static bool IsAllowed(string path)
    {
        if (!App.IsInitialized) return true;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        return IsInside(full, App.Paths.DataRoot) || IsInside(full, App.Paths.StreamingAssetsPath);
    }

    private static bool IsInside(string full, string folder)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }
}

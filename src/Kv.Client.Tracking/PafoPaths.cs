namespace Kv_DWEL_SDK;

/// <summary>
/// The app's persistent data folder, read once (on the main thread) and cached so worker threads
/// never ask the engine for it.
/// </summary>
public static class PafoPaths
{
    private static Func<string?> s_source = DefaultSource;
    private static volatile string? s_persistentDataPath;
    private static volatile bool s_warmed;

    /// <summary>The app's persistent data folder, warmed on first use; the empty text when there is none.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (!s_warmed)
                WarmupPersistentDataPath();
            return s_persistentDataPath ?? "";
        }
    }

    public static void WarmupPersistentDataPath()
    {
        if (s_warmed)
            return;
        s_persistentDataPath = s_source();
        s_warmed = true;
    }

    /// <summary>Reads the folder again on next use, as a new process would.</summary>
    internal static void ForgetCachedPath()
    {
        s_warmed = false;
        s_persistentDataPath = null;
    }

    /// <summary>Sets where the folder comes from (the engine's persistent data path) and forgets the cached value.</summary>
    public static void SetPersistentDataPathSource(Func<string?> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        s_source = source;
        s_warmed = false;
        s_persistentDataPath = null;
    }

    // The engine's data folder once the app has one, else the user's data directory.
    private static string? DefaultSource()
    {
        if (Kv.Engine.App.IsInitialized)
            return Kv.Engine.App.PersistentDataPath;
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "KvClient");
    }
}

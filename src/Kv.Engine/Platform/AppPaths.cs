namespace Kv.Engine;

/// <summary>The application's folders, all rooted in the data folder the host passes.</summary>
public sealed class AppPaths
{
    public AppPaths(string dataRoot, string? streamingAssetsOverride = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataRoot);
        DataRoot = Path.GetFullPath(dataRoot);
        PersistentDataPath = Path.Combine(DataRoot, "persistent");
        StreamingAssetsPath = streamingAssetsOverride is null ? Path.Combine(DataRoot, "streaming") : Path.GetFullPath(streamingAssetsOverride);
        DataPath = Path.Combine(DataRoot, "data");
        TemporaryCachePath = Path.Combine(DataRoot, "cache");
        foreach (var folder in new[] { PersistentDataPath, StreamingAssetsPath, DataPath, TemporaryCachePath })
            Directory.CreateDirectory(folder);
    }

    public string DataRoot { get; }

    /// <summary>Writable, kept across runs: settings, downloads, the database.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Read-only data shipped with the build (build number, first-run files).</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The application's own data folder.</summary>
    public string DataPath { get; }

    /// <summary>Writable, may be cleared between runs.</summary>
    public string TemporaryCachePath { get; }

    /// <summary>The user's data folder for this product when the host is given none.</summary>
    public static string DefaultDataRoot(string productName)
    {
        string baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder)) baseFolder = Path.Combine(Path.GetTempPath(), "kvclient-data");
        return Path.Combine(baseFolder, productName);
    }
}

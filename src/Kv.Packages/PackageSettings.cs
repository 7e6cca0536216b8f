namespace Kv.Packages;

/// <summary>How a <see cref="PackageManager"/> is set up. The download URL, offline flag and bandwidth
/// limit can also be changed later on the manager.</summary>
public sealed class PackageSettings
{
    /// <summary>The download data folder: local catalogue and bundles.</summary>
    public required string DataFolder { get; init; }

    /// <summary>Base address of the catalogue and the bundles ("http://host:port/packages/").</summary>
    public string DownloadUrl { get; init; } = "";

    /// <summary>Read assets from a loose folder (<see cref="SimulationFolder"/>) instead of bundles.</summary>
    public bool SimulationMode { get; init; }

    public string? SimulationFolder { get; init; }

    public bool OfflineMode { get; init; }

    /// <summary>Cap on all downloads together, bytes per second; 0 for none.</summary>
    public long BandwidthLimit { get; init; }

    public int MaxConcurrentDownloads { get; init; } = 4;

    /// <summary>Tries per bundle within one download (a cut connection, a wrong hash) before the download fails.</summary>
    public int MaxAttemptsPerFile { get; init; } = 3;

    /// <summary>A transfer that receives nothing for this long is dropped and tried again.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Time-out of the catalogue request of the update check.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest time <see cref="PackageManager.Update"/> spends on finished background work per frame.</summary>
    public TimeSpan MainThreadBudget { get; init; } = TimeSpan.FromMilliseconds(4);
}

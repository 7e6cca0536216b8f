using Kv.Packages.Catalogue;

namespace Kv.Packages.Operations;

/// <summary>The bundles of a set of asset paths or groups that are not on disk yet.
/// Hand it to <see cref="PackageManager.Download(DownloadSizeOperation)"/> to fetch them.</summary>
public sealed class DownloadSizeOperation : PackageOperation
{
    internal DownloadSizeOperation() { }

    /// <summary>Bytes still to download.</summary>
    public long BytesToDownload { get; private set; }

    /// <summary>Bytes of every bundle of the set, downloaded or not.</summary>
    public long TotalBytes { get; private set; }

    /// <summary>The bundles still to download.</summary>
    public IReadOnlyList<BundleInfo> Bundles { get; private set; } = [];

    internal void SetResult(IReadOnlyList<BundleInfo> missing, long totalBytes)
    {
        Bundles = missing;
        BytesToDownload = missing.Sum(b => b.Size);
        TotalBytes = totalBytes;
    }
}

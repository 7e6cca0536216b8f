using Kv.Packages.Catalogue;

namespace Kv.Packages.Operations;

/// <summary>The result of comparing the server's catalogue with the local one. On success the server's
/// catalogue is the local one; <see cref="Changes"/> are the bundles that were on disk in an older version.</summary>
public sealed class UpdateCheckOperation : PackageOperation
{
    private readonly PackageManager manager;

    internal UpdateCheckOperation(PackageManager manager) => this.manager = manager;

    public long BytesToDownload { get; private set; }

    public IReadOnlyList<BundleInfo> Changes { get; private set; } = [];

    /// <summary>True when the server's catalogue differed from the local one.</summary>
    public bool CatalogueChanged { get; private set; }

    internal void SetResult(IReadOnlyList<BundleInfo> changes, bool catalogueChanged)
    {
        Changes = changes;
        BytesToDownload = changes.Sum(b => b.Size);
        CatalogueChanged = catalogueChanged;
    }

    /// <summary>Downloads every changed bundle.</summary>
    public FilesDownloadOperation DownloadAll() => manager.Download(Changes);
}

using Kv.Packages.Catalogue;
using Kv.Packages.Storage;

namespace Kv.Packages.Operations;

/// <summary>The result of comparing the server's catalogue with the local one. <see cref="Changes"/> are the
/// bundles on disk that the server's catalogue changes; without changes the server's catalogue is the local
/// one on success, with changes it becomes so when <see cref="DownloadAll"/> succeeds.</summary>
public sealed class UpdateCheckOperation : PackageOperation
{
    private readonly PackageManager manager;

    internal UpdateCheckOperation(PackageManager manager) => this.manager = manager;

    public long BytesToDownload { get; private set; }

    public IReadOnlyList<BundleInfo> Changes { get; private set; } = [];

    /// <summary>True when the server's catalogue differed from the local one.</summary>
    public bool CatalogueChanged { get; private set; }

    private PendingUpdate? pending;

    internal void SetResult(IReadOnlyList<BundleInfo> changes, bool catalogueChanged, PendingUpdate? update)
    {
        pending = update;
        Changes = changes;
        BytesToDownload = changes.Sum(b => b.Size);
        CatalogueChanged = catalogueChanged;
    }

    /// <summary>Downloads every changed bundle beside the content and then switches to the new catalogue.</summary>
    public FilesDownloadOperation DownloadAll() => pending is null ? manager.Download(Changes) : manager.DownloadUpdate(pending);
}

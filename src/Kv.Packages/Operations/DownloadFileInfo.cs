using Kv.Packages.Catalogue;

namespace Kv.Packages.Operations;

/// <summary>One bundle of a files download: its address, bytes done and size.</summary>
public sealed class DownloadFileInfo
{
    private long downloadedBytes;
    private volatile bool isComplete;

    internal DownloadFileInfo(BundleInfo bundle, string url)
    {
        Bundle = bundle;
        Url = url;
    }

    public BundleInfo Bundle { get; }

    public string Url { get; }

    public long Size => Bundle.Size;

    /// <summary>Bytes on disk so far (the temporary file while it downloads).</summary>
    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    /// <summary>The bundle is in place and its hash matched.</summary>
    public bool IsComplete
    {
        get => isComplete;
        internal set => isComplete = value;
    }

    internal void SetDownloaded(long bytes) => Interlocked.Exchange(ref downloadedBytes, bytes);
}

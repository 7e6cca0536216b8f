using Kv.Packages.Downloads;
using Kv.Packages.Storage;

namespace Kv.Packages.Operations;

/// <summary>The download of a set of bundles. Transfers run off the main thread; status, progress events
/// and completion are seen on the main thread. A failed download can be retried: it goes on from the bytes
/// already on disk.</summary>
public sealed class FilesDownloadOperation : PackageOperation
{
    private readonly PackageManager manager;
    private readonly DownloadFileInfo[] files;
    private readonly AsyncGate pauseGate = new();
    private long lastReportedBytes = -1;
    private Action<FilesDownloadOperation>? progressed;

    internal FilesDownloadOperation(PackageManager manager, DownloadFileInfo[] files, PendingUpdate? update = null)
    {
        this.manager = manager;
        this.files = files;
        Update = update;
        foreach (var file in files) TotalBytes += file.Size;
    }

    public IReadOnlyList<DownloadFileInfo> Files => files;

    /// <summary>The update these files are staged for; null for a plain download into the content.</summary>
    internal PendingUpdate? Update { get; }

    public long TotalBytes { get; }

    public long DownloadedBytes
    {
        get
        {
            long sum = 0;
            foreach (var file in files) sum += file.IsComplete ? file.Size : Math.Min(file.DownloadedBytes, file.Size);
            return sum;
        }
    }

    /// <summary>0 to 1; 1 once the download succeeded.</summary>
    public float Progress
    {
        get
        {
            if (Status == PackageOperationStatus.Success) return 1f;
            return TotalBytes <= 0 ? 0f : (float)((double)DownloadedBytes / TotalBytes);
        }
    }

    public bool IsPaused => !pauseGate.IsOpen;

    /// <summary>Raised on the main thread at most once a frame while bytes arrive, and once at the end.</summary>
    public event Action<FilesDownloadOperation>? Progressed
    {
        add => progressed += value;
        remove => progressed -= value;
    }

    public void Pause() => pauseGate.Close();

    public void Resume() => pauseGate.Open();

    /// <summary>Starts the download again after a failure, keeping what is complete. Nothing while it runs or after success.</summary>
    public void Retry()
    {
        if (Status != PackageOperationStatus.Failed) return;
        Start();
    }

    internal void Start()
    {
        MarkProcessing();
        lastReportedBytes = -1;
        manager.StartTransfers(this, files, pauseGate);
    }

    /// <summary>Main thread, once a frame while running.</summary>
    internal void ReportProgress()
    {
        var bytes = DownloadedBytes;
        if (bytes == lastReportedBytes) return;
        lastReportedBytes = bytes;
        progressed?.Invoke(this);
    }

    private protected override void OnFinished()
    {
        lastReportedBytes = -1;
        ReportProgress();
    }
}

using Kv.Packages.Catalogue;
using Kv.Packages.Downloads;
using Kv.Packages.Layout;
using Kv.Packages.Loading;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Packages;

/// <summary>The asset-package manager: a hashed catalogue of bundles with download groups, downloads
/// with progress, pause, resume and retry, and reference-counted asset loading.
/// Call every operation and <see cref="Update"/> (once a frame) from the main thread; hashing,
/// verification, transfers and unpacking run on background threads and report back through
/// <see cref="Update"/>.</summary>
public sealed partial class PackageManager : IDisposable
{
    private static readonly string SimulationHash = new('0', 64);

    // Bundles are streamed to disk; only the catalogue is read into memory, and never more than this.
    private const int MaxCatalogueBytes = 64 << 20;

    private readonly PackageSettings settings;
    private readonly BundleStore store;
    private readonly BundleReader reader = new();
    private readonly MainThreadQueue mainThread = new();
    private readonly HttpClient http;
    private readonly BandwidthThrottle throttle = new();
    private readonly BandwidthMeter meter = new();
    private readonly BundleTransfer transfer;
    private readonly SemaphoreSlim transferSlots;
    private readonly CancellationTokenSource shutdown = new();
    private readonly UpdateStage stage;
    private string downloadUrl;
    // The stored bytes of the catalogue in use; null when none was read.
    private byte[]? catalogueJson;

    public PackageManager(PackageSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.SimulationMode && string.IsNullOrEmpty(settings.SimulationFolder))
            throw new ArgumentException("simulation mode needs a simulation folder", nameof(settings));
        this.settings = settings;
        store = new BundleStore(settings.DataFolder);
        stage = new UpdateStage(store);
        downloadUrl = settings.DownloadUrl;
        OfflineMode = settings.OfflineMode;
        throttle.BytesPerSecond = settings.BandwidthLimit;
        http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 1000,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxCatalogueBytes,
        };
        transfer = new BundleTransfer(http, throttle, meter)
        {
            MaxAttempts = Math.Max(1, settings.MaxAttemptsPerFile),
            IdleTimeout = settings.IdleTimeout,
        };
        transferSlots = new SemaphoreSlim(Math.Max(1, settings.MaxConcurrentDownloads));
    }

    /// <summary>Loaders by asset type; engine and toolkit types are registered here.</summary>
    public AssetLoaderRegistry Loaders { get; } = new();

    public PackageCatalogue Catalogue { get; private set; } = PackageCatalogue.Empty;

    public bool IsInitialized { get; private set; }

    public bool SimulationMode => settings.SimulationMode;

    /// <summary>No update check or download is made; loads from what is on disk still work.</summary>
    public bool OfflineMode { get; set; }

    public VerificationMode VerificationMode { get; private set; } = VerificationMode.Hash;

    /// <summary>The download data folder.</summary>
    public string DataFolder => store.DataFolder;

    public string DownloadUrl
    {
        get => downloadUrl;
        set => downloadUrl = value ?? "";
    }

    /// <summary>Bytes per second received by all downloads together, over about the last second.</summary>
    public double TotalBandwidth => meter.BytesPerSecond;

    /// <summary>Cap on all downloads together, bytes per second; 0 for none.</summary>
    public long BandwidthLimit
    {
        get => throttle.BytesPerSecond;
        set => throttle.BytesPerSecond = value;
    }

    /// <summary>Problems that do not fail an operation (a damaged file deleted, a file that could not be removed).</summary>
    public event Action<string>? Log;
    // ---- catalogue ----

    /// <summary>Reads the local catalogue and checks every bundle on disk (off the main thread); a bundle
    /// that does not match is deleted and counts as not downloaded.</summary>
    public PackageOperation Initialize(VerificationMode mode)
    {
        VerificationMode = mode;
        var operation = new PackageOperation();
        operation.MarkProcessing();
        RunInBackground(operation, () =>
        {
            PackageCatalogue catalogue;
            byte[]? json = null;
            if (settings.SimulationMode)
            {
                catalogue = BuildSimulationCatalogue(settings.SimulationFolder!);
            }
            else
            {
                FinishInterruptedUpdate();
                catalogue = PackageCatalogue.Empty;
                try
                {
                    json = store.ReadCatalogue();
                    if (json is not null) catalogue = PackageCatalogue.Parse(json);
                }
                catch (Exception e) when (e is PackageException or IOException or UnauthorizedAccessException)
                {
                    json = null;
                    Report($"the local catalogue cannot be read and is ignored: {e.Message}");
                }
                store.VerifyAll(catalogue, mode, Report);
            }
            return () =>
            {
                Catalogue = catalogue;
                catalogueJson = json;
                IsInitialized = true;
                operation.Succeed();
            };
        });
        return operation;
    }

    /// <summary>Fetches the server's catalogue. When it changes no bundle on disk it becomes the local one at
    /// once; when it does, the result's changes are those bundles, and the catalogue takes the old one's place
    /// only when <see cref="UpdateCheckOperation.DownloadAll"/> has staged and checked them. An unchanged
    /// catalogue writes nothing.</summary>
    public UpdateCheckOperation CheckForUpdate()
    {
        var operation = new UpdateCheckOperation(this);
        operation.MarkProcessing();
        if (settings.SimulationMode)
        {
            operation.Succeed();
            return operation;
        }
        if (!CanDownload(out var reason))
        {
            operation.Fail(reason);
            return operation;
        }
        var url = UrlOf(BundleStore.CatalogueFileName);
        var token = shutdown.Token;
        var local = catalogueJson;
        RunInBackgroundAsync(operation, async () =>
        {
            var bytes = await FetchCatalogueAsync(url, token).ConfigureAwait(false);
            // Most checks find nothing new: the bytes say so without parsing 10,000 bundles.
            if (local is not null && local.AsSpan().SequenceEqual(bytes))
            {
                return () =>
                {
                    operation.SetResult([], false, null);
                    operation.Succeed();
                };
            }
            var remote = PackageCatalogue.Parse(bytes);
            var stale = store.StaleBundles(remote);
            if (stale.Count > 0)
            {
                var pending = new PendingUpdate(remote, bytes, stale);
                return () =>
                {
                    operation.SetResult(stale, true, pending);
                    operation.Succeed();
                };
            }
            // Nothing on disk changes: the catalogue alone is the update, and its rename the switch.
            WriteToContent(() => store.SaveCatalogue(bytes));
            stage.Discard(Report);
            return () =>
            {
                Catalogue = remote;
                catalogueJson = bytes;
                operation.SetResult([], true, null);
                operation.Succeed();
            };
        });
        return operation;
    }

    private async Task<byte[]> FetchCatalogueAsync(string url, CancellationToken token)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        timeout.CancelAfter(settings.RequestTimeout);
        try
        {
            using var response = await http.GetAsync(url, timeout.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new PackageException($"HTTP {(int)response.StatusCode} for {url}");
            return await response.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new PackageException($"no answer from {url} within {settings.RequestTimeout.TotalSeconds:0} s");
        }
    }

    public bool Contains(string assetPath) => Catalogue.Contains(assetPath);

    public IReadOnlyList<BundleInfo> GetBundlesOfGroups(IEnumerable<string> groups) =>
        groups.Distinct(StringComparer.Ordinal).SelectMany(Catalogue.BundlesOfGroup).ToList();

    public IReadOnlyList<string> GetAssetPathsOfGroups(IEnumerable<string> groups) =>
        GetBundlesOfGroups(groups).SelectMany(b => b.Assets).ToList();

    /// <summary>The bundle is on disk and matches the catalogue: by its checked hash when
    /// <paramref name="verified"/>, else by its size. Always true in simulation mode.</summary>
    public bool IsDownloaded(BundleInfo bundle, bool verified = true)
    {
        if (settings.SimulationMode) return true;
        return verified ? store.IsVerified(bundle) : store.IsVerified(bundle) || store.HasFileOfSize(bundle);
    }

    // ---- frame ----

    /// <summary>The per-frame step: completes finished background work (within the main-thread budget)
    /// and raises the progress events of running downloads.</summary>
    public void Update()
    {
        mainThread.Drain(settings.MainThreadBudget);
        for (var i = 0; i < runningDownloads.Count; i++) runningDownloads[i].ReportProgress();
    }

    public void Dispose()
    {
        if (shutdown.IsCancellationRequested) return;
        shutdown.Cancel();
        reader.Dispose();
        http.Dispose();
    }

    // ---- helpers ----

    private bool CanDownload(out string reason)
    {
        reason = OfflineMode ? "the package manager is offline"
            : string.IsNullOrEmpty(downloadUrl) ? "no download URL is set"
            : !IsInitialized ? "the package manager is not initialised"
            : "";
        return reason.Length == 0;
    }

    private string UrlOf(string fileName) => downloadUrl.TrimEnd('/') + "/" + Uri.EscapeDataString(fileName);

    private void Report(string message) => mainThread.Post(() => Log?.Invoke(message));

    /// <summary>Runs work on the thread pool; the continuation it returns runs on the main thread.
    /// A failure fails the operation there.</summary>
    private void RunInBackground(PackageOperation operation, Func<Action> work) =>
        RunInBackgroundAsync(operation, () => Task.FromResult(work()));

    private void RunInBackgroundAsync(PackageOperation operation, Func<Task<Action>> work)
    {
        _ = Task.Run(async () =>
        {
            Action finish;
            try
            {
                finish = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                var message = e is OperationCanceledException ? "the package manager was shut down" : e.Message;
                finish = () => operation.Fail(message);
            }
            mainThread.Post(finish);
        });
    }

    private static PackageCatalogue BuildSimulationCatalogue(string folder)
    {
        var configPath = Path.Combine(folder, GroupConfiguration.FileName);
        var configuration = File.Exists(configPath)
            ? GroupConfiguration.Load(configPath)
            : new GroupConfiguration
            {
                Roots = ["."],
                Groups = [new GroupLayout { Name = "default", Bundles = [new BundleLayout { Name = "default", Include = ["**"] }] }],
            };
        var plan = ContentPlan.Build(folder, configuration);
        return new PackageCatalogue(configuration.ContentVersion, plan.Bundles.Select(b =>
            new BundleInfo(b.Name, 0, SimulationHash, b.Group, b.Assets.Select(a => a.AssetPath).ToList())));
    }
}

using System.Collections;
using System.Globalization;
using System.Text;
using Kv.Client.Core;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Engine;
using Kv.Packages;
using Kv.Packages.Operations;
using Kv.Packages.Storage;

namespace Kv.Client.Update;

/// <summary>The component through which the client reaches the downloaded content: the start-up
/// initialisation of the catalogue, the group configuration and the state of every download group,
/// the catalogue and group-configuration updates of the hot-update flow, the reset of the download
/// folder on a new build, the scripts' download-data file, and the asset loaders.</summary>
public partial class KvVersionManager : Behaviour
{
    public const string GroupConfigPath = "Assets/Arts/Config/Runtime/GroupInfoConfig.asset";
    public const string DownloadFolderName = "downloads";

    private const string SpecialChannelId = "kv_special";
    private const string SpecialSuffix = "sp";
    private const string AppNameRemoved = " ";
    private const string DownloadDataFileFormat = "{0}/download_data.txt";
    private const string DefaultDownloadData = "{}";
    private const string SizeFormat = "{0}MB/{1}MB";
    private const string SizeNumberFormat = "0.00";
    private const string SpeedFormat = "{0}";

    static KvVersionManager() => TemplateTypes.Register<GroupInfo>(nameof(GroupInfo));

    public static readonly Dictionary<string, GroupAssetConfig> groupTable = new(StringComparer.Ordinal);
    public static readonly List<string> waitingGroups = new();
    public static readonly List<string> activeGroups = new();
    public static int maxDownloadGroup = 1;
    public static bool isCheckingUpdate;
    public static string? variantSuffix;
    public static readonly Dictionary<string, int> retryCounts = new(StringComparer.Ordinal);
    public static FrameTask? runtimeCheckTask;
    public static PackageOperationStatus runtimeCheckStatus = PackageOperationStatus.Failed;
    public static readonly Dictionary<string, int> preloadTotals = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, int> preloadLoadedCounts = new(StringComparer.Ordinal);

    public readonly Dictionary<string, float> groupProgress = new(StringComparer.Ordinal);
    public readonly Dictionary<string, FilesDownloadOperation> groupDownloads = new(StringComparer.Ordinal);
    public readonly List<string> startedGroups = new();
    public string downloadDataFile = string.Empty;
    public int maxRetryCount = 2;
    public DownloadSizeOperation? preloadResDownloadSize;
    public GroupInfo? groupInfo;

    /// <summary>The component of the start scene; set when it is created.</summary>
    public static KvVersionManager? Instance { get; private set; }

    /// <summary>Raised with (asset path, instantiated scene object) after each instantiation.</summary>
    public static event ObjectDelegate? InitCallBack;

    /// <summary>The asset-package manager under the version manager; the host may set one, else the
    /// start-up opens one on the download folder.</summary>
    public static PackageManager? Packages
    {
        get => packages;
        set
        {
            // Templates in the packages name the toolkit's assets and skeletons, whoever opened the manager.
            if (value is not null)
            {
                ToolkitAssetLoaders.Register(value.Loaders);
                SkeletonAssetLoaders.Register(value.Loaders);
            }
            packages = value;
        }
    }

    private static PackageManager? packages;

    /// <summary>The download folder under the persistent data folder.</summary>
    public static string DownloadFolder => Path.Combine(App.PersistentDataPath, DownloadFolderName);

    protected override void OnCreate()
    {
        Instance = this;
        KeepAcrossSceneLoads(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    /// <summary>The instance of the start scene, or one made on a persistent object when the scene has none.</summary>
    public static KvVersionManager EnsureInstance()
    {
        if (Alive(Instance))
            return Instance;
        var found = SceneObject.FindFirstOfType<KvVersionManager>();
        if (Alive(found))
            return Instance = found;
        return new SceneObject(nameof(KvVersionManager)).AddComponent<KvVersionManager>();
    }

    // ---------------------------------------------------------------- start-up

    public IEnumerator Init()
    {
        var channel = AppData.ChannelData;
        if (channel is not null)
        {
            variantSuffix = channel.ChannelID == SpecialChannelId
                ? SpecialSuffix
                : channel.AppName.Replace(AppNameRemoved, string.Empty, StringComparison.Ordinal).ToLowerInvariant();
        }
        yield return InitializeCatalogue();
        downloadDataFile = string.Format(CultureInfo.InvariantCulture, DownloadDataFileFormat, GetDownloadDataPath());
    }

    public IEnumerator InitializeCatalogue()
    {
        var early = earlyCatalogue;
        earlyCatalogue = null;
        Packages ??= new PackageManager(new PackageSettings { DataFolder = DownloadFolder });
        if (!string.IsNullOrEmpty(pendingDownloadUrl))
            Packages.DownloadUrl = pendingDownloadUrl;
        if (early is not null && early.Packages == Packages)
        {
            yield return FinishEarly(early);
            if (early.Init.Status != PackageOperationStatus.Success)
                AppLogger.Error("The local catalogue could not be initialised: " + early.Init.Error);
        }
        // A manager the host opened and initialised already is not read a second time.
        else if (!Packages.IsInitialized || Packages.VerificationMode != VerificationMode.Hash)
        {
            var init = Packages.Initialize(VerificationMode.Hash);
            yield return init;
            if (init.Status != PackageOperationStatus.Success)
                AppLogger.Error("The local catalogue could not be initialised: " + init.Error);
        }
        LoadGroupConfig();
        RefreshAllGroupStates();
    }

    /// <summary>
    /// The app's first step: the local catalogue is read and its bundles hashed in the background
    /// while the SDKs start, so the start-up state finds the work done. Nothing when the host opened
    /// a manager already.
    /// </summary>
    public static void BeginCatalogueEarly()
    {
        if (Packages is not null || earlyCatalogue is not null)
            return;
        Packages = new PackageManager(new PackageSettings { DataFolder = DownloadFolder });
        earlyCatalogue = new EarlyCatalogue(Packages, Packages.Initialize(VerificationMode.Hash));
    }

    /// <summary>Waits until the catalogue read begun early has ended, so nothing touches the download
    /// folder under it (a new build resets the folder).</summary>
    public static IEnumerator FinishEarlyCatalogue() =>
        earlyCatalogue is { } early ? FinishEarly(early) : Enumerable.Empty<object>().GetEnumerator();

    // The manager's results reach the main thread through its queue, which the version manager's
    // update drains a frame later; the wait drains it itself, so work done meanwhile costs no frame.
    private static IEnumerator FinishEarly(EarlyCatalogue early)
    {
        while (true)
        {
            early.Packages.Update();
            if (early.Init.IsDone)
                yield break;
            yield return null;
        }
    }

    private sealed record EarlyCatalogue(PackageManager Packages, PackageOperation Init);

    private static EarlyCatalogue? earlyCatalogue;

    public static void LoadGroupConfig()
    {
        var packages = Packages;
        if (packages is null || !packages.Contains(GroupConfigPath))
        {
            // Before the first download the catalogue is empty; that is no fault.
            if (packages is { Catalogue.Bundles.Count: > 0 })
                EngineLog.Error("The catalogue lists no group configuration");
            else
                EngineLog.Info("No catalogue yet: the group configuration comes with the first download");
            return;
        }
        Kv.Packages.Loading.AssetHandle handle;
        try
        {
            handle = packages.Load(GroupConfigPath, typeof(object));
        }
        catch (PackageException e)
        {
            EngineLog.Error("The group configuration could not be loaded: " + e.Message);
            return;
        }
        try
        {
            if (handle.Asset is null)
            {
                EngineLog.Error("The group configuration loaded nothing");
                return;
            }
            if (handle.Asset is not GroupInfo info)
            {
                EngineLog.Error("The group configuration is not a group configuration asset");
                return;
            }
            var copy = info.Clone();
            if (Instance is { } manager)
                manager.groupInfo = copy;
            groupTable.Clear();
            foreach (var group in copy.allGroup)
            {
                groupTable[group.GroupName] = group;
                retryCounts.TryAdd(group.GroupName, 0);
            }
        }
        finally
        {
            handle.Release();
        }
    }

    public IEnumerator UpdateGroupConfig(Action<PackageOperationStatus>? callback)
    {
        var packages = Packages ?? throw new InvalidOperationException("no packages");
        var size = packages.GetDownloadSize([GroupConfigPath]);
        yield return size;
        if (size.BytesToDownload > 0)
        {
            var download = packages.Download(size);
            yield return download;
            if (download.Status != PackageOperationStatus.Success)
                AppLogger.Warning("The group configuration could not be downloaded: " + download.Error);
            else
                LoadGroupConfig();
            callback?.Invoke(download.Status);
            yield break;
        }
        callback?.Invoke(size.Status);
    }

    public FrameTask CheckAndDownloadUpdate(Action<PackageOperationStatus>? callback) =>
        StartTask(CheckAndDownload(callback, withProgress: false));

    public IEnumerator CheckAndDownloadUpdateWithProgress(Action<PackageOperationStatus>? callback) =>
        CheckAndDownload(callback, withProgress: true);

    private IEnumerator CheckAndDownload(Action<PackageOperationStatus>? callback, bool withProgress)
    {
        while (isCheckingUpdate)
            yield return null;
        isCheckingUpdate = true;
        try
        {
            var packages = Packages ?? throw new InvalidOperationException("no packages");
            var check = packages.CheckForUpdate();
            yield return check;
            if (check.Status != PackageOperationStatus.Success)
            {
                AppLogger.Error("The catalogue update check failed: " + check.Error);
                callback?.Invoke(PackageOperationStatus.Failed);
                yield break;
            }
            if (check.BytesToDownload > 0)
            {
                var download = check.DownloadAll();
                double totalMB = download.TotalBytes / 1024.0 / 1024.0;
                if (withProgress && totalMB > HotUpdateFlow.sizeThresholdMB)
                    download.Progressed += op => ReportDownloadProgress(op, totalMB);
                yield return download;
                // The changes are staged beside the content; a failure leaves the complete content as it was.
                if (download.Status != PackageOperationStatus.Success)
                    AppLogger.Error("The content update could not be downloaded: " + download.Error);
                callback?.Invoke(download.Status);
            }
            else
            {
                callback?.Invoke(check.Status);
            }
        }
        finally
        {
            isCheckingUpdate = false;
        }
    }

    private static void ReportDownloadProgress(FilesDownloadOperation operation, double totalMB)
    {
        var size = string.Format(CultureInfo.InvariantCulture, SizeFormat,
            (operation.Progress * totalMB).ToString(SizeNumberFormat, CultureInfo.InvariantCulture),
            totalMB.ToString(SizeNumberFormat, CultureInfo.InvariantCulture));
        var bandwidthMB = (float)((Packages?.TotalBandwidth ?? 0) / 1024.0 / 1024.0);
        var speed = string.Format(CultureInfo.InvariantCulture, SpeedFormat, UpdateDownloader.FormatSize(bandwidthMB, 1));
        AppHooks.ReportProgressFull(LocalText.StageText(AppStage.AppStartup), operation.Progress, true, size, speed);
    }

    public static void RefreshAllGroupStates()
    {
        RefreshGroupStates();
        NotifyGroupStates();
    }

    public static void RefreshGroupStates() => RefreshDownloadStatus(groupTable.Keys.ToList());

    /// <summary>Recomputes the downloaded state of the named groups (a list or an array of names).</summary>
    public static void RefreshDownloadStatus(IEnumerable<string> groups)
    {
        ArgumentNullException.ThrowIfNull(groups);
        var packages = Packages;
        var manager = Instance;
        if (packages is null || manager is null)
            return;
        foreach (var group in groups)
        {
            bool downloaded = packages.GetBundlesOfGroups([group]).All(b => packages.IsDownloaded(b, verified: true));
            if (downloaded)
                manager.groupProgress[group] = 100f;
            else if (manager.groupProgress.TryGetValue(group, out var value) && value >= 100f)
                manager.groupProgress.Remove(group);
        }
    }

    public static void NotifyGroupStates() =>
        NativeDevice.PostNativeEvent(new Dictionary<string, object?> { [NativeMessageKeys.EventKey] = NativeMessageKeys.GroupStatesChanged });

    /// <summary>Deletes the download folder with its content and creates it empty (a new build).</summary>
    public static void ResetDownloadFolder()
    {
        earlyCatalogue = null;
        var folder = DownloadFolder;
        if (Packages is { } open && Path.GetFullPath(open.DataFolder) == Path.GetFullPath(folder))
        {
            open.Dispose();
            Packages = null;
        }
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>Sets the package manager's download base URL; an address set before the manager is
    /// opened (the version answer often comes first) is applied when it opens.</summary>
    public static void SetDownloadUrl(string url)
    {
        pendingDownloadUrl = url ?? string.Empty;
        if (Packages is { } packages)
            packages.DownloadUrl = pendingDownloadUrl;
    }

    public static string GetDownloadUrl() => Packages?.DownloadUrl ?? pendingDownloadUrl ?? string.Empty;

    private static string? pendingDownloadUrl;

    public static void SetOfflineMode(bool on)
    {
        if (Packages is { } packages)
            packages.OfflineMode = on;
    }

    // ---------------------------------------------------------------- scripts

    public static string GetDownloadDataPath() => Packages?.DataFolder ?? DownloadFolder;

    public static string GetDownloadData()
    {
        var file = Instance?.downloadDataFile;
        return !string.IsNullOrEmpty(file) && File.Exists(file) ? File.ReadAllText(file) : DefaultDownloadData;
    }

    public static void SaveDownloadData(string data)
    {
        if (Packages?.SimulationMode == true || Instance is not { } manager || string.IsNullOrEmpty(manager.downloadDataFile))
            return;
        // The platform's default text encoding: UTF-8 without a byte-order mark.
        File.WriteAllText(manager.downloadDataFile, data ?? string.Empty);
    }

    public static bool Contains(string assetPath) => Packages?.Contains(assetPath ?? string.Empty) ?? false;

    public static bool HasGroup(string group) => group is not null && groupTable.ContainsKey(group);

    internal static string ResolveChannelVariantPath(string path)
    {
        if (Packages is not { SimulationMode: true } || string.IsNullOrEmpty(variantSuffix) || string.IsNullOrEmpty(path))
            return path;
        var extension = Path.GetExtension(path);
        var variant = path[..^extension.Length] + "_" + variantSuffix + extension;
        return Packages.Contains(variant) ? variant : path;
    }

    public static void CheckHotUpdateStateInRunTime(bool considerSvnCtrl) => HotUpdateFlow.CheckHotUpdateStateInRunTime(considerSvnCtrl);

    internal static void RaiseInitCallBack(string path, object sceneObject) => InitCallBack?.Invoke(path, sceneObject);

    /// <summary>Forgets the process-wide state (a new application layer in tests).</summary>
    internal static void ResetProcessState()
    {
        earlyCatalogue = null;
        groupTable.Clear();
        waitingGroups.Clear();
        activeGroups.Clear();
        retryCounts.Clear();
        preloadTotals.Clear();
        preloadLoadedCounts.Clear();
        isCheckingUpdate = false;
        variantSuffix = null;
        runtimeCheckTask = null;
        runtimeCheckStatus = PackageOperationStatus.Failed;
        pendingDownloadUrl = null;
        AssetCache.ResetInstance();
    }
}

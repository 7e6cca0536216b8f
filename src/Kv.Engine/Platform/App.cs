namespace Kv.Engine;

/// <summary>
/// The application as the client sees it: folders, platform id, product texts, stored settings,
/// reachability, device texts, clipboard, URL opening and the quit request.
/// The host calls <see cref="Initialize"/> before the first frame and <see cref="Shutdown"/> at the end.
/// </summary>
public static class App
{
    private static AppPaths? _paths;
    private static StoredSettings? _settings;

    public static bool IsInitialized => _paths is not null;

    public static AppPaths Paths => _paths ?? throw NotInitialized();

    public static string PersistentDataPath => Paths.PersistentDataPath;
    public static string StreamingAssetsPath => Paths.StreamingAssetsPath;
    public static string DataPath => Paths.DataPath;
    public static string TemporaryCachePath => Paths.TemporaryCachePath;

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;
    public static bool IsAndroid => Platform == RuntimePlatform.Android;
    public static bool IsIOS => Platform == RuntimePlatform.IOS;

    public static string ProductName { get; private set; } = "KvClient";
    public static string PackageId { get; private set; } = "com.kv.client";
    public static string Version { get; private set; } = "1.0.0";

    public static StoredSettings Settings => _settings ?? throw NotInitialized();

    public static NetworkReachability Network { get; private set; } = new();
    public static Reachability Reachability => Network.Current;

    public static DeviceInfo Device { get; private set; } = new();

    /// <summary>The host's reader of the machine; unknown facts where no host gave one.</summary>
    public static IMachineFacts Machine { get; private set; } = UnknownMachineFacts.Instance;

    /// <summary>What the host read of its environment at start; nothing set where no host read it.</summary>
    public static EnvironmentOptions Environment { get; private set; } = EnvironmentOptions.None;

    /// <summary>Replaced by a window backend with the system clipboard.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    public static UrlOpener Urls { get; private set; } = new();

    public static bool OpenUrl(string? url) => Urls.Open(url);

    public static bool IsQuitRequested => EngineLoop.IsQuitRequested;

    /// <summary>Asks the host to end the app after the current frame.</summary>
    public static void Quit() => EngineLoop.RequestQuit();

    /// <summary>Sets up the application layer (again, for tests: all state is replaced).</summary>
    public static void Initialize(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _paths = new AppPaths(options.DataRoot, options.StreamingAssetsPath);
        ProductName = options.ProductName;
        PackageId = options.PackageId;
        Version = options.Version;
        Platform = options.Platform;
        Network = new NetworkReachability();
        Urls = new UrlOpener();
        Machine = options.Machine ?? UnknownMachineFacts.Instance;
        Environment = options.Environment;
        Device = new DeviceInfo(Machine);
        Clipboard = new MemoryClipboard();
        _settings = StoredSettings.Open(Path.Combine(_paths.PersistentDataPath, options.SettingsFileName), PlatformLog.Error);
    }

    /// <summary>Saves the stored settings; the host calls it on quit.</summary>
    public static void Shutdown()
    {
        _settings?.Save();
    }

    private static InvalidOperationException NotInitialized() =>
        new("The application layer is not initialised: the host must call App.Initialize first.");
}

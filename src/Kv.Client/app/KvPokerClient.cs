using System.Collections;
using System.Globalization;
using Kv.Client.Net;
using Kv.Client.Sdk;
using Kv.Client.Ui;
using Kv.Client.Update;
using Kv.Engine;
using Kv.Toolkit;
using Kv_DWEL_SDK;

namespace Kv.Client.Core.Application;

/// <summary>The app's root component: starts the service SDKs, builds the start-up state machine
/// and the four modules, drives the machine once per frame, hosts the modules, turns pause and
/// resume into Lua events and shuts everything down when destroyed.</summary>
public sealed class KvPokerClient : Behaviour, IModuleHost
{
    private const string DuplicateModuleFormat = "A module named {0} is already registered";
    private const string FatalTipsTitle = "Error";
    internal const string StartupErrorTitle = "Start-up error";
    internal const string StartupErrorText = "The app could not start";
    private const string TrackingReportFormat = "{0}{1}{2}";
    private const string TrackingHost = "127.0.0.1";
    private const string TrackingPath = "/track";
    internal const string TrackingReadyText = "Event tracking is ready";
    internal const string SdkStartedText = "SDK wrapper started: ";
    private const string LoadingPanelArgument = "loading";

    private static bool sdkReady;
    private static Func<float> sdkStartupWait = RandomSdkStartupWait;
    private static readonly List<ISdkLifecycle> sdkWrappers = new();

    private readonly ModuleRegistry modules = new();
    private bool isPaused = true;
    private float pauseTime = -1f;
    private FrameTask? resumeEventTask;
    private FrameTask? adResumeTask;
    private bool machineBuilt;

    /// <summary>The root; set when the engine creates the component.</summary>
    public static KvPokerClient? Instance { get; private set; }

    /// <summary>Subscribers receive (info, progress, isDownload, size text, speed text); the loading view shows them.</summary>
    public static event UpdateProgressDelegate? updateProgress
    {
        add => AppHooks.ProgressChanged += value;
        remove => AppHooks.ProgressChanged -= value;
    }

    /// <summary>The start-up state machine; none until the build task creates it.</summary>
    public AppStateMachine? FSM { get; private set; }

    /// <summary>The on-screen log manager when one was added.</summary>
    public KvLogManager? logM { get; private set; }

    /// <summary>True once every SDK wrapper of this process was started.</summary>
    public static bool SdkReady => sdkReady;

    public static IReadOnlyList<ISdkLifecycle> SdkWrappers => sdkWrappers;

    /// <summary>Seconds waited after each SDK wrapper's start (0.1 to 0.3 at random); a benchmark seeds it
    /// to measure the rest of the start-up apart from these waits.</summary>
    internal static Func<float> SdkStartupWait
    {
        get => sdkStartupWait;
        set => sdkStartupWait = value ?? RandomSdkStartupWait;
    }

    private static float RandomSdkStartupWait() => SdkStartupWaitFrom(Random.Shared);

    /// <summary>One wait after an SDK wrapper's start, drawn from the generator.</summary>
    internal static float SdkStartupWaitFrom(Random random) => 0.1f + 0.2f * random.NextSingle();

    public bool MachineBuilt => machineBuilt;

    public bool IsPaused => isPaused;

    public ModuleRegistry Registry => modules;

    // ---------------------------------------------------------------- engine callbacks

    protected override void OnCreate() => Instance = this;

    protected override void Start()
    {
        BeginStartup();
        Initialize();
    }

    protected override void Update()
    {
        if (sdkReady && machineBuilt)
            FSM?.Update(FrameClock.DeltaTime, FrameClock.UnscaledDeltaTime);
    }

    protected override void OnAppPause(bool paused)
    {
        foreach (var wrapper in sdkWrappers)
        {
            try
            {
                wrapper.OnPause(paused);
            }
            catch (Exception e)
            {
                AppLogger.Error("An SDK wrapper failed on pause: " + e);
            }
        }
        HandlePause(paused);
    }

    protected override void OnDestroy()
    {
        DownloadManager.StopAll();
        ClearModules();
        FSM?.Stop();
        TcpManager.getInstance().disConnect();
        LogFileUtil.CloseLog();
        foreach (var wrapper in sdkWrappers)
        {
            try
            {
                wrapper.Release();
            }
            catch (Exception e)
            {
                AppLogger.Error("An SDK wrapper failed to release: " + e);
            }
        }
    }

    // ---------------------------------------------------------------- start-up

    /// <summary>The first start-up step before the root's own initialisation: the version-file
    /// request and the local catalogue's check start early so their answers are often there when
    /// the start-up states need them, and the loading panel opens (its font read meanwhile). The
    /// Android start call has no counterpart on the desktop.</summary>
    public void BeginStartup()
    {
        // The loading panel's labels need the default font: its file is read and parsed on a worker meanwhile.
        DynamicFont.OpenDefaultFaceAhead();
        // The tracking database opens on its own thread while the version request and the panel are made;
        // the SDK task's tracking start then finds it open.
        PafoTrackingCache.OpenStorageAhead();
        CoroutineManager.Run(HotUpdateFlow.getInstance().RequestVersionFile(false));
        try
        {
            UIPanelManager.getInstance().OpenPanel(AppConstExtra.StartPanelName, LoadingPanelArgument, false);
        }
        catch (Exception e)
        {
            AppLogger.Error("The loading panel could not be opened: " + e.Message);
        }
        // After the panel: until the catalogue is read the manager holds no assets to load from.
        KvVersionManager.BeginCatalogueEarly();
    }

    public void Initialize()
    {
        isPaused = false;
        EngineLog.Enabled = true;
        if (!DataPathHelper.DebugMode)
            EngineLog.Filter = LogKind.Error;
        FrameClock.TargetFrameRate = 30;
        FrameClock.NeverSleep = true;
        HttpClient.getInstance().TaskRunner ??= static task => CoroutineManager.Run(task);
        CoroutineManager.Run(SdkStartupTask());
        CoroutineManager.Run(BuildMachineTask());
        AndroidNativeDevice.InitNativeHelper();
    }

    private IEnumerator SdkStartupTask()
    {
        SceneObject.AddComponent<KvADLocalLog>();
        if (KvLogManager.IsTestSetup)
            logM = SceneObject.AddComponent<KvLogManager>();
        var reportUrl = string.Format(CultureInfo.InvariantCulture, TrackingReportFormat, AppConst.TrackingUrlPart, TrackingHost, TrackingPath);
        PafoTracking.Init(reportUrl, static () => EngineLog.Info(TrackingReadyText));
        if (sdkReady)
        {
            yield return null;
            yield break;
        }
        sdkWrappers.Clear();
        sdkWrappers.Add(AdjustHelper.Instance);
        sdkWrappers.Add(FacebookManager.Instance);
        sdkWrappers.Add(NativeIAPManager.Instance);
        sdkWrappers.Add(FirebaseUtils.Instance);
        foreach (var wrapper in sdkWrappers)
        {
            // A wrapper that fails to start must not keep the app from starting.
            try
            {
                wrapper.StartUp();
                AppLogger.Infor(SdkStartedText + wrapper.GetType().Name);
            }
            catch (Exception e)
            {
                AppLogger.Error("An SDK wrapper failed to start: " + e);
            }
            yield return new WaitSeconds(sdkStartupWait());
        }
        sdkReady = true;
        yield return null;
    }

    private IEnumerator BuildMachineTask()
    {
        var machine = new AppStateMachine();
        FSM = machine;
        var runState = new AppRunState();
        AppState[] states = [new AppStartupState(), new AppUpdateState(), runState];
        for (int i = 0; i < states.Length; i++)
            machine.AddState(states[i], i == 0);
        machineBuilt = true;
        yield return new WaitSeconds(0.1f);
        runState.RegisterModules();
    }

    public void ChangeState(uint id) => FSM?.ChangeState(id);

    // ---------------------------------------------------------------- pause and resume

    public void HandlePause(bool isPause)
    {
        if (isPause == isPaused)
            return;
        StopTask(resumeEventTask);
        StopTask(adResumeTask);
        resumeEventTask = null;
        adResumeTask = null;
        isPaused = isPause;
        if (isPause)
        {
            pauseTime = (float)FrameClock.RealTimeSinceStartup;
            RaiseToLua(NetModule.PauseEvent, pauseTime);
            return;
        }
        float now = (float)FrameClock.RealTimeSinceStartup;
        if (pauseTime > 0 && now - pauseTime > 0)
        {
            float elapsed = now - pauseTime;
            resumeEventTask = StartTask(ResumeEventTask(elapsed));
            adResumeTask = StartTask(AdResumeTask());
        }
    }

    private IEnumerator ResumeEventTask(float elapsed)
    {
        yield return null;
        yield return null;
        resumeEventTask = null;
        if (isPaused)
            yield break;
        RaiseToLua(NetModule.ResumeEvent, elapsed);
    }

    private IEnumerator AdResumeTask()
    {
        yield return null;
        yield return null;
        yield return new WaitRealSeconds(1f);
        adResumeTask = null;
        if (!isPaused)
            TopOnToolKit.CheckReinit();
    }

    private void RaiseToLua(int eventId, float seconds)
    {
        var lua = FindModule<LuaModule>(LuaModule.ModuleName);
        if (lua is null)
            return;
        try
        {
            using var receive = lua.GetFunction(LuaFunctionNames.Receive);
            receive?.Call(eventId, 0, seconds.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            AppLogger.Error("The scripts failed on app event " + eventId.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
        }
    }

    // ---------------------------------------------------------------- module host

    public bool RegisterModule(IModule module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (HasModule(module.Name))
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, DuplicateModuleFormat, module.Name));
            return false;
        }
        return modules.Add(module);
    }

    public void UnregisterModule(string name) => modules.Remove(name)?.Shutdown();

    public void ClearModules() => modules.Clear();

    public IModule? GetModule(string name) => modules.Get(name);

    public bool HasModule(string name) => modules.Get(name) is not null;

    public int ModuleCount => modules.Count;

    public T? FindModule<T>(string name) where T : class, IModule => modules.Get<T>(name);

    /// <summary>The modules in registration order; the run state's module lane walks it.</summary>
    public IReadOnlyList<IModule> GetModules() => modules.Ordered;

    // ---------------------------------------------------------------- static services

    public static void ReportProgress(string info, float progress) => AppHooks.ReportProgress(info, progress);

    public static void ReportProgressFull(string info, float progress, bool isDownload, string sizeStr, string speedStr) =>
        AppHooks.ReportProgressFull(info, progress, isDownload, sizeStr, speedStr);

    /// <summary>The answer to a failure the app cannot continue from: the fatal tip, whose buttons
    /// quit, and every task of the task runner stopped.</summary>
    public static void ShowFatalTips(string message)
    {
        AppLogger.Fatal(FatalTipsTitle + ": " + message);
        KvTipsManager.Show(FatalTipsTitle, message, App.Quit, App.Quit, NoneMarker.Text, NoneMarker.Text);
        CoroutineManager.StopAll();
    }

    /// <summary>The start-up error of the run state: the error dialog (both buttons quit) with the
    /// local time in its message, then the failure's full text logged.</summary>
    internal static void ShowStartupError(string detail, Exception failure)
    {
        var message = StartupErrorText + " (" + DateTime.Now.ToString(CultureInfo.InvariantCulture) + ") " + detail;
        KvTipsManager.Show(StartupErrorTitle, message, App.Quit, App.Quit, NoneMarker.Text, NoneMarker.Text);
        AppLogger.Error(failure.ToString());
    }

    /// <summary>Forgets the process-wide start-up flags, so a test can start a root as in a new process.</summary>
    internal static void ResetProcessState()
    {
        sdkReady = false;
        sdkWrappers.Clear();
        AppHooks.ClearProgressListeners();
        Instance = null;
        PafoTracking.ResetStart();
    }
}

/*
 * Runs the collector's life cycle and its frame loop. Init builds the report record and a holder
 * object whose component receives Update; Update queues a sample per frame and, when a report is
 * due, calls RunReportCycle, which works out the frame rate, reads memory and thermal state and
 * hands on to ReportPerformanceData. Settings and the record are static, so script calls need no
 * component. isShutDown and collectPaused stop the loop, while breaker.Enable gates posting alone,
 * so sampling can continue with posting off. Setters that write into the record need Init first,
 * except SetUid, which keeps an early value.
 */
using Kv.Engine;
using Kv.Services.Telemetry;

namespace Rq;

/// <summary>
/// The telemetry collector: a static service the scripts start with an app id and a report URL, and a
/// component on a persistent object that samples every frame and posts one report form every
/// <see cref="ReportInterval"/> seconds. Everything runs on the main thread.
/// </summary>
public sealed partial class RqCollecterMgr : Behaviour
{
    public const int FailCheckInterval = UploadBreaker.FailCheckInterval;
    public const int RetryMaxCount = UploadBreaker.RetryMaxCount;
    public const int FailDisableCount = UploadBreaker.FailDisableCount;
    /// <summary>
    /// Update ignores frames until frameCount exceeds this, so start-up hitches stay out of the
    /// statistics.
    /// </summary>
    public const int SkipFrame = 5;
    public const float BatterySampleInterval = 60.0f;
    public const float DeviceProfileResendSec = 1800.0f;
    public const float JankThresholdSec = 0.033f;
    public const float BigJankThresholdSec = 0.083f;
    public const int SAMPLE_CAPACITY = 4096;
    public const float LAG_MULTIPLIER = 3.0f;
    public const float LAG_MIN_SEC = 0.05f;
    public const float LAG_MAX_SEC = 0.5f;
    public const int MaxPendingTrackingEvents = 200;
    public const int MaxTrackingEventsPayloadBytes = 524288;
    public const int QuickDebugHookCapacityDefault = 16384;
    public const int QuickDebugHookCapacityMin = 256;
    public const int QuickDebugHookCapacityMax = 65536;

    private const string CollectorObjectName = "[RqCollecterMgr]";
    private const string LogTag = "[RqCollecter] ";
    private const string NotReadyWarning = LogTag + "report skipped: no statistics or no target frame rate";

    /// <summary>
    /// Goes true in a full Init and false in OnDestroy of the current holder. ShutDown leaves it
    /// set and raises isShutDown instead, so the two flags are not opposites.
    /// </summary>
    private static bool inited;
    private static bool isShutDown;
    private static bool collectPaused;
    private static bool collectPausedByDeepProfiler;
    private static int appId;
    private static string? reportPath;
    public static float ReportInterval = 30f;
    private static float normalReportInterval = 30f;
    private static bool requestImmediateReport;
    /// <summary>Sent with every report; the scripts' binding writes it directly.</summary>
    public static string? SceneID = "";
    /// <summary>
    /// Holds a user id that arrives before there is a running collector; Init moves it into the
    /// record and clears it, so it is applied once.
    /// </summary>
    private static string? pendingUid;
    private static CollectInfo? collectInfo;
    private static SceneObject? rqCollecterMgrGameObject;
    private static float startTime;
    private static float MemorySampleInterval = 1800f;
    private static bool _memoryCollectEnabled = true;

    /// <summary>The report channel's breaker; <see cref="UploadBreaker.Enable"/> is the collector's posting switch.</summary>
    private static readonly UploadBreaker breaker = new();

    private static float Now => (float)FrameClock.RealTimeSinceStartup;

    public static bool IsInited => inited;
    public static bool IsPaused => collectPaused;
    public static int AppId => appId;
    public static bool IsCollectPausedByDeepProfiler => collectPausedByDeepProfiler;
    public static bool RqExtremeOverviewEnabled => rqExtremeOverviewEnabled;
    public static string ReportPath => reportPath ?? "";
    public static string SceneIdOrEmpty => SceneID ?? "";
    /// <summary>
    /// Prefers the record's id, then the waiting one, then an empty string, so callers get the
    /// right id both before and after Init and never null.
    /// </summary>
    public static string Uid => collectInfo is { Uid.Length: > 0 } info ? info.Uid : pendingUid ?? "";

    /// <summary>The report record (tests and the benchmark read it).</summary>
    internal static CollectInfo? Record => collectInfo;
    internal static UploadBreaker Breaker => breaker;
    /// <summary>
    /// Yields null before Init and once the holder is destroyed, which is why callers reach it with
    /// a null-conditional call.
    /// </summary>
    internal static RqCollecterMgr? Component => rqCollecterMgrGameObject is { } holder && EngineObject.Alive(holder) ? holder.GetComponent<RqCollecterMgr>() : null;

    /// <summary>
    /// Has two paths. While the holder is alive it only updates the settings and lifts a pause,
    /// keeping the record and its samples; otherwise it builds the holder, component and record
    /// from scratch.
    /// </summary>
    public static void Init(int appId, string? reportUrl)
    {
        RqLocalStorage.WarmupPaths();
        if (inited && EngineObject.Alive(rqCollecterMgrGameObject))
        {
            RqCollecterMgr.appId = appId;
            // An empty URL keeps the earlier one here, whereas a full start stores it as an empty
            // path.
            if (!string.IsNullOrEmpty(reportUrl))
                reportPath = reportUrl;
            // Read before the flag is cleared, because only a collector that was really paused
            // needs its sampling state reset below.
            bool wasPaused = collectPaused;
            isShutDown = false;
            collectPaused = false;
            // While a deep capture holds the collector, posting must stay as it is, so the pause
            // is lifted without enabling the breaker.
            if (!collectPausedByDeepProfiler)
            {
                breaker.Enable = true;
                if (wasPaused)
                {
                    Component?.ResumeReset();
                    if (quickDebugMode)
                        StartQuickDebugExtras();
                }
            }
            if (collectInfo is not null && !string.IsNullOrEmpty(pendingUid))
            {
                collectInfo.Uid = pendingUid;
                pendingUid = null;
            }
            EngineLog.Info(LogTag + "revived: app " + RqCollecterMgr.appId + ", report " + ReportPath);
            return;
        }

        RqDeviceTier.Init();
        inited = true;
        breaker.Enable = true;
        isShutDown = false;
        collectPaused = false;
        breaker.FailCount = 0;
        startTime = Now;

        if (rqCollecterMgrGameObject is not null)
            EngineObject.Destroy(rqCollecterMgrGameObject);
        var holder = new SceneObject(CollectorObjectName);
        EngineObject.KeepAcrossSceneLoads(holder);
        rqCollecterMgrGameObject = holder;
        var component = holder.AddComponent<RqCollecterMgr>();
        // Starts the interval at creation time, so the first regular report comes one full
        // ReportInterval after Init and not on the first sampled frame.
        component.lastReportTime = Now;

        RqCollecterMgr.appId = appId;
        reportPath = reportUrl ?? "";
        // Remembers the interval in force at start; SetReportInterval does not update this copy.
        normalReportInterval = ReportInterval;

        var info = new CollectInfo
        {
            OperatingSystem = getOperatingSystemStr(),
            OsVersion = App.Device.OperatingSystem ?? "",
            Version = App.Version ?? "",
            DeviceName = App.Device.DeviceName ?? "",
        };
        info.Uid = string.IsNullOrEmpty(pendingUid) ? "" : pendingUid;
        pendingUid = null;
        info.Device = App.Device.DeviceUniqueIdentifier ?? "";
        collectInfo = info;
        LoadStaticDeviceIdentity();
        info.CurrentFPS = 0;
        info.TargetFPS = 0;
        info.FpsMatchRate = -1;
        info.LuaMemoryMB = 0;
        info.CPUCoreCount = App.Device.ProcessorCount;
        info.HardwareCpuCoreCount = ReadHardwareCpuCoreCount();
        info.TotalMemoryMB = App.Device.SystemMemoryMegabytes;
        info.GPUMemorySizeMB = App.Device.GraphicsMemorySizeMB;
        info.Supports2DArrayTextures = App.Device.Supports2DArrayTextures;
        info.SupportsAstc = App.Device.SupportsAstc4x4;
        info.HotfixVersion = FalseText;
        info.SorvaneSdkVersion = GetSorvaneSdkVersion();
        info.ThermalStatusString = "";
        info.CustomData = "";
        info.RiskSnapshot = "";
        info.NetworkType = ResolveNetworkType();
        info.NetworkLatencyMs = 0;
        stableNetworkLatencyMs = 0;

        _deviceProfileDirty = true;
        _lastDeviceProfileUploadRealtime = -1;
        _lastUploadedRiskSnapshot = "";
        RqDeviceRisk.TakeSnapshot(info);

        info.AverageFrameTimeMS = info.P99FrameTimeMS = info.LagFrameRatio = info.FpsJitterMs = 0;
        info.LagFrameCount = info.TotalFramesInPeriod = info.JankCount = info.BigJankCount = info.FpsJitterCount = 0;
        info.NativePssMB = info.PeakNativePssMB = info.TotalPssMB = 0;
        info.PeriodSeconds = ReportInterval;
        _peakNativePssMB = 0;

        // Takes a baseline reading and stamps it, so with the default 1800 s interval the next
        // full memory reading falls due 1800 s from here, not in the first report.
        if (_memoryCollectEnabled)
        {
            UpdateUsedMemoryMB(out _, out _);
            _lastMemoryNativeSampleRealtime = Now;
        }
        _lastBatterySampleRealtime = -1;
        MaybeRefreshBatteryCache(Now);

        WarmupCollectionEncodingHotPath();
        try
        {
            GetThermalStatusString();
        }
        catch (Exception)
        {
            // a first read only warms the path up
        }

        // Must follow the earlier breaker.Enable = true, since a refusal has to win. The component
        // still exists and keeps sampling; only posting is off while a deep capture owns the mode.
        if (!RqPerformanceMode.TryEnterRegularCollect())
        {
            EngineLog.Warning(LogTag + "capture mode refused: posting disabled");
            breaker.Enable = false;
        }
        EngineLog.Info(LogTag + "started: app " + appId + ", report " + ReportPath + ", every " + ReportInterval + " s, device " + info.Device);
        component.StartTask(WarmupNetworkProbeConnection());
    }

    public static void SetSceneID(string? sceneId) => SceneID = sceneId;

    /// <summary>
    /// Treats null as an empty id, so null clears the user. With a live record the id goes straight
    /// in and any waiting id is dropped, so an older value cannot replace it at the next Init.
    /// </summary>
    public static void SetUid(string? uid)
    {
        uid ??= "";
        if (inited && collectInfo is not null)
        {
            collectInfo.Uid = uid;
            pendingUid = null;
        }
        else
            pendingUid = uid;
    }

    /// <summary>
    /// Raises isShutDown first so that Update does nothing even if the holder outlives this call.
    /// The capture mode is given back here, and inited is cleared only when OnDestroy runs.
    /// </summary>
    public static void ShutDown()
    {
        isShutDown = true;
        collectPaused = false;
        quickDebugMode = false;
        collectPausedByDeepProfiler = false;
        StopQuickDebugExtras();
        RqPerformanceMode.ExitRegularCollect();
        if (rqCollecterMgrGameObject is not null && EngineObject.Alive(rqCollecterMgrGameObject))
            EngineObject.Destroy(rqCollecterMgrGameObject);
    }

    /// <summary>
    /// Takes effect at the next due check in Update and is stored unclamped: with 0 or less, every
    /// sampled frame is due for a report.
    /// </summary>
    public static void SetReportInterval(float seconds) => ReportInterval = seconds;

    /// <summary>
    /// Only sets a flag; the next Update that gets as far as taking a sample consumes it. Pausing,
    /// or the application going to or from the background, discards the request.
    /// </summary>
    public static void ReportNow() => requestImmediateReport = true;

    /// <summary>
    /// Keeps the interval between 5 seconds and one day: 1 becomes 5 and 100000 becomes 86400. In
    /// quick debug mode RunReportCycle uses ReportInterval instead.
    /// </summary>
    public static void SetMemorySampleInterval(float seconds) => MemorySampleInterval = Math.Clamp(seconds, 5f, 86400f);

    internal static float MemorySampleIntervalSeconds => MemorySampleInterval;

    /// <summary>
    /// Turns off only the full native reading; report cycles then still refresh Lua and runtime
    /// memory.
    /// </summary>
    public static void SetMemoryCollectEnabled(bool enabled) => _memoryCollectEnabled = enabled;

    /// <summary>
    /// Needs the record, so a call before the first Init is ignored, and a full Init puts the
    /// default back. SetCustomData follows the same rule.
    /// </summary>
    public static void SetHotfixVersion(string? version)
    {
        if (collectInfo is not null)
            collectInfo.HotfixVersion = version ?? "";
    }

    public static void SetCustomData(string? data)
    {
        if (collectInfo is not null)
            collectInfo.CustomData = data ?? "";
    }

    public static string GetSorvaneSdkVersion() => RqCollecterSdk.Version;

    /// <summary>
    /// Does nothing when not started, shut down or already paused, so repeated calls need only one
    /// Resume. It drops a waiting immediate report so that none fires unexpectedly on return.
    /// </summary>
    public static void Pause()
    {
        if (!inited || isShutDown || collectPaused)
            return;
        collectPaused = true;
        breaker.Enable = false;
        requestImmediateReport = false;
        if (!collectPausedByDeepProfiler)
            StopQuickDebugExtras();
        EngineLog.Info(LogTag + "paused");
    }

    public static void Resume()
    {
        if (!inited || isShutDown || !collectPaused)
            return;
        collectPaused = false;
        // The user's pause and the deep capture are separate holds. Clearing the first must not
        // reopen posting while the second remains, so the reset and the debug extras are skipped
        // too.
        if (collectPausedByDeepProfiler)
        {
            breaker.Enable = false;
            EngineLog.Info(LogTag + "resumed, posting held by the deep capture");
            return;
        }
        breaker.Enable = true;
        Component?.ResumeReset();
        if (quickDebugMode)
            StartQuickDebugExtras();
        EngineLog.Info(LogTag + "resumed");
    }

    protected override void OnAppPause(bool paused) => OnAppPausedChanged(paused);

    protected override void OnAppFocus(bool focused) => OnAppPausedChanged(!focused);

    /// <summary>
    /// Both the pause and the focus callbacks arrive here, and one trip to the background may raise
    /// both. The _appPaused checks make the second a no-op, so state is reset once per real change.
    /// </summary>
    private void OnAppPausedChanged(bool paused)
    {
        if (paused)
        {
            if (_appPaused)
                return;
            PauseReset();
            _appPaused = true;
        }
        else
        {
            if (!_appPaused)
                return;
            PauseReset();
            _appPaused = false;
            // The first frame after a return can carry a delta covering the whole absence, which
            // would count as a huge lag frame. Update therefore throws that sample away and
            // restarts the report interval.
            _discardNextSampleAfterResume = true;
            lastReportTime = Now;
        }
        requestImmediateReport = false;
    }

    protected override void OnDestroy()
    {
        // A restart can replace the holder before the old one's OnDestroy runs. The identity check
        // keeps that late callback from marking the new collector as shut down.
        if (rqCollecterMgrGameObject is not null && ReferenceEquals(SceneObject, rqCollecterMgrGameObject))
        {
            rqCollecterMgrGameObject = null;
            inited = false;
            collectPaused = false;
            isShutDown = true;
        }
    }

    protected override void Update()
    {
        if (isShutDown || collectPaused)
            return;
        frameCount++;
        // Frames spent in the background still advance frameCount, so the skip is not repeated on
        // return, while frames under Pause are not counted.
        if (frameCount <= SkipFrame || _appPaused)
            return;
        float now = Now;
        int frame = FrameClock.FrameCount;
        float delta = FrameClock.UnscaledDeltaTime;
        if (_discardNextSampleAfterResume)
        {
            _discardNextSampleAfterResume = false;
            lastReportTime = now;
            return;
        }
        EnqueueSample(now, frame, delta);
        MaybeRefreshBatteryCache(now);
        // With an interval of 30 and the last report at 100, a frame at 129.9 only samples and one
        // at 130 reports, unless an immediate report was requested.
        if (!requestImmediateReport && now - lastReportTime < ReportInterval)
            return;
        requestImmediateReport = false;
        // Stamped before the cycle runs, so a cycle that ends early for lack of data waits a full
        // interval instead of retrying and logging a warning every frame.
        lastReportTime = now;
        RunReportCycle(now, delta);
    }

    /// <summary>
    /// Sends nothing unless there is a record with usable frame statistics and a positive target
    /// rate. Quick debug mode alone may substitute a fallback built from the current frame's delta.
    /// </summary>
    private void RunReportCycle(float now, float delta)
    {
        var info = collectInfo;
        if (!CalculateTrueFPS())
        {
            if (!quickDebugMode || info is null || !ApplyQuickDebugFallbackFps(info, delta))
            {
                EngineLog.Warning(NotReadyWarning);
                return;
            }
        }
        if (info is null || info.TargetFPS <= 0)
        {
            EngineLog.Warning(NotReadyWarning);
            return;
        }
        float memoryMs = 0, luaMs;
        float interval = quickDebugMode ? ReportInterval : MemorySampleInterval;
        // A negative stamp means no reading yet, so one is due at once. Otherwise, after a reading
        // at 10 s with an interval of 1800, cycles before 1810 s take only the cheaper Lua and
        // runtime path and report memoryMs as 0.
        if (_memoryCollectEnabled && (_lastMemoryNativeSampleRealtime < 0 || now - _lastMemoryNativeSampleRealtime >= interval))
        {
            UpdateUsedMemoryMB(out memoryMs, out luaMs);
            _lastMemoryNativeSampleRealtime = now;
        }
        else
            luaMs = UpdateLuaMemoryAndRuntimeOnly();
        // Times the thermal read alone, so the report can carry the collector's own cost next to
        // the memory and Lua timings.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        info.ThermalStatusString = GetThermalStatusString();
        float thermalMs = (float)watch.Elapsed.TotalMilliseconds;
        ReportPerformanceData(memoryMs, luaMs, thermalMs, now);
    }

    /// <summary>Back to the state of a process that never started the collector (tests).</summary>
    internal static void ResetForTests()
    {
        // The holder goes before the fields are reset, so values its OnDestroy leaves behind, such
        // as isShutDown being true, are overwritten below.
        if (rqCollecterMgrGameObject is not null && EngineObject.Alive(rqCollecterMgrGameObject))
            EngineObject.DestroyNow(rqCollecterMgrGameObject);
        rqCollecterMgrGameObject = null;
        inited = isShutDown = collectPaused = collectPausedByDeepProfiler = requestImmediateReport = false;
        appId = 0;
        reportPath = null;
        ReportInterval = normalReportInterval = 30f;
        SceneID = "";
        pendingUid = null;
        collectInfo = null;
        startTime = 0;
        MemorySampleInterval = 1800f;
        _memoryCollectEnabled = true;
        breaker.Reset();
        customPingUrl = null;
        stableNetworkLatencyMs = 0;
        _lagThresholdOverride = -1;
        _cachedResolvedTargetFps = 0;
        _cachedTargetFrameRate = _cachedVSyncCount = int.MinValue;
        _cachedRefreshReadAt = -10;
        _snapshotActive = false;
        quickDebugMode = false;
        quickDebugReportPath = quickDebugBaseUrl = null;
        rqExtremeOverviewEnabled = false;
        _trackingForwardOverride = 0;
        DiscardPendingTrackingEvents();
        _reportGraphicsDeviceName = _reportProcessorType = "";
        _lastMemoryNativeSampleRealtime = _lastBatterySampleRealtime = -1;
    }
}

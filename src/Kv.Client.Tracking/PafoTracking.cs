/*
 * Starts the tracking component, holds the state its upload and user-property code share, and
 * shuts it down. Init sets the URLs, prepares storage, identity and session, then starts
 * coroutines for the previous session's check, the periodic upload and the server clock. The
 * bootstrap step can be repeated, since it also runs before events, and it must come before the
 * periodic loop, which needs the wake flag it sets. Coroutines start through one tagged entry, so
 * OnDestroy can refuse new ones and stop the rest before it disposes the cache.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>The event-tracking SDK's entry: settings, start-up, the upload state machine and the component's lifecycle.</summary>
public partial class PafoTracking : ComponentSingleton<PafoTracking>
{
    /// <summary>
    /// A pass goes from Idle to Collecting to Sending, then back to Idle, or through CoolingDown to
    /// Idle after a failure. Only Idle accepts a new pass.
    /// </summary>
    public enum UpdateState
    {
        Idle = 0,
        Collecting = 1,
        Sending = 2,
        CoolingDown = 3,
    }

    /// <summary>
    /// The state of storage at the end of start-up. HasHardIssue is true when there is no cache,
    /// when stored events failed to load, or when neither the database nor the fallback store is in
    /// use.
    /// </summary>
    public readonly record struct InitCompletionSnapshot(bool SqliteStorageOpened, bool MemoryCacheHydrated, bool PersistedEventsHydrationFailed, bool HasHardIssue);

    public const int UserPropertiesUtf8AdvisoryWarnThresholdBytes = 1048576;
    public const int UserPropertiesMaxAttempts = 3;
    public const float UserPropertiesRetryDelaySeconds = 5.0f;
    public const string StartSession = "start_session";
    public const string EndSession = "end_session";
    public const string TrackingCoroutineTag = "PafoTracking";
    public const long MaxAllowedTimeDiffSeconds = 300;

    // The report URL's path marker and the health path that replaces what follows it.
    private const string ReportPathMarker = "/track";
    private const string HealthPath = "health";
    private const string LogPrefix = "[PafoTracking] ";
    // One batch is out at a time, so one body writer serves every upload.
    private readonly TrackingBatchBody _batchBody = new();

    public static string ReportPostUrl = "";
    public static string ReportHealthyUrl = "";
    /// <summary>
    /// Static, so that settings made before an instance exists are kept; Init copies them into the
    /// instance fields.
    /// </summary>
    private static int s_reportBatchCount = 30;
    private static int s_reportBatchIntervalSeconds = 15;

    internal long userId;
    private int _startEndTimeInterval = 300;
    private string _sessionId = "";
    /// <summary>
    /// Set by the storage bootstrap; the periodic loop does not start or continue without it.
    /// </summary>
    private bool _sessionWake;
    private long _startEventTimestamp;
    private long _eventTime;
    private Dictionary<string, object?>? _baseEventTemplate;
    private Dictionary<SimpleDataType, object?>? _sqliteSimpleDataDic;
    private Dictionary<SimpleDataType, object?>? _sqliteUserDataDic;
    /// <summary>
    /// Raised first in OnDestroy. Routines test it again after their waits, because the component
    /// may have been torn down in between.
    /// </summary>
    private volatile bool _isShuttingDown;
    private string _userDataStr = "";
    private bool _extraUser = true;
    /// <summary>
    /// 1 means the user properties still have to be uploaded. It starts at 1, so properties
    /// restored from an earlier run go out after the first accepted batch. An int, because it is
    /// changed through Interlocked.
    /// </summary>
    private int _hasNewUserPropertiesFlag = 1;
    public int BatchTriggerCount = 30;
    public int BatchTriggerIntervalSeconds = 15;
    private bool _needServerTime;
    /// <summary>
    /// Server time minus device time in seconds; applied only while _needServerTime is true.
    /// </summary>
    private long _serverLocalTimeDiffSeconds;
    private UpdateState _currentState = UpdateState.Idle;
    private readonly object _stateLock = new();
    /// <summary>
    /// Starts true so that the first bootstrap builds the public properties.
    /// </summary>
    private bool _publicPropertiesDirty = true;
    private string _inMemoryTempUidSalt = "";
    private int _autoTriggerLoops;

    /// <summary>
    /// Null is stored as an empty string, so code that tests the length needs no null check.
    /// </summary>
    public string CacheUserDataJson { get => _userDataStr; set => _userDataStr = value ?? ""; }
    public long CacheEventTime { get => _eventTime; set => _eventTime = value; }
    public string? CacheSessionId { get => _sessionId; set => _sessionId = value ?? ""; }
    public long CacheStartEventTimestamp { get => _startEventTimestamp; set => _startEventTimestamp = value; }
    public bool CacheNeedServerTime { get => _needServerTime; set => _needServerTime = value; }
    public long CacheServerLocalTimeDiffSeconds { get => _serverLocalTimeDiffSeconds; set => _serverLocalTimeDiffSeconds = value; }
    public int CacheStartEndTimeInterval { get => _startEndTimeInterval; set => _startEndTimeInterval = value; }

    /// <summary>Upload state, for tests and diagnostics.</summary>
    public UpdateState CurrentState
    {
        get
        {
            lock (_stateLock)
                return _currentState;
        }
    }

    /// <summary>Periodic upload loops running; a repeated <see cref="Init"/> starts none beside a live one.</summary>
    public int AutoTriggerLoopCount => _autoTriggerLoops;

    private static PafoTrackingCache Cache
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => PafoTrackingCache.Instance;
    }

    /// <summary>
    /// For code that has to go on without a cache, such as shutdown; a null here means there is no
    /// storage to use.
    /// </summary>
    private static PafoTrackingCache? CacheOrNull
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => PafoTrackingCache.InstanceOrNull;
    }

    /// <summary>The corrected event time of the live instance, or the device's when there is none.</summary>
    internal static long CurrentEventTime()
    {
        var facade = InstanceOrNull;
        return facade == null ? PafoTimeTickUtil.GetEventTimesTamp() : facade.Now();
    }

    /// <summary>
    /// Event time with the server offset applied when one is in force, otherwise the device's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private long Now() => PafoTimeTickUtil.GetEventTimesTamp(_needServerTime, _serverLocalTimeDiffSeconds);

    public static void Init(string? reportUrl, Action? onReadyForEvents = null) => Instance.InitInternal(reportUrl, onReadyForEvents);

    /// <summary>
    /// Order matters: the bootstrap sets the wake flag that StartAutoTrigger tests, and the stored
    /// interval is copied before that loop reads it. The session check runs as a coroutine, so this
    /// method returns before onReadyForEvents is called.
    /// </summary>
    private void InitInternal(string? reportUrl, Action? onReadyForEvents)
    {
        PafoSdkLog.DbgInfo(LogPrefix + "init");
        ReportPostUrl = reportUrl?.Trim() ?? "";
        int marker = ReportPostUrl.IndexOf(ReportPathMarker, StringComparison.Ordinal);
        // Keeps the text up to and including the slash of the first marker, then adds the health
        // path: /api/track?x=1 becomes /api/health. Without the marker the report URL itself
        // serves for the health check.
        ReportHealthyUrl = marker >= 0 ? ReportPostUrl[..(marker + 1)] + HealthPath : ReportPostUrl;
        PafoSdkLog.DbgInfo(LogPrefix + "report url " + ReportPostUrl + ", health url " + ReportHealthyUrl);
        PafoSdkLog.DbgInfo(LogPrefix + "batch " + s_reportBatchCount + ", interval " + s_reportBatchIntervalSeconds + " s");
        BootstrapTrackingStorageForEvents(true);
        ApplyReportBatchCount(s_reportBatchCount);
        BatchTriggerIntervalSeconds = s_reportBatchIntervalSeconds;
        RunTrackingCoroutine(CheckAndEndSessionIfNeededInternal(onReadyForEvents));
        StartAutoTrigger();
        RunTrackingCoroutine(CheckServerTimeRoutine());
    }

    /// <summary>
    /// The tag is what lets OnDestroy stop these tasks together. A null task, or one offered during
    /// shutdown, is ignored.
    /// </summary>
    internal void RunTrackingCoroutine(IEnumerator? task)
    {
        if (task == null || _isShuttingDown)
            return;
        PafoTrackingCoroutineManager.Instance.RunTaggedTask(task, TrackingCoroutineTag);
    }

    /// <summary>
    /// True when the cache can take events, or when its check has passed and it runs on the
    /// fallback store.
    /// </summary>
    public bool EvaluateTrackingStorageReady()
    {
        var cache = CacheOrNull;
        if (cache == null)
            return false;
        if (cache.IsReadyForEventIngest)
            return true;
        return cache.isCheck && cache.UsesBasicFallbackStore;
    }

    public bool CanPersistSessionState() => EvaluateTrackingStorageReady();

    /// <summary>
    /// Makes the component able to accept an event; parts already in place are skipped, so it can
    /// be called repeatedly. Init passes true to clear leftover session fields when no session is
    /// active, while the call before events passes false and keeps them.
    /// </summary>
    internal void BootstrapTrackingStorageForEvents(bool clearSessionFieldsWhenNotInSession)
    {
        // The template stands for all three dictionaries: they are created together, once.
        if (_baseEventTemplate == null)
        {
            _baseEventTemplate = new Dictionary<string, object?> { [SessionIdKey] = "", [SessionDurationKey] = 0 };
            _sqliteSimpleDataDic = new Dictionary<SimpleDataType, object?>();
            _sqliteUserDataDic = new Dictionary<SimpleDataType, object?>();
        }
        _sessionWake = true;
        // Comes before the identity and session steps, since both first ask the cache for what it
        // can restore.
        Cache.InitializeStorage();
        if (clearSessionFieldsWhenNotInSession && !inSession)
        {
            _eventTime = 0;
            _sessionId = "";
        }
        // Tries to restore only while no user id is known, and makes an in-memory identity only if
        // that fails.
        if (userId == 0 && !Cache.TryRestoreEarlyIdentity())
            EnsureInMemoryBootstrapIdentity();
        // Only when something changed: this runs before every event, and a rebuild may read the database.
        if (_publicPropertiesDirty)
            RebuildPublicPropertiesString();
        // A session is created only when none is active and none could be restored, so a repeated
        // bootstrap does not start a second one.
        if (!inSession && !Cache.TryRestoreEarlyActiveSession())
            CreateStartSessionEvent();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureEventAcceptanceReady() => BootstrapTrackingStorageForEvents(false);

    /// <summary>
    /// Finishes start-up in order: stored events are loaded, the earlier session is checked, then
    /// events held only in memory are passed to the database. The count trigger follows, so it sees
    /// the loaded events. The ready callback comes last and runs even without a cache.
    /// </summary>
    private IEnumerator CheckAndEndSessionIfNeededInternal(Action? onReadyForEvents)
    {
        var cache = CacheOrNull;
        if (cache != null)
        {
            yield return cache.WaitForHydrationRoutine();
            yield return cache.CheckAndEndSessionIfNeededRoutine();
            cache.BackfillMemoryOnlyEventsToSqlite();
        }
        if (inSession)
            UpdateSimpleData();
        TryTriggerUpdateServer();
        var snapshot = cache == null
            ? new InitCompletionSnapshot(false, false, false, true)
            : new InitCompletionSnapshot(cache.isSQLiteInitialized, cache.isInitData, cache._persistedTableHydrationFailed,
                cache._persistedTableHydrationFailed || (!cache.isSQLiteInitialized && !cache.UsesBasicFallbackStore));
        LogDefaultInitOutcome(snapshot, cache?.UsesBasicFallbackStore ?? false);
        onReadyForEvents?.Invoke();
    }

    /// <summary>
    /// The fallback store turns a database that did not open from an error into a warning.
    /// </summary>
    private static void LogDefaultInitOutcome(InitCompletionSnapshot s, bool onFallback)
    {
        if (s.PersistedEventsHydrationFailed)
            PafoSdkLog.Error(LogPrefix + "stored events could not be loaded");
        if (!s.SqliteStorageOpened)
        {
            if (onFallback)
                PafoSdkLog.Warn(LogPrefix + "database not open: running on the fallback store");
            else
                PafoSdkLog.Error(LogPrefix + "database not open");
        }
        // The else branch is reached only when the database is open, loading did not fail and the
        // memory cache is still not hydrated; that is logged as information, not as a warning.
        if (s.PersistedEventsHydrationFailed || s.MemoryCacheHydrated || !s.SqliteStorageOpened)
        {
            if (!s.MemoryCacheHydrated && (s.PersistedEventsHydrationFailed || !s.SqliteStorageOpened))
                PafoSdkLog.Warn(LogPrefix + "memory cache not hydrated");
        }
        else
        {
            PafoSdkLog.DbgInfo(LogPrefix + "database open, memory cache not hydrated");
        }
        if (!s.HasHardIssue)
            PafoSdkLog.DbgInfo(LogPrefix + "ready");
        PafoSdkLog.DbgInfo(LogPrefix + "opened=" + s.SqliteStorageOpened + " hydrated=" + s.MemoryCacheHydrated
                           + " hydrationFailed=" + s.PersistedEventsHydrationFailed + " hardIssue=" + s.HasHardIssue);
    }

    /// <summary>
    /// The error flag wins when both flags are set.
    /// </summary>
    public static void LogInitOutcome(string message, bool isError, bool warning)
    {
        if (isError)
            PafoSdkLog.Error(message);
        else if (warning)
            PafoSdkLog.Warn(message);
        else
            PafoSdkLog.DbgInfo(message);
    }

    /// <summary>
    /// Raises the database worker's priority on both pause and resume, but asks for an upload and
    /// checks for a new session only on resume. Without a checked cache and its work queue, none of
    /// this happens.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        try
        {
            var cache = CacheOrNull;
            if (cache == null || !cache.isCheck || cache.SqliteWorkQueue == null)
                return;
            cache.SqliteWorkQueue.RaiseWorkerPriority();
            if (!paused)
            {
                updateServer();
                startNewSessionIfNeeded();
            }
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "pause handling failed: " + e.Message);
        }
    }

    /// <summary>
    /// Only speeds up the database worker; the cache is disposed in OnDestroy.
    /// </summary>
    protected override void OnAppQuit()
    {
        try
        {
            CacheOrNull?.SqliteWorkQueue?.RaiseWorkerPriority();
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "quit handling failed: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        try
        {
            // Set before the tasks are stopped, so that nothing running during the teardown can
            // start another coroutine.
            _isShuttingDown = true;
            if (PafoTrackingCoroutineManager.HasInstance)
                PafoTrackingCoroutineManager.Instance.StopTasksByTag(TrackingCoroutineTag);
            _autoTriggerLoops = 0;
            lock (_stateLock)
                _currentState = UpdateState.Idle;
            // Comes after the tasks are stopped, so that they do not use a cache that is being
            // closed.
            ShutdownAndDisposeCache(3.0f);
            PafoSdkLog.DbgInfo(LogPrefix + "shut down");
            if (GetDebugMode())
                PafoDebugFileLog.EndSession();
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "shutdown failed: " + e.Message);
        }
        finally
        {
            // In the finally block so that the coroutine manager and the singleton are released
            // even when a step above threw.
            PafoTrackingCoroutineManager.Shutdown();
            SingletonDestroyStep();
        }
    }

    /// <summary>Writes the queued events and closes the database from any thread, for a process that
    /// ends while its main thread is stuck.</summary>
    public static void CloseDatabaseForExit() => CacheOrNull?.WriteAndCloseDatabase();

    private static void ShutdownAndDisposeCache(float seconds)
    {
        // The cache's own drain and close are bounded by the work queue's join time.
        CacheOrNull?.Dispose();
    }

    /// <summary>Ends the SDK as a process exit would: stops its tasks, drains and closes the database (tests).</summary>
    internal static void ResetStart()
    {
        // A cache can be present without a component, so it is then disposed directly.
        var facade = InstanceOrNull;
        if (facade != null)
            DestroyNow(facade.SceneObject);
        else
            CacheOrNull?.Dispose();
        // Static values outlive the component; left alone, the next start would begin with the
        // previous URLs, paths and batch settings.
        ReportPostUrl = "";
        ReportHealthyUrl = "";
        PafoTrackingCache.DiscardAheadOpen();
        PafoPaths.ForgetCachedPath();
        PafoDebugFileLog.ForgetPath();
        s_reportBatchCount = 30;
        s_reportBatchIntervalSeconds = 15;
    }
}

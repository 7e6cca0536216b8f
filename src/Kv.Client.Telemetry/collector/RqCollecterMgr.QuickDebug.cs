/*
 * Switches the collector to a faster report channel for debugging and back again. EnableQuickDebug
 * stores the normal interval, redirects the reports and starts a benchmark session whose figures
 * are added to the form; DisableQuickDebug undoes this. Tracking events are queued here under a
 * lock until a report takes them as one JSON array. A deep capture takes precedence:
 * OnDeepProfilerPreempt ends the benchmark and closes the report gate, and OnDeepProfilerReleased
 * restores both where the mode still allows it.
 */
using System.Globalization;
using System.Text;
using Kv.Engine;

namespace Rq;

/// <summary>
/// One depth setting for one operation name; SetQuickDebugPathDepth keeps the names unique within
/// the table.
/// </summary>
public struct PathDepthRule
{
    public string Op;
    public int Depth;
}

public sealed class QuickFramePayload
{
    public bool ok;
    public float costMs;
    public string jpeg = "";
}

/// <summary>The quick-debug channel (short interval, extra fields, a benchmark overview beside it), the
/// forwarded tracking events, and the collector's side of the deep-capture hand-over.</summary>
public sealed partial class RqCollecterMgr
{
    private const string QuickDebugPath = "/rq/quick/report";
    private const string RunIdPrefix = "qd_";
    private const string RunIdSeparator = "_";
    private const string OverviewTagName = "quick_debug";
    private const string DefaultPathDepthOp = "default";
    private const string Placeholder = "-";

    private static bool quickDebugMode;
    private static string? quickDebugReportPath;
    private static string? quickDebugBaseUrl;
    private static bool quickDebugCaptureFrame;
    private static int quickDebugHookCapacity = QuickDebugHookCapacityDefault;
    private static readonly PathDepthRule[] pathDepthRules = new PathDepthRule[8];
    private static int pathDepthRuleCount;
    private static bool rqExtremeOverviewEnabled;
    /// <summary>
    /// 0 follows the quick-debug mode, 1 forces forwarding on and -1 forces it off.
    /// </summary>
    private static int _trackingForwardOverride;
    private static readonly object _trackingEventsLock = new();
    private static readonly List<string> _pendingTrackingEventJsons = new(32);

    public static bool IsQuickDebugEnabled => quickDebugMode;
    internal static string QuickDebugReportPath => quickDebugReportPath ?? "";
    internal static int PathDepthRuleCount => pathDepthRuleCount;
    internal static PathDepthRule PathDepthRuleAt(int index) => pathDepthRules[index];
    internal static int QuickDebugHookCapacity => quickDebugHookCapacity;

    public static void EnableQuickDebug(string? serverBaseUrl, float intervalSeconds) =>
        EnableQuickDebug(serverBaseUrl, appId, intervalSeconds, false);

    /// <summary>
    /// Checks its conditions before changing anything, so a refused call leaves the current mode,
    /// URL and interval as they were. It may be called again while the mode is on, to change the
    /// server, app id or interval.
    /// </summary>
    public static void EnableQuickDebug(string? serverBaseUrl, int projectAppId, float intervalSeconds, bool captureScreenshot)
    {
        if (string.IsNullOrEmpty(serverBaseUrl))
        {
            EngineLog.Warning(LogTag + "quick debug refused: no server URL");
            return;
        }
        if (projectAppId < 1)
        {
            EngineLog.Warning(LogTag + "quick debug refused: no app id");
            return;
        }
        if (!inited)
        {
            EngineLog.Warning(LogTag + "quick debug refused: the collector is not started");
            return;
        }
        if (RqPerformanceMode.IsDeepProfilerActive)
        {
            EngineLog.Warning(LogTag + "quick debug refused: a deep capture holds the mode");
            return;
        }
        // QuickDebugPath starts with a slash, so trailing ones are removed here to avoid doubling
        // it.
        string baseUrl = serverBaseUrl.TrimEnd('/');
        // Saved only on entry. With a normal interval of 30 s, enabling at 5 s and again at 10 s
        // still leaves 30 to be restored; saving each time would store the 5.
        if (!quickDebugMode)
            normalReportInterval = ReportInterval;
        appId = projectAppId;
        quickDebugBaseUrl = baseUrl;
        quickDebugReportPath = baseUrl + QuickDebugPath;
        quickDebugMode = true;
        quickDebugCaptureFrame = captureScreenshot;
        // Failures counted on the normal channel must not hold back the first quick-debug reports.
        breaker.Enable = true;
        breaker.FailCount = 0;
        // Reports come at most every 3 s: a request for 1 s becomes 3.
        ReportInterval = Math.Max(3f, intervalSeconds);
        EngineLog.Info(LogTag + "quick debug on: app " + appId + ", uid " + (Uid.Length > 0 ? Uid : Placeholder) + ", device "
            + (collectInfo?.Device is { Length: > 0 } d ? d : Placeholder) + ", every " + ReportInterval.ToString(CultureInfo.InvariantCulture)
            + " s, capture " + captureScreenshot + ", hooks " + quickDebugHookCapacity + ", " + quickDebugReportPath);
        // Must come after quickDebugMode and appId are set: the overview does not start while the
        // mode is off, and its run id contains the app id.
        StartQuickDebugExtras();
        requestImmediateReport = true;
    }

    /// <summary>
    /// Ends the benchmark first, then returns to the normal URL and interval. If no interval was
    /// ever saved, 30 s is used. The failure count is cleared, so failures from one channel do not
    /// carry over to the other.
    /// </summary>
    public static void DisableQuickDebug()
    {
        StopQuickDebugExtras();
        quickDebugMode = false;
        quickDebugCaptureFrame = false;
        quickDebugBaseUrl = quickDebugReportPath = null;
        ReportInterval = normalReportInterval > 0 ? normalReportInterval : 30f;
        breaker.Enable = true;
        breaker.FailCount = 0;
        requestImmediateReport = true;
        EngineLog.Info(LogTag + "quick debug off: reports to " + ReportPath);
    }

    /// <summary>
    /// Leaves normalReportInterval alone, so DisableQuickDebug still returns to the interval from
    /// before the mode.
    /// </summary>
    public static void SetQuickDebugInterval(float seconds)
    {
        if (!quickDebugMode)
        {
            EngineLog.Warning(LogTag + "quick debug is off");
            return;
        }
        ReportInterval = Math.Max(3f, seconds);
        EngineLog.Info(LogTag + "quick debug interval " + ReportInterval.ToString(CultureInfo.InvariantCulture) + " s");
    }

    public static void SetQuickDebugScreenshot(bool capture)
    {
        if (!quickDebugMode)
        {
            EngineLog.Warning(LogTag + "quick debug is off");
            return;
        }
        quickDebugCaptureFrame = capture;
        EngineLog.Info(LogTag + "quick debug capture " + capture);
    }

    public static void SetQuickDebugHookCapacity(int capacity) =>
        quickDebugHookCapacity = Math.Clamp(capacity, QuickDebugHookCapacityMin, QuickDebugHookCapacityMax);

    /// <summary>
    /// Stores a depth between 0 and 16 for an operation; an empty name means the default rule. A
    /// known name is changed in place. The table holds 8 names: a further new one is ignored, while
    /// the stored ones can still be changed.
    /// </summary>
    public static void SetQuickDebugPathDepth(string? op, int depth)
    {
        op = string.IsNullOrEmpty(op) ? DefaultPathDepthOp : op;
        depth = Math.Clamp(depth, 0, 16);
        for (int i = 0; i < pathDepthRuleCount; i++)
        {
            if (string.Equals(pathDepthRules[i].Op, op, StringComparison.Ordinal))
            {
                pathDepthRules[i].Depth = depth;
                return;
            }
        }
        if (pathDepthRuleCount < pathDepthRules.Length)
            pathDepthRules[pathDepthRuleCount++] = new PathDepthRule { Op = op, Depth = depth };
    }

    // Frame capture and engine-API hooks are not available on this engine: these do nothing.
    public static void RequestQuickDebugFrame() { }
    public static void ApplyPathDepthRule(string? op, int depth) { }
    public static void ApplyStoredPathDepths() { }
    public static void AppendQuickDebugFrame(StringBuilder builder) { }
    public static void StartDeepCaptureHook() { }
    public static void StopDeepCaptureHook() { }
    public static string DrainHookedApiEvents() => "";
    public static string DrainHookedLoadEvents() => "";

    internal static void StartQuickDebugExtras()
    {
        rqExtremeOverviewEnabled = true;
        StartRqExtremeOverviewIfNeeded();
    }

    internal static void StopQuickDebugExtras()
    {
        rqExtremeOverviewEnabled = false;
        StopRqExtremeOverview();
    }

    /// <summary>
    /// Starts a benchmark session unless one is already active, so repeated calls from
    /// EnableQuickDebug and the deep-capture release do not open a second. The run id joins the app
    /// id and the UTC time in milliseconds, so app 12 gives qd_12_ followed by the time.
    /// </summary>
    private static void StartRqExtremeOverviewIfNeeded()
    {
        if (!quickDebugMode || !rqExtremeOverviewEnabled || RqPerformanceMode.IsDeepProfilerActive || isShutDown || RqExtremeBenchSession.IsActive)
            return;
        string runId = RunIdPrefix + appId.ToString(CultureInfo.InvariantCulture) + RunIdSeparator
            + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        RqExtremeBenchSession.StartSession(runId, appId, Uid, reportPath);
        RqExtremeBenchSession.BeginTag(OverviewTagName);
        EngineLog.Info(LogTag + "benchmark overview " + runId);
    }

    private static void StopRqExtremeOverview()
    {
        if (!RqExtremeBenchSession.IsActive)
            return;
        // The tag opened at the start is closed before the session that contains it; the outcome
        // of the upload arrives later in the callback and is only logged.
        RqExtremeBenchSession.EndTag();
        RqExtremeBenchSession.EndSessionAndUpload((ok, message) => EngineLog.Info(LogTag + "benchmark overview upload " + ok + ": " + message));
    }

    public static void AppendRqExtremeOverviewFields(StringBuilder b, CultureInfo c)
    {
        // Without an active session the form has no ov_ fields at all, instead of zeros that would
        // look like measurements.
        if (!RqExtremeBenchSession.TryGetActiveOverviewSnapshot(out var s))
            return;
        AppendUrlEncodedFormPair(b, "ov_tag", s.TagName ?? "");
        AppendUrlEncodedFormPair(b, "ov_script_ms", s.ScriptMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_render_ms", s.RenderMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_physics_ms", s.PhysicsMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_anim_ms", s.AnimMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_ui_ms", s.UiMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_loading_ms", s.LoadingMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_particle_ms", s.ParticleMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_wait_ms", s.WaitMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_native_ms", s.NativeMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_ft_main_ms", s.FtMainMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_ft_render_ms", s.FtRenderMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_ft_gpu_ms", s.FtGpuMs.ToString(Format3, c));
        AppendUrlEncodedFormPair(b, "ov_ft_present_ms", s.FtPresentMs.ToString(Format3, c));
    }

    public static bool ShouldForwardTrackingEvents() => _trackingForwardOverride > 0 || (_trackingForwardOverride == 0 && quickDebugMode);

    /// <summary>
    /// Sets the override to 1 or -1 and not back to 0, so after the first call the quick-debug mode
    /// no longer decides. Switching off also empties the queue, so old events do not turn up after
    /// a later switch-on.
    /// </summary>
    public static void SetTrackingEventForwardEnabled(bool enabled)
    {
        _trackingForwardOverride = enabled ? 1 : -1;
        if (!ShouldForwardTrackingEvents())
            DiscardPendingTrackingEvents();
    }

    public static void AppendTrackingEventJson(string? json)
    {
        if (string.IsNullOrEmpty(json) || !ShouldForwardTrackingEvents())
            return;
        lock (_trackingEventsLock)
        {
            // A full queue loses its oldest event, so the newest ones survive and the count stays
            // within the limit.
            if (_pendingTrackingEventJsons.Count >= MaxPendingTrackingEvents)
                _pendingTrackingEventJsons.RemoveAt(0);
            _pendingTrackingEventJsons.Add(json);
        }
    }

    internal static int PendingTrackingEventCount
    {
        get
        {
            lock (_trackingEventsLock)
                return _pendingTrackingEventJsons.Count;
        }
    }

    public static void DiscardPendingTrackingEvents()
    {
        lock (_trackingEventsLock)
            _pendingTrackingEventJsons.Clear();
    }

    /// <summary>
    /// Joins the queued events into one JSON array, or returns an empty string when there are none.
    /// The texts are inserted as they stand, so each must already be valid JSON.
    /// </summary>
    public static string TakeTrackingEventsPayloadAndClear()
    {
        string[] events;
        // The lock covers only copying and clearing; the text is built outside it, so threads that
        // add events do not wait for that.
        lock (_trackingEventsLock)
        {
            if (_pendingTrackingEventJsons.Count == 0)
                return "";
            events = _pendingTrackingEventJsons.ToArray();
            _pendingTrackingEventJsons.Clear();
        }
        var builder = new StringBuilder(Math.Min(4096, events.Length * 256));
        builder.Append('[');
        int appended = 0;
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e))
                continue;
            // Counts the comma that every event but the first needs; the check below adds one more
            // for the closing bracket. Two events of 7 characters make 1 + 7 + 1 + 7 + 1 = 17.
            int grow = e.Length + (appended > 0 ? 1 : 0);
            if (builder.Length + grow + 1 > MaxTrackingEventsPayloadBytes)
                break;
            if (appended > 0)
                builder.Append(',');
            builder.Append(e);
            appended++;
        }
        if (appended == 0)
            return "";
        return builder.Append(']').ToString();
    }

    /// <summary>
    /// Leaves quickDebugMode and the saved settings alone, which is how OnDeepProfilerReleased
    /// knows whether to start the overview again.
    /// </summary>
    internal static void OnDeepProfilerPreempt()
    {
        StopRqExtremeOverview();
        collectPausedByDeepProfiler = true;
        breaker.Enable = false;
        EngineLog.Info(LogTag + "pre-empted by a deep capture");
    }

    internal static void OnDeepProfilerReleased()
    {
        // Posting resumes only if this pre-emption stopped it and neither a shutdown nor a
        // separate pause applies. The flag is read here before the next statement clears it.
        if (collectPausedByDeepProfiler && !isShutDown && !collectPaused)
            breaker.Enable = true;
        collectPausedByDeepProfiler = false;
        // Takes effect only once RqPerformanceMode no longer reports an active deep capture,
        // because the overview start checks that itself.
        if (quickDebugMode && inited && !isShutDown)
            StartQuickDebugExtras();
        EngineLog.Info(LogTag + "deep capture released, posting " + breaker.Enable);
    }
}

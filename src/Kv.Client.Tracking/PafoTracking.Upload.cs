/*
 * Sends cached events to the report server in batches and keeps the clock offset taken from that
 * server. A count trigger, a periodic loop and the backlog and retry steps lead to updateServer,
 * which starts a pass only from Idle. The pass collects a batch off the main thread, posts it,
 * waits until the sent events have left the cache, then goes back to Idle or cools down and tries
 * again. The state field, guarded by a lock, keeps passes from overlapping, which the single
 * shared body buffer depends on. After an accepted batch, waiting user properties are sent too.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>Batch upload by count and by interval, halving on 413, cool-down after failures, and the server-clock offset.</summary>
public partial class PafoTracking
{
    /// <summary>
    /// Limits one batch post and also one user-property post.
    /// </summary>
    public const int BatchTimeoutSeconds = 10;
    public const int HealthTimeoutSeconds = 5;
    /// <summary>
    /// Requests made during this pause are dropped, because the state is not Idle; the pass itself
    /// asks again when the pause ends.
    /// </summary>
    public const float CoolDownSeconds = 5f;
    public const float BacklogDelaySeconds = 0.1f;
    private const string ServerDateHeader = "Date";

    /// <summary>
    /// The request header every upload carries (its value may be an app key): a setting, never a built-in,
    /// and never written to a log. No header is sent while the value is empty.
    /// </summary>
    public static string ReportHeaderName { get; set; } = "X-Pafo-App-Key";

    public static string ReportHeaderValue { get; set; } = "";

    public static void SetReportBatchCount(int count) => ApplyReportBatchCount(count);

    /// <summary>
    /// Keeps the count in the static setting and, if an instance is alive, in its field as well,
    /// without creating one. Zero and negative counts become 1. The halving after a 413 answer
    /// comes through here too, so the smaller count stays in force until it is set again.
    /// </summary>
    internal static void ApplyReportBatchCount(int count)
    {
        if (count < 1)
            count = 1;
        s_reportBatchCount = count;
        var facade = InstanceOrNull;
        if (facade != null)
            facade.BatchTriggerCount = count;
    }

    /// <summary>
    /// The live instance's field wins; the static setting answers only while there is no instance.
    /// </summary>
    public static int GetReportBatchCount() => InstanceOrNull?.BatchTriggerCount ?? s_reportBatchCount;

    /// <summary>
    /// Holds the interval between one second and one day: 0 becomes 1 and 100000 becomes 86400.
    /// Like the batch count, it goes to the static setting and to a live instance.
    /// </summary>
    public static void SetReportBatchIntervalSeconds(int seconds)
    {
        seconds = Math.Clamp(seconds, 1, 86400);
        s_reportBatchIntervalSeconds = seconds;
        var facade = InstanceOrNull;
        if (facade != null)
            facade.BatchTriggerIntervalSeconds = seconds;
    }

    /// <summary>
    /// The count trigger: asks for an upload once the cache holds at least BatchTriggerCount
    /// events, so with 30 set, 29 pending do nothing and 30 start a pass. Failures are logged and
    /// do not reach the caller.
    /// </summary>
    internal void TryTriggerUpdateServer()
    {
        try
        {
            var cache = CacheOrNull;
            if (cache == null)
                return;
            int pending;
            try
            {
                pending = cache.GetTotalSessionDicCount();
            }
            catch (Exception e)
            {
                PafoSdkLog.DbgWarning(LogPrefix + "pending count failed: " + e.Message);
                return;
            }
            if (pending < BatchTriggerCount)
                return;
            if (s_debugMode)
                PafoSdkLog.DbgInfo(LogPrefix + pending + " events pending: upload");
            updateServer();
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "count trigger failed: " + e.Message);
        }
    }

    /// <summary>
    /// Starts one upload pass if none is under way; otherwise the request is dropped, not queued.
    /// Nothing is lost by that, since the events stay in the cache and a later trigger finds them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void updateServer()
    {
        if (_isShuttingDown)
            return;
        // Every event past the count asks while a batch is out: the state only changes on the main thread, which
        // is this one, so a pass under way is seen without the lock.
        if (!s_debugMode && _currentState != UpdateState.Idle)
            return;
        try
        {
            lock (_stateLock)
            {
                if (_currentState != UpdateState.Idle)
                {
                    // Every event past the count asks while a batch is out: build the text only when it is written.
                    if (s_debugMode)
                        PafoSdkLog.DbgInfo(LogPrefix + "upload request dropped while " + _currentState);
                    return;
                }
                // Claimed under the same lock as the test above, so two requests cannot both find
                // Idle and share the body buffer.
                _currentState = UpdateState.Collecting;
            }
            RunTrackingCoroutine(SafeUpdateServerRoutine());
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "upload request failed: " + e.Message);
            // If the routine could not be started, nothing else would leave Collecting, and every
            // later request would be dropped.
            SetState(UpdateState.Idle);
        }
    }

    private void SetState(UpdateState state)
    {
        lock (_stateLock)
            _currentState = state;
    }

    /// <summary>
    /// Runs one pass over several frames: collect, send, wait for the removal, then idle or cool
    /// down. It owns the state from Collecting onwards, so an exit added here must also give the
    /// state back.
    /// </summary>
    private IEnumerator SafeUpdateServerRoutine()
    {
        var cache = CacheOrNull;
        if (_isShuttingDown || cache == null)
        {
            SetState(UpdateState.Idle);
            yield break;
        }
        // A large batch takes milliseconds to copy and to write: off the frame, polled once per frame.
        int batchCount = GetReportBatchCount();
        var batchBody = _batchBody;
        var writing = Task.Run(() => cache.CollectBatch(batchBody, batchCount));
        while (!writing.IsCompleted)
            yield return null;
        // The task has finished, so reading Result does not block the main thread. An empty body
        // ends the pass without a cool-down, as nothing was refused.
        var (sent, body) = writing.Result;
        if (_isShuttingDown || body.Count == 0)
        {
            SetState(UpdateState.Idle);
            yield break;
        }
        SetState(UpdateState.Sending);
        bool success = false;
        Task removal = Task.CompletedTask;
        // An iterator cannot have out parameters, so the nested routine hands back its result and
        // the removal task through this callback.
        yield return SendBatchDataRoutine(body, sent, (ok, removing) => (success, removal) = (ok, removing));
        // The batch leaves memory off the frame; the next one is collected only once it has.
        while (!removal.IsCompleted)
            yield return null;
        if (_isShuttingDown)
        {
            SetState(UpdateState.Idle);
            yield break;
        }
        if (success)
        {
            // Idle has to come before the follow-up request, or updateServer would drop it. Any
            // remaining event is enough here, whatever the batch count: if batches take 30 each,
            // 70 events leave as 30, 30 and 10, with a short delay between them.
            SetState(UpdateState.Idle);
            if (CacheOrNull is { } live && live.GetTotalSessionDicCount() >= 1)
            {
                yield return Wait.Seconds(BacklogDelaySeconds);
                if (!_isShuttingDown)
                    updateServer();
            }
            yield break;
        }
        // Every failed send comes here, a 413 included, so the halved batch goes out after this
        // pause and not at once.
        SetState(UpdateState.CoolingDown);
        PafoSdkLog.DbgInfo(LogPrefix + "upload failed: cooling down");
        yield return Wait.Seconds(CoolDownSeconds);
        // OnDestroy, which raises the flag, puts the state back to Idle itself.
        if (_isShuttingDown)
            yield break;
        SetState(UpdateState.Idle);
        updateServer();
    }

    /// <summary>
    /// Posts one collected batch and reports success only for status 200. With any other result no
    /// removal is started, so the events stay in the cache for the next pass. The callback runs
    /// after the request has been disposed, with a completed task when there is nothing to wait
    /// for.
    /// </summary>
    private IEnumerator SendBatchDataRoutine(ArraySegment<byte> body, Dictionary<SessionType, List<string>>? sent, Action<bool, Task> callback)
    {
        bool success = false;
        Task removal = Task.CompletedTask;
        if (body.Count == 0 || sent == null || _isShuttingDown)
        {
            callback(false, removal);
            yield break;
        }
        if (ReportPostUrl.Length == 0)
        {
            PafoSdkLog.DbgWarning(LogPrefix + "no report url");
            callback(false, removal);
            yield break;
        }
        WebRequest? request = null;
        try
        {
            int count = 0;
            foreach (var list in sent.Values)
                count += list.Count;
            // The body carries user ids: only its size is logged.
            PafoSdkLog.DbgInfo(LogPrefix + "posting " + count + " events, " + body.Count + " bytes");
            request = WebRequest.Post(ReportPostUrl, body, "application/json");
            request.TimeoutSeconds = BatchTimeoutSeconds;
            ApplyReportHeader(request);
            request.Send();
            yield return request;
            try
            {
                int code = request.StatusCode;
                if (code == 200)
                {
                    // Removal starts only once the server has accepted the batch. The caller waits
                    // for this task, because collecting earlier could pick up the same events
                    // again.
                    removal = CleanupSessionCache(sent);
                    var cache = CacheOrNull;
                    // The exchange stands last so that the flag is used up only when the other
                    // conditions hold: a non-temporary id and some text to send. It turns 1 into 0
                    // for a single winner, so one change starts one upload; the retry routine puts
                    // the 1 back if its attempts fail.
                    if (cache != null && !cache.isTmpID && _userDataStr.Length > 0
                        && Interlocked.CompareExchange(ref _hasNewUserPropertiesFlag, 0, 1) == 1)
                        RunTrackingCoroutine(SendUserDataWithRetryRoutine(_userDataStr));
                    success = true;
                }
                else if (code == 413)
                {
                    // Halves and rounds down, but not below one event: 30 gives 15, then 7, 3 and
                    // 1, where it stays. Success remains false, so the caller cools down before
                    // the smaller batch.
                    int smaller = Math.Max(1, (int)Math.Floor(GetReportBatchCount() * 0.5));
                    ApplyReportBatchCount(smaller);
                    PafoSdkLog.DbgWarning(LogPrefix + "batch too large: now " + smaller);
                }
                else
                {
                    PafoSdkLog.DbgError(LogPrefix + "upload failed: " + request.Error + " (" + code + ")");
                }
            }
            catch (Exception e)
            {
                PafoSdkLog.DbgError(LogPrefix + "upload answer failed: " + e.Message + " | " + e.StackTrace);
            }
        }
        finally
        {
            // Without an answer the request may still be sending from the buffer.
            if (request == null || request.StatusCode == 0)
                _batchBody.Abandon();
            request?.Dispose();
        }
        callback(success, removal);
    }

    /// <summary>
    /// Shared by batch and user-property posts; both the name and the value must be non-empty.
    /// </summary>
    private static void ApplyReportHeader(WebRequest request)
    {
        if (ReportHeaderName.Length > 0 && ReportHeaderValue.Length > 0)
            request.SetRequestHeader(ReportHeaderName, ReportHeaderValue);
    }

    /// <summary>
    /// Hands back a task in every case. If there is nothing to remove or the removal cannot start,
    /// the task is already complete, so the waiting pass goes on.
    /// </summary>
    private static Task CleanupSessionCache(Dictionary<SessionType, List<string>>? sent)
    {
        var cache = CacheOrNull;
        if (sent == null || cache == null)
            return Task.CompletedTask;
        try
        {
            return cache.RemoveBatchAsync(sent);
        }
        catch (Exception e)
        {
            PafoSdkLog.DbgError(LogPrefix + "cleanup failed: " + e.Message);
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Needs _sessionWake, which the storage bootstrap sets, so Init has to run the bootstrap
    /// first.
    /// </summary>
    private void StartAutoTrigger()
    {
        // One loop per component: a repeated Init would otherwise double the upload rate for the rest of the run.
        if (_isShuttingDown || !_sessionWake || _autoTriggerLoops > 0)
            return;
        RunTrackingCoroutine(AutoTriggerLoop());
    }

    /// <summary>
    /// Waits first, then asks for an upload whatever the number of pending events, so a few events
    /// below the batch count still go out.
    /// </summary>
    private IEnumerator AutoTriggerLoop()
    {
        _autoTriggerLoops++;
        try
        {
            // Read once, so a running loop keeps the interval it started with.
            float interval = BatchTriggerIntervalSeconds;
            while (!_isShuttingDown && _sessionWake)
            {
                yield return Wait.Seconds(interval);
                if (_isShuttingDown)
                    yield break;
                PafoSdkLog.DbgInfo(LogPrefix + "periodic upload at " + Now());
                try
                {
                    updateServer();
                }
                catch (Exception e)
                {
                    PafoSdkLog.DbgError(LogPrefix + "periodic upload failed: " + e.Message);
                }
                // The next wait begins only after this check ends, so a round lasts the interval
                // plus the health request's time.
                yield return CheckServerTimeRoutine();
            }
        }
        finally
        {
            // OnDestroy sets the counter to zero on its own; the floor keeps a loop ending after
            // that from making it negative.
            _autoTriggerLoops = Math.Max(0, _autoTriggerLoops - 1);
        }
    }

    /// <summary>
    /// Asks the health URL only for its Date header; the status code and body are not looked at.
    /// </summary>
    private IEnumerator CheckServerTimeRoutine()
    {
        if (ReportPostUrl.Length == 0)
            yield break;
        WebRequest? request = null;
        try
        {
            request = WebRequest.Get(ReportHealthyUrl);
            request.TimeoutSeconds = HealthTimeoutSeconds;
            request.Send();
            yield return request;
            if (_isShuttingDown)
            {
                _needServerTime = false;
                yield break;
            }
            ApplyServerDate(request.GetResponseHeader(ServerDateHeader));
        }
        finally
        {
            request?.Dispose();
        }
    }

    /// <summary>
    /// Compares the server's date with the device clock in seconds and follows the server only
    /// beyond 300 seconds. If the server is 400 seconds ahead, the offset becomes +400; a
    /// difference of exactly 300 is not adopted. Text without a zone is read as UTC.
    /// </summary>
    private void ApplyServerDate(string? header)
    {
        try
        {
            if (!string.IsNullOrEmpty(header)
                && DateTimeOffset.TryParse(header, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var date)
                && date.ToUnixTimeSeconds() > 0)
            {
                long difference = date.ToUnixTimeSeconds() - PafoTimeTickUtil.GetEventTimesTamp();
                if (Math.Abs(difference) > MaxAllowedTimeDiffSeconds)
                {
                    _needServerTime = true;
                    _serverLocalTimeDiffSeconds = difference;
                    PafoSdkLog.DbgInfo(LogPrefix + "following the server clock");
                }
                PafoSdkLog.DbgInfo(LogPrefix + "server clock difference " + difference + " s");
                return;
            }
            // Without a readable date there is nothing to correct by, so event times go back to
            // the device clock.
            _needServerTime = false;
            _serverLocalTimeDiffSeconds = 0;
            PafoSdkLog.DbgWarning(LogPrefix + "no usable server date");
        }
        catch (Exception e)
        {
            _needServerTime = false;
            _serverLocalTimeDiffSeconds = 0;
            PafoSdkLog.DbgError(LogPrefix + "server date failed: " + e.Message);
        }
    }
}

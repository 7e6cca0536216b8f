using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Kv.Engine;

namespace Rq;

public readonly struct RqProfilerSegmentRequest
{
    public RqProfilerSegmentRequest(string? tag, float durationSec, string? note)
    {
        Tag = tag ?? "";
        DurationSec = durationSec;
        Note = note ?? "";
    }

    public string Tag { get; }
    public float DurationSec { get; }
    public string Note { get; }
}

/// <summary>Carries one result from a thread-pool work item to a waiting task.</summary>
public sealed class OffThread<T>
{
    private volatile bool _done;
    public T? Value;

    public bool Done
    {
        get => _done;
        set => _done = value;
    }
}

/// <summary>Runs the raw capture's tasks; its destroy token cancels the work in hand.</summary>
public sealed class RqProfilerRawCaptureRunner : Behaviour
{
    private CancellationTokenSource? _destroyCts = new();

    public CancellationToken DestroyToken => _destroyCts?.Token ?? CancellationToken.None;

    protected override void OnDestroy()
    {
        RqProfilerRawCapture.ForgetRunner(this);
        _destroyCts?.Cancel();
        _destroyCts?.Dispose();
        _destroyCts = null;
    }
}

/// <summary>
/// Records one profiler segment into a file of the temporary cache, keeps the segment files in order and
/// queues finished segments for upload. The capture is the engine's own per-phase timings: one line per
/// frame with the nanoseconds of every phase marker of that frame.
/// </summary>
public static partial class RqProfilerRawCapture
{
    public const int FileReadyPollMs = 100;
    public const int FileReadyMaxAttempts = 80;
    public const int ProfilerBufferMinMB = 256;
    public const int ProfilerBufferMaxMB = 2047;
    public const int ProfilerBufferDefaultMB = 1024;
    public const int ProfilerBufferLowMemMB = 512;
    public const int ProfilerRingBufferBytes = 1073741824;
    public const int LowMemRingBufferBytes = 536870912;
    public const int LowMemThresholdMb = 6144;
    public const float DefaultDurationSec = 10.0f;
    public const float DefaultSegmentDurationSec = 5.0f;
    public const int ProfilerSyncFrameCount = 3;

    public const string Placeholder = "-";
    public const string ProfileSuffix = ".rqprof";
    public const string ProfileSuffix2 = ".rqprof.raw";
    public static readonly string[] Suffixes = [Placeholder, ProfileSuffix, ProfileSuffix2];
    public const string LogMarker = "_rqlog";
    public const string CaptureMarker = "_rqcap";
    public const string OrphanPrefix = "rq_";
    public const string ListingPattern = "*";
    public const string EmptyEventsText = "[]";
    private const string StampPrefix = "{\"frame\":";
    private const string SessionSeparator = "_seg";
    private const string RunnerObjectName = "[RqProfilerRawCaptureRunner]";
    private const string LogTag = "[RqProfiler] ";
    public const string CaptureDoneText = "segment recorded";
    public const string CaptureFailedText = "segment file was not written";

    private static int _profilerBufferOverrideMb;
    private static RqProfilerRawCaptureRunner? _runner;
    private static bool _recording;
    private static string _logBasePath = "";
    private static string _sessionId = "";
    private static string _lastRunId = "";

    public static bool IsSupported => true;

    public static void SetProfilerBufferMB(int megabytes) => _profilerBufferOverrideMb = Math.Clamp(megabytes, ProfilerBufferMinMB, ProfilerBufferMaxMB);

    public static void ClearProfilerBufferMB() => _profilerBufferOverrideMb = 0;

    public static bool IsRecording => _recording;
    public static string LastSessionId => _sessionId.Length > 0 ? _sessionId : Placeholder;
    public static string LastRunId => _lastRunId.Length > 0 ? _lastRunId : Placeholder;
    internal static RqProfilerRawCaptureRunner? Runner => EngineObject.Alive(_runner) ? _runner : null;

    public static void EnsureProfilerIdle() { }

    public static int ResolveRingBufferBytes()
    {
        if (_profilerBufferOverrideMb >= 1)
            return _profilerBufferOverrideMb * 1048576;
        int memory = App.Device.SystemMemoryMegabytes;
        return memory is >= 1 and < LowMemThresholdMb ? LowMemRingBufferBytes : ProfilerRingBufferBytes;
    }

    /// <summary>Starts the segment task on the runner; <paramref name="done"/> gets the outcome once.</summary>
    public static void RecordOneSegment(string uploadUrl, int appId, string uid, string runId, int segmentIndex, int segmentCount,
        RqProfilerSegmentRequest request, Action<bool, string>? done, CancellationToken token)
    {
        EnsureRunner();
        _runner!.StartTask(RecordOneSegmentCo(uploadUrl, appId, uid, runId, segmentIndex, segmentCount, request, done, token));
    }

    public static IEnumerator RecordOneSegmentCo(string uploadUrl, int appId, string uid, string runId, int segmentIndex, int segmentCount,
        RqProfilerSegmentRequest request, Action<bool, string>? done, CancellationToken token = default)
    {
        _recording = true;
        _lastRunId = runId ?? "";
        _sessionId = _lastRunId + SessionSeparator + segmentIndex.ToString("D3", CultureInfo.InvariantCulture);
        string dir = RqLocalStorage.GetRoot(StorageRoot.TemporaryCache);
        _logBasePath = Path.Combine(dir, _sessionId + LogMarker);
        var loadEvents = new StringBuilder("[");
        bool firstEvent = true;
        string sessionId = _sessionId, logBase = _logBasePath;
        var capture = new StringBuilder(4096);
        capture.Append("frame,").AppendJoin(',', PhaseMarkers).Append('\n');
        double end = FrameClock.RealTimeSinceStartup + Math.Max(0, request.DurationSec);
        try
        {
            while (FrameClock.RealTimeSinceStartup < end && !token.IsCancellationRequested)
            {
                yield return null;
                capture.Append(FrameClock.FrameCount.ToString(CultureInfo.InvariantCulture));
                foreach (var index in PhaseIndices)
                    capture.Append(',').Append(FrameProfiler.LastValue(index).ToString(CultureInfo.InvariantCulture));
                capture.Append('\n');
            }
            AppendStampedLoadEvents("{\"scene\":" + RqExtremeBenchSession.Q(RqCollecterMgr.SceneIdOrEmpty) + "}", FrameClock.FrameCount, loadEvents, ref firstEvent);
            loadEvents.Append(']');
            string raw = logBase + ProfileSuffix;
            var result = StorageIoResult.Failed(RqLocalStorage.NotRunText);
            bool written = false;
            RqLocalStorage.WriteAbsolute(raw, capture.ToString(), r =>
            {
                result = r;
                written = true;
            });
            while (!written)
                yield return null;
            if (!result.Success || token.IsCancellationRequested)
            {
                CleanupSessionProfilerFilesFireAndForget(dir, sessionId, logBase);
                Finish(done, false, result.Success ? "cancelled" : CaptureFailedText + ": " + result.Message);
                yield break;
            }
            var ready = new OffThread<string?>();
            yield return WaitForProfilerFileReadyCo(dir, sessionId, logBase, token, ready);
            EnqueueUpload(new PendingUpload
            {
                UploadUrl = uploadUrl, AppId = appId, Uid = uid, RunId = runId ?? "", SessionId = sessionId, SegmentIndex = segmentIndex,
                SegmentCount = segmentCount, SegmentTag = request.Tag, DurationSec = request.DurationSec, Note = request.Note,
                ProfilerDir = dir, RawPath = ready.Value ?? raw, LogBasePath = logBase, LoadEventsJson = loadEvents.ToString(),
            });
            Finish(done, true, CaptureDoneText);
        }
        finally
        {
            RqCollecterMgr.StopDeepCaptureHook();
            _recording = false;
        }
    }

    private static readonly string[] PhaseMarkers =
    [
        FrameProfiler.PlayerLoop, FrameProfiler.InputPoll, FrameProfiler.MainThreadWork, FrameProfiler.BehaviourUpdate,
        FrameProfiler.FixedStep, FrameProfiler.FrameTasks, FrameProfiler.LateUpdate, FrameProfiler.Layout, FrameProfiler.Render,
        FrameProfiler.EndOfFrameTasks, FrameProfiler.Destruction, FrameProfiler.FramePacing,
    ];

    private static readonly int[] PhaseIndices = PhaseMarkers.Select(IndexOfMarker).ToArray();

    private static int IndexOfMarker(string marker)
    {
        foreach (ProfilerCategory category in Enum.GetValues<ProfilerCategory>())
            if (FrameProfiler.IndexOf(category, marker) is var i and >= 0)
                return i;
        return -1;
    }

    public static string? FindProfilerFile(string dir, string sessionPrefix, string? logBasePath)
    {
        var found = new List<string>();
        string prefix = (sessionPrefix ?? "").ToLowerInvariant();
        try
        {
            foreach (var file in Directory.GetFiles(dir))
            {
                string name = Path.GetFileName(file).ToLowerInvariant();
                if (name.Contains(prefix, StringComparison.Ordinal)
                    && (name.EndsWith(ProfileSuffix, StringComparison.Ordinal) || name.EndsWith(ProfileSuffix2, StringComparison.Ordinal)
                        || name.Contains(CaptureMarker, StringComparison.Ordinal)))
                    found.Add(file);
            }
        }
        catch (Exception e)
        {
            EngineLog.Warning(LogTag + "listing failed: " + e.Message);
        }
        if (found.Count == 0 && !string.IsNullOrEmpty(logBasePath))
            foreach (var suffix in Suffixes)
                if (File.Exists(logBasePath + suffix))
                    found.Add(logBasePath + suffix);
        return found.OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }

    public static IEnumerator WaitForProfilerFileReadyCo(string dir, string sessionPrefix, string logBasePath, CancellationToken ct, OffThread<string?> slot)
    {
        slot.Value = null;
        for (int attempt = 0; attempt < FileReadyMaxAttempts; attempt++)
        {
            if (ct.IsCancellationRequested)
                yield break;
            var found = new OffThread<string?>();
            yield return RunOffThread(() => FindProfilerFile(dir, sessionPrefix, logBasePath), found);
            if (found.Value is null)
            {
                yield return WaitRealtime(FileReadyPollMs / 1000f);
                continue;
            }
            var first = new OffThread<long>();
            yield return RunOffThread(() => IoGetFileLength(found.Value), first);
            yield return WaitRealtime(FileReadyPollMs / 1000f);
            if (first.Value < 1)
                continue;
            var second = new OffThread<long>();
            yield return RunOffThread(() => IoGetFileLength(found.Value), second);
            if (second.Value == first.Value)
            {
                slot.Value = found.Value;
                yield break;
            }
        }
        var last = new OffThread<string?>();
        yield return RunOffThread(() => FindProfilerFile(dir, sessionPrefix, logBasePath), last);
        slot.Value = last.Value;
    }

    public static IEnumerator RunOffThread<T>(Func<T> work, OffThread<T> slot)
    {
        slot.Done = false;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                slot.Value = work();
            }
            catch (Exception e)
            {
                EngineLog.Warning(LogTag + "background work failed: " + e.Message);
            }
            finally
            {
                slot.Done = true;
            }
        });
        while (!slot.Done)
            yield return null;
    }

    public static IEnumerator WaitStorage(Action<Action<StorageIoResult>> invoke)
    {
        bool done = false;
        invoke(_ => done = true);
        while (!done)
            yield return null;
    }

    public static IEnumerator WaitRealtime(float seconds)
    {
        double end = FrameClock.RealTimeSinceStartup + Math.Max(0, seconds);
        while (FrameClock.RealTimeSinceStartup < end)
            yield return null;
    }

    public static byte[]? IoReadAllBytes(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            EngineLog.Warning(LogTag + "read failed: " + e.Message);
            return null;
        }
    }

    public static long IoGetFileLength(string? path)
    {
        try
        {
            return string.IsNullOrEmpty(path) ? 0 : new FileInfo(path).Length;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    public static List<string> IoGetFiles(string? dir, string? pattern)
    {
        try
        {
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir))
                return [];
            return Directory.GetFiles(dir, string.IsNullOrEmpty(pattern) ? ListingPattern : pattern).ToList();
        }
        catch (Exception)
        {
            return [];
        }
    }

    public static void Finish(Action<bool, string>? done, bool ok, string msg) => done?.Invoke(ok, msg);

    public static void AppendStampedLoadEvents(string? nativeJson, int localFrame, StringBuilder? dest, ref bool first)
    {
        if (string.IsNullOrEmpty(nativeJson) || nativeJson == EmptyEventsText || dest is null)
            return;
        int i = 0;
        while (i < nativeJson.Length)
        {
            if (nativeJson[i] != '{')
            {
                i++;
                continue;
            }
            int depth = 0, end = nativeJson.Length - 1;
            for (int j = i; j < nativeJson.Length; j++)
            {
                if (nativeJson[j] == '{')
                    depth++;
                else if (nativeJson[j] == '}' && --depth == 0)
                {
                    end = j;
                    break;
                }
            }
            var obj = nativeJson.AsSpan(i, end - i + 1);
            if (obj.Length > 1)
            {
                if (!first)
                    dest.Append(',');
                first = false;
                dest.Append(StampPrefix).Append(localFrame.ToString(CultureInfo.InvariantCulture)).Append(',').Append(obj[1..]);
            }
            i = end + 1;
        }
    }

    public static bool IsProfilerArtifactName(string lowerName) =>
        lowerName.EndsWith(ProfileSuffix, StringComparison.Ordinal) || lowerName.EndsWith(ProfileSuffix2, StringComparison.Ordinal)
        || lowerName.Contains(LogMarker, StringComparison.Ordinal);

    public static void PurgeOrphanProfilerArtifactsFireAndForget()
    {
        if (PendingUploadCount >= 1)
        {
            EngineLog.Warning(LogTag + "orphan purge skipped: " + PendingUploadCount + " uploads pending");
            return;
        }
        EnsureRunner();
        _runner!.StartTask(PurgeOrphanProfilerArtifactsCo());
    }

    public static IEnumerator PurgeOrphanProfilerArtifactsCo()
    {
        string root = RqLocalStorage.GetRoot(StorageRoot.TemporaryCache);
        var files = new OffThread<List<string>>();
        yield return RunOffThread(() => IoGetFiles(root, ListingPattern), files);
        foreach (var file in files.Value ?? [])
        {
            string name = Path.GetFileName(file).ToLowerInvariant();
            if (name.StartsWith(OrphanPrefix, StringComparison.Ordinal) && IsProfilerArtifactName(name))
                yield return WaitStorage(cb => RqLocalStorage.DeleteFileAbsolute(file, cb));
        }
    }

    public static void CleanupSessionProfilerFilesFireAndForget(string dir, string sessionPrefix, string logBasePath) =>
        DeleteStaleProfilerFilesFireAndForget(logBasePath, () => PurgeProfilerFilesInDirFireAndForget(dir, sessionPrefix));

    public static void DeleteStaleProfilerFilesFireAndForget(string logBasePath, Action? onComplete) => DeleteStaleChain(logBasePath, 0, onComplete);

    public static void DeleteStaleChain(string logBasePath, int extIndex, Action? onComplete)
    {
        if (extIndex >= Suffixes.Length)
        {
            onComplete?.Invoke();
            return;
        }
        RqLocalStorage.DeleteFileAbsolute(logBasePath + Suffixes[extIndex], _ => DeleteStaleChain(logBasePath, extIndex + 1, onComplete));
    }

    public static IEnumerator DeleteStaleProfilerFilesCo(string logBasePath)
    {
        foreach (var suffix in Suffixes)
            yield return WaitStorage(cb => RqLocalStorage.DeleteFileAbsolute(logBasePath + suffix, cb));
    }

    public static void PurgeProfilerFilesInDirFireAndForget(string? dir, string? sessionPrefix)
    {
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(sessionPrefix))
            return;
        EnsureRunner();
        _runner!.StartTask(PurgeProfilerFilesInDirCo(dir, sessionPrefix));
    }

    public static IEnumerator PurgeProfilerFilesInDirCo(string dir, string sessionPrefix)
    {
        string prefix = sessionPrefix.ToLowerInvariant();
        var files = new OffThread<List<string>>();
        yield return RunOffThread(() => IoGetFiles(dir, ListingPattern), files);
        foreach (var file in files.Value ?? [])
        {
            string name = Path.GetFileName(file).ToLowerInvariant();
            if (name.Contains(prefix, StringComparison.Ordinal) && IsProfilerArtifactName(name))
                RqLocalStorage.DeleteFileAbsolute(file);
        }
    }

    public static void EnsureRunner()
    {
        if (EngineObject.Alive(_runner))
            return;
        var holder = new SceneObject(RunnerObjectName);
        EngineObject.KeepAcrossSceneLoads(holder);
        _runner = holder.AddComponent<RqProfilerRawCaptureRunner>();
    }

    internal static void ForgetRunner(RqProfilerRawCaptureRunner runner)
    {
        if (ReferenceEquals(_runner, runner))
            _runner = null;
    }

    internal static void ResetForTests()
    {
        _profilerBufferOverrideMb = 0;
        _runner = null;
        _recording = false;
        _logBasePath = _sessionId = _lastRunId = "";
        while (UploadQueue.TryDequeue(out _)) { }
        Interlocked.Exchange(ref _uploadWorkerRunning, 0);
        Interlocked.Exchange(ref _uploadQueueDepth, 0);
        Interlocked.Exchange(ref _pendingUploadCount, 0);
    }
}

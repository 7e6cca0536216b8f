using System.Collections;
using System.Globalization;
using Kv.Engine;

namespace Rq;

/// <summary>Records one profiler segment after another until told to stop.</summary>
public sealed class RqProfilerLifecycleRunner : Behaviour
{
    private const string DefaultRunTag = "lifecycle";
    private const string NotePrefix = "segment ";
    private string _uploadUrl = "";
    private int _appId;
    private string _uid = "";
    private float _segmentSec = 1f;
    private string _runTag = DefaultRunTag;
    private string _runId = "";
    private bool _stopRequested;
    private CancellationTokenSource? _captureCts;
    private FrameTask? _loop;

    internal float SegmentSeconds => _segmentSec;

    public void Begin(string uploadUrl, int appId, string? uid, float segmentSec, string? runTag, string runId)
    {
        _uploadUrl = uploadUrl;
        _appId = appId;
        _uid = uid ?? "";
        _segmentSec = Math.Max(1f, segmentSec);
        _runTag = string.IsNullOrEmpty(runTag) ? DefaultRunTag : runTag;
        _runId = runId;
        _stopRequested = false;
        ResetCaptureCts();
        if (_loop is { IsRunning: true })
            StopTask(_loop);
        _loop = StartTask(RunLoop());
    }

    public void RequestStop()
    {
        _stopRequested = true;
        _captureCts?.Cancel();
    }

    protected override void OnAppQuit() => RequestStop();

    public void ResetCaptureCts()
    {
        _captureCts?.Cancel();
        _captureCts?.Dispose();
        _captureCts = new CancellationTokenSource();
    }

    private IEnumerator RunLoop()
    {
        int index = RqProfilerLifecycleCapture.FirstSegmentIndex;
        try
        {
            while (!_stopRequested)
            {
                bool done = false, ok = false;
                string message = "";
                var request = new RqProfilerSegmentRequest(_runTag, _segmentSec, NotePrefix + index.ToString("D3", CultureInfo.InvariantCulture));
                int captured = index;
                RqProfilerRawCapture.RecordOneSegment(_uploadUrl, _appId, _uid, _runId, captured, 0, request, (success, text) =>
                {
                    ok = success;
                    message = text ?? "";
                    done = true;
                }, _captureCts?.Token ?? CancellationToken.None);
                double deadline = FrameClock.RealTimeSinceStartup + _segmentSec + 30;
                // At least one frame passes between segments, also when a segment completes at once.
                do
                    yield return null;
                while (!done && FrameClock.RealTimeSinceStartup < deadline);
                if (!done)
                    continue;
                RqProfilerLifecycleCapture.NotifySegmentCompleted(captured);
                index++;
                EngineLog.Info("[RqProfiler] segment " + captured + " ok " + ok + ", " + RqProfilerRawCapture.PendingUploadCount + " uploads pending: " + message);
            }
        }
        finally
        {
            _loop = null;
            _captureCts?.Cancel();
            _captureCts?.Dispose();
            _captureCts = null;
            RqProfilerLifecycleCapture.NotifyStopped();
        }
    }
}

/// <summary>The front of a run of profiler segments, holding the deep-capture mode while it runs.</summary>
public static class RqProfilerLifecycleCapture
{
    public const int FirstSegmentIndex = 1;
    public const float DefaultSegmentSec = 5.0f;
    private const string RunnerObjectName = "[RqProfilerLifecycleRunner]";
    private const string RunIdPrefix = "rq_life_";

    private static RqProfilerLifecycleRunner? _runner;
    private static string _runId = "";
    private static int _nextSegmentIndex;
    private static bool _running;
    private static Action? _stopped;

    public static event Action? Stopped
    {
        add => LockFreeEvent.Add(ref _stopped, value);
        remove => LockFreeEvent.Remove(ref _stopped, value);
    }

    public static bool IsRunning => _running;
    public static string RunId => _runId;
    public static int NextSegmentIndex => _nextSegmentIndex;
    public static int CompletedSegmentCount => _nextSegmentIndex < 2 ? 0 : _nextSegmentIndex - 1;

    /// <summary>Starts a run: the capture takes the deep-capture mode (pausing the collector's posting) and records
    /// segments of <paramref name="segmentSec"/> seconds until <see cref="Stop"/>.</summary>
    public static void Start(string? uploadUrl, int appId, string? uid, float segmentSec, string? runTag)
    {
        if (appId == 0 || string.IsNullOrWhiteSpace(uploadUrl))
        {
            EngineLog.Warning("[RqProfiler] lifecycle capture not started: app id and upload URL are required");
            return;
        }
        if (_running)
        {
            EngineLog.Warning("[RqProfiler] lifecycle capture already running");
            return;
        }
        _runId = RunIdPrefix + appId.ToString(CultureInfo.InvariantCulture) + "_" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
        _nextSegmentIndex = FirstSegmentIndex;
        _running = true;
        RqPerformanceMode.TryEnterDeepProfiler();
        EnsureRunner();
        _runner!.Begin(uploadUrl, appId, uid, segmentSec, runTag, _runId);
    }

    public static void Stop()
    {
        if (!_running || !EngineObject.Alive(_runner))
            return;
        _runner.RequestStop();
    }

    public static void NotifySegmentCompleted(int segmentIndex)
    {
        if (segmentIndex >= _nextSegmentIndex)
            _nextSegmentIndex = segmentIndex + 1;
    }

    public static void NotifyStopped()
    {
        _running = false;
        RqPerformanceMode.ExitDeepProfiler();
        EngineLog.Info("[RqProfiler] lifecycle capture " + _runId + " stopped after " + CompletedSegmentCount + " segments");
        _stopped?.Invoke();
    }

    public static void EnsureRunner()
    {
        if (EngineObject.Alive(_runner))
            return;
        var holder = new SceneObject(RunnerObjectName);
        EngineObject.KeepAcrossSceneLoads(holder);
        _runner = holder.AddComponent<RqProfilerLifecycleRunner>();
    }

    internal static RqProfilerLifecycleRunner? Runner => EngineObject.Alive(_runner) ? _runner : null;

    internal static void ResetForTests()
    {
        _runner = null;
        _runId = "";
        _nextSegmentIndex = 0;
        _running = false;
        _stopped = null;
    }
}

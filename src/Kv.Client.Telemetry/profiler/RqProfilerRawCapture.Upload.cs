using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Kv.Engine;

namespace Rq;

/// <summary>A finished profiler segment waiting for its upload.</summary>
public sealed class PendingUpload
{
    public string UploadUrl = "";
    public int AppId;
    public string Uid = "";
    public string RunId = "";
    public string SessionId = "";
    public int SegmentIndex;
    public int SegmentCount;
    public string SegmentTag = "";
    public float DurationSec;
    public string Note = "";
    public string ProfilerDir = "";
    public string RawPath = "";
    public string LogBasePath = "";
    public string LoadEventsJson = "";
}

/// <summary>The upload queue of finished segments: one worker task uploads them one after another; a refused or
/// timed-out upload is tried again up to 3 attempts; the segment's files are removed after each job.</summary>
public static partial class RqProfilerRawCapture
{
    public const int SegmentUploadTimeoutSeconds = 120;
    public const float SegmentRetryDelaySeconds = 1f;
    private const string SegmentContentType = "application/octet-stream";
    private const string SegmentSourceValue = "rq_profiler";

    public static readonly ConcurrentQueue<PendingUpload> UploadQueue = new();
    private static int _uploadWorkerRunning;
    private static int _uploadQueueDepth;
    private static int _pendingUploadCount;

    public static int PendingUploadCount => Volatile.Read(ref _pendingUploadCount);
    public static int UploadQueueDepth => Volatile.Read(ref _uploadQueueDepth);

    public static void EnqueueUpload(PendingUpload? job)
    {
        if (job is null)
            return;
        UploadQueue.Enqueue(job);
        Interlocked.Increment(ref _uploadQueueDepth);
        Interlocked.Increment(ref _pendingUploadCount);
        EnsureUploadWorker();
    }

    public static void EnsureUploadWorker()
    {
        if (Interlocked.CompareExchange(ref _uploadWorkerRunning, 1, 0) != 0)
            return;
        EnsureRunner();
        _runner!.StartTask(RunUploadWorkerCo());
    }

    public static IEnumerator RunUploadWorkerCo()
    {
        try
        {
            while (UploadQueue.TryDequeue(out var job))
            {
                Interlocked.Decrement(ref _uploadQueueDepth);
                if (_runner is { } runner && runner.DestroyToken.IsCancellationRequested)
                {
                    CleanupSessionProfilerFilesFireAndForget(job.ProfilerDir, job.SessionId, job.LogBasePath);
                    Interlocked.Decrement(ref _pendingUploadCount);
                    break;
                }
                try
                {
                    yield return UploadPendingJobCo(job);
                }
                finally
                {
                    Interlocked.Decrement(ref _pendingUploadCount);
                }
            }
        }
        finally
        {
            Interlocked.Exchange(ref _uploadWorkerRunning, 0);
            if (!UploadQueue.IsEmpty && EngineObject.Alive(_runner))
                EnsureUploadWorker();
        }
    }

    public static IEnumerator UploadPendingJobCo(PendingUpload job)
    {
        try
        {
            if (string.IsNullOrEmpty(job.UploadUrl))
            {
                EngineLog.Warning(LogTag + "segment " + job.SegmentIndex + " has no upload URL");
                yield break;
            }
            var read = new OffThread<byte[]?>();
            yield return RunOffThread(() => IoReadAllBytes(job.RawPath), read);
            if (read.Value is not { Length: > 0 } bytes)
            {
                EngineLog.Warning(LogTag + "segment file empty or unreadable: " + job.RawPath);
                yield break;
            }
            for (int attempt = 1; attempt <= UploadBreaker.RetryMaxCount; attempt++)
            {
                using var request = WebRequest.PostMultipart(job.UploadUrl, BuildSegmentForm(job, bytes));
                request.TimeoutSeconds = SegmentUploadTimeoutSeconds;
                request.Send();
                yield return request;
                if (request.Result == WebRequestResult.Success)
                {
                    EngineLog.Info(LogTag + "segment uploaded: run " + job.RunId + ", segment " + job.SegmentIndex + " (" + job.SegmentTag + "), "
                        + bytes.Length + " bytes, " + Math.Max(0, PendingUploadCount - 1) + " still pending");
                    yield break;
                }
                EngineLog.Write(LogKind.Error, LogTag + "segment " + job.SegmentIndex + " upload failed (attempt " + attempt + "): " + request.Error
                    + " | " + request.Text, withStack: false);
                if (attempt < UploadBreaker.RetryMaxCount)
                    yield return WaitRealtime(SegmentRetryDelaySeconds);
            }
        }
        finally
        {
            CleanupSessionProfilerFilesFireAndForget(job.ProfilerDir, job.SessionId, job.LogBasePath);
        }
    }

    private static MultipartForm BuildSegmentForm(PendingUpload job, byte[] bytes)
    {
        var form = new MultipartForm()
            .AddField("session_id", OrPlaceholder(job.SessionId))
            .AddField("profiler_run_id", OrPlaceholder(job.RunId))
            .AddField("segment_index", job.SegmentIndex.ToString(CultureInfo.InvariantCulture))
            .AddField("segment_count", job.SegmentCount.ToString(CultureInfo.InvariantCulture))
            .AddField("segment_tag", OrPlaceholder(job.SegmentTag))
            .AddField("app_id", job.AppId.ToString(CultureInfo.InvariantCulture))
            .AddField("uid", OrPlaceholder(job.Uid))
            .AddField("engine_version_full", EngineInfo.Version)
            .AddField("device_model", App.Device.DeviceModel ?? "")
            .AddField("app_version", App.Version ?? "")
            .AddField("scene_id", RqCollecterMgr.SceneIdOrEmpty)
            .AddField("duration_s", job.DurationSec.ToString("0.00", CultureInfo.CurrentCulture))
            .AddField("target_fps", FrameClock.TargetFrameRate.ToString(CultureInfo.InvariantCulture))
            .AddField("source", SegmentSourceValue)
            .AddField("buffer_mb", (ResolveRingBufferBytes() / 1048576).ToString(CultureInfo.InvariantCulture))
            .AddField("note", OrPlaceholder(job.Note));
        if (!string.IsNullOrEmpty(job.LoadEventsJson) && job.LoadEventsJson != EmptyEventsText)
            form.AddField("load_events", job.LoadEventsJson);
        return form.AddFile("file", bytes, Path.GetFileName(job.RawPath), SegmentContentType);
    }

    private static string OrPlaceholder(string? value) => string.IsNullOrEmpty(value) ? Placeholder : value;
}

/*
 * Keeps the running totals of the storage worker's jobs and judges how fast each one was.
 * WorkerLoop calls RecordIoMetrics after a job, which asks EvaluateIoPerformance for a verdict,
 * updates the shared _metrics under MetricsLock and logs slow or severe jobs. Readers take a copy
 * through GetMetricsSnapshot, and FormatMetricsLog turns such a copy into one line. Jobs rejected
 * before they reach the worker are counted by RejectIoWhenWorkerUnavailable under the same lock.
 */
using System.Globalization;

namespace Rq;

/// <summary>Counters and timings of the storage worker's jobs: throughput, slow and severe jobs.</summary>
public struct StorageIoMetricsSnapshot
{
    /// <summary>
    /// Includes jobs rejected without running, which WorkerThreadOperations leaves out; the
    /// difference between the two is the number of rejections.
    /// </summary>
    public long TotalOperations;
    public long FailedOperations;
    public long SlowOperations;
    public long SevereOperations;
    public long WorkerThreadOperations;
    public double LastQueueWaitMs;
    public double MaxQueueWaitMs;
    public double LastWorkerMs;
    public double MaxWorkerMs;
    public double LastThroughputMbPerSecond;
    /// <summary>
    /// Zero means that no job with a measurable throughput has been recorded yet.
    /// </summary>
    public double MinThroughputMbPerSecond;
    /// <summary>
    /// Filled only in the copy that GetMetricsSnapshot returns; -1 means the queue could not be
    /// read.
    /// </summary>
    public int PendingQueueDepth;
    public long TotalBytesWritten;
    public string? LastOperationName;
}

public static partial class RqLocalStorage
{
    private static StorageIoMetricsSnapshot _metrics;

    /// <summary>
    /// Computes MB/s from the byte hint and the worker time. With the default limits, 262144 bytes
    /// in 200 ms give 0.25 / 0.2 = 1.25 MB/s, which is slow (under 2.0) but not severe (not under
    /// 0.5).
    /// </summary>
    public static (bool Slow, bool Severe, double ThroughputMbPerSecond, string Reason) EvaluateIoPerformance(long bytesHint, double workerMs)
    {
        if (!EnableThroughputMeasurement || bytesHint < 1 || workerMs <= 0)
            return (false, false, 0, "");
        double throughput = bytesHint / (workerMs / 1000.0) / 1048576.0;
        // Small jobs still report their throughput but get no verdict, because fixed overhead
        // would dominate their time.
        if (bytesHint < SlowIoThroughputMinBytes || !EnableSlowIoDetection)
            return (false, false, throughput, "");
        // The limits are compared separately, so with the defaults a job at 0.4 MB/s sets both
        // flags and raises both counters.
        bool slow = throughput < SlowIoMinThroughputMbPerSecond, severe = throughput < SevereIoMinThroughputMbPerSecond;
        string reason = severe ? "throughput " + throughput.ToString("0.000", CultureInfo.InvariantCulture) + " MB/s below the severe limit " + SevereIoMinThroughputMbPerSecond + " MB/s"
            : slow ? "throughput " + throughput.ToString("0.000", CultureInfo.InvariantCulture) + " MB/s below the slow limit " + SlowIoMinThroughputMbPerSecond + " MB/s"
            : "";
        return (slow, severe, throughput, reason);
    }

    internal static void RecordIoMetrics(string operationName, double queueWaitMs, double workerMs, bool success, long bytesHint)
    {
        var (slow, severe, throughput, reason) = EvaluateIoPerformance(bytesHint, workerMs);
        lock (MetricsLock)
        {
            _metrics.TotalOperations++;
            if (!success)
                _metrics.FailedOperations++;
            if (slow)
                _metrics.SlowOperations++;
            if (severe)
                _metrics.SevereOperations++;
            _metrics.LastOperationName = operationName;
            _metrics.WorkerThreadOperations++;
            _metrics.LastQueueWaitMs = queueWaitMs;
            _metrics.LastWorkerMs = workerMs;
            _metrics.LastThroughputMbPerSecond = throughput;
            // The second test lets the first measured job replace the initial zero, which no
            // positive throughput could undercut. Unmeasured jobs have throughput 0 and leave the
            // minimum alone.
            if (throughput > 0 && (throughput < _metrics.MinThroughputMbPerSecond || _metrics.MinThroughputMbPerSecond <= 0))
                _metrics.MinThroughputMbPerSecond = throughput;
            _metrics.MaxQueueWaitMs = Math.Max(_metrics.MaxQueueWaitMs, queueWaitMs);
            _metrics.MaxWorkerMs = Math.Max(_metrics.MaxWorkerMs, workerMs);
            if (bytesHint > 0)
                _metrics.TotalBytesWritten += bytesHint;
        }
        // A job that is not slow is logged only when DebugMode and VerboseIoLogging are both on.
        // Logging happens after the lock is released, so log output does not hold up readers of
        // the metrics.
        if (!slow && !(DebugMode && VerboseIoLogging))
            return;
        string line = "[" + (severe ? "ERROR" : slow ? "WARN" : "DEBUG") + "] " + operationName + " ok=" + success + " wait="
            + queueWaitMs.ToString("0.00", CultureInfo.InvariantCulture) + "ms work=" + workerMs.ToString("0.00", CultureInfo.InvariantCulture)
            + "ms bytes=" + bytesHint + (throughput > 0 ? " throughput=" + throughput.ToString("0.000", CultureInfo.InvariantCulture) + "MB/s" : "");
        if (severe)
            LogError(line + " | " + reason);
        else if (slow)
            LogWarn(line + " | " + reason);
        else
            LogDebug(line);
    }

    public static StorageIoMetricsSnapshot GetMetricsSnapshot()
    {
        lock (MetricsLock)
        {
            // The struct assignment copies the fields, so later jobs do not change what the caller
            // holds.
            var copy = _metrics;
            try
            {
                copy.PendingQueueDepth = _ioQueue?.Count ?? 0;
            }
            catch (Exception)
            {
                copy.PendingQueueDepth = -1;
            }
            return copy;
        }
    }

    /// <summary>
    /// Clears the maxima and the minimum along with the counters; jobs already queued count towards
    /// the new totals.
    /// </summary>
    public static void ResetMetrics()
    {
        lock (MetricsLock)
            _metrics = default;
        LogDebug("metrics reset");
    }

    public static string FormatMetricsLog()
    {
        var m = GetMetricsSnapshot();
        return "[io metrics] total=" + m.TotalOperations + " failed=" + m.FailedOperations + " slow=" + m.SlowOperations + " severe="
            + m.SevereOperations + " worker=" + m.WorkerThreadOperations + " queue=" + m.PendingQueueDepth + " last=" + (m.LastOperationName ?? "(none)")
            + " wait=" + F2(m.LastQueueWaitMs) + "/" + F2(m.MaxQueueWaitMs) + "ms work=" + F2(m.LastWorkerMs) + "/" + F2(m.MaxWorkerMs)
            + "ms throughput=" + F3(m.LastThroughputMbPerSecond) + " min=" + (m.MinThroughputMbPerSecond <= 0 ? "(none)" : F3(m.MinThroughputMbPerSecond))
            + " written=" + FormatBytes(m.TotalBytesWritten);
    }

    /// <summary>
    /// Returns false with 0 for no bytes or no elapsed time, which also keeps the division away
    /// from zero. 1048576 bytes in 500 ms give 2097152 bytes per second.
    /// </summary>
    public static bool TryComputeThroughputBytesPerSecond(long bytes, double durationMs, out double bytesPerSecond)
    {
        bytesPerSecond = 0;
        if (bytes < 1 || durationMs <= 0)
            return false;
        bytesPerSecond = bytes / (durationMs / 1000.0);
        return true;
    }

    public static double BytesPerSecondToMbPerSecond(double bytesPerSecond) => bytesPerSecond / 1048576.0;

    private static string F2(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private static string F3(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}

/*
 * Measures free space and decides from it whether a write may go ahead. QuerySpaceBytes answers
 * from a short-lived cache or asks QuerySpaceBytesPlatform, and the snapshot and evaluation
 * builders compare the result with a write reserve and a higher warning threshold. QuerySpace and
 * EvaluateWriteSpace run these builders as worker jobs and only report, while
 * CheckSpaceBeforeWrite acts on the evaluation: it admits or refuses, logs and raises alerts.
 * Throughout, a negative available value means not measured, and an unmeasured volume leads to a
 * warning rather than a refusal.
 */
using System.Diagnostics;
using System.Globalization;
using Kv.Services.Telemetry;

namespace Rq;

/// <summary>Free-space probing with a quarter-second cache, root snapshots, write evaluations, the write
/// admission that refuses writes under the reserve, and space alerts with a cool-down for warnings.</summary>
public static partial class RqLocalStorage
{
    public const string NotMeasuredText = "free space not measured";
    public const string NotWarmedText = "storage not warmed up";
    public const string ZeroBytesText = "nothing to write";
    public const string RefusedDefaultText = "not enough free space";
    public const string NotMeasuredReason = "space-not-measured";
    public const string LowSpaceReason = "low-space";
    public const string RefusedReason = "write-refused";

    /// <summary>
    /// The cache holds one result only, for the key in _spaceCacheProbePath; asking about another
    /// key replaces it.
    /// </summary>
    private static long _spaceCacheAvailable = -1;
    private static long _spaceCacheTotal = -1;
    private static string _spaceCacheProbePath = "";
    /// <summary>
    /// Stopwatch timestamp of the cached probe; 0 marks the cache as empty.
    /// </summary>
    private static long _spaceCacheTicks;
    /// <summary>
    /// Stopwatch timestamp of the last warning that was let through; 0 means none so far, so the
    /// first one passes.
    /// </summary>
    private static long _lastSpaceWarnAlertTicks;
    private static Action<SpaceAlert>? _onSpaceAlert;

    /// <summary>Raised on the main thread for every space alert that passes the warning cool-down.</summary>
    public static event Action<SpaceAlert>? OnSpaceAlert
    {
        add => LockFreeEvent.Add(ref _onSpaceAlert, value);
        remove => LockFreeEvent.Remove(ref _onSpaceAlert, value);
    }

    /// <summary>
    /// With the defaults, the larger of 8 MB and 1% of the volume: a 400 MB volume reserves 8 MB
    /// since 1% is only 4 MB, and a 10 GB volume about 102 MB.
    /// </summary>
    public static long ComputeWriteReserveBytes(long totalBytes) => Threshold(MinFreeBytesAbsolute, MinFreeRatioBeforeWrite, totalBytes);

    /// <summary>
    /// Same rule with the warning settings, by default 32 MB or 3%; a 10 GB volume warns below
    /// about 307 MB.
    /// </summary>
    public static long ComputeWarnThresholdBytes(long totalBytes) => Threshold(WarnFreeBytesAbsolute, WarnFreeRatio, totalBytes);

    /// <summary>
    /// An unknown total (zero or negative) contributes nothing, so the absolute floor applies
    /// alone. The share is rounded up to a whole byte.
    /// </summary>
    private static long Threshold(long floor, float ratio, long total) =>
        Math.Max(floor, total >= 1 ? (long)Math.Ceiling(total * (double)ratio) : 0);

    /// <summary>
    /// Returns -1 when either value is unusable, so that an unknown ratio cannot be taken for a
    /// full disk, which gives 0.
    /// </summary>
    public static float ComputeAvailableRatio(long available, long total) => available < 0 || total < 1 ? -1f : (float)available / (float)total;

    public static bool IsValidSpaceProbe(SpaceProbeResult probe) => probe.Total > 0 && probe.Available >= 0;

    /// <summary>
    /// Zero free bytes on a volume without a known size is read as not measured and becomes -1;
    /// zero free on a volume of known size stays 0.
    /// </summary>
    public static long NormalizeSpaceProbeResult(long available, long total) => total <= 0 && available == 0 ? -1 : available;

    /// <summary>
    /// Makes the next QuerySpaceBytes call probe the platform again, for instance after a change in
    /// free space that must show up within the cache time.
    /// </summary>
    public static void InvalidateSpaceCache()
    {
        _spaceCacheProbePath = "";
        _spaceCacheTicks = 0;
    }

    /// <summary>
    /// Serves the cached pair when the key matches and the result is younger than
    /// SpaceProbeCacheMs, and otherwise probes and stores. With 250 ms, a second query after 100 ms
    /// reuses the first answer and one after 300 ms probes again.
    /// </summary>
    internal static SpaceProbeResult QuerySpaceBytes(string path)
    {
        long now = Stopwatch.GetTimestamp();
        string key = SpaceCacheKey(path);
        if (key.Length > 0 && key == _spaceCacheProbePath && _spaceCacheTicks > 0
            && (now - _spaceCacheTicks) * 1000.0 / Stopwatch.Frequency < SpaceProbeCacheMs)
            return new SpaceProbeResult(_spaceCacheAvailable, _spaceCacheTotal);
        var (a, t) = QuerySpaceBytesPlatform(path);
        // Same rule as NormalizeSpaceProbeResult: (0, 0) becomes -1 available. Without it, a probe
        // that measured nothing would look like a full disk and refuse writes.
        long available = t > 0 || a != 0 ? a : -1;
        // Failed probes are cached too, so a failing platform call is not repeated for every write
        // within the cache time. An empty key is never stored, since it could not be matched
        // later.
        if (key.Length > 0)
        {
            _spaceCacheAvailable = available;
            _spaceCacheTotal = t;
            _spaceCacheProbePath = key;
            // The time is taken from before the probe, so a slow probe uses up part of its own
            // cache lifetime.
            _spaceCacheTicks = now;
        }
        return new SpaceProbeResult(available, t);
    }

    /// <summary>Number of probes that reached the platform (tests of the cache).</summary>
    internal static int PlatformProbeCount;

    /// <summary>
    /// Paths under either storage root share one key, so writes to different files there reuse one
    /// probe. Other paths are keyed by their nearest existing folder or file, or by themselves when
    /// nothing is found.
    /// </summary>
    private static string SpaceCacheKey(string path)
    {
        bool inSandbox = (_persistentRoot.Length > 0 && path.StartsWith(_persistentRoot, StringComparison.Ordinal))
            || (_temporaryRoot.Length > 0 && path.StartsWith(_temporaryRoot, StringComparison.Ordinal));
        if (inSandbox)
            return _androidFilesDirPath.Length > 0 ? _androidFilesDirPath : _persistentRoot.Length > 0 ? _persistentRoot : path;
        return ResolveExistingPathForSpaceProbe(path) ?? path;
    }

    /// <summary>
    /// Finds something that exists to measure, since the target of a write may not have been
    /// created yet. It prefers a known root, then the path itself, then the closest existing
    /// parent: for /data/a/b.txt where only /data exists, the result is /data. Null means nothing
    /// was found or the lookup failed.
    /// </summary>
    internal static string? ResolveExistingPathForSpaceProbe(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        try
        {
            if (_persistentRoot.Length > 0 && path.StartsWith(_persistentRoot, StringComparison.Ordinal) && Directory.Exists(_persistentRoot))
                return _persistentRoot;
            if (_temporaryRoot.Length > 0 && path.StartsWith(_temporaryRoot, StringComparison.Ordinal) && Directory.Exists(_temporaryRoot))
                return _temporaryRoot;
            if (File.Exists(path) || Directory.Exists(path))
                return path;
            string current = path;
            // The bound guarantees an end to the climb; it normally stops earlier, when the path
            // has no parent left.
            for (int i = 0; i < 64; i++)
            {
                var parent = Path.GetDirectoryName(current);
                if (string.IsNullOrEmpty(parent) || parent == current)
                    return null;
                if (Directory.Exists(parent))
                    return parent;
                current = parent;
            }
            return null;
        }
        catch (Exception e)
        {
            LogWarn("space probe path failed: " + FormatException(e));
            return null;
        }
    }

    /// <summary>The storage class's probe: it measures the volume of the files folder once that is known.</summary>
    public static (long Available, long Total) QuerySpaceBytesPlatform(string probePath)
    {
        // Counted before any work that can fail, so failed probes are included.
        Interlocked.Increment(ref PlatformProbeCount);
        try
        {
            // The first known location wins, in this order: files folder, persistent root, data
            // folder, temporary root. The probePath argument matters only when none of them is
            // known.
            string pick = _androidFilesDirPath.Length > 0 ? _androidFilesDirPath
                : _persistentRoot.Length > 0 ? NormalizeAndroidPath(_persistentRoot) ?? ""
                : _androidDataDirPath.Length > 0 ? _androidDataDirPath
                : _temporaryRoot.Length > 0 ? NormalizeAndroidPath(_temporaryRoot) ?? ""
                : NormalizeAndroidPath(ResolveExistingPathForSpaceProbe(probePath)) ?? "";
            // Last resort: ask the platform for the files folder and keep it, so that later probes
            // take the first branch above.
            if (pick.Length == 0)
            {
                pick = NormalizeAndroidPath(RqStorageBridge.GetFilesDir()) ?? "";
                if (pick.Length > 0 && _androidFilesDirPath.Length == 0)
                    _androidFilesDirPath = pick;
            }
            var space = RqStorageBridge.GetSpace(pick);
            // Zero free bytes is a valid answer here as long as the total is positive; anything
            // else is reported as (-1, -1).
            if (space.Length >= 2 && space[0] >= 0 && space[1] > 0)
                return (space[0], space[1]);
            LogWarn("space probe gave nothing valid for " + (pick.Length > 0 ? pick : "(none)") + ", files dir "
                + (_androidFilesDirPath.Length > 0 ? _androidFilesDirPath : "(none)"));
            return (-1, -1);
        }
        catch (Exception e)
        {
            LogWarn("space probe failed: " + FormatException(e));
            return (-1, -1);
        }
    }

    /// <summary>
    /// Measures the drive that holds the path through DriveInfo, apart from the cache and the
    /// platform bridge. Returns -1 for a path without a root, a drive that is not ready or a
    /// failure.
    /// </summary>
    public static long QueryAvailableBytesDriveInfo(string absolutePath)
    {
        try
        {
            var root = Path.GetPathRoot(absolutePath);
            if (string.IsNullOrEmpty(root))
                return -1;
            var drive = new DriveInfo(root);
            return drive.IsReady ? drive.AvailableFreeSpace : -1;
        }
        catch (Exception e)
        {
            LogWarn("drive free space failed: " + FormatException(e));
            return -1;
        }
    }

    public static long QueryTotalBytesDriveInfo(string absolutePath)
    {
        try
        {
            var root = Path.GetPathRoot(absolutePath);
            if (string.IsNullOrEmpty(root))
                return -1;
            var drive = new DriveInfo(root);
            return drive.IsReady ? drive.TotalSize : -1;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    /// <summary>
    /// Probes and compares in one go, so it belongs in a worker job, as QuerySpace does it. An
    /// unmeasured volume is reported as writable and below the warning threshold at once, matching
    /// the admit-with-warning rule for writes.
    /// </summary>
    internal static StorageSpaceSnapshot BuildSpaceSnapshot(StorageRoot root, string? rootPath)
    {
        var probe = QuerySpaceBytes(rootPath ?? "");
        long reserve = ComputeWriteReserveBytes(probe.Total), warn = ComputeWarnThresholdBytes(probe.Total);
        bool notMeasured = probe.Available < 0;
        return new StorageSpaceSnapshot
        {
            Root = root, RootPath = rootPath ?? "", AvailableBytes = probe.Available, TotalBytes = probe.Total,
            AvailableRatio = ComputeAvailableRatio(probe.Available, probe.Total),
            EffectiveWriteReserveBytes = reserve, EffectiveWarnThresholdBytes = warn,
            CanWriteSafely = probe.Available >= reserve || notMeasured,
            IsBelowWarnThreshold = probe.Available < warn || notMeasured,
            Message = notMeasured ? NotMeasuredText : "",
        };
    }

    /// <summary>
    /// Used when no probe was made. Both flags are false because nothing is known, the thresholds
    /// are the bare floors for lack of a total, and RootPath is null rather than empty.
    /// </summary>
    internal static StorageSpaceSnapshot BuildUnknownSpaceSnapshot(StorageRoot root, string message) => new()
    {
        Root = root, RootPath = null!, AvailableBytes = -1, TotalBytes = -1, AvailableRatio = -1,
        EffectiveWriteReserveBytes = MinFreeBytesAbsolute, EffectiveWarnThresholdBytes = WarnFreeBytesAbsolute,
        CanWriteSafely = false, IsBelowWarnThreshold = false, Message = message,
    };

    public static void QuerySpace(StorageRoot root, Action<StorageSpaceSnapshot>? onComplete)
    {
        // Before warm-up there is no root to measure, so the answer comes at once on the calling
        // thread instead of through the worker.
        if (!_pathsWarmed)
        {
            onComplete?.Invoke(BuildUnknownSpaceSnapshot(root, NotWarmedText));
            return;
        }
        // Read before the job is queued, so the job measures the root that was set at the time of
        // the call.
        string path = root == StorageRoot.TemporaryCache ? _temporaryRoot : _persistentRoot;
        RunIo(() => BuildSpaceSnapshot(root, path), onComplete);
    }

    /// <summary>
    /// Pure judgement without logs or alerts, shared by EvaluateWriteSpace and
    /// CheckSpaceBeforeWrite. On a 400 MB volume with the defaults, a 1 MB payload requires 9 MB:
    /// 8.5 MB free is critical, 20 MB free is allowed with a warning, and 40 MB free passes
    /// silently.
    /// </summary>
    internal static WriteSpaceEvaluation BuildWriteSpaceEvaluation(string absolutePath, long payloadBytes)
    {
        var probe = QuerySpaceBytes(absolutePath);
        long reserve = ComputeWriteReserveBytes(probe.Total), warn = ComputeWarnThresholdBytes(probe.Total);
        long required = payloadBytes + reserve;
        var e = new WriteSpaceEvaluation
        {
            PayloadBytes = payloadBytes, AvailableBytes = probe.Available, TotalBytes = probe.Total, ReserveBytes = reserve,
            RequiredBytes = required, WarnThresholdBytes = warn,
        };
        // Must come before the comparison with the required bytes: -1 would otherwise count as too
        // little space and block writes wherever probing fails.
        if (probe.Available < 0)
        {
            e.AvailableRatio = -1;
            e.Allowed = true;
            e.IsWarning = true;
            e.Message = NotMeasuredText;
            return e;
        }
        bool critical = probe.Available < required;
        e.AvailableRatio = ComputeAvailableRatio(probe.Available, probe.Total);
        e.IsCritical = critical;
        e.Allowed = !critical;
        // A refused write also carries the warning flag, so callers looking for critical cases
        // must test IsCritical.
        e.IsWarning = critical || probe.Available < warn;
        e.Message = critical
            ? "not enough free space: " + FormatBytes(probe.Available) + " free, " + FormatBytes(required) + " required ("
              + FormatBytes(payloadBytes) + " payload + " + FormatBytes(reserve) + " reserve)"
            : e.IsWarning ? "low free space: " + FormatBytes(probe.Available) + " free, below " + FormatBytes(warn) : "";
        return e;
    }

    /// <summary>
    /// Reports what a write would meet without performing or announcing it. An empty path is
    /// answered at once on the calling thread; otherwise the evaluation runs on the worker and
    /// onComplete on the main thread.
    /// </summary>
    public static void EvaluateWriteSpace(string? path, long payloadBytes, Action<WriteSpaceEvaluation>? onComplete)
    {
        string resolved = ResolvePath(path);
        if (resolved.Length == 0)
        {
            onComplete?.Invoke(new WriteSpaceEvaluation { PayloadBytes = payloadBytes, Message = EmptyPathText });
            return;
        }
        RunIo(() => BuildWriteSpaceEvaluation(resolved, payloadBytes), onComplete);
    }

    /// <summary>Admits or refuses a write on the worker before it touches the disk.</summary>
    public static StorageIoResult CheckSpaceBeforeWrite(string absolutePath, long bytesToWrite)
    {
        // Checked first, so while writes are disabled even an empty write fails.
        if (!_writesEnabled)
            return StorageIoResult.Failed(WritesDisabledText);
        // An empty write takes no space and succeeds without a probe or an alert.
        if (bytesToWrite < 1)
            return StorageIoResult.Succeeded(ZeroBytesText);
        var e = BuildWriteSpaceEvaluation(absolutePath, bytesToWrite);
        if (e.Allowed && !e.IsCritical)
        {
            if (e.IsWarning)
            {
                // The alert is subject to the cool-down, while the log line below is written for
                // each such write.
                RaiseSpaceAlert(AlertOf(SpaceAlertLevel.Warning, e.AvailableBytes < 0 ? NotMeasuredReason : LowSpaceReason, e, absolutePath), false);
                LogWarn("write admitted with warning: " + FormatWriteSpaceLog("warn", e) + " | " + absolutePath);
            }
            else if (DebugMode && VerboseIoLogging)
                LogDebug("write admitted: " + FormatWriteSpaceLog("ok", e) + " | " + absolutePath);
            return StorageIoResult.Succeeded();
        }
        // Forced, so a refusal is announced even right after a warning, and it does not restart
        // the warning cool-down.
        RaiseSpaceAlert(AlertOf(SpaceAlertLevel.Critical, RefusedReason, e, absolutePath), true);
        LogError("write refused: " + FormatWriteSpaceLog("refused", e) + " | " + absolutePath);
        return StorageIoResult.Failed(string.IsNullOrEmpty(e.Message) ? RefusedDefaultText : e.Message);
    }

    /// <summary>
    /// Turns a refusal into an exception, so that a caller can abandon the rest of its work without
    /// testing a result; the exception carries the failed StorageIoResult.
    /// </summary>
    public static void RejectWriteIfInsufficientSpace(string absolutePath, long bytesToWrite)
    {
        var result = CheckSpaceBeforeWrite(absolutePath, bytesToWrite);
        if (!result.Success)
            throw new StorageRejectedException(result);
    }

    private static SpaceAlert AlertOf(SpaceAlertLevel level, string reason, WriteSpaceEvaluation e, string path) => new()
    {
        Level = level, Reason = reason, AvailableBytes = e.AvailableBytes, TotalBytes = e.TotalBytes, PayloadBytes = e.PayloadBytes,
        ReserveBytes = e.ReserveBytes, WarnThresholdBytes = e.WarnThresholdBytes, RequiredBytes = e.RequiredBytes, Path = path, Message = e.Message,
    };

    /// <summary>
    /// Holds back warnings that follow the last delivered one within SpaceWarnAlertCooldownMs and
    /// hands the rest to the main thread. With 3000 ms, warnings at 0, 1000 and 3500 ms deliver the
    /// first and the third.
    /// </summary>
    private static void RaiseSpaceAlert(SpaceAlert alert, bool force)
    {
        if (alert.Level == SpaceAlertLevel.Warning && !force)
        {
            long now = Stopwatch.GetTimestamp();
            if (_lastSpaceWarnAlertTicks > 0 && (now - _lastSpaceWarnAlertTicks) * 1000.0 / Stopwatch.Frequency < SpaceWarnAlertCooldownMs)
                return;
            // Only a warning that passes moves the timestamp; a steady stream of suppressed ones
            // therefore cannot extend the silence.
            _lastSpaceWarnAlertTicks = now;
        }
        PostToMainThread(() =>
        {
            // Read when the callback runs rather than when the alert is raised, so subscriptions
            // changed in between are respected.
            var handlers = _onSpaceAlert;
            if (handlers is null)
                return;
            try
            {
                handlers(alert);
            }
            catch (Exception e)
            {
                LogWarn("space alert handler failed: " + FormatException(e));
            }
        });
    }

    /// <summary>
    /// Shows the -1 of an unknown ratio as n/a; 0.0312 becomes 3.12%.
    /// </summary>
    private static string Ratio(float ratio) => ratio < 0 ? "n/a" : (ratio * 100).ToString("0.00", CultureInfo.InvariantCulture) + "%";

    public static string FormatWriteSpaceLog(string tag, WriteSpaceEvaluation e) =>
        "[space " + tag + "] allowed=" + e.Allowed + " warning=" + e.IsWarning + " critical=" + e.IsCritical + " payload=" + FormatBytes(e.PayloadBytes)
        + " available=" + FormatBytes(e.AvailableBytes) + " total=" + FormatBytes(e.TotalBytes) + " ratio=" + Ratio(e.AvailableRatio)
        + " reserve=" + FormatBytes(e.ReserveBytes) + " required=" + FormatBytes(e.RequiredBytes) + " warnAt=" + FormatBytes(e.WarnThresholdBytes)
        + (string.IsNullOrEmpty(e.Message) ? "" : " | " + e.Message);

    public static string FormatSpaceLog(string tag, StorageSpaceSnapshot s) =>
        "[space " + tag + "] root=" + s.Root + " path=" + s.RootPath + " available=" + FormatBytes(s.AvailableBytes) + " total=" + FormatBytes(s.TotalBytes)
        + " ratio=" + Ratio(s.AvailableRatio) + " reserve=" + FormatBytes(s.EffectiveWriteReserveBytes) + " warnAt=" + FormatBytes(s.EffectiveWarnThresholdBytes)
        + " safe=" + s.CanWriteSafely + " belowWarn=" + s.IsBelowWarnThreshold + (string.IsNullOrEmpty(s.Message) ? "" : " | " + s.Message);
}

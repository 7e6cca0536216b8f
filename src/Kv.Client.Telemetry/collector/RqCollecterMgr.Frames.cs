/*
 * Keeps recent frame samples in a fixed ring and turns the newest stretch of it into the frame
 * statistics of a report. EnqueueSample fills one slot per call and stamps it with the target rate
 * of that moment; CalculateTrueFPS picks the window, takes the frame rate from its two end samples
 * and leaves the per-frame figures to AnalyzeFrameTimes, with the results going into collectInfo.
 * A labelled snapshot can run beside this: while it is active, new samples also go to a separate
 * list guarded by _snapshotLock, which EndSnapshot sums up. The ring and its indices take no lock.
 */
using System.Globalization;
using Kv.Engine;

namespace Rq;

/// <summary>The frame-sample ring and the statistics of each report window; the target frame rate, the lag
/// threshold and the labelled FPS snapshots.</summary>
public sealed partial class RqCollecterMgr
{
    private readonly FPSSample[] _sampleBuffer = new FPSSample[SAMPLE_CAPACITY];
    /// <summary>
    /// Slot that the next sample goes into; once the ring is full it is also the slot of the oldest
    /// sample.
    /// </summary>
    private int _sampleWriteIndex;
    private int _sampleCount;
    /// <summary>
    /// First slot of the last computed window, where the next scan starts; -1 means no hint.
    /// </summary>
    private int _windowStartIdx = -1;
    private float lastReportTime;
    private int frameCount;
    private bool _appPaused;
    private bool _discardNextSampleAfterResume;

    /// <summary>
    /// A negative value means no override, so the threshold follows the target frame rate.
    /// </summary>
    private static float _lagThresholdOverride = -1;
    private static int _cachedResolvedTargetFps;
    private static int _cachedTargetFrameRate = int.MinValue;
    private static int _cachedVSyncCount = int.MinValue;
    private static float _cachedRefreshReadAt = -10;

    private static readonly object _snapshotLock = new();
    /// <summary>
    /// Read without the lock in EnqueueSample, hence volatile; it changes only while _snapshotLock
    /// is held.
    /// </summary>
    private static volatile bool _snapshotActive;
    private static string _snapshotLabel = "";
    private static readonly List<FPSSample> _snapshotSamples = new(1024);
    private static int _snapshotGC0, _snapshotGC1, _snapshotGC2;
    private const string DefaultSnapshotLabel = "snapshot";

    internal int SampleCount => _sampleCount;
    internal int SampleWriteIndex => _sampleWriteIndex;

    internal void EnqueueSample(float timestamp, int frameNumber, float deltaTime)
    {
        // The target is stored with the sample, so a rate change in the middle of a window can
        // still be judged frame by frame in AnalyzeFrameTimes.
        int target = ResolveTargetFPS();
        ref var slot = ref _sampleBuffer[_sampleWriteIndex];
        slot.timestamp = timestamp;
        slot.frameNumber = frameNumber;
        slot.deltaTime = deltaTime;
        slot.targetFps = target;
        _sampleWriteIndex = (_sampleWriteIndex + 1) % SAMPLE_CAPACITY;
        if (_sampleCount < SAMPLE_CAPACITY)
            _sampleCount++;
        if (_snapshotActive)
        {
            // The flag is read again under the lock because EndSnapshot may have closed the
            // snapshot between the first check and this point.
            lock (_snapshotLock)
                if (_snapshotActive)
                    _snapshotSamples.Add(slot);
        }
    }

    /// <summary>
    /// Resets the indices only; old values stay in the slots until overwritten. The start hint has
    /// to go too, since it would point at a slot written before the reset.
    /// </summary>
    internal void PauseReset()
    {
        _sampleWriteIndex = 0;
        _sampleCount = 0;
        _windowStartIdx = -1;
    }

    internal void ResumeReset()
    {
        PauseReset();
        _discardNextSampleAfterResume = true;
        // Restarts the report clock, from which CalculateTrueFPS derives the lower edge of its
        // window.
        lastReportTime = Now;
    }

    public void ClearFpsSampleBuffer() => PauseReset();

    /// <summary>The report window as a report at the given report clock would compute it.</summary>
    internal bool CalculateWindowAt(float reportClock)
    {
        lastReportTime = reportClock;
        return CalculateTrueFPS();
    }

    public void ResetReportClock() => lastReportTime = Now;

    /// <summary>
    /// Gives the frame rate the game aims at, and at least 1 in each branch. An explicit target
    /// frame rate wins; otherwise the refresh rate is divided by the vsync count. At 120 Hz a vsync
    /// count of 2 gives 60, and a count of 0 gives the full 120.
    /// </summary>
    public static int ResolveTargetFPS()
    {
        int t = FrameClock.TargetFrameRate, v = Screen.VSyncCount;
        float now = Now;
        // The cached result holds while both engine settings are unchanged and it is under a
        // second old, so a new screen refresh rate is noticed after a second at the latest.
        if (_cachedResolvedTargetFps > 0 && t == _cachedTargetFrameRate && v == _cachedVSyncCount && now - _cachedRefreshReadAt < 1f)
            return _cachedResolvedTargetFps;
        int result;
        if (t > 0)
            result = t;
        else
        {
            int r = GetScreenRefreshRateHz();
            // An unknown refresh rate falls back to 60.
            if (v < 1 || r < 1)
                result = r < 1 ? 60 : r;
            else
            {
                result = r / v;
                // Integer division reaches 0 when the vsync count exceeds the refresh rate; the
                // plain refresh rate is used then.
                if (result < 1)
                    result = r;
            }
        }
        _cachedResolvedTargetFps = result;
        _cachedTargetFrameRate = t;
        _cachedVSyncCount = v;
        _cachedRefreshReadAt = now;
        return result;
    }

    public static int GetScreenRefreshRateHz() => Math.Max(0, Screen.RefreshRate);

    /// <summary>
    /// Frames longer than this count as lag. An override is returned as it is; otherwise the
    /// threshold is LAG_MULTIPLIER frame times at the given rate, held between the two limits. A
    /// rate below 1 is replaced by the resolved target.
    /// </summary>
    public static float GetLagThresholdSeconds(int targetFps)
    {
        if (_lagThresholdOverride >= 0)
            return _lagThresholdOverride;
        float rate = targetFps;
        if (rate < 1)
            rate = ResolveTargetFPS();
        if (rate < 1)
            rate = 60;
        return Math.Clamp(LAG_MULTIPLIER / rate, LAG_MIN_SEC, LAG_MAX_SEC);
    }

    /// <summary>
    /// A negative argument removes the override; other values are clamped to the same limits as the
    /// computed threshold.
    /// </summary>
    public static void SetLagThreshold(float seconds) => _lagThresholdOverride = seconds < 0 ? -1 : Math.Clamp(seconds, LAG_MIN_SEC, LAG_MAX_SEC);

    /// <summary>
    /// Percentage of the target reached, capped at 100: 45 of 60 gives 75. The result -1 means that
    /// no rate can be stated, which differs from a real 0.
    /// </summary>
    public static float ClampFpsMatchRate(float current, float target)
    {
        if (current < 0 || target <= 0)
            return -1;
        return Math.Clamp(current / target * 100f, 0f, 100f);
    }

    /// <summary>The statistics of the window since the last report; false when it cannot be computed.</summary>
    internal bool CalculateTrueFPS()
    {
        var info = collectInfo;
        if (info is null)
            return false;
        // The window begins one interval before the report clock: with the clock at 100 s and an
        // interval of 30 s, samples from 70 s on belong to it.
        float cutOff = lastReportTime - ReportInterval;
        // Without a hint the scan starts at the oldest sample, which is the write index in a full
        // ring and slot 0 before that.
        int scanStart = _windowStartIdx >= 0 ? _windowStartIdx : _sampleCount == SAMPLE_CAPACITY ? _sampleWriteIndex : 0;
        int oldest = _sampleCount == SAMPLE_CAPACITY ? _sampleWriteIndex : 0;
        int first = -1;
        for (int i = 0, slot = scanStart; i < _sampleCount; i++, slot = (slot + 1) % SAMPLE_CAPACITY)
        {
            if (_sampleBuffer[slot].timestamp >= cutOff)
            {
                first = slot;
                break;
            }
        }
        // No sample reaches the cut-off, so the window takes in the ring from its oldest sample.
        if (first < 0)
            first = oldest;
        int last = (_sampleWriteIndex + SAMPLE_CAPACITY - 1) % SAMPLE_CAPACITY;
        // Adding the capacity before the modulo handles a window that wraps. In a ring of 10,
        // first 8 and last 2 give (2 - 8 + 10) % 10 = 4 intervals, which is 5 samples.
        int intervals = (last - first + SAMPLE_CAPACITY) % SAMPLE_CAPACITY;
        // A rate needs two samples. This and the later early returns leave the figures of the
        // previous window in collectInfo and the hint untouched.
        if (_sampleCount == 0 || intervals < 1)
        {
            EngineLog.Warning(LogTag + "window too short for statistics");
            return false;
        }
        ref var a = ref _sampleBuffer[first];
        ref var b = ref _sampleBuffer[last];
        float seconds = b.timestamp - a.timestamp;
        int frames = b.frameNumber - a.frameNumber;
        if (b.timestamp < a.timestamp || b.frameNumber < a.frameNumber)
        {
            EngineLog.Warning(LogTag + "window runs backwards: " + seconds.ToString(CultureInfo.InvariantCulture) + " s, " + frames + " frames");
            return false;
        }
        // Guards the division below against a span close to zero.
        if (seconds < 0.001f)
            return false;
        // Uses the frame numbers and not the sample count, so frames that were never enqueued
        // still count: 1800 frames over 30 s give 60.
        info.CurrentFPS = RoundEven(frames / seconds);
        info.TargetFPS = ResolveTargetFPS();
        info.TotalFramesInPeriod = intervals + 1;
        // Has to follow the assignments above, because it reads TargetFPS for the lag threshold
        // and CurrentFPS for the match rate.
        AnalyzeFrameTimes(info, first, last);
        _windowStartIdx = first;
        EngineLog.Info(LogTag + "window " + ReportInterval.ToString(CultureInfo.InvariantCulture) + " s: " + info.TotalFramesInPeriod
            + " frames, " + info.CurrentFPS + " fps, avg " + info.AverageFrameTimeMS.ToString("0.##", CultureInfo.InvariantCulture)
            + " ms, max " + info.P99FrameTimeMS.ToString("0.##", CultureInfo.InvariantCulture) + " ms, lag " + info.LagFrameCount);
        return true;
    }

    /// <summary>
    /// Walks the window once, both ends included, and counts the slow and uneven frames. Samples
    /// without a positive delta are left out of the counts, so the averages divide by n and not by
    /// the window length.
    /// </summary>
    private void AnalyzeFrameTimes(CollectInfo info, int first, int last)
    {
        int resolved = ResolveTargetFPS();
        float lag = GetLagThresholdSeconds(info.TargetFPS >= 1 ? info.TargetFPS : resolved);
        int n = 0, lagFrames = 0, jank = 0, bigJank = 0, jitter = 0, windowTarget = 0;
        bool targetChanged = false;
        float sum = 0, largest = 0, squares = 0;
        double weighted = 0;
        int count = (last - first + SAMPLE_CAPACITY) % SAMPLE_CAPACITY + 1;
        for (int i = 0, slot = first; i < count; i++, slot = (slot + 1) % SAMPLE_CAPACITY)
        {
            ref var s = ref _sampleBuffer[slot];
            float d = s.deltaTime;
            if (d <= 0)
                continue;
            int h = s.targetFps;
            if (h < 1)
                h = resolved;
            if (h < 1)
                h = 60;
            float ideal = 1f / h;
            n++;
            sum += d;
            if (d > largest)
                largest = d;
            squares += (d - ideal) * (d - ideal);
            // Weights each target by the time spent under it, for windows in which the target
            // changed.
            weighted += (double)d * h;
            if (d > lag)
                lagFrames++;
            if (d > JankThresholdSec)
                jank++;
            if (d > BigJankThresholdSec)
                bigJank++;
            // Jitter means straying from the ideal frame time by more than a quarter of it, and by
            // more than 8 ms. At 60 fps a quarter is only 4.2 ms, so 8 ms decides; at 30 fps the
            // quarter, 8.3 ms, does.
            if (Math.Abs(d - ideal) > Math.Max(0.25f * ideal, 0.008f))
                jitter++;
            if (n == 1)
                windowTarget = h;
            else if (h != windowTarget)
                targetChanged = true;
        }
        // The configured interval, not the measured span of the window.
        info.PeriodSeconds = ReportInterval;
        if (n == 0)
        {
            info.AverageFrameTimeMS = info.P99FrameTimeMS = info.LagFrameRatio = info.FpsJitterMs = 0;
            info.LagFrameCount = info.JankCount = info.BigJankCount = info.FpsJitterCount = 0;
            info.FpsMatchRate = -1;
            return;
        }
        info.LagFrameCount = lagFrames;
        info.LagFrameRatio = (float)lagFrames / n;
        info.AverageFrameTimeMS = sum / n * 1000f;
        // Holds the longest frame of the window, not a percentile; the log and the form both label
        // it as the maximum.
        info.P99FrameTimeMS = largest * 1000f;
        info.JankCount = jank;
        info.BigJankCount = bigJank;
        info.FpsJitterCount = jitter;
        // Root mean square of the distance from each frame's own ideal time.
        info.FpsJitterMs = MathF.Sqrt(squares / n) * 1000f;
        float effective = windowTarget;
        if (targetChanged)
        {
            effective = info.TargetFPS;
            // Time-weighted mean of the targets: 10 s at 60 and 20 s at 30 give 1200 / 30 = 40, so
            // a measured 40 fps counts as a full match.
            if (weighted > 0 && sum > 0)
                effective = (float)(weighted / sum);
        }
        info.FpsMatchRate = effective <= 0 || info.CurrentFPS < 0 ? -1 : Math.Clamp(info.CurrentFPS / effective * 100f, 0f, 100f);
    }

    /// <summary>
    /// Fills in a frame rate when none of at least 1 is present, from the last frame alone: a delta
    /// of 0.02 s gives 50. A delta of 0.0001 s or less cannot be inverted sensibly, so the target
    /// itself is taken.
    /// </summary>
    private static bool ApplyQuickDebugFallbackFps(CollectInfo info, float unscaledDelta)
    {
        info.TargetFPS = ResolveTargetFPS();
        if (info.CurrentFPS < 1)
            info.CurrentFPS = unscaledDelta > 0.0001f ? RoundEven(1f / unscaledDelta) : info.TargetFPS;
        info.FpsMatchRate = info.TargetFPS >= 1 ? ClampFpsMatchRate(info.CurrentFPS, info.TargetFPS) : -1;
        return info.TargetFPS >= 1;
    }

    /// <summary>
    /// Halves go to the even neighbour: 59.5 becomes 60, and 60.5 becomes 60 as well.
    /// </summary>
    internal static int RoundEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Starts collecting samples under a label. A second start is refused and the running snapshot
    /// keeps its label and samples. The collection counts are stored as a baseline for the
    /// differences in EndSnapshot.
    /// </summary>
    public static void StartSnapshot(string? label)
    {
        lock (_snapshotLock)
        {
            if (_snapshotActive)
            {
                EngineLog.Warning(LogTag + "a snapshot is already running");
                return;
            }
            _snapshotLabel = string.IsNullOrEmpty(label) ? DefaultSnapshotLabel : label;
            _snapshotSamples.Clear();
            _snapshotGC0 = GC.CollectionCount(0);
            _snapshotGC1 = GC.CollectionCount(1);
            _snapshotGC2 = GC.CollectionCount(2);
            _snapshotActive = true;
        }
    }

    /// <summary>Ends the snapshot and logs its summary; returns the summary line (empty when none was running).</summary>
    public static string EndSnapshot()
    {
        lock (_snapshotLock)
        {
            if (!_snapshotActive)
            {
                EngineLog.Warning(LogTag + "no snapshot is running");
                return "";
            }
            _snapshotActive = false;
            // The runtime counts a collection of a higher generation in the lower ones too, so
            // +3/+1/+0 means three collections, one of which reached generation 1.
            int gc0 = GC.CollectionCount(0) - _snapshotGC0, gc1 = GC.CollectionCount(1) - _snapshotGC1, gc2 = GC.CollectionCount(2) - _snapshotGC2;
            string summary;
            if (_snapshotSamples.Count < 2)
                summary = "too few samples (" + _snapshotSamples.Count + ")";
            else
            {
                var a = _snapshotSamples[0];
                var b = _snapshotSamples[^1];
                // The rate comes from the first and last sample, as in the report window, while
                // the average and the maximum below come from the positive deltas.
                int frames = b.frameNumber - a.frameNumber;
                float seconds = b.timestamp - a.timestamp;
                float fps = seconds > 0.001f ? frames / seconds : 0;
                int counted = 0, hitches = 0;
                float sum = 0, largest = 0;
                foreach (var s in _snapshotSamples)
                {
                    if (s.deltaTime <= 0)
                        continue;
                    counted++;
                    sum += s.deltaTime;
                    largest = Math.Max(largest, s.deltaTime);
                    // A frame longer than 100 ms counts as a hitch, whatever the target rate.
                    if (s.deltaTime > 0.1f)
                        hitches++;
                }
                float averageMs = counted > 0 ? sum / counted * 1000f : 0;
                summary = string.Create(CultureInfo.InvariantCulture,
                    $"fps {fps:0.0}, {frames} frames in {seconds:0.00} s, avg {averageMs:0.00} ms, max {largest * 1000f:0.00} ms, {hitches} hitches");
            }
            string line = LogTag + "snapshot " + _snapshotLabel + ": " + summary + ", collections +" + gc0 + "/+" + gc1 + "/+" + gc2;
            EngineLog.Info(line);
            return line;
        }
    }
}

/*
 * Arbitrates between the two kinds of measurement through one static mode field. RqCollecterMgr
 * takes the regular mode in Init and returns it in ShutDown, while a deep capture pushes it aside
 * and notifies the collector on entry and exit.
 */
using Kv.Engine;

namespace Rq;

public enum RqPerfCaptureMode
{
    None = 0,
    RegularCollect = 1,
    DeepProfiler = 2,
}

/// <summary>Holds the one capture mode: regular collection and a deep profiler capture never measure at once; a deep capture always wins.</summary>
public static class RqPerformanceMode
{
    private static RqPerfCaptureMode _mode;

    public static RqPerfCaptureMode CurrentMode => _mode;

    public static bool IsDeepProfilerActive => _mode == RqPerfCaptureMode.DeepProfiler;

    public static bool IsRegularCollectActive => _mode == RqPerfCaptureMode.RegularCollect;

    public static bool TryEnterRegularCollect()
    {
        if (_mode == RqPerfCaptureMode.DeepProfiler)
        {
            EngineLog.Warning("[RqPerformanceMode] regular collection refused: a deep capture holds the mode");
            return false;
        }
        _mode = RqPerfCaptureMode.RegularCollect;
        return true;
    }

    /// <summary>
    /// Succeeds in every mode, and repeated entries do not nest: one ExitDeepProfiler ends them
    /// all.
    /// </summary>
    public static bool TryEnterDeepProfiler()
    {
        if (_mode == RqPerfCaptureMode.DeepProfiler)
            return true;
        // The collector is told while the mode still reads RegularCollect, before the switch.
        if (_mode == RqPerfCaptureMode.RegularCollect)
            RqCollecterMgr.OnDeepProfilerPreempt();
        _mode = RqPerfCaptureMode.DeepProfiler;
        EngineLog.Info("[RqPerformanceMode] deep capture entered");
        return true;
    }

    public static void ExitDeepProfiler()
    {
        if (_mode != RqPerfCaptureMode.DeepProfiler)
            return;
        // Cleared before the callback, because TryEnterRegularCollect would refuse the collector
        // while the mode is still DeepProfiler.
        _mode = RqPerfCaptureMode.None;
        RqCollecterMgr.OnDeepProfilerReleased();
        EngineLog.Info("[RqPerformanceMode] deep capture released");
    }

    /// <summary>
    /// Leaves a deep capture untouched, so shutting the collector down cannot end it.
    /// </summary>
    public static void ExitRegularCollect()
    {
        if (_mode == RqPerfCaptureMode.RegularCollect)
            _mode = RqPerfCaptureMode.None;
    }

    internal static void ResetForTests() => _mode = RqPerfCaptureMode.None;
}

/*
 * Starts a profiler recorder for each entry of a fixed marker table and folds the readings into
 * module times once per frame. Start builds the table, SampleFrame looks values up by key through
 * ReadMs and then asks the engine for frame timings, and Dispose releases the recorders. The
 * string keys tie the table to SampleFrame: a key that matches no entry reads as 0 without an
 * error. Before Start and after Dispose the module times are 0, while frame timings are still
 * asked for.
 */
using Kv.Engine;

namespace Rq;

public struct ModuleSample
{
    /// <summary>
    /// Milliseconds per module. A 0 can mean that no time was spent or that no recorder was
    /// working.
    /// </summary>
    public float ScriptMs, RenderMs, PhysicsMs, WaitMs, PlayerLoopMs, AnimMs, UiMs, LoadingMs, ParticleMs;
}

public struct FrameTimingSample
{
    /// <summary>
    /// Milliseconds from the engine's frame-timing record, a separate source from ModuleSample:
    /// RenderMs here is the render thread's time, not the render marker's.
    /// </summary>
    public float CpuMs, MainMs, RenderMs, GpuMs, PresentMs;
}

/// <summary>Reads, once per frame, the engine's per-phase profiler times of the last frame folded into nine
/// module times, and the latest frame-timing record.</summary>
public sealed class RqModuleRecorders : IDisposable
{
    public struct Slot
    {
        public string Key;
        public ProfilerCategory Cat;
        public string Marker;
        /// <summary>
        /// Null when the marker could not be started; ReadMs then yields 0 for the slot.
        /// </summary>
        public ProfilerRecorder? Rec;
    }

    private Slot[]? _slots;
    /// <summary>
    /// Reused from frame to frame to avoid allocating. Its length is the number of records asked
    /// for, though just the first is read.
    /// </summary>
    private readonly FrameTiming[] _timings = new FrameTiming[4];

    /// <summary>
    /// Replaces the table without disposing an earlier one, so call Dispose before starting again.
    /// </summary>
    public void Start()
    {
        _slots =
        [
            SlotTime("script.update", ProfilerCategory.Scripts, FrameProfiler.BehaviourUpdate),
            SlotTime("script.late", ProfilerCategory.Scripts, FrameProfiler.LateUpdate),
            SlotTime("script.tasks", ProfilerCategory.Scripts, FrameProfiler.FrameTasks),
            SlotTime("script.endframe", ProfilerCategory.Scripts, FrameProfiler.EndOfFrameTasks),
            SlotTime("loop", ProfilerCategory.Internal, FrameProfiler.PlayerLoop),
            SlotTime("wait.pacing", ProfilerCategory.Internal, FrameProfiler.FramePacing),
            SlotTime("wait.present", ProfilerCategory.Internal, "PresentWait"),
            SlotTime("anim.clips", ProfilerCategory.Animation, "AnimationUpdate"),
            SlotTime("anim.skeleton", ProfilerCategory.Animation, "SkeletonUpdate"),
            SlotTime("physics", ProfilerCategory.Physics, FrameProfiler.FixedStep),
            SlotTime("particles", ProfilerCategory.Particles, "ParticleUpdate"),
            SlotTime("ui.layout", ProfilerCategory.Gui, FrameProfiler.Layout),
            SlotTime("ui.canvas", ProfilerCategory.Gui, "CanvasRebuild"),
            SlotTime("render", ProfilerCategory.Render, FrameProfiler.Render),
            SlotTime("load.main", ProfilerCategory.Loading, FrameProfiler.MainThreadWork),
            SlotTime("load.destroy", ProfilerCategory.Loading, FrameProfiler.Destruction),
            SlotTime("load.assets", ProfilerCategory.Loading, "AssetLoad"),
        ];
        for (int i = 0; i < _slots.Length; i++)
        {
            // Markers are tried one by one, so a marker that fails to start costs its own slot and
            // not the rest.
            try
            {
                // Written through the array element because Slot is a struct; setting Rec on a
                // copy would be lost.
                _slots[i].Rec = FrameProfiler.StartRecorder(_slots[i].Cat, _slots[i].Marker);
            }
            catch (Exception)
            {
                _slots[i].Rec = null;
            }
        }
    }

    public static Slot SlotTime(string key, ProfilerCategory cat, string marker) => new() { Key = key, Cat = cat, Marker = marker };

    public float ReadMs(string key)
    {
        var slots = _slots;
        if (slots is null)
            return 0;
        // A slot whose recorder is missing or not valid is passed over, which ends in 0. The value
        // goes from nanoseconds to milliseconds, so 2,500,000 gives 2.5.
        for (int i = 0; i < slots.Length; i++)
            if (string.Equals(slots[i].Key, key, StringComparison.Ordinal) && slots[i].Rec is { Valid: true } rec)
                return rec.LastValue / 1_000_000f;
        return 0;
    }

    public void SampleFrame(out ModuleSample mod, out FrameTimingSample ft)
    {
        mod = default;
        mod.ScriptMs = ReadMs("script.update") + ReadMs("script.late") + ReadMs("script.tasks") + ReadMs("script.endframe");
        mod.RenderMs = ReadMs("render");
        mod.PhysicsMs = ReadMs("physics");
        mod.WaitMs = ReadMs("wait.pacing") + ReadMs("wait.present");
        mod.PlayerLoopMs = ReadMs("loop");
        mod.AnimMs = ReadMs("anim.clips") + ReadMs("anim.skeleton");
        mod.UiMs = ReadMs("ui.layout") + ReadMs("ui.canvas");
        mod.LoadingMs = ReadMs("load.main") + ReadMs("load.destroy") + ReadMs("load.assets");
        mod.ParticleMs = ReadMs("particles");
        // Set before the try block, so the out value is assigned even when the capture throws.
        ft = default;
        try
        {
            // The capture comes before the query that reads its result; when no record is
            // returned, ft stays at zeros.
            FrameTimingManager.CaptureFrameTimings();
            if (FrameTimingManager.GetLatestTimings((uint)_timings.Length, _timings) >= 1)
            {
                var t = _timings[0];
                ft.CpuMs = (float)t.CpuFrameTime;
                ft.MainMs = RqEngineCompat.CpuMainThreadFrameTimeMs(t);
                ft.RenderMs = RqEngineCompat.CpuRenderThreadFrameTimeMs(t);
                ft.GpuMs = (float)t.GpuFrameTime;
                ft.PresentMs = RqEngineCompat.CpuMainThreadPresentWaitTimeMs(t);
            }
        }
        catch (Exception)
        {
            // a failed capture leaves the frame timings at 0
        }
    }

    internal int ValidRecorderCount => _slots?.Count(s => s.Rec is { Valid: true }) ?? 0;

    public void Dispose()
    {
        // Slots without a recorder are skipped, and the table is dropped afterwards, so a second
        // call does nothing.
        if (_slots is not null)
            foreach (var slot in _slots)
                slot.Rec?.Dispose();
        _slots = null;
    }
}

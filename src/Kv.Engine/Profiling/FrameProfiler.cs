using System.Diagnostics;

namespace Kv.Engine;

/// <summary>
/// The engine's own per-phase timings: how long each phase of the last complete frame took, under a
/// marker name and category. The loop stamps the phase boundaries (one timestamp read each, nothing
/// allocated); the host reports the time it waited to pace the frame.
/// </summary>
public static class FrameProfiler
{
    /// <summary>The whole frame step.</summary>
    public const string PlayerLoop = "PlayerLoop";
    public const string InputPoll = "InputPoll";
    public const string MainThreadWork = "MainThreadWork";
    public const string BehaviourUpdate = "BehaviourUpdate";
    public const string FixedStep = "FixedStep";
    public const string FrameTasks = "FrameTasks";
    public const string LateUpdate = "LateUpdate";
    public const string Layout = "Layout";
    public const string Render = "Render";
    public const string EndOfFrameTasks = "EndOfFrameTasks";
    public const string Destruction = "Destruction";
    /// <summary>The host's sleep until the next frame is due.</summary>
    public const string FramePacing = "FramePacing";
    /// <summary>Clip animations sampled this frame.</summary>
    public const string AnimationUpdate = "AnimationUpdate";
    public const string SkeletonUpdate = "SkeletonUpdate";
    public const string ParticleUpdate = "ParticleUpdate";
    /// <summary>Canvases laid out and turned into draw calls.</summary>
    public const string CanvasRebuild = "CanvasRebuild";
    /// <summary>Assets loaded or finished on the main thread.</summary>
    public const string AssetLoad = "AssetLoad";
    /// <summary>The renderer waiting for the frame to be shown.</summary>
    public const string PresentWait = "PresentWait";
    /// <summary>The graphics backend drawing what the frame handed it, the present included; the rest of
    /// the render phase is the engine's own (culling, draw lists).</summary>
    public const string RenderSubmit = "RenderSubmit";

    private static readonly (string Marker, ProfilerCategory Category)[] Markers =
    [
        (PlayerLoop, ProfilerCategory.Internal),
        (InputPoll, ProfilerCategory.Internal),
        (MainThreadWork, ProfilerCategory.Loading),
        (BehaviourUpdate, ProfilerCategory.Scripts),
        (FixedStep, ProfilerCategory.Physics),
        (FrameTasks, ProfilerCategory.Scripts),
        (LateUpdate, ProfilerCategory.Scripts),
        (Layout, ProfilerCategory.Gui),
        (Render, ProfilerCategory.Render),
        (EndOfFrameTasks, ProfilerCategory.Scripts),
        (Destruction, ProfilerCategory.Loading),
        (FramePacing, ProfilerCategory.Internal),
        (AnimationUpdate, ProfilerCategory.Animation),
        (SkeletonUpdate, ProfilerCategory.Animation),
        (ParticleUpdate, ProfilerCategory.Particles),
        (CanvasRebuild, ProfilerCategory.Gui),
        (AssetLoad, ProfilerCategory.Loading),
        (PresentWait, ProfilerCategory.Internal),
        (RenderSubmit, ProfilerCategory.Render),
    ];

    // The marked sections, from AnimationUpdate on, may run several times a frame; their ticks add up here until the frame ends.
    private static readonly long[] PendingTicks = new long[Markers.Length];
    private static readonly int FirstMarked = MarkerIndex(AnimationUpdate);

    public static readonly ProfilerMarker AnimationMarker = new(MarkerIndex(AnimationUpdate));
    public static readonly ProfilerMarker SkeletonMarker = new(MarkerIndex(SkeletonUpdate));
    public static readonly ProfilerMarker ParticleMarker = new(MarkerIndex(ParticleUpdate));
    public static readonly ProfilerMarker CanvasMarker = new(MarkerIndex(CanvasRebuild));
    public static readonly ProfilerMarker AssetLoadMarker = new(MarkerIndex(AssetLoad));
    public static readonly ProfilerMarker PresentMarker = new(MarkerIndex(PresentWait));
    public static readonly ProfilerMarker SubmitMarker = new(MarkerIndex(RenderSubmit));

    private static readonly long[] LastNanoseconds = new long[Markers.Length];
    private static readonly long[] Stamps = new long[(int)FramePhase.Destruction + 2];
    private static readonly double NanosecondsPerTick = 1e9 / Stopwatch.Frequency;

    /// <summary>Milliseconds of the last complete frame step (the CPU frame time); 0 before the first.</summary>
    public static double LastFrameMilliseconds { get; private set; }

    /// <summary>GPU milliseconds of the latest frame the renderer measured; 0 when it does not measure them.</summary>
    public static double LastGpuFrameMilliseconds { get; private set; }

    /// <summary>Number of complete frames measured.</summary>
    public static long FramesMeasured { get; private set; }

    /// <summary>The index of a marker in a category, or -1 when the engine has no such marker.</summary>
    public static int IndexOf(ProfilerCategory category, string marker)
    {
        for (int i = 0; i < Markers.Length; i++)
            if (Markers[i].Category == category && string.Equals(Markers[i].Marker, marker, StringComparison.Ordinal))
                return i;
        return -1;
    }

    /// <summary>Nanoseconds the marker took in the last complete frame.</summary>
    public static long LastValue(int index) => (uint)index < (uint)LastNanoseconds.Length ? Volatile.Read(ref LastNanoseconds[index]) : 0;

    /// <summary>A recorder of one marker; throws when the engine has no marker of that name in the category.</summary>
    public static ProfilerRecorder StartRecorder(ProfilerCategory category, string marker)
    {
        int index = IndexOf(category, marker);
        if (index < 0)
            throw new ArgumentException($"no profiler marker \"{marker}\" in category {category}", nameof(marker));
        return new ProfilerRecorder(index);
    }

    internal static void Stamp(FramePhase phase) => Stamps[(int)phase] = Stopwatch.GetTimestamp();

    internal static void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        Stamps[^1] = end;
        Store(PlayerLoop, Stamps[(int)FramePhase.InputPoll], end);
        Store(InputPoll, FramePhase.InputPoll);
        Store(MainThreadWork, FramePhase.MainThreadWork);
        Store(BehaviourUpdate, FramePhase.Update);
        Store(FixedStep, FramePhase.FixedStep);
        Store(FrameTasks, FramePhase.Tasks);
        Store(LateUpdate, FramePhase.LateUpdate);
        Store(Layout, FramePhase.Layout);
        Store(Render, FramePhase.Render);
        Store(EndOfFrameTasks, FramePhase.EndOfFrame);
        Store(Destruction, FramePhase.Destruction);
        for (int i = FirstMarked; i < Markers.Length; i++)
        {
            Volatile.Write(ref LastNanoseconds[i], (long)(PendingTicks[i] * NanosecondsPerTick));
            PendingTicks[i] = 0;
        }
        LastFrameMilliseconds = (end - Stamps[(int)FramePhase.InputPoll]) * NanosecondsPerTick / 1e6;
        FramesMeasured++;
    }

    /// <summary>The host waited this long after a frame before starting the next one.</summary>
    public static void ReportFramePacing(double seconds) =>
        Volatile.Write(ref LastNanoseconds[IndexOf(ProfilerCategory.Internal, FramePacing)], (long)Math.Max(0, seconds * 1e9));

    /// <summary>The renderer measured this many GPU milliseconds for a frame it drew.</summary>
    public static void ReportGpuFrame(double milliseconds) => LastGpuFrameMilliseconds = Math.Max(0, milliseconds);

    internal static void AddMarked(int index, long ticks)
    {
        // Only the main thread's work counts toward its frame.
        if (EngineLoop.IsMainThread) PendingTicks[index] += ticks;
    }

    internal static void Reset()
    {
        Array.Clear(LastNanoseconds);
        Array.Clear(PendingTicks);
        LastFrameMilliseconds = 0;
        LastGpuFrameMilliseconds = 0;
        FramesMeasured = 0;
    }

    private static void Store(string marker, FramePhase phase) =>
        Store(marker, Stamps[(int)phase], Stamps[(int)phase + 1]);

    private static void Store(string marker, long from, long to)
    {
        int index = MarkerIndex(marker);
        Volatile.Write(ref LastNanoseconds[index], (long)(Math.Max(0, to - from) * NanosecondsPerTick));
    }

    private static int MarkerIndex(string marker)
    {
        for (int i = 0; i < Markers.Length; i++)
            if (ReferenceEquals(Markers[i].Marker, marker))
                return i;
        return -1;
    }
}

/// <summary>A section of engine work timed under one of the profiler's markers: <c>using (marker.Auto()) { ... }</c>.</summary>
public readonly struct ProfilerMarker
{
    private readonly int index;

    internal ProfilerMarker(int index) => this.index = index;

    public Scope Auto() => new(index, Stopwatch.GetTimestamp());

    public readonly struct Scope : IDisposable
    {
        private readonly int index;
        private readonly long started;

        internal Scope(int index, long started)
        {
            this.index = index;
            this.started = started;
        }

        public void Dispose() => FrameProfiler.AddMarked(index, Stopwatch.GetTimestamp() - started);
    }
}

/// <summary>Reads one marker's time of the last complete frame.</summary>
public sealed class ProfilerRecorder : IDisposable
{
    private int index;

    internal ProfilerRecorder(int index) => this.index = index;

    public bool Valid => index >= 0;

    /// <summary>Nanoseconds of the marker in the last complete frame; 0 once disposed.</summary>
    public long LastValue => index >= 0 ? FrameProfiler.LastValue(index) : 0;

    public void Dispose() => index = -1;
}

/// <summary>One frame's timing record: CPU time of the frame step and GPU time (0 where the renderer does not
/// measure it; the GPU time is the latest frame the renderer has a result for, a frame or two behind).</summary>
public readonly record struct FrameTiming(double CpuFrameTime, double GpuFrameTime);

/// <summary>The frame-timing capture: the last measured frame's record.</summary>
public static class FrameTimingManager
{
    private static long capturedFrames;

    /// <summary>Takes the latest frame's timing so <see cref="GetLatestTimings"/> reports it.</summary>
    public static void CaptureFrameTimings() => capturedFrames = FrameProfiler.FramesMeasured;

    /// <summary>Fills up to <paramref name="count"/> records, newest first; returns how many were filled.</summary>
    public static uint GetLatestTimings(uint count, FrameTiming[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (count == 0 || into.Length == 0 || capturedFrames == 0)
            return 0;
        into[0] = new FrameTiming(FrameProfiler.LastFrameMilliseconds, FrameProfiler.LastGpuFrameMilliseconds);
        return 1;
    }
}

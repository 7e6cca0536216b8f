using System.Diagnostics;
using Kv.Engine;

namespace Kv.Bench.Engine;

/// <summary>
/// Frame overhead of many behaviours with an empty update: nanoseconds per behaviour per frame and
/// bytes allocated per frame once the loop is warm. Goal: under 30 ns and zero bytes.
/// </summary>
public sealed class FrameOverheadHarness : IHarness
{
    private static readonly int BehaviourCount = Smoke.Pick(10_000, 500);
    private static readonly int WarmFrames = Smoke.Pick(300, 10);
    private static readonly int MeasuredFrames = Smoke.Pick(3_000, 20);

    public string Name => "engine-frame";

    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update() { }
    }

    private sealed class NoHooks : Behaviour { }

    public void Run(TextWriter output)
    {
        var clock = new ManualClock();
        EngineLoop.Reset(clock);

        // One frame with no behaviours: the loop's fixed cost, subtracted below.
        var empty = Measure(clock);

        for (int i = 0; i < BehaviourCount; i++)
            new SceneObject("b" + i).AddComponent<EmptyUpdate>();
        // Behaviours without an update hook cost nothing per frame; include some to show it.
        for (int i = 0; i < BehaviourCount; i++)
            new SceneObject("n" + i).AddComponent<NoHooks>();
        var loaded = Measure(clock);

        double perBehaviour = (loaded.NsPerFrame - empty.NsPerFrame) / BehaviourCount;
        output.WriteLine($"behaviours with empty update: {BehaviourCount} (plus {BehaviourCount} without hooks)");
        output.WriteLine($"frame, no behaviours:      {empty.NsPerFrame / 1000.0,10:F2} us, {empty.BytesPerFrame:F1} B allocated per frame");
        output.WriteLine($"frame, with behaviours:    {loaded.NsPerFrame / 1000.0,10:F2} us, {loaded.BytesPerFrame:F1} B allocated per frame");
        output.WriteLine($"per behaviour per frame:   {perBehaviour,10:F2} ns (goal < 30 ns)");
        output.WriteLine($"steady-state allocation:   {loaded.BytesPerFrame,10:F1} B per frame (goal 0)");
        Figures.Report($"frame with {BehaviourCount:N0} empty updates, against an empty frame", loaded.NsPerFrame / 1000, "us", empty.NsPerFrame / 1000);
        Figures.Report("per behaviour per frame", perBehaviour, "ns", goal: Goal.AtMost(30));
        Figures.Report("steady-state frame allocation", loaded.BytesPerFrame, "B", goal: Goal.AtMost(1));
        var (markedNs, bareNs) = MeasureMarkedSection();
        output.WriteLine($"marked section:            {markedNs,10:F2} ns (bare call {bareNs:F2} ns)");
        Figures.Report("a system's work under its profiler marker, against the bare call", markedNs, "ns", bareNs);
        EngineLoop.Reset();
    }

    private static readonly int MarkedCalls = Smoke.Pick(2_000_000, 10_000);
    private static int workSink;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Work() => workSink++;

    /// <summary>What the animation, skeleton, particle, canvas, asset and present markers add per marked call.</summary>
    private static (double Marked, double Bare) MeasureMarkedSection()
    {
        double marked = double.MaxValue, bare = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < MarkedCalls; i++) Work();
            bare = Math.Min(bare, watch.Elapsed.TotalNanoseconds / MarkedCalls);
            watch.Restart();
            for (int i = 0; i < MarkedCalls; i++)
                using (FrameProfiler.ParticleMarker.Auto()) Work();
            marked = Math.Min(marked, watch.Elapsed.TotalNanoseconds / MarkedCalls);
        }
        return (marked, bare);
    }

    private static (double NsPerFrame, double BytesPerFrame) Measure(ManualClock clock)
    {
        for (int i = 0; i < WarmFrames; i++)
        {
            clock.Advance(1.0 / 30);
            EngineLoop.Step();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            clock.Advance(1.0 / 30);
            EngineLoop.Step();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (watch.Elapsed.TotalNanoseconds / MeasuredFrames, bytes / (double)MeasuredFrames);
    }
}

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
        MeasureGrowth(output, clock);
        EngineLoop.Reset();
    }

    private static readonly int[] GrowthCounts = Smoke.On ? [100, 1_000] : [1_000, 10_000, 100_000];
    private static readonly TimeSpan GrowthWarmTime = TimeSpan.FromSeconds(Smoke.Pick(0.5, 0.01));

    /// <summary>
    /// The frame with 1,000, 10,000 and 100,000 behaviours of an empty update (added to a fresh world), the median of
    /// a few measured runs at each count, each run as long as the others, less the frame's fixed part (the median empty
    /// frame of the same world); beside a plain loop over the same behaviour objects, each one's flag and type read.
    /// Past the core's own cache each object visited costs a memory read, in the plain loop as in the frame: the goal is
    /// judged on the frame against it. Both are warmed for a while first: the runtime recompiles hot loops within
    /// their first few hundred milliseconds.
    /// </summary>
    private static void MeasureGrowth(TextWriter output, ManualClock clock)
    {
        EngineLoop.Reset(clock);
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < GrowthWarmTime)
            Measure(clock, MeasuredFrames);
        var empties = new List<double>();
        for (int round = 0; round < Smoke.Pick(5, 1); round++)
            empties.Add(Measure(clock, MeasuredFrames * 10).NsPerFrame / 1e6);
        double emptyMs = empties.Order().ElementAt(empties.Count / 2);
        var points = new List<(double Size, double Cost)>();
        var plainPoints = new List<(double Size, double Cost)>();
        var made = new List<EmptyUpdate>();
        foreach (int count in GrowthCounts)
        {
            while (made.Count < count)
                made.Add(new SceneObject("g" + made.Count).AddComponent<EmptyUpdate>());
            int frames = Math.Max(20, MeasuredFrames * 10_000 / count);
            var times = new List<double>();
            var plain = new List<double>();
            // The new behaviours' first frames (their starts, the world's lists grown) are no part of the steady frame.
            warm.Restart();
            while (warm.Elapsed < GrowthWarmTime)
            {
                Measure(clock, frames);
                PlainLoop(made, frames);
            }
            for (int round = 0; round < Smoke.Pick(7, 1); round++)
            {
                times.Add(Measure(clock, frames).NsPerFrame / 1e6);
                plain.Add(PlainLoop(made, frames) / 1e6);
            }
            points.Add((count, Math.Max(1e-6, times.Order().ElementAt(times.Count / 2) - emptyMs)));
            plainPoints.Add((count, plain.Order().ElementAt(plain.Count / 2)));
        }
        output.WriteLine($"growth world's empty frame {emptyMs * 1000:F2} us, taken off each frame below");
        Growth.Report(output, "frame with empty updates", "ms", points, "a plain loop over the same behaviours", plainPoints);
    }

    /// <summary>Nanoseconds a pass of a plain loop over the behaviours takes, each one's flag and type read as the
    /// frame's pass reads them to pick the update it calls, and counted.</summary>
    private static double PlainLoop(List<EmptyUpdate> behaviours, int passes)
    {
        Behaviour[] items = behaviours.ToArray();
        var watch = Stopwatch.StartNew();
        for (int pass = 0; pass < passes; pass++)
            for (int i = 0; i < items.Length; i++)
                if (items[i].Enabled && items[i].GetType() == typeof(EmptyUpdate)) workSink++;
        return watch.Elapsed.TotalNanoseconds / passes;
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

    private static (double NsPerFrame, double BytesPerFrame) Measure(ManualClock clock, int? frames = null)
    {
        int measured = frames ?? MeasuredFrames;
        for (int i = 0; i < WarmFrames; i++)
        {
            clock.Advance(1.0 / 30);
            EngineLoop.Step();
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measured; i++)
        {
            clock.Advance(1.0 / 30);
            EngineLoop.Step();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        return (watch.Elapsed.TotalNanoseconds / measured, bytes / (double)measured);
    }
}

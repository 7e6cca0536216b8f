/*
 * Benchmarks two pieces of the client core against simple baselines: writing log lines from a
 * frame update, and taking and returning pooled objects. Run sets up the engine loop and the app
 * in a temporary folder, runs LogLines and then Pool, and tears everything down even if one
 * throws. LogLines swaps the Write and EndFrame delegates of a single LineWriter, and RunFrames
 * steps the engine so that its Update writes and times the lines. The writer's counters are shared
 * by both log runs, so the first run's values must be read before the second begins.
 */
using System.Diagnostics;
using System.Text;
using Kv.Client.Core;
using Kv.Engine;
using Kv.Desktop.Platform;

namespace Kv.Bench.Periphery;

/// <summary>Two figures of the core periphery, each beside its baseline from the same run: log lines
/// per second through the script log writer while the frame loop runs, with the longest main-thread
/// block one write and one frame cause (baseline: the same lines through a buffered writer that
/// flushes once per frame); and the object pool's take and return, ns and bytes per pair (baseline:
/// instantiating the template and destroying the copy).</summary>
public sealed class PeripheryHarness : IHarness
{
    private static readonly int Frames = Smoke.Pick(600, 10);
    private static readonly int WarmupFrames = Smoke.Pick(60, 2);
    /// <summary>
    /// At 600 frames this makes 3,400 x 600 = 2,040,000 lines per measured run.
    /// </summary>
    private const int LinesPerFrame = 3_400;
    private static readonly int PoolPairs = Smoke.Pick(200_000, 2_000);
    private static readonly int Instantiations = Smoke.Pick(20_000, 200);

    public string Name => "core-periphery";

    public void Run(TextWriter output)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-bench-periphery-" + Guid.NewGuid().ToString("N"));
        try
        {
            EngineLoop.Reset(new ManualClock());
            App.Initialize(new AppOptions { DataRoot = Path.Combine(folder, "data"), Machine = new SystemMachineFacts() });
            LogLines(output, folder);
            Pool(output);
        }
        finally
        {
            // The log is closed before the folder is deleted, because on Windows an open file can
            // block the deletion.
            LogFileUtil.CloseLog();
            EngineLoop.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void LogLines(TextWriter output, string folder)
    {
        var line = "2026-12-30 12:00:00 [info] lobby: table 17 joined by player 123456, seat 3, stake 500";
        LogFileUtil.BaseFolder = Util.GetDataPath + "logs/";
        // 64 shifted left by 20 is 67,108,864 bytes, or 64 MiB.
        LogFileUtil.MaxFileBytes = 64L << 20;
        var writer = new SceneObject("Writer").AddComponent<LineWriter>();

        writer.Write = () => LogFileUtil.Write("bench.log", line);
        // This run only warms the path up: RunFrames resets the counters at its start, and the
        // next line replaces the result.
        var ours = RunFrames(writer, WarmupFrames, out _, out _);
        ours = RunFrames(writer, Frames, out double longestCall, out double longestFrame);
        // Taken now because the baseline reuses the same writer and its reset would wipe these
        // values.
        long oursOver = writer.CallsOverBudget;
        double oursP999 = writer.CallPercentile(0.999);
        LogFileUtil.CloseLog();

        var path = Path.Combine(folder, "baseline.log");
        // The buffer holds 65,536 characters and a frame writes about 292,000, so it fills four
        // times within a frame. A few baseline writes therefore carry file output themselves,
        // besides the flush at the end.
        using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        using (var buffered = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16))
        {
            writer.Write = () => buffered.WriteLine(line);
            // Set only for the baseline; the run before it used the empty default.
            writer.EndFrame = buffered.Flush;
            var baseline = RunFrames(writer, Frames, out double baseCall, out double baseFrame);
            long baseOver = writer.CallsOverBudget;
            output.WriteLine($"log lines through the log file writer, frame loop running, {LinesPerFrame} lines x {Frames} frames");
            output.WriteLine($"  log writer (writer thread): {ours:N0} lines/s, p99.9 write {oursP999:F2} us, writes over 0.2 ms {oursOver} of {writer.Lines}, longest write {longestCall:F1} us, longest frame of writes {longestFrame / 1000:F2} ms");
            output.WriteLine($"  baseline (buffered, flush per frame): {baseline:N0} lines/s, writes over 0.2 ms {baseOver}, longest write {baseCall:F1} us, longest frame of writes {baseFrame / 1000:F2} ms");
            output.WriteLine("  goal: 100,000 lines/s, no main-thread block over 0.2 ms");
            Figures.Report("log lines through the log file writer, frame loop running", ours, "lines/s", baseline, Goal.AtLeast(100_000));
            Figures.Report("log writer p99.9 main-thread block per write", oursP999, "us", goal: Goal.AtMost(200));
            Figures.Report("log writer writes over 0.2 ms", oursOver, "writes", baseOver);
            Figures.Report("log writer longest frame of writes", longestFrame, "us", baseFrame);
        }
        // Write and EndFrame still refer to the stream writer disposed above, so the component
        // must be gone before the loop is stepped again.
        EngineObject.DestroyNow(writer.SceneObject);
    }

    // Lines per second of the writes alone; the longest single write and the longest frame of them.
    private static double RunFrames(LineWriter writer, int frames, out double longestCall, out double longestFrame)
    {
        writer.Reset();
        for (int i = 0; i < frames; i++)
            EngineLoop.Step();
        longestCall = writer.LongestCallMicros;
        longestFrame = writer.LongestFrameMicros;
        // Divides by the time summed inside Update, not by the time of the whole loop, so engine
        // work around it doesn't lower the rate. For example, 2,040,000 lines in 2,000,000 us give
        // 1,020,000 lines/s.
        return writer.Lines / (writer.TotalMicros / 1e6);
    }

    private static void Pool(TextWriter output)
    {
        var pool = new SceneObject("Pool").AddComponent<KvGameObjectPool>();
        // A coin as a game would pool it: a few parts, each with a component of its own.
        var template = new SceneObject("Coin");
        template.AddComponent<Kv.Engine.Animation>();
        foreach (var part in new[] { "Shine", "Shadow", "Value", "Sparkle" })
        {
            var child = new SceneObject(part);
            child.AddComponent<Kv.Engine.Animation>();
            child.Transform.SetParent(template.Transform);
        }
        pool.AddPrewarm(template, 4);
        var parent = new SceneObject("Board").Transform;

        // Unmeasured pairs first, so that first-use costs stay out of the counters read next. Each
        // object is returned before the next is taken, so this loop holds at most one at a time.
        for (int i = 0; i < 10_000; i++)
            pool.Despawn(pool.Spawn(template, parent));
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < PoolPairs; i++)
            pool.Despawn(pool.Spawn(template, parent));
        double pooledNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / PoolPairs;
        // The cast forces a fractional division; with integers, anything under one byte per pair
        // would show as 0.
        double pooledBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)PoolPairs;

        // The baseline runs fewer times than the pool loop, so each total is divided by its own
        // count before the two are compared.
        int made = Instantiations;
        bytes = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        for (int i = 0; i < made; i++)
            EngineObject.DestroyNow(Instantiation.Instantiate(template, parent));
        double madeNs = Stopwatch.GetElapsedTime(start).TotalNanoseconds / made;
        double madeBytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)made;

        output.WriteLine("object pool, template of five objects with a component each, take and return");
        output.WriteLine($"  pooled take+return: {pooledNs:F0} ns/pair, {pooledBytes:F1} B/pair");
        output.WriteLine($"  baseline instantiate+destroy: {madeNs:F0} ns/pair, {madeBytes:F0} B/pair ({madeNs / pooledNs:F1}x the pooled cost)");
        output.WriteLine("  goal: pooled at least 20x cheaper, 0 B");
        // The ratio goal is pooled over baseline: if instantiating costs 2,000 ns, the pooled pair
        // may take at most 100 ns.
        Figures.Report("pooled take+return", pooledNs, "ns", madeNs, Goal.RatioAtMost(1.0 / 20));
        Figures.Report("pooled take+return allocation", pooledBytes, "B", madeBytes, Goal.AtMost(0));
    }

    /// <summary>Writes the frame's lines from its update, as a script's frame function would.</summary>
    private sealed class LineWriter : Behaviour
    {
        public Action Write = static () => { };
        public Action EndFrame = static () => { };
        public long Lines;
        public double TotalMicros;
        public double LongestCallMicros;
        public double LongestFrameMicros;

        /// <summary>
        /// Room for a full run is reserved up front, 2,040,000 doubles or about 16 MB, so that
        /// growing the list never lands in a timed frame.
        /// </summary>
        private readonly List<double> calls = new(Frames * LinesPerFrame);
        public long CallsOverBudget;

        /// <summary>
        /// Sorts the samples in place, losing their order, and picks a rank without interpolating:
        /// 0.999 of 2,040,000 samples is index 2,037,959. Needs at least one sample.
        /// </summary>
        public double CallPercentile(double p)
        {
            calls.Sort();
            return calls[(int)(p * (calls.Count - 1))];
        }

        /// <summary>
        /// Clears the measurements but leaves Write and EndFrame as they are. Clearing the list
        /// keeps its capacity, on which the check in Update relies.
        /// </summary>
        public void Reset()
        {
            calls.Clear();
            CallsOverBudget = 0;
            Lines = 0;
            TotalMicros = LongestCallMicros = LongestFrameMicros = 0;
        }

        protected override void Update()
        {
            long frameStart = Stopwatch.GetTimestamp();
            for (int i = 0; i < LinesPerFrame; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Write();
                double call = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                LongestCallMicros = Math.Max(LongestCallMicros, call);
                // 200 us is the 0.2 ms limit named in the report; a write of exactly 200 does not
                // count.
                if (call > 200)
                    CallsOverBudget++;
                // Samples past the reserved capacity are left out of the percentile rather than
                // growing the list, though they still count towards the other totals.
                if (calls.Count < calls.Capacity)
                    calls.Add(call);
            }
            // Runs inside the frame's time but outside any single write's, so the baseline's flush
            // shows in the longest frame and the rate, not in the longest write.
            EndFrame();
            double frame = Stopwatch.GetElapsedTime(frameStart).TotalMicroseconds;
            LongestFrameMicros = Math.Max(LongestFrameMicros, frame);
            TotalMicros += frame;
            Lines += LinesPerFrame;
        }
    }
}

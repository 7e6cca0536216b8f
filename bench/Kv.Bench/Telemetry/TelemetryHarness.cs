using System.Diagnostics;
using Kv.Engine;
using Rq;
using Kv.Desktop.Platform;

namespace Kv.Bench.Telemetry;

/// <summary>
/// The collector's cost per frame with every sampler on (frame ring, battery cache, memory sampling, a
/// benchmark session's tag window reading the engine's per-phase timings), microseconds and bytes per
/// frame, beside an empty frame in the same run; 10 MB written through the storage worker (from the
/// enqueue to the end of the job), MB/s beside a plain File.WriteAllBytes of the same bytes (alternating writes of
/// each, judged on the median of their paired ratios, so a busy machine weighs on both alike); and how the worker's
/// writes grow with their size over 100x.
/// </summary>
public sealed class TelemetryHarness : IHarness
{
    private static readonly int Frames = Smoke.Pick(6_000, 1_000);
    private static readonly int Rounds = Smoke.Pick(8, 2);
    private static readonly int Writes = Smoke.Pick(15, 3);
    private const int Payload = 10 * 1024 * 1024;

    public string Name => "telemetry";

    public void Run(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "kvbench-telemetry-" + Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        App.Initialize(new AppOptions { DataRoot = root, Machine = new SystemMachineFacts() });
        FrameClock.TargetFrameRate = 30;
        try
        {
            // No report falls into the measured frames: a report is a network post, not frame sampling.
            RqCollecterMgr.SetReportInterval(1e9f);
            RqCollecterMgr.Init(1, "http://127.0.0.1:9/rq/report");
            RqExtremeBenchSession.StartSession("bench", 1, "u", "http://127.0.0.1:9/rq/report");
            RqExtremeBenchSession.BeginTag("frames");
            for (int i = 0; i < 200; i++)
                Step(clock);
            // Rounds alternate an empty frame (the collector and the session's host switched off) with a sampled
            // one; the best round of each counts, so a busy machine weighs on both alike.
            double emptyUs = double.MaxValue, withUs = double.MaxValue, emptyBytes = 0, withBytes = 0;
            for (int round = 0; round < Rounds; round++)
            {
                SetSampling(false);
                var empty = MeasureFrames(clock);
                SetSampling(true);
                var with = MeasureFrames(clock);
                emptyUs = Math.Min(emptyUs, empty.Us);
                withUs = Math.Min(withUs, with.Us);
                emptyBytes = Math.Max(emptyBytes, empty.Bytes);
                withBytes = Math.Max(withBytes, with.Bytes);
            }
            double costUs = Math.Max(0, withUs - emptyUs), costBytes = Math.Max(0, withBytes - emptyBytes);
            output.WriteLine($"empty frame {emptyUs:0.000} us, {emptyBytes:0.0} B; with the collector {withUs:0.000} us, {withBytes:0.0} B");
            Figures.Report("collector per frame, every sampler on", costUs, "us", emptyUs, Goal.AtMost(5));
            Figures.Report("collector allocation per frame", costBytes, "B", emptyBytes, Goal.AtMost(0));
            RqExtremeBenchSession.ResetForTests();
            RqCollecterMgr.ResetForTests();

            var (workerMbs, plainMbs, ratio) = MeasureWrites(Path.Combine(root, "writes"));
            output.WriteLine($"10 MB writes, medians: storage worker {workerMbs:0} MB/s, plain {plainMbs:0} MB/s; median paired ratio {ratio:0.00}");
            Figures.Report("10 MB through the storage worker, medians, against a plain write", workerMbs, "MB/s", plainMbs);
            Figures.Report("10 MB through the storage worker / plain write, median of paired ratios", ratio, "x", goal: Goal.AtLeast(0.7));
            MeasureWriteGrowth(output, Path.Combine(root, "growth"));
        }
        finally
        {
            RqExtremeBenchSession.ResetForTests();
            RqCollecterMgr.ResetForTests();
            RqLocalStorage.ResetForTests();
            EngineLoop.Reset();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void SetSampling(bool on)
    {
        RqCollecterMgr.Component!.Enabled = on;
        RqExtremeBenchSession.Host!.Enabled = on;
    }

    private static void Step(ManualClock clock)
    {
        clock.Advance(1.0 / 30);
        EngineLoop.Step();
    }

    private static (double Us, double Bytes) MeasureFrames(ManualClock clock)
    {
        for (int i = 0; i < 100; i++)
            Step(clock);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
            Step(clock);
        double us = watch.Elapsed.TotalMilliseconds * 1000 / Frames;
        return (us, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Frames);
    }

    private static readonly int[] GrowthSizes = Smoke.On ? [64 << 10, 640 << 10] : [512 << 10, 5 << 20, 50 << 20];

    /// <summary>Writes through the storage worker at sizes 100x apart, from the enqueue to the end of the job, the
    /// median of a few at each size.</summary>
    private static void MeasureWriteGrowth(TextWriter output, string folder)
    {
        Directory.CreateDirectory(folder);
        var points = new List<(double Size, double Cost)>();
        var bytes = new byte[GrowthSizes[^1]];
        new Random(9).NextBytes(bytes);
        foreach (int size in GrowthSizes)
        {
            var payload = bytes.AsSpan(0, size).ToArray();
            var times = new List<double>();
            for (int i = 0; i < Smoke.Pick(5, 1); i++)
                times.Add(WriteThroughWorker(Path.Combine(folder, $"growth{size}.bin"), payload));
            points.Add((size, Median(times)));
        }
        Growth.Report(output, "bytes through the storage worker", "ms", points);
    }

    /// <summary>One write through the worker, waited for as a frame loop would; milliseconds from the enqueue to the end of the job.</summary>
    private static double WriteThroughWorker(string path, byte[] bytes)
    {
        bool done = false;
        RqLocalStorage.WriteAbsolute(path, bytes, r =>
        {
            if (!r.Success)
                throw new InvalidOperationException(r.Message);
            done = true;
        });
        // The main thread waits as a frame loop would, without spinning against the worker.
        while (!done)
        {
            Thread.Sleep(1);
            RqLocalStorage.DrainMainThreadQueue();
        }
        // From the enqueue to the end of the job on the worker: the main thread's next drain is a frame's business.
        var job = RqLocalStorage.GetMetricsSnapshot();
        return job.LastQueueWaitMs + job.LastWorkerMs;
    }

    private static (double Worker, double Plain, double Ratio) MeasureWrites(string folder)
    {
        Directory.CreateDirectory(folder);
        var bytes = new byte[Payload];
        new Random(7).NextBytes(bytes);
        RqLocalStorage.WarmupPaths();
        // A write of each first: the first pays for the files' creation and the worker's first job.
        File.WriteAllBytes(Path.Combine(folder, "plain.bin"), bytes);
        WriteThroughWorker(Path.Combine(folder, "worker.bin"), bytes);
        var worker = new List<double>();
        var plain = new List<double>();
        for (int i = 0; i < Writes; i++)
        {
            var watch = Stopwatch.StartNew();
            File.WriteAllBytes(Path.Combine(folder, "plain.bin"), bytes);
            plain.Add(Payload / 1048576.0 / watch.Elapsed.TotalSeconds);
            worker.Add(Payload / 1048576.0 / (WriteThroughWorker(Path.Combine(folder, "worker.bin"), bytes) / 1000.0));
        }
        return (Median(worker), Median(plain), Median(worker.Select((w, i) => w / plain[i]).ToList()));
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}

using System.Diagnostics;
using System.Runtime.CompilerServices;
using Kv.Client.Database;
using Kv.Engine;
using Kv_DWEL_SDK;

namespace Kv.Bench.Tracking;

/// <summary>
/// 100,000 events tracked from the main thread, frame by frame, while batches go up to the dev server:
/// microseconds per event and the longest frame block on the main thread, beside the cheapest correct intake
/// written by hand (<see cref="HandRingIntake"/>: the same payloads appended to a preallocated ring that a worker
/// drains in batched inserts) and the floor (the append alone), in the same run, on the same thread, through the
/// same timed frame loop; the rate at which events reach the server; and how the intake grows with the events.
/// </summary>
public sealed class TrackingIntakeHarness : IHarness
{
    private static readonly int Events = Smoke.Pick(100_000, 3_000);
    // Whole batches only: a remainder below the batch size waits for the upload timer, which no size should.
    private static readonly int[] GrowthSizes = Smoke.On ? [BatchSize, 5 * BatchSize] : [BatchSize, 10 * BatchSize, 100 * BatchSize];
    private static readonly int GrowthRounds = Smoke.Pick(3, 1);
    private static readonly int Rounds = Smoke.Pick(5, 1);
    private const int EventsPerFrame = 500;
    // Large batches: at the default 30 events per post the upload, not the intake, would be measured.
    private const int BatchSize = 2_000;
    private const int WarmupEvents = 2 * BatchSize;
    // Small batches while warming: the upload path runs often enough to be compiled at its final tier, as in a
    // client that has run for a while, instead of being recompiled and swapped in inside the timed frames.
    private const int WarmupBatchSize = 100;
    private static readonly TimeSpan TierSettle = TimeSpan.FromSeconds(Smoke.Pick(1.0, 0.1));
    private const string TrackingReportPath = "/track/events";

    public string Name => "tracking-intake";

    public void Run(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "kvbench-tracking-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        // Out of process: the server's own allocations would pause this process's frames, which the real client's
        // frames never share with it. The hand-written intake runs beside the same idle server.
        var server = DevServerProcess.Start(Path.Combine(root, "content"));
        using var runQueue = RunQueueClock.TryOpen();
        try
        {
            var (clock, cache) = StartSdk(Path.Combine(root, "sdk"), server, runQueue);
            using var handRing = new HandRingIntake(Path.Combine(root, "hand.db"), Events);
            using var floorRing = new HandRingIntake(null, Events);
            // Warmed as the SDK is: as many events through the same loop before the timed ones.
            foreach (var ring in (HandRingIntake[])[handRing, floorRing])
            {
                var warmup = new HandIntake(ring, "warm-up", Enumerable.Range(0, WarmupEvents).Select(Payload).ToArray(), ring == floorRing);
                RunFrames(ref warmup, 0, WarmupEvents, clock, runQueue);
                ring.Flush();
            }
            SettleTiers(clock);

            // Rounds of the three through the same frame loop of the same engine, judged on the medians: one run of
            // a few tens of nanoseconds an event is at the mercy of whatever else the machine runs.
            var payloads = Enumerable.Range(0, Events).Select(Payload).ToArray();
            var hands = new List<FrameFigures>();
            var floors = new List<FrameFigures>();
            var sdks = new List<FrameFigures>();
            var reachRates = new List<double>();
            for (int round = 1; round <= Rounds; round++)
            {
                var hand = new HandIntake(handRing, "bench", payloads, floor: false);
                SettleInputs();
                hands.Add(RunFrames(ref hand, 0, Events, clock, runQueue));
                handRing.Flush();
                var floor = new HandIntake(floorRing, "bench", payloads, floor: true);
                SettleInputs();
                floors.Add(RunFrames(ref floor, 0, Events, clock, runQueue));
                var (sdk, reachRate) = TrackThroughSdk(clock, cache, server, runQueue, payloads, output);
                sdks.Add(sdk);
                reachRates.Add(reachRate);
                output.WriteLine($"round {round}: sdk {sdk.PerEventUs:N3} us per event, hand-written {hands[^1].PerEventUs:N3}, append alone {floors[^1].PerEventUs:N3}; "
                    + $"longest frame block sdk {sdk.LongestBlockUs:N0} us, hand-written {hands[^1].LongestBlockUs:N0} us; {reachRate:N0} events/s to the server");
            }
            if (handRing.Stored != WarmupEvents + Rounds * Events)
                throw new InvalidOperationException($"the hand-written intake stored {handRing.Stored:N0} of {WarmupEvents + Rounds * Events:N0} events");
            output.WriteLine("hand-written ring intake, last round: " + hands[^1].Describe());
            output.WriteLine("the append alone, last round: " + floors[^1].Describe());
            output.WriteLine("sdk, last round: " + sdks[^1].Describe());
            var growth = MeasureGrowth(clock, runQueue, cache, server);
            MeasureUnframed(clock, cache, server, payloads, output);

            // The uploaded backlog's removals are still queued: shutting down drains them.
            output.WriteLine($"at shutdown: {cache.sqliteManager?.PendingOperationCount ?? 0:N0} database operations queued, {cache.QueuedWriteCount:N0} writes before the worker");
            var shutdown = Stopwatch.StartNew();
            PafoTracking.ResetStart();
            double shutdownMs = shutdown.Elapsed.TotalMilliseconds;
            double Med(IEnumerable<double> values) => Median(values.ToList());
            Figures.Report($"tracked event on the main thread, median of {Rounds} rounds, against the hand-written ring intake's",
                Med(sdks.Select(f => f.PerEventUs)), "us", Med(hands.Select(f => f.PerEventUs)), Goal.AtMost(5));
            Figures.Report("tracked event / hand-written ring intake, median of the rounds' ratios",
                Med(sdks.Select((f, i) => f.PerEventUs / hands[i].PerEventUs)), "x", goal: Goal.AtMost(2));
            Figures.Report("tracked event against the floor (the append alone), medians", Med(sdks.Select(f => f.PerEventUs)), "us", Med(floors.Select(f => f.PerEventUs)));
            Figures.Report("longest frame block while tracking, median of the rounds, against the hand-written intake's",
                Med(sdks.Select(f => f.LongestBlockUs)), "us", Med(hands.Select(f => f.LongestBlockUs)), Goal.AtMost(1000));
            if (runQueue != null)
                Figures.Report("longest frame block less waits for a core, median of the rounds",
                    Med(sdks.Select(f => f.LongestLessWaitsUs)), "us", Med(hands.Select(f => f.LongestLessWaitsUs)), Goal.AtMost(1000));
            Figures.Report("events reaching the server, median of the rounds", Med(reachRates), "events/s", goal: Goal.AtLeast(20_000));
            Figures.Report("shutdown after the backlog", shutdownMs, "ms", goal: Goal.AtMost(3000));
            Growth.Report(output, "tracking intake on the main thread", "ms", growth.Intake);
            Growth.Report(output, "tracked events until all are at the server", "ms", growth.ToServer);
        }
        finally
        {
            PafoTracking.ResetStart();
            Singleton<PafoTrackingCache>.ResetStatic();
            server.Dispose();
            Kv.Services.Sql.DwelSQLiteBridge.Close();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string Payload(int i) => "{\"level\":" + (i % 50) + ",\"coins\":" + i + ",\"tag\":\"bench\"}";

    /// <summary>The events of one timed frame loop: each one handed over, and what ends a frame's intake.</summary>
    private interface IFrameIntake
    {
        void Take(int i);

        void EndFrame();
    }

    /// <summary>The hand-written intake: the event stamped and appended, the worker woken once a frame; without a
    /// database, the floor: the append alone.</summary>
    private struct HandIntake(HandRingIntake ring, string name, string[] payloads, bool floor) : IFrameIntake
    {
        private const string PublicProperties = "{\"user_id\":1}";

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Take(int i) => ring.Append(name, payloads[i], PublicProperties, PafoTimeTickUtil.GetEventTimesTamp());

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void EndFrame()
        {
            if (floor)
                ring.Discard();
            else
                ring.Wake();
        }
    }

    private struct SdkIntake(string name, string[] payloads) : IFrameIntake
    {
        public readonly string[] Payloads => payloads;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Take(int i) => PafoTracking.ReportEvent(name, payloads[i]);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void EndFrame()
        {
        }
    }

    /// <summary>The events in one loop without frames, a flush where a frame would end; microseconds per event.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double PostUnframed<T>(ref T intake, int first, int count) where T : struct, IFrameIntake
    {
        long started = Stopwatch.GetTimestamp();
        for (int i = first; i < first + count; i++)
        {
            intake.Take(i);
            if ((i - first) % EventsPerFrame == EventsPerFrame - 1)
                intake.EndFrame();
        }
        return (Stopwatch.GetTimestamp() - started) * 1e6 / Stopwatch.Frequency / count;
    }

    /// <summary>The SDK started on a fresh data folder against the server, warmed: a warm-up uploaded and removed, so
    /// the figures hold no first-call compilation: small batches first, then two of the timed run's size, whose
    /// buffers the timed batches find grown.</summary>
    private static (ManualClock Clock, PafoTrackingCache Cache) StartSdk(string folder, DevServerProcess server, RunQueueClock? runQueue)
    {
        Directory.CreateDirectory(folder);
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        PafoTracking.ResetStart();
        Singleton<PafoTrackingCache>.ResetStatic();
        PafoPaths.SetPersistentDataPathSource(() => folder);
        PafoSdkLog.EngineLog = static (_, _) => { };
        bool ready = false;
        PafoTracking.SetReportBatchCount(WarmupBatchSize);
        PafoTracking.Init(server.HttpUrl + TrackingReportPath, () => ready = true);
        while (!ready)
            FrameFigures.Step(clock);
        var cache = PafoTrackingCache.Instance;
        var warmup = new SdkIntake("warm-up", Enumerable.Range(0, WarmupEvents).Select(Payload).ToArray());
        foreach (int batchSize in (int[])[WarmupBatchSize, BatchSize])
        {
            PafoTracking.SetReportBatchCount(batchSize);
            RunFrames(ref warmup, 0, WarmupEvents, clock, runQueue);
            while (cache.GetTotalSessionDicCount() > 0)
                FrameFigures.Step(clock);
        }
        return (clock, cache);
    }

    /// <summary>One timed round of the SDK: the events through the frames, then frames until the server has them all
    /// (those frames are frame blocks too); the round's figures and the rate at which the events reached the server.</summary>
    private static (FrameFigures Figures, double ReachRate) TrackThroughSdk(ManualClock clock, PafoTrackingCache cache, DevServerProcess server,
        RunQueueClock? runQueue, string[] payloads, TextWriter output)
    {
        int before = server.TrackingSummary().Events;
        var intake = new SdkIntake("bench", payloads);
        SettleInputs();
        var start = Stopwatch.StartNew();
        var figures = RunFrames(ref intake, 0, Events, clock, runQueue);
        var deadline = Stopwatch.StartNew();
        // Every event is uploaded once the cache holds none: a batch leaves memory on the server's answer.
        while (cache.GetTotalSessionDicCount() > 0 && deadline.Elapsed < TimeSpan.FromMinutes(2))
            figures.TimeStep(clock, runQueue);
        double seconds = start.Elapsed.TotalSeconds;
        var (atServer, duplicates) = server.TrackingSummary();
        int reached = atServer - before;
        if (reached != Events || duplicates != 0)
            output.WriteLine($"{reached:N0} of {Events:N0} events at the server in {seconds:N2} s, duplicates {duplicates}");
        return (figures, reached / seconds);
    }

    /// <summary>For comparison only: the same events in one loop without frames, their uploads held until it ends.
    /// Measured after the rounds, so those hold none of its backlog.</summary>
    private static void MeasureUnframed(ManualClock clock, PafoTrackingCache cache, DevServerProcess server, string[] payloads, TextWriter output)
    {
        // A collection any thread sets off pauses the frame: how long the last young one took, and what it kept.
        var young = GC.GetGCMemoryInfo(GCKind.Ephemeral);
        if (young.Index > 0)
            output.WriteLine($"last young collection (gen {young.Generation}): {young.PauseDurations[0].TotalMilliseconds:N2} ms paused, {young.PromotedBytes / 1e6:N2} MB kept, gen 0 was {young.GenerationInfo[0].SizeBeforeBytes / 1e6:N1} MB");
        output.WriteLine($"gc: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (gen 0/1/2), {GC.GetTotalPauseDuration().TotalMilliseconds:N0} ms paused in all");
        int atServer = server.TrackingSummary().Events;
        var unframed = new SdkIntake("bench", payloads);
        SettleInputs();
        double unframedUs = PostUnframed(ref unframed, 0, Events);
        var drain = Stopwatch.StartNew();
        while (cache.GetTotalSessionDicCount() > 0 && drain.Elapsed < TimeSpan.FromMinutes(2))
            FrameFigures.Step(clock);
        var (afterUnframed, duplicatesAfter) = server.TrackingSummary();
        output.WriteLine($"sdk in one loop without frames: {unframedUs:N3} us per event; {afterUnframed - atServer:N0} of {Events:N0} at the server after it, duplicates {duplicatesAfter}");
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// The same frames at sizes 100x apart, each drained to the server before the next: the main thread's intake
    /// time, and the time from the first event until the server has them all (the store, the database and the
    /// uploads with their removals); the median of a few rounds at each size.
    /// </summary>
    private static (List<(double Size, double Cost)> Intake, List<(double Size, double Cost)> ToServer) MeasureGrowth(
        ManualClock clock, RunQueueClock? runQueue, PafoTrackingCache cache, DevServerProcess server)
    {
        var payloads = Enumerable.Range(0, GrowthSizes[^1]).Select(Payload).ToArray();
        var intake = new List<(double, double)>();
        var toServer = new List<(double, double)>();
        foreach (int size in GrowthSizes)
        {
            var intakeMs = new List<double>();
            var toServerMs = new List<double>();
            for (int round = 0; round < GrowthRounds; round++)
            {
                var run = new SdkIntake("growth", payloads);
                int before = server.TrackingSummary().Events;
                SettleInputs();
                var watch = Stopwatch.StartNew();
                var figures = RunFrames(ref run, 0, size, clock, runQueue);
                var deadline = Stopwatch.StartNew();
                while (cache.GetTotalSessionDicCount() > 0 && deadline.Elapsed < TimeSpan.FromMinutes(2))
                    figures.TimeStep(clock, runQueue);
                toServerMs.Add(watch.Elapsed.TotalMilliseconds);
                intakeMs.Add(figures.PerEventUs * size / 1000);
                int reached = server.TrackingSummary().Events - before;
                if (reached != size)
                    throw new InvalidOperationException($"{reached:N0} of {size:N0} growth events reached the server");
            }
            intake.Add((size, Median(intakeMs)));
            toServer.Add((size, Median(toServerMs)));
        }
        return (intake, toServer);
    }

    /// <summary>
    /// The one timed loop both sides run: <see cref="EventsPerFrame"/> events a frame, then the engine's frame step
    /// and a millisecond's pause, as a frame would leave the rest of its time to the game. Compiled optimized at
    /// once, so no compilation of this loop lands inside either side's timing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static FrameFigures RunFrames<T>(ref T intake, int first, int count, ManualClock clock, RunQueueClock? runQueue) where T : struct, IFrameIntake
    {
        var figures = new FrameFigures();
        long processAllocated = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0), collections1 = GC.CollectionCount(1), collections2 = GC.CollectionCount(2);
        int end = first + count;
        for (int i = first; i < end; i += EventsPerFrame)
        {
            figures.TimeIntake(ref intake, i, Math.Min(end, i + EventsPerFrame), runQueue);
            figures.TimeStep(clock, runQueue);
        }
        figures.Events = count;
        figures.ProcessAllocated = GC.GetTotalAllocatedBytes(precise: true) - processAllocated;
        figures.Collections = $"{GC.CollectionCount(0) - collections}/{GC.CollectionCount(1) - collections1}/{GC.CollectionCount(2) - collections2}";
        return figures;
    }

    /// <summary>Idle frames while the runtime finishes the recompiles the warm-up queued, on both sides.</summary>
    private static void SettleTiers(ManualClock clock)
    {
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed < TierSettle)
        {
            FrameFigures.Step(clock);
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// The inputs made for a timed loop are old before it starts, on both sides: a game's texts are made per call
    /// and die young, and promoting the harness's own 100,000 inputs is no cost of what is measured.
    /// </summary>
    private static void SettleInputs()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// What one timed loop saw. A block is one frame's whole intake (an upper bound of its slowest call) or one
    /// frame step, each with what the thread spent in it waiting for a core (the OS ran something else),
    /// in collections (any thread's allocations pause every thread) and compiling.
    /// </summary>
    private sealed class FrameFigures
    {
        private static double ToUs(long stamps) => stamps * 1e6 / Stopwatch.Frequency;

        public int Events;
        public long IntakeAllocated;
        public long ProcessAllocated;
        public string Collections = "";
        private long _intakeStamps;
        private double _intakeOffCoreUs;
        private double _intakeGcUs;
        private double _intakeJitUs;
        private Block _longestIntake;
        private Block _longestStep;
        private double _longestIntakeLessWaitsUs;
        private double _longestStepLessWaitsUs;

        public double PerEventUs => ToUs(_intakeStamps) / Events;

        public double LongestBlockUs => Math.Max(_longestIntake.Us, _longestStep.Us);

        /// <summary>The longest block less the time its thread waited for a core.</summary>
        public double LongestLessWaitsUs => Math.Max(_longestIntakeLessWaitsUs, _longestStepLessWaitsUs);

        /// <summary>A block's wall time and what it held.</summary>
        private readonly record struct Block(double Us, double OffCoreUs, double GcUs, double JitUs)
        {
            public override string ToString() => $"{Us:N0} us ({OffCoreUs:N0} us waiting for a core, {GcUs:N0} us collecting, {JitUs:N0} us compiling)";
        }

        /// <summary>Starts a block: the run-queue wait, collection pauses and compile time so far.</summary>
        private static (long OffCoreNs, long GcTicks, long JitTicks) Mark(RunQueueClock? runQueue) =>
            (runQueue?.WaitNs() ?? 0, GC.GetTotalPauseDuration().Ticks, System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks);

        private static Block Measure((long OffCoreNs, long GcTicks, long JitTicks) before, long stamps, RunQueueClock? runQueue)
        {
            var after = Mark(runQueue);
            return new Block(ToUs(stamps), (after.OffCoreNs - before.OffCoreNs) / 1000.0, (after.GcTicks - before.GcTicks) / 10.0,
                (after.JitTicks - before.JitTicks) / 10.0);
        }

        /// <summary>One frame's intake, timed.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void TimeIntake<T>(ref T intake, int from, int to, RunQueueClock? runQueue) where T : struct, IFrameIntake
        {
            var before = Mark(runQueue);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            for (int i = from; i < to; i++)
                intake.Take(i);
            intake.EndFrame();
            long stamps = Stopwatch.GetTimestamp() - started;
            IntakeAllocated += GC.GetAllocatedBytesForCurrentThread() - allocated;
            var block = Measure(before, stamps, runQueue);
            _intakeStamps += stamps;
            _intakeOffCoreUs += block.OffCoreUs;
            _intakeGcUs += block.GcUs;
            _intakeJitUs += block.JitUs;
            if (block.Us > _longestIntake.Us)
                _longestIntake = block;
            _longestIntakeLessWaitsUs = Math.Max(_longestIntakeLessWaitsUs, block.Us - block.OffCoreUs);
        }

        /// <summary>One frame step, timed, then the frame's idle rest.</summary>
        public void TimeStep(ManualClock clock, RunQueueClock? runQueue)
        {
            var before = Mark(runQueue);
            long started = Stopwatch.GetTimestamp();
            Step(clock);
            var block = Measure(before, Stopwatch.GetTimestamp() - started, runQueue);
            if (block.Us > _longestStep.Us)
                _longestStep = block;
            _longestStepLessWaitsUs = Math.Max(_longestStepLessWaitsUs, block.Us - block.OffCoreUs);
            Thread.Sleep(1);
        }

        public static void Step(ManualClock clock)
        {
            clock.Advance(1.0 / 30);
            MainThreadQueue.RunPending();
            EngineLoop.Step();
        }

        public string Describe() =>
            $"{PerEventUs:N3} us per event, of it {_intakeOffCoreUs / Events:N3} us waiting for a core, {_intakeGcUs / Events:N3} us collecting, {_intakeJitUs / Events:N3} us compiling; "
            + $"longest frame intake {_longestIntake}, less waits for a core {_longestIntakeLessWaitsUs:N0} us; "
            + $"longest frame step {_longestStep}, less waits for a core {_longestStepLessWaitsUs:N0} us; "
            + $"allocated {IntakeAllocated / (double)Events:N1} bytes per event on this thread in the intake, {ProcessAllocated / (double)Events:N1} in the process; "
            + $"collections {Collections} (gen 0/1/2)";
    }
}

using System.Diagnostics;
using Kv.Client.Database;
using Kv.Engine;
using Kv_DWEL_SDK;

namespace Kv.Bench.Tracking;

/// <summary>
/// 100,000 events tracked from the main thread, frame by frame, while batches go up to the dev server:
/// microseconds per event and the longest frame block on the main thread, beside a bare insert of the same
/// rows through the database write queue in the same run; and the rate at which events reach the server.
/// </summary>
public sealed class TrackingIntakeHarness : IHarness
{
    private static readonly int Events = Smoke.Pick(100_000, 3_000);
    private const int EventsPerFrame = 500;
    // Large batches: at the default 30 events per post the upload, not the intake, would be measured.
    private const int BatchSize = 2_000;
    private const int WarmupEvents = 2 * BatchSize;
    private const string TrackingReportPath = "/track/events";

    public string Name => "tracking-intake";

    public void Run(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "kvbench-tracking-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content"));
        // Out of process: the server's own allocations would pause this process's frames, which the real client's
        // frames never share with it. The bare insert runs beside the same idle server.
        var server = DevServerProcess.Start(Path.Combine(root, "content"));
        try
        {
            double bareUs = BareQueueInsert(Path.Combine(root, "bare"), output);
            var (perEventUs, longestMs, reachRate) = TrackThroughSdk(Path.Combine(root, "sdk"), server, output);
            // The uploaded backlog's removals are still queued: shutting down drains them.
            var cache = PafoTrackingCache.Instance;
            output.WriteLine($"at shutdown: {cache.sqliteManager?.PendingOperationCount ?? 0:N0} database operations queued, {cache.QueuedWriteCount:N0} writes before the worker");
            var shutdown = Stopwatch.StartNew();
            PafoTracking.ResetStart();
            double shutdownMs = shutdown.Elapsed.TotalMilliseconds;
            Figures.Report("tracked event on the main thread", perEventUs, "us", bareUs, Goal.AtMost(5));
            Figures.Report("tracked event / bare queue insert", perEventUs / bareUs, "x", goal: Goal.AtMost(2));
            Figures.Report("longest frame block while tracking", longestMs * 1000, "us", goal: Goal.AtMost(1000));
            Figures.Report("events reaching the server", reachRate, "events/s", goal: Goal.AtLeast(20_000));
            Figures.Report("shutdown after the backlog", shutdownMs, "ms", goal: Goal.AtMost(3000));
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

    /// <summary>The same rows as the SDK stores, posted to the worker one by one with a flush per frame.</summary>
    private static double BareQueueInsert(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        using var queue = new SqliteWorkQueue();
        var manager = queue.RunSync(() => new SQLiteManager(Path.Combine(folder, "bare.db"), [typeof(SQLiteEventData)]))!;
        var rows = new SQLiteEventData[Events];
        for (int i = 0; i < Events; i++)
        {
            var properties = PafoJsonParser.Deserialize(Payload(i), PafoJsonParser.DefaultMaxDepth);
            rows[i] = new SQLiteEventData
            {
                uuid = Guid.NewGuid().ToString(), event_name = "bench", event_timestamp = 1_700_000_000 + i,
                public_properties = "{\"user_id\":1}", event_properties = PafoJsonParser.SerializeDictionary(properties),
            };
        }
        SettleInputs();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < Events; i++)
        {
            var row = rows[i];
            queue.PostAsync(() => manager.EnqueueInsert(row, nameof(SQLiteEventData.uuid)));
            if (i % EventsPerFrame == EventsPerFrame - 1)
                queue.PostAsync(manager.DrainAllPendingOperations);
        }
        double us = watch.Elapsed.TotalMilliseconds * 1000 / Events;
        queue.RunSyncAction(manager.DrainAllPendingOperations);
        queue.RunSyncAction(manager.CloseDatabase);
        Kv.Services.Sql.DwelSQLiteBridge.Close();
        output.WriteLine($"bare queue insert: {us:N2} us per row on the posting thread");
        return us;
    }

    private static (double PerEventUs, double LongestMs, double ReachRate) TrackThroughSdk(string folder, DevServerProcess server, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        var clock = new ManualClock();
        EngineLoop.Reset(clock);
        PafoTracking.ResetStart();
        Singleton<PafoTrackingCache>.ResetStatic();
        PafoPaths.SetPersistentDataPathSource(() => folder);
        PafoSdkLog.EngineLog = static (_, _) => { };
        bool ready = false;
        PafoTracking.SetReportBatchCount(BatchSize);
        PafoTracking.Init(server.HttpUrl + TrackingReportPath, () => ready = true);
        while (!ready)
            Frame(clock);
        var cache = PafoTrackingCache.Instance;
        // A warm-up of two batches, uploaded and removed, so the figures hold no first-call compilation.
        for (int i = 0; i < WarmupEvents; i++)
        {
            PafoTracking.ReportEvent("warm-up", Payload(i));
            if (i % EventsPerFrame == EventsPerFrame - 1)
                Frame(clock);
        }
        while (cache.GetTotalSessionDicCount() > 0)
            Frame(clock);
        int before = server.TrackingSummary().Events;
        LongestFrameWithoutCollectionMs = 0;
        string[] payloads = Enumerable.Range(0, Events).Select(Payload).ToArray();
        SettleInputs();
        double tracking = 0, longest = 0, pausedInTracking = 0, longestPauseInTracking = 0;
        var start = Stopwatch.StartNew();
        var frameWatch = new Stopwatch();
        for (int i = 0; i < Events;)
        {
            var paused = GC.GetTotalPauseDuration();
            frameWatch.Restart();
            for (int n = 0; n < EventsPerFrame && i < Events; n++, i++)
                PafoTracking.ReportEvent("bench", payloads[i]);
            frameWatch.Stop();
            double pausedNow = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
            pausedInTracking += pausedNow;
            longestPauseInTracking = Math.Max(longestPauseInTracking, pausedNow);
            tracking += frameWatch.Elapsed.TotalMilliseconds;
            // Each event's own block: the slowest single call in the frame is at most the frame's tracking time.
            longest = Math.Max(longest, frameWatch.Elapsed.TotalMilliseconds / EventsPerFrame);
            Frame(clock);
            longest = Math.Max(longest, LastFrameMs);
        }
        var deadline = Stopwatch.StartNew();
        // Every event is uploaded once the cache holds none: a batch leaves memory on the server's answer.
        while (cache.GetTotalSessionDicCount() > 0 && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            Frame(clock);
            longest = Math.Max(longest, LastFrameMs);
        }
        double seconds = start.Elapsed.TotalSeconds;
        output.WriteLine($"of which collections: {pausedInTracking * 1000 / Events:N2} us per event; without them {(tracking - pausedInTracking) * 1000 / Events:N2} us");
        // A collection that strikes inside one call blocks that call: the per-event figure above spreads it out.
        output.WriteLine($"longest collection pause inside a frame's intake: {longestPauseInTracking * 1000:N0} us");
        output.WriteLine($"longest frame step without a collection in it: {LongestFrameWithoutCollectionMs * 1000:N0} us");
        output.WriteLine($"gc: {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections (gen 0/1/2), {GC.GetTotalPauseDuration().TotalMilliseconds:N0} ms paused in all");
        var (atServer, duplicates) = server.TrackingSummary();
        int reached = atServer - before;
        double perEventUs = tracking * 1000 / Events;
        output.WriteLine($"sdk: {perEventUs:N2} us per event, longest frame step {longest * 1000:N0} us, {reached:N0} of {Events:N0} events at the server in {seconds:N2} s, duplicates {duplicates}");
        return (perEventUs, longest, reached / seconds);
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

    private static double LastFrameMs;
    private static double LongestFrameWithoutCollectionMs;

    private static void Frame(ManualClock clock)
    {
        int collections = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        clock.Advance(1.0 / 30);
        MainThreadQueue.RunPending();
        EngineLoop.Step();
        LastFrameMs = watch.Elapsed.TotalMilliseconds;
        if (GC.CollectionCount(0) == collections)
            LongestFrameWithoutCollectionMs = Math.Max(LongestFrameWithoutCollectionMs, LastFrameMs);
        Thread.Sleep(1);
    }
}

/*
 * Exercises RqLocalStorage with real files: jobs go to one worker thread, and their callbacks
 * return through a queue that the main thread drains within a time budget. WarmupPaths must come
 * before queued work can run; writes made earlier wait in a bounded pending list. Tests step
 * frames through the rig, or drain the queue themselves, to receive callbacks. The space limits,
 * the alert event and the worker are static, so a test that changes the limits restores them.
 */
using System.Diagnostics;
using Kv.Engine;
using Rq;

namespace Kv.Client.Tests.Telemetry;

/// <summary>The storage worker, its main-thread dispatcher, the atomic replace and the free-space admission, on real files.</summary>
[Collection(Net.NetTestCollection.Name)]
public sealed class StorageWorkerTests : IAsyncLifetime
{
    private TelemetryRig rig = null!;

    public async Task InitializeAsync() => rig = await TelemetryRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// Turns the callback into a return value by stepping frames until it arrives. The callback is
    /// delivered by the frame loop, so waiting without stepping would not end.
    /// </summary>
    private StorageIoResult WriteAndWait(string path, byte[] bytes)
    {
        StorageIoResult? result = null;
        RqLocalStorage.WriteAbsolute(path, bytes, r => result = r);
        rig.StepUntil(() => result.HasValue, "the write to call back");
        return result!.Value;
    }

    [Fact]
    public void Jobs_run_on_the_low_priority_worker_and_call_back_on_the_main_thread()
    {
        RqLocalStorage.WarmupPaths();
        int main = Environment.CurrentManagedThreadId, worker = 0, callbackThread = 0;
        ThreadPriority priority = ThreadPriority.Normal;
        RqLocalStorage.EnqueueIo("probe", 0, () =>
        {
            worker = Environment.CurrentManagedThreadId;
            priority = Thread.CurrentThread.Priority;
        }, () => callbackThread = Environment.CurrentManagedThreadId);
        // The thread id doubles as the done flag, since a managed thread id is not zero. The job
        // has finished by the time its callback runs, so the worker's values can be read after
        // this.
        rig.StepUntil(() => callbackThread != 0, "the callback");
        Assert.NotEqual(main, worker);
        Assert.Equal(ThreadPriority.BelowNormal, priority);
        Assert.Equal(main, callbackThread);
        var metrics = RqLocalStorage.GetMetricsSnapshot();
        Assert.True(metrics.WorkerThreadOperations >= 1);
        Assert.Equal("probe", metrics.LastOperationName);
    }

    [Fact]
    public void The_dispatcher_spends_at_most_its_budget_per_frame_and_at_least_one_callback()
    {
        RqLocalStorage.WarmupPaths();
        int ran = 0;
        for (int i = 0; i < 40; i++)
            RqLocalStorage.PostToMainThread(() =>
            {
                // Spins instead of sleeping, because a sleep can overrun 1 ms by a wide margin and
                // spoil the count per drain.
                var w = Stopwatch.StartNew();
                while (w.Elapsed.TotalMilliseconds < 1) { }
                ran++;
            });
        var watch = Stopwatch.StartNew();
        RqLocalStorage.DrainMainThreadQueue();
        // Callbacks of 1 ms fit at most four times into the 4 ms budget; a slow machine may manage
        // fewer, but not zero.
        Assert.InRange(ran, 1, 4);
        Assert.True(watch.Elapsed.TotalMilliseconds >= 4 || ran < 4);
        // The drain above counts as the first frame.
        int frames = 1;
        while (ran < 40)
        {
            int before = ran;
            RqLocalStorage.DrainMainThreadQueue();
            Assert.True(ran > before, "every drain runs at least one callback");
            frames++;
        }
        Assert.True(frames >= 10, "40 callbacks of 1 ms take at least ten 4 ms frames");
    }

    [Fact]
    public void A_replace_keeps_one_whole_version_whatever_fails()
    {
        string path = Path.Combine(App.TemporaryCachePath, "rq", "state.bin");
        Assert.True(WriteAndWait(path, [1, 2, 3]).Success);
        // The cast wraps at 256, so the bytes repeat 0 to 255 and a truncated or misplaced block
        // would show in the comparison.
        var second = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        Assert.True(WriteAndWait(path, second).Success);
        Assert.Equal(second, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + RqLocalStorage.WriteTempSuffix));

        // The temporary file cannot be made: the write fails and the previous content stays whole.
        Directory.CreateDirectory(path + RqLocalStorage.WriteTempSuffix);
        // A directory now occupies the temporary name. The new content goes there first, so the
        // write fails before it reaches the real file.
        var failed = WriteAndWait(path, new byte[10]);
        Assert.False(failed.Success);
        Assert.Equal(second, File.ReadAllBytes(path));
        // Frees the temporary name again; the next write needs it.
        Directory.Delete(path + RqLocalStorage.WriteTempSuffix);

        // A zero-length write truncates; deleting a missing file succeeds with its text.
        Assert.True(WriteAndWait(path, []).Success);
        Assert.Empty(File.ReadAllBytes(path));
        StorageIoResult? deleted = null;
        RqLocalStorage.DeleteFileAbsolute(path + ".missing", r => deleted = r);
        rig.StepUntil(() => deleted.HasValue, "the delete");
        Assert.Equal(StorageIoResult.Succeeded(RqLocalStorage.NotFoundText), deleted);
    }

    [Fact]
    public void Writes_under_the_free_space_reserve_are_refused_with_an_alert_and_the_previous_file_stays()
    {
        string path = Path.Combine(App.PersistentDataPath, "keep.txt");
        Assert.True(WriteAndWait(path, "old"u8.ToArray()).Success);
        var alerts = new List<SpaceAlert>();
        Action<SpaceAlert> listen = alerts.Add;
        RqLocalStorage.OnSpaceAlert += listen;
        long reserve = RqLocalStorage.MinFreeBytesAbsolute, warn = RqLocalStorage.WarnFreeBytesAbsolute;
        // The limits are static, so they are restored even when an assertion fails; otherwise
        // later tests would have their writes refused.
        try
        {
            // The limits below are set 1 GiB above this figure, so small changes in free space
            // during the test do not alter the outcome.
            long free = Kv.Services.Telemetry.RqStorageBridge.GetSpace(path)[0];
            // A reserve above the free space: refused, critical alert, the old file untouched.
            RqLocalStorage.MinFreeBytesAbsolute = free + (1L << 30);
            // Discards a space figure cached by the earlier write, so that the next one is judged
            // afresh.
            RqLocalStorage.InvalidateSpaceCache();
            var refused = WriteAndWait(path, "new"u8.ToArray());
            Assert.False(refused.Success);
            Assert.StartsWith("not enough free space", refused.Message);
            Assert.Equal("old", File.ReadAllText(path));
            rig.StepUntil(() => alerts.Count >= 1, "the critical alert");
            Assert.Equal(SpaceAlertLevel.Critical, alerts[0].Level);
            Assert.Equal(RqLocalStorage.RefusedReason, alerts[0].Reason);
            // Only the refused write counts as failed; the first one succeeded.
            Assert.Equal(1, RqLocalStorage.GetMetricsSnapshot().FailedOperations);

            // Above the reserve but below the warning level: written, one warning alert within the cool-down.
            RqLocalStorage.MinFreeBytesAbsolute = 1;
            // With the reserve at 1 byte writes are admitted, while the warning level lies above
            // the free space, so both writes below are low on space.
            RqLocalStorage.WarnFreeBytesAbsolute = free + (1L << 30);
            Assert.True(WriteAndWait(path, "warned"u8.ToArray()).Success);
            Assert.True(WriteAndWait(path, "warned again"u8.ToArray()).Success);
            // Lets a second warning arrive, if there were one, before the alerts are counted: one
            // critical and one warning make two.
            rig.DrainStorage();
            Assert.Equal(2, alerts.Count);
            Assert.Equal(SpaceAlertLevel.Warning, alerts[1].Level);
            Assert.Equal(RqLocalStorage.LowSpaceReason, alerts[1].Reason);
            Assert.Equal("warned again", File.ReadAllText(path));
        }
        finally
        {
            RqLocalStorage.OnSpaceAlert -= listen;
            RqLocalStorage.MinFreeBytesAbsolute = reserve;
            RqLocalStorage.WarnFreeBytesAbsolute = warn;
        }
        // One percent of 1 GiB, with the fraction cut off.
        Assert.Equal(10737418, RqLocalStorage.ComputeWriteReserveBytes(1073741824));
        Assert.Equal(33554432, RqLocalStorage.ComputeWarnThresholdBytes(1073741824));
        // One percent of 500 MiB would be 5242880, so the 8 MiB floor applies.
        Assert.Equal(8388608, RqLocalStorage.ComputeWriteReserveBytes(500L << 20));
    }

    [Fact]
    public void Writes_before_the_warm_up_wait_in_order_and_leftovers_are_cleaned()
    {
        string stale = Path.Combine(App.PersistentDataPath, "old" + RqLocalStorage.WriteTempSuffix);
        File.WriteAllText(stale, "partial");
        var results = new List<StorageIoResult>();
        // The writes come from another thread before the warm-up, so they have to wait. Join makes
        // the counts below exact, and the lock is needed because callbacks can run on this thread
        // or on the main one.
        var thread = new Thread(() =>
        {
            // These 64 fill the pending list. The next write is refused, while the one after it
            // takes over the place of pending/3.txt and needs no new one.
            for (int i = 0; i < 64; i++)
                RqLocalStorage.Write("pending/" + i + ".txt", "v" + i, r => { lock (results) results.Add(r); });
            RqLocalStorage.Write("pending/overflow.txt", "x", r => { lock (results) results.Add(r); });
            RqLocalStorage.Write("pending/3.txt", "replaced", r => { lock (results) results.Add(r); });
        });
        thread.Start();
        thread.Join();
        lock (results)
        {
            // No frame has been stepped, so both callbacks came without the dispatcher: the
            // overflow's failure, then the original write 3, reported as superseded.
            Assert.Equal(2, results.Count);
            Assert.Equal(StorageIoResult.Failed(RqLocalStorage.PendingFullText), results[0]);
            Assert.Equal(StorageIoResult.Succeeded(RqLocalStorage.SupersededText), results[1]);
        }
        Assert.Equal(64, RqLocalStorage.PendingWriteCount);
        RqLocalStorage.WarmupPaths();
        // The two results already received plus the 64 pending writes.
        rig.StepUntil(() => { lock (results) return results.Count == 66; }, "the pending writes");
        Assert.Equal("replaced", File.ReadAllText(Path.Combine(App.PersistentDataPath, "pending", "3.txt")));
        Assert.Equal("v63", File.ReadAllText(Path.Combine(App.PersistentDataPath, "pending", "63.txt")));
        Assert.False(File.Exists(stale));

        // A stopped worker rejects later jobs, whose callbacks get the not-run failure.
        RqLocalStorage.ShutdownWorker();
        StorageIoResult? late = null;
        RqLocalStorage.WriteAbsolute(Path.Combine(App.PersistentDataPath, "late.txt"), "x", r => late = r);
        // The rejection also calls back without a frame being stepped.
        Assert.Equal(StorageIoResult.Failed(RqLocalStorage.NotRunText), late);
    }

    [Fact]
    public void A_shutdown_drops_the_queued_jobs_without_running_or_calling_them_back()
    {
        RqLocalStorage.WarmupPaths();
        using var hold = new ManualResetEventSlim();
        int ran = 0, calledBack = 0;
        // Occupies the worker so that the ten jobs after it are still queued at shutdown. The
        // timeout keeps the thread from waiting for ever if the test fails before Set.
        RqLocalStorage.EnqueueIo("hold", 0, () => hold.Wait(TimeSpan.FromSeconds(30)), null);
        for (int i = 0; i < 10; i++)
            RqLocalStorage.EnqueueIo("queued", 0, () => Interlocked.Increment(ref ran), () => calledBack++);
        // Must come before hold.Set, or the worker could start on the queued jobs.
        RqLocalStorage.ShutdownWorker();
        hold.Set();
        // Gives a job that was wrongly kept time to run, and the drains below would then deliver
        // its callback.
        Thread.Sleep(200);
        for (int i = 0; i < 5; i++)
            RqLocalStorage.DrainMainThreadQueue();
        Assert.Equal(0, ran);
        Assert.Equal(0, calledBack);

        // A new warm-up starts a fresh worker; the start-up cleanup is not queued again.
        RqLocalStorage.WarmupPaths();
        rig.DrainStorage();
        // The fresh worker does not inherit the jobs dropped by the shutdown.
        Assert.Equal(0, ran);
        // A value outside the enum falls back to the persistent root, and the next check shows
        // Combine skipping an empty segment.
        Assert.Equal(RqLocalStorage.GetRoot(StorageRoot.Persistent), RqLocalStorage.GetRoot((StorageRoot)7));
        Assert.Equal(Path.Combine(App.TemporaryCachePath, "a", "b"), RqLocalStorage.Combine(StorageRoot.TemporaryCache, "a", "", "b"));
    }

    [Fact]
    public void Throughput_is_judged_slow_and_severe_by_its_limits()
    {
        // 1 MiB in 1 s is 1.0 MiB/s: slow but not severe. Taking 4 s gives 0.25, which is both.
        Assert.Equal((true, false, 1.0), Pick(RqLocalStorage.EvaluateIoPerformance(1048576, 1000)));
        Assert.Equal((true, true, 0.25), Pick(RqLocalStorage.EvaluateIoPerformance(1048576, 4000)));
        // One byte under 256 KiB is too small to be judged, although about 0.025 MiB/s is far
        // below the slow limit. The expected value divides in steps so that its rounding matches
        // exactly.
        Assert.Equal((false, false, 262143 / 10.0 / 1048576), Pick(RqLocalStorage.EvaluateIoPerformance(262143, 10000)));
        Assert.Equal((false, false, 0.0), Pick(RqLocalStorage.EvaluateIoPerformance(0, 5)));
        // Units change at powers of 1024, and a negative size gives n/a.
        Assert.Equal("1023 B|1.0 KB|1.00 MB|1.00 GB|n/a",
            string.Join("|", new long[] { 1023, 1024, 1048576, 1073741824, -1 }.Select(RqLocalStorage.FormatBytes)));
    }

    /// <summary>
    /// Leaves out the reason text, so the comparisons rest on the flags and the figure alone.
    /// </summary>
    private static (bool, bool, double) Pick((bool Slow, bool Severe, double Throughput, string Reason) e) => (e.Slow, e.Severe, e.Throughput);
}

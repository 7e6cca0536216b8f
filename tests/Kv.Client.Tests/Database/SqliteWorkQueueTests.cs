/*
 * Tests SqliteWorkQueue, which runs database jobs on one worker thread in the order they were
 * posted. RunSync and RunSyncAction block the caller until the job is done and pass on its result
 * or exception, while PostAsync returns at once and leaves failures to the log. The tests cover
 * calls from outside, calls made from inside a job, ordering, and disposal while a job is still
 * running.
 */
using System.Collections.Concurrent;
using Kv_DWEL_SDK;

namespace Kv.Client.Tests.Database;

[Collection(DatabaseCollection.Name)]
public sealed class SqliteWorkQueueTests
{
    /// <summary>
    /// An upper limit for waits that normally end at once. A hang then ends the wait and does not
    /// block the whole run.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);

    [Fact]
    public void Waited_work_runs_on_the_worker_and_its_failure_reaches_the_caller()
    {
        using var queue = new SqliteWorkQueue();
        int caller = Environment.CurrentManagedThreadId;

        (int Thread, bool OnWorker) seen = queue.RunSync(() => (Environment.CurrentManagedThreadId, queue.IsWorkerThread));

        Assert.NotEqual(caller, seen.Thread);
        Assert.True(seen.OnWorker);
        Assert.False(queue.IsWorkerThread);

        var failure = new InvalidOperationException("boom");
        // Assert.Same requires the very exception object that was thrown, not a wrapper around it.
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => queue.RunSync<int>(() => throw failure)));
        Assert.Same(failure, Assert.Throws<InvalidOperationException>(() => queue.RunSyncAction(() => throw failure)));
        // The same thread answers after two failed jobs, so an exception does not end the worker
        // or replace it.
        Assert.Equal(seen.Thread, queue.RunSync(() => Environment.CurrentManagedThreadId));
        Assert.Equal(0, queue.RunSync<int>(null));
    }

    [Fact]
    public void Work_from_the_worker_itself_runs_inline_without_waiting_on_itself()
    {
        using var queue = new SqliteWorkQueue();
        var order = new List<string>();

        // If the inner calls were queued, the worker would wait for a job that only it can run.
        // They run in place instead, so even the posted job finishes before the next line.
        queue.RunSyncAction(() =>
        {
            order.Add("outer start");
            queue.PostAsync(() => order.Add("posted inline"));
            order.Add("inner " + queue.RunSync(() => 7));
            queue.RunSyncAction(() => order.Add("waited inline"));
            order.Add("outer end");
        });

        Assert.Equal(["outer start", "posted inline", "inner 7", "waited inline", "outer end"], order);
    }

    [Fact]
    public void Jobs_run_in_posting_order_and_a_failing_job_is_logged_and_passed_over()
    {
        using var log = new LogCapture();
        using var queue = new SqliteWorkQueue();
        var seen = new ConcurrentQueue<int>();

        for (int i = 0; i < 200; i++)
        {
            // The loop variable is shared by all the lambdas, so without this copy a late job
            // would see a later number.
            int n = i;
            queue.PostAsync(() =>
            {
                if (n == 50)
                    throw new InvalidOperationException("job 50 failed");
                seen.Enqueue(n);
            });
        }
        // Waits behind the 200 posted jobs, so seen is complete when it is compared and -1 is its
        // last entry.
        queue.RunSyncAction(() => seen.Enqueue(-1));

        Assert.Equal(Enumerable.Range(0, 200).Where(i => i != 50).Append(-1), seen);
        Assert.Contains(log.Errors, e => e.Contains("job 50 failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Disposing_during_a_long_job_stops_the_worker_after_it_and_later_work_never_runs()
    {
        using var log = new LogCapture();
        // Disposed by hand below, in the middle of the first job.
        var queue = new SqliteWorkQueue();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        bool laterRan = false;
        queue.PostAsync(() =>
        {
            started.Set();
            release.Wait(Generous);
            finished.Set();
        });
        queue.PostAsync(() => laterRan = true);
        // Disposal must find the worker inside the job; without this wait it could come before the
        // job has started.
        Assert.True(started.Wait(Generous));
        // Runs on another thread because the call blocks. Its result is 0 and not 5, as its work
        // is never run.
        Task<int> waiter = Task.Run(() => queue.RunSync(() => 5));

        // The job is still held by release, so Dispose stops waiting for the worker and logs a
        // warning. The second call must be harmless.
        queue.Dispose();
        queue.Dispose();

        Assert.Contains(log.Lines, l => l.Severity == PafoSdkLog.Severity.Warning && l.Message.Contains("did not stop", StringComparison.Ordinal));
        // A waited call must not hang once the queue is disposed.
        Assert.Equal(0, await waiter.WaitAsync(Generous));
        release.Set();
        Assert.True(finished.Wait(Generous));
        queue.PostAsync(() => laterRan = true);
        Assert.Equal(0, queue.RunSync(() => 9));
        // Gives a worker that wrongly kept going time to run the later jobs; checking at once
        // could pass too early.
        Thread.Sleep(100);
        Assert.False(laterRan);
        Assert.False(queue.IsWorkerThread);
    }
}

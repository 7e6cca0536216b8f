/*
 * Stresses DbOperationQueue with four threads enqueueing while the test thread alone dequeues, and
 * checks that each writer's operations arrive complete and in order.
 */
using Kv.Client.Database;

namespace Kv.Client.Tests.Database;

/// <summary>The write queue's lock-free segments: many writers, one reader, across segment boundaries.</summary>
public sealed class DbOperationQueueTests
{
    [Fact]
    public void Concurrent_writers_lose_nothing_and_each_writers_order_is_kept()
    {
        // Three full segments plus 17 for each writer, so segment boundaries are crossed many
        // times and the last segment need not end up full.
        const int writers = 4, perWriter = 3 * DbOperationQueue.SegmentSize + 17;
        var queue = new DbOperationQueue();
        var seen = new int[writers];
        int total = 0;
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            // The last argument carries the writer's number and comes back as SqlFailureCount,
            // which tells the reader whose sequence to check.
            for (int i = 0; i < perWriter; i++)
                queue.Enqueue(OperationType.Insert, typeof(string), i, w + ":" + i, w);
        })).ToList();
        threads.ForEach(t => t.Start());

        // One object is reused: each successful TryDequeue overwrites its fields, so they must be
        // read before the next call.
        var op = new DbOperation();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (total < writers * perWriter)
        {
            Assert.True(DateTime.UtcNow < deadline, $"only {total} operations arrived");
            // A failed dequeue is not the end, as writers may still be running or the next segment
            // may not be linked yet.
            if (!queue.TryDequeue(op)) { queue.LinkNextSegment(); Thread.Yield(); continue; }
            int writer = op.SqlFailureCount;
            Assert.Equal(seen[writer], (int)op.Data!);
            Assert.Equal(writer + ":" + seen[writer], op.uuid);
            seen[writer]++;
            total++;
        }
        threads.ForEach(t => t.Join());
        Assert.False(queue.TryDequeue(op));
        Assert.True(queue.IsEmpty);
        Assert.All(seen, n => Assert.Equal(perWriter, n));
    }
}

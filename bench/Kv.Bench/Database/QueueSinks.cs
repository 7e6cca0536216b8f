using System.Collections.Concurrent;
using Kv.Client.Database;

namespace Kv.Bench.Database;

/// <summary>Where the queue harness's producer hands its rows: what each call costs the posting thread is timed.</summary>
internal interface IRowSink : IDisposable
{
    /// <summary>One row from the producer.</summary>
    void Add(DatabaseQueueHarness.BenchRow row);

    /// <summary>After every group of rows: the producer tells the worker there is work.</summary>
    void EndGroup();

    /// <summary>Rows handed over and not yet taken by the worker.</summary>
    int Pending { get; }

    /// <summary>Waits until the worker has taken every row; answers how many it has taken in all.</summary>
    int Drain();
}

/// <summary>The tracking SDK's path: the manager's write queue, a batch job posted to the database worker per group.</summary>
internal sealed class ManagerSink : IRowSink
{
    private readonly SqliteWorkQueue _queue = new();
    private readonly SQLiteManager _manager;
    private readonly Action _batch;

    public ManagerSink(string path)
    {
        _manager = _queue.RunSync(() => new SQLiteManager(path, [typeof(DatabaseQueueHarness.BenchRow)]))!;
        if (!_manager.IsDatabaseReady)
            throw new InvalidOperationException("the benchmark database did not open");
        _batch = _manager.ExecuteOperationsAsync;
    }

    public void Add(DatabaseQueueHarness.BenchRow row) => _manager.EnqueueInsert(row, nameof(DatabaseQueueHarness.BenchRow.uuid));

    public void EndGroup() => _queue.PostAsync(_batch);

    public int Pending => _manager.PendingOperationCount;

    public int Drain()
    {
        _queue.RunSyncAction(_manager.DrainAllPendingOperations);
        int stored = _queue.RunSync(() => _manager.GetTableRowCounts([typeof(DatabaseQueueHarness.BenchRow)]))!["BenchRow"];
        if (_manager.DroppedOperationCount != 0)
            throw new InvalidOperationException($"{_manager.DroppedOperationCount} writes dropped");
        return stored;
    }

    public void Dispose()
    {
        _queue.RunSyncAction(_manager.CloseDatabase);
        _queue.Dispose();
    }
}

/// <summary>
/// The baseline: the cheapest hand-written hand-off to a worker thread, a lock-free queue of the rows and a
/// wake-up per group that a worker waits on and drains, with no database behind it.
/// </summary>
internal sealed class HandOffSink : IRowSink
{
    private readonly ConcurrentQueue<DatabaseQueueHarness.BenchRow> _rows = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Thread _worker;
    private volatile bool _stop;
    private int _added;
    private int _taken;

    public HandOffSink()
    {
        _worker = new Thread(Work) { IsBackground = true, Name = "HandOffWorker" };
        _worker.Start();
    }

    public void Add(DatabaseQueueHarness.BenchRow row)
    {
        _rows.Enqueue(row);
        _added++;
    }

    public void EndGroup() => _wake.Set();

    public int Pending => _rows.Count;

    public int Drain()
    {
        _wake.Set();
        while (Volatile.Read(ref _taken) < _added)
            Thread.Sleep(1);
        return Volatile.Read(ref _taken);
    }

    private void Work()
    {
        while (!_stop)
        {
            while (_rows.TryDequeue(out _))
                Interlocked.Increment(ref _taken);
            _wake.Reset();
            if (_rows.IsEmpty)
                _wake.Wait(50);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _wake.Set();
        _worker.Join();
        _wake.Dispose();
    }
}

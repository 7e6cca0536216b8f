using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Kv_DWEL_SDK;

/// <summary>
/// The one background thread on which every database call of the tracking cache runs. Jobs run one at a
/// time in the order they were queued, whoever queued them; work posted or waited for from the worker
/// itself runs inline.
/// </summary>
public sealed class SqliteWorkQueue : IDisposable
{
    public const int JoinTimeoutMs = 1200;

    private const string WorkerThreadName = "PafoSqliteWorker";
    private const string LogPrefix = "[PafoSqliteWorker] ";

    private readonly ConcurrentQueue<Action> _jobs = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Thread _thread;
    private int _workerThreadId;
    private int _disposeStarted;
    private volatile bool _disposed;

    public SqliteWorkQueue()
    {
        _thread = new Thread(WorkerLoop) { IsBackground = true, Name = WorkerThreadName };
        _thread.Start();
    }

    public bool IsWorkerThread
    {
        get
        {
            if (_disposed)
                return false;
            int id = Volatile.Read(ref _workerThreadId);
            return id != 0 && id == Environment.CurrentManagedThreadId;
        }
    }

    public void PostAsync(Action? action)
    {
        if (action == null || _disposed)
            return;
        if (IsWorkerThread)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                PafoSdkLog.Error(LogPrefix + e.Message + " | " + e.StackTrace);
            }
            return;
        }
        _jobs.Enqueue(action);
        _wake.Set();
    }

    /// <summary>Runs the action on the worker and waits for it; its failure is raised again here.</summary>
    public void RunSyncAction(Action? action)
    {
        if (action == null)
            return;
        if (IsWorkerThread)
        {
            action();
            return;
        }
        var item = new SqliteActionItem(action);
        Wait(item);
    }

    /// <summary>Runs the function on the worker and answers its result; its failure is raised again here.</summary>
    public T? RunSync<T>(Func<T>? func)
    {
        if (func == null)
            return default;
        if (IsWorkerThread)
            return func();
        var item = new SqliteWorkItem<T>(func);
        return Wait(item) ? item.Result : default;
    }

    public void RaiseWorkerPriority()
    {
        try
        {
            if (_thread.IsAlive)
                _thread.Priority = ThreadPriority.Highest;
        }
        catch (Exception e) when (e is ThreadStateException or PlatformNotSupportedException)
        {
            // The platform may refuse a higher priority; the worker keeps running as it is.
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposeStarted, 1) != 0)
            return;
        _disposed = true;
        try
        {
            _cancel.Cancel();
            _wake.Set();
            bool onWorker = Volatile.Read(ref _workerThreadId) == Environment.CurrentManagedThreadId;
            if (!onWorker && _thread.IsAlive && !_thread.Join(JoinTimeoutMs))
                PafoSdkLog.Warn(LogPrefix + "worker did not stop within " + JoinTimeoutMs + " ms; it ends after its current job");
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "dispose failed: " + e.Message);
        }
    }

    /// <summary>Queues the item and blocks until it ran; false when the queue stopped before it could run.</summary>
    private bool Wait(SqliteWaitedItem item)
    {
        try
        {
            if (_disposed)
                return Abandoned();
            _jobs.Enqueue(item.Run);
            _wake.Set();
            try
            {
                item.Done.Wait(_cancel.Token);
            }
            catch (OperationCanceledException)
            {
                // Disposal began: a job that has not started will never run, one that has is waited for.
                if (item.TryAbandon())
                    return Abandoned();
                item.Done.Wait();
            }
            if (item.Failure != null)
                ExceptionDispatchInfo.Capture(item.Failure).Throw();
            return true;
        }
        finally
        {
            item.Done.Dispose();
        }
    }

    private static bool Abandoned()
    {
        PafoSdkLog.Warn(LogPrefix + "waited work dropped: the queue is disposed");
        return false;
    }

    private void WorkerLoop()
    {
        // On the phone the thread is attached to the platform runtime here; the desktop needs no attachment.
        Volatile.Write(ref _workerThreadId, Environment.CurrentManagedThreadId);
        CancellationToken token = _cancel.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                bool ranAny = false;
                while (!token.IsCancellationRequested && _jobs.TryDequeue(out Action? job))
                {
                    ranAny = true;
                    try
                    {
                        job();
                    }
                    catch (OperationCanceledException)
                    {
                    }
                    catch (Exception e)
                    {
                        PafoSdkLog.Error(LogPrefix + e.Message + " | " + e.StackTrace);
                    }
                }
                if (ranAny)
                    continue;
                // Clear before the last look, so a job queued at any moment still wakes the loop.
                _wake.Reset();
                if (!_jobs.IsEmpty)
                    continue;
                _wake.Wait(token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "worker stopped: " + e.Message);
        }
    }
}

/// <summary>One waited call: runs once on the worker, records its failure and signals its waiter last.</summary>
internal abstract class SqliteWaitedItem
{
    private const int Pending = 0;
    private const int Running = 1;
    private const int Dropped = 2;

    private int _state;

    public ManualResetEventSlim Done { get; } = new(false);

    public Exception? Failure { get; private set; }

    public void Run()
    {
        if (Interlocked.CompareExchange(ref _state, Running, Pending) != Pending)
            return;
        try
        {
            Invoke();
        }
        catch (Exception e)
        {
            Failure = e;
        }
        finally
        {
            Done.Set();
        }
    }

    public bool TryAbandon() => Interlocked.CompareExchange(ref _state, Dropped, Pending) == Pending;

    protected abstract void Invoke();
}

internal sealed class SqliteActionItem(Action action) : SqliteWaitedItem
{
    protected override void Invoke() => action();
}

internal sealed class SqliteWorkItem<T>(Func<T> func) : SqliteWaitedItem
{
    public T? Result { get; private set; }

    protected override void Invoke() => Result = func();
}

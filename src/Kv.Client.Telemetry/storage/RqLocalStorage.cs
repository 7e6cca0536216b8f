/*
 * Runs file work on a background thread and brings completions back to the main thread.
 * WarmupPaths must come first: it records the main thread and the roots, then EnsureInfrastructure
 * creates the dispatcher and the worker. EnqueueIo and the RunIo overloads put jobs into _ioQueue,
 * WorkerLoop executes and measures them, and their callbacks pass through MainThreadQueue to
 * DrainMainThreadQueue. ShutdownWorker ends this flow, after which new jobs are rejected but still
 * get their callback. The lower part holds the shared logging and formatting helpers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Kv.Engine;
using Kv.Services.Telemetry;

namespace Rq;

/// <summary>
/// The telemetry SDK's file layer: every file operation runs on one low-priority worker thread, one job at
/// a time in call order, and its outcome comes back to the main thread through a per-frame dispatcher that
/// spends at most <see cref="MainThreadCallbackBudgetMs"/> per frame. Nothing here throws to a caller.
/// </summary>
public static partial class RqLocalStorage
{
    /// <summary>
    /// Floor of the write reserve; it decides on volumes where the ratio below gives less, under
    /// about 800 MB in total with these defaults.
    /// </summary>
    public static long MinFreeBytesAbsolute = 8388608;
    public static float MinFreeRatioBeforeWrite = 0.01f;
    public static long WarnFreeBytesAbsolute = 33554432;
    public static float WarnFreeRatio = 0.03f;
    public static bool DebugMode;
    public static bool EnableThroughputMeasurement = true;
    public static bool EnableSlowIoDetection = true;
    /// <summary>
    /// Jobs with a smaller byte hint are measured but never classed as slow or severe.
    /// </summary>
    public static long SlowIoThroughputMinBytes = 262144;
    public static double SlowIoMinThroughputMbPerSecond = 2.0;
    public static double SevereIoMinThroughputMbPerSecond = 0.5;
    /// <summary>
    /// Exceeding it only produces a log line, and only with DebugMode and VerboseIoLogging on; it
    /// does not limit the queue.
    /// </summary>
    public static int QueueDepthWarnThreshold = 8;
    /// <summary>
    /// Zero or a negative value removes the limit, so DrainMainThreadQueue then runs until the
    /// queue is empty.
    /// </summary>
    public static double MainThreadCallbackBudgetMs = 4.0;
    public static bool VerboseIoLogging;
    public static StorageRoot DefaultRoot = StorageRoot.Persistent;

    public const int WriteBufferSize = 65536;
    public const double SpaceProbeCacheMs = 250.0;
    public const double SpaceWarnAlertCooldownMs = 3000.0;
    public const int MaxPendingWrites = 64;
    public const long MaxPendingBytes = 67108864;
    public const string WriteTempSuffix = ".rq.tmp";

    internal const string GenericOperationName = "io";
    private const string WorkerThreadName = "RqLocalStorage.Worker";
    private const string DispatcherObjectName = "[RqLocalStorageDispatcher]";
    private const string DebugLogDirectory = "rq_storage_logs";
    private const string LogTag = "[RqLocalStorage] ";

    private static string _persistentRoot = "";
    private static string _temporaryRoot = "";
    /// <summary>
    /// Managed id of the thread that ran WarmupPaths; 0 means not known yet, and IsMainThread is
    /// then false everywhere.
    /// </summary>
    private static int _mainThreadId;
    private static bool _pathsWarmed;
    private static bool _startupTmpCleanupQueued;
    private static volatile bool _writesEnabled = true;
    /// <summary>
    /// Replaced whenever a new worker is started and null after shutdown, so users copy it to a
    /// local before testing it.
    /// </summary>
    private static BlockingCollection<IoJob>? _ioQueue;
    private static Thread? _workerThread;
    /// <summary>
    /// Tells the worker loop to go on and EnqueueIo that jobs are accepted. It is set before the
    /// thread starts and cleared at shutdown.
    /// </summary>
    private static volatile bool _workerRunning;
    /// <summary>
    /// Blocks EnsureInfrastructure from starting a new worker after shutdown; only WarmupPaths and
    /// ResetForTests clear it.
    /// </summary>
    private static volatile bool _quitting;
    private static RqLocalStorageDispatcher? _dispatcher;
    /// <summary>
    /// Actions waiting for the main thread, filled from any thread; access it only under
    /// MainQueueLock.
    /// </summary>
    private static readonly Queue<Action> MainThreadQueue = new();
    private static readonly object MainQueueLock = new();
    private static readonly object PendingLock = new();
    private static readonly object MetricsLock = new();
    private static readonly object DebugLogFileLock = new();
    /// <summary>
    /// Once set, this folder is the preferred place for space probes and the cache key for paths
    /// under the roots.
    /// </summary>
    private static string _androidFilesDirPath = "";
    private static string _androidDataDirPath = "";
    private static string _debugLogFilePath = "";

    /// <summary>
    /// Writes no byte order mark, which would otherwise end up as extra bytes at the start of a
    /// file.
    /// </summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    /// <summary>Fixes the main thread and both roots and starts the dispatcher and the worker; main thread only.</summary>
    public static void WarmupPaths()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        _persistentRoot = App.IsInitialized ? App.PersistentDataPath ?? "" : "";
        _temporaryRoot = App.IsInitialized ? App.TemporaryCachePath ?? "" : "";
        // This flag and the cleared _quitting must be in place before EnsureInfrastructure, which
        // does nothing without them. Clearing _quitting here also lets a direct call revive the
        // layer after a shutdown.
        _pathsWarmed = true;
        _quitting = false;
        EnsureInfrastructure();
        ReadAndroidContextPaths();
        EnqueueStartupTempCleanup();
        FlushPendingWrites();
        LogDebug("warm-up: main thread " + _mainThreadId + ", platform " + App.Platform + ", persistent " + _persistentRoot
            + ", temporary " + _temporaryRoot + ", reserve " + FormatBytes(MinFreeBytesAbsolute) + " / "
            + (MinFreeRatioBeforeWrite * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%, warn "
            + FormatBytes(WarnFreeBytesAbsolute) + " / " + (WarnFreeRatio * 100).ToString("0.##", CultureInfo.InvariantCulture)
            + "%, writes " + _writesEnabled + ", debug " + DebugMode + ", throughput " + EnableThroughputMeasurement
            + ", slow detection " + EnableSlowIoDetection + " (" + SlowIoMinThroughputMbPerSecond.ToString("0.##", CultureInfo.InvariantCulture)
            + " / " + SevereIoMinThroughputMbPerSecond.ToString("0.##", CultureInfo.InvariantCulture) + " MB/s)");
        if (DebugMode)
        {
            QuerySpace(StorageRoot.Persistent, s => LogDebug(FormatSpaceLog("persistent", s)));
            QuerySpace(StorageRoot.TemporaryCache, s => LogDebug(FormatSpaceLog("temporary", s)));
        }
    }

    public static bool IsMainThread => _mainThreadId >= 1 && Environment.CurrentManagedThreadId == _mainThreadId;

    internal static bool RootsSet => _pathsWarmed;

    /// <summary>Warms the layer up when the caller is the engine's main thread; true when the roots are set afterwards.</summary>
    public static bool TryWarmupOnCurrentThread()
    {
        if (_pathsWarmed)
            return true;
        // A known main thread that is not the caller rules out a warm-up here, because WarmupPaths
        // would record the wrong thread as main.
        if (_mainThreadId >= 1 && !IsMainThread)
            return false;
        // The engine's main thread is known by its id; any other thread cannot warm up.
        if (_mainThreadId < 1 && !EngineLoop.IsMainThread)
            return false;
        try
        {
            WarmupPaths();
            return _pathsWarmed;
        }
        catch (Exception e)
        {
            LogWarn("warm-up failed: " + FormatException(e));
            return false;
        }
    }

    /// <summary>
    /// Tries to warm up on demand, so a first call on the main thread works without an explicit
    /// WarmupPaths. From another thread before warm-up, it logs an error and returns an empty
    /// string.
    /// </summary>
    public static string GetRoot(StorageRoot root)
    {
        if (!TryWarmupOnCurrentThread())
        {
            LogError("no storage root: the layer is not warmed up");
            return "";
        }
        return root == StorageRoot.TemporaryCache ? _temporaryRoot : _persistentRoot;
    }

    /// <summary>
    /// Skips null and empty segments. As with Path.Combine, a rooted segment replaces everything
    /// joined before it.
    /// </summary>
    public static string Combine(StorageRoot root, params string?[] segments)
    {
        string path = GetRoot(root);
        foreach (var segment in segments)
            if (!string.IsNullOrEmpty(segment))
                path = Path.Combine(path, segment);
        return path;
    }

    public static string Combine(params string?[] segments) => Combine(DefaultRoot, segments);

    /// <summary>
    /// Leaves a rooted path as it is and places a relative one under DefaultRoot. An empty input
    /// gives an empty result, which callers such as EvaluateWriteSpace treat as no path.
    /// </summary>
    public static string ResolvePath(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath))
            return "";
        return Path.IsPathRooted(relativePath) ? relativePath : Combine(DefaultRoot, relativePath);
    }

    /// <summary>
    /// Cheap to repeat: it creates only what is missing, so EnqueueIo calls it for each job. It
    /// refuses after shutdown and before warm-up.
    /// </summary>
    private static void EnsureInfrastructure()
    {
        if (_quitting)
            return;
        if (!_pathsWarmed || _mainThreadId < 1)
        {
            LogError("infrastructure not started: the layer is not warmed up");
            return;
        }
        // The dispatcher is an engine object and is created only on the main thread; other callers
        // skip this step and go on to the worker.
        if (!EngineObject.Alive(_dispatcher) && IsMainThread)
        {
            var holder = new SceneObject(DispatcherObjectName);
            EngineObject.KeepAcrossSceneLoads(holder);
            _dispatcher = holder.AddComponent<RqLocalStorageDispatcher>();
        }
        if (_workerThread is not null && _workerRunning)
            return;
        // A concurrent queue inside the blocking collection gives first in, first out, which keeps
        // jobs in call order.
        var queue = new BlockingCollection<IoJob>(new ConcurrentQueue<IoJob>());
        _ioQueue = queue;
        _workerRunning = true;
        // The loop gets its own queue as an argument, so a later change of _ioQueue does not
        // redirect it. As a background thread it does not keep the process alive.
        _workerThread = new Thread(() => WorkerLoop(queue)) { IsBackground = true, Name = WorkerThreadName, Priority = ThreadPriority.BelowNormal };
        _workerThread.Start();
    }

    // The phone's files and data folders; on the desktop the storage class answers with the persistent folder.
    private static void ReadAndroidContextPaths()
    {
        if (_androidFilesDirPath.Length > 0)
            return;
        try
        {
            _androidFilesDirPath = NormalizeAndroidPath(RqStorageBridge.GetFilesDir()) ?? "";
            if (_androidDataDirPath.Length == 0)
                _androidDataDirPath = NormalizeAndroidPath(App.IsInitialized ? App.DataPath : "") ?? "";
        }
        catch (Exception e)
        {
            LogWarn("context paths failed: " + FormatException(e));
        }
    }

    internal static string? NormalizeAndroidPath(string? path) => string.IsNullOrEmpty(path) ? null : path.Replace('\\', '/');

    /// <summary>
    /// Hands a job to the worker, or rejects it when there is none. The callback follows in both
    /// cases and also after a failed job, so its arrival alone does not prove that the work was
    /// done. bytesHint feeds only the metrics and logs; 0 means unknown and leaves the throughput
    /// unmeasured.
    /// </summary>
    public static void EnqueueIo(string? operationName, long bytesHint, Action? workerAction, Action? mainThreadCallback)
    {
        // Starts the worker if it is not running yet; before warm-up it only logs an error and the
        // job is rejected below.
        EnsureInfrastructure();
        var queue = _ioQueue;
        string name = string.IsNullOrEmpty(operationName) ? GenericOperationName : operationName;
        if (queue is not null && !_quitting && _workerRunning)
        {
            int depth;
            try
            {
                // Counts the new job too, and is only an estimate, since the worker may take jobs
                // meanwhile.
                depth = queue.Count + 1;
            }
            catch (Exception)
            {
                depth = -1;
            }
            if (depth > QueueDepthWarnThreshold && DebugMode && VerboseIoLogging)
                LogWarn("queue depth " + depth + " at " + name + " (" + bytesHint + " bytes)");
            var job = new IoJob
            {
                OperationName = name, BytesHint = bytesHint, EnqueuedAtTicks = Stopwatch.GetTimestamp(),
                WorkerAction = workerAction, MainThreadCallback = mainThreadCallback,
            };
            try
            {
                // TryAdd throws InvalidOperationException when ShutdownWorker closes the queue
                // between the check above and this line; the job is then rejected like any other.
                if (queue.TryAdd(job))
                    return;
            }
            catch (InvalidOperationException)
            {
                // closed for adding: rejected below
            }
        }
        RejectIoWhenWorkerUnavailable(name, mainThreadCallback);
    }

    public static void EnqueueIo(Action? workerAction, Action? mainThreadCallback) =>
        EnqueueIo(GenericOperationName, 0, workerAction, mainThreadCallback);

    /// <summary>
    /// Counts the job as total and failed but not as a worker operation, then still completes it,
    /// so that a caller waiting for its callback is not left hanging.
    /// </summary>
    private static void RejectIoWhenWorkerUnavailable(string name, Action? mainThreadCallback)
    {
        LogWarn("worker unavailable, rejected " + name + " (quitting " + _quitting + ")");
        lock (MetricsLock)
        {
            _metrics.TotalOperations++;
            _metrics.FailedOperations++;
            _metrics.LastOperationName = name;
        }
        InvokeMainThreadCallback(mainThreadCallback);
    }

    /// <summary>
    /// Without work there is nothing to queue, and onComplete runs at once on the calling thread.
    /// </summary>
    public static void RunIo(Action? work, Action? onComplete)
    {
        if (work is null)
        {
            onComplete?.Invoke();
            return;
        }
        EnqueueIo(work, onComplete);
    }

    /// <summary>
    /// Passes the result of work to onComplete on the main thread. If work throws or the job is
    /// rejected, onComplete receives the default of T, so a failed Func of int delivers 0.
    /// </summary>
    public static void RunIo<T>(Func<T>? work, Action<T>? onComplete)
    {
        if (work is null)
        {
            onComplete?.Invoke(default!);
            return;
        }
        // Carries the value from the worker to the main thread. The worker writes it before the
        // callback goes through MainQueueLock, so the callback sees the finished value.
        var holder = new ResultHolder<T>(default!);
        EnqueueIo(GenericOperationName, 0, () => holder.Value = work(), onComplete is null ? null : () => onComplete(holder.Value));
    }

    public static void PostToMainThread(Action? action)
    {
        if (action is null)
            return;
        lock (MainQueueLock)
            MainThreadQueue.Enqueue(action);
    }

    internal static int PendingMainThreadActions
    {
        get
        {
            lock (MainQueueLock)
                return MainThreadQueue.Count;
        }
    }

    /// <summary>
    /// On the main thread the callback runs at once, ahead of actions already queued, and its
    /// exceptions reach the caller; from other threads it waits for the next drain.
    /// </summary>
    public static void InvokeMainThreadCallback(Action? callback)
    {
        if (callback is null)
            return;
        if (IsMainThread)
            callback();
        else
            PostToMainThread(callback);
    }

    public static void PostOrInvokeCallback(Action<StorageIoResult>? callback, StorageIoResult result)
    {
        if (callback is null)
            return;
        // Without a living dispatcher a posted callback might never be drained, so it runs right
        // here, even when this is not the main thread.
        if (IsMainThread || !EngineObject.Alive(_dispatcher))
        {
            try
            {
                callback(result);
            }
            catch (Exception e)
            {
                LogWarn("callback failed: " + FormatException(e));
            }
            return;
        }
        // No catch is needed in the posted form, because DrainMainThreadQueue catches and logs
        // what an action throws.
        PostToMainThread(() => callback(result));
    }

    /// <summary>
    /// Takes jobs until the queue is closed and empty or the worker is told to stop. A throwing job
    /// is logged and counted as failed, and the loop goes on with the next one.
    /// </summary>
    private static void WorkerLoop(BlockingCollection<IoJob> queue)
    {
        try
        {
            foreach (var job in queue.GetConsumingEnumerable())
            {
                // A closed queue still hands out its remaining jobs; this test is what drops them
                // at shutdown.
                if (!_workerRunning)
                    break;
                // Time between enqueueing and start, in milliseconds; a job without a timestamp
                // counts as not having waited.
                double waitMs = job.EnqueuedAtTicks < 1 ? 0 : (Stopwatch.GetTimestamp() - job.EnqueuedAtTicks) * 1000.0 / Stopwatch.Frequency;
                long started = Stopwatch.GetTimestamp();
                bool success = true;
                try
                {
                    job.WorkerAction?.Invoke();
                }
                catch (Exception e)
                {
                    LogWarn("job " + job.OperationName + " failed: " + FormatException(e));
                    success = false;
                }
                double workerMs = (Stopwatch.GetTimestamp() - started) * 1000.0 / Stopwatch.Frequency;
                RecordIoMetrics(job.OperationName, waitMs, workerMs, success, job.BytesHint);
                // Posted after the metrics are recorded, so a callback that reads them finds its
                // own job included.
                if (job.MainThreadCallback is { } callback)
                    PostToMainThread(callback);
            }
        }
        catch (Exception e)
        {
            if (_workerRunning)
                LogWarn("worker ended: " + FormatException(e));
        }
    }

    /// <summary>Runs the callbacks the worker handed back, until the queue is empty or the frame's budget is spent.</summary>
    public static void DrainMainThreadQueue()
    {
        double budget = MainThreadCallbackBudgetMs;
        long start = budget > 0 ? Stopwatch.GetTimestamp() : 0;
        while (true)
        {
            Action? action;
            // The lock covers only the dequeue. The action runs outside it, so a long callback
            // does not block the worker from posting.
            lock (MainQueueLock)
            {
                if (!MainThreadQueue.TryDequeue(out action))
                    return;
            }
            try
            {
                action?.Invoke();
            }
            catch (Exception e)
            {
                LogWarn("main-thread callback failed: " + FormatException(e));
            }
            // Tested after an action, so at least one runs per call and a single long one can
            // exceed the budget. With 4 ms and callbacks of 3 ms, two run, ending at about 6 ms,
            // and the rest wait for the next call.
            if (budget > 0 && (Stopwatch.GetTimestamp() - start) * 1000.0 / Stopwatch.Frequency >= budget)
                return;
        }
    }

    /// <summary>Stops the worker: queued jobs are dropped without their callbacks; later jobs are rejected.</summary>
    public static void ShutdownWorker()
    {
        // Set before the worker flag drops, so that EnsureInfrastructure does not answer the
        // stopped worker by starting a new one.
        _quitting = true;
        Thread.MemoryBarrier();
        _workerRunning = false;
        try
        {
            // Wakes a worker that is waiting on an empty queue; without it the thread would stay
            // blocked and the join below would run into its timeout.
            _ioQueue?.CompleteAdding();
        }
        catch (Exception)
        {
            // already disposed
        }
        try
        {
            // Waits at most half a second, so a long job cannot hold up the shutdown; such a job
            // continues on the background thread.
            if (_workerThread is { IsAlive: true } thread)
                thread.Join(500);
        }
        catch (Exception)
        {
            // the thread is gone
        }
        _workerThread = null;
        _ioQueue = null;
    }

    /// <summary>Back to the cold state of a new process (tests): worker stopped, roots and queues forgotten.</summary>
    internal static void ResetForTests()
    {
        ShutdownWorker();
        // Has to follow ShutdownWorker, which sets this flag.
        _quitting = false;
        _pathsWarmed = false;
        _mainThreadId = 0;
        _persistentRoot = _temporaryRoot = "";
        _startupTmpCleanupQueued = false;
        _writesEnabled = true;
        // Forgotten so that the next warm-up creates a new dispatcher.
        _dispatcher = null;
        _androidFilesDirPath = _androidDataDirPath = "";
        _debugLogFilePath = "";
        lock (MainQueueLock)
            MainThreadQueue.Clear();
        lock (PendingLock)
        {
            _pendingWrites = null;
            _pendingBytes = 0;
        }
        _spaceCacheTicks = 0;
        _spaceCacheProbePath = "";
        _lastSpaceWarnAlertTicks = 0;
        // Comes after the roots are cleared, so its debug message no longer reaches a log file.
        ResetMetrics();
    }

    /// <summary>
    /// Silent without DebugMode; otherwise it goes to both the engine log and the debug file.
    /// Warnings and errors always reach the engine log, and DebugMode only adds the file.
    /// </summary>
    public static void LogDebug(string? message)
    {
        if (!DebugMode || string.IsNullOrEmpty(message))
            return;
        EngineLog.Info(LogTag + message);
        WriteDebugLogLine("DEBUG", message);
    }

    public static void LogWarn(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        EngineLog.Warning(LogTag + message);
        if (DebugMode)
            WriteDebugLogLine("WARN", message);
    }

    public static void LogError(string? message)
    {
        if (string.IsNullOrEmpty(message))
            return;
        EngineLog.Write(LogKind.Error, LogTag + message, withStack: false);
        if (DebugMode)
            WriteDebugLogLine("ERROR", message);
    }

    public static string GetDebugLogFilePath() => _debugLogFilePath;

    /// <summary>
    /// Appends one line to a file under the persistent root, and does nothing while that root is
    /// unknown. Failures are swallowed here rather than logged, because LogWarn would call this
    /// method again.
    /// </summary>
    private static void WriteDebugLogLine(string level, string message)
    {
        try
        {
            if (_persistentRoot.Length == 0)
                return;
            lock (DebugLogFileLock)
            {
                // The file is named at the first line written and then kept, so all later lines go
                // to the same file until ResetForTests.
                if (_debugLogFilePath.Length == 0)
                {
                    var folder = Path.Combine(_persistentRoot, DebugLogDirectory);
                    Directory.CreateDirectory(folder);
                    _debugLogFilePath = Path.Combine(folder, "rq_storage_" + DateTime.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture) + ".log");
                }
                // Separators and line breaks inside the message are replaced, so each entry stays
                // on one line with three fields: time, level and message.
                var line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " | " + level + " | "
                    + message.Replace(" | ", " / ", StringComparison.Ordinal).Replace("\n", " \\n ", StringComparison.Ordinal) + Environment.NewLine;
                File.AppendAllText(_debugLogFilePath, line, Utf8NoBom);
            }
        }
        catch (Exception)
        {
            // the debug log is best effort
        }
    }

    /// <summary>
    /// Puts the stack trace on new lines after type and message, and leaves it out for an exception
    /// that was never thrown.
    /// </summary>
    public static string FormatException(Exception? e)
    {
        if (e is null)
            return "(no exception)";
        var text = e.GetType().Name + ": " + e.Message;
        return string.IsNullOrEmpty(e.StackTrace) ? text : text + "\n" + e.StackTrace;
    }

    /// <summary>
    /// Picks the unit by powers of 1024: 512 gives 512 B, 1536 gives 1.5 KB and 8388608 gives 8.00
    /// MB. Negative values, used for unmeasured space, give n/a.
    /// </summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes < 0)
            return "n/a";
        if (bytes > 1073741823)
            return (bytes / 1073741824.0).ToString("0.00", CultureInfo.InvariantCulture) + " GB";
        if (bytes > 1048575)
            return (bytes / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture) + " MB";
        if (bytes < 1024)
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        return (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
    }
}

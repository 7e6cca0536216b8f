using System.Collections;
using System.Runtime.CompilerServices;
using Kv.Client.Database;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>
/// Holds every tracking record that waits for upload: two memory buckets, mirrored as rows of the tracking
/// database on its worker thread, or memory plus the JSON fallback store when the database cannot be opened.
/// Main thread only; database work goes through <see cref="SqliteWorkQueue"/>.
/// </summary>
public sealed partial class PafoTrackingCache : Singleton<PafoTrackingCache>
{
    public const int DataCount = 5000;
    public const int BatchDeleteSize = 20;
    public const string SdkSqliteDatabaseFileName = "pafo_sdk_cache";
    public const string TempUidJsonKeyTempNumeric = "tempIdCacheKey";
    public const string TempUidJsonKeySalt = "tempuidSaltKey";

    /// <summary>Most records one memory bucket holds; past it the oldest are dropped, and logged.</summary>
    public const int MaxBucketRecords = 200000;

    /// <summary>The bound in force: <see cref="MaxBucketRecords"/>, lowered by tests.</summary>
    internal static int BucketRecordLimit = MaxBucketRecords;

    private const string CacheTaskTag = "PafoTrackingCache";
    private const string LogPrefix = "[PafoTrackingCache] ";

    private static readonly Type[] RowTypes = [typeof(SQLiteSessionEventData), typeof(SQLiteEventData), typeof(SQLiteSimpleData)];
    private static readonly Type[] EventRowTypes = [typeof(SQLiteSessionEventData), typeof(SQLiteEventData)];

    internal static string _publicString = "";

    private readonly object _sessionLock = new();
    private readonly HashSet<string> _memoryOnlyEventUuids = new(StringComparer.Ordinal);
    // Inserts and deletes for the worker's next trim-and-flush pass, in the order they were made.
    private readonly TrackingWriteQueue<PendingWrite> _pendingWrites = new();
    // Worker only: what one take from that queue handed over.
    private readonly List<PendingWrite> _takenWrites = [];
    // Worker only: the writes taken from that queue and not yet handed to the manager, and their inserts by uuid.
    private readonly LinkedList<PendingWrite> _workerWrites = new();
    private readonly Dictionary<string, LinkedListNode<PendingWrite>> _workerInserts = new(StringComparer.Ordinal);

    // Worker only: the plain events one pass claimed for their rows.
    private readonly List<SQLiteEventData> _claimedRows = [];
    private readonly TrackingEventStore.Snapshot _claimedCopy = new();
    // The upload's: one batch is collected at a time.
    private readonly TrackingEventStore.Snapshot _batchCopy = new();

    // The session bucket; plain events wait in the compact store beside it, created and dropped with it.
    internal Dictionary<SessionType, TrackingBucket>? SessionDic;
    internal TrackingEventStore? EventStore;
    // The store's newest end, written by the main thread without the lock.
    private TrackingIntakeRing? _intake;
    // Drops over the bound made under the lock, logged after it.
    private int _dropsToReport;
    private int _intakeMoveQueued;
    internal SQLiteManager? sqliteManager;
    internal SqliteWorkQueue? SqliteWorkQueue;
    // Changed by the frame for every event and by the workers as events leave: kept off the lines of the fields
    // the frame reads for every event.
    private readonly PaddedCount _pending = new();
    internal bool isInitData;
    internal bool isCheck;
    internal bool isSQLiteInitialized;
    internal bool _persistedTableHydrationFailed;
    private volatile bool _isDisposed;
    internal bool isTmpID;
    private bool _storageInitialized;
    private volatile bool _hydrationDone;
    private volatile bool _managerReady;
    private long _droppedOverBound;
    private int _trimFlushQueued;
    private int _workerPriorityRaised;

    public bool GetSqliteStorageOpened() => isSQLiteInitialized;

    public bool GetMemoryCacheHydratedFlag() => isInitData;

    public bool GetPersistedHydrationFailed() => _persistedTableHydrationFailed;

    public bool IsCheck => isCheck;

    public int GetTotalSessionDicCount() => _pending.Total;

    /// <summary>Records dropped because a bucket was full, since the process started.</summary>
    public long DroppedOverBoundCount => Interlocked.Read(ref _droppedOverBound);

    // Readiness is read at open and dropped at close: asking the SQL bridge on every event would wait on the
    // bridge's lock, which the worker holds for a whole write batch. The worker's own calls check it anyway.
    public bool CanUseSQLite(bool requireInitData) =>
        !_isDisposed && isSQLiteInitialized && sqliteManager != null && _managerReady && (!requireInitData || isInitData);

    public bool CanUseSQLiteQueue(bool requireInitData) => CanUseSQLite(requireInitData) && SqliteWorkQueue != null;

    public bool UsesBasicFallbackStore => _storageInitialized && !_isDisposed && !(CanUseSQLite(false) && SqliteWorkQueue != null);

    public bool IsReadyForEventIngest => !_isDisposed && isSQLiteInitialized && isInitData && isCheck;

    public bool CanAcceptEventsInMemory => !_isDisposed && SessionDic != null;

    private bool DatabaseUsable => CanUseSQLiteQueue(false);

    private bool DatabaseHydratedAndUsable => CanUseSQLiteQueue(true);

    // Asked before every event: the check is inlined, the opening is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void InitializeStorage()
    {
        if (!_storageInitialized)
            OpenStorage();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OpenStorage()
    {
        _storageInitialized = true;
        _isDisposed = false;
        isInitData = isCheck = isSQLiteInitialized = _persistedTableHydrationFailed = false;
        lock (_sessionLock)
        {
            SessionDic = new Dictionary<SessionType, TrackingBucket>
            {
                [SessionType.start_end_session] = new TrackingBucket(),
            };
            EventStore = new TrackingEventStore();
            _intake = new TrackingIntakeRing();
        }
        PafoPaths.WarmupPersistentDataPath();
        SQLiteOpenHelper.DataFolder = static () => PafoPaths.PersistentDataPath;
        InitSQLite(SQLiteOpenHelper.BuildDefaultDbPath(SdkSqliteDatabaseFileName));
        _hydrationDone = false;
        PafoTrackingCoroutineManager.Instance.RunTaggedTask(InitCacheDataRoutine(), CacheTaskTag);
    }

    /// <summary>A tracking database opened ahead on its own queue; the open runs there while the caller goes on.</summary>
    private sealed class AheadOpen(string path)
    {
        public string Path { get; } = path;
        public SqliteWorkQueue Queue { get; } = new();
        public SQLiteManager? Manager;

        public SQLiteManager? Discard()
        {
            try
            {
                Queue.RunSyncAction(() => Manager?.Dispose());
            }
            finally
            {
                Queue.Dispose();
            }
            return Manager;
        }
    }

    private static AheadOpen? s_ahead;

    /// <summary>Starts opening (and, when needed, checking and recovering) the tracking database on its queue's
    /// thread, so the storage set-up at start-up finds it open instead of opening it inside the caller's frame.
    /// Nothing is read or written for events until the storage set-up takes it; a storage already set up, or
    /// one started ahead before, leaves this a no-op.</summary>
    public static void OpenStorageAhead()
    {
        if (HasInstance && Instance._storageInitialized || Volatile.Read(ref s_ahead) is not null)
            return;
        PafoPaths.WarmupPersistentDataPath();
        SQLiteOpenHelper.DataFolder = static () => PafoPaths.PersistentDataPath;
        var ahead = new AheadOpen(SQLiteOpenHelper.BuildDefaultDbPath(SdkSqliteDatabaseFileName));
        ahead.Queue.PostAsync(() => ahead.Manager = new SQLiteManager(ahead.Path, RowTypes));
        if (Interlocked.CompareExchange(ref s_ahead, ahead, null) is not null)
            _ = ahead.Discard();
    }

    /// <summary>Closes a database opened ahead that no storage set-up took; the closed manager, or none.</summary>
    internal static SQLiteManager? DiscardAheadOpen() => Interlocked.Exchange(ref s_ahead, null)?.Discard();

    private void InitSQLite(string path)
    {
        try
        {
            var ahead = Interlocked.Exchange(ref s_ahead, null);
            if (ahead is not null && ahead.Path == path)
            {
                // The queue runs in order: this returns once the open posted ahead has finished.
                SqliteWorkQueue = ahead.Queue;
                sqliteManager = SqliteWorkQueue.RunSync(() => ahead.Manager);
            }
            else
            {
                _ = ahead?.Discard();
                SqliteWorkQueue = new SqliteWorkQueue();
                sqliteManager = SqliteWorkQueue.RunSync(() => new SQLiteManager(path, RowTypes));
            }
            if (sqliteManager == null || !sqliteManager.IsDatabaseReady)
                throw new InvalidOperationException("the tracking database is not ready");
            _managerReady = true;
            isSQLiteInitialized = true;
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "database open failed: " + e.Message + " | " + e.StackTrace);
            isSQLiteInitialized = false;
            CleanupFailedSQLiteInit();
            PafoSdkLog.Warn(LogPrefix + "running on memory and the fallback store");
        }
    }

    private void CleanupFailedSQLiteInit()
    {
        _managerReady = false;
        sqliteManager = null;
        if (SqliteWorkQueue == null)
            return;
        try
        {
            SqliteWorkQueue.Dispose();
        }
        catch (Exception e)
        {
            PafoSdkLog.Warn(LogPrefix + "queue dispose failed: " + e.Message);
        }
        SqliteWorkQueue = null;
    }

    private IEnumerator InitCacheDataRoutine()
    {
        try
        {
            if (!CanUseSQLite(false) || SqliteWorkQueue == null)
            {
                isInitData = true;
                yield break;
            }
            List<SQLiteSessionEventData>? sessions = null;
            List<SQLiteEventData>? events = null;
            SQLiteManager manager = sqliteManager!;
            yield return RunOnSqliteWorker(() =>
            {
                sessions = manager.GetAllData<SQLiteSessionEventData>();
                events = manager.GetAllData<SQLiteEventData>();
                // Plain events are kept as text: a tampered or broken text is read and written again here, off the frame.
                foreach (var row in events ?? [])
                    row.event_properties = TrackingRowMapper.NormalizedProperties(row.event_properties);
            });
            try
            {
                lock (_sessionLock)
                {
                    if (SessionDic != null)
                    {
                        var sessionBucket = SessionDic[SessionType.start_end_session];
                        foreach (var row in sessions ?? [])
                        {
                            var record = TrackingRowMapper.ToRecord(row);
                            if (row.uuid == null)
                                record.uuid = TrackingUuid.NewText();
                            if (!string.IsNullOrEmpty(record.uuid))
                                sessionBucket.TryAdd(record.uuid, record);
                        }
                        var loaded = new HashSet<string>(StringComparer.Ordinal);
                        foreach (var row in events ?? [])
                        {
                            string? uuid = row.uuid ?? TrackingUuid.NewText();
                            if (string.IsNullOrEmpty(uuid) || !loaded.Add(uuid) || EventStore == null)
                                continue;
                            string? uuidText = TrackingEventStore.TryCanonical(uuid, out var guid) ? null : uuid;
                            // The stored properties text is the one the row was written with: kept as it is.
                            EventStore.Add(guid, uuidText, row.event_name ?? "", row.event_properties, normalized: true, null,
                                row.public_properties ?? "", row.event_timestamp, row.snum, stored: true);
                        }
                        RecountPendingEventsUnderLock();
                    }
                }
                isInitData = true;
            }
            catch (Exception e)
            {
                PafoSdkLog.Error(LogPrefix + "hydration failed: " + e.Message);
                isInitData = false;
                _persistedTableHydrationFailed = true;
            }
        }
        finally
        {
            _hydrationDone = true;
        }
    }

    public IEnumerator WaitForHydrationRoutine()
    {
        while (!_hydrationDone && !_isDisposed)
            yield return null;
    }

    /// <summary>Runs the action on the worker; the task polls once per frame and raises the action's failure.</summary>
    public IEnumerator RunOnSqliteWorker(Action? action)
    {
        if (action == null || !DatabaseUsable)
            yield break;
        var job = new WorkerJob(action);
        SqliteWorkQueue!.PostAsync(job.Run);
        while (!job.IsDone)
        {
            if (_isDisposed && SqliteWorkQueue == null)
                yield break;
            yield return null;
        }
        if (job.Failure != null)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(job.Failure).Throw();
    }

    internal void PostSqlite(Action? action)
    {
        if (action != null && CanUseSQLite(false) && SqliteWorkQueue != null)
            SqliteWorkQueue.PostAsync(action);
    }

    internal void RunSqlite(Action? action)
    {
        if (action != null && CanUseSQLite(false) && SqliteWorkQueue != null)
            SqliteWorkQueue.RunSyncAction(action);
    }

    internal T? RunSqlite<T>(Func<T>? func)
    {
        if (func == null || !CanUseSQLiteQueue(false))
            return default;
        return SqliteWorkQueue!.RunSync(func);
    }

    internal void RaiseWorkerPriorityOnce()
    {
        // Nothing lowers it again, so one raise per queue is enough.
        if (SqliteWorkQueue != null && Interlocked.Exchange(ref _workerPriorityRaised, 1) == 0)
            SqliteWorkQueue.RaiseWorkerPriority();
    }

    /// <summary>Writes what is queued and closes the database on its work queue: the part of
    /// <see cref="Dispose"/> that any thread may run, for a process that ends while its main thread
    /// cannot (a script stuck in a call). The cache takes no more rows afterwards.</summary>
    public void WriteAndCloseDatabase()
    {
        var queue = SqliteWorkQueue;
        var manager = sqliteManager;
        if (!isSQLiteInitialized || queue == null || manager == null)
            return;
        queue.RunSyncAction(() =>
        {
            HandAllPendingWrites(manager);
            manager.DrainAllPendingOperations();
        });
        queue.RunSyncAction(manager.CloseDatabase);
    }

    public void Dispose()
    {
        if (_isDisposed)
            return;
        _isDisposed = true;
        try
        {
            if (PafoTrackingCoroutineManager.HasInstance)
                PafoTrackingCoroutineManager.Instance.StopTasksByTag(CacheTaskTag);
            if (isSQLiteInitialized && SqliteWorkQueue != null)
            {
                WriteAndCloseDatabase();
                _managerReady = false;
                sqliteManager = null;
                SqliteWorkQueue.Dispose();
                SqliteWorkQueue = null;
            }
            lock (_sessionLock)
            {
                if (SessionDic != null)
                {
                    foreach (var bucket in SessionDic.Values)
                        bucket.Clear();
                    SessionDic = null;
                }
                EventStore?.Clear();
                EventStore = null;
                _intake = null;
                _pending.Clear();
            }
            _storageInitialized = isInitData = isCheck = isSQLiteInitialized = _persistedTableHydrationFailed = false;
            _workerPriorityRaised = 0;
            _trimFlushQueued = 0;
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "dispose failed: " + e.Message);
        }
    }

    private void RecountPendingEventsUnderLock()
    {
        int total = _intake?.Count ?? 0;
        if (SessionDic != null)
        {
            foreach (var bucket in SessionDic.Values)
                total += bucket.Count;
        }
        total += EventStore?.Count ?? 0;
        _pending.Set(total);
    }

    /// <summary>
    /// The pending count, alone on its cache lines: the frame's own reports add to a part only the main thread
    /// writes, without an atomic operation per event; every other change goes to the shared part.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 256)]
    private sealed class PaddedCount
    {
        [System.Runtime.InteropServices.FieldOffset(64)]
        public long Count;

        // Main thread only.
        [System.Runtime.InteropServices.FieldOffset(128)]
        private long _frameAdded;

        public int Total
        {
            [MethodImpl(MethodImplOptions.AggressiveInlining)]
            get => (int)Math.Max(0, Volatile.Read(ref Count) + Volatile.Read(ref _frameAdded));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void AddOnFrame() => Volatile.Write(ref _frameAdded, _frameAdded + 1);

        public void Add(int count) => Interlocked.Add(ref Count, count);

        /// <summary>Removed events; a count that would go below none stands at none.</summary>
        public void Remove(int count)
        {
            if (Interlocked.Add(ref Count, -count) + Volatile.Read(ref _frameAdded) < 0)
                Interlocked.Exchange(ref Count, -Volatile.Read(ref _frameAdded));
        }

        public void Set(int total) => Interlocked.Exchange(ref Count, total - Volatile.Read(ref _frameAdded));

        public void Clear()
        {
            Volatile.Write(ref _frameAdded, 0);
            Interlocked.Exchange(ref Count, 0);
        }
    }

    /// <summary>A posted job whose outcome the main thread polls.</summary>
    private sealed class WorkerJob(Action action)
    {
        private int _done;

        public Exception? Failure { get; private set; }

        public bool IsDone => Volatile.Read(ref _done) == 1;

        public void Run()
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Failure = e;
            }
            finally
            {
                Volatile.Write(ref _done, 1);
            }
        }
    }
}

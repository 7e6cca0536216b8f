using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Kv.Client.Database;

/// <summary>
/// The facade over one database file: opened with integrity recovery, tables made from record types, direct
/// reads under the manager's lock and a write queue of inserts, updates and deletes by uuid that runs in
/// bounded batches with retries. Nothing here raises to the caller; failures are logged and give empty results.
/// Locks, always in this order: <c>_syncRoot</c>, then the connection's statement lock, then the mapping cache's.
/// </summary>
public sealed partial class SQLiteManager : IDisposable
{
    public const int MaxSqlWriteAttempts = 3;
    public const int MaxBatchOperations = 100;
    public const int MaxDrainBatches = 8192;

    // While a backlog lasts, the batches of inserts share one transaction up to these bounds: with the uuid
    // index every row dirties its own random index page, and a commit per 100 rows writes each of them out
    // again and again. The bounds cap what a kill in a backlog can take beyond the rows still queued.
    public const int MaxGroupedOperations = 5000;
    public static readonly TimeSpan MaxGroupOpenTime = TimeSpan.FromMilliseconds(250);

    /// <summary>How long a group of insert batches may stay uncommitted; tests on a loaded machine widen it so
    /// a slow batch does not end the group early.</summary>
    internal TimeSpan GroupOpenTimeLimit { get; set; } = MaxGroupOpenTime;

    public static readonly CreateFlags TableCreateFlags = CreateFlags.ImplicitPK | CreateFlags.ImplicitIndex | CreateFlags.AutoIncPK;

    private const string UuidColumn = "uuid";
    private const string NotReadyText = "database not ready";

    private static readonly ConcurrentDictionary<(Type, string), PropertyInfo?> UuidProperties = new();
    private static readonly ConcurrentDictionary<Type, string> DeleteByUuidSql = new();

    private readonly object _syncRoot = new();
    private readonly DbOperationQueue _operationQueue = new();
    // Operations that finished inside the open transaction (this batch's and the group's before it); retried
    // when the commit fails.
    private readonly List<DbOperation> _batchFinished = new(MaxBatchOperations);
    // The batch's operation objects, reused from batch to batch; queued operations are values in the queue.
    private readonly Stack<DbOperation> _spareOperations = new();
    private SQLiteConnection? _db;
    private bool _disposed;
    private volatile bool _shutdownRequested;
    private string? dbPath;
    private long _droppedOperationCount;
    // A transaction left open by a batch of inserts that found more operations queued behind it.
    private bool _groupOpen;
    private long _groupStartedAt;

    public SQLiteManager(string absoluteDbPath, IEnumerable<Type> tableTypes)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(absoluteDbPath))
                throw new ArgumentException("a database path is required", nameof(absoluteDbPath));
            dbPath = OpenDatabaseAtPath(absoluteDbPath);
            TuneConnection();
            foreach (Type tableType in tableTypes)
                CreateTable(tableType);
            SQLiteDbLog.Success("open", absoluteDbPath);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Error("database could not be opened: " + e.Message + " | " + e.StackTrace);
            try
            {
                CloseConnection();
                if (!string.IsNullOrEmpty(dbPath))
                    TryDeleteDatabaseFile(dbPath);
            }
            catch (Exception cleanup)
            {
                SQLiteDbLog.Error("cleanup after a failed open failed: " + cleanup.Message);
            }
            dbPath = null;
        }
    }

    ~SQLiteManager()
    {
        Dispose(false);
    }

    public bool IsDbReady => !_disposed && _db != null && _db.IsOpen && !string.IsNullOrEmpty(dbPath);

    public bool IsDatabaseReady => IsDbReady;

    /// <summary>Writes given up after their last attempt, since the manager was made.</summary>
    public long DroppedOperationCount => Interlocked.Read(ref _droppedOperationCount);

    /// <summary>Operations waiting in the write queue.</summary>
    public int PendingOperationCount => _operationQueue.Count;

    public void CreateTable(Type tableType)
    {
        if (!CanOpen("create table", tableType.Name))
            return;
        lock (_syncRoot)
        {
            if (!IsDbReady)
                return;
            CommitWriteGroup();
            _db!.CreateTable(tableType, TableCreateFlags);
            IndexUuidColumn(tableType);
        }
    }

    // Updates, deletes and lookups find rows by uuid: without an index each is a full scan, and removing
    // a large uploaded backlog grows with the square of its size. Older files get the index here too.
    private void IndexUuidColumn(Type tableType)
    {
        TableMapping map = SQLiteConnection.GetMapping(tableType, SQLiteConnection.DefaultMappingFlags);
        Column? column = map.FindColumn(UuidColumn);
        if (column == null)
            return;
        string table = SqlIdent.Table(map.TableName);
        _db!.Execute("CREATE INDEX IF NOT EXISTS " + table + "_" + column.Name + " ON " + table + " (" + SqlIdent.Column(column.Name) + ")");
    }

    // Random uuids put every row's index entry on a random page. A group of inserts must fit in the page
    // cache (the engine's 2 MB default spills it to the log mid-transaction), and the log is copied back
    // into the file less often (each copy ends with a sync); after a copy it is cut back to 4 MB on disk.
    private void TuneConnection()
    {
        _db!.Execute("PRAGMA cache_size = -16384");
        _db.Execute("PRAGMA wal_autocheckpoint = 8192");
        _db.Execute("PRAGMA journal_size_limit = 4194304");
    }

    public void EnqueueInsert<T>(T entity, string uuidProperty) => Enqueue(OperationType.Insert, entity, uuidProperty);

    public void EnqueueUpdate<T>(T entity, string uuidProperty) => Enqueue(OperationType.Update, entity, uuidProperty);

    public void EnqueueDelete<T>(string? uuid)
    {
        if (_disposed || _shutdownRequested || string.IsNullOrEmpty(uuid))
            return;
        _operationQueue.Enqueue(OperationType.Delete, typeof(T), null, uuid, 0);
    }

    /// <summary>Runs one batch of at most 100 queued operations; returns when it is done.</summary>
    public void ExecuteOperationsAsync()
    {
        if (!IsDbReady)
            return;
        lock (_syncRoot)
        {
            if (!IsDbReady)
                return;
            try
            {
                RunBatch();
            }
            catch (Exception e)
            {
                SQLiteDbLog.Failed("batch", e.Message, "batch failed: " + e.Message);
            }
        }
    }

    public void DrainAllPendingOperations()
    {
        if (!IsDbReady)
            return;
        try
        {
            for (int i = 0; i < MaxDrainBatches; i++)
            {
                if (_operationQueue.IsEmpty)
                    return;
                ExecuteOperationsAsync();
            }
            if (!_operationQueue.IsEmpty)
            {
                // What the batches wrote is committed even though more is queued than the drain takes.
                lock (_syncRoot)
                {
                    if (IsDbReady)
                        CommitWriteGroup();
                }
                SQLiteDbLog.Failed("drain", "operations left after " + MaxDrainBatches + " batches", "drain stopped after " + MaxDrainBatches + " batches with " + _operationQueue.Count + " operations still queued");
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("drain", e.Message, "drain failed: " + e.Message);
        }
    }

    public List<T> GetAllData<T>()
    {
        string table = typeof(T).Name;
        if (!CanOpen("read all of", table))
            return [];
        try
        {
            lock (_syncRoot)
            {
                if (!IsDbReady)
                    return [];
                CommitWriteGroup();
                List<T> rows = _db!.Query<T>("SELECT * FROM " + SqlIdent.Table(table));
                if (SQLiteDbLog.IsDebug)
                    SQLiteDbLog.Success("read all", table + ": " + rows.Count + " rows");
                return rows;
            }
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("read all", table + " | " + e.Message, "reading " + table + " failed: " + e.Message + " | " + e.StackTrace);
            return [];
        }
    }

    public long GetDatabaseSize()
    {
        string? path = dbPath;
        if (string.IsNullOrEmpty(path))
            return 0;
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }

    public void CloseDatabase()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        if (_disposed)
            return;
        if (!disposing)
        {
            _disposed = true;
            return;
        }
        try
        {
            _shutdownRequested = true;
            DrainAllPendingOperations();
            lock (_syncRoot)
            {
                if (IsDbReady)
                    CommitWriteGroup();
                CloseConnection();
            }
            int left = _operationQueue.Count;
            if (left > 0)
                SQLiteDbLog.Error("database closed with " + left + " queued operations not written");
            SQLiteDbLog.Info("database closed");
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("close", e.Message, "closing failed: " + e.Message + " | " + e.StackTrace);
        }
        finally
        {
            _disposed = true;
        }
    }

    private string OpenDatabaseAtPath(string fullDbPath)
    {
        _db = SQLiteOpenHelper.OpenWithIntegrityRecovery(fullDbPath);
        return fullDbPath;
    }

    private void Enqueue<T>(OperationType type, T entity, string uuidProperty)
    {
        if (_disposed || _shutdownRequested || entity == null)
            return;
        string? uuid = GetPropertyValue(entity, uuidProperty);
        if (string.IsNullOrEmpty(uuid))
            return;
        _operationQueue.Enqueue(type, typeof(T), entity, uuid, 0);
    }

    private void RunBatch()
    {
        if (_operationQueue.IsEmpty)
        {
            CommitWriteGroup();
            return;
        }
        // One transaction per batch at least: a commit per row would cost a journal write per row.
        bool inTransaction = _groupOpen || Sqlite3Native.BeginTransaction();
        if (inTransaction && !_groupOpen)
            _groupStartedAt = Environment.TickCount64;
        _groupOpen = false;
        if (!inTransaction)
            _batchFinished.Clear();
        bool insertsOnly = true;
        bool failed = false;
        try
        {
            int processed = 0;
            while (processed < MaxBatchOperations)
            {
                DbOperation op = _spareOperations.Count > 0 ? _spareOperations.Pop() : new DbOperation();
                if (!_operationQueue.TryDequeue(op))
                {
                    _spareOperations.Push(op);
                    break;
                }
                insertsOnly &= op.Type == OperationType.Insert;
                bool finished;
                try
                {
                    switch (op.Type)
                    {
                        case OperationType.Insert:
                            finished = ExecuteInsert(op);
                            break;
                        case OperationType.Update:
                            finished = ExecuteUpdate(op);
                            break;
                        case OperationType.Delete:
                            finished = ExecuteDelete(op);
                            break;
                        default:
                            processed++;
                            Recycle(op);
                            continue;
                    }
                }
                catch (Exception e)
                {
                    SQLiteDbLog.Failed("operation", e.Message, "operation " + op.Type + " of uuid " + op.uuid + " dropped: " + e.Message + " | " + e.StackTrace);
                    Interlocked.Increment(ref _droppedOperationCount);
                    Recycle(op);
                    failed = true;
                    continue;
                }
                processed++;
                if (finished)
                {
                    if (inTransaction)
                        _batchFinished.Add(op);
                    else
                        Recycle(op);
                    continue;
                }
                failed = true;
                CountFailedAttempt(op);
                Recycle(op);
                // Some failures end the whole transaction; stop so no later write is taken for committed.
                if (inTransaction)
                    break;
            }
            // Kept open only for more inserts of a backlog, never past a failure, an update or a delete (an
            // uploaded event's delete must hold once the batch is done, or a restart sends it again), a
            // shutdown or the group's bounds.
            _groupOpen = inTransaction && insertsOnly && !failed && !_shutdownRequested && !_operationQueue.IsEmpty
                && _batchFinished.Count + MaxBatchOperations <= MaxGroupedOperations
                && Environment.TickCount64 - _groupStartedAt < (long)GroupOpenTimeLimit.TotalMilliseconds;
        }
        finally
        {
            if (inTransaction && !_groupOpen)
                CommitTransaction();
            _operationQueue.LinkNextSegment();
        }
    }

    /// <summary>The caller holds <c>_syncRoot</c>. Ends a transaction that batches of inserts left open.</summary>
    private void CommitWriteGroup()
    {
        if (!_groupOpen)
            return;
        _groupOpen = false;
        CommitTransaction();
    }

    private void CommitTransaction()
    {
        if (!Sqlite3Native.CommitTransaction())
        {
            string error = Sqlite3Native.GetLastBridgeError();
            Sqlite3Native.RollbackTransaction();
            SQLiteDbLog.Error("batch commit failed, " + _batchFinished.Count + " operations go back to the queue: " + error);
            foreach (DbOperation op in _batchFinished)
                CountFailedAttempt(op);
        }
        foreach (DbOperation op in _batchFinished)
            Recycle(op);
        _batchFinished.Clear();
    }

    private void Recycle(DbOperation op)
    {
        op.Data = null;
        op.uuid = null;
        _spareOperations.Push(op);
    }

    private void CountFailedAttempt(DbOperation op)
    {
        op.SqlFailureCount++;
        if (op.SqlFailureCount < MaxSqlWriteAttempts)
        {
            _operationQueue.Enqueue(op);
            return;
        }
        long dropped = Interlocked.Increment(ref _droppedOperationCount);
        SQLiteDbLog.Fail("write", op.Type + " of uuid " + op.uuid + " after " + MaxSqlWriteAttempts + " attempts");
        SQLiteDbLog.Error("write dropped after " + MaxSqlWriteAttempts + " failed attempts: " + op.Type + " of " + op.TableType.Name
            + " uuid " + op.uuid + " (" + dropped + " writes dropped so far)");
    }

    private bool ExecuteInsert(DbOperation op)
    {
        if (!IsDbReady || op.Data == null || string.IsNullOrEmpty(op.uuid))
        {
            if (!_disposed)
                SQLiteDbLog.Error("insert discarded, no data or uuid: " + op.uuid);
            return true;
        }
        try
        {
            _db!.Insert(op.Data, op.TableType);
            if (SQLiteDbLog.IsDebug)
                SQLiteDbLog.Success("insert", op.TableType.Name + " uuid " + op.uuid);
            return true;
        }
        catch (Exception e)
        {
            LogWriteFailure("insert", op, e);
            return false;
        }
    }

    private bool ExecuteUpdate(DbOperation op)
    {
        if (!IsDbReady || op.Data == null || string.IsNullOrEmpty(op.uuid))
        {
            if (!_disposed)
                SQLiteDbLog.Error("update discarded, no data or uuid: " + op.uuid);
            return true;
        }
        try
        {
            object? row = FindByUuid(op.TableType, op.uuid);
            if (row == null)
            {
                SQLiteDbLog.Info("update skipped, no row with uuid " + op.uuid);
                return true;
            }
            TableMapping map = SQLiteConnection.GetMapping(op.TableType, SQLiteConnection.DefaultMappingFlags);
            CopyMappedProperties(op.Data, row, map);
            _db!.Update(row, op.TableType);
            if (SQLiteDbLog.IsDebug)
                SQLiteDbLog.Success("update", op.TableType.Name + " uuid " + op.uuid);
            return true;
        }
        catch (Exception e)
        {
            LogWriteFailure("update", op, e);
            return false;
        }
    }

    private bool ExecuteDelete(DbOperation op)
    {
        if (!IsDbReady || string.IsNullOrEmpty(op.uuid))
        {
            if (!_disposed)
                SQLiteDbLog.Error("delete discarded, no uuid");
            return true;
        }
        try
        {
            // No row to look up first: a delete of an absent uuid changes nothing, and reading the row would make
            // a record with all its texts per uploaded event.
            int n = _db!.Execute(DeleteByUuidSql.GetOrAdd(op.TableType, static type =>
            {
                TableMapping map = SQLiteConnection.GetMapping(type, SQLiteConnection.DefaultMappingFlags);
                return "DELETE FROM " + SqlIdent.Table(map.TableName) + " WHERE " + UuidCondition(map);
            }), op.uuid);
            if (n >= 1 && SQLiteDbLog.IsDebug)
                SQLiteDbLog.Success("delete", op.TableType.Name + " uuid " + op.uuid + ": " + n + " rows");
            return true;
        }
        catch (Exception e)
        {
            LogWriteFailure("delete", op, e);
            return false;
        }
    }

    // Before the lock: a disposed manager, or one never given a file, answers at once (and says so).
    private bool CanOpen(string action) => CanOpen(action, null, false);

    private bool CanOpen(string action, string? subject) => CanOpen(action, subject, true);

    private bool CanOpen(string action, string? subject, bool named)
    {
        if (!_disposed && !string.IsNullOrEmpty(dbPath))
            return true;
        SQLiteDbLog.Error(NotReadyText + ": " + action + (named ? " " + subject : ""));
        return false;
    }

    private static void LogWriteFailure(string operation, DbOperation op, Exception e)
    {
        SQLiteDbLog.Fail(operation, op.uuid + " | " + e.Message);
        if (e is not SQLiteException)
            SQLiteDbLog.Error(operation + " failed: " + e.Message + " | uuid " + op.uuid + " | " + e.StackTrace);
    }

    private object? FindByUuid(Type tableType, string uuid)
    {
        TableMapping map = SQLiteConnection.GetMapping(tableType, SQLiteConnection.DefaultMappingFlags);
        return _db!.FindWithQuery(map, "SELECT * FROM " + SqlIdent.Table(map.TableName) + " WHERE " + UuidCondition(map), uuid);
    }

    private static string UuidCondition(TableMapping map)
    {
        Column column = map.FindColumn(UuidColumn)
            ?? throw SQLiteException.FromNative(SQLiteResult.Error, "table " + map.TableName + " has no " + UuidColumn + " column");
        return SqlIdent.Column(column.Name) + " = ?";
    }

    private static void CopyMappedProperties(object source, object target, TableMapping map)
    {
        foreach (Column column in map.Columns)
        {
            if (column.IsPK)
                continue;
            try
            {
                column.SetValue(target, column.GetValue(source));
            }
            catch (Exception)
            {
                // One column that cannot be copied does not stop the others.
            }
        }
    }

    private static string? GetPropertyValue(object obj, string propertyName)
    {
        if (string.IsNullOrEmpty(propertyName))
            return null;
        PropertyInfo? prop = UuidProperties.GetOrAdd((obj.GetType(), propertyName),
            key => key.Item1.GetProperty(key.Item2, BindingFlags.Public | BindingFlags.Instance));
        if (prop == null || !prop.CanRead || prop.GetIndexParameters().Length != 0)
            return null;
        return Convert.ToString(prop.GetValue(obj), CultureInfo.InvariantCulture);
    }

    private void CloseConnection()
    {
        try
        {
            _db?.Close();
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("close connection", e.Message, "closing the connection failed: " + e.Message);
        }
        finally
        {
            _db = null;
        }
    }

    private static void TryDeleteDatabaseFile(string path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path))
                SQLiteOpenHelper.DeleteDbFiles(path);
        }
        catch (Exception e)
        {
            SQLiteDbLog.Failed("delete database file", e.Message, "deleting the database file failed: " + e.Message);
        }
    }
}

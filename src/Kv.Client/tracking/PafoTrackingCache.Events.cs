using Kv.Client.Database;

namespace Kv_DWEL_SDK;

/// <summary>The event side of the cache: intake, batches, removal after upload, backfill and the trim-and-flush pass.</summary>
public sealed partial class PafoTrackingCache
{
    public void AddEventData(SessionType bucketType, object? record)
    {
        try
        {
            if (record == null || SessionDic == null)
                return;
            bool writing = DatabaseHydratedAndUsable;
            string? uuid = bucketType switch
            {
                SessionType.default_session when record is EventData e => e.uuid,
                SessionType.start_end_session when record is SessionEventData s => s.uuid,
                _ => null,
            };
            if (bucketType is SessionType.default_session or SessionType.start_end_session && string.IsNullOrEmpty(uuid))
            {
                PafoSdkLog.Warn(LogPrefix + (bucketType == SessionType.default_session
                    ? "a plain event needs an event record with a uuid"
                    : "a session event needs a session record with a uuid"));
                return;
            }
            bool queued = false;
            string? dropped = null;
            if (uuid != null)
            {
                lock (_sessionLock)
                {
                    if (SessionDic != null && SessionDic.TryGetValue(bucketType, out var bucket) && bucket.TryAdd(uuid, record))
                    {
                        Interlocked.Increment(ref _pendingEventCount);
                        if (writing)
                            queued = true;
                        else
                            _memoryOnlyEventUuids.Add(uuid);
                        if (bucket.Count > MaxBucketRecords && bucket.RemoveOldest(out string oldest))
                        {
                            dropped = oldest;
                            _memoryOnlyEventUuids.Remove(oldest);
                            OnEventRemovedFromMemory();
                        }
                    }
                }
            }
            // The row is built on the worker: the record is not changed after intake.
            if (queued)
                _pendingWrites.Enqueue(new PendingWrite(bucketType, record, null));
            if (dropped != null)
                NoteDroppedOverBound(bucketType, dropped);
            if (writing)
                UpdateSQLiteCache();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "add failed: " + e.Message);
        }
    }

    public Dictionary<SessionType, List<string>> CollectBatchEvent(out string json)
    {
        var records = new List<object>();
        var sent = CollectBatchRecords(records, PafoTracking.GetReportBatchCount());
        json = records.Count > 0 ? SerializeBatch(records) : "";
        return sent;
    }

    /// <summary>
    /// The records of the next batch, at most <paramref name="n"/>, session records first. Nothing leaves the
    /// buckets and nothing is written here. Any thread: the copy is taken a share at a time, so a frame that
    /// reports events while a batch of thousands is copied elsewhere waits for one share at most.
    /// </summary>
    internal Dictionary<SessionType, List<string>> CollectBatchRecords(List<object> records, int n)
    {
        var sent = new Dictionary<SessionType, List<string>>();
        if (SessionDic == null)
            return sent;
        try
        {
            CollectFromBucket(SessionType.start_end_session, n, records, sent);
            if (records.Count < n)
                CollectFromBucket(SessionType.default_session, n, records, sent);
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "collect failed: " + e.Message);
            records.Clear();
            sent.Clear();
        }
        return sent;
    }

    private void CollectFromBucket(SessionType type, int n, List<object> records, Dictionary<SessionType, List<string>> sent)
    {
        var uuids = new List<string>();
        var cursor = new TrackingBucket.Cursor();
        bool more = true;
        while (more && records.Count < n)
        {
            lock (_sessionLock)
            {
                if (SessionDic == null || !SessionDic.TryGetValue(type, out var bucket))
                    break;
                more = bucket.CopyFrom(ref cursor, Math.Min(LockShare, n - records.Count), records, uuids);
            }
        }
        if (uuids.Count > 0)
            sent[type] = uuids;
    }

    /// <summary>The batch's JSON array text, or "" when writing it failed. Any thread: records do not change after intake.</summary>
    internal static string SerializeBatch(List<object> records)
    {
        try
        {
            return PafoJsonParser.SerializeEventList(records);
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "batch write failed: " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Takes an uploaded record out of memory, and its row out of the database when that is usable. Memory is
    /// emptied even when the database is not: a record left there would be posted again and again.
    /// </summary>
    public void RemoveData(SessionType bucketType, string? uuid)
    {
        try
        {
            if (string.IsNullOrEmpty(uuid))
                return;
            lock (_sessionLock)
                RemoveLocked(bucketType, uuid);
            UpdateSQLiteCache();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "remove failed: " + e.Message);
        }
    }

    /// <summary>
    /// <see cref="RemoveData"/> for every uuid of an uploaded batch. The database deletes are queued before this
    /// returns, as one call would queue them, so a kill after the answer leaves no uploaded row behind that a
    /// flush could have taken; the records then leave memory off the frame, a share at a time under the lock.
    /// The next batch must not be collected before the returned task has ended.
    /// </summary>
    public Task RemoveBatchAsync(Dictionary<SessionType, List<string>> sent)
    {
        try
        {
            lock (_sessionLock)
            {
                // A memory-only uuid left in the set would have the backfill insert a row for an uploaded event.
                if (_memoryOnlyEventUuids.Count > 0)
                {
                    foreach (var uuids in sent.Values)
                        _memoryOnlyEventUuids.ExceptWith(uuids);
                }
            }
            if (DatabaseHydratedAndUsable)
            {
                // One queued write per bucket: the worker reads the list, and nothing changes it after the answer.
                foreach (var (type, uuids) in sent)
                    _pendingWrites.Enqueue(new PendingWrite(type, null, null, uuids));
                UpdateSQLiteCache();
            }
            return Task.Run(() => RemoveFromMemory(sent));
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "remove failed: " + e.Message);
            return Task.CompletedTask;
        }
    }

    private void RemoveFromMemory(Dictionary<SessionType, List<string>> sent)
    {
        try
        {
            foreach (var (type, uuids) in sent)
            {
                for (int start = 0; start < uuids.Count; start += LockShare)
                {
                    lock (_sessionLock)
                    {
                        if (SessionDic == null || !SessionDic.TryGetValue(type, out var bucket))
                            return;
                        int end = Math.Min(uuids.Count, start + LockShare);
                        for (int i = start; i < end; i++)
                        {
                            if (!string.IsNullOrEmpty(uuids[i]) && bucket.Remove(uuids[i]))
                                OnEventRemovedFromMemory();
                        }
                    }
                }
            }
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "remove failed: " + e.Message);
        }
    }

    // Records one hold of the lock copies or removes off the frame: the frame's intake waits for one share at most.
    private const int LockShare = 200;

    private void RemoveLocked(SessionType bucketType, string uuid)
    {
        if (SessionDic != null && SessionDic.TryGetValue(bucketType, out var bucket) && bucket.Remove(uuid))
        {
            OnEventRemovedFromMemory();
            _memoryOnlyEventUuids.Remove(uuid);
            if (DatabaseHydratedAndUsable)
                RemoveDataBySqlite(bucketType, uuid);
        }
    }

    public void BackfillMemoryOnlyEventsToSqlite()
    {
        if (!DatabaseHydratedAndUsable || SessionDic == null)
            return;
        var listed = new List<(SessionType, string)>();
        lock (_sessionLock)
        {
            if (_memoryOnlyEventUuids.Count == 0)
                return;
            foreach (string uuid in _memoryOnlyEventUuids)
            {
                if (TryResolveEventTypeByUuidLocked(uuid, out var type))
                    listed.Add((type, uuid));
            }
        }
        foreach (var (type, uuid) in listed)
            TryEnqueueSqliteInsertForUuid(type, uuid);
        if (listed.Count > 0)
            UpdateSQLiteCache();
        lock (_sessionLock)
        {
            foreach (var (_, uuid) in listed)
                _memoryOnlyEventUuids.Remove(uuid);
        }
    }

    /// <summary>Uuids held in memory that never reached the database.</summary>
    internal int MemoryOnlyCount
    {
        get
        {
            lock (_sessionLock)
                return _memoryOnlyEventUuids.Count;
        }
    }

    private bool TryResolveEventTypeByUuidLocked(string uuid, out SessionType type)
    {
        type = SessionType.start_end_session;
        if (SessionDic![SessionType.start_end_session].ContainsKey(uuid))
            return true;
        type = SessionType.default_session;
        return SessionDic[SessionType.default_session].ContainsKey(uuid);
    }

    private void TryEnqueueSqliteInsertForUuid(SessionType type, string uuid)
    {
        if (!DatabaseHydratedAndUsable || SessionDic == null || string.IsNullOrEmpty(uuid))
            return;
        object? record;
        lock (_sessionLock)
        {
            if (!SessionDic[type].TryGetValue(uuid, out record) || record == null)
                return;
        }
        _pendingWrites.Enqueue(new PendingWrite(type, record, null));
    }

    private void RemoveDataBySqlite(SessionType type, string uuid)
    {
        if (type is SessionType.start_end_session or SessionType.default_session)
            _pendingWrites.Enqueue(new PendingWrite(type, null, uuid));
    }

    /// <summary>
    /// Queues one trim of the event tables then one flush of the queued writes. A pass already queued and not yet
    /// started serves every write queued behind it, because the pass takes the writes only after it has cleared
    /// its flag: a burst of events costs the worker one pass, not one per event, and no write is left unflushed.
    /// </summary>
    private void UpdateSQLiteCache()
    {
        if (!DatabaseHydratedAndUsable)
            return;
        if (Interlocked.Exchange(ref _trimFlushQueued, 1) == 1)
            return;
        try
        {
            var manager = sqliteManager;
            SqliteWorkQueue!.PostAsync(() =>
            {
                Volatile.Write(ref _trimFlushQueued, 0);
                if (manager == null)
                    return;
                manager.EnsureDatabaseSizeAsync(DataCount, BatchDeleteSize, EventRowTypes);
                RunPendingWrites(manager);
            });
        }
        catch (Exception e)
        {
            Volatile.Write(ref _trimFlushQueued, 0);
            PafoSdkLog.Error(LogPrefix + "trim and flush post failed: " + e.Message);
        }
    }

    /// <summary>
    /// On the worker: runs the queued inserts and deletes, in queue order, a share at a time. Before each share the
    /// writes queued meanwhile are taken in, and a delete whose insert has not reached the database yet cancels
    /// that insert: an event uploaded while the worker was behind costs it nothing.
    /// </summary>
    private void RunPendingWrites(SQLiteManager manager)
    {
        TakeQueuedWrites();
        while (_workerWrites.Count > 0 && manager.IsDatabaseReady)
        {
            // A batch's deletes count one each: a share stays a share of database operations.
            for (int handed = 0; handed < WriteShare && _workerWrites.Count > 0;)
            {
                var write = _workerWrites.First!.Value;
                _workerWrites.RemoveFirst();
                if (write.Record != null)
                    _workerInserts.Remove(UuidOf(write.Record));
                ApplyWrite(manager, write);
                handed += write.DeleteUuids?.Count ?? 1;
            }
            while (manager.PendingOperationCount > 0 && manager.IsDatabaseReady)
            {
                int before = manager.PendingOperationCount;
                manager.ExecuteOperationsAsync();
                if (manager.PendingOperationCount >= before)
                    break;
            }
            TakeQueuedWrites();
        }
    }

    /// <summary>On the worker, at shutdown: every queued write handed to the manager, for its drain.</summary>
    private void HandAllPendingWrites(SQLiteManager manager)
    {
        TakeQueuedWrites();
        foreach (var write in _workerWrites)
            ApplyWrite(manager, write);
        _workerWrites.Clear();
        _workerInserts.Clear();
    }

    private void TakeQueuedWrites()
    {
        _pendingWrites.TakeAll(_takenWrites);
        foreach (var write in _takenWrites)
        {
            if (write.DeleteUuids != null)
            {
                List<string>? rest = null;
                foreach (string uuid in write.DeleteUuids)
                {
                    if (string.IsNullOrEmpty(uuid))
                        continue;
                    if (_workerInserts.Remove(uuid, out var pending))
                        _workerWrites.Remove(pending);
                    else
                        (rest ??= []).Add(uuid);
                }
                if (rest != null)
                    _workerWrites.AddLast(write with { DeleteUuids = rest });
                continue;
            }
            if (write.DeleteUuid != null && _workerInserts.Remove(write.DeleteUuid, out var insert))
            {
                _workerWrites.Remove(insert);
                continue;
            }
            var node = _workerWrites.AddLast(write);
            if (write.Record != null)
                _workerInserts[UuidOf(write.Record)] = node;
        }
        _takenWrites.Clear();
    }

    private static string UuidOf(object record) => record is EventData e ? e.uuid : ((SessionEventData)record).uuid;

    private static void ApplyWrite(SQLiteManager manager, PendingWrite write)
    {
        try
        {
            if (write.DeleteUuids != null)
            {
                foreach (string uuid in write.DeleteUuids)
                    EnqueueDelete(manager, write.Bucket, uuid);
            }
            else if (write.DeleteUuid != null)
            {
                EnqueueDelete(manager, write.Bucket, write.DeleteUuid);
            }
            else if (write.Record is EventData e)
                manager.EnqueueInsert(TrackingRowMapper.ToRow(e), nameof(SQLiteEventData.uuid));
            else if (write.Record is SessionEventData s)
                manager.EnqueueInsert(TrackingRowMapper.ToRow(s), nameof(SQLiteSessionEventData.uuid));
        }
        catch (Exception ex)
        {
            PafoSdkLog.Error(LogPrefix + "queued write failed: " + ex.Message);
        }
    }

    private static void EnqueueDelete(SQLiteManager manager, SessionType bucket, string uuid)
    {
        if (bucket == SessionType.start_end_session)
            manager.EnqueueDelete<SQLiteSessionEventData>(uuid);
        else
            manager.EnqueueDelete<SQLiteEventData>(uuid);
    }

    /// <summary>Inserts and deletes not yet taken by the worker.</summary>
    internal int QueuedWriteCount => _pendingWrites.Count;

    // Writes one pass hands the manager before it looks for newly queued ones.
    private const int WriteShare = 500;

    /// <summary>An insert (a record), a delete (a uuid) or the deletes of an uploaded batch, waiting for the worker.</summary>
    private readonly record struct PendingWrite(SessionType Bucket, object? Record, string? DeleteUuid, IReadOnlyList<string>? DeleteUuids = null);

    private void OnEventRemovedFromMemory()
    {
        if (Interlocked.Decrement(ref _pendingEventCount) < 0)
            Interlocked.Exchange(ref _pendingEventCount, 0);
    }

    private void NoteDroppedOverBound(SessionType type, string uuid)
    {
        long total = Interlocked.Increment(ref _droppedOverBound);
        if (DatabaseHydratedAndUsable)
            RemoveDataBySqlite(type, uuid);
        if (total == 1 || total % 1000 == 0)
            PafoSdkLog.Warn(LogPrefix + "memory bucket full (" + MaxBucketRecords + "): dropped the oldest, " + total + " so far");
    }
}

using Kv.Client.Database;

namespace Kv_DWEL_SDK;

/// <summary>The event side of the cache, the database: backfill of events kept in memory only, and the worker's trim-and-flush pass that writes the queued inserts and deletes.</summary>
public sealed partial class PafoTrackingCache
{
    public void BackfillMemoryOnlyEventsToSqlite()
    {
        if (!DatabaseHydratedAndUsable || SessionDic == null)
            return;
        var listed = new List<(SessionType, string)>();
        lock (_sessionLock)
        {
            // Plain events kept before the database could take them wait in the store for the next pass.
            if (EventStore is { UnstoredCount: > 0 } || _intake is { Count: > 0 })
                UpdateSQLiteCache();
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
                return _memoryOnlyEventUuids.Count + (EventStore?.UnstoredCount ?? 0) + (_intake?.Count ?? 0);
        }
    }

    private bool TryResolveEventTypeByUuidLocked(string uuid, out SessionType type)
    {
        type = SessionType.start_end_session;
        if (SessionDic![SessionType.start_end_session].ContainsKey(uuid))
            return true;
        type = SessionType.default_session;
        return EventStore != null && EventStore.Contains(uuid);
    }

    private void TryEnqueueSqliteInsertForUuid(SessionType type, string uuid)
    {
        if (!DatabaseHydratedAndUsable || SessionDic == null || string.IsNullOrEmpty(uuid))
            return;
        object? record;
        lock (_sessionLock)
        {
            if (!SessionDic.TryGetValue(type, out var bucket) || !bucket.TryGetValue(uuid, out record) || record == null)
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
        // Read before the exchange: a burst of events finds the pass queued, and leaves the worker's line alone.
        if (Volatile.Read(ref _trimFlushQueued) == 1 || Interlocked.Exchange(ref _trimFlushQueued, 1) == 1)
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
        while (manager.IsDatabaseReady)
        {
            // The plain events' inserts go first: a delete taken after them may be for one of them. Half a share
            // at most, so the uploaded events' deletes keep pace with a burst instead of piling up behind it.
            int handed = InsertUnstoredEvents(manager, WriteShare / 2);
            TakeQueuedWrites();
            // A batch's deletes count one each: a share stays a share of database operations.
            while (handed < WriteShare && _workerWrites.Count > 0)
            {
                var write = _workerWrites.First!.Value;
                _workerWrites.RemoveFirst();
                if (write.Record != null)
                    _workerInserts.Remove(UuidOf(write.Record));
                ApplyWrite(manager, write);
                handed += write.DeleteUuids?.Count ?? 1;
            }
            if (handed == 0)
                break;
            while (manager.PendingOperationCount > 0 && manager.IsDatabaseReady)
            {
                int before = manager.PendingOperationCount;
                manager.ExecuteOperationsAsync();
                if (manager.PendingOperationCount >= before)
                    break;
            }
        }
    }

    /// <summary>On the worker: the rows of up to <paramref name="max"/> plain events that wait for them, handed to the manager.</summary>
    private int InsertUnstoredEvents(SQLiteManager manager, int max)
    {
        while (_claimedRows.Count < max)
        {
            lock (_sessionLock)
            {
                MoveIntakeLocked();
                if (EventStore == null || EventStore.UnstoredCount == 0 || !isInitData)
                    break;
                EventStore.ClaimUnstored(Math.Min(max - _claimedRows.Count, StoreShare), _claimedCopy);
            }
            if (_claimedCopy.Count == 0)
                break;
            _claimedCopy.TakeRows(_claimedRows);
            KeepFinished(_claimedCopy);
        }
        ReportDrops();
        int handed = _claimedRows.Count;
        foreach (var row in _claimedRows)
        {
            try
            {
                manager.EnqueueInsert(row, nameof(SQLiteEventData.uuid));
            }
            catch (Exception ex)
            {
                PafoSdkLog.Error(LogPrefix + "queued write failed: " + ex.Message);
            }
        }
        _claimedRows.Clear();
        return handed;
    }

    /// <summary>On the worker, at shutdown: every queued write handed to the manager, for its drain.</summary>
    private void HandAllPendingWrites(SQLiteManager manager)
    {
        TakeQueuedWrites();
        while (InsertUnstoredEvents(manager, WriteShare) > 0)
        {
        }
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
            if (write.PlainRemoved != null)
            {
                // Out of memory here, after every insert handed over so far: only rows that exist get a delete.
                var stored = new List<string>();
                RemovePlainFromMemory((List<string>)write.DeleteUuids!, stored);
                if (stored.Count > 0)
                    _workerWrites.AddLast(new PendingWrite(write.Bucket, null, null, stored));
                write.PlainRemoved.TrySetResult();
                continue;
            }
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
    /// <summary>
    /// With <paramref name="PlainRemoved"/>, an uploaded batch's plain events, which the worker takes out of memory
    /// before it deletes the rows that exist, and then completes.
    /// </summary>
    private readonly record struct PendingWrite(SessionType Bucket, object? Record, string? DeleteUuid, IReadOnlyList<string>? DeleteUuids = null,
        TaskCompletionSource? PlainRemoved = null);
}

using System.Runtime.CompilerServices;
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
            if (uuid != null && record is EventData plain)
            {
                AddPlainRecord(plain);
            }
            else if (uuid != null)
            {
                bool queued = false;
                string? dropped = null;
                lock (_sessionLock)
                {
                    if (SessionDic != null && SessionDic.TryGetValue(bucketType, out var bucket) && bucket.TryAdd(uuid, record))
                    {
                        _pending.Add(1);
                        if (writing)
                            queued = true;
                        else
                            _memoryOnlyEventUuids.Add(uuid);
                        if (bucket.Count > BucketRecordLimit && bucket.RemoveOldest(out string oldest))
                        {
                            dropped = oldest;
                            _memoryOnlyEventUuids.Remove(oldest);
                            OnEventRemovedFromMemory();
                            // A delete cancels the insert of a record that has not reached the database yet.
                            if (DatabaseHydratedAndUsable)
                                RemoveDataBySqlite(bucketType, oldest);
                        }
                    }
                }
                // The row is built on the worker: the record is not changed after intake.
                if (queued)
                    _pendingWrites.Enqueue(new PendingWrite(bucketType, record, null));
                if (dropped != null)
                    NoteDroppedOverBound(1);
            }
            if (writing)
                UpdateSQLiteCache();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "add failed: " + e.Message);
        }
    }

    /// <summary>
    /// A named event from the frame, with its payload text as given: written into the plain bucket's intake ring,
    /// without a lock, its row queued by being there. The uuid, the properties' parse and merge, the row and the
    /// batch text are made off the frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void AddNamedEvent(string name, string? json, string? extraUser, string publicProperties, long timestamp)
    {
        try
        {
            var intake = _intake;
            if (intake == null || EventStore == null)
                return;
            if (PafoTracking.GetDebugMode())
            {
                // The debug log names the uuid: drawn here, and the event goes to the store directly.
                var uuid = TrackingUuid.NewGuid();
                AddToStore(uuid, null, name, json, normalized: false, extraUser, publicProperties, timestamp, snum: 1, stored: false);
                PafoSdkLog.DbgInfo(LogPrefix + "event " + name + " " + uuid + " at " + timestamp);
                UpdateSQLiteCache();
                return;
            }
            bool writing = DatabaseHydratedAndUsable;
            _pending.AddOnFrame();
            if (intake.TryWrite(name, json, extraUser, publicProperties, timestamp, out bool moveDue))
            {
                // The worker may be busy writing for a while: a pool thread moves the ring before it fills.
                // Read before the exchange: until the move runs, every event finds it queued.
                if (moveDue && Volatile.Read(ref _intakeMoveQueued) == 0 && Interlocked.Exchange(ref _intakeMoveQueued, 1) == 0)
                    ThreadPool.UnsafeQueueUserWorkItem(static cache => cache.MoveIntake(), this, preferLocal: false);
            }
            else
            {
                // Full: moved into the store here, then the event goes in after it.
                lock (_sessionLock)
                    MoveIntakeLocked();
                if (!intake.TryWrite(name, json, extraUser, publicProperties, timestamp, out _))
                {
                    OnEventRemovedFromMemory();
                    AddToStore(TrackingUuid.NewGuid(), null, name, json, normalized: false, extraUser, publicProperties, timestamp, snum: 1, stored: false);
                }
                ReportDrops();
            }
            // A pass already queued takes this event too.
            if (writing && Volatile.Read(ref _trimFlushQueued) == 0)
                UpdateSQLiteCache();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "add failed: " + e.Message);
        }
    }

    /// <summary>
    /// Under <c>_sessionLock</c>: a share of the intake ring's events into the store, and past the bound the oldest
    /// dropped, their rows' deletes queued; the drops are logged by <see cref="ReportDrops"/> once the lock is left.
    /// A share, because the frame may wait for this lock. Returns the events moved.
    /// </summary>
    private int MoveIntakeLocked()
    {
        var store = EventStore;
        int moved = store == null || _intake == null ? 0 : _intake.MoveInto(store, IntakeShare);
        if (moved > 0)
            DropOverBoundLocked(store!);
        return moved;
    }

    // Ring events one hold of the lock moves into the store.
    private const int IntakeShare = 512;

    private void MoveIntake()
    {
        try
        {
            Volatile.Write(ref _intakeMoveQueued, 0);
            int moved;
            do
            {
                lock (_sessionLock)
                    moved = MoveIntakeLocked();
            }
            while (moved > 0);
            ReportDrops();
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "intake move failed: " + e.Message);
        }
    }

    private void DropOverBoundLocked(TrackingEventStore store)
    {
        while (store.Count > BucketRecordLimit && store.RemoveOldest(out string? storedUuid))
        {
            _dropsToReport++;
            OnEventRemovedFromMemory();
            if (storedUuid != null && DatabaseHydratedAndUsable)
                RemoveDataBySqlite(SessionType.default_session, storedUuid);
        }
    }

    private void ReportDrops()
    {
        int drops;
        lock (_sessionLock)
        {
            drops = _dropsToReport;
            _dropsToReport = 0;
        }
        if (drops > 0)
            NoteDroppedOverBound(drops);
    }

    /// <summary>A plain record made elsewhere (a typed event): kept unless its uuid is held already.</summary>
    private void AddPlainRecord(EventData record)
    {
        string? uuidText = TrackingEventStore.TryCanonical(record.uuid, out var uuid) ? null : record.uuid;
        // Its properties are a map, or a payload still to be merged: written to their text here, once.
        string json = record.PropertiesJson();
        // Events still in the intake ring have no uuid yet: none of them can be this one.
        lock (_sessionLock)
        {
            if (EventStore == null || EventStore.Contains(record.uuid))
                return;
        }
        AddToStore(uuid, uuidText, record.event_name ?? "", json, normalized: true, null, record.public_properties ?? "",
            record.event_timestamp, record.snum, stored: false);
    }

    private void AddToStore(Guid uuid, string? uuidText, string name, string? json, bool normalized, string? extraUser,
        string publicProperties, long timestamp, int snum, bool stored)
    {
        lock (_sessionLock)
        {
            var store = EventStore;
            if (store == null)
                return;
            MoveIntakeLocked();
            store.Add(uuid, uuidText, name, json, normalized, extraUser, publicProperties, timestamp, snum, stored);
            _pending.Add(1);
            DropOverBoundLocked(store);
        }
        ReportDrops();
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
        if (type == SessionType.default_session)
        {
            var at = new TrackingEventStore.Cursor();
            var copied = new TrackingEventStore.Snapshot();
            bool rest = true;
            while (rest && records.Count < n)
            {
                lock (_sessionLock)
                {
                    if (EventStore == null)
                        break;
                    MoveIntakeLocked();
                    rest = EventStore.CopyFrom(ref at, Math.Min(StoreShare, n - records.Count), copied);
                }
                if (copied.Count == 0)
                    break;
                copied.TakeRecords(records, uuids);
                KeepFinished(copied);
            }
            ReportDrops();
            if (uuids.Count > 0)
                sent[type] = uuids;
            return;
        }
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

    /// <summary>
    /// The next batch, at most <paramref name="n"/> events, written into <paramref name="body"/>: as
    /// <see cref="CollectBatchRecords"/> and its records' array text, but the plain events go from the store's
    /// copy straight into the text, without a record each. Empty when there is nothing to send or writing failed.
    /// </summary>
    internal (Dictionary<SessionType, List<string>> Sent, ArraySegment<byte> Body) CollectBatch(TrackingBatchBody body, int n)
    {
        var records = new List<object>();
        var sent = new Dictionary<SessionType, List<string>>();
        if (SessionDic == null)
            return (sent, ArraySegment<byte>.Empty);
        try
        {
            CollectFromBucket(SessionType.start_end_session, n, records, sent);
            body.Begin(records);
            int count = records.Count;
            var uuids = new List<string>();
            var at = new TrackingEventStore.Cursor();
            var copied = _batchCopy;
            bool rest = true;
            while (rest && count < n)
            {
                lock (_sessionLock)
                {
                    if (EventStore == null)
                        break;
                    MoveIntakeLocked();
                    rest = EventStore.CopyFrom(ref at, Math.Min(StoreShare, n - count), copied);
                }
                if (copied.Count == 0)
                    break;
                count += copied.Count;
                copied.WriteBatchEntries(body, uuids);
                KeepFinished(copied);
            }
            ReportDrops();
            if (uuids.Count > 0)
                sent[SessionType.default_session] = uuids;
            return count == 0 ? (sent, ArraySegment<byte>.Empty) : (sent, body.End());
        }
        catch (Exception e)
        {
            PafoSdkLog.Error(LogPrefix + "collect failed: " + e.Message);
            _batchCopy.Clear();
            sent.Clear();
            return (sent, ArraySegment<byte>.Empty);
        }
    }

    /// <summary>Back into the store, the properties texts a copy finished; then the copy is empty.</summary>
    private void KeepFinished(TrackingEventStore.Snapshot copied)
    {
        lock (_sessionLock)
            EventStore?.KeepFinished(copied);
        copied.Clear();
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
            // A memory-only uuid left in the set would have the backfill insert a row for an uploaded event. Only
            // this thread changes the set, so it is looked at without the lock, which the movers hold share after
            // share while a burst comes in.
            if (_memoryOnlyEventUuids.Count > 0)
            {
                lock (_sessionLock)
                {
                    foreach (var uuids in sent.Values)
                        _memoryOnlyEventUuids.ExceptWith(uuids);
                }
            }
            if (DatabaseHydratedAndUsable)
            {
                Task? plainRemoval = null;
                // One queued write per bucket: the worker reads the list, and nothing changes it after the answer.
                foreach (var (type, uuids) in sent)
                {
                    if (type == SessionType.default_session)
                    {
                        // The worker takes these out of memory: it alone knows which rows were handed over yet.
                        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                        _pendingWrites.Enqueue(new PendingWrite(type, null, null, uuids, done));
                        plainRemoval = done.Task;
                    }
                    else
                    {
                        _pendingWrites.Enqueue(new PendingWrite(type, null, null, uuids));
                    }
                }
                UpdateSQLiteCache();
                var others = sent.Where(pair => pair.Key != SessionType.default_session).ToDictionary();
                var sessionRemoval = Task.Run(() => RemoveFromMemory(others));
                return plainRemoval == null ? sessionRemoval : Task.WhenAll(sessionRemoval, plainRemoval);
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
                if (type == SessionType.default_session)
                {
                    RemovePlainFromMemory(uuids, null);
                    continue;
                }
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

    /// <summary>Plain events out of memory a share at a time; the uuids of those whose rows exist go to <paramref name="stored"/>.</summary>
    private void RemovePlainFromMemory(List<string> uuids, List<string>? stored)
    {
        long hint = 0;
        for (int start = 0; start < uuids.Count; start += LockShare)
        {
            lock (_sessionLock)
            {
                if (EventStore == null)
                    return;
                OnEventsRemovedFromMemory(EventStore.RemoveMany(uuids, start, Math.Min(uuids.Count, start + LockShare), ref hint, stored));
            }
        }
    }

    // Plain events one hold of the lock copies raw from the compact bucket; their records are made outside it.
    private const int StoreShare = 200;

    // Records one hold of the lock copies or removes off the frame: the frame's intake waits for one share at most.
    private const int LockShare = 200;

    private void RemoveLocked(SessionType bucketType, string uuid)
    {
        if (bucketType == SessionType.default_session)
        {
            // A row not handed over yet is never written: the store no longer holds its event.
            if (EventStore != null && EventStore.Remove(uuid, out bool wasStored))
            {
                OnEventRemovedFromMemory();
                if (wasStored && DatabaseHydratedAndUsable)
                    RemoveDataBySqlite(bucketType, uuid);
            }
            return;
        }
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

    private void OnEventRemovedFromMemory() => OnEventsRemovedFromMemory(1);

    // One atomic change per share, not per event: the frame counts every event it reports on the same line.
    private void OnEventsRemovedFromMemory(int count)
    {
        if (count > 0)
            _pending.Remove(count);
    }

    /// <summary>Records dropped because their bucket was full: counted, and logged at the first and every thousandth.</summary>
    private void NoteDroppedOverBound(int count)
    {
        long total = Interlocked.Add(ref _droppedOverBound, count);
        long before = total - count;
        if (before == 0 || before / 1000 != total / 1000)
            PafoSdkLog.Warn(LogPrefix + "memory bucket full (" + BucketRecordLimit + "): dropped the oldest, " + total + " so far");
    }
}

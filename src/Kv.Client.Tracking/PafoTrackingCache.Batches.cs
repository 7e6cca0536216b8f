
namespace Kv_DWEL_SDK;

/// <summary>The event side of the cache, batches: the next batch to upload, and its records out of memory once uploaded.</summary>
public sealed partial class PafoTrackingCache
{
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
}

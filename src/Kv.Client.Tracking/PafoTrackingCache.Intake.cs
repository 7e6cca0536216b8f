using System.Runtime.CompilerServices;

namespace Kv_DWEL_SDK;

/// <summary>The event side of the cache, intake: events from the frame into the intake ring, then into the store within its bound.</summary>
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

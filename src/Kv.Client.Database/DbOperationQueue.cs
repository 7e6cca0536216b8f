namespace Kv.Client.Database;

/// <summary>
/// Lock-free first-in-first-out queue of operations for many writers and one reader, in a chain of
/// fixed-size segments. Operations are stored as values inside the segments, so a queued write is no
/// object of its own: a backlog of many thousands gives young-generation collections nothing of ours
/// to copy (each segment is large enough to live with the old objects from the start), and no enqueue
/// ever allocates more than one segment.
/// </summary>
internal sealed class DbOperationQueue
{
    // 4096 slots of 32 bytes: 128 KB, allocated once per 4096 enqueues.
    internal const int SegmentSize = 4096;

    private Segment _head;
    private Segment _tail;
    private int _count;

    public DbOperationQueue()
    {
        _head = _tail = new Segment();
    }

    public int Count => Volatile.Read(ref _count);

    public bool IsEmpty => Count == 0;

    /// <summary>Any thread. The uuid must not be empty: it marks the slot as written.</summary>
    public void Enqueue(OperationType type, Type tableType, object? data, string uuid, int sqlFailureCount)
    {
        ArgumentException.ThrowIfNullOrEmpty(uuid);
        while (true)
        {
            Segment tail = Volatile.Read(ref _tail);
            int index = Interlocked.Increment(ref tail.Reserved) - 1;
            if (index < SegmentSize)
            {
                ref Slot slot = ref tail.Slots[index];
                slot.Type = type;
                slot.TableType = tableType;
                slot.Data = data;
                slot.SqlFailureCount = sqlFailureCount;
                // Last, with release order: the reader takes a slot whose uuid it sees as complete.
                Volatile.Write(ref slot.Uuid, uuid);
                Interlocked.Increment(ref _count);
                return;
            }
            // The segment is full: link a next one (the first writer to get here wins) and move the tail on.
            Segment? next = Volatile.Read(ref tail.Next);
            if (next == null)
            {
                var fresh = new Segment();
                next = Interlocked.CompareExchange(ref tail.Next, fresh, null) ?? fresh;
            }
            Interlocked.CompareExchange(ref _tail, next, tail);
        }
    }

    public void Enqueue(DbOperation op) =>
        Enqueue(op.Type, op.TableType, op.Data, op.uuid!, op.SqlFailureCount);

    /// <summary>
    /// Called by the reader between batches: links the next segment ahead of time, so a writer that keeps
    /// behind the reader never allocates one itself.
    /// </summary>
    public void LinkNextSegment()
    {
        Segment tail = Volatile.Read(ref _tail);
        if (Volatile.Read(ref tail.Next) == null)
            Interlocked.CompareExchange(ref tail.Next, new Segment(), null);
    }

    /// <summary>Only one thread at a time (the holder of the manager's lock). Fills the given operation.</summary>
    public bool TryDequeue(DbOperation into)
    {
        Segment head = _head;
        while (true)
        {
            int index = head.ReadIndex;
            if (index < SegmentSize)
            {
                ref Slot slot = ref head.Slots[index];
                string? uuid = Volatile.Read(ref slot.Uuid);
                if (uuid == null)
                {
                    if (index >= Volatile.Read(ref head.Reserved))
                        return false;
                    // A writer has claimed the slot and is filling it: wait for it, keeping the order.
                    var spin = new SpinWait();
                    while ((uuid = Volatile.Read(ref slot.Uuid)) == null)
                        spin.SpinOnce();
                }
                into.Type = slot.Type;
                into.TableType = slot.TableType!;
                into.Data = slot.Data;
                into.uuid = uuid;
                into.SqlFailureCount = slot.SqlFailureCount;
                // Let go of the record at once rather than when the whole segment is dropped.
                slot = default;
                head.ReadIndex = index + 1;
                Interlocked.Decrement(ref _count);
                return true;
            }
            Segment? next = Volatile.Read(ref head.Next);
            if (next == null)
                return false;
            _head = head = next;
        }
    }

    private struct Slot
    {
        public Type? TableType;
        public object? Data;
        public string? Uuid;
        public OperationType Type;
        public int SqlFailureCount;
    }

    private sealed class Segment
    {
        public readonly Slot[] Slots = new Slot[SegmentSize];
        public int Reserved;
        public int ReadIndex;
        public Segment? Next;
    }
}

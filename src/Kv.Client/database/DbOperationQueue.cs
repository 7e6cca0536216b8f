namespace Kv.Client.Database;

/// <summary>
/// Lock-free first-in-first-out queue of operations for many writers and one reader, in a chain of
/// fixed-size segments. A queue whose segments double would, at some enqueue, allocate and zero a
/// segment of megabytes on the writer's thread; here every segment is small and allocated the same way.
/// </summary>
internal sealed class DbOperationQueue
{
    // 1024 references: 8 KB, far below the large-object threshold.
    internal const int SegmentSize = 1024;

    private Segment _head;
    private Segment _tail;
    private int _count;

    public DbOperationQueue()
    {
        _head = _tail = new Segment();
    }

    public int Count => Volatile.Read(ref _count);

    public bool IsEmpty => Count == 0;

    /// <summary>Any thread.</summary>
    public void Enqueue(DbOperation op)
    {
        ArgumentNullException.ThrowIfNull(op);
        while (true)
        {
            Segment tail = Volatile.Read(ref _tail);
            int index = Interlocked.Increment(ref tail.Reserved) - 1;
            if (index < SegmentSize)
            {
                Volatile.Write(ref tail.Slots[index], op);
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

    /// <summary>Only one thread at a time (the holder of the manager's lock).</summary>
    public bool TryDequeue(out DbOperation? op)
    {
        Segment head = _head;
        while (true)
        {
            int index = head.ReadIndex;
            if (index < SegmentSize)
            {
                DbOperation? taken = Volatile.Read(ref head.Slots[index]);
                if (taken == null)
                {
                    if (index >= Volatile.Read(ref head.Reserved))
                    {
                        op = null;
                        return false;
                    }
                    // A writer has claimed the slot and writes it in its next step: wait for it, keeping the order.
                    var spin = new SpinWait();
                    while ((taken = Volatile.Read(ref head.Slots[index])) == null)
                        spin.SpinOnce();
                }
                head.Slots[index] = null;
                head.ReadIndex = index + 1;
                Interlocked.Decrement(ref _count);
                op = taken;
                return true;
            }
            Segment? next = Volatile.Read(ref head.Next);
            if (next == null)
            {
                op = null;
                return false;
            }
            _head = head = next;
        }
    }

    private sealed class Segment
    {
        public readonly DbOperation?[] Slots = new DbOperation?[SegmentSize];
        public int Reserved;
        public int ReadIndex;
        public Segment? Next;
    }
}

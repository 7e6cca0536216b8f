namespace Kv_DWEL_SDK;

/// <summary>
/// Items queued by any thread for one consumer, kept in small fixed blocks that are used again. A concurrent queue
/// doubles its segments as it goes and drops each once read: past a few hundred thousand items every new segment
/// is megabytes zeroed on whichever thread happened to queue, which is the frame reporting an event.
/// </summary>
internal sealed class TrackingWriteQueue<T>
{
    private const int BlockSize = 256;
    private readonly object _lock = new();
    private readonly Stack<T[]> _spare = new();
    private List<T[]> _full = [];
    private List<T[]> _taking = [];
    private T[] _current = new T[BlockSize];
    private int _used;
    private int _count;

    public int Count
    {
        get
        {
            lock (_lock)
                return _count;
        }
    }

    public void Enqueue(T item)
    {
        lock (_lock)
        {
            if (_used == BlockSize)
            {
                _full.Add(_current);
                _current = _spare.Count > 0 ? _spare.Pop() : new T[BlockSize];
                _used = 0;
            }
            _current[_used++] = item;
            _count++;
        }
    }

    /// <summary>
    /// Appends every queued item to <paramref name="into"/>, oldest first, and empties the queue. One consumer at
    /// a time: the full blocks are copied outside the lock, so a producer waits for one block's copy at most.
    /// </summary>
    public void TakeAll(List<T> into)
    {
        List<T[]> blocks;
        lock (_lock)
        {
            blocks = _full;
            _full = _taking;
            _taking = blocks;
        }
        foreach (var block in blocks)
            into.AddRange(block);
        lock (_lock)
        {
            // Items queued meanwhile, in blocks filled since the swap and then the current one, follow in order.
            foreach (var block in _full)
            {
                into.AddRange(block);
                blocks.Add(block);
            }
            _full.Clear();
            for (int i = 0; i < _used; i++)
                into.Add(_current[i]);
            Array.Clear(_current, 0, _used);
            _used = 0;
            _count = 0;
        }
        foreach (var block in blocks)
            Array.Clear(block);
        lock (_lock)
        {
            foreach (var block in blocks)
                _spare.Push(block);
        }
        blocks.Clear();
    }
}

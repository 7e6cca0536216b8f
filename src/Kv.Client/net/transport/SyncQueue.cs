namespace Kv.Client.Net;

/// <summary>A FIFO guarded by a lock on itself; every operation takes the lock.</summary>
public sealed class SyncQueue<T>
{
    private readonly Queue<T> items = new();

    public int Count
    {
        get { lock (this) return items.Count; }
    }

    public void Enqueue(T item)
    {
        lock (this) items.Enqueue(item);
    }

    public bool TryDequeue(out T item)
    {
        lock (this) return items.TryDequeue(out item!);
    }

    /// <summary>Takes every item at once, oldest first; false when the queue was empty.</summary>
    public bool TryDequeueAll(out T[] all)
    {
        lock (this)
        {
            if (items.Count == 0)
            {
                all = [];
                return false;
            }
            all = items.ToArray();
            items.Clear();
            return true;
        }
    }

    /// <summary>As <see cref="TryDequeueAll(out T[])"/>, into a list the caller reuses (cleared first).</summary>
    public bool TryDequeueAll(List<T> into)
    {
        into.Clear();
        lock (this)
        {
            if (items.Count == 0)
                return false;
            while (items.TryDequeue(out var item))
                into.Add(item);
            return true;
        }
    }

    public void Clear()
    {
        lock (this) items.Clear();
    }
}

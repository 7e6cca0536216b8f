namespace Kv.Client.Sdk.Voice;

/// <summary>Arrays recycled by their exact length, per element type. Contents are not cleared.</summary>
public static class VoiceArrayPool<T>
{
    private static readonly Dictionary<int, Queue<T[]>> Queues = new();

    public static T[] Obtain(int length)
    {
        if (!Queues.TryGetValue(length, out var queue))
            Queues[length] = queue = new Queue<T[]>();
        return queue.Count > 0 ? queue.Dequeue() : new T[length];
    }

    /// <exception cref="KeyNotFoundException">No array of this length was ever obtained.</exception>
    public static void Release(T[] array) => Queues[array.Length].Enqueue(array);

    /// <summary>Released arrays of this length waiting in the pool.</summary>
    public static int PooledCount(int length) => Queues.TryGetValue(length, out var queue) ? queue.Count : 0;
}

using System.Collections;

namespace Kv.Client.Sdk.Voice;

/// <summary>Walks a pooled list, optionally only the items a predicate accepts; it returns itself to
/// its pool when the walk ends or when it is released.</summary>
public sealed class PooledListEnumerator<T> : IEnumerator<T>, IEnumerable<T>
{
    private const string InactiveMessage = "The enumerator has finished or was released.";
    private static readonly Queue<PooledListEnumerator<T>> Pool = new();

    private PooledList<T>? list;
    private Func<T, bool>? predicate;
    private int index;
    private T current = default!;
    private bool active;

    public static PooledListEnumerator<T> Obtain(PooledList<T> list, Func<T, bool>? predicate)
    {
        var enumerator = Pool.Count > 0 ? Pool.Dequeue() : new PooledListEnumerator<T>();
        enumerator.list = list;
        enumerator.predicate = predicate;
        enumerator.index = 0;
        enumerator.current = default!;
        enumerator.active = true;
        return enumerator;
    }

    /// <summary>Enumerators waiting in the pool.</summary>
    public static int PooledCount => Pool.Count;

    public T Current => active ? current : throw new InvalidOperationException(InactiveMessage);

    object? IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (!active) throw new InvalidOperationException(InactiveMessage);
        var source = list!;
        while (index < source.Count)
        {
            var item = source.Items[index++];
            if (predicate is null || predicate(item))
            {
                current = item;
                return true;
            }
        }
        Release();
        return false;
    }

    public void Reset() => throw new NotImplementedException();

    public void Release()
    {
        if (!active) return;
        active = false;
        current = default!;
        list = null;
        predicate = null;
        Pool.Enqueue(this);
    }

    public void Dispose() => Release();

    public IEnumerator<T> GetEnumerator() => this;

    IEnumerator IEnumerable.GetEnumerator() => this;
}

namespace Kv.Client.Sdk.Voice;

/// <summary>A comparer around a comparison function, recycled per element type (sorting a pooled
/// list with a function allocates no comparer).</summary>
public sealed class PooledListComparer<T> : IComparer<T>, IDisposable
{
    private static readonly Queue<PooledListComparer<T>> Pool = new();

    private Comparison<T>? comparison;

    public static PooledListComparer<T> Obtain(Comparison<T> comparison)
    {
        var comparer = Pool.Count > 0 ? Pool.Dequeue() : new PooledListComparer<T>();
        comparer.comparison = comparison;
        return comparer;
    }

    public int Compare(T? x, T? y) => comparison!(x!, y!);

    public void Release()
    {
        comparison = null;
        if (!Pool.Contains(this)) Pool.Enqueue(this);
    }

    public void Dispose() => Release();
}

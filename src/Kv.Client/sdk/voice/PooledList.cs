using System.Collections;

namespace Kv.Client.Sdk.Voice;

/// <summary>A growable list whose instances are recycled through a per-element-type pool, so the
/// per-frame audio path does not allocate. Capacity grows in steps of 128 and is kept on release.</summary>
public sealed class PooledList<T> : IList<T>, IDisposable
{
    public const int DefaultCapacity = 128;
    private const string CopyRangeMessage = "The copy range lies outside the list or the target.";

    private static readonly Queue<PooledList<T>> Pool = new(1024);
    private static readonly bool IsValueType = typeof(T).IsValueType;

    private T[] items;
    private int count;

    public PooledList() => items = new T[DefaultCapacity];

    public PooledList(int capacity) : this() => EnsureCapacity(capacity);

    public PooledList(IList<T> source) : this() => AddRange(source);

    /// <summary>The oldest released list, or a new one.</summary>
    public static PooledList<T> Obtain()
    {
        lock (Pool)
        {
            if (Pool.Count > 0) return Pool.Dequeue();
        }
        return new PooledList<T>();
    }

    public static PooledList<T> Obtain(int capacity)
    {
        var list = Obtain();
        list.EnsureCapacity(capacity);
        return list;
    }

    public static void ClearPool()
    {
        lock (Pool)
        {
            Pool.Clear();
            Pool.TrimExcess();
        }
    }

    /// <summary>Released lists waiting in the pool.</summary>
    public static int PooledCount
    {
        get { lock (Pool) return Pool.Count; }
    }

    public void Release()
    {
        Clear();
        lock (Pool) Pool.Enqueue(this);
    }

    public void Dispose() => Release();

    public int Count => count;
    public int Capacity => items.Length;
    public bool IsReadOnly => false;
    public T[] Items => items;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException();
            return items[index];
        }
        set
        {
            if ((uint)index >= (uint)count) throw new IndexOutOfRangeException();
            items[index] = value;
        }
    }

    public void EnsureCapacity(int n)
    {
        if (items.Length >= n) return;
        var grown = new T[n / DefaultCapacity * DefaultCapacity + DefaultCapacity];
        Array.Copy(items, grown, count);
        items = grown;
    }

    public void ForceCount(int n) => count = n;

    public void Add(T item)
    {
        EnsureCapacity(count + 1);
        items[count++] = item;
    }

    public void Add(T a, T b)
    {
        EnsureCapacity(count + 2);
        items[count++] = a;
        items[count++] = b;
    }

    public void Add(T a, T b, T c)
    {
        EnsureCapacity(count + 3);
        items[count++] = a;
        items[count++] = b;
        items[count++] = c;
    }

    public void Add(T a, T b, T c, T d)
    {
        EnsureCapacity(count + 4);
        items[count++] = a;
        items[count++] = b;
        items[count++] = c;
        items[count++] = d;
    }

    public void Enqueue(T item)
    {
        lock (items) Add(item);
    }

    public T Dequeue()
    {
        lock (items)
        {
            if (count == 0) throw new IndexOutOfRangeException();
            var first = items[0];
            RemoveAt(0);
            return first;
        }
    }

    public T Pop()
    {
        lock (items)
        {
            if (count == 0) throw new IndexOutOfRangeException();
            count--;
            var last = items[count];
            if (!IsValueType) items[count] = default!;
            return last;
        }
    }

    public void AddRange(PooledList<T> source) => AddRange(source.items.AsSpan(0, source.count));

    public void AddRange(T[] source) => AddRange(source.AsSpan());

    public void AddRange(ReadOnlySpan<T> source)
    {
        EnsureCapacity(count + source.Length);
        source.CopyTo(items.AsSpan(count));
        count += source.Length;
    }

    public void AddRange(IList<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source is PooledList<T> pooled) { AddRange(pooled); return; }
        EnsureCapacity(count + source.Count);
        source.CopyTo(items, count);
        count += source.Count;
    }

    public void Insert(int index, T item)
    {
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        EnsureCapacity(count + 1);
        Array.Copy(items, index, items, index + 1, count - index);
        items[index] = item;
        count++;
    }

    public void InsertRange(int index, T[] source)
    {
        ArgumentNullException.ThrowIfNull(source);
        InsertRange(index, source.AsSpan());
    }

    public void InsertRange(int index, PooledList<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        InsertRange(index, source.items.AsSpan(0, source.count));
    }

    private void InsertRange(int index, ReadOnlySpan<T> source)
    {
        if ((uint)index > (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        EnsureCapacity(count + source.Length);
        Array.Copy(items, index, items, index + source.Length, count - index);
        source.CopyTo(items.AsSpan(index));
        count += source.Length;
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        count--;
        Array.Copy(items, index + 1, items, index, count - index);
        items[count] = default!;
    }

    public void RemoveRange(int index, int length)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (length < 0 || length > count - index) throw new ArgumentOutOfRangeException(nameof(length));
        if (count == 0 || length == 0) return;
        Array.Copy(items, index + length, items, index, count - index - length);
        count -= length;
        Array.Clear(items, count, length);
    }

    public int RemoveAll(Predicate<T> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        int kept = 0;
        for (int i = 0; i < count; i++)
            if (!match(items[i])) items[kept++] = items[i];
        int removed = count - kept;
        Array.Clear(items, kept, removed);
        count = kept;
        return removed;
    }

    public bool Remove(T item)
    {
        int index = IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public int IndexOf(T item) => Array.IndexOf(items, item, 0, count);

    public bool Contains(T item) => IndexOf(item) >= 0;

    public void Clear()
    {
        if (!IsValueType) Array.Clear(items);
        count = 0;
    }

    public void TrimExcess()
    {
        if (items.Length != count) Array.Resize(ref items, count);
    }

    public void Reverse() => Array.Reverse(items, 0, count);

    public void Sort() => Array.Sort(items, 0, count);

    public void Sort(IComparer<T> comparer) => Array.Sort(items, 0, count, comparer);

    public void Sort(Comparison<T> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        var comparer = PooledListComparer<T>.Obtain(comparison);
        try { Array.Sort(items, 0, count, comparer); }
        finally { comparer.Release(); }
    }

    public void CopyTo(T[] array) => CopyTo(array, 0);

    public void CopyTo(T[] array, int arrayIndex) => Array.Copy(items, 0, array, arrayIndex, count);

    public void CopyTo(int index, T[] array, int arrayIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (index < 0 || length < 0 || arrayIndex < 0 || index + length > count || arrayIndex + length > array.Length)
            throw new IndexOutOfRangeException(CopyRangeMessage);
        Array.Copy(items, index, array, arrayIndex, length);
    }

    public T[] ToArray() => items.AsSpan(0, count).ToArray();

    public T[] ToArray(int index, int length) => items.AsSpan(0, count).Slice(index, length).ToArray();

    public T[] ToPooledArray()
    {
        var array = VoiceArrayPool<T>.Obtain(count);
        Array.Copy(items, array, count);
        return array;
    }

    public List<T> ToList() => new(items.AsSpan(0, count).ToArray());

    public PooledList<T> GetRange(int index, int length)
    {
        var span = items.AsSpan(0, count).Slice(index, length);
        var list = Obtain();
        list.AddRange(span);
        return list;
    }

    public PooledList<T> Clone() => GetRange(0, count);

    public PooledList<T> Concat(PooledList<T> other)
    {
        var list = Clone();
        list.AddRange(other);
        return list;
    }

    public bool Any(Func<T, bool> predicate)
    {
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) return true;
        return false;
    }

    public int CountWhere(Func<T, bool> predicate)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) n++;
        return n;
    }

    public PooledList<T> Where(Func<T, bool> predicate)
    {
        var list = Obtain();
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) list.Add(items[i]);
        return list;
    }

    public T First() => count > 0 ? items[0] : throw new IndexOutOfRangeException();

    public T Last() => count > 0 ? items[count - 1] : throw new IndexOutOfRangeException();

    public T? FirstOrDefault() => count > 0 ? items[0] : default;

    public T? FirstOrDefault(Func<T, bool> predicate)
    {
        for (int i = 0; i < count; i++)
            if (predicate(items[i])) return items[i];
        return default;
    }

    public T? LastOrDefault() => count > 0 ? items[count - 1] : default;

    public T? LastOrDefault(Func<T, bool> predicate)
    {
        for (int i = count - 1; i >= 0; i--)
            if (predicate(items[i])) return items[i];
        return default;
    }

    public PooledList<TResult> Select<TResult>(Func<T, TResult> map)
    {
        var list = PooledList<TResult>.Obtain(count);
        for (int i = 0; i < count; i++) list.Add(map(items[i]));
        return list;
    }

    public PooledList<TResult> Cast<TResult>()
    {
        var list = PooledList<TResult>.Obtain(count);
        for (int i = 0; i < count; i++) list.Add((TResult)Convert.ChangeType(items[i], typeof(TResult))!);
        return list;
    }

    public void ForEach(Action<T> action)
    {
        for (int i = 0; i < count; i++) action(items[i]);
    }

    public PooledListEnumerator<T> GetEnumerator() => PooledListEnumerator<T>.Obtain(this, null);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

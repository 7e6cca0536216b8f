using System.Runtime.CompilerServices;

namespace Kv.Client.Sdk.Voice;

/// <summary>A buffer whose array never shrinks, with a separate count of valid elements.</summary>
public sealed class FixedBuffer<T>
{
    private T[] items;
    private int length;

    public FixedBuffer(int capacity, int length)
    {
        items = new T[capacity];
        this.length = length;
    }

    public T this[int index]
    {
        get => (uint)index < (uint)length ? items[index] : throw new IndexOutOfRangeException();
        set
        {
            if ((uint)index >= (uint)length) throw new IndexOutOfRangeException();
            items[index] = value;
        }
    }

    public int Length => length;
    public T[] Items => items;

    /// <summary>The valid elements.</summary>
    public Span<T> Span => items.AsSpan(0, length);

    public void SetLength(int n)
    {
        if (items.Length < n)
        {
            var grown = new T[2 * n];
            Array.Copy(items, grown, items.Length);
            items = grown;
        }
        length = n;
    }

    /// <summary>Raw block copy; starts and count are in bytes.</summary>
    public void CopyTo(int startByte, FixedBuffer<T> target, int targetStartByte, int byteCount) =>
        CopyTo(startByte, target.items, targetStartByte, byteCount);

    /// <summary>Raw block copy; starts and count are in bytes.</summary>
    public void CopyTo(int startByte, T[] target, int targetStartByte, int byteCount) =>
        Buffer.BlockCopy(CheckBlittable(items), startByte, target, targetStartByte, byteCount);

    /// <summary>Raw block copy into this buffer's array; starts and count are in bytes.</summary>
    public void CopyFrom(T[] source, int sourceStartByte, int startByte, int byteCount) =>
        Buffer.BlockCopy(CheckBlittable(source), sourceStartByte, items, startByte, byteCount);

    private static T[] CheckBlittable(T[] array) =>
        RuntimeHelpers.IsReferenceOrContainsReferences<T>() ? throw new NotSupportedException("Byte copies need an element type of fixed size.") : array;
}

using System.Runtime.CompilerServices;
namespace Kv_DWEL_SDK;

/// <summary>
/// The newest end of the plain-event bucket: the main thread, its one writer, puts each event here without a
/// lock, as the texts it was given and its time, and whoever next reads the bucket moves what is here into the
/// compact store under the bucket's lock, copying the texts. A frame reporting events so never waits for a worker
/// or an upload holding that lock, and touches a few dozen bytes per event. Bounded: a full ring is moved by the
/// writer itself.
/// </summary>
internal sealed class TrackingIntakeRing
{
    private const int Capacity = 16384;

    /// <summary>Events held past which the writer asks for a move off its thread.</summary>
    public const int MoveThreshold = Capacity / 4;

    private readonly Entry[] _entries = new Entry[Capacity];
    // Written by the writer only, read by the mover.
    private long _tail;
    // Written by the mover only, read by the writer.
    private long _head;

    public int Count => (int)(Volatile.Read(ref _tail) - Volatile.Read(ref _head));

    /// <summary>
    /// The main thread's write; false when the ring is full. <paramref name="moveDue"/> tells that the ring holds
    /// <see cref="MoveThreshold"/> events or more.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryWrite(string name, string? json, string? extraUser, string publicProperties, long timestamp, out bool moveDue)
    {
        long tail = _tail;
        long held = tail - Volatile.Read(ref _head);
        moveDue = held >= MoveThreshold;
        if (held >= Capacity)
            return false;
        ref var entry = ref _entries[(int)(tail & (Capacity - 1))];
        entry.Name = name;
        entry.Json = json;
        entry.ExtraUser = extraUser;
        entry.PublicProperties = publicProperties;
        entry.Timestamp = timestamp;
        Volatile.Write(ref _tail, tail + 1);
        return true;
    }

    /// <summary>Moves up to <paramref name="max"/> of the events written so far into the store, oldest first. One mover at a time: the store's lock.</summary>
    public int MoveInto(TrackingEventStore store, int max)
    {
        long head = _head;
        long tail = Math.Min(Volatile.Read(ref _tail), head + max);
        for (long i = head; i < tail; i++)
        {
            ref var entry = ref _entries[(int)(i & (Capacity - 1))];
            store.AddNew(entry.Name, entry.Json, entry.ExtraUser, entry.PublicProperties, entry.Timestamp, snum: 1);
            // The texts live on in the store's buffers; the ring lets the given ones go.
            entry = default;
        }
        Volatile.Write(ref _head, tail);
        return (int)(tail - head);
    }

    private struct Entry
    {
        public string Name;
        public string? Json;
        public string? ExtraUser;
        public string PublicProperties;
        public long Timestamp;
    }
}

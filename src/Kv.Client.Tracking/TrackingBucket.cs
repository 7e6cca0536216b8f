using System.Runtime.InteropServices;

namespace Kv_DWEL_SDK;

/// <summary>One memory bucket: records by uuid, in the order they came, so the oldest can be dropped first.</summary>
public sealed class TrackingBucket
{
    private readonly Dictionary<string, LinkedListNode<(string Uuid, object Record)>> _byUuid = new(StringComparer.Ordinal);
    private readonly LinkedList<(string Uuid, object Record)> _order = new();

    public int Count => _byUuid.Count;

    public bool ContainsKey(string uuid) => _byUuid.ContainsKey(uuid);

    public bool TryAdd(string uuid, object record)
    {
        // One lookup: this runs for every event on the frame that reports it.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_byUuid, uuid, out bool exists);
        if (exists)
            return false;
        slot = _order.AddLast((uuid, record));
        return true;
    }

    public bool TryGetValue(string uuid, out object? record)
    {
        if (_byUuid.TryGetValue(uuid, out var node))
        {
            record = node.Value.Record;
            return true;
        }
        record = null;
        return false;
    }

    public bool Remove(string uuid)
    {
        if (!_byUuid.Remove(uuid, out var node))
            return false;
        _order.Remove(node);
        return true;
    }

    /// <summary>Takes out the oldest record; false when empty.</summary>
    public bool RemoveOldest(out string uuid)
    {
        var first = _order.First;
        if (first == null)
        {
            uuid = "";
            return false;
        }
        uuid = first.Value.Uuid;
        _order.RemoveFirst();
        _byUuid.Remove(uuid);
        return true;
    }

    public void Clear()
    {
        _byUuid.Clear();
        _order.Clear();
    }

    /// <summary>
    /// Copies up to <paramref name="max"/> records, oldest first, from where <paramref name="cursor"/> stands (a
    /// fresh cursor starts at the oldest) and moves it on, so a long copy can be taken a share at a time under the
    /// owner's lock. False once the bucket is read to its end, or when the record the cursor stood at has left.
    /// </summary>
    public bool CopyFrom(ref Cursor cursor, int max, List<object> records, List<string> uuids)
    {
        var node = cursor.Started ? cursor.Next : _order.First;
        if (cursor.Started && node != null && node.List != _order)
            node = null;
        cursor.Started = true;
        for (int copied = 0; node != null && copied < max; node = node.Next)
        {
            var (uuid, record) = node.Value;
            if (string.IsNullOrEmpty(uuid) || record == null)
                continue;
            records.Add(record);
            uuids.Add(uuid);
            copied++;
        }
        cursor.Next = node;
        return node != null;
    }

    /// <summary>Where a share-at-a-time copy stands: the next record to copy.</summary>
    public struct Cursor
    {
        internal bool Started;
        internal LinkedListNode<(string Uuid, object Record)>? Next;
    }

    /// <summary>Oldest first.</summary>
    public IEnumerable<(string Uuid, object Record)> Entries => _order;
}

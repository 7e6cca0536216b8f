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

    /// <summary>Oldest first.</summary>
    public IEnumerable<(string Uuid, object Record)> Entries => _order;
}

namespace Kv.Engine;

/// <summary>
/// Behaviours that take one per-frame hook, kept sorted by run order then start order. Added
/// entries wait in a side list until the next merge and destroyed ones are swept at the frame's
/// end, so a dispatch pass never sees the array change.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour[] items = new Behaviour[64];
    private int count;
    private readonly List<Behaviour> pending = new();
    private bool sweepNeeded;

    public Behaviour[] Items => items;
    public int Count => count;

    public void Add(Behaviour behaviour) => pending.Add(behaviour);

    public void MarkRemoved() => sweepNeeded = true;

    public void MergePending()
    {
        if (pending.Count == 0) return;
        foreach (var b in pending)
        {
            if (b.destroyed) continue;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            int index = count;
            while (index > 0 && items[index - 1].runOrder > b.runOrder)
            {
                items[index] = items[index - 1];
                index--;
            }
            items[index] = b;
            count++;
        }
        pending.Clear();
    }

    public void Sweep()
    {
        if (!sweepNeeded) return;
        sweepNeeded = false;
        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var b = items[read];
            if (!b.destroyed) items[write++] = b;
        }
        Array.Clear(items, write, count - write);
        count = write;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        pending.Clear();
        sweepNeeded = false;
    }
}

namespace Kv.Toolkit;

/// <summary>
/// One entry of a control's notification list (button clicks, value changes, tween ends ...).
/// Lists refuse a second identical callback and remove by callback.
/// </summary>
public sealed class EventDelegate
{
    public delegate void Callback();

    /// <summary>The callback; entries without one are skipped.</summary>
    public Callback? callback;

    /// <summary>Removed from its list after running once.</summary>
    public bool oneShot;

    public EventDelegate() { }

    public EventDelegate(Callback call) => callback = call;

    public bool isValid => callback is not null;

    public void Execute() => callback?.Invoke();

    public bool Matches(Callback? call) => call is not null && callback is not null && callback.Equals(call);

    public override string ToString() => callback is null ? "(empty)" : callback.Method.Name;

    /// <summary>Runs every entry in order; one-shot entries are dropped afterwards. Entries added or
    /// removed by a callback take effect for the next run.</summary>
    public static void Execute(List<EventDelegate>? list)
    {
        if (list is null) return;
        int i = 0;
        while (i < list.Count)
        {
            var entry = list[i];
            entry.callback?.Invoke();
            // A callback may have changed the list: continue after the entry wherever it is now.
            int at = i < list.Count && ReferenceEquals(list[i], entry) ? i : list.IndexOf(entry);
            if (at < 0) continue;
            if (entry.oneShot) list.RemoveAt(at);
            else at++;
            i = at;
        }
    }

    /// <summary>Adds the callback unless an entry with the same callback is already there; returns
    /// the entry that holds it.</summary>
    public static EventDelegate Add(List<EventDelegate> list, Callback callback, bool oneShot = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(callback);
        foreach (var entry in list)
            if (entry.Matches(callback)) return entry;
        var added = new EventDelegate(callback) { oneShot = oneShot };
        list.Add(added);
        return added;
    }

    /// <summary>Adds the entry unless an equal callback is already listed.</summary>
    public static void Add(List<EventDelegate> list, EventDelegate entry)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(entry);
        foreach (var e in list)
            if (ReferenceEquals(e, entry) || (entry.callback is not null && e.Matches(entry.callback))) return;
        list.Add(entry);
    }

    /// <summary>Replaces the whole list with one callback.</summary>
    public static EventDelegate Set(List<EventDelegate> list, Callback callback)
    {
        list.Clear();
        return Add(list, callback);
    }

    /// <summary>Removes the entry holding the callback; true when one was removed.</summary>
    public static bool Remove(List<EventDelegate> list, Callback callback)
    {
        if (list is null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Matches(callback))
            {
                list.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public static bool Remove(List<EventDelegate> list, EventDelegate entry) => list is not null && list.Remove(entry);

    public static bool IsValid(List<EventDelegate>? list)
    {
        if (list is null) return false;
        foreach (var e in list)
            if (e.isValid) return true;
        return false;
    }
}

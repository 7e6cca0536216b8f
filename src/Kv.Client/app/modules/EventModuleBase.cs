using Kv.Engine;

namespace Kv.Client.Core.Application;

/// <summary>Base of the modules that deliver native events to Lua listeners: per event name the
/// listener ids, in insertion order. Changes made while a dispatch runs wait until it ends
/// (removals before additions), so a Lua callback may add or drop listeners, its own included.</summary>
public class EventModuleBase : IModule
{
    private readonly Dictionary<string, List<string>> listeners = new(StringComparer.Ordinal);
    private readonly OrderedLists pendingAdds = new();
    private readonly OrderedLists pendingRemoves = new();
    // Nesting depth: only the outermost dispatch applies the deferred changes.
    private int dispatchDepth;

    public EventModuleBase()
    {
        onDuplicateAdd = (e, id) => EngineLog.Warning("Listener " + id + " is already registered for " + e);
        onMissingRemove = (e, id) => EngineLog.Warning("Listener " + id + " is not registered for " + e);
    }

    /// <summary>Called when an id is added to a live list that already holds it.</summary>
    public Action<string, string>? onDuplicateAdd;

    /// <summary>Called when a live removal finds no such id.</summary>
    public Action<string, string>? onMissingRemove;

    public virtual string Name => "EventModule";

    protected bool IsDispatching => dispatchDepth > 0;

    public virtual bool Initialize(IModuleHost owner) => true;

    public virtual void Shutdown()
    {
    }

    public virtual void OnUpdate(float deltaTime, float uncaleTime)
    {
    }

    public void AddListener(string eventName, string listenerId)
    {
        if (eventName is null || listenerId is null)
            return;
        if (IsDispatching)
            pendingAdds.Add(eventName, listenerId);
        else
            AddLive(eventName, listenerId);
    }

    public void RemoveListener(string eventName, string listenerId)
    {
        if (eventName is null || listenerId is null)
            return;
        if (IsDispatching)
            pendingRemoves.Add(eventName, listenerId);
        else
            RemoveLive(eventName, listenerId);
    }

    /// <summary>The live listener ids of an event (a copy), or none when the event has no entry.</summary>
    public bool HasListeners(string eventName) => listeners.TryGetValue(eventName, out var list) && list.Count > 0;

    public IReadOnlyList<string>? GetListeners(string eventName) =>
        listeners.TryGetValue(eventName, out var list) ? list.ToArray() : null;

    public void Dispatch<T>(string eventName, T? target, Action<T, string> call) where T : class
    {
        if (call is null)
            return;
        Dispatch(eventName, target, call, static (t, id, c) => c(t, id));
    }

    /// <summary>Calls the target once per listener id of the event with the argument; the argument is
    /// passed through so that a hot dispatch builds no closure.</summary>
    public void Dispatch<T, TArg>(string eventName, T? target, TArg argument, Action<T, string, TArg> call) where T : class
    {
        if (target is null || eventName is null || call is null)
            return;
        if (!listeners.TryGetValue(eventName, out var list))
            return;
        dispatchDepth++;
        try
        {
            int count = list.Count;
            // A nested dispatch may have shrunk the list: never read past its current end.
            for (int i = 0; i < count && i < list.Count; i++)
            {
                var id = list[i];
                try
                {
                    call(target, id, argument);
                }
                catch (Exception e)
                {
                    EngineLog.Error("Listener " + id + " of " + eventName + " failed: " + e);
                }
            }
        }
        finally
        {
            dispatchDepth--;
            if (dispatchDepth == 0)
                ApplyPending();
        }
    }

    public void DispatchNull(NullDelegate? target, string eventName) =>
        Dispatch(eventName, target, static (t, id) => t(id));

    public void DispatchString(StringDelegate? target, string eventName, string text) =>
        Dispatch(eventName, target, text, static (t, id, s) => t(id, s));

    public void DispatchFloat(FloatDelegate? target, string eventName, float value) =>
        Dispatch(eventName, target, value, static (t, id, v) => t(id, v));

    public void DispatchObject(ObjectDelegate? target, string eventName, object value) =>
        Dispatch(eventName, target, value, static (t, id, v) => t(id, v));

    private void ApplyPending()
    {
        if (pendingRemoves.Count > 0)
        {
            foreach (var (e, id) in pendingRemoves.Drain())
                RemoveLive(e, id);
        }
        if (pendingAdds.Count > 0)
        {
            foreach (var (e, id) in pendingAdds.Drain())
                AddLive(e, id);
        }
    }

    private void AddLive(string eventName, string id)
    {
        if (!listeners.TryGetValue(eventName, out var list))
        {
            list = new List<string>(2);
            listeners.Add(eventName, list);
        }
        if (!list.Contains(id))
            list.Add(id);
        else
            onDuplicateAdd?.Invoke(eventName, id);
    }

    private void RemoveLive(string eventName, string id)
    {
        if (listeners.TryGetValue(eventName, out var list) && list.Remove(id))
            return;
        onMissingRemove?.Invoke(eventName, id);
    }

    /// <summary>Deferred changes per event, events in the order they were first deferred, each id once.</summary>
    private sealed class OrderedLists
    {
        private readonly List<(string Event, List<string> Ids)> entries = new();

        public int Count => entries.Count;

        public void Add(string eventName, string id)
        {
            foreach (var (e, ids) in entries)
            {
                if (e == eventName)
                {
                    if (!ids.Contains(id))
                        ids.Add(id);
                    return;
                }
            }
            entries.Add((eventName, new List<string> { id }));
        }

        public List<(string, string)> Drain()
        {
            var result = new List<(string, string)>();
            foreach (var (e, ids) in entries)
                foreach (var id in ids)
                    result.Add((e, id));
            entries.Clear();
            return result;
        }
    }
}

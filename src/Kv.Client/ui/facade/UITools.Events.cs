/*
 * Binds script events to scene objects and tracks them in a static registry keyed by handle id.
 * AddEvtArg resolves the object, takes a disabled handle component or adds a new one, enables it,
 * registers the arguments and lets UIEventKinds attach them. The returned id is what DelEvtArg
 * needs to undo this. A handle's Enabled flag marks it as taken, so it has to change together with
 * its registry entry.
 */
using Kv.Client.Core;
using Kv.Engine;

namespace Kv.Client.Ui;

// Event arguments: attaching one of the event kinds to an object through a handle component whose
// forwarders reach the scripts with the handle's id.
public sealed partial class UITools
{
    private static readonly Dictionary<int, UIEventArgs> registry = new();

    /// <summary>Live registrations, for inspection.</summary>
    public static int EventArgCount => registry.Count;

    public static bool TryGetEventArgs(int id, out UIEventArgs? args) => registry.TryGetValue(id, out args);

    public static int AddEvtArg(SceneObject root, string path, string id, string evtStr)
    {
        if (!string.IsNullOrEmpty(path))
        {
            // A path that does not resolve yields 0 and leaves the registry untouched.
            var found = GetGameObject(path, root);
            if (found is null)
            {
                AppLogger.Warning($"UITools: no object at \"{path}\" to attach an event to");
                return 0;
            }
            root = found;
        }
        return AddEvtArg(root, id, evtStr);
    }

    public static int AddEvtArg(SceneObject go, string id, string evtStr)
    {
        ArgumentNullException.ThrowIfNull(go);
        WzUIEventHandle? handle = null;
        foreach (var candidate in go.GetComponents<WzUIEventHandle>())
        {
            // Reusing a disabled handle keeps repeated add and delete cycles from piling up
            // components on the object.
            if (!candidate.Enabled)
            {
                handle = candidate;
                break;
            }
        }
        handle ??= go.AddComponent<WzUIEventHandle>();
        int handleId = handle.GetHandleId();
        if (registry.ContainsKey(handleId))
        {
            EngineLog.Warning($"UITools: handle of \"{id}\" was still registered; dropping the old event");
            DelEvtArg(handleId);
        }
        // Has to follow the cleanup above, because DelEvtArg disables this same handle.
        handle.Enabled = true;
        var args = new UIEventArgs(go, evtStr, handle);
        registry[handleId] = args;
        try
        {
            UIEventKinds.Attach(args);
        }
        catch
        {
            // A failed attach releases both the entry and the handle, so a later call can reuse
            // the handle.
            registry.Remove(handleId);
            handle.Enabled = false;
            throw;
        }
        return handleId;
    }

    public static void DelEvtArg(int id)
    {
        // An unknown id is ignored, so deleting twice does no harm.
        if (!registry.TryGetValue(id, out var args))
            return;
        if (EngineObject.Alive(args.handle) && EngineObject.Alive(args.target))
        {
            args.handle.Enabled = false;
            UIEventKinds.Detach(args);
        }
        else
        {
            EngineLog.Warning($"UITools: the object of event {id} is gone");
        }
        registry.Remove(id);
    }

    public static void DelGameEvtArg(SceneObject go)
    {
        if (go is null)
            return;
        foreach (var handle in go.GetComponents<WzUIEventHandle>())
        {
            if (handle.Enabled)
                DelEvtArg(handle.GetHandleId());
        }
    }
}

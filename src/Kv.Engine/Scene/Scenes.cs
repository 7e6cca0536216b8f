/*
 * Keeps the registry of scene builders, swaps the active scene and searches the objects of the
 * loaded scenes. Load either runs LoadNow directly or, inside a frame, stores the name until
 * RunPendingLoad picks it up. LoadNow destroys the old roots, makes a new Scene active, lets the
 * builder fill it and then raises Loaded. Roots moved to Persistent are in another list, so a load
 * leaves them alone. The searches go through both scenes depth first, active scene first.
 */
namespace Kv.Engine;

/// <summary>
/// The loaded scenes: the active one, plus the scene of objects kept across loads. Scenes are
/// loaded by name from builders registered beforehand.
/// </summary>
public static class Scenes
{
    public const string PersistentSceneName = "KeptAcrossLoads";

    private static readonly Dictionary<string, SceneBuilder> builders = new(StringComparer.Ordinal);
    /// <summary>
    /// One slot only: a second Load in the same frame replaces the first request.
    /// </summary>
    private static string? pendingLoad;

    public static Scene Active { get; private set; } = new("Main");

    /// <summary>Holds the roots of objects kept across scene loads.</summary>
    public static Scene Persistent { get; private set; } = new(PersistentSceneName);

    /// <summary>Raised after a scene was loaded and built.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>The active scene first, then the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return Active;
            yield return Persistent;
        }
    }

    public static void Register(string name, SceneBuilder builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Registering a name again replaces its builder.
        builders[name] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public static bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Replaces the active scene: every object not kept across loads is destroyed and the
    /// named builder fills the new scene. Called inside a frame, the load happens at its end.</summary>
    public static void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Tested before queuing, so an unknown name throws at the caller and not later when the
        // pending load runs.
        if (!builders.ContainsKey(name))
            throw new KeyNotFoundException($"no scene named '{name}' is registered");
        if (EngineLoop.InFrame) pendingLoad = name;
        else LoadNow(name);
    }

    internal static void RunPendingLoad()
    {
        if (pendingLoad is null) return;
        var name = pendingLoad;
        // Cleared before loading, so a name queued while LoadNow runs is kept for the next call.
        pendingLoad = null;
        LoadNow(name);
    }

    private static void LoadNow(string name)
    {
        var builder = builders[name];
        var old = Active;
        // Iterates over a copy because destroy hooks run inside this call and may change the root
        // list.
        foreach (var root in old.roots.ToArray()) World.DestroyImmediately(root);
        old.IsLoaded = false;
        // Must come before the builder runs: a new SceneObject adds itself to the roots of
        // Scenes.Active, so its objects would otherwise land in the old scene.
        Active = new Scene(name);
        builder(Active);
        Loaded?.Invoke(Active);
    }

    /// <summary>Destroys every object of the active scene, then of the persistent one. A destroy hook may
    /// create an object (a singleton asked for once more): a few rounds take those too.</summary>
    internal static void UnloadAll()
    {
        pendingLoad = null;
        // The limit ends the loop even when a destroy hook creates a new object each time.
        for (int round = 0; round < 4; round++)
        {
            var roots = Active.roots.Concat(Persistent.roots).ToArray();
            if (roots.Length == 0) break;
            foreach (var root in roots) World.DestroyImmediately(root);
            World.RunDeferredDestruction();
        }
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        // Leaves a root that is already kept in its place; removing and adding it again would move
        // it to the end of the order.
        if (ReferenceEquals(root.scene, Persistent)) return;
        // Has to precede AddRoot, which overwrites root.scene and with it the way back to the old
        // list.
        root.scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    internal static SceneObject? FindObject(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var trimmed = nameOrPath.TrimStart('/');
        // A path is anchored at a root, while a plain name matches at any depth. "/Root/Arm/Hand"
        // is trimmed to "Root/Arm/Hand", the slash is at 4, the root must be named "Root" and its
        // transform is asked for "Arm/Hand".
        var slash = trimmed.IndexOf('/');
        foreach (var scene in LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                if (slash >= 0)
                {
                    // Roots may share a name, so a failed path goes on to the next root instead of
                    // ending the search.
                    if (root.Name != trimmed[..slash] || !root.ActiveInHierarchy) continue;
                    var found = root.Transform.Find(trimmed[(slash + 1)..]);
                    if (found is not null && found.SceneObject.ActiveInHierarchy) return found.SceneObject;
                }
                else
                {
                    var found = FindByName(root, trimmed);
                    if (found is not null) return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        // An inactive object ends the search of its whole subtree, since its descendants are
        // inactive in the hierarchy too.
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Transform.children)
        {
            var found = FindByName(child.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    internal static T? FindFirstOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
            {
                var found = FindFirst<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FindFirst<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.destroyed || (!includeInactive && !obj.activeInHierarchy)) return null;
        foreach (var component in obj.components)
        {
            if (component is not T match || component.destroyed) continue;
            // Only behaviours have an enabled switch; other component types pass once their object
            // is active.
            if (!includeInactive && component is Behaviour { EnabledFlag: false }) continue;
            return match;
        }
        foreach (var child in obj.Transform.children)
        {
            var found = FindFirst<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    internal static T[] FindAllOfType<T>(bool includeInactive) where T : class
    {
        var results = new List<T>();
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
                CollectAll(root, includeInactive, results);
        return results.ToArray();
    }

    private static void CollectAll<T>(SceneObject obj, bool includeInactive, List<T> results) where T : class
    {
        // Uses the same tests and order as FindFirst, so the first element here is what
        // FindFirstOfType returns. Change both together.
        if (obj.destroyed || (!includeInactive && !obj.activeInHierarchy)) return;
        foreach (var component in obj.components)
        {
            if (component is not T match || component.destroyed) continue;
            if (!includeInactive && component is Behaviour { EnabledFlag: false }) continue;
            results.Add(match);
        }
        foreach (var child in obj.Transform.children) CollectAll(child.SceneObject, includeInactive, results);
    }

    /// <summary>
    /// Swaps in empty scenes and drops builders and Loaded subscribers without destroying objects;
    /// running the destroy hooks is the work of UnloadAll.
    /// </summary>
    internal static void Reset()
    {
        builders.Clear();
        pendingLoad = null;
        Loaded = null;
        Active.IsLoaded = false;
        Persistent.IsLoaded = false;
        Active = new Scene("Main");
        Persistent = new Scene(PersistentSceneName);
    }
}

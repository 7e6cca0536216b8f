namespace Kv.Engine;

/// <summary>
/// An object in a scene: a name, a transform, components, a layer and an active switch. A new
/// object becomes a root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    private bool activeSelf = true;
    internal bool activeInHierarchy = true;
    internal readonly List<Component> components = new(4);
    internal Scene? scene;
    private int layer;

    public SceneObject(string name = "Object")
    {
        this.name = name ?? string.Empty;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        scene = Scenes.Active;
        scene.AddRoot(this);
    }

    /// <summary>Creates the object, then adds the listed component types in order.</summary>
    public SceneObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var type in componentTypes) AddComponent(type);
    }

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public Transform Transform { get; }

    /// <summary>The object's own active switch.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), $"layer must be 0..{Layers.Count - 1}");
            layer = value;
        }
    }

    /// <summary>The scene that holds the object's root.</summary>
    public Scene Scene => Transform.Root.SceneObject.scene ?? Scenes.Active;

    /// <summary>The components in the order they were added, the transform first.</summary>
    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        World.RefreshActivity(this);
    }

    /// <summary>Adds a component. Its creation hook runs inside this call when the object is active
    /// in the hierarchy, else at the object's first activation.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("every scene object already has its transform", nameof(type));
        var component = (Component?)Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"could not create {type.FullName}");
        return World.AddComponent(this, component);
    }

    /// <summary>The first live component of the type on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.destroyed) return match;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
            if (type.IsInstanceOfType(component) && !component.destroyed) return component;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        GetComponents(found);
        return found.ToArray();
    }

    /// <summary>Appends this object's live components of the type to the list.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in components)
            if (component is T match && !component.destroyed) results.Add(match);
    }

    /// <summary>First match on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every match on this object and its descendants, in listing order (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        GetComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(results);
        foreach (var child in Transform.children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.activeInHierarchy) continue;
            var found = so.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        for (var t = Transform; t is not null; t = t.parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.activeInHierarchy) continue;
            so.GetComponents(found);
        }
        return found.ToArray();
    }

    /// <summary>Calls the named method (no argument or one) on every component of this object.
    /// Logs an error when no component has it and a receiver is required. Returns the receiver count.</summary>
    public int SendMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, methodName, argument, requireReceiver, broadcast: false);

    /// <summary>Like <see cref="SendMessage"/> on this object and every active descendant.</summary>
    public int BroadcastMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        Messages.Send(this, methodName, argument, requireReceiver, broadcast: true);

    /// <summary>Before a camera draws this object: every runnable behaviour's before-draw hook.</summary>
    public void SendBeforeDraw(Component camera)
    {
        foreach (var component in components)
            if (component is Behaviour { runnable: true } b && (b.hooks & BehaviourHooks.BeforeDraw) != 0)
            {
                try { b.OnBeforeDraw(camera); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
    }

    /// <summary>Runs the post-process hooks of this (camera) object; false when none handled it, in
    /// which case the caller copies source to destination itself.</summary>
    public bool SendPostProcess(IRenderImage source, IRenderImage destination)
    {
        bool handled = false;
        foreach (var component in components)
            if (component is Behaviour { runnable: true } b && (b.hooks & BehaviourHooks.PostProcess) != 0)
            {
                handled = true;
                try { b.OnPostProcess(source, destination); }
                catch (Exception e) { EngineLog.Exception(e); }
            }
        return handled;
    }

    /// <summary>The active object with this name, or a path "root/child/grandchild", in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath) => Scenes.FindObject(nameOrPath);

    /// <summary>The first component of the type in the loaded scenes whose object is active (and, for
    /// behaviours, enabled), or null.</summary>
    public static T? FindFirstOfType<T>(bool includeInactive = false) where T : class => Scenes.FindFirstOfType<T>(includeInactive);

    public static T[] FindAllOfType<T>(bool includeInactive = false) where T : class => Scenes.FindAllOfType<T>(includeInactive);

    internal bool ParentActiveInHierarchy => Transform.parent is null || Transform.parent.SceneObject.activeInHierarchy;

    internal override void DestroyCore() => World.DestroySceneObject(this);
}

namespace Kv.Engine;

/// <summary>
/// A part attached to a scene object. Components come to life only through
/// <see cref="SceneObject.AddComponent{T}"/>; their object and transform are fixed for life.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object; add it with AddComponent");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the object it is attached to.</summary>
    public override string Name
    {
        get => owner?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    internal bool IsAttached => owner is not null;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? argument = null, bool requireReceiver = true) =>
        SceneObject.SendMessage(methodName, argument, requireReceiver);

    /// <summary>Runs when the component is added (before its object hears of it).</summary>
    internal virtual void OnAttached() { }

    /// <summary>The object's hierarchy activity changed.</summary>
    internal virtual void OnHierarchyActiveChanged(bool active) { }

    internal override void DestroyCore() => World.DestroyComponent(this);

    /// <summary>Runs the component's own destroy work (behaviours run their hooks).</summary>
    internal virtual void Teardown() { }
}

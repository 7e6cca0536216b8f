namespace Kv.Client.Sdk;

/// <summary>Base of the SDK wrappers: one lazily created instance per wrapper type, and the
/// lifecycle the root drives. Main thread only.</summary>
public abstract class SDKSingletonBase<T> : ISdkLifecycle where T : SDKSingletonBase<T>, new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();

    public abstract void StartUp();

    public virtual void Release()
    {
    }

    public virtual void OnPause(bool paused)
    {
    }

    /// <summary>Nothing sets it: it reads 0.</summary>
    public virtual int Order { get; }
}

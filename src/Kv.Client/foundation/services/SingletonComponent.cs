using Kv.Engine;

namespace Kv.Client.Core;

/// <summary>Base of the component singletons: one live instance per type, found in the loaded scenes
/// or created on first use on a persistent object named after the type. A second instance destroys
/// its own object as it is created.</summary>
public abstract class SingletonComponent<T> : Behaviour where T : SingletonComponent<T>, new()
{
    private static T? registered;

    /// <summary>The live instance; finds or creates one when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (EngineObject.Alive(registered))
                return registered;
            registered = SceneObject.FindFirstOfType<T>();
            if (!EngineObject.Alive(registered))
            {
                registered = null;
                var holder = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                // The creation hook registers the component and initialises it inside this call.
                var created = holder.AddComponent<T>();
                registered ??= created;
                KeepAcrossSceneLoads(holder);
            }
            return registered!;
        }
    }

    /// <summary>True when a live instance is registered; never creates one.</summary>
    public static bool HasInstance => EngineObject.Alive(registered);

    /// <summary>Runs once for the registered instance, from its creation hook.</summary>
    public abstract void Initialize();

    /// <summary>Runs the creation hook through its virtual slot, so a type's own version runs; for scripts.</summary>
    public void CallOnCreate() => OnCreate();

    /// <summary>Runs the quit hook through its virtual slot; for scripts.</summary>
    public void CallOnAppQuit() => OnAppQuit();

    protected override void OnCreate()
    {
        // Also the registered instance itself: a script that reruns its creation hook retires it.
        if (EngineObject.Alive(registered))
        {
            Destroy(SceneObject);
            return;
        }
        registered = (T)this;
        Initialize();
        KeepAcrossSceneLoads(registered);
    }

    protected override void OnAppQuit() => registered = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(registered, this))
            registered = null;
    }
}

using System.Runtime.CompilerServices;
using Kv.Engine;

namespace Kv_DWEL_SDK;

/// <summary>Locked lazy singleton of an engine component: found in the loaded scenes, or created on a
/// persistent object named after the type.</summary>
public abstract class ComponentSingleton<T> : Behaviour where T : ComponentSingleton<T>, new()
{
    private static readonly object s_lock = new();
    private static T? s_instance;

    // Inlined into a caller that names T, the static is read directly instead of through the shared generic
    // code's type dictionary: every tracked event asks for the instance.
    public static T Instance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            T? current = Volatile.Read(ref s_instance);
            return current is not null && current.IsAlive ? current : FindOrCreateInstance();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T FindOrCreateInstance()
    {
        T? current;
        lock (s_lock)
        {
            current = Volatile.Read(ref s_instance);
            if (EngineObject.Alive(current))
                return current;
            T[] found = SceneObject.FindAllOfType<T>();
            if (found.Length == 0)
            {
                var holder = SceneObject.Find(typeof(T).Name) ?? new SceneObject(typeof(T).Name);
                bool created = holder.GetComponent<T>() == null;
                current = holder.GetComponent<T>() ?? holder.AddComponent<T>();
                if (created)
                    KeepAcrossSceneLoads(holder);
            }
            else
            {
                current = found[0];
                for (int i = 1; i < found.Length; i++)
                    Destroy(found[i].SceneObject);
            }
            Volatile.Write(ref s_instance, current);
            return current;
        }
    }

    /// <summary>True while a live instance is registered; never creates one.</summary>
    public static bool HasInstance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => InstanceOrNull is not null;
    }

    /// <summary>The live instance or none; never creates one.</summary>
    public static T? InstanceOrNull
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            T? current = Volatile.Read(ref s_instance);
            return current is not null && current.IsAlive ? current : null;
        }
    }

    protected void SingletonDestroyStep()
    {
        lock (s_lock)
        {
            if (ReferenceEquals(Volatile.Read(ref s_instance), this))
                Volatile.Write(ref s_instance, null);
        }
    }
}

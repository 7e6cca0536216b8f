using System.Runtime.CompilerServices;

namespace Kv_DWEL_SDK;

/// <summary>Locked lazy singleton of a plain class; at most one instance per reset.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly object s_lock = new();
    private static T? s_instance;

    // Inlined into a caller that names T, the static is read directly: called as shared generic code it is
    // looked up through the type's dictionary, and the tracking intake asks for it several times per event.
    public static T Instance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Volatile.Read(ref s_instance) ?? CreateInstance();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T CreateInstance()
    {
        lock (s_lock)
        {
            T? current = Volatile.Read(ref s_instance);
            if (current == null)
            {
                current = new T();
                Volatile.Write(ref s_instance, current);
            }
            return current;
        }
    }

    public static bool HasInstance
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Volatile.Read(ref s_instance) != null;
    }

    /// <summary>The instance or none; never creates one.</summary>
    public static T? InstanceOrNull
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Volatile.Read(ref s_instance);
    }

    public static void ResetStatic()
    {
        lock (s_lock)
            Volatile.Write(ref s_instance, null);
    }
}

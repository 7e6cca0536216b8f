namespace Kv_DWEL_SDK;

/// <summary>Locked lazy singleton of a plain class; at most one instance per reset.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly object s_lock = new();
    private static T? s_instance;

    public static T Instance
    {
        get
        {
            T? current = Volatile.Read(ref s_instance);
            if (current != null)
                return current;
            lock (s_lock)
            {
                current = Volatile.Read(ref s_instance);
                if (current == null)
                {
                    current = new T();
                    Volatile.Write(ref s_instance, current);
                }
                return current;
            }
        }
    }

    public static bool HasInstance => Volatile.Read(ref s_instance) != null;

    public static void ResetStatic()
    {
        lock (s_lock)
            Volatile.Write(ref s_instance, null);
    }
}

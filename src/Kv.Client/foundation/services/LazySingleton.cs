namespace Kv.Client.Core;

/// <summary>The plain lazy singleton holder: one instance per T, made with its parameterless constructor.</summary>
public static class LazySingleton<T> where T : class, new()
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            CreateInstance();
            return instance!;
        }
    }

    public static bool HasInstance => instance is not null;

    public static void CreateInstance() => instance ??= new T();

    /// <summary>Forgets the instance; nothing is disposed.</summary>
    public static void Destroy() => instance = null;
}

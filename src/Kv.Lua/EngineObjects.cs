namespace Kv.Lua;

/// <summary>How the runtime recognises engine objects and their destruction.</summary>
public static class EngineObjects
{
    /// <summary>True when the object is an engine object.</summary>
    public static bool IsEngineObject(object? value) => value is not null && isEngineObject(value);

    /// <summary>True for an engine object that the engine has destroyed.</summary>
    public static bool IsDestroyed(object? value) => value is not null && isDestroyed(value);

    /// <summary>The engine's equality: both the same object, or each side null or destroyed.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        bool aNone = a is null || IsDestroyed(a), bNone = b is null || IsDestroyed(b);
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    private static Func<object, bool> isEngineObject = _ => false;
    private static Func<object, bool> isDestroyed = _ => false;

    /// <summary>Installs the engine's object test and destroyed test.</summary>
    public static void Configure(Func<object, bool> engineObject, Func<object, bool> destroyed)
    {
        isEngineObject = engineObject;
        isDestroyed = destroyed;
    }
}

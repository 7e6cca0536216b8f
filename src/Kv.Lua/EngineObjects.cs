using Kv.Engine;

namespace Kv.Lua;

/// <summary>How the runtime sees engine objects: a destroyed one counts as none.</summary>
public static class EngineObjects
{
    public static bool IsEngineObject(object? value) => value is EngineObject;

    public static bool IsDestroyed(object? value) => value is EngineObject e && !e.IsAlive;

    /// <summary>The engine's equality: the same object, or each side null or destroyed.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        bool aNone = a is null || IsDestroyed(a), bNone = b is null || IsDestroyed(b);
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }
}

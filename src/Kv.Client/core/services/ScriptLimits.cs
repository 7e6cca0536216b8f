using Kv.Engine;
using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>
/// The limits the scripts run under, from the host's environment options: the time one call from the client
/// into the scripts may run (<c>KV_LUA_CALL_LIMIT_MS</c>, milliseconds) and the memory of the Lua heap
/// (<c>KV_LUA_MEMORY_LIMIT_MB</c>, megabytes). Unset, they are five seconds and a gigabyte; 0 turns one off.
/// </summary>
public static class ScriptLimits
{
    /// <summary>The limits the Lua state is made with.</summary>
    public static LuaLimits Current { get; private set; } = LuaLimits.Default;

    /// <summary>Takes both limits of the options; an unset one keeps its default.</summary>
    public static void Use(EnvironmentOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Current = new LuaLimits(
            options.LuaCallLimitMs is { } ms ? TimeSpan.FromMilliseconds(ms) : LuaLimits.Default.CallTime,
            options.LuaMemoryLimitMb is { } mb ? mb << 20 : LuaLimits.Default.MemoryBytes);
    }

    /// <summary>Back to the defaults (a new application layer in tests).</summary>
    internal static void Clear() => Current = LuaLimits.Default;
}

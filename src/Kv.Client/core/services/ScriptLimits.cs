using System.Globalization;
using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>
/// The limits the scripts run under, from the host's environment: the time one call from the client
/// into the scripts may run (<c>KV_LUA_CALL_LIMIT_MS</c>, milliseconds) and the memory of the Lua heap
/// (<c>KV_LUA_MEMORY_LIMIT_MB</c>, megabytes). Unset, they are five seconds and a gigabyte; 0 turns one off.
/// </summary>
public static class ScriptLimits
{
    public const string CallLimitVariable = "KV_LUA_CALL_LIMIT_MS";
    public const string MemoryLimitVariable = "KV_LUA_MEMORY_LIMIT_MB";

    /// <summary>The limits the Lua state is made with.</summary>
    public static LuaLimits Current { get; private set; } = LuaLimits.Default;

    /// <summary>Reads both variables; an empty one counts as unset.</summary>
    /// <exception cref="InvalidOperationException">A variable holds no whole number of at least 0; the message names it.</exception>
    public static void ReadEnvironment()
    {
        var callMs = Number(CallLimitVariable, int.MaxValue);
        var memoryMb = Number(MemoryLimitVariable, 1L << 43 >> 20);
        Current = new LuaLimits(
            callMs is { } ms ? TimeSpan.FromMilliseconds(ms) : LuaLimits.Default.CallTime,
            memoryMb is { } mb ? mb << 20 : LuaLimits.Default.MemoryBytes);
    }

    /// <summary>Back to the defaults (a new application layer in tests).</summary>
    internal static void Clear() => Current = LuaLimits.Default;

    private static long? Number(string variable, long max)
    {
        if (Environment.GetEnvironmentVariable(variable) is not { Length: > 0 } text)
            return null;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value <= max)
            return value;
        throw new InvalidOperationException($"{variable} must be a whole number of at least 0, not \"{text}\"");
    }
}

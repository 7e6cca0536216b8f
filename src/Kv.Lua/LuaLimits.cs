namespace Kv.Lua;

/// <summary>What a state's scripts may take: the time one call from the host may run and the memory
/// of the Lua heap. Zero turns a limit off.</summary>
/// <param name="CallTime">Past it the call is stopped with a Lua error naming the script and line.</param>
/// <param name="MemoryBytes">An allocation past it fails with Lua's own "not enough memory".</param>
public sealed record LuaLimits(TimeSpan CallTime, long MemoryBytes)
{
    /// <summary>Five seconds a call, a gigabyte of heap.</summary>
    public static readonly LuaLimits Default = new(TimeSpan.FromSeconds(5), 1L << 30);

    public static readonly LuaLimits None = new(TimeSpan.Zero, 0);

    internal int CallMilliseconds => CallTime <= TimeSpan.Zero ? 0 : (int)Math.Clamp(Math.Ceiling(CallTime.TotalMilliseconds), 1, int.MaxValue);

    internal ulong MemoryLimit => MemoryBytes <= 0 ? 0 : (ulong)MemoryBytes;
}

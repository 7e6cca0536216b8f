namespace Kv.Lua;

/// <summary>The boxed 64-bit integer that scripts see: to-string, equality, ordering and arithmetic.</summary>
public sealed class LuaInt64(long value) : IEquatable<LuaInt64>
{
    public long Value { get; } = value;
    public bool Equals(LuaInt64? other) => other is not null && other.Value == Value;
    public override bool Equals(object? obj) => obj is LuaInt64 o && o.Value == Value;
    public override int GetHashCode() => Value.GetHashCode();
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

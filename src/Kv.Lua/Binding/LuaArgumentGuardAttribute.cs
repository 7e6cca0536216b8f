namespace Kv.Lua.Binding;

/// <summary>Names the class whose argument checks the generated wrappers of this assembly call
/// right after reading each argument: <c>[assembly: LuaArgumentGuard(typeof(Guard))]</c>. A value
/// gets the checks marked <see cref="LuaArgumentCheckAttribute"/> whose parameter type is nearest to
/// the value's type (the type itself, else its closest base). A check only reports; the call goes on.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class LuaArgumentGuardAttribute : Attribute
{
    public LuaArgumentGuardAttribute(Type guard) => Guard = guard;

    public Type Guard { get; }
}

/// <summary>Marks a public static one-parameter method of the guard class as a check the
/// wrappers apply to every argument of its parameter type.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class LuaArgumentCheckAttribute : Attribute
{
}

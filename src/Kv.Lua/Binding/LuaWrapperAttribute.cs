namespace Kv.Lua.Binding;

/// <summary>Which family of reading rules a wrapper follows.</summary>
public enum LuaRules
{
    /// <summary>Booleans only for booleans; the count error names the expected count; integers truncate.</summary>
    Strict,
    /// <summary>Nil reads as false; the count error names the count received; integers truncate.</summary>
    Lenient,
    /// <summary>Booleans only; the count error names the count received; integers truncate with
    /// saturation (positive infinity gives int.MinValue, NaN 0) and 16-bit targets keep the low bits.</summary>
    Saturating,
}

/// <summary>Declares a wrapper: put it on an empty <c>static partial class XxxWrap</c> and the
/// generator writes <c>Register(LuaState)</c> and one Lua-callable function per exposed member.
/// Without <see cref="Members"/> every public member declared by the type itself is exposed
/// (methods in declaration order, then fields, then properties; constants as numbers).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LuaWrapperAttribute : Attribute
{
    public LuaWrapperAttribute(Type target) => Target = target;

    public Type Target { get; }

    /// <summary>The Lua class name; the type's name when null.</summary>
    public string? LuaName { get; set; }

    /// <summary>The exposed base; the type's direct base class when null.</summary>
    public Type? BaseType { get; set; }

    public LuaRules Rules { get; set; } = LuaRules.Strict;

    /// <summary>The member names to expose (registered in the type's declaration order); all when null.
    /// A method entry may name one form by its parameter types, <c>"send(int)"</c>: only the forms
    /// so named are exposed. A listed name the type does not declare is taken from the nearest base
    /// class that does (after the type's own members).</summary>
    public string[]? Members { get; set; }

    /// <summary>True registers the methods in the order of <see cref="Members"/> instead of the type's
    /// declaration order (for a class declared over several files whose binding fixes its own order).</summary>
    public bool MembersInOrder { get; set; }

    /// <summary>Member names left out.</summary>
    public string[]? Exclude { get; set; }

    /// <summary>Fields and properties exposed without a setter although C# may write them.</summary>
    public string[]? ReadOnly { get; set; }

    /// <summary>Registers the constructor function "New": every usable public constructor is one of its forms, chosen by argument count, then by type tests.
    /// For a static class, New() gives an empty object of the class (nothing reads its state).</summary>
    public bool Constructor { get; set; }

    /// <summary>A static library: functions and variables only, no to-string or equality.</summary>
    public bool StaticLibrary { get; set; }

    /// <summary>Lua names of members that differ from the C# names: "CSharpName=luaName" entries.</summary>
    public string[]? Rename { get; set; }
}

/// <summary>Declares an enumeration wrapper: its values as read-only variables, IntToEnum and ToInt.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LuaEnumWrapperAttribute : Attribute
{
    public LuaEnumWrapperAttribute(Type target) => Target = target;
    public Type Target { get; }
    public string? LuaName { get; set; }
}

/// <summary>Declares a delegate bridge: put it on an empty <c>sealed partial class XxxBridge : LuaDelegateBridge</c>
/// and the generator writes its two constructors, Call, CallWithSelf, the shared do-nothing
/// delegate <c>Nothing</c> and the creator <c>Create(function, self, bound)</c>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LuaBridgeAttribute : Attribute
{
    public LuaBridgeAttribute(Type delegateType) => DelegateType = delegateType;
    public Type DelegateType { get; }
}

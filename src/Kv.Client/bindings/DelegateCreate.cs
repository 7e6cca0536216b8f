using Kv.Lua;

namespace Kv.Client.Bindings;

/// <summary>Makes a delegate of one type that calls a Lua function (none: the type's shared
/// do-nothing delegate); with flag set the self table is passed first on every call.</summary>
public delegate Delegate DelegateCreate(LuaFunction? func, LuaTable? self, bool flag);

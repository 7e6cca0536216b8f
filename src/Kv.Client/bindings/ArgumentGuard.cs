using Kv.Client.Core;
using Kv.Lua.Binding;

// The client's wrappers check each argument they read with the client's argument guard.
[assembly: LuaArgumentGuard(typeof(LuaArgGuard))]

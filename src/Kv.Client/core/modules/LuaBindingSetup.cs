using Kv.Lua;

namespace Kv.Client.Core;

/// <summary>What the Lua module's construction does after the native modules are open: registers
/// the generated wrappers and the delegate types and gives the runtime the component on which
/// script waits run.</summary>
internal static class LuaBindingSetup
{
    public static void Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // The binder, the delegate table and the Lua task service are connected here once the
        // binding layer lands.
    }
}

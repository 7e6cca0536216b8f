using Kv.Client.Bindings;
using Kv.Lua;

namespace Kv.Client.Core.Application;

/// <summary>What the Lua module's construction does after the native modules are open: registers
/// the generated wrappers and the delegate types and gives the runtime the task runner on which
/// script waits run.</summary>
internal static class LuaBindingSetup
{
    public static void Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        LuaTypeBinder.Bind(state);
        DelegateFactory.Init();
        LuaTaskService.Register(state, CoroutineManager.Instance);
    }
}

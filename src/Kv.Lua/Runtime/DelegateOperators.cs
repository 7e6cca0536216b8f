/*
 * Implements adding to, removing from and calling a delegate held by a script. Each operation
 * expects the delegate at stack index 1, and its type decides how the other operands are
 * converted. Add and Subtract treat a Lua function separately from a delegate, and give way to the
 * hooks on LuaDelegates when these are set. Delegates are immutable, so with the built-in Combine
 * and Remove the script must store the result to keep the change.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Runtime;

/// <summary>Delegate lists in scripts: d + f adds a Lua function (or delegate), d - f takes the
/// first matching entry out, d(...) raises the delegate.</summary>
internal static unsafe class DelegateOperators
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Add(IntPtr L)
    {
        try
        {
            var list = LuaApi.ToObject(L, 1) as Delegate ?? throw LuaApi.ArgError(L, 1, "delegate");
            var state = LuaState.Get(L);
            Delegate? added;
            if (lua_type(L, 2) == LUA_TFUNCTION)
            {
                using var fn = LuaApi.CheckFunction(L, 2)!;
                // The Combiner hook goes first; when it is unset or returns null, the function is
                // wrapped in a delegate of the list's own type, because Delegate.Combine rejects
                // mixed types.
                added = LuaDelegates.Combiner?.Invoke(list, fn) ?? Delegate.Combine(list, LuaDelegates.Create(state, list.GetType(), fn, null));
            }
            else added = Delegate.Combine(list, LuaApi.CheckDelegate(L, 2, list.GetType()));
            LuaApi.PushObject(L, added);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Subtract(IntPtr L)
    {
        try
        {
            var list = LuaApi.ToObject(L, 1) as Delegate ?? throw LuaApi.ArgError(L, 1, "delegate");
            Delegate? result;
            if (lua_type(L, 2) == LUA_TFUNCTION)
            {
                using var fn = LuaApi.CheckFunction(L, 2)!;
                // Unlike in Add, a null from the hook is kept as the result and doesn't lead to
                // the fallback.
                result = LuaDelegates.FunctionRemover is { } remover ? remover(list, fn) : LuaDelegates.RemoveFunction(list, fn);
            }
            else
            {
                var d = LuaApi.CheckDelegate(L, 2, list.GetType());
                // A null operand leaves the list as it is. Delegate.Remove takes out the last
                // matching occurrence and returns null once no entry is left.
                result = d is null ? list : LuaDelegates.DelegateRemover is { } remover ? remover(list, d) : Delegate.Remove(list, d);
            }
            LuaApi.PushObject(L, result);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Call(IntPtr L)
    {
        try
        {
            var d = LuaApi.ToObject(L, 1) as Delegate ?? throw LuaApi.ArgError(L, 1, "delegate");
            var parameters = d.Method.GetParameters();
            var args = new object?[parameters.Length];
            // The delegate fills index 1, so parameter 0 is read from index 2. The signature sets
            // the count: extra script arguments are ignored.
            for (int i = 0; i < args.Length; i++) args[i] = LuaApi.ConvertUnchecked(L, i + 2, parameters[i].ParameterType);
            // With several entries this returns the last one's result. DynamicInvoke wraps an
            // exception thrown by the target, so the first catch below unwraps it and the script
            // gets the real error.
            var result = d.DynamicInvoke(args);
            if (d.Method.ReturnType == typeof(void)) return 0;
            LuaApi.PushAny(L, result);
            return 1;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null) { return LuaApi.Fail(L, e.InnerException); }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}

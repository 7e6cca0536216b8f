/*
 * Lets a script build a .NET delegate by calling a function named after the delegate type. Push
 * binds a small integer id for the type as the first argument of Construct, because a native
 * callback can't carry a Type itself. When the script calls the function, Construct maps the id
 * back to the type, checks the arguments and has LuaDelegates create and push the delegate. The id
 * tables are static, so every Lua state shares them under one lock.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Runtime;

/// <summary>The constructor functions of delegate types: Name(fn) gives a delegate that calls fn,
/// Name(fn, self) one that passes self first; nil gives the type's do-nothing delegate.</summary>
internal static unsafe class DelegateConstructors
{
    /// <summary>
    /// A type's id is its position in this list, so entries must never be removed or reordered:
    /// closures already given to scripts hold the number. The list also serves as the lock for ids.
    /// </summary>
    private static readonly List<Type> types = new();
    private static readonly Dictionary<Type, int> ids = new();

    internal static int IdOf(Type type)
    {
        lock (types)
        {
            if (!ids.TryGetValue(type, out var id))
            {
                id = types.Count;
                types.Add(type);
                ids[type] = id;
            }
            return id;
        }
    }

    private static Type TypeOf(int id)
    {
        lock (types) return types[id];
    }

    /// <summary>Pushes the constructor function of the type (a closure over its type id).</summary>
    internal static void Push(LuaState state, Type type)
    {
        var L = state.L;
        int top = lua_gettop(L);
        // The call needs this order: the binding function, then its two arguments, Construct and
        // the id. On success the bound closure is the one value left on the stack.
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.Bind1Ref);
        LuaApi.PushFunction(L, &Construct);
        lua_pushnumber(L, IdOf(type));
        if (kv_pcall(L, 2, 1) != 0) throw state.PopError(top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Construct(IntPtr L)
    {
        try
        {
            var state = LuaState.Get(L);
            var type = TypeOf((int)lua_tonumber(L, 1));
            // Index 1 holds the bound id, so script arguments start at 2. Name(fn) gives n = 1,
            // while Name(fn, nil) gives n = 2 and takes the bound path, since an explicit nil
            // counts.
            int n = lua_gettop(L) - 1;
            int t = lua_type(L, 2);
            if (t != LUA_TFUNCTION && t != LUA_TNIL && t != LUA_TNONE)
                throw new LuaException($"bad argument #1 (function expected, got {LuaApi.TypeName(L, 2)})");
            using var fn = LuaApi.CheckFunction(L, 2);
            Delegate d;
            if (n == 1) d = LuaDelegates.Create(state, type, fn, null);
            else
            {
                int st = lua_type(L, 3);
                if (st != LUA_TTABLE && st != LUA_TNIL && st != LUA_TNONE)
                    throw new LuaException($"bad argument #2 (table expected, got {LuaApi.TypeName(L, 3)})");
                using var self = LuaApi.CheckTable(L, 3);
                d = LuaDelegates.Create(state, type, fn, self, bound: true);
            }
            LuaDelegates.Push(L, type, d);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}

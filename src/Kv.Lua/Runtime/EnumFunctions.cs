/*
 * Supplies the functions behind an enumeration's class table in Lua. The two Push methods run on
 * the C# side and leave a closure on the stack, made by calling a binder kept in the Lua registry.
 * The remaining methods are callbacks that Lua runs later. FromInt depends on PushIntToEnum having
 * bound the class table as its first argument, which is how one native function serves many
 * enumeration types.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Runtime;

/// <summary>Enumeration class members: value getters, IntToEnum, ToInt.</summary>
internal static unsafe class EnumFunctions
{
    /// <summary>Pushes a getter that always gives the enumeration object of the value.</summary>
    public static void PushValueGetter(LuaState state, Type type, long value)
    {
        var L = state.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.ConstantRef);
        // The value is boxed once, here, and the closure keeps that object, so reading the member
        // later needs no new boxing.
        state.Objects.Push(L, state.Objects.BoxEnum(type, value));
        if (kv_pcall(L, 1, 1) != 0) throw state.PopError(top);
    }

    /// <summary>Pushes IntToEnum of the type: a number (truncated; a non-number reads 0) to the
    /// enumeration object carrying it, with no range check.</summary>
    public static void PushIntToEnum(LuaState state, Type type)
    {
        var L = state.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.Bind1Ref);
        LuaApi.PushFunction(L, &FromInt);
        // FromInt finds the type again from this table, so it must be the bound argument; the
        // script's number then arrives at index 2.
        state.Classes.PushClass(type);
        if (kv_pcall(L, 2, 1) != 0) throw state.PopError(top);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FromInt(IntPtr L)
    {
        try
        {
            var state = LuaState.Get(L);
            var type = state.Classes.TypeOfClassTable(L, 1) ?? throw new LuaException("enumeration class expected");
            // lua_isnumber also accepts numeric strings, so "12" gives 12; 2.9 gives 2 and a table
            // gives 0. The number passes through 32 bits, unlike the long that PushValueGetter
            // takes.
            int n = lua_type(L, 2) == LUA_TNUMBER || lua_isnumber(L, 2) != 0 ? LuaApi.TruncateInt32(lua_tonumber(L, 2)) : 0;
            state.Objects.Push(L, state.Objects.BoxEnum(type, n));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStringFunction(IntPtr L)
    {
        try
        {
            // Enum.ToString gives the member's name, or the digits when no member has the value,
            // as can happen after IntToEnum.
            LuaApi.PushString(L, LuaApi.ToObject(L, 1)?.ToString());
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToInt(IntPtr L)
    {
        try
        {
            if (LuaApi.ToObject(L, 1) is not Enum e) throw LuaApi.ArgError(L, 1, "enumeration value");
            // Convert goes through the enumeration's underlying type, so byte and long
            // enumerations both work; beyond 2^53 the double can round.
            lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}

/*
 * Gives scripts indexed reads and writes, the length and a table copy of a .NET array. Lua calls
 * each entry point with the array at stack index 1, and Self turns that slot back into an Array or
 * throws. Results are left on the Lua stack, and the returned int tells Lua how many there are.
 * Exceptions must not cross into native code, so each body ends by handing them to LuaApi.Fail.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Runtime;

/// <summary>The runtime's array class: arr[i] (0-based, as in C#), arr.Length, arr:ToTable().</summary>
internal static unsafe class ArrayFunctions
{
    private static Array Self(IntPtr L) =>
        LuaApi.ToObject(L, 1) as Array ?? throw new LuaException("array expected");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Get(IntPtr L)
    {
        try
        {
            var a = Self(L);
            int i = LuaApi.CheckInt32(L, 2);
            // As a uint, -1 becomes 4294967295, so this one comparison rejects negative indexes as
            // well as those past the end.
            if ((uint)i >= (uint)a.Length) throw new LuaException($"array index {i} is out of range 0..{a.Length - 1}");
            LuaApi.PushAny(L, a.GetValue(i));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Set(IntPtr L)
    {
        try
        {
            var a = Self(L);
            int i = LuaApi.CheckInt32(L, 2);
            if ((uint)i >= (uint)a.Length) throw new LuaException($"array index {i} is out of range 0..{a.Length - 1}");
            var element = a.GetType().GetElementType()!;
            // ConvertUnchecked does no type check by its name, so a mismatch is reported here
            // against argument 3 before anything is stored.
            if (!LuaApi.IsType(L, 3, element)) throw LuaApi.ArgError(L, 3, element.Name);
            a.SetValue(LuaApi.ConvertUnchecked(L, 3, element), i);
            return 0;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Length(IntPtr L)
    {
        try
        {
            lua_pushnumber(L, Self(L).Length);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToTable(IntPtr L)
    {
        try
        {
            var a = Self(L);
            lua_createtable(L, a.Length, 0);
            for (int i = 0; i < a.Length; i++)
            {
                LuaApi.PushAny(L, a.GetValue(i));
                // The value just pushed is on top, so the table sits at -2; lua_rawseti pops the
                // value, keeping the stack level through the loop. Element 0 lands at Lua key 1.
                lua_rawseti(L, -2, i + 1);
            }
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}

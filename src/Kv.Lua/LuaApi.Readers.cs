using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Argument readers. Where the binding families differ, each rule has its own reader:
/// <list type="bullet">
/// <item>count: <see cref="CheckCount"/> names the expected count, <see cref="CheckCountReceived"/> the count passed;</item>
/// <item>booleans: <see cref="CheckBoolean"/> takes booleans only, <see cref="CheckBooleanOrNil"/> reads nil as false;</item>
/// <item>integers: <see cref="CheckInt32"/> truncates (out of range clamps), <see cref="CheckInt32Saturated"/>
/// truncates with saturation where positive infinity gives int.MinValue, <see cref="CheckInt16"/> keeps the low 16 bits of that.</item>
/// </list></summary>
public static unsafe partial class LuaApi
{
    // ---------------------------------------------------------------- counts

    /// <summary>Fails unless exactly n values are on the stack; the message names the expected count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckCount(IntPtr L, int n)
    {
        int top = lua_gettop(L);
        if (top != n) throw new LuaException($"wrong number of arguments: {n} expected, got {top}");
    }

    /// <summary>Fails unless exactly n values are on the stack; the message names the count received.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void CheckCountReceived(IntPtr L, int n)
    {
        int top = lua_gettop(L);
        if (top != n) throw new LuaException($"invalid number of arguments: {top}");
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ArgCount(IntPtr L) => lua_gettop(L);

    public static LuaException ArgError(IntPtr L, int idx, string expected) =>
        new($"bad argument #{idx} ({expected} expected, got {ActualName(L, idx)})");

    private static string ActualName(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObject(L, idx) is { } o) return Describe(o.GetType());
        return TypeName(L, idx);
    }

    // ---------------------------------------------------------------- numbers

    /// <summary>A number, or a string that Lua converts to one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(IntPtr L, int idx)
    {
        // One native call on the hot path of every call from Lua: a number, or a string that reads as one.
        int isNumber;
        double value = lua_tonumberx(L, idx, &isNumber);
        if (isNumber != 0) return value;
        throw ArgError(L, idx, "number");
    }

    public static float CheckFloat(IntPtr L, int idx) => (float)CheckNumber(L, idx);

    /// <summary>Truncated toward zero; out-of-range values clamp, NaN gives 0.</summary>
    public static int CheckInt32(IntPtr L, int idx) => TruncateInt32(CheckNumber(L, idx));

    /// <summary>Nil (or nothing) as no value; otherwise a number truncated to a 32-bit integer.</summary>
    public static int? CheckNullableInt32(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TNIL || t == LUA_TNONE ? null : CheckInt32(L, idx);
    }

    /// <summary>Truncated toward zero with saturation; positive infinity gives int.MinValue, NaN 0.</summary>
    public static int CheckInt32Saturated(IntPtr L, int idx) => SaturateInt32(CheckNumber(L, idx));

    /// <summary>The low 16 bits of <see cref="CheckInt32Saturated"/>, read as signed.</summary>
    public static short CheckInt16(IntPtr L, int idx) => unchecked((short)SaturateInt32(CheckNumber(L, idx)));

    public static ushort CheckUInt16(IntPtr L, int idx) => unchecked((ushort)SaturateInt32(CheckNumber(L, idx)));

    public static uint CheckUInt32(IntPtr L, int idx)
    {
        var d = Math.Truncate(CheckNumber(L, idx));
        if (double.IsNaN(d)) return 0;
        return d >= uint.MaxValue ? uint.MaxValue : d <= int.MinValue ? unchecked((uint)int.MinValue) : d < 0 ? unchecked((uint)(int)d) : (uint)d;
    }

    public static byte CheckByte(IntPtr L, int idx) => unchecked((byte)TruncateInt32(CheckNumber(L, idx)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TruncateInt32(double d)
    {
        if (d >= -2147483648.0 && d < 2147483648.0) return (int)d;
        if (double.IsNaN(d)) return 0;
        return d > 0 ? int.MaxValue : int.MinValue;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int SaturateInt32(double d)
    {
        if (d > -2147483649.0 && d < 2147483648.0) return (int)d;
        if (double.IsNaN(d) || double.IsInfinity(d)) return double.IsNaN(d) ? 0 : int.MinValue;
        return d > 0 ? int.MaxValue : int.MinValue;
    }

    /// <summary>A boxed 64-bit integer, or a number truncated to 64 bits.</summary>
    public static long CheckInt64(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObject(L, idx) is LuaInt64 i) return i.Value;
        if (lua_isnumber(L, idx) != 0)
        {
            var d = Math.Truncate(lua_tonumber(L, idx));
            if (double.IsNaN(d)) return 0;
            return d >= 9.2233720368547758E18 ? long.MaxValue : d <= -9.2233720368547758E18 ? long.MinValue : (long)d;
        }
        throw ArgError(L, idx, "int64");
    }

    public static ulong CheckUInt64(IntPtr L, int idx) => unchecked((ulong)CheckInt64(L, idx));

    // ---------------------------------------------------------------- booleans

    /// <summary>A Lua boolean only: nil and numbers fail.</summary>
    public static bool CheckBoolean(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TBOOLEAN) throw ArgError(L, idx, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>A Lua boolean, nil (or none) reading as false; anything else fails.</summary>
    public static bool CheckBooleanOrNil(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN) return lua_toboolean(L, idx) != 0;
        if (t == LUA_TNIL || t == LUA_TNONE) return false;
        throw ArgError(L, idx, "boolean");
    }

    // ---------------------------------------------------------------- strings and bytes

    /// <summary>A string, a number as its text, nil as null, a handle of a string as that
    /// string, a handle whose object is gone as null; anything else fails.</summary>
    public static string? CheckString(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
            case LUA_TNUMBER: return ToStringOrNull(L, idx);
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TUSERDATA when IsObjectHandle(L, idx):
                var o = ToObject(L, idx);
                if (o is null || EngineObjects.IsDestroyed(o)) return null;
                if (o is string s) return s;
                throw ArgError(L, idx, "string");
            default: throw ArgError(L, idx, "string");
        }
    }

    /// <summary>A string as a new byte array of exactly its bytes, a handle of a byte array as
    /// that array, nil as null; anything else fails.</summary>
    public static byte[]? CheckBytes(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING: return ToBytesOrNull(L, idx);
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TUSERDATA when IsObjectHandle(L, idx):
                var o = ToObject(L, idx);
                if (o is null) return null;
                if (o is byte[] b) return b;
                throw ArgError(L, idx, "byte[]");
            default: throw ArgError(L, idx, "string");
        }
    }

    /// <summary>The values from idx to the top as texts (params string[]).</summary>
    public static string[] CheckParamsStrings(IntPtr L, int idx)
    {
        int top = lua_gettop(L);
        if (top < idx) return [];
        var result = new string[top - idx + 1];
        for (int i = idx; i <= top; i++) result[i - idx] = CheckString(L, i)!;
        return result;
    }

    // ---------------------------------------------------------------- objects

    /// <summary>Nil (or a handle whose object is gone) gives null; an object of T or derived is
    /// returned; another object fails naming both types; any other value fails.</summary>
    public static T? CheckObject<T>(IntPtr L, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TUSERDATA && IsObjectHandle(L, idx))
        {
            var o = ToObject(L, idx);
            if (o is null || EngineObjects.IsDestroyed(o)) return null;
            if (o is T value) return value;
            throw new LuaException($"bad argument #{idx} ({Describe(typeof(T))} expected, got {Describe(o.GetType())})");
        }
        throw ArgError(L, idx, Describe(typeof(T)));
    }

    /// <summary>As <see cref="CheckObject{T}"/> for a type given at run time (enumerations and engine types).</summary>
    public static object? CheckObject(IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TUSERDATA && IsObjectHandle(L, idx))
        {
            var o = ToObject(L, idx);
            if (o is null || EngineObjects.IsDestroyed(o)) return null;
            if (type.IsInstanceOfType(o)) return o;
            throw new LuaException($"bad argument #{idx} ({Describe(type)} expected, got {Describe(o.GetType())})");
        }
        throw ArgError(L, idx, Describe(type));
    }

    /// <summary>An enumeration object of T; numbers are not enumeration values.</summary>
    public static T CheckEnum<T>(IntPtr L, int idx) where T : struct, Enum
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObject(L, idx) is T value) return value;
        throw ArgError(L, idx, Describe(typeof(T)));
    }

    /// <summary>A value struct boxed in a handle (values of types without a Lua value form).</summary>
    public static T CheckStruct<T>(IntPtr L, int idx) where T : struct
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && ToObject(L, idx) is T value) return value;
        throw ArgError(L, idx, Describe(typeof(T)));
    }

    /// <summary>Nil as null, a function as a reference (the caller disposes it); anything else fails.</summary>
    public static LuaFunction? CheckFunction(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TFUNCTION) throw ArgError(L, idx, "function");
        lua_pushvalue(L, idx);
        return new LuaFunction(LuaState.Get(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Nil as null, a table as a reference; anything else fails.</summary>
    public static LuaTable? CheckTable(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw ArgError(L, idx, "table");
        lua_pushvalue(L, idx);
        return new LuaTable(LuaState.Get(L), luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Nil as null; a Lua function as a delegate of T made by the delegate slots (a live
    /// bridge of the same function is reused); a handle of a delegate of T as that delegate.</summary>
    public static T? CheckDelegate<T>(IntPtr L, int idx) where T : Delegate => (T?)CheckDelegate(L, idx, typeof(T));

    public static Delegate? CheckDelegate(IntPtr L, int idx, Type type)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE: return null;
            case LUA_TFUNCTION:
            {
                var state = LuaState.Get(L);
                using var fn = CheckFunction(L, idx)!;
                return LuaDelegates.Create(state, type, fn, null);
            }
            case LUA_TUSERDATA when IsObjectHandle(L, idx):
                var o = ToObject(L, idx);
                if (o is null) return null;
                if (type.IsInstanceOfType(o)) return (Delegate)o;
                throw new LuaException($"bad argument #{idx} ({Describe(type)} expected, got {Describe(o.GetType())})");
            default: throw ArgError(L, idx, Describe(type));
        }
    }

    // ---------------------------------------------------------------- arrays

    /// <summary>A handle of a T[] or a Lua sequence of values readable as T.</summary>
    public static T[]? CheckArray<T>(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t == LUA_TUSERDATA && ToObject(L, idx) is T[] array) return array;
        if (t != LUA_TTABLE) throw ArgError(L, idx, Describe(typeof(T[])));
        idx = AbsIndex(L, idx);
        int n = (int)lua_objlen(L, idx);
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            lua_rawgeti(L, idx, i + 1);
            try { result[i] = (T)ConvertUnchecked(L, -1, typeof(T))!; }
            finally { lua_pop(L, 1); }
        }
        return result;
    }

    public static string[]? CheckStringArray(IntPtr L, int idx) => CheckArray<string>(L, idx);

    // ---------------------------------------------------------------- value forms

    private static ReadOnlySpan<byte> XY => "x\0y\0"u8;
    private static ReadOnlySpan<byte> XYZ => "x\0y\0z\0"u8;
    private static ReadOnlySpan<byte> XYZW => "x\0y\0z\0w\0"u8;
    private static ReadOnlySpan<byte> RGBA => "r\0g\0b\0a\0"u8;
    private static ReadOnlySpan<byte> Rectangle => "x\0y\0width\0height\0"u8;

    private static void ReadFields(IntPtr L, int idx, ReadOnlySpan<byte> names, int n, double* output, string expected)
    {
        int ok;
        fixed (byte* p = names) ok = kv_read_fields(L, idx, p, n, output);
        if (ok == 0) throw ArgError(L, idx, expected);
    }

    public static Vector2 CheckVector2(IntPtr L, int idx)
    {
        double* v = stackalloc double[2];
        ReadFields(L, idx, XY, 2, v, "Vector2");
        return new Vector2((float)v[0], (float)v[1]);
    }

    public static Vector3 CheckVector3(IntPtr L, int idx)
    {
        double* v = stackalloc double[3];
        ReadFields(L, idx, XYZ, 3, v, "Vector3");
        return new Vector3((float)v[0], (float)v[1], (float)v[2]);
    }

    public static Vector4 CheckVector4(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        ReadFields(L, idx, XYZW, 4, v, "Vector4");
        return new Vector4((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static Quaternion CheckQuaternion(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        ReadFields(L, idx, XYZW, 4, v, "Quaternion");
        return new Quaternion((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static Kv.Engine.Color CheckColor(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        ReadFields(L, idx, RGBA, 4, v, "Color");
        return new Kv.Engine.Color((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    public static Kv.Engine.Rect CheckRect(IntPtr L, int idx)
    {
        double* v = stackalloc double[4];
        ReadFields(L, idx, Rectangle, 4, v, "Rect");
        return new Kv.Engine.Rect((float)v[0], (float)v[1], (float)v[2], (float)v[3]);
    }

    // ---------------------------------------------------------------- unchecked reads

    /// <summary>The number at idx (0 for a non-number); used after a type test.</summary>
    public static double ToNumber(IntPtr L, int idx) => lua_tonumber(L, idx);

    /// <summary>The text at idx without a check (null for a non-string); used after a type test.</summary>
    public static string? ToStringUnchecked(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TUSERDATA) return ToObject(L, idx) as string;
        return ToStringOrNull(L, idx);
    }

    /// <summary>The value at idx converted to the parameter type without an argument error.</summary>
    public static object? ConvertUnchecked(IntPtr L, int idx, Type type)
    {
        if (type == typeof(double)) return lua_tonumber(L, idx);
        if (type == typeof(float)) return (float)lua_tonumber(L, idx);
        if (type == typeof(int)) return TruncateInt32(lua_tonumber(L, idx));
        if (type == typeof(long)) return lua_type(L, idx) == LUA_TUSERDATA ? (ToObject(L, idx) as LuaInt64)?.Value ?? 0L : (long)lua_tonumber(L, idx);
        if (type == typeof(short)) return unchecked((short)TruncateInt32(lua_tonumber(L, idx)));
        if (type == typeof(byte)) return unchecked((byte)TruncateInt32(lua_tonumber(L, idx)));
        // A character crosses as its code (a validator's result, say).
        if (type == typeof(char)) return unchecked((char)TruncateInt32(lua_tonumber(L, idx)));
        if (type == typeof(bool)) return lua_toboolean(L, idx) != 0;
        if (type == typeof(string)) return ToStringUnchecked(L, idx);
        if (type == typeof(byte[])) return lua_type(L, idx) == LUA_TSTRING ? ToBytesOrNull(L, idx) : ToObject(L, idx) as byte[];
        if (type == typeof(Vector2)) return CheckVector2(L, idx);
        if (type == typeof(Vector3)) return CheckVector3(L, idx);
        if (type == typeof(Vector4)) return CheckVector4(L, idx);
        if (type == typeof(Quaternion)) return CheckQuaternion(L, idx);
        if (type == typeof(Kv.Engine.Color)) return CheckColor(L, idx);
        if (type == typeof(Kv.Engine.Rect)) return CheckRect(L, idx);
        if (typeof(Delegate).IsAssignableFrom(type)) return CheckDelegate(L, idx, type);
        if (type == typeof(LuaFunction)) return lua_type(L, idx) == LUA_TFUNCTION ? CheckFunction(L, idx) : null;
        if (type == typeof(LuaTable)) return lua_type(L, idx) == LUA_TTABLE ? CheckTable(L, idx) : null;
        if (type.IsArray && lua_type(L, idx) == LUA_TTABLE)
            return typeof(LuaApi).GetMethod(nameof(CheckArray))!.MakeGenericMethod(type.GetElementType()!).Invoke(null, [L, idx]);
        var o = ToObject(L, idx);
        if (o is null && type.IsValueType) return Activator.CreateInstance(type);
        return o;
    }

    public static T ConvertUnchecked<T>(IntPtr L, int idx) => (T)ConvertUnchecked(L, idx, typeof(T))!;

    // ---------------------------------------------------------------- type tests

    /// <summary>True when the value at idx is acceptable for the parameter type; never fails.</summary>
    public static bool IsType(IntPtr L, int idx, Type type)
    {
        int t = lua_type(L, idx);
        if (type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(short)
            || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort))
            return t == LUA_TNUMBER;
        if (type == typeof(long) || type == typeof(ulong))
            return t == LUA_TNUMBER || (t == LUA_TUSERDATA && ToObject(L, idx) is LuaInt64);
        if (type == typeof(bool)) return t == LUA_TBOOLEAN;
        if (type == typeof(string)) return t == LUA_TSTRING || t == LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, idx) is string);
        if (type == typeof(byte[])) return t == LUA_TSTRING || t == LUA_TNIL || (t == LUA_TUSERDATA && ToObject(L, idx) is byte[]);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
            || type == typeof(Kv.Engine.Color) || type == typeof(Kv.Engine.Rect))
            return t == LUA_TTABLE;
        if (type == typeof(LuaFunction)) return t == LUA_TFUNCTION || t == LUA_TNIL;
        if (type == typeof(LuaTable)) return t == LUA_TTABLE || t == LUA_TNIL;
        if (typeof(Delegate).IsAssignableFrom(type))
            return t == LUA_TFUNCTION || LuaDelegates.Check(type, L, idx);
        if (type.IsEnum) return t == LUA_TUSERDATA && type.IsInstanceOfType(ToObject(L, idx));
        if (type.IsArray) return t == LUA_TTABLE || t == LUA_TNIL || (t == LUA_TUSERDATA && type.IsInstanceOfType(ToObject(L, idx)));
        if (t == LUA_TNIL) return !type.IsValueType;
        if (t == LUA_TUSERDATA)
        {
            var o = ToObject(L, idx);
            return o is null ? IsObjectHandle(L, idx) : type.IsInstanceOfType(o);
        }
        if (type == typeof(object)) return true;
        return false;
    }

    /// <summary>Type tests of consecutive arguments from idx.</summary>
    public static bool AreTypes(IntPtr L, int idx, params Type[] types)
    {
        for (int i = 0; i < types.Length; i++)
            if (!IsType(L, idx + i, types[i])) return false;
        return true;
    }

    internal static string Invariant(double d) => d.ToString("R", CultureInfo.InvariantCulture);
}

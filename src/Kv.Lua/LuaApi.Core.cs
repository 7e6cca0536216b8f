using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>What Lua-callable functions use: value access, pushes and the raising of errors.
/// A Lua-callable function has the form
/// <c>[UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] static int F(IntPtr L)</c>,
/// catches every exception and returns <c>LuaApi.Fail(L, e)</c>: a Lua error is never raised
/// from managed code.</summary>
public static unsafe partial class LuaApi
{
    /// <summary>Pushes a managed Lua-callable function as a Lua C closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) => kv_push_managed(L, fn);

    // ---------------------------------------------------------------- errors

    /// <summary>Turns a failure into a Lua error: records it as the state's last error, pushes
    /// its message and returns the code on which the trampoline raises it.</summary>
    public static int Fail(IntPtr L, Exception e)
    {
        try
        {
            var state = LuaState.Get(L);
            state.LastError = e;
        }
        catch (LuaException) { }
        PushString(L, e.Message);
        return -1;
    }

    /// <summary>As <see cref="Fail"/>, but a missing instance (nil or a destroyed engine object)
    /// raises the variable's own message.</summary>
    public static int FailOnInstance(IntPtr L, Exception e, object? instance, string missingMessage)
    {
        if (instance is null || EngineObjects.IsDestroyed(instance))
            return Fail(L, new LuaException(missingMessage, e));
        return Fail(L, e);
    }

    /// <summary>As <see cref="Fail"/>, but when the object at position 1 is missing (nil or a
    /// destroyed engine object) the message also names the member that was called on it.</summary>
    public static int FailOnSelf(IntPtr L, Exception e, string member)
    {
        if (e is NullReferenceException && ToObject(L, 1) is var self && (self is null || EngineObjects.IsDestroyed(self)))
            return Fail(L, new LuaException($"{e.Message} ({member} called on a missing object)", e));
        return Fail(L, e);
    }

    /// <summary>The message followed by the Lua traceback (the message alone when that fails).</summary>
    public static string Traceback(IntPtr L, string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message + "\0");
        fixed (byte* p = bytes) kv_push_traceback(L, p);
        var result = ToStringOrNull(L, -1) ?? message;
        lua_pop(L, 1);
        return result;
    }

    /// <summary>A failure carrying the message with the Lua traceback; throw it inside a Lua-callable function.</summary>
    public static LuaException ErrorWithTraceback(IntPtr L, string message) => new(Traceback(L, message));

    // ---------------------------------------------------------------- strings

    public static void PushString(IntPtr L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = value.Length * 3;
        if (max == 0)
        {
            byte empty = 0;
            lua_pushlstring(L, &empty, 0);
        }
        else if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* c = value) n = Encoding.UTF8.GetBytes(c, value.Length, buffer, max);
            lua_pushlstring(L, buffer, (nuint)n);
        }
        else
        {
            var bytes = Encoding.UTF8.GetBytes(value);
            fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
        }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value) lua_pushlstring(L, p, (nuint)value.Length);
    }

    /// <summary>The string (or number, converted in place) at idx; null for any other value.</summary>
    public static string? ToStringOrNull(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
    }

    /// <summary>The bytes of the string at idx (embedded zeros kept); null for a non-string.</summary>
    public static byte[]? ToBytesOrNull(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>The bytes of the string at idx without a copy; valid while the string is on the stack.</summary>
    public static ReadOnlySpan<byte> ToByteSpan(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        var p = lua_tolstring(L, idx, out var len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    /// <summary>Lua's name of the type of the value at idx.</summary>
    public static string TypeName(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };

    // ---------------------------------------------------------------- objects

    /// <summary>The object behind an object userdata, without any check; null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? ToObject(IntPtr L, int idx)
    {
        int id = kv_object_id(L, idx);
        if (id <= 0) return null;
        return LuaState.Get(L).Objects.Get(id);
    }

    /// <summary>True when the value at idx is an object userdata of this runtime (its object may be gone).</summary>
    public static bool IsObjectHandle(IntPtr L, int idx) => kv_object_id(L, idx) != -2;

    /// <summary>Pushes an object's handle: nil for null and for a destroyed engine object.</summary>
    public static void PushObject(IntPtr L, object? value)
    {
        if (value is null || EngineObjects.IsDestroyed(value))
        {
            lua_pushnil(L);
            return;
        }
        if (value is Enum e)
        {
            PushEnum(L, e);
            return;
        }
        LuaState.Get(L).Objects.Push(L, value);
    }

    /// <summary>Pushes an enumeration value as its (shared) enumeration object.</summary>
    public static void PushEnum(IntPtr L, Enum value)
    {
        var state = LuaState.Get(L);
        var box = state.Objects.BoxEnum(value.GetType(), Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
        state.Objects.Push(L, box);
    }

    public static void PushEnum<T>(IntPtr L, T value) where T : struct, Enum => PushEnum(L, (Enum)(object)value);

    /// <summary>Pushes a value chosen by its run-time type: nil, boolean, number, string, the
    /// value forms, a 64-bit integer, or an object handle.</summary>
    public static void PushAny(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case string s: PushString(L, s); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case uint u: lua_pushnumber(L, u); break;
            case short sh: lua_pushnumber(L, sh); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case long l: PushInt64(L, l); break;
            case ulong ul: PushInt64(L, unchecked((long)ul)); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case Vector2 v2: PushVector2(L, v2); break;
            case Vector3 v3: PushVector3(L, v3); break;
            case Vector4 v4: PushVector4(L, v4); break;
            case Quaternion q: PushQuaternion(L, q); break;
            case Kv.Engine.Color c: PushColor(L, c); break;
            case Kv.Engine.Rect r: PushRect(L, r); break;
            case LuaFunction fn: fn.Push(L); break;
            case LuaTable t: t.Push(L); break;
            default: PushObject(L, value); break;
        }
    }

    /// <summary>The value at idx as a C# value: bool, double, string, LuaTable, LuaFunction,
    /// LuaInt64 as long, or the object behind a handle.</summary>
    public static object? ToAny(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE:
            case LUA_TNIL: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return ToStringOrNull(L, idx);
            case LUA_TTABLE:
            {
                var state = LuaState.Get(L);
                lua_pushvalue(L, idx);
                return new LuaTable(state, luaL_ref(L, LUA_REGISTRYINDEX));
            }
            case LUA_TFUNCTION:
            {
                var state = LuaState.Get(L);
                lua_pushvalue(L, idx);
                return new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            }
            case LUA_TUSERDATA:
            {
                var o = ToObject(L, idx);
                return o is LuaInt64 i ? i.Value : o;
            }
            default: return null;
        }
    }

    // ---------------------------------------------------------------- the shared functions

    /// <summary>The shared to-string function: the object's own text form, nil for nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStringFunction(IntPtr L)
    {
        try
        {
            var o = ToObject(L, 1);
            if (o is null && lua_type(L, 1) != LUA_TUSERDATA) { lua_pushnil(L); return 1; }
            PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    /// <summary>The shared equality function of engine objects: exactly two arguments, each an
    /// engine object or missing; a destroyed object equals nil.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EngineEqualsFunction(IntPtr L)
    {
        try
        {
            CheckCount(L, 2);
            var a = ToObject(L, 1);
            var b = ToObject(L, 2);
            if (a is not null && !EngineObjects.IsEngineObject(a))
                throw new InvalidCastException($"Unable to cast object of type '{a.GetType().FullName}' to an engine object.");
            if (b is not null && !EngineObjects.IsEngineObject(b))
                throw new InvalidCastException($"Unable to cast object of type '{b.GetType().FullName}' to an engine object.");
            lua_pushboolean(L, EngineObjects.AreEqual(a, b) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return Fail(L, e); }
    }

    internal static string Describe(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(",", t.GetGenericArguments().Select(Describe)) + ">"
        : t.FullName ?? t.Name;
}

using System.Numerics;
using System.Runtime.CompilerServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Result pushers: one per result type, so values cross without an intermediate object.</summary>
public static unsafe partial class LuaApi
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double value) => lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => lua_pushnil(L);

    /// <summary>A 64-bit integer as the runtime's boxed int64 (to-string, equality, ordering, arithmetic).</summary>
    public static void PushInt64(IntPtr L, long value) => LuaState.Get(L).Objects.Push(L, new LuaInt64(value));

    /// <summary>An array as an object of the runtime's array class (not a Lua table); nil for null.</summary>
    public static void PushArray(IntPtr L, Array? value) => PushObject(L, value);

    /// <summary>A delegate's handle; nil for null.</summary>
    public static void PushDelegate(IntPtr L, Delegate? value) => PushObject(L, value);

    /// <summary>A byte array as a Lua string of its full length (nil for null).</summary>
    public static void PushBytesAsString(IntPtr L, byte[]? value)
    {
        if (value is null) lua_pushnil(L);
        else PushBytes(L, value);
    }

    /// <summary>Registry references of the metatables given to pushed value forms (scripts may set them).</summary>
    public enum ValueForm { Vector2, Vector3, Vector4, Quaternion, Color, Rect }

    private static void PushFields(IntPtr L, ReadOnlySpan<byte> names, int n, double* values, ValueForm form)
    {
        int mt = LuaState.Get(L).ValueMetatable(form);
        fixed (byte* p = names) kv_push_fields(L, p, n, values, mt);
    }

    public static void PushVector2(IntPtr L, Vector2 v)
    {
        double* d = stackalloc double[2] { v.X, v.Y };
        PushFields(L, XY, 2, d, ValueForm.Vector2);
    }

    public static void PushVector3(IntPtr L, Vector3 v)
    {
        double* d = stackalloc double[3] { v.X, v.Y, v.Z };
        PushFields(L, XYZ, 3, d, ValueForm.Vector3);
    }

    public static void PushVector4(IntPtr L, Vector4 v)
    {
        double* d = stackalloc double[4] { v.X, v.Y, v.Z, v.W };
        PushFields(L, XYZW, 4, d, ValueForm.Vector4);
    }

    public static void PushQuaternion(IntPtr L, Quaternion q)
    {
        double* d = stackalloc double[4] { q.X, q.Y, q.Z, q.W };
        PushFields(L, XYZW, 4, d, ValueForm.Quaternion);
    }

    public static void PushColor(IntPtr L, Kv.Engine.Color c)
    {
        double* d = stackalloc double[4] { c.R, c.G, c.B, c.A };
        PushFields(L, RGBA, 4, d, ValueForm.Color);
    }

    public static void PushRect(IntPtr L, Kv.Engine.Rect r)
    {
        double* d = stackalloc double[4] { r.X, r.Y, r.Width, r.Height };
        PushFields(L, Rectangle, 4, d, ValueForm.Rect);
    }
}

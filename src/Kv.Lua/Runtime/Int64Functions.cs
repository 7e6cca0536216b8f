/*
 * Gives scripts 64-bit integer arithmetic, which Lua's double numbers can't hold exactly beyond
 * 2^53. Register hands the callbacks to the class registry under their metamethod or function
 * names. Operands go through Arg, so a boxed integer can be mixed with decimal text. The
 * two-operand callbacks only supply a lambda: Binary and Compare read the operands, push the
 * result and turn exceptions into Lua errors.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Runtime;

/// <summary>Metamethods of the boxed 64-bit integer, and int64.new / int64.tonumber.</summary>
internal static unsafe class Int64Functions
{
    public static void Register(ClassRegistry r)
    {
        r.RegFunction("__tostring", &ToText);
        r.RegFunction("__eq", &Eq);
        r.RegFunction("__lt", &Lt);
        r.RegFunction("__le", &Le);
        r.RegFunction("__add", &Add);
        r.RegFunction("__sub", &Sub);
        r.RegFunction("__mul", &Mul);
        r.RegFunction("__div", &Div);
        r.RegFunction("__mod", &Mod);
        r.RegFunction("__unm", &Unm);
        r.RegFunction("new", &New);
        r.RegFunction("tonumber", &ToNumber);
    }

    /// <summary>
    /// Text is parsed straight to a long, so "9007199254740993" stays exact where a double would
    /// give 9007199254740992. Text that doesn't parse as a whole long, such as "1.5", falls through
    /// to CheckInt64.
    /// </summary>
    private static long Arg(IntPtr L, int idx)
    {
        if (lua_type(L, idx) == LUA_TSTRING && long.TryParse(LuaApi.ToStringOrNull(L, idx), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        return LuaApi.CheckInt64(L, idx);
    }

    private static int Binary(IntPtr L, Func<long, long, long> op)
    {
        try
        {
            // The operator runs inside the try, so a lambda that throws, as Div does on zero, is
            // reported through Fail.
            LuaApi.PushInt64(L, op(Arg(L, 1), Arg(L, 2)));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    private static int Compare(IntPtr L, Func<long, long, bool> op)
    {
        try
        {
            lua_pushboolean(L, op(Arg(L, 1), Arg(L, 2)) ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToText(IntPtr L)
    {
        try
        {
            LuaApi.PushString(L, Arg(L, 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>
    /// Lua consults __eq only for two operands of the same basic type, so comparing a boxed integer
    /// with a plain number is false without reaching this.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Eq(IntPtr L) => Compare(L, (a, b) => a == b);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Lt(IntPtr L) => Compare(L, (a, b) => a < b);
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Le(IntPtr L) => Compare(L, (a, b) => a <= b);
    /// <summary>
    /// Overflow wraps: the largest long plus 1 gives the smallest. Sub and Mul wrap in the same
    /// way.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Add(IntPtr L) => Binary(L, (a, b) => unchecked(a + b));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Sub(IntPtr L) => Binary(L, (a, b) => unchecked(a - b));
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Mul(IntPtr L) => Binary(L, (a, b) => unchecked(a * b));
    /// <summary>
    /// Division truncates toward zero, so -7 / 2 is -3. The smallest long divided by -1 doesn't fit
    /// and throws OverflowException, which Binary also catches.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Div(IntPtr L) => Binary(L, (a, b) => b == 0 ? throw new DivideByZeroException("int64 division by zero") : a / b);
    /// <summary>
    /// The remainder takes the sign of the dividend: -7 % 3 is -1 here, while Lua's own % on
    /// numbers gives 2.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])] private static int Mod(IntPtr L) => Binary(L, (a, b) => b == 0 ? throw new DivideByZeroException("int64 modulo by zero") : a % b);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Unm(IntPtr L)
    {
        try
        {
            // The smallest long has no positive counterpart, so negating it gives the same value
            // back.
            LuaApi.PushInt64(L, unchecked(-Arg(L, 1)));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int New(IntPtr L)
    {
        try
        {
            // Passing digits as text is the way to make a value above 2^53 exactly, since a number
            // literal is already rounded when it arrives.
            LuaApi.PushInt64(L, Arg(L, 1));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToNumber(IntPtr L)
    {
        try
        {
            // The long widens to a double, so magnitudes above 2^53 may round to a neighbouring
            // value.
            lua_pushnumber(L, Arg(L, 1));
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}

using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>A Lua function held by C#. Every call is a protected call with a traceback handler;
/// a Lua error becomes a <see cref="LuaException"/> with the Lua message and traceback.
/// Calls with pushed arguments: <c>int top = fn.BeginPCall(); push arguments...; fn.PCall(top, 0); fn.EndPCall(top);</c></summary>
public sealed unsafe class LuaFunction : LuaReference
{
    public LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Pushes the function; returns the stack height to restore afterwards.</summary>
    public int BeginPCall()
    {
        if (!IsAlive) throw new LuaException("the Lua function was released");
        return kv_begin_call(State.L, Reference);
    }

    /// <summary>Calls with every value pushed since <see cref="BeginPCall"/>; on failure restores the stack and throws.</summary>
    public void PCall(int top, int nresults)
    {
        if (kv_call(State.L, State.LimitsHandle, top, nresults) != 0) throw State.PopError(top);
    }

    /// <summary>Restores the stack to the height before <see cref="BeginPCall"/>.</summary>
    public void EndPCall(int top) => lua_settop(State.L, top);

    /// <summary>One-step call without arguments or results.</summary>
    public void Call()
    {
        int top = BeginPCall();
        PCall(top, 0);
        EndPCall(top);
    }

    /// <summary>Calls with values converted by their run-time types (byte arrays as Lua strings of
    /// their full length); returns the results.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = State.L;
        int top = BeginPCall();
        foreach (var a in args)
        {
            if (a is byte[] bytes) LuaApi.PushBytes(L, bytes);
            else LuaApi.PushAny(L, a);
        }
        PCall(top, LUA_MULTRET);
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaApi.ToAny(L, top + 1 + i);
        EndPCall(top);
        return results;
    }

    /// <summary>Calls with two numbers and returns the first result as a number (the fast path).</summary>
    public double Invoke(double a, double b)
    {
        if (!IsAlive) throw new LuaException("the Lua function was released");
        var L = State.L;
        int top = lua_gettop(L);
        if (kv_call_nn_n(L, State.LimitsHandle, Reference, a, b, out var result) != 0) throw State.PopError(top);
        return result;
    }
}

using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>A registry reference to a Lua value held by C#. Disposing releases it at once on
/// the main thread; a finalizer only queues the release for the main thread.</summary>
public abstract class LuaReference : IDisposable
{
    protected LuaReference(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaState State { get; }
    public int Reference { get; private set; }
    public bool IsAlive => Reference != LUA_NOREF && !State.IsDisposed;

    /// <summary>Pushes the referenced value (nil once released).</summary>
    public void Push(IntPtr L)
    {
        if (Reference == LUA_NOREF) lua_pushnil(L);
        else lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
    }

    /// <summary>Identity of the referenced Lua value (equal for two references to one value).</summary>
    public IntPtr Identity
    {
        get
        {
            if (!IsAlive) return IntPtr.Zero;
            var L = State.L;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            var p = lua_topointer(L, -1);
            lua_pop(L, 1);
            return p;
        }
    }

    /// <summary>A second reference to the same value, owned by the caller.</summary>
    public LuaReference Copy()
    {
        var L = State.L;
        Push(L);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        return this is LuaFunction ? new LuaFunction(State, r) : new LuaTable(State, r);
    }

    public void Dispose()
    {
        var r = Reference;
        Reference = LUA_NOREF;
        if (r != LUA_NOREF) State.Unref(r);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        if (Reference != LUA_NOREF && !State.IsDisposed) State.QueueUnref(Reference);
    }

    public override bool Equals(object? obj) =>
        obj is LuaReference other && other.State == State && (ReferenceEquals(this, other) || (IsAlive && other.IsAlive && Identity == other.Identity));

    public override int GetHashCode() => Identity.GetHashCode();
}

/// <summary>A Lua table held by C#.</summary>
public sealed class LuaTable : LuaReference
{
    public LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>A field read raw.</summary>
    public object? this[string key]
    {
        get
        {
            var L = State.L;
            int top = lua_gettop(L);
            Push(L);
            State.PushString(key);
            lua_rawget(L, -2);
            var v = LuaApi.ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            var L = State.L;
            int top = lua_gettop(L);
            Push(L);
            State.PushString(key);
            LuaApi.PushAny(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
        }
    }

    public object? this[int index]
    {
        get
        {
            var L = State.L;
            int top = lua_gettop(L);
            Push(L);
            lua_rawgeti(L, -1, index);
            var v = LuaApi.ToAny(L, -1);
            lua_settop(L, top);
            return v;
        }
        set
        {
            var L = State.L;
            int top = lua_gettop(L);
            Push(L);
            LuaApi.PushAny(L, value);
            lua_rawseti(L, -2, index);
            lua_settop(L, top);
        }
    }

    /// <summary>Stores a new empty table under the key and returns it.</summary>
    public LuaTable CreateTable(string key)
    {
        var L = State.L;
        int top = lua_gettop(L);
        Push(L);
        State.PushString(key);
        lua_createtable(L, 0, 0);
        lua_pushvalue(L, -1);
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawset(L, -3);
        lua_settop(L, top);
        return new LuaTable(State, reference);
    }

    public int Length
    {
        get
        {
            var L = State.L;
            Push(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }
}

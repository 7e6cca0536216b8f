using System.Collections.Concurrent;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Makes a delegate of one type that calls a Lua function: none gives the type's
/// shared do-nothing delegate; with bound set the self table is passed first.</summary>
public delegate Delegate LuaDelegateCreator(LuaFunction? function, LuaTable? self, bool bound);

/// <summary>The per-type delegate slots (creator, type check, push), the per-type delegate
/// creation with the state's bridge cache, and the hooks of the delegate operators.</summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, LuaDelegateCreator> creators = new();
    private static readonly ConcurrentDictionary<Type, Func<IntPtr, int, bool>> checks = new();
    private static readonly ConcurrentDictionary<Type, Action<IntPtr, Delegate?>> pushes = new();

    public static void SetCreator(Type type, LuaDelegateCreator creator) => creators[type] = creator;
    public static void SetCheck(Type type, Func<IntPtr, int, bool> check) => checks[type] = check;
    public static void SetPush(Type type, Action<IntPtr, Delegate?> push) => pushes[type] = push;
    public static bool HasCreator(Type type) => creators.ContainsKey(type);
    public static LuaDelegateCreator? GetCreator(Type type) => creators.TryGetValue(type, out var c) ? c : null;

    /// <summary>Hooks of the script operators d + f and d - f (the client's delegate factory sets them).</summary>
    public static Func<Delegate, LuaFunction, Delegate?>? Combiner { get; set; }
    public static Func<Delegate, LuaFunction, Delegate?>? FunctionRemover { get; set; }
    public static Func<Delegate, Delegate, Delegate?>? DelegateRemover { get; set; }

    /// <summary>A delegate of the type for the function (and self table): a live bridge of the
    /// same function and self is reused, else the type's creator makes one and it is recorded.</summary>
    public static Delegate Create(LuaState state, Type type, LuaFunction? function, LuaTable? self) =>
        Create(state, type, function, self, self is not null);

    /// <summary>As above with the bound flag given: a bound delegate passes the self table first
    /// even when it is none (nil), as a constructor called with (f, nil) asks.</summary>
    public static Delegate Create(LuaState state, Type type, LuaFunction? function, LuaTable? self, bool bound)
    {
        var creator = GetCreator(type) ?? throw new LuaException($"no Lua delegate creator for {LuaApi.Describe(type)}");
        if (function is null) return creator(null, null, false);
        var bridge = state.Bridges.Find(type, function, self, bound);
        if (bridge is not null && bridge.HasContent && bridge.Method is not null)
            return Delegate.CreateDelegate(type, bridge, bridge.Method);
        var d = creator((LuaFunction)function.Copy(), (LuaTable?)self?.Copy(), bound);
        if (d.Target is LuaDelegateBridge made) state.Bridges.Record(type, function, self, bound, made);
        return d;
    }

    /// <summary>The runtime's type check of a delegate type: true for nil; for an object handle,
    /// true when its object is gone or its type is exactly the delegate type.</summary>
    public static bool Check(Type type, IntPtr L, int idx)
    {
        if (checks.TryGetValue(type, out var check)) return check(L, idx);
        return DefaultCheck(type, L, idx);
    }

    public static bool DefaultCheck(Type type, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return true;
        if (t != LUA_TUSERDATA || !LuaApi.IsObjectHandle(L, idx)) return false;
        var o = LuaApi.ToObject(L, idx);
        return o is null || o.GetType() == type;
    }

    /// <summary>Pushes a delegate through its type's push slot, else as a handle.</summary>
    public static void Push(IntPtr L, Type type, Delegate? value)
    {
        if (pushes.TryGetValue(type, out var push)) push(L, value);
        else LuaApi.PushObject(L, value);
    }

    /// <summary>The list without its first entry whose bridge holds the function. The bridge may
    /// serve other delegates, so its references go when it is collected.</summary>
    public static Delegate? RemoveFunction(Delegate list, LuaFunction function)
    {
        foreach (var entry in list.GetInvocationList())
        {
            if (entry.Target is LuaDelegateBridge b && b.HasContent && b.Function is not null && b.Function.Equals(function))
            {
                return Delegate.Remove(list, entry);
            }
        }
        return list;
    }
}

/// <summary>Lua functions turned into delegates, per state: a bridge is reused while it lives.
/// Bridges are kept per delegate type (a bridge's methods have that type's parameters) and per
/// binding (unbound, or bound to a self table, which may be none).</summary>
public sealed class BridgeCache
{
    private readonly Dictionary<(Type, IntPtr, IntPtr, bool), WeakReference<LuaDelegateBridge>> bridges = new();

    public LuaDelegateBridge? Find(Type type, LuaFunction function, LuaTable? self, bool bound)
    {
        var key = (type, function.Identity, self?.Identity ?? IntPtr.Zero, bound);
        if (bridges.TryGetValue(key, out var weak) && weak.TryGetTarget(out var b) && b.HasContent) return b;
        return null;
    }

    public void Record(Type type, LuaFunction function, LuaTable? self, bool bound, LuaDelegateBridge bridge)
    {
        if (bridges.Count > 256) Prune();
        bridges[(type, function.Identity, self?.Identity ?? IntPtr.Zero, bound)] = new WeakReference<LuaDelegateBridge>(bridge);
    }

    private void Prune()
    {
        foreach (var (key, weak) in bridges.ToArray())
            if (!weak.TryGetTarget(out var b) || !b.HasContent) bridges.Remove(key);
    }

    public int Count => bridges.Count;
}

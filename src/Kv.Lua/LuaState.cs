using System.Collections.Concurrent;
using System.Text;
using Kv.Lua.Interop;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>One Lua virtual machine: the native state, its object table, its class registry and
/// its references. Used on the main thread only; finalizers only queue releases.</summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly ConcurrentDictionary<IntPtr, LuaState> byAllocator = new();
    private static StateLink? last;

    private sealed class StateLink(IntPtr l, LuaState state)
    {
        public readonly IntPtr L = l;
        public readonly LuaState State = state;
    }

    private readonly IntPtr allocatorKey;
    private readonly IntPtr limitsHandle;

    /// <summary>The native limits of this state, handed to the hot call paths.</summary>
    internal IntPtr LimitsHandle => limitsHandle;
    private readonly ConcurrentQueue<int> pendingUnrefs = new();
    private readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private bool disposed;

    /// <summary>The main native state.</summary>
    public IntPtr L { get; private set; }

    /// <summary>Object table of this state.</summary>
    public ObjectTranslator Objects { get; }

    /// <summary>Messages of the runtime (misses, released failures, start-up timings).</summary>
    public Action<string> Log { get; set; } = message => Kv.Engine.EngineLog.Info("[lua] " + message);

    /// <summary>The last failure turned into a Lua error by a Lua-callable function.</summary>
    public Exception? LastError { get; internal set; }

    internal int CacheRef { get; }
    internal int IndexRef { get; }
    internal int NewIndexRef { get; }
    internal int ClassMetaRef { get; }
    internal int ArrayIndexRef { get; }
    internal int ArrayNewIndexRef { get; }
    internal int ConstantRef { get; }
    internal int Bind1Ref { get; }
    /// <summary>Registry reference of a table whose field <c>on</c> is true while the JIT compiles
    /// (the guard clears it when it turns the JIT off).</summary>
    internal int JitStateRef { get; }
    internal IntPtr DeadQueue { get; }

    /// <summary>Registration of modules, classes, enumerations and preload entries.</summary>
    public ClassRegistry Classes { get; }

    /// <summary>The pb module's schema and codec of this state.</summary>
    internal object? PbContext { get; set; }

    /// <summary>Bridges of Lua functions turned into delegates.</summary>
    public BridgeCache Bridges { get; } = new();

    private readonly int[] valueMetatables = [LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF, LUA_NOREF];

    internal int ValueMetatable(LuaApi.ValueForm form) => valueMetatables[(int)form];

    /// <summary>Gives pushed values of a form a metatable (the Lua class of the scripts' vectors, say).</summary>
    public void SetValueMetatable(LuaApi.ValueForm form, LuaTable? metatable)
    {
        var L = this.L;
        if (valueMetatables[(int)form] != LUA_NOREF) luaL_unref(L, LUA_REGISTRYINDEX, valueMetatables[(int)form]);
        valueMetatables[(int)form] = LUA_NOREF;
        if (metatable is null) return;
        metatable.Push(L);
        valueMetatables[(int)form] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Opens pb, lpeg, bit, socket.core, cjson and cjson.safe.</summary>
    public void OpenNativeModules() => NativeModules.OpenAll(this);

    /// <summary>Creates a state with Lua's standard libraries (base, package, table, string,
    /// math, io, os, debug, jit) and the default limits; native modules are opened by <see cref="OpenNativeModules"/>.</summary>
    public LuaState() : this(LuaLimits.Default) { }

    /// <summary>Creates a state with the given limits on its calls and heap. The creating thread is
    /// the one that calls into it.</summary>
    public LuaState(LuaLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        LuaNative.EnsureLoaded();
        InstallStuckCallHandler();
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new LuaException("Lua state could not be created");
        Limits = limits;
        limitsHandle = kv_limits_new(L, limits.MemoryLimit, limits.CallMilliseconds);
        if (limitsHandle == IntPtr.Zero)
        {
            lua_close(L);
            throw new LuaException("Lua state could not be created");
        }
        lua_getallocf(L, out allocatorKey);
        byAllocator[allocatorKey] = this;
        DeadQueue = kv_dead_queue_new();
        Objects = new ObjectTranslator(this);

        foreach (var (symbol, name) in new[] { ("luaopen_base", ""), ("luaopen_package", "package"),
                     ("luaopen_table", "table"), ("luaopen_string", "string"), ("luaopen_math", "math"),
                     ("luaopen_io", "io"), ("luaopen_os", "os"), ("luaopen_debug", "debug"), ("luaopen_jit", "jit") })
            OpenCFunction(NativeModules.LuaExport(symbol), name, 0);
        CloseSandbox();
        lua_settop(L, 0);
        PushString("jit");
        lua_rawget(L, LUA_GLOBALSINDEX);
        lua_createtable(L, 0, 1);
        lua_pushvalue(L, -1);
        JitStateRef = luaL_ref(L, LUA_REGISTRYINDEX);
        kv_push_trace_note(L);
        RunEmbeddedCore("JitGuard", 3, 0);
        lua_settop(L, 0);

        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString("v");
        PushString("__mode");
        lua_insert(L, -2);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        CacheRef = luaL_ref(L, LUA_REGISTRYINDEX);

        LuaApi.PushFunction(L, &Runtime.ArrayFunctions.Get);
        LuaApi.PushFunction(L, &Runtime.ArrayFunctions.Set);
        var results = RunEmbedded("Bootstrap", 2, 1);
        lua_rawgeti(L, LUA_REGISTRYINDEX, results);
        IndexRef = RefField("index");
        NewIndexRef = RefField("newindex");
        ClassMetaRef = RefField("classmeta");
        ArrayIndexRef = RefField("arrayindex");
        ArrayNewIndexRef = RefField("arraynewindex");
        ConstantRef = RefField("constant");
        Bind1Ref = RefField("bind1");
        lua_settop(L, 0);
        luaL_unref(L, LUA_REGISTRYINDEX, results);

        Classes = new ClassRegistry(this);
        Classes.RegisterBuiltIns();
        lua_settop(L, 0);
    }

    private int RefField(string name)
    {
        PushString(name);
        lua_rawget(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Calls a C entry point in protected mode with the module name as its argument,
    /// the way Lua 5.1 opens modules; keeps nresults results on the stack.</summary>
    internal void OpenCFunction(IntPtr entry, string name, int nresults)
    {
        int top = lua_gettop(L);
        lua_pushcclosure(L, entry, 0);
        PushString(name);
        if (kv_pcall(L, 1, nresults) != 0) throw PopError(top);
    }

    /// <summary>The state that owns a native state (the main one or any of its coroutines).</summary>
    public static LuaState Get(IntPtr L)
    {
        var link = last;
        if (link is not null && link.L == L) return link.State;
        lua_getallocf(L, out var key);
        if (!byAllocator.TryGetValue(key, out var state))
            throw new LuaException("no Kv.Lua state owns this Lua state");
        last = new StateLink(L, state);
        return state;
    }

    /// <summary>True when called on the thread that created the state.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    // ---------------------------------------------------------------- strings

    public void PushString(string? value) => LuaApi.PushString(L, value);

    // ---------------------------------------------------------------- running code

    /// <summary>Runs a chunk and returns its first result converted to a C# value.</summary>
    public object? DoString(string code, string chunkName = "chunk")
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        return DoBuffer(bytes, chunkName);
    }

    /// <summary>Runs a chunk given as bytes; a syntax or run-time error becomes a <see cref="LuaException"/>.</summary>
    public object? DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        ReleasePending();
        int top = lua_gettop(L);
        var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
        int status;
        fixed (byte* p = code)
        fixed (byte* n = name)
            status = kv_dobuffer(L, p, (nuint)code.Length, n, 1);
        if (status != 0) throw PopError(top);
        var result = LuaApi.ToAny(L, -1);
        lua_settop(L, top);
        return result;
    }

    /// <summary>Runs an embedded chunk with nargs arguments on the stack, leaving nresults results.</summary>
    internal void RunEmbeddedChunk(string name, int nargs, int nresults) => RunEmbeddedCore(name, nargs, nresults);

    private int RunEmbedded(string name, int nargs, int nresults)
    {
        RunEmbeddedCore(name, nargs, nresults);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int RunEmbeddedCore(string name, int nargs, int nresults) => RunEmbeddedOn(L, name, nargs, nresults);

    /// <summary>Runs an embedded chunk on thread L with the nargs values on top of its stack as
    /// arguments; leaves nresults results and returns the stack top below them.</summary>
    internal static int RunEmbeddedOn(IntPtr L, string name, int nargs, int nresults)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Kv.Lua." + name + ".lua")
            ?? throw new LuaException("embedded chunk " + name + " is missing");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        int top = lua_gettop(L) - nargs;
        var chunk = Encoding.UTF8.GetBytes("=" + name + "\0");
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = chunk)
            status = luaL_loadbuffer(L, p, (nuint)bytes.Length, n);
        if (status != 0) throw PopError(L, top);
        lua_insert(L, top + 1);
        if (kv_pcall(L, nargs, nresults) != 0) throw PopError(L, top);
        return top;
    }

    /// <summary>Takes the error message on top of the stack and restores the stack to top.</summary>
    internal LuaException PopError(int top) => PopError(L, top);

    private static LuaException PopError(IntPtr L, int top)
    {
        var message = LuaApi.ToStringOrNull(L, -1) ?? "(error object is not a string)";
        lua_settop(L, top);
        return new LuaException(message);
    }

    /// <summary>A global (or dotted path of tables, read raw) as a function reference; null when
    /// missing, and the miss is logged.</summary>
    public LuaFunction? GetFunction(string name)
    {
        int top = lua_gettop(L);
        PushPath(name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            Log("Lua function " + name + " does not exist");
            return null;
        }
        var fn = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return fn;
    }

    /// <summary>Calls the global function (or dotted path) with the values <paramref name="push"/> puts on the
    /// stack, keeping no results: the look-up, push, protected call and end in one. False when there is no
    /// such function (the miss is logged as <see cref="GetFunction"/> logs it); a Lua error becomes a
    /// <see cref="LuaException"/> with the stack restored.</summary>
    public bool CallGlobal<TArgs>(string name, TArgs args, Action<IntPtr, TArgs> push)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 16);
        PushPath(name);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            Log("Lua function " + name + " does not exist");
            return false;
        }
        push(L, args);
        if (kv_call(L, limitsHandle, top, 0) != 0) throw PopError(top);
        lua_settop(L, top);
        return true;
    }

    /// <summary>A global table (or dotted path) as a table reference; null when missing.</summary>
    public LuaTable? GetTable(string name)
    {
        int top = lua_gettop(L);
        PushPath(name);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, top);
            return null;
        }
        var table = new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_settop(L, top);
        return table;
    }

    /// <summary>Pushes the value at a dotted path of globals, nil when a step is missing.</summary>
    internal void PushPath(string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        if (!path.Contains('.'))
        {
            PushString(path);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            return;
        }
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }
            PushString(part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
    }

    /// <summary>Sets a global raw.</summary>
    public void SetGlobal(string name, object? value)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(name);
        LuaApi.PushAny(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>A global read raw and converted to a C# value.</summary>
    public object? GetGlobal(string name)
    {
        int top = lua_gettop(L);
        PushPath(name);
        var value = LuaApi.ToAny(L, -1);
        lua_settop(L, top);
        return value;
    }

    /// <summary>A full garbage-collection cycle, then the release of the collected handles.</summary>
    public void FullGC()
    {
        lua_gc(L, LUA_GCCOLLECT, 0);
        ReleasePending();
    }

    /// <summary>Kilobytes in use by the Lua heap.</summary>
    public int MemoryKilobytes => lua_gc(L, LUA_GCCOUNT, 0);

    /// <summary>The limits of this state's calls and heap.</summary>
    public LuaLimits Limits { get; }

    /// <summary>Bytes of the Lua heap as the memory limit counts them.</summary>
    public long MemoryBytes => disposed ? 0 : (long)kv_limits_used(limitsHandle);

    // ---------------------------------------------------------------- references

    /// <summary>Releases a registry reference now (main thread) or queues it (any other thread).</summary>
    internal void Unref(int reference)
    {
        if (reference == LUA_NOREF || reference == LUA_REFNIL || disposed) return;
        if (IsMainThread) luaL_unref(L, LUA_REGISTRYINDEX, reference);
        else pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Queues a registry reference for release on the main thread (finalizers).</summary>
    internal void QueueUnref(int reference)
    {
        if (reference == LUA_NOREF || reference == LUA_REFNIL) return;
        pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Releases queued references and the handles of collected userdata. The runtime
    /// calls it at safe points; hosts call it once per frame.</summary>
    public void ReleasePending()
    {
        if (disposed || !IsMainThread) return;
        while (pendingUnrefs.TryDequeue(out var r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
        Objects.ReleaseCollected();
    }

    public bool IsDisposed => disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Disposing?.Invoke();
        // Forget this state before its memory goes: a state created next (on another thread, say) can
        // get the same native address and allocator, and must not be taken for this one or lose its entry.
        byAllocator.TryRemove(new KeyValuePair<IntPtr, LuaState>(allocatorKey, this));
        var link = last;
        if (link is not null && link.State == this) last = null;
        kv_limits_close(L, limitsHandle);
        kv_dead_queue_free(DeadQueue);
        Objects.Clear();
        L = IntPtr.Zero;
    }

    /// <summary>Raised just before the native state closes (the script loader lets go here).</summary>
    public event Action? Disposing;
}

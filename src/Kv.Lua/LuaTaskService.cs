/*
 * Drives Lua coroutines from the frame loop of a Behaviour. Register runs the embedded Tasks
 * chunk, keeps the step function it returns in the registry and publishes the returned table as a
 * global. Both Start methods anchor a coroutine in the registry and hand a Run iterator to the
 * owner; Run calls the step function, yields the wait object that comes back and steps again when
 * the engine resumes it. Register has to come before a script calls Start, which looks the service
 * up by Lua state.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kv.Engine;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Runs script waits as frame-stepped tasks of a behaviour. Scripts see a table (named
/// <see cref="TableName"/>) with Start(fn, ...), Stop(task), Wait(seconds), WaitRealtime(seconds),
/// WaitFrames(n), Step() (next frame), EndOfFrame() and WaitTask(task); the waits are called
/// from inside a started function.</summary>
public sealed unsafe class LuaTaskService
{
    public const string TableName = "LuaTask";

    /// <summary>
    /// Lets the static callbacks, which receive just a raw Lua pointer, find their service; the
    /// weak key does not keep a LuaState alive.
    /// </summary>
    private static readonly ConditionalWeakTable<LuaState, LuaTaskService> services = new();

    private readonly LuaState state;
    private readonly Behaviour owner;
    private readonly int stepRef;

    private LuaTaskService(LuaState state, Behaviour owner, int stepRef)
    {
        this.state = state;
        this.owner = owner;
        this.stepRef = stepRef;
    }

    /// <summary>Installs the task table; the tasks belong to owner and stop with it.</summary>
    public static LuaTaskService Register(LuaState state, Behaviour owner)
    {
        var L = state.L;
        int top = lua_gettop(L);
        LuaApi.PushFunction(L, &Seconds);
        LuaApi.PushFunction(L, &RealSeconds);
        LuaApi.PushFunction(L, &Frames);
        LuaApi.PushFunction(L, &EndOfFrame);
        LuaApi.PushFunction(L, &Start);
        LuaApi.PushFunction(L, &Stop);
        // The six functions are passed in this push order. Two results come back, the task table
        // and above it the step function, which luaL_ref then pops.
        state.RunEmbeddedChunk("Tasks", 6, 2);
        int step = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        state.PushString(TableName);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, top);
        var service = new LuaTaskService(state, owner, step);
        services.AddOrUpdate(state, service);
        return service;
    }

    /// <summary>Starts a Lua function as a task (from C#).</summary>
    public FrameTask Start(LuaFunction function, params object?[] args)
    {
        var L = state.L;
        int top = lua_gettop(L);
        state.PushPath("coroutine.create");
        function.Push(L);
        if (kv_pcall(L, 1, 1) != 0) throw state.PopError(top);
        // The registry reference keeps the coroutine from being collected between frames; Run
        // releases it in its finally block.
        int co = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return owner.StartTask(Run(co, args));
    }

    private IEnumerator Run(int co, object?[] args)
    {
        try
        {
            bool first = true;
            while (true)
            {
                var L = state.L;
                // The state may have been disposed while the task waited, so this is checked
                // before its stack is touched.
                if (state.IsDisposed) yield break;
                int top = lua_gettop(L);
                lua_rawgeti(L, LUA_REGISTRYINDEX, stepRef);
                lua_rawgeti(L, LUA_REGISTRYINDEX, co);
                if (first) foreach (var a in args) LuaApi.PushAny(L, a);
                // The count leaves out the function itself: with top 5 and two start arguments,
                // slots 6 to 9 are filled and 9 - 5 - 1 gives 3. Later resumptions pass just the
                // coroutine.
                if (kv_pcall(L, lua_gettop(L) - top - 1, 3) != 0) throw state.PopError(top);
                bool ok = lua_toboolean(L, top + 1) != 0;
                // An error inside the coroutine arrives as a false first result with the message
                // second, not as a failed pcall.
                if (!ok)
                {
                    var message = LuaApi.ToStringOrNull(L, top + 2) ?? "error in Lua task";
                    lua_settop(L, top);
                    throw new LuaException(message);
                }
                var wait = LuaApi.ToObject(L, top + 2);
                bool dead = LuaApi.ToStringOrNull(L, top + 3) == "dead";
                // The stack must be back at its old height before the yield, since other code uses
                // the same Lua state until the next step.
                lua_settop(L, top);
                first = false;
                if (dead) yield break;
                yield return wait;
            }
        }
        finally
        {
            state.Unref(co);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Seconds(IntPtr L)
    {
        // A managed exception must not cross into native code, so it is caught here and handed to
        // Fail.
        try { LuaApi.PushObject(L, Wait.Seconds(LuaApi.CheckFloat(L, 1))); return 1; }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RealSeconds(IntPtr L)
    {
        try { LuaApi.PushObject(L, Wait.RealSeconds(LuaApi.CheckFloat(L, 1))); return 1; }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Frames(IntPtr L)
    {
        try { LuaApi.PushObject(L, Wait.Frames(LuaApi.CheckInt32(L, 1))); return 1; }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EndOfFrame(IntPtr L)
    {
        try { LuaApi.PushObject(L, Wait.EndOfFrame); return 1; }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    /// <summary>Start(coroutine, ...) from the Lua side: the coroutine runs as a task of the owner.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Start(IntPtr L)
    {
        try
        {
            var state = LuaState.Get(L);
            if (!services.TryGetValue(state, out var service)) throw new LuaException("the Lua task service is not registered");
            if (lua_type(L, 1) != LUA_TTHREAD) throw LuaApi.ArgError(L, 1, "function");
            lua_pushvalue(L, 1);
            int co = luaL_ref(L, LUA_REGISTRYINDEX);
            // luaL_ref has popped the copy, so n counts the caller's arguments: Start(co, 10, 20)
            // gives n = 3 and args { 10, 20 } from slots 2 and 3.
            int n = lua_gettop(L);
            var args = new object?[n - 1];
            for (int i = 2; i <= n; i++) args[i - 2] = LuaApi.ToAny(L, i);
            var task = service.owner.StartTask(service.Run(co, args));
            LuaApi.PushObject(L, task);
            return 1;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Stop(IntPtr L)
    {
        try
        {
            if (LuaApi.ToObject(L, 1) is FrameTask task) task.Stop();
            return 0;
        }
        catch (Exception e) { return LuaApi.Fail(L, e); }
    }
}

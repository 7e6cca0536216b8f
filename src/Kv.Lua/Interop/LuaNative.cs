/*
 * Gives the assembly its entry points into LuaJIT and the kvlua helper library, together with the
 * constants and index arithmetic that callers such as ClassRegistry need. InstallResolver runs at
 * module load, so the runtime asks Resolve for a handle when an import is bound. EnsureLoaded then
 * calls kv_init, and binding that helper loads LuaJIT first and libkvlua.so after it. The loaded
 * flag and the lazy LuaJIT handle are process-wide, while everything else works on the state or
 * queue pointer passed in.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kv.Lua.Interop;

/// <summary>The LuaJIT C API and our native helpers. Functions marked with
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate nor run metamethods, so they can
/// never re-enter managed code.</summary>
public static unsafe class LuaNative
{
    /// <summary>
    /// These two names are logical, not file names: Resolve compares the DllImport name with them
    /// and chooses the real file, so a renamed constant still works but a literal that differs from
    /// it would miss.
    /// </summary>
    public const string Lua = "luajit";
    public const string Helpers = "kvlua";

    /// <summary>
    /// Pseudo-indices of the Lua 5.1 ABI. They address the registry, environment and globals
    /// without using a stack slot, and AbsIndex relies on all three being at or below -10000.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>
    /// luaL_ref does not return this value, so ClassRegistry can keep it in preloadRef to mean that
    /// no preload section is open; luaL_unref ignores negative references.
    /// </summary>
    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns when the value it pops is nil; nothing is stored in that case.
    /// </summary>
    public const int LUA_REFNIL = -1;
    public const int LUA_MULTRET = -1;

    /// <summary>
    /// LUA_TNONE is the answer for an index past the top of the stack and differs from LUA_TNIL, so
    /// a test against nil alone does not cover a missing argument.
    /// </summary>
    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;

    /// <summary>
    /// Goes from 0 to 1 once; an int so that Interlocked can swap it.
    /// </summary>
    private static int loaded;

    /// <summary>Installs the library resolver when the assembly loads: calls without a GC
    /// transition are bound when their caller is compiled, so it must be in place first, and a
    /// static constructor here would put an initialisation check in front of every call.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaNative).Assembly, Resolve);

    /// <summary>Loads LuaJIT and the helpers and makes the Lua symbols global for the C modules.</summary>
    public static void EnsureLoaded()
    {
        // Exchange returns the previous value: the first caller gets 0 and goes on, later callers
        // get 1 and return.
        if (Interlocked.Exchange(ref loaded, 1) == 1) return;
        // A non-zero result is reported here, whereas a missing library file surfaces earlier as
        // the DllNotFoundException thrown while the import is being bound.
        if (kv_init() != 0)
            throw new LuaException("LuaJIT could not be loaded globally: install the Debian package libluajit-5.1-2");
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name == Lua) return LoadLuaJit();
        if (name == Helpers)
        {
            LoadLuaJit(); // the helpers need it, and it must be mapped where its machine code has room
            // The application's folder is tried before the assembly's own, which matters when the
            // assembly is loaded from elsewhere. GetDirectoryName can return null, which
            // Path.Combine would reject, hence the fallback.
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(assembly.Location) ?? "" })
            {
                var file = Path.Combine(dir, "libkvlua.so");
                // The first file found decides: if it exists but cannot be loaded, Load throws and
                // the second folder is not tried.
                if (File.Exists(file)) return NativeLibrary.Load(file);
            }
            throw new DllNotFoundException("libkvlua.so is missing beside the Kv.Lua assembly (it is built by the Kv.Lua project with gcc)");
        }
        // Zero means "not handled", so the runtime goes on with its normal library search for
        // other names.
        return IntPtr.Zero;
    }

    /// <summary>
    /// Both library names lead here, and Lazy makes them share one handle even across threads. It
    /// also caches a failure: after a failed load, later calls rethrow the same exception without
    /// trying again.
    /// </summary>
    private static readonly Lazy<IntPtr> luaJit = new(() =>
    {
        try
        {
            return RoomyLibraryLoad.Load("libluajit-5.1.so.2");
        }
        catch (DllNotFoundException e)
        {
            throw new DllNotFoundException("libluajit-5.1.so.2 is missing: install the Debian package libluajit-5.1-2", e);
        }
    });

    private static IntPtr LoadLuaJit() => luaJit.Value;

    // ---- state ----
    [DllImport(Lua)] public static extern IntPtr luaL_newstate();
    /// <summary>
    /// Closing finalises the remaining userdata, so the __gc functions set by ClassRegistry run
    /// during this call, and the dead queue they were created with must still exist.
    /// </summary>
    [DllImport(Lua)] public static extern void lua_close(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_base(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_package(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_table(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_string(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_math(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_io(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_os(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_debug(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_jit(IntPtr L);
    [DllImport(Lua)] public static extern int luaopen_bit(IntPtr L);
    [DllImport(Lua)] public static extern int lua_gc(IntPtr L, int what, int data);
    /// <summary>
    /// SuppressGCTransition keeps the thread in cooperative mode, so a garbage collection has to
    /// wait until the call returns. Put it on short functions that cannot block or call back into
    /// managed code.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);

    // ---- stack ----
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Grows the stack with nils or cuts it. A negative index counts from the top: lua_pop(L, 1)
    /// passes -2, which turns a top of 5 into 4.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    /// <summary>
    /// Pushing functions do not check for room. Lua guarantees 20 free slots on entry to a C
    /// function; beyond that, call this first and treat 0 as failure.
    /// </summary>
    [DllImport(Lua)] public static extern int lua_checkstack(IntPtr L, int extra);

    // ---- access ----
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_isnumber(IntPtr L, int idx);
    /// <summary>
    /// Gives 0 for a value that is not convertible, which looks like a real 0; TypeOfClassTable
    /// therefore checks lua_type before reading an index.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    /// <summary>A number, or a string that reads as one (as <c>lua_isnumber</c> and <c>lua_tonumber</c> together); *isnum 0 otherwise.</summary>
    [DllImport(Lua), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>Converts a number on the stack to a string in place, so it may allocate.</summary>
    [DllImport(Lua)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lua), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);

    // ---- push ----
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    /// <summary>
    /// A long converted to double is exact up to 2^53; 9007199254740993 would arrive as
    /// 9007199254740992.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua copies the bytes, so the buffer needs to stay pinned just for the call, and embedded
    /// zero bytes are kept.
    /// </summary>
    [DllImport(Lua)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lua)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lua)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lua)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);

    // ---- raw table access (no metamethods) ----
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lua), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    /// <summary>
    /// Pops key and value, but resolves idx while both are still on the stack: a table directly
    /// beneath them is -3. PushChildTable uses -4 because the new child table lies between the
    /// parent and the pair.
    /// </summary>
    [DllImport(Lua)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lua)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lua)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Returns 0 and pushes nothing when there is no metatable, so pop only after a non-zero
    /// result.
    /// </summary>
    [DllImport(Lua), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);
    /// <summary>
    /// Replaces the key on top with the next key and value, or pops it and returns 0 at the end.
    /// Calling lua_tolstring on a numeric key would change it in place and confuse the traversal.
    /// </summary>
    [DllImport(Lua)] public static extern int lua_next(IntPtr L, int idx);
    /// <summary>Tables, strings and userdata only: on a number it would convert (and allocate).</summary>
    [DllImport(Lua), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);

    // ---- calls and chunks ----
    [DllImport(Lua)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lua)] public static extern int luaL_loadbuffer(IntPtr L, byte* buf, nuint size, byte* name);
    /// <summary>
    /// Pops the value and returns an integer key to it, read back with lua_rawgeti.
    /// </summary>
    [DllImport(Lua)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the integer for reuse by a later luaL_ref, so a reference kept after this call may
    /// lead to an unrelated value.
    /// </summary>
    [DllImport(Lua)] public static extern void luaL_unref(IntPtr L, int t, int r);

    // ---- helpers (native/) ----
    [DllImport(Helpers)] private static extern int kv_init();
    [DllImport(Helpers)] public static extern byte* kv_dlerror();
    [DllImport(Helpers)] public static extern IntPtr kv_find_cfunction(byte* path, byte* symbol);
    /// <summary>
    /// Takes a raw function pointer to an unmanaged-callable static method, so there is no delegate
    /// to keep alive, but an exception must not escape from the callee.
    /// </summary>
    [DllImport(Helpers)] public static extern void kv_push_managed(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn);
    [DllImport(Helpers)] public static extern int kv_push_guarded(IntPtr L, int idx, delegate* unmanaged[Cdecl]<IntPtr, int> check, int rule);
    [DllImport(Helpers)] public static extern int kv_pcall(IntPtr L, int nargs, int nresults);
    [DllImport(Helpers)] public static extern int kv_begin_call(IntPtr L, int fnref);
    [DllImport(Helpers)] public static extern int kv_call(IntPtr L, IntPtr limits, int top, int nresults);
    [DllImport(Helpers)] public static extern int kv_dobuffer(IntPtr L, byte* buf, nuint len, byte* name, int nresults);
    [DllImport(Helpers)] public static extern void kv_push_traceback(IntPtr L, byte* msg);
    [DllImport(Helpers)] public static extern IntPtr kv_dead_queue_new();
    [DllImport(Helpers)] public static extern void kv_dead_queue_free(IntPtr q);
    [DllImport(Helpers), SuppressGCTransition] public static extern int kv_dead_count(IntPtr q);
    [DllImport(Helpers), SuppressGCTransition] public static extern int kv_dead_take(IntPtr q, int* output, int max);
    /// <summary>
    /// Leaves one value on the stack; InitClassTable pushes the "__gc" key before it and stores the
    /// pair with lua_rawset.
    /// </summary>
    [DllImport(Helpers)] public static extern void kv_push_gc(IntPtr L, IntPtr q);
    [DllImport(Helpers)] public static extern void kv_new_object(IntPtr L, int id, int mtref, int cacheref);
    [DllImport(Helpers), SuppressGCTransition] public static extern int kv_push_cached(IntPtr L, int id, int cacheref);
    [DllImport(Helpers), SuppressGCTransition] public static extern int kv_object_id(IntPtr L, int idx);
    [DllImport(Helpers)] public static extern int kv_read_fields(IntPtr L, int idx, byte* names, int n, double* output);
    [DllImport(Helpers)] public static extern void kv_push_fields(IntPtr L, byte* names, int n, double* values, int mtref);
    [DllImport(Helpers)] public static extern int kv_call_nn_n(IntPtr L, IntPtr limits, int fnref, double a, double b, out double result);

    // ---- limits (native/kvlimits.c) ----
    [DllImport(Helpers)] public static extern IntPtr kv_limits_new(IntPtr L, ulong memoryLimit, int callLimitMilliseconds);
    [DllImport(Helpers)] public static extern void kv_limits_close(IntPtr L, IntPtr limits);
    [DllImport(Helpers), SuppressGCTransition] public static extern ulong kv_limits_used(IntPtr limits);
    [DllImport(Helpers)] public static extern void kv_limits_set_stuck_handler(delegate* unmanaged[Cdecl]<byte*, void> handler);
    [DllImport(Helpers)] public static extern void kv_push_trace_note(IntPtr L);

    // ---- small conveniences ----
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    /// <summary>
    /// With a top of 5, -1 becomes 5 and -3 becomes 3; positive and pseudo-indices pass through.
    /// Convert before pushing anything, as SetField does, because each push shifts what a negative
    /// index refers to.
    /// </summary>
    public static int AbsIndex(IntPtr L, int idx) =>
        idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;
}

using System.Runtime.InteropServices;
using System.Text;
using Kv.Lua.Interop;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Opens the native Lua modules through their C entry points, in the order the Lua
/// host needs: pb, lpeg, bit, socket.core, then cjson and cjson.safe into package.loaded.</summary>
public static unsafe class NativeModules
{
    /// <summary>Registry table that receives the two cjson modules (Lua's table of loaded modules).</summary>
    public const string LoadedTable = "_LOADED";
    public const string CjsonName = "cjson";
    public const string CjsonSafeName = "cjson.safe";

    private static IntPtr luajit;

    internal static IntPtr LuaExport(string symbol)
    {
        if (luajit == IntPtr.Zero) luajit = NativeLibrary.Load("libluajit-5.1.so.2");
        return NativeLibrary.GetExport(luajit, symbol);
    }

    /// <summary>Extra C module folders for development, searched first; none by default. The host hands them
    /// in at start (it reads them from KV_LUA_CPATH). Only these stay open to <c>require</c> from scripts.</summary>
    public static IReadOnlyList<string> DevelopmentFolders { get; set; } = [];

    /// <summary>Folders searched for Debian's C modules (the development folders first).</summary>
    public static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string>(DevelopmentFolders);
        var triplet = RuntimeInformation.OSArchitecture switch
        {
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.X86 => "i386-linux-gnu",
            _ => "x86_64-linux-gnu",
        };
        folders.Add($"/usr/lib/{triplet}/lua/5.1");
        folders.Add("/usr/local/lib/lua/5.1");
        folders.Add("/usr/lib/lua/5.1");
        return folders;
    }

    /// <summary>Opens every native module; a missing one is a <see cref="LuaException"/> naming its Debian package.</summary>
    public static void OpenAll(LuaState state)
    {
        var L = state.L;
        int top = lua_gettop(L);
        LuaApi.PushFunction(L, &Pb.PbModule.Open);
        state.PushString("pb");
        if (kv_pcall(L, 1, 1) != 0) throw state.PopError(top);
        SetLoaded(state, "pb");
        lua_settop(L, top);

        state.OpenCFunction(Find("lpeg.so", "luaopen_lpeg", "lua-lpeg"), "lpeg", 0);
        lua_settop(L, top);
        state.OpenCFunction(LuaExport("luaopen_bit"), "bit", 0);
        lua_settop(L, top);
        state.OpenCFunction(Find("socket/core.so", "luaopen_socket_core", "lua-socket"), "socket.core", 1);
        SetLoaded(state, "socket.core");
        lua_settop(L, top);

        var cjson = Find("cjson.so", "luaopen_cjson", "lua-cjson");
        var cjsonSafe = Find("cjson.so", "luaopen_cjson_safe", "lua-cjson");
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        state.PushString(LoadedTable);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE) throw new LuaException("the registry has no table " + LoadedTable);
        int loaded = lua_gettop(L);
        state.OpenCFunction(cjson, CjsonName, 1);
        state.PushString(CjsonName);
        lua_insert(L, -2);
        lua_rawset(L, loaded);
        state.OpenCFunction(cjsonSafe, CjsonSafeName, 1);
        state.PushString(CjsonSafeName);
        lua_insert(L, -2);
        lua_rawset(L, loaded);
        lua_settop(L, top);
    }

    /// <summary>Stores the value on top as package.loaded[name] (the value stays on the stack).</summary>
    private static void SetLoaded(LuaState state, string name)
    {
        var L = state.L;
        lua_pushvalue(L, LUA_REGISTRYINDEX);
        state.PushString(LoadedTable);
        lua_rawget(L, -2);
        state.PushString(name);
        lua_pushvalue(L, -4);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    private static IntPtr Find(string file, string symbol, string package)
    {
        foreach (var folder in SearchFolders())
        {
            var path = Path.Combine(folder, file);
            if (!File.Exists(path)) continue;
            var p = Encoding.UTF8.GetBytes(path + "\0");
            var s = Encoding.UTF8.GetBytes(symbol + "\0");
            IntPtr fn;
            fixed (byte* pp = p)
            fixed (byte* ps = s)
                fn = kv_find_cfunction(pp, ps);
            if (fn != IntPtr.Zero) return fn;
            throw new LuaException($"native Lua module {file} has no {symbol} ({Marshal.PtrToStringUTF8((IntPtr)kv_dlerror())}): reinstall the Debian package {package}");
        }
        throw new LuaException($"native Lua module {file} was not found in {string.Join(", ", SearchFolders())}: install the Debian package {package}");
    }
}
